/*
 * Checks lobby membership and the quiz show's timed course against a running local service. xUnit
 * builds a new instance of the class for each test, so InitializeAsync starts a fresh service and
 * DisposeAsync takes it down, and no lobby or game carries over. The tests act as players over
 * HTTP, then look into the host's Lobbies and QuizShows for what the replies don't show. Time
 * moves by Clock.Advance, so a phase of several seconds passes without waiting. The last test
 * calls QuizShowSteps directly with an elapsed time.
 */
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.LocalService.Games;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class LobbyAndQuizShowEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; null! only quiets the
    /// compiler until then.
    /// </summary>
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task Joining_keeps_one_lobby_per_game_type_and_grouping_and_leaving_needs_membership()
    {
        var a = _service.NewClient();
        var aId = (await a.RegisterAsync("alice")).Data!.Value<long>("UserId");
        var b = _service.NewClient();
        var bId = (await b.RegisterAsync("bob")).Data!.Value<long>("UserId");
        object Join(string type, string grouping) => new { ApiRequirement = "0.0.1", GameType = type, Grouping = grouping };

        await a.PostAsync("/zentrel/lobby/join", Join("rorezeda", "town_summer"));
        await b.PostAsync("/zentrel/lobby/join", Join("rorezeda", "town_summer"));
        // A grouping of blanks is refused and opens no lobby, which the Single() on the next line
        // depends on.
        var blank = await a.PostAsync("/zentrel/lobby/join", Join("rorezeda", " "));
        var lobby = _service.Host.Lobbies.Of(aId).Single();
        // A random id stands for a lobby the player was never in; the refusal must leave the real
        // membership alone.
        var strangerLeaves = await a.PostAsync("/zentrel/lobby/leave", new { ApiRequirement = "0.0.1", LobbyId = Guid.NewGuid() });
        var leaves = await a.PostAsync("/zentrel/lobby/leave", new { ApiRequirement = "0.0.1", LobbyId = lobby.Id });

        // Compared after alice has left, yet both ids are expected: the lobby object read earlier
        // keeps the members of that moment. The state after leaving has to be fetched again with
        // Find, as the last assertion does.
        Assert.Equal([aId, bId], lobby.Members);
        Assert.Equal("invalid_lobby", blank.Error);
        Assert.Equal("not_in_lobby", strangerLeaves.Error);
        Assert.True(leaves.Success);
        Assert.Equal([bId], _service.Host.Lobbies.Find(lobby.Id)!.Members);
    }

    [Fact]
    public async Task A_quiz_lobby_whose_game_has_begun_takes_nobody_new_and_a_new_lobby_opens_beside_it()
    {
        var a = _service.NewClient();
        var aId = (await a.RegisterAsync("alice")).Data!.Value<long>("UserId");
        var b = _service.NewClient();
        var bId = (await b.RegisterAsync("bob")).Data!.Value<long>("UserId");
        object Join(string type) => new { ApiRequirement = "0.0.1", GameType = type, Grouping = "s_5" };

        await a.PostAsync("/zentrel/lobby/join", Join("rorezeda"));
        var first = _service.Host.Lobbies.Of(aId).Single();
        // GameOf calls the factory to give this lobby its quiz game, which starts at the clock's
        // present time.
        var firstGame = _service.Host.Lobbies.GameOf(first.Id, "rorezeda", () => _service.Host.QuizShows.Create().Id);
        // The start phase lasts 8 s, so after 9 s the game is in its first round and the lobby no
        // longer counts as open.
        _service.Clock.Advance(TimeSpan.FromSeconds(9));
        await b.PostAsync("/zentrel/lobby/join", Join("rorezeda"));
        var second = _service.Host.Lobbies.Of(bId).Single();

        Assert.NotEqual(first.Id, second.Id);
        // The second lobby gets a game of its own; sharing the first one would drop bob into a
        // round already running.
        Assert.NotEqual(firstGame, _service.Host.Lobbies.GameOf(second.Id, "rorezeda", () => _service.Host.QuizShows.Create().Id));
        Assert.Equal(second.Id, _service.Host.Lobbies.FindOpen("rorezeda", "s_5")!.Id);
        // Other games' lobbies keep taking players whatever their game does.
        await a.PostAsync("/zentrel/lobby/join", Join("pizza_hunt"));
        // No time limit applies here, so bob lands in alice's lobby and the member count is 2.
        await b.PostAsync("/zentrel/lobby/join", Join("pizza_hunt"));
        Assert.Equal(2, _service.Host.Lobbies.FindOpen("pizza_hunt", "s_5")!.Members.Count);
    }

    [Fact]
    public async Task Players_find_the_same_open_quiz_game_and_its_state_follows_the_clock()
    {
        var a = _service.NewClient();
        await a.RegisterAsync("alice");
        var b = _service.NewClient();
        await b.RegisterAsync("bob");

        var first = (await a.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id");
        var second = (await b.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id");
        var atStart = await a.PostAsync("/zentrel/rorezeda/get_start_game_state", new { ApiRequirement = "0.0.1", GameId = first, LobbyId = (Guid?)null });
        // 8.5 s is past the 8 s start and half way through the 1 s ROUND_START, so the state must
        // have moved on and the game must no longer be offered to bob.
        _service.Clock.Advance(TimeSpan.FromSeconds(8.5));
        var later = await a.PostAsync("/zentrel/rorezeda/get_start_game_state", new { ApiRequirement = "0.0.1", GameId = first, LobbyId = (Guid?)null });
        var third = (await b.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id");
        var unknown = await a.PostAsync("/zentrel/rorezeda/get_start_game_state", new { ApiRequirement = "0.0.1", GameId = Guid.NewGuid() });

        Assert.Equal(first, second);
        Assert.Equal(((int)GameState.GAME_START, 10), (atStart.Data!.Value<int>("state"), atStart.Data!["round_types"]!.Count()));
        // Half of the ten rounds are questions.
        Assert.Equal(5, atStart.Data!["question_rounds"]!.Count());
        Assert.Equal((int)GameState.ROUND_START, later.Data!.Value<int>("state"));
        Assert.NotEqual(first, third);
        Assert.Equal("game_not_found", unknown.Error);
    }

    // Default timers: start 8, then per round 1 + 4 + 10 + 4 + 3 + 10 = 32 s.
    [Theory]
    [InlineData(0, GameState.GAME_START, 0, 8f)]
    [InlineData(8, GameState.ROUND_START, 0, 1f)]
    [InlineData(9.5, GameState.PRE_ASK_QUESTION, 0, 3.5f)]
    [InlineData(13, GameState.ASK_QUESTION, 0, 10f)]
    [InlineData(23, GameState.PRE_REVEAL_QUESTION_ANSWER, 0, 4f)]
    [InlineData(27, GameState.REVEAL_ANSWER, 0, 3f)]
    [InlineData(30, GameState.RISK_OR_REWARD, 0, 10f)]
    [InlineData(40, GameState.ROUND_START, 1, 1f)]
    [InlineData(41, GameState.PRE_ASK_CHANCE, 1, 4f)]
    [InlineData(45, GameState.ASK_CHANCE, 1, 10f)]
    [InlineData(55, GameState.PRE_REVEAL_CHANCE_ANSWER, 1, 4f)]
    [InlineData(8 + 10 * 32, GameState.COMPLETE, 9, 0f)]
    [InlineData(-5, GameState.GAME_START, 0, 8f)]
    public void The_course_steps_through_each_round_and_never_enters_round_end(double elapsed, GameState state, int round, float left)
    {
        // A step owns its first moment but not its last. At 9.5 s, 8 + 1 = 9 s are used up, so 0.5
        // s of the 4 s PRE_ASK_QUESTION has gone and 3.5 s are left. Round 1 begins at 8 + 32 = 40
        // s. At 328 s the course is complete, with the round held at 9 and no time left; a
        // negative elapsed time counts as the very start.
        var step = QuizShowSteps.At(new RorezedaConfig(), elapsed);

        Assert.Equal((state, round), (step.State, step.Round));
        Assert.Equal(left, step.TimeLeft, 3);
        Assert.DoesNotContain(QuizShowSteps.Course(new RorezedaConfig()), s => s.State == GameState.ROUND_END);
    }
}
