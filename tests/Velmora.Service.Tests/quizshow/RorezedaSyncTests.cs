/*
 * Tests how a player's game stays in step with the server and when it gives up and goes on alone.
 * RorezedaMessageFilter drops stale or foreign messages by revision number and tracks when players
 * were last heard from, so its results depend on the order of calls. RorezedaSync decides from a
 * snapshot of the scene whether to switch to solo play, judges lobby notices, and makes the rounds
 * needed to play without the server. Times are passed in, so silence is tested without waiting.
 */
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;
using Timer = Qel.TownGame.Messages.Timer;

namespace Velmora.Service.Tests.QuizShow;

public sealed class RorezedaSyncTests
{
    private static readonly Guid Game = Guid.NewGuid();
    private static readonly RoundType[] Types = [.. new RorezedaConfig().rounds.Select(r => r.type)];

    [Fact]
    public void Game_states_are_taken_only_with_a_higher_revision_of_the_players_own_game()
    {
        var filter = new RorezedaMessageFilter { GameId = Game };
        // The message belongs to this game unless another id is given, which lets the last call
        // show that a high revision of a foreign game is refused.
        bool Take(uint revision, Guid? game = null) => filter.AcceptGameState(new RorezedaGameStateMessage { Revision = revision, GameId = game ?? Game });

        // The calls run from left to right on the same filter, and each result depends on those
        // before it. Revision 0 is refused even as the first message, and a repeated 5 or a late 4
        // is dropped.
        Assert.Equal([false, true, false, false, true, false], [Take(0), Take(5), Take(5), Take(4), Take(6), Take(9, Guid.NewGuid())]);
        // The refused revision 9 must not move the mark, or the game's own 7 and 8 would be
        // dropped later.
        Assert.Equal(6u, filter.LastGameStateRevision);
    }

    [Fact]
    public void Remote_states_are_filtered_per_player_and_silent_players_leave_after_ten_seconds()
    {
        var filter = new RorezedaMessageFilter { GameId = Game };
        var t0 = new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        bool Take(long user, uint revision, double at) => filter.AcceptRemote(new RorezedaRemotePlayerStateMessage { UserId = user, Revision = revision }, t0.AddSeconds(at));

        // Revisions are tracked per user: player 2 may send revision 5 although player 1 has
        // already used it.
        Assert.Equal([true, false, true, true], [Take(1, 5, 0), Take(1, 5, 1), Take(2, 5, 1), Take(1, 6, 2)]);
        // Player 2 was last heard at second 1 and player 1 at second 2, so at 10.9 the longest
        // silence is 9.9 seconds and nobody has timed out.
        Assert.Empty(filter.TakeSilent(t0.AddSeconds(10.9)));
        // At 12.5 they have been silent for 11.5 and 10.5 seconds. Taking the silent players also
        // removes them from the filter, which the next check relies on. The result is sorted
        // because its order is not part of the promise.
        Assert.Equal([1L, 2L], filter.TakeSilent(t0.AddSeconds(12.5)).Order());
        Assert.Empty(filter.Players);
        Assert.Equal((true, false), (RorezedaMessageFilter.SilenceCheckDue(20), RorezedaMessageFilter.SilenceCheckDue(25)));
    }

    /// <summary>
    /// Columns are the label, the local state, the server's state, the number of other players, the
    /// seconds left, whether there is a lobby, and the expected reason. A server state is accepted
    /// if it equals the local one or is the next expected one. From PRE_ASK_QUESTION the next is
    /// ASK_QUESTION, so a server already at PRE_REVEAL_QUESTION_ANSWER is out of sync. Having no
    /// other players does not count while the game is still at GAME_START.
    /// </summary>
    public static TheoryData<string, GameState, GameState, int, float, bool, string?> Reasons => new()
    {
        { "game began, no lobby", GameState.GAME_START, GameState.GAME_START, 1, 0f, false, SoloReasons.StartedWithoutLobby },
        { "game began with a lobby", GameState.GAME_START, GameState.GAME_START, 1, 0f, true, null },
        { "nobody else in round", GameState.ROUND_START, GameState.PRE_ASK_QUESTION, 0, 1f, true, SoloReasons.NoOtherPlayers },
        { "nobody else before the start", GameState.GAME_START, GameState.GAME_START, 0, 1f, true, null },
        { "round end from the server", GameState.RISK_OR_REWARD, GameState.ROUND_END, 1, 1f, true, SoloReasons.OutOfSync },
        { "skipped a state", GameState.PRE_ASK_QUESTION, GameState.PRE_REVEAL_QUESTION_ANSWER, 1, 1f, true, SoloReasons.OutOfSync },
        { "the next state", GameState.ASK_QUESTION, GameState.PRE_REVEAL_QUESTION_ANSWER, 1, 1f, true, null },
        { "the same state", GameState.ASK_QUESTION, GameState.ASK_QUESTION, 1, 0f, true, null },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void The_reasons_to_play_alone_are_checked_in_order(string why, GameState current, GameState server, int others, float left, bool lobby, string? reason)
    {
        var scene = new RorezedaSync.SceneView(current, 0, lobby, false, new RorezedaConfig(), Types);
        var (go, said) = RorezedaSync.ShouldSwitchToSinglePlayer(false, server, left, others, scene);

        Assert.True(reason == said, why);
        Assert.Equal(reason is not null, go);
        // The first argument says that the player is already alone, in which case there is nothing
        // to switch, whatever the other values are.
        Assert.False(RorezedaSync.ShouldSwitchToSinglePlayer(true, server, left, others, scene).Switch);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void An_idle_player_goes_alone_only_when_the_config_says_so(bool onTimeout, bool answered, bool alone)
    {
        // The server state matches, another player is present and no time is left, so inactivity
        // is the one reason that can apply.
        var scene = new RorezedaSync.SceneView(GameState.ASK_QUESTION, 0, true, answered, new RorezedaConfig { singlePlayerOnTimeout = onTimeout }, Types);

        Assert.Equal(alone ? SoloReasons.PlayerInactive : null, RorezedaSync.ShouldSwitchToSinglePlayer(false, GameState.ASK_QUESTION, 0, 1, scene).Reason);
    }

    /// <summary>
    /// A notice for another lobby is ignored before its content counts. For the own lobby, a
    /// missing game or a missing player makes it invalid, and so does closing with time left;
    /// closing at zero is the normal end. Once the game has started, a notice without a game is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("mine", true, false, 1f, false, RorezedaSync.LobbyVerdict.Valid)]
    [InlineData("no game", true, false, 1f, false, RorezedaSync.LobbyVerdict.Invalid)]
    [InlineData("mine", false, false, 1f, false, RorezedaSync.LobbyVerdict.Invalid)]
    [InlineData("mine", true, true, 0.5f, false, RorezedaSync.LobbyVerdict.Invalid)]
    [InlineData("mine", true, true, 0f, false, RorezedaSync.LobbyVerdict.Valid)]
    [InlineData("other lobby", true, false, 1f, false, RorezedaSync.LobbyVerdict.Ignore)]
    [InlineData("no game", true, false, 1f, true, RorezedaSync.LobbyVerdict.Ignore)]
    public void The_lobby_watch_finds_a_lobby_that_lost_the_game_or_the_player(string which, bool included, bool closed, float left, bool started, RorezedaSync.LobbyVerdict verdict)
    {
        var lobby = Guid.NewGuid();
        // Timer here is the message type chosen by the alias above, not a system timer.
        var notice = new LobbyNotificationMessage
        {
            LobbyId = which == "other lobby" ? Guid.NewGuid() : lobby,
            GameId = which == "no game" ? null : Game,
            UserIncluded = included,
            IsClosed = closed,
            Timer = new Timer(left, 8, false),
        };

        Assert.Equal(verdict, RorezedaSync.WatchLobby(notice, lobby, Game, started));
    }

    [Fact]
    public void Rounds_made_for_solo_play_give_each_chance_round_a_trap_spot()
    {
        var (questions, chances) = RorezedaSync.MakeRounds(Types, 1, new Random(3));

        Assert.Equal([0, 2, 4, 6, 8], questions.Select(q => q.Round));
        // The ids stay null because no server has picked the questions.
        Assert.All(questions, q => Assert.Null(q.QuestionId));
        Assert.Equal([1, 3, 5, 7, 9], chances.Select(c => c.Round));
        // The seed does not matter here, since only the range of the single trap spot, 0 to 3, is
        // checked.
        Assert.All(chances, c => Assert.InRange(Assert.Single(c.ChoiceIndexes!), 0, 3));
        Assert.Equal(0.5, RorezedaSync.SendInterval(new RorezedaConfig()));
        // A very short round timer brings the interval down from its usual 0.5 seconds, so that
        // states are still sent within the round.
        Assert.Equal(0.1, RorezedaSync.SendInterval(new RorezedaConfig { roundTimer = 0.2f }));
    }
}
