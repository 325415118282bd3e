using System.Globalization;
using Qel.Core.Assertions;
using Qel.Fluency;

namespace Qel.Tollard;

/// <summary>How a typed answer stands: complete and right, still able to become right, or wrong.</summary>
public enum AnswerJudgement
{
    Wait,
    Correct,
    Wrong,
}

/// <summary>
/// The timed rounds' rules: judging the typed text, the fast window after the child's own typing time,
/// points by speed with a streak multiplier, the timer bar and the skip button's delay.
/// </summary>
public static class TimedRoundScoring
{
    public const int cFLUENT_COUNTDOWN_MS = 3000;
    public const int cDEFAULT_SKIP_BUTTON_DELAY_MS = 20000;
    public const int cSCORE_BASELINE_POINTS = 100;
    public const int cSCORE_NORMALIZATION_MS = 1000;
    public const int cMAX_STREAK_MULTIPLIER = 999;
    public const int cCOIN_REWARD_PER_CORRECT = 10;
    public const int cACTIVITY_TIME_LIMIT_MS = 300000;

    /// <summary>Right when the text is the answer; waiting while the answer still starts with it (the empty text too); else wrong at once.</summary>
    public static AnswerJudgement Judge(string expected, string typed)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(typed);
        if (expected == typed) return AnswerJudgement.Correct;
        return expected.StartsWith(typed, StringComparison.Ordinal) ? AnswerJudgement.Wait : AnswerJudgement.Wrong;
    }

    /// <summary>Fast: within the fluent window after the child's input latency (-1 while unmeasured).</summary>
    public static bool IsFastAnswer(long elapsedMs, int inputLatencyMs) => elapsedMs <= inputLatencyMs + cFLUENT_COUNTDOWN_MS;

    /// <summary>The points of one answer and the streak after it, from the streak before it.</summary>
    public static (int Points, int Streak) Score(long elapsedMs, int inputLatencyMs, bool isCorrect, int streakBefore)
    {
        if (!isCorrect) return (0, 0);
        var s = 0;
        var streak = 0;
        if (IsFastAnswer(elapsedMs, inputLatencyMs))
        {
            s = streakBefore;
            streak = Math.Min(streakBefore + 1, cMAX_STREAK_MULTIPLIER);
        }

        var d = Math.Max(1f, (float)unchecked((int)(elapsedMs - inputLatencyMs + cSCORE_NORMALIZATION_MS)) / cSCORE_NORMALIZATION_MS);
        var points = ((s / 5f) + 1f) * cSCORE_BASELINE_POINTS / d;
        return ((int)MathF.Round(points, MidpointRounding.ToEven), streak);
    }

    /// <summary>The timer bar: full at the child's latency, empty 3 seconds later.</summary>
    public static float TimerFill(long elapsedMs, int inputLatencyMs) =>
        Math.Clamp((elapsedMs - inputLatencyMs - cFLUENT_COUNTDOWN_MS) / (float)-cFLUENT_COUNTDOWN_MS, 0f, 1f);

    /// <summary>Whether the skip button shows: the bar is empty and the question's delay has passed.</summary>
    public static bool ShowsSkip(long elapsedMs, int inputLatencyMs, long skipDelayMs) =>
        TimerFill(elapsedMs, inputLatencyMs) <= 0f && elapsedMs >= skipDelayMs + inputLatencyMs;

    /// <summary>The remote-configuration key of a fact's skip delay, or null for a typed number.</summary>
    public static string? SkipDelayKey(FluencyFactOperation operation) => operation switch
    {
        FluencyFactOperation.ADD => "tollardSkipButtonDelayAddMs",
        FluencyFactOperation.DIV => "tollardSkipButtonDelayDivMs",
        FluencyFactOperation.MUL => "tollardSkipButtonDelayMulMs",
        FluencyFactOperation.SUB => "tollardSkipButtonDelaySubMs",
        _ => null,
    };

    /// <summary>The round's limit in milliseconds: the data's seconds, or five minutes when below 1.</summary>
    public static long TimeLimitMs(int maxTimeLimitSeconds) => maxTimeLimitSeconds < 1 ? cACTIVITY_TIME_LIMIT_MS : maxTimeLimitSeconds * 1000L;

    public static string AsText(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The round's questions, first in first out; the head is the current one. A filled queue begins with
/// one empty entry, so the first advance brings up the first question and the count includes the current one.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The camp's question queue, named as the rounds call it.")]
public sealed class TollardQuestionQueue
{
    private readonly Queue<FluencyQuestion?> _queue = new();

    public FluencyQuestion? Current => _queue.Count > 0 ? _queue.Peek() : null;

    public int Count => _queue.Count;

    /// <summary>Removes the head, if any, and tells whether an entry remains.</summary>
    public bool MoveNext()
    {
        if (_queue.Count > 0) _queue.Dequeue();
        return _queue.Count > 0;
    }

    /// <summary>The first <paramref name="maxQuestions"/> facts, shuffled.</summary>
    public void InitializeQueue(AssessData? data, int maxQuestions, Random random)
    {
        Assert.IsTrue(data is not null, "No assessment data");
        ArgumentNullException.ThrowIfNull(random);
        var facts = (data?.facts ?? []).Take(maxQuestions).ToArray();
        random.Shuffle(facts);
        InitializeQueue(facts);
    }

    /// <summary>The first <paramref name="maxQuestions"/> facts, in their order.</summary>
    public void InitializeQueue(IReadOnlyList<FluencyFact>? facts, int maxQuestions) => InitializeQueue((facts ?? []).Take(maxQuestions).ToArray());

    public void InitializeQueue(IEnumerable<FluencyFact> facts)
    {
        _queue.Clear();
        _queue.Enqueue(null);
        foreach (var fact in facts) _queue.Enqueue(new FluencyQuestion(fact));
        Assert.IsTrue(Current is null, "The queue's head is a question before the first advance");
    }

    /// <summary>How many questions a round asks: the data's limit capped at the facts, or all facts for 0.</summary>
    public static int QuestionCount(int maxQuestions, int facts) => maxQuestions <= 0 ? facts : Math.Min(maxQuestions, facts);
}
