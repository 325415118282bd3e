using System.Globalization;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;

namespace Qel.Rorezeda;

/// <summary>
/// The quiz show's rules that the client's solo play, its scene and the service's quiz node all
/// follow, so they agree on the order of states, what a round pays and what a saved game resumes at.
/// </summary>
public static class RorezedaRules
{
    /// <summary>A saved game this old (in whole days) or older is no longer offered for continuing.</summary>
    public const int ContinueDays = 8;

    /// <summary>The state a well-behaved server sends after <paramref name="current"/> in round <paramref name="round"/>.</summary>
    public static GameState NextExpectedState(GameState current, int round, IReadOnlyList<RoundType> roundTypes)
    {
        ArgumentNullException.ThrowIfNull(roundTypes);
        return current switch
        {
            GameState.NONE => GameState.GAME_START,
            GameState.GAME_START => GameState.ROUND_START,
            GameState.ROUND_START => TypeOf(roundTypes, round) == RoundType.QUESTION ? GameState.PRE_ASK_QUESTION : GameState.PRE_ASK_CHANCE,
            GameState.PRE_ASK_QUESTION => GameState.ASK_QUESTION,
            GameState.ASK_QUESTION => GameState.PRE_REVEAL_QUESTION_ANSWER,
            GameState.PRE_ASK_CHANCE => GameState.ASK_CHANCE,
            GameState.ASK_CHANCE => GameState.PRE_REVEAL_CHANCE_ANSWER,
            GameState.PRE_REVEAL_CHANCE_ANSWER or GameState.PRE_REVEAL_QUESTION_ANSWER => GameState.REVEAL_ANSWER,
            GameState.REVEAL_ANSWER => GameState.RISK_OR_REWARD,
            GameState.RISK_OR_REWARD => round < roundTypes.Count - 1 ? GameState.ROUND_START : GameState.COMPLETE,
            _ => current,
        };
    }

    /// <summary>The kind of a round; a round past the list counts as a chance round.</summary>
    public static RoundType TypeOf(IReadOnlyList<RoundType> roundTypes, int round) =>
        round >= 0 && round < roundTypes.Count ? roundTypes[round] : RoundType.CHANCE;

    /// <summary>The states in which the player must choose: answer, pick a spot, or take the prize or go on.</summary>
    public static bool NeedsInput(GameState state) => state is GameState.ASK_QUESTION or GameState.ASK_CHANCE or GameState.RISK_OR_REWARD;

    /// <summary>The trap spot of a chance round (the first choice index), -1 when the round has none.</summary>
    public static int GetChanceIndexes(IEnumerable<ChanceRound>? rounds, int round)
    {
        var found = rounds?.FirstOrDefault(r => r.Round == round);
        return found?.ChoiceIndexes is { Length: > 0 } choices ? choices[0] : -1;
    }

    /// <summary>
    /// The question of a round: the one kept under <paramref name="key"/> when the key is set and holds
    /// an id, else the round's plain one; none when no question round has that number.
    /// </summary>
    public static long? GetQuestionId(IEnumerable<QuestionRound>? rounds, int round, string? key)
    {
        var found = rounds?.FirstOrDefault(r => r.Round == round);
        if (found is null)
        {
            return null;
        }

        return !string.IsNullOrEmpty(key) && found.KeyedQuestionIds is { } keyed && keyed.TryGetValue(key, out var id) && id is not null ? id : found.QuestionId;
    }

    /// <summary>The prize for taking it in <paramref name="round"/> (past the ladder: its top); nothing below round 0.</summary>
    public static int PrizeFor(IReadOnlyList<RoundData> ladder, int round)
    {
        ArgumentNullException.ThrowIfNull(ladder);
        if (ladder.Count == 0 || round < 0)
        {
            return 0;
        }

        return ladder[Math.Min(round, ladder.Count - 1)].amount;
    }

    /// <summary>The prize after a fall in <paramref name="round"/>: the round before's, nothing after a fall in round 0.</summary>
    public static int PrizeAfterLoss(IReadOnlyList<RoundData> ladder, int round) => PrizeFor(ladder, round - 1);

    /// <summary>A game left in <paramref name="round"/> or later is finished (the grand prize).</summary>
    public static bool IsFinished(IReadOnlyList<RoundData> ladder, int round) => round >= ladder.Count - 1;

    /// <summary>
    /// Whether the player stays on the stage at the reveal. No answer at all counts as a wrong one in
    /// a game of several (else a child who never answers would ride every round up to the grand prize);
    /// in solo play every asking state waits for an answer, so no answer there is a resumed reveal.
    /// </summary>
    public static bool SurvivesReveal(bool? isCorrect, bool multiplayer) => isCorrect ?? !multiplayer;

    /// <summary>Whether a saved game is offered for continuing at <paramref name="nowUtc"/>.</summary>
    public static bool CanContinue(PlayerState? saved, DateTime nowUtc)
    {
        if (saved is null || saved.complete)
        {
            return false;
        }

        return saved.originalStartedAt is not { } started || (nowUtc - DateTime.SpecifyKind(started, DateTimeKind.Utc)).TotalDays < ContinueDays;
    }

    /// <summary>Where a game saved at round <paramref name="savedRound"/> resumes: the start, else the reveal of the round before.</summary>
    public static (GameState State, int Round, int QuestionCount) ResumePoint(int savedRound, IReadOnlyList<RoundType> roundTypes)
    {
        ArgumentNullException.ThrowIfNull(roundTypes);
        if (savedRound <= 0)
        {
            return (GameState.NONE, 0, 0);
        }

        var round = Math.Min(savedRound, roundTypes.Count) - 1;
        return (GameState.REVEAL_ANSWER, round, QuestionRoundsBefore(roundTypes, round));
    }

    /// <summary>How many question rounds come before <paramref name="round"/>.</summary>
    public static int QuestionRoundsBefore(IReadOnlyList<RoundType> roundTypes, int round) =>
        roundTypes.Take(Math.Max(0, round)).Count(t => t == RoundType.QUESTION);

    /// <summary>The grade's question key: the grade read as a whole number and kept to 1..8, 4 when it is no number.</summary>
    public static string QuestionKeyForGrade(string? gradeLevel) =>
        (int.TryParse(gradeLevel, NumberStyles.Integer, CultureInfo.InvariantCulture, out var grade) ? Math.Clamp(grade, 1, 8) : 4)
            .ToString(CultureInfo.InvariantCulture);

    /// <summary>The farewell a host gives for how the game ended (the round is already one lower after a fall).</summary>
    public static Farewell FarewellFor(bool finished, int round) => finished ? Farewell.Finished : round switch
    {
        < 0 => Farewell.LostFirstRound,
        <= 2 => Farewell.LeftEarly,
        <= 5 => Farewell.LeftMiddle,
        _ => Farewell.LeftLate,
    };

    /// <summary>
    /// The most a game may pay when the service graded these rounds survived: the rung of the last
    /// round of the unbroken run from round 0, and nothing when round 0 was not survived.
    /// </summary>
    public static int PrizeCap(IReadOnlyList<RoundData> ladder, IReadOnlySet<int> survivedRounds)
    {
        ArgumentNullException.ThrowIfNull(survivedRounds);
        var last = -1;
        while (survivedRounds.Contains(last + 1) && last + 1 < ladder.Count)
        {
            last++;
        }

        return PrizeFor(ladder, last);
    }

    /// <summary>The order word of the question counter: "first" to "ninth", "last", then "next".</summary>
    public static string QuestionOrderText(int count) => count switch
    {
        >= 0 and <= 8 => new[] { "first", "second", "third", "fourth", "fifth", "sixth", "seventh", "eighth", "ninth" }[count],
        9 => "last",
        _ => "next",
    };
}

/// <summary>The host's farewell after a game.</summary>
public enum Farewell
{
    LostFirstRound,
    LeftEarly,
    LeftMiddle,
    LeftLate,
    Finished,
}
