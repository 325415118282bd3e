/*
 * Steps the solo quiz controller through its states on a clock that the test sets. Start builds a
 * game in a chosen state and collects the messages it sends out; Tick delivers one player update
 * and returns the state it brought, or null if no message came. The controller reports during such
 * updates, so passing a timed state takes both a later _now and another Tick.
 */
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;

namespace Velmora.Service.Tests.QuizShow;

/// <summary>Solo play stepped tick by tick on a clock the test moves.</summary>
public sealed class LocalRorezedaControllerTests
{
    /// <summary>
    /// In seconds; the controller reads it through the delegate passed in Start, so a change
    /// applies from the next call on.
    /// </summary>
    private double _now;
    private readonly List<RorezedaGameStateMessage> _seen = [];
    private uint _revision;

    /// <summary>
    /// Round 0 asks question 41 and round 1 is a chance round with its trap at 3; these numbers
    /// return in the messages. The state argument lets a test begin in the middle of a game.
    /// </summary>
    private LocalRorezedaController Start(GameState state = GameState.NONE)
    {
        var config = new RorezedaConfig();
        var start = new RorezedaServerStartState
        {
            State = state,
            Config = config,
            RoundTypes = [.. config.rounds.Select(r => r.type)],
            QuestionRounds = [new QuestionRound { Round = 0, QuestionId = 41 }],
            ChanceRounds = [new ChanceRound { Round = 1, ChoiceIndexes = [3] }],
        };
        var solo = new LocalRorezedaController(() => _now);
        solo.Init(start, (m, count) =>
        {
            Assert.Equal(0, count);
            _seen.Add(m);
        });
        return solo;
    }

    private string? Tick(LocalRorezedaController solo, int round, int? answer = null)
    {
        var before = _seen.Count;
        // The revision rises with each update, so a message can be matched to the request that
        // caused it.
        solo.PlayerStateUpdate(new RorezedaPlayerStateRequest { Round = round, AnswerIndex = answer, Revision = ++_revision });
        return _seen.Count > before ? _seen[^1].State : null;
    }

    [Fact]
    public void A_new_game_reaches_the_first_question_in_three_ticks_and_waits_for_the_announcement()
    {
        var solo = Start();

        Assert.Equal<string?[]>(["GAME_START", "ROUND_START", "PRE_ASK_QUESTION"], [Tick(solo, 0), Tick(solo, 0), Tick(solo, 0)]);
        Assert.Null(Tick(solo, 0));
        // 3.9 s is still inside the announcement and 4.1 s in total is past it, which places its
        // end at about four seconds.
        _now += 3.9;
        Assert.Null(Tick(solo, 0));
        _now += 0.2;
        Assert.Equal("ASK_QUESTION", Tick(solo, 0));
        Assert.Equal(41, _seen[^1].QuestionId);
        // A question round has no trap spot and carries -1, where the chance round below carries
        // 3.
        Assert.Equal(-1, _seen[^1].ChoiceIndexes);
    }

    [Fact]
    public void An_unanswered_question_repeats_with_the_requests_revision_and_never_advances()
    {
        var solo = Start(GameState.ASK_QUESTION);

        // Even 1000 seconds do not end the question; an answer is needed to move on.
        _now += 1000;
        var states = Enumerable.Range(0, 5).Select(_ => Tick(solo, 0)).ToList();

        Assert.All(states, s => Assert.Equal("ASK_QUESTION", s));
        Assert.Equal(_revision, _seen[^1].Revision);
        Assert.Equal("PRE_REVEAL_QUESTION_ANSWER", Tick(solo, 0, answer: 2));
    }

    [Fact]
    public void Keeping_on_after_round_eight_ends_the_round_and_starts_round_nine_then_the_game_completes()
    {
        var solo = Start(GameState.RISK_OR_REWARD);

        Assert.Equal("RISK_OR_REWARD", Tick(solo, 8));
        Assert.Equal("ROUND_END", Tick(solo, 8, answer: 1));
        // Tuple parts are evaluated from left to right, so Round is read from the message that
        // this Tick has just added.
        Assert.Equal(("ROUND_START", 9), (Tick(solo, 8), _seen[^1].Round));
        Assert.Equal("PRE_ASK_CHANCE", Tick(solo, 9));

        var last = Start(GameState.RISK_OR_REWARD);
        Tick(last, 9, answer: 1);
        // After round 9 no further round starts: the next message is COMPLETE, with the round
        // number already at 10.
        Assert.Equal(("COMPLETE", 10), (Tick(last, 9), _seen[^1].Round));
    }

    [Fact]
    public void A_chance_round_carries_its_trap_spot_and_the_reveal_lasts_its_time()
    {
        var solo = Start(GameState.ASK_CHANCE);

        Assert.Equal("PRE_REVEAL_CHANCE_ANSWER", Tick(solo, 1, answer: 0));
        Assert.Equal(3, _seen[^1].ChoiceIndexes);
        _now += 4;
        Assert.Equal("REVEAL_ANSWER", Tick(solo, 1));
        _now += 2.5;
        Assert.Null(Tick(solo, 1));
        // The tick just before reported nothing at this same clock time. TryProgressState makes
        // the move itself, and the following tick then reports the new state.
        Assert.True(solo.TryProgressState());
        Assert.Equal("RISK_OR_REWARD", Tick(solo, 1));
        Assert.False(solo.ShouldShowTimer);
    }
}
