/*
 * Drives two simulated children through the quiz over the service's hub and HTTP endpoints, and
 * checks the states they see, the coins they can claim and the statistics kept. MeetInLobbyAsync
 * connects both, brings them into one lobby and wraps each in a Contestant, which sends the
 * child's state, filters the replies and records the changes. The tests then loop: AnswerRight
 * picks a spot, TickAsync sends it and waits for the reply, and the test moves the service's clock
 * on by a quarter second. When the loop is over, claims and scores are read from the service
 * itself, not from what a child said of its own answers.
 */
using Newtonsoft.Json.Linq;
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.LocalService.Learning;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Tests.Hub;

/// <summary>
/// Two children's quiz clients over the local service's hub, each following the game the way the
/// game's scene does (the shared rules' message filter and solo checks): they meet through one
/// lobby, see the same states and questions, and are paid from the service's own grading, once.
/// </summary>
public sealed class QuizShowTogetherTests : IAsyncLifetime
{
    /// <summary>
    /// Timers this short let a whole game fit in the tests' loops, where 400 ticks of 0.25 seconds
    /// put 100 seconds on the service's clock.
    /// </summary>
    private static readonly RorezedaConfig Fast = new()
    {
        startTimer = 2, roundTimer = 1, questionPreTimer = 1, questionTimer = 2, chancePreTimer = 1, chanceTimer = 2,
        revealPreChanceTimer = 1, revealPreQuestionTimer = 1, revealTimer = 1, rewardTimer = 1,
    };

    /// <summary>
    /// Players still to be disposed at the end; a test that disposes one itself takes it out of
    /// this list first.
    /// </summary>
    private readonly List<TownPlayer> _players = [];
    private ServiceFixture _service = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        // Set before any child enters, so the games of these tests start with the short timers.
        _service.Host.QuizShows.Config = Fast;
    }

    public async Task DisposeAsync()
    {
        // The players go first, so their connections close while the service is still running.
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }

        await _service.DisposeAsync();
    }

    /// <summary>One child's side of the game, as the scene keeps it.</summary>
    private sealed class Contestant(TownPlayer player, Guid gameId, Guid lobbyId, RorezedaServerStartState start, Func<DateTime> now)
    {
        /// <summary>
        /// Shared by TickAsync and Take: it is given the time with each remote state it judges, and
        /// later names the children who have gone silent by that same clock.
        /// </summary>
        private readonly RorezedaMessageFilter _filter = new() { GameId = gameId };
        /// <summary>
        /// Raised before each request, the leaving one included, so a later request carries a
        /// higher number than those before it.
        /// </summary>
        private uint _revision;

        public TownPlayer Player { get; } = player;
        public Guid GameId => gameId;
        public RorezedaServerStartState Start { get; } = start;
        public GameState Current { get; private set; }
        public int Round { get; private set; }
        /// <summary>
        /// Null means no spot chosen yet. A chosen spot stays and is sent again with each tick
        /// until ROUND_START clears it.
        /// </summary>
        public int? Answer { get; set; }
        public bool? IsCorrect { get; set; }
        public int TrapSpot { get; private set; } = -1;
        /// <summary>
        /// Once set, TickAsync hands no more states to Take, so Current and Round stay where the
        /// scene stood when the game of several ended for it.
        /// </summary>
        public string? SoloReason { get; private set; }
        /// <summary>
        /// One entry for each change of state, not for each reply, so the lists of two children can
        /// be compared directly.
        /// </summary>
        public List<(GameState, int, long?)> Seen { get; } = [];
        /// <summary>
        /// Ids of the other children still in the game. Accepted remote states add and remove them,
        /// silence removes them, and the count goes into the decision to go solo.
        /// </summary>
        public HashSet<long> Others { get; } = [];

        /// <summary>Sends the child's state and takes everything up to the service's reply to it.</summary>
        public async Task TickAsync()
        {
            await Player.SendAsync(new RorezedaPlayerStateRequest
            {
                GameId = gameId, LobbyId = lobbyId, Round = Round, AnswerIndex = Answer, QuestionIsCorrect = IsCorrect,
                Revision = ++_revision, QuestionKey = "3",
            });
            while (true)
            {
                // The token ends the wait after 15 seconds with an exception, so a missing reply
                // fails the test instead of hanging it.
                var message = Player.Received.Take(new CancellationTokenSource(TimeSpan.FromSeconds(15)).Token);
                if (message is RorezedaRemotePlayerStateMessage remote && _filter.AcceptRemote(remote, now()))
                {
                    if (remote.MarkedForRemoval) Others.Remove(remote.UserId);
                    else Others.Add(remote.UserId);
                }

                // Other children's states can arrive ahead of the reply; they are worked off here
                // and the wait goes on until a game state comes.
                if (message is not RorezedaGameStateMessage state)
                {
                    continue;
                }

                // A state the filter refuses, or one that comes after going solo, changes nothing
                // but still ends the tick, because it is the reply being waited for.
                if (SoloReason is null && _filter.AcceptGameState(state))
                {
                    Take(state);
                }

                return;
            }
        }

        /// <summary>The child's scene going on alone: its last request to the game of several says Remove.</summary>
        public Task LeaveForSoloAsync() => Player.SendAsync(new RorezedaPlayerStateRequest
        {
            GameId = gameId, LobbyId = lobbyId, Round = Round, Revision = ++_revision, Remove = true, QuestionKey = "3",
        });

        private void Take(RorezedaGameStateMessage state)
        {
            var server = Enum.Parse<GameState>(state.State!, ignoreCase: true);
            // Built from Current and Round before they are updated, so the rules compare the
            // service's new state with the place where the scene still stands.
            var view = new RorezedaSync.SceneView(Current, Round, true, Answer is not null, Start.Config!, Start.RoundTypes!);
            var (alone, reason) = RorezedaSync.ShouldSwitchToSinglePlayer(false, server, state.Timer?.RemainingNormalized ?? 0, Others.Count, view);
            // Runs after the solo decision, so a child found silent here lowers the count for the
            // next state's decision, not for this one.
            if (RorezedaMessageFilter.SilenceCheckDue(state.Revision))
            {
                foreach (var gone in _filter.TakeSilent(now())) Others.Remove(gone);
            }

            if (alone)
            {
                SoloReason = reason;
                return;
            }

            // A two-second state gets about eight replies at four ticks a second; only the first
            // of them is a change and goes on to be recorded.
            if (server == Current)
            {
                return;
            }

            (Current, Round) = (server, state.Round);
            Seen.Add((server, state.Round, state.QuestionId));
            // Clearing both at the start of a round is what lets AnswerRight choose again, since
            // it acts only while Answer is null.
            if (server == GameState.ROUND_START) (Answer, IsCorrect) = (null, null);
            if (server is GameState.ASK_CHANCE) TrapSpot = state.ChoiceIndexes;
        }
    }

    private async Task<(Contestant A, Contestant B)> MeetInLobbyAsync()
    {
        var a = await TownPlayer.EnterAsync(_service, "alice");
        var b = await TownPlayer.EnterAsync(_service, "bob");
        _players.AddRange([a, b]);
        var join = new { ApiRequirement = "0.0.1", GameType = "rorezeda", Grouping = "s_5" };
        await a.Client.PostAsync("/zentrel/lobby/join", join);
        await b.Client.PostAsync("/zentrel/lobby/join", join);
        await a.SendAsync(new LobbyNotificationRequest { GameType = "rorezeda", Grouping = "s_5" });
        var forA = a.Next<LobbyNotificationMessage>();
        await b.SendAsync(new LobbyNotificationRequest { GameType = "rorezeda", Grouping = "s_5" });
        var forB = b.Next<LobbyNotificationMessage>();
        // Both must have been given the same lobby and game, and Bob's notification must count two
        // members.
        Assert.Equal((forA.LobbyId, forA.GameId, 2), (forB.LobbyId, forB.GameId, forB.MemberCount));

        // Asked through each child's own client, so the two start states are separate replies that
        // a test can compare.
        async Task<RorezedaServerStartState> StartOf(TownPlayer p) =>
            (await p.Client.PostAsync("/zentrel/rorezeda/get_start_game_state", new { ApiRequirement = "0.0.1", GameId = forA.GameId })).Data!.ToObject<RorezedaServerStartState>(
                Newtonsoft.Json.JsonSerializer.Create(new() { ContractResolver = new SnakeCaseFields() }))!;
        // The filter measures silence on the service's clock, which the tests move by hand, so
        // real waiting time does not make a child look silent.
        DateTime Now() => _service.Clock.GetUtcNow().UtcDateTime;
        return (new Contestant(a, forA.GameId!.Value, forA.LobbyId!.Value, await StartOf(a), Now),
            new Contestant(b, forA.GameId!.Value, forA.LobbyId!.Value, await StartOf(b), Now));
    }

    // The start state's reply names its members in snake case; the kept record's fields are plain.
    private sealed class SnakeCaseFields : Newtonsoft.Json.Serialization.DefaultContractResolver
    {
        public SnakeCaseFields() => NamingStrategy = new Newtonsoft.Json.Serialization.SnakeCaseNamingStrategy();
    }

    // The right answer of the round the child stands in: the bank's right choice, or any spot but the trap.
    private static void AnswerRight(Contestant c)
    {
        // The null check makes this a single choice per round: later ticks keep the spot, and a
        // test may change it afterwards without it being set back.
        if (c.Current == GameState.ASK_QUESTION && c.Answer is null)
        {
            // The question the scene asks: the one kept under the child's key (the grade).
            c.Answer = QuestionBank.Quiz(RorezedaRules.GetQuestionId(c.Start.QuestionRounds, c.Round, "3")!.Value)!.CorrectIndex;
            c.IsCorrect = true;
        }
        else if (c.Current == GameState.ASK_CHANCE && c.Answer is null)
        {
            // One spot on from the trap, wrapping over the four spots: a trap at 1 gives 2, a trap
            // at 3 gives 0.
            c.Answer = (c.TrapSpot + 1) % 4;
            c.IsCorrect = true;
        }
    }

    private static async Task<int> ClaimAsync(TownPlayer p, Guid game, int coins)
    {
        // Each claim brings a new GUID while the "quiz:" reference stays the same, so a refused
        // second claim cannot be put down to a repeated GUID.
        var reply = await p.Client.PostAsync("/zentrel/player/adjust_currency2",
            new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = coins, DeltaValue = coins }, Guid.NewGuid().ToString("N"), "quiz:" + game);
        // This is the new balance, not the amount added; it equals the payment for a child who had
        // no coins before. A refused claim reads as 0.
        return reply.Success ? reply.Data!.Value<int>("NewValue") : 0;
    }

    [Fact]
    public async Task Two_children_play_the_same_game_to_the_end_and_each_is_paid_what_the_service_graded_once()
    {
        var (a, b) = await MeetInLobbyAsync();
        // The bound keeps a stuck game from looping for ever; the check for COMPLETE below then
        // fails.
        for (var tick = 0; tick < 400 && (a.Current != GameState.COMPLETE || b.Current != GameState.COMPLETE); tick++)
        {
            AnswerRight(a);
            // Bob stands on the wrong spot in round 4's question: the service drops him from the prize there.
            AnswerRight(b);
            // Runs after AnswerRight has set the right spot. Setting IsCorrect to false also keeps
            // this branch from running on the next tick, which would move Bob on by another spot.
            if (b.Current == GameState.ASK_QUESTION && b.Round == 4 && b.IsCorrect == true)
            {
                b.Answer = (b.Answer + 1) % 4;
                b.IsCorrect = false;
            }

            // Both tick at the same clock reading, so neither can pass through a state that the
            // other misses.
            await a.TickAsync();
            await b.TickAsync();
            _service.Clock.Advance(TimeSpan.FromSeconds(0.25));
        }

        var gameId = a.GameId;
        Assert.Null(a.SoloReason);
        Assert.Null(b.SoloReason);
        Assert.Equal(GameState.COMPLETE, a.Current);
        Assert.Equal(a.Seen, b.Seen);
        // Ten rounds of six state changes, and two changes outside the rounds, make 62.
        Assert.Equal(10 * 6 + 2, a.Seen.Count);
        Assert.DoesNotContain(a.Seen, s => s.Item1 == GameState.ROUND_END);
        Assert.Equal(a.Start.Config!.rounds.Select(r => r.amount), b.Start.Config!.rounds.Select(r => r.amount));
        Assert.All(a.Seen.Where(s => s.Item1 == GameState.ASK_QUESTION), s => Assert.NotNull(QuestionBank.Quiz(s.Item3!.Value)));
        Assert.Contains(b.Player.UserId, a.Others);
        // Both children ask for 10,000. Ana gets it once and her repeat is refused; Bob, who fell
        // in round 4, ends with 500 whatever he asked for.
        Assert.Equal(10_000, await ClaimAsync(a.Player, gameId, 10_000));
        Assert.Equal(0, await ClaimAsync(a.Player, gameId, 10_000));
        Assert.Equal(500, await ClaimAsync(b.Player, gameId, 10_000));
        // Each child's statistics from the service's grading: Ana won the game; Bob fell in round 5, and what he sent after it counts for nothing.
        async Task<long[]> Stats(TownPlayer p)
        {
            var data = (await p.Client.PostAsync("/zentrel/rorezeda/stats", new { ApiRequirement = "0.0.1" })).Data!;
            // The order of these names is the order of the numbers in the two arrays compared
            // below.
            return [.. new[] { "games_played", "games_won", "finalist", "best_round", "questions_right", "questions_wrong", "chance_won", "chance_lost" }.Select(k => data.Value<long>(k))];
        }

        Assert.Equal(new long[] { 1, 1, 1, 10, 5, 0, 5, 0 }, await Stats(a.Player));
        // Rounds count from 0, so a fall in round 4 gives a best round of 5: two questions and two
        // chances right in rounds 0 to 3, then one question wrong.
        Assert.Equal(new long[] { 1, 0, 0, 5, 2, 1, 2, 0 }, await Stats(b.Player));
    }

    [Fact]
    public async Task A_child_left_alone_when_the_other_is_gone_plays_on_solo_and_an_idle_child_wins_nothing()
    {
        var (a, b) = await MeetInLobbyAsync();
        var gameId = a.GameId;
        // Both play round 0; Bob never answers (and so wins nothing), then his game is gone.
        for (var tick = 0; tick < 400 && !(a.Current == GameState.ROUND_START && a.Round == 1); tick++)
        {
            AnswerRight(a);
            await a.TickAsync();
            await b.TickAsync();
            _service.Clock.Advance(TimeSpan.FromSeconds(0.25));
        }

        Assert.Null(a.SoloReason);
        // Bob sends no leaving request; his connection just ends, and Ana has to find out from
        // what she receives or no longer receives.
        await b.Player.DisposeAsync();
        _players.Remove(b.Player);
        for (var tick = 0; tick < 400 && a.SoloReason is null; tick++)
        {
            AnswerRight(a);
            await a.TickAsync();
            _service.Clock.Advance(TimeSpan.FromSeconds(0.25));
        }

        Assert.Equal(SoloReasons.NoOtherPlayers, a.SoloReason);
        Assert.Empty(a.Others);
        await a.LeaveForSoloAsync();

        // Solo from where the scene stood, graded by the service answer by answer.
        var start = a.Start;
        (start.State, start.Round) = (a.Current, a.Round);
        // The solo controller reads this variable through the lambda. It is moved on at the end of
        // the loop below, while the service's clock stands still.
        var clock = 0.0;
        var solo = new LocalRorezedaController(() => clock);
        // The answer comes along too, so a spot Ana had already chosen is not posted a second time
        // for the same question.
        var (state, round, answer, revision) = (a.Current, a.Round, (int?)a.Answer, 0u);
        // The controller reports through this callback, and that is the only way the loop's state
        // and round move on.
        solo.Init(start, (m, _) => (state, round) = (Enum.Parse<GameState>(m.State!), m.Round));
        for (var tick = 0; tick < 500 && state != GameState.COMPLETE; tick++)
        {
            if (state is GameState.ROUND_START) answer = null;
            // The two states form one pattern, so the null check holds for both: a single answer
            // is posted per round, and later ticks repeat it to the controller.
            if (state is GameState.ASK_QUESTION or GameState.ASK_CHANCE && answer is null)
            {
                var id = RorezedaRules.GetQuestionId(start.QuestionRounds, round, "3");
                var pick = state == GameState.ASK_QUESTION ? QuestionBank.Quiz(id!.Value)!.CorrectIndex : (RorezedaRules.GetChanceIndexes(start.ChanceRounds, round) + 1) % 4;
                var verdict = await a.Player.Client.PostAsync("/zentrel/rorezeda/answer", new { ApiRequirement = "0.0.1", GameId = gameId, Round = round, AnswerIndex = pick, QuestionKey = "3" });
                Assert.True(verdict.Data!.Value<bool>("is_correct"));
                answer = pick;
            }

            if (state == GameState.RISK_OR_REWARD && answer is null) answer = 1;
            // The round's spot is dropped at the reveal, so RISK_OR_REWARD finds no answer and
            // sends its own, 1, instead of the old spot.
            if (state == GameState.REVEAL_ANSWER) answer = null;
            solo.PlayerStateUpdate(new RorezedaPlayerStateRequest { Round = round, AnswerIndex = answer, Revision = ++revision, QuestionKey = "3" });
            clock += 0.25;
        }

        Assert.Equal(GameState.COMPLETE, state);
        // Asked without a key, the question is the one of the child's own grade (a new child's is the first).
        var ownGrade = await a.Player.Client.PostAsync("/zentrel/rorezeda/question", new { ApiRequirement = "0.0.1", GameId = gameId, Round = 0 });
        Assert.Equal(start.QuestionRounds![0].KeyedQuestionIds![_service.Host.QuizShows.KeyFor(a.Player.UserId, null)], ownGrade.Data!.Value<long>("question_id"));
        // The full prize needs the rounds graded in company and those answered alone to count
        // together as one game.
        Assert.Equal(10_000, await ClaimAsync(a.Player, gameId, 10_000));
        // The spots run from 0 to 3, as the wrap over four shows, so 9 is refused as an answer and
        // not graded as a wrong one.
        var offTheStage = await a.Player.Client.PostAsync("/zentrel/rorezeda/answer", new { ApiRequirement = "0.0.1", GameId = gameId, Round = 0, AnswerIndex = 9 });
        Assert.Equal("invalid_answer", offTheStage.Error);
        Assert.Empty(_service.Host.QuizShows.Scores.Survived(b.Player.UserId, gameId));
    }

    [Fact]
    public async Task An_answer_sent_straight_to_the_service_after_its_rounds_reveal_in_a_game_of_several_wins_nothing()
    {
        var (a, b) = await MeetInLobbyAsync();
        var gameId = a.GameId;
        // Bob answers round 0 in time; Ana stands nowhere until the reveal has shown the right spot.
        for (var tick = 0; tick < 400 && !(a.Current == GameState.REVEAL_ANSWER && a.Round == 0); tick++)
        {
            // Only Bob chooses. Ana must still tick, because her Current, which ends the loop,
            // changes only when she takes a reply.
            AnswerRight(b);
            await a.TickAsync();
            await b.TickAsync();
            _service.Clock.Advance(TimeSpan.FromSeconds(0.25));
        }

        var right = QuestionBank.Quiz(RorezedaRules.GetQuestionId(a.Start.QuestionRounds, 0, "3")!.Value)!.CorrectIndex;
        async Task<Reply> PostRightAnswer() =>
            await a.Player.Client.PostAsync("/zentrel/rorezeda/answer", new { ApiRequirement = "0.0.1", GameId = gameId, Round = 0, AnswerIndex = right, QuestionKey = "3" });
        var late = await PostRightAnswer();
        Assert.False(late.Success);
        Assert.Equal("invalid_answer", late.Error);

        // Gone alone afterwards, the revealed round stays unanswered: wrong, and nothing is paid.
        await a.LeaveForSoloAsync();
        var afterLeaving = await PostRightAnswer();
        // Here the service does grade the answer, unlike the refusal before, but the right spot
        // still comes back as wrong.
        Assert.False(afterLeaving.Data!.Value<bool>("is_correct"));
        Assert.Empty(_service.Host.QuizShows.Scores.Survived(a.Player.UserId, gameId));
        Assert.Equal(0, await ClaimAsync(a.Player, gameId, 100));
        Assert.Contains(0, _service.Host.QuizShows.Scores.Survived(b.Player.UserId, gameId));
        // Neither the refused late answer nor the one after leaving counts in Ana's statistics; Bob's answer in time does.
        Assert.Equal(new QuizStatsRow(0, 0, 0, 0, 0, 0, 0, 0, 0, 0), _service.Host.QuizShows.Scores.Stats(a.Player.UserId));
        Assert.Equal(new QuizStatsRow(1, 0, 0, 1, 1, 0, 0, 0, 0, 0), _service.Host.QuizShows.Scores.Stats(b.Player.UserId));
    }
}
