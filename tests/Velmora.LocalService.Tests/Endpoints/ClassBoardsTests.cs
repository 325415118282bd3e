/*
 * Checks the leaderboard and class total endpoints against points, classes and an accepted invite
 * written straight into the store. InitializeAsync seeds the same six accounts for each case and
 * keeps every signed-in client and id in _players under its login name. The theories name the
 * caller and the teacher by those names, and the test bodies turn them into ids. Each result is
 * reduced to one string, either the ranking or total or the error code, so successes and refusals
 * share a test body.
 */
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// Boards and class totals from the stored relations: two classes (Ms Bee teaches mila and nika,
/// Mr Oak teaches olek), mila and zoe are buddies, and zoe is in no class.
/// </summary>
public sealed class ClassBoardsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;
    /// <summary>
    /// Filled only by InitializeAsync. A name in a theory row that was not seeded there throws on
    /// lookup.
    /// </summary>
    private readonly Dictionary<string, (ServiceClient Client, long Id)> _players = new(StringComparer.Ordinal);

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        var store = _service.Host.Store;
        var now = _service.Clock.GetUtcNow();
        foreach (var (name, password) in new[] { ("ms.bee", "hive keeper"), ("mr.oak", "acorn keeper") })
        {
            var row = _service.Host.Accounts.CreateAccount(name, password, "teacher", name)!;
            var client = _service.NewClient();
            // CreateAccount works on the host and signs nobody in, so the teacher's client has to
            // log in before it can call endpoints.
            await client.LoginAsync(name, password);
            _players[name] = (client, row.Id);
        }

        foreach (var (name, points) in new[] { ("mila", 10), ("nika", 20), ("olek", 30), ("zoe", 40) })
        {
            var client = _service.NewClient();
            var id = (await client.RegisterAsync(name)).Data!.Value<long>("UserId");
            // The four totals differ, so each board has just one valid order: 40, 30, 20, 10 gives
            // zoe, olek, nika, mila.
            store.AddKnowledgePoints(id, points, now);
            _players[name] = (client, id);
        }

        // These points are too old for any interval tested. If they counted, mila would have 510
        // and lead the global board, and Ms Bee's class would show 265 per student instead of 15.
        store.AddKnowledgePoints(_players["mila"].Id, 500, now.AddDays(-400));
        store.JoinTeacher(_players["mila"].Id, _players["ms.bee"].Id, now);
        store.JoinTeacher(_players["nika"].Id, _players["ms.bee"].Id, now);
        store.JoinTeacher(_players["olek"].Id, _players["mr.oak"].Id, now);
        // One accepted row from mila to zoe has to put each on the other's friends board.
        store.SetInvite(_players["mila"].Id, _players["zoe"].Id, "ACCEPTED", now);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Callers appear on their own boards, so zoe, who has no class, ranks alone. A teacher is the
    /// exception: Ms Bee sees only her students. Naming a teacher other than one's own is refused,
    /// for a teacher as well.
    /// </summary>
    [Theory]
    [InlineData("mila", "global", null, "zoe olek nika mila")]
    [InlineData("mila", "friends", null, "zoe mila")]
    [InlineData("mila", "classmates", null, "nika mila")]
    [InlineData("mila", "classmates", "ms.bee", "nika mila")]
    [InlineData("mila", "school", null, "nika mila")]
    [InlineData("mila", "state", null, "nika mila")]
    [InlineData("olek", "classmates", null, "olek")]
    [InlineData("zoe", "classmates", null, "zoe")]
    [InlineData("zoe", "friends", null, "zoe mila")]
    [InlineData("ms.bee", "classmates", null, "nika mila")]
    [InlineData("mila", "classmates", "mr.oak", "not_your_teacher")]
    [InlineData("ms.bee", "classmates", "mr.oak", "not_your_teacher")]
    public async Task Boards_rank_the_players_of_the_grouping_from_the_stored_buddies_and_classes(string who, string grouping, string? teacher, string expected)
    {
        var reply = await _players[who].Client.PostAsync("/zentrel/leaderboard/get", new
        {
            ApiRequirement = "0.1",
            Interval = "this_week",
            Grouping = grouping,
            TeacherUserId = teacher is null ? (long?)null : _players[teacher].Id,
        });

        // Turns ids back into login names so that the expected board can be written as readable
        // text.
        var names = _players.ToDictionary(p => p.Value.Id, p => p.Key);
        Assert.Equal(expected, reply.Success
            ? string.Join(' ', reply.Data!["Entries"]!.Select(e => names[e.Value<long>("Id")]))
            : reply.Error);
    }

    /// <summary>
    /// Kp is the average: (10 + 20) / 2 = 15 for Ms Bee's two students, and 30 / 1 = 30 for Mr
    /// Oak's one. A kp of -1 marks a row that expects the not_a_teacher error, and its student
    /// count is then unused.
    /// </summary>
    [Theory]
    [InlineData("ms.bee", null, "this_year", 15, 2)]
    [InlineData("mila", "ms.bee", "this_year", 15, 2)]
    [InlineData("mr.oak", null, "today", 30, 1)]
    [InlineData("mila", "mr.oak", "this_year", -1, 0)]
    [InlineData("zoe", null, "this_year", -1, 0)]
    public async Task A_class_total_is_its_students_points_in_the_interval_per_student(string who, string? teacher, string interval, int kp, int students)
    {
        var reply = await _players[who].Client.PostAsync("/zentrel/leaderboard/get_teacher_kp", new
        {
            ApiRequirement = "0.1",
            Interval = interval,
            Grouping = (string?)null,
            TeacherUserId = teacher is null ? (long?)null : _players[teacher].Id,
        });

        Assert.Equal(kp < 0 ? "not_a_teacher" : $"{kp} of {students}",
            reply.Success ? $"{reply.Data!.Value<int>("Kp")} of {reply.Data!.Value<int>("StudentCount")}" : reply.Error);
    }
}
