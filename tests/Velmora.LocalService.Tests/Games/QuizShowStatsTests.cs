using Newtonsoft.Json.Linq;
using Velmora.LocalService.Games;
using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Tests.Games;

/// <summary>
/// The quiz statistics the service counts from its own grading of a child's answers (played alone,
/// each answer sent to the service): what each kind of answer adds, and that nothing a client says
/// of itself, a repeated answer or one after a fall counts.
/// </summary>
public sealed class QuizShowStatsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    private async Task<ServiceClient> ChildAsync(string name)
    {
        var client = _service.NewClient();
        await client.RegisterAsync(name);
        await client.StartAsync();
        return client;
    }

    // Each answer of a script: R the right spot, W a wrong one (a question's other choice, a chance round's trap), in rounds 0, 1, 2 ...
    private async Task PlayAsync(ServiceClient child, string script, Guid? gameId = null)
    {
        var id = gameId ?? Guid.Parse((await child.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id")!);
        var game = _service.Host.QuizShows.Find(id)!;
        var round = 0;
        foreach (var answer in script.Where(c => c is 'R' or 'W'))
        {
            var trap = QuizShowGames.TrapSpot(game, round);
            var right = trap >= 0 ? (trap + 1) % 4 : QuestionBank.Quiz(QuizShowGames.QuestionId(game, round, "3")!.Value)!.CorrectIndex;
            var wrong = trap >= 0 ? trap : (right + 1) % 4;
            var reply = await child.PostAsync("/zentrel/rorezeda/answer", new { ApiRequirement = "0.0.1", GameId = id, Round = round, AnswerIndex = answer == 'R' ? right : wrong, QuestionKey = "3" });
            Assert.True(reply.Success, reply.Text);
            round++;
        }
    }

    private static async Task<long[]> StatsAsync(ServiceClient child)
    {
        var data = (await child.PostAsync("/zentrel/rorezeda/stats", new { ApiRequirement = "0.0.1" })).Data!;
        return [.. new[] { "games_played", "games_won", "finalist", "best_round", "questions_right", "questions_wrong", "chance_won", "chance_lost", "chance_won_in_a_row", "chance_lost_in_a_row" }.Select(k => data.Value<long>(k))];
    }

    // Rounds alternate question, chance, question ... over ten rounds.
    [Theory]
    // played, won, finalist, best round, questions right, wrong, chance won, lost, won in a row, lost in a row
    [InlineData("", new long[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("R", new long[] { 1, 0, 0, 1, 1, 0, 0, 0, 0, 0 })]
    [InlineData("W", new long[] { 1, 0, 0, 1, 0, 1, 0, 0, 0, 0 })]
    [InlineData("R R R W", new long[] { 1, 0, 0, 4, 2, 0, 1, 1, 0, 1 })]
    // After the fall nothing more counts, though the service still grades what is sent.
    [InlineData("R W R R", new long[] { 1, 0, 0, 2, 1, 0, 0, 1, 0, 1 })]
    [InlineData("R R R R R R R R R R", new long[] { 1, 1, 1, 10, 5, 0, 5, 0, 5, 0 })]
    [InlineData("R R R R R R R R R W", new long[] { 1, 0, 1, 10, 5, 0, 4, 1, 0, 1 })]
    // Two games add up; the best round stays the best.
    [InlineData("R R R R R | W", new long[] { 2, 0, 0, 5, 3, 1, 2, 0, 2, 0 })]
    public async Task A_game_played_alone_counts_what_the_service_graded(string script, long[] expected)
    {
        var child = await ChildAsync("statskid");
        foreach (var game in script.Split('|'))
        {
            if (game.Trim().Length > 0) await PlayAsync(child, game);
            // The next game is a new one.
            _service.Clock.Advance(TimeSpan.FromMinutes(10));
        }

        Assert.Equal(expected, await StatsAsync(child));
    }

    [Fact]
    public async Task A_round_answered_again_an_answer_off_the_spots_or_a_report_of_the_clients_own_adds_nothing()
    {
        var child = await ChildAsync("againkid");
        var gameId = Guid.Parse((await child.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id")!);
        await PlayAsync(child, "R", gameId);
        // The same round again, right or wrong: its first verdict stands and counts once.
        await PlayAsync(child, "W", gameId);
        await PlayAsync(child, "R", gameId);
        var offTheStage = await child.PostAsync("/zentrel/rorezeda/answer", new { ApiRequirement = "0.0.1", GameId = gameId, Round = 1, AnswerIndex = 7 });
        Assert.Equal("invalid_answer", offTheStage.Error);
        // What the client keeps of itself (its saved state, a finished game) is no statistic.
        await child.PostAsync("/zentrel/rorezeda/save", new { ApiRequirement = "0.0.1", Version = 0, Data = new { gameId, round = 9, complete = true } });
        Assert.Equal(new long[] { 1, 0, 0, 1, 1, 0, 0, 0, 0, 0 }, await StatsAsync(child));
    }
}
