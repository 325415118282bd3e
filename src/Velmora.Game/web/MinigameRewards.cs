using System.Globalization;

namespace Qel.Web;

/// <summary>
/// What a web activity pays. Progress-based play (the arcade's minigames) pays by the share of the
/// game played, checked against the time really spent; answer-based play (embedded minigames and
/// assignments) pays by right answers, never above the cap. Pages report progress and answers
/// themselves, so both sums are bounded here whatever a page claims.
/// </summary>
public static class MinigameRewards
{
    public const int MaxMinigameCoinReward = 2000;
    public const int MaxVideoCoinReward = 500;

    /// <summary>Minutes assumed when the expected play time is missing, unreadable, or zero or less.</summary>
    public const int DefaultExpectedMinutes = 10;

    /// <summary>The share of a game below which nothing is paid.</summary>
    public const float MinimumRewardProgress = 0.1f;

    /// <summary>Coins for one right answer in an embedded game or an assignment.</summary>
    public const int CoinsPerQuestionCorrect = 100;

    /// <summary>The most an embedded game or an assignment pays, however many answers a page reports.</summary>
    public const int DefaultMaxEmbeddedCoinReward = 500;

    /// <summary>Progress that disagrees with the time played by more than this is cut to the time-based value.</summary>
    public const float TimeCheckTolerance = 0.25f;

    public static int MaxCoinReward(bool isVideo) => isVideo ? MaxVideoCoinReward : MaxMinigameCoinReward;

    /// <summary>Expected minutes from text: a whole number above 0, else the default.</summary>
    public static int ParseExpectedMinutes(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes) ? ExpectedMinutes(minutes) : DefaultExpectedMinutes;

    /// <summary>Zero or less would divide the time check by nothing: it counts as the default.</summary>
    public static int ExpectedMinutes(int minutes) => minutes > 0 ? minutes : DefaultExpectedMinutes;

    /// <summary>
    /// The progress that counts: the reported total, cut to the time-based share (minutes played over
    /// the minutes expected) when the two differ by more than the tolerance and time says less.
    /// Negative or non-finite reports count as 0.
    /// </summary>
    public static float CheckedProgress(float totalProgress, double minutesPlayed, int expectedMinutes)
    {
        var reported = float.IsFinite(totalProgress) && totalProgress > 0 ? totalProgress : 0f;
        var byTime = (float)(Math.Max(0, minutesPlayed) / ExpectedMinutes(expectedMinutes));
        return Math.Abs(reported - byTime) > TimeCheckTolerance ? Math.Min(reported, byTime) : reported;
    }

    /// <summary>Coins for a checked progress: nothing below the minimum share, else the share of the maximum, rounded up and capped.</summary>
    public static int ProgressCoins(float progress, bool isVideo, float minimumProgress = MinimumRewardProgress)
    {
        if (!(progress > 0) || progress < minimumProgress) return 0;
        var max = MaxCoinReward(isVideo);
        // Rounded as decimals so 0.1 of 2000 is 200, not 201 through a binary fraction.
        var coins = (int)Math.Ceiling((decimal)progress * max);
        return Math.Min(coins, max);
    }

    /// <summary>
    /// Coins for the answers of one play: right answers times the coins for each, never above the
    /// cap. A cap of 0 or less is read as the default cap, never as "no cap", so a page that reports
    /// a flood of right answers still pays a bounded sum.
    /// </summary>
    public static int AnswerCoins(IReadOnlyList<bool> answers, int perCorrect = CoinsPerQuestionCorrect, int cap = DefaultMaxEmbeddedCoinReward)
    {
        ArgumentNullException.ThrowIfNull(answers);
        var right = answers.Count(a => a);
        if (right == 0) return 0;
        var effectiveCap = cap > 0 ? cap : DefaultMaxEmbeddedCoinReward;
        var coins = (long)right * Math.Max(0, perCorrect);
        return (int)Math.Min(coins, effectiveCap);
    }
}

/// <summary>The rule of an activity step: the first step id seen is the play's; the play ends when that step completes or another begins.</summary>
public static class StageRule
{
    /// <summary>
    /// Whether a stage change ends the play. <paramref name="playStepId"/> is set to the first
    /// non-empty id seen. An empty id never ends it; the same step not yet completed does not.
    /// </summary>
    public static bool Ends(ref string? playStepId, string? stepId, bool completed)
    {
        if (string.IsNullOrEmpty(stepId)) return false;
        if (string.IsNullOrEmpty(playStepId))
        {
            playStepId = stepId;
            return completed;
        }

        return stepId != playStepId || completed;
    }
}
