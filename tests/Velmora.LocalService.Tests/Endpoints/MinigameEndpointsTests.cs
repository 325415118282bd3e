/*
 * Checks the leaderboard's date ranges, the minigame catalogue and the knowledge points that
 * players collect. LeaderboardIntervalsTests calls the range calculation directly with a fixed
 * moment and time zone. MinigameEndpointsTests starts a service for each test and posts to it as
 * registered players, writing to the store directly where an endpoint can't set up the case, such
 * as points earned days ago. The service's clock decides what counts as today, so the order of
 * inserts, reads and clock advances matters.
 */
using System.Globalization;
using Velmora.LocalService.Endpoints;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class LeaderboardIntervalsTests
{
    /// <summary>
    /// A zone with daylight saving, so the expected UTC times differ within one case: clocks go
    /// forward on 8 March 2026, so this_week starts at 05:00 UTC but ends at 04:00 UTC. The lookup
    /// throws if the machine lacks the zone, which fails the whole class.
    /// </summary>
    private static readonly TimeZoneInfo NewYork = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");

    // 2026-03-04 is a Wednesday; 03:00 UTC is still 22:00 on Tuesday 3 March in New York.
    [Theory]
    [InlineData("today", "2026-03-03T05:00:00Z", "2026-03-04T05:00:00Z")]
    [InlineData("yesterday", "2026-03-02T05:00:00Z", "2026-03-03T05:00:00Z")]
    [InlineData("this_week", "2026-03-02T05:00:00Z", "2026-03-09T04:00:00Z")]
    [InlineData("last_week", "2026-02-23T05:00:00Z", "2026-03-02T05:00:00Z")]
    [InlineData("this_year", "2025-08-01T04:00:00Z", "2026-08-01T04:00:00Z")]
    public void Intervals_cut_at_local_midnight_monday_and_first_of_august(string interval, string from, string to)
    {
        // The local date is still 3 March, so today starts on the 3rd at 05:00 UTC, not on the
        // 4th. March comes before August, so this_year began in August 2025.
        var range = LeaderboardIntervals.Range(interval, DateTimeOffset.Parse("2026-03-04T03:00:00Z", CultureInfo.InvariantCulture), NewYork)!.Value;

        // DateTimeOffset equality compares instants, so a range expressed with New York's offset
        // still equals the UTC text.
        Assert.Equal((DateTimeOffset.Parse(from, CultureInfo.InvariantCulture), DateTimeOffset.Parse(to, CultureInfo.InvariantCulture)), (range.From, range.To));
    }

    /// <summary>
    /// Text that names no interval gives null rather than some default range.
    /// </summary>
    [Fact]
    public void An_unknown_interval_has_no_range() =>
        Assert.Null(LeaderboardIntervals.Range("'; DROP TABLE kp_ledger; --", DateTimeOffset.UnixEpoch, NewYork));
}

public sealed class MinigameEndpointsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task The_catalogue_always_has_its_lists_and_details_name_a_served_page()
    {
        var client = _service.NewClient();
        await client.RegisterAsync("mila");

        var all = await client.PostAsync("/zentrel/minigame/get_available_minigames", new { ApiRequirement = "0.1" });
        // A topic without games still answers with an empty list, not a missing one, so a client
        // can go through it unchecked.
        var none = await client.PostAsync("/zentrel/minigame/get_available_filtered_minigames", new { ApiRequirement = "0.1", Topic = 1, Count = 5 });
        // Taken from the catalogue, so the test holds whichever games are listed.
        var id = all.Data!["AvailableMinigames"]![0]!.Value<int>("GameId");
        var details = await client.PostAsync("/zentrel/minigame/get_minigame_details", new { ApiRequirement = "0.1", GameId = id });
        var unknown = await client.PostAsync("/zentrel/minigame/get_minigame_details", new { ApiRequirement = "0.1", GameId = 999 });

        Assert.NotEmpty(all.Data!["AvailableMinigames"]!);
        Assert.Empty(none.Data!["AvailableMinigames"]!);
        Assert.EndsWith("/index.html", details.Data!.Value<string>("GameUrl"));
        // The page address is absolute and lies on this very service, whatever port it got.
        Assert.StartsWith(_service.Host.BaseAddress, details.Data!.Value<string>("GameUrl"));
        Assert.False(unknown.Success);
    }

    [Fact]
    public async Task Knowledge_points_rank_players_within_the_interval()
    {
        var mila = _service.NewClient();
        var milaId = (await mila.RegisterAsync("mila")).Data!.Value<long>("UserId");
        var nika = _service.NewClient();
        var nikaId = (await nika.RegisterAsync("nika")).Data!.Value<long>("UserId");
        Task<Reply> Insert(ServiceClient c, int points) => c.PostAsync("/zentrel/leaderboard/insert", new { ApiRequirement = "0.1", Points = points });

        await Insert(mila, 30);
        // Written straight to the store, because the insert request carries no date. If the
        // interval let these points in, mila would have 530 and outrank nika's 50.
        _service.Host.Store.AddKnowledgePoints(milaId, 500, _service.Clock.GetUtcNow().AddDays(-3));
        await Insert(nika, 50);
        // One insert may not carry 1001 points. Nika's total of 50 below shows that the refused
        // insert stored nothing.
        var tooMany = await Insert(nika, 1001);

        var today = await mila.PostAsync("/zentrel/leaderboard/get", new { ApiRequirement = "0.1", Interval = "today", Grouping = "global" });
        var friends = await mila.PostAsync("/zentrel/leaderboard/get", new { ApiRequirement = "0.1", Interval = "today", Grouping = "friends" });
        var teacher = await mila.PostAsync("/zentrel/leaderboard/get_teacher_kp", new { ApiRequirement = "0.1", Interval = "today" });

        Assert.False(tooMany.Success);
        var entries = today.Data!["Entries"]!;
        // Highest points first, with ranks counted from 1; mila asked, so her row alone is marked
        // as the requester's.
        Assert.Equal([(nikaId, 50, 1, false), (milaId, 30, 2, true)],
            entries.Select(e => (e.Value<long>("Id"), e.Value<int>("Kp"), e.Value<int>("Rank"), e.Value<bool>("IsRequester"))).ToArray());
        Assert.All(entries, e => Assert.False(string.IsNullOrEmpty(e.Value<string>("Name"))));
        // Mila has no friends yet, so the board holds just herself.
        Assert.Equal(milaId, Assert.Single(friends.Data!["Entries"]!).Value<long>("Id"));
        Assert.Equal("not_a_teacher", teacher.Error);
    }

    [Fact]
    public async Task Players_who_have_earned_no_points_yet_are_on_their_boards_with_0_after_those_who_have()
    {
        var mila = _service.NewClient();
        var milaId = (await mila.RegisterAsync("mila")).Data!.Value<long>("UserId");
        var nika = _service.NewClient();
        var nikaId = (await nika.RegisterAsync("nika")).Data!.Value<long>("UserId");
        var oskar = _service.NewClient();
        var oskarId = (await oskar.RegisterAsync("oskar")).Data!.Value<long>("UserId");
        // Makes mila and nika friends without going through an invitation. Oskar stays a stranger
        // with no points, so he belongs on neither board.
        _service.Host.Store.SetInvite(milaId, nikaId, "ACCEPTED", _service.Clock.GetUtcNow());
        await nika.PostAsync("/zentrel/leaderboard/insert", new { ApiRequirement = "0.1", Points = 40 });

        var friends = await mila.PostAsync("/zentrel/leaderboard/get", new { ApiRequirement = "0.1", Interval = "today", Grouping = "friends" });
        var global = await mila.PostAsync("/zentrel/leaderboard/get", new { ApiRequirement = "0.1", Interval = "today", Grouping = "global" });

        // Reduces a reply to the values that matter and keeps the order of the entries, so order
        // and rank are checked together.
        static (long, int, int, bool)[] Rows(Reply r) => [.. r.Data!["Entries"]!.Select(e => (e.Value<long>("Id"), e.Value<int>("Kp"), e.Value<int>("Rank"), e.Value<bool>("IsRequester")))];
        Assert.Equal([(nikaId, 40, 1, false), (milaId, 0, 2, true)], Rows(friends));
        // The world's board shows the asking child too, not every player who has not played yet.
        Assert.Equal([(nikaId, 40, 1, false), (milaId, 0, 2, true)], Rows(global));
        Assert.DoesNotContain(Rows(global), r => r.Item1 == oskarId);
    }

    [Fact]
    public async Task Inserted_points_are_bounded_per_day_so_repeated_inserts_cannot_buy_the_top_rank()
    {
        var mila = _service.NewClient();
        await mila.RegisterAsync("mila");
        var accepted = 0;
        // The loop normally ends at the first refusal; 500 just keeps the test finite if no limit
        // holds. At 1000 points a time, five inserts reach 5000 and the sixth gets daily_limit.
        for (var i = 0; i < 500; i++)
        {
            var reply = await mila.PostAsync("/zentrel/leaderboard/insert", new { ApiRequirement = "0.1", Points = 1000 });
            if (!reply.Success)
            {
                Assert.Equal("daily_limit", reply.Error);
                break;
            }

            accepted++;
        }

        // Read before the clock moves, since afterwards "today" would be a different day with none
        // of these points.
        var today = await mila.PostAsync("/zentrel/leaderboard/get", new { ApiRequirement = "0.1", Interval = "today", Grouping = "global" });
        _service.Clock.Advance(TimeSpan.FromDays(1));
        // Signs in again after the jump, so the insert doesn't depend on the earlier session
        // lasting a day.
        Assert.True((await mila.LoginAsync("mila")).Success);
        var nextDay = await mila.PostAsync("/zentrel/leaderboard/insert", new { ApiRequirement = "0.1", Points = 1000 });

        Assert.Equal(5, accepted);
        Assert.Equal(5000, Assert.Single(today.Data!["Entries"]!).Value<int>("Kp"));
        // Passing the reply's text shows the refusal itself if this fails.
        Assert.True(nextDay.Success, nextDay.Text);
    }
}
