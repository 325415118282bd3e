/*
 * Models a player's learning progress as nested data: a response holds the user, the user a
 * progression, and that the current path, topic and domains. Nearly all values are nullable, so a
 * missing one stays distinct from zero. The one calculation is Topic.NormalizedProgress, which
 * combines a topic's own counts with the thresholds in GlobalsProgression.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Qel.Zentrel.Models.LearningProgression;

/// <summary>The kind of focus path; travels as the member's name text.</summary>
public enum PathType
{
    /// <summary>
    /// Zero, so a path whose type was never set reads as none.
    /// </summary>
    none = 0,
    teacher = 1,
    fluency = 2,
    assignment = 3,
    free_play = 4,
    review = 5,
}

public class CurrentProgressionResponse
{
    public ProgressionUser? CurrentUser { get; set; }
}

public class CurrentTopicAndGlobalVariablesResponse
{
    public Globals? Globals { get; set; }
    public ProgressionUser? CurrentUser { get; set; }
}

public class GlobalsResponse
{
    public Globals? Globals { get; set; }
}

public class Globals
{
    public GlobalsProgression? Progression { get; set; }
}

public class GlobalsProgression
{
    /// <summary>
    /// The initializer covers an omitted value; an explicit null can still replace it, so
    /// NormalizedProgress repeats the same default.
    /// </summary>
    public int? DefaultNumberOfReviewQuestions { get; set; } = 10;
    public GlobalsMastery? Mastery { get; set; } = new();
}

public class GlobalsMastery
{
    public int? MinimumMasteryScore { get; set; } = 10;
    public int? MinimumQuestionsAnswered { get; set; } = 15;
}

public class ProgressionUser
{
    public Progression? Progression { get; set; }
}

public class Progression
{
    public FocusPath? CurrentPath { get; set; }
    public Topic? CurrentTopic { get; set; }
    public Domain[]? DomainMastery { get; set; }
}

public class FocusPath
{
    public int? CurrentTopicIndex { get; set; }
    public Domain? Domain { get; set; }
    public PagedResults<Topic>? Topics { get; set; }

    /// <summary>
    /// Written as the name, so renaming a PathType member changes the data exchanged.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public PathType Type { get; set; }
}

public class Domain
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public float? Order { get; set; }
    public PagedResults<Topic>? Topics { get; set; }
}

public class LearningObjective
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public string? Description { get; set; }
    public string? ImageKey { get; set; }
}

public class Topic
{
    public LearningObjective? LearningObjective { get; set; }
    public float? Order { get; set; }
    public int? MasteryScore { get; set; }
    public int? QuestionsAnswered { get; set; }
    /// <summary>Review questions still to answer.</summary>
    public int? RemainingQuestions { get; set; }
    public int? Stars { get; set; }
    public bool? HasUnmasteredPrerequisites { get; set; }
    public string[]? UnmasteredPrerequisites { get; set; }
    public DateTime? FirstMasteredAt { get; set; }

    /// <summary>Progress from 0 to 1 for progress bars; missing global values take the defaults 15, 10 and 10.</summary>
    public float NormalizedProgress(GlobalsProgression? globals)
    {
        // Held as floats so the divisions below keep their fraction: 3 answers of 15 give 0.2,
        // where integer division would give 0.
        float minAnswered = globals?.Mastery?.MinimumQuestionsAnswered ?? 15;
        float minMastery = globals?.Mastery?.MinimumMasteryScore ?? 10;
        float reviewCount = globals?.DefaultNumberOfReviewQuestions ?? 10;

        float answered = Clamp01((QuestionsAnswered ?? 0) / minAnswered);
        float mastery = Clamp01((MasteryScore ?? 0) / minMastery);
        // A product, so both parts must be complete to reach 1: 15 of 15 answered with a mastery
        // score of 5 of 10 gives 0.5.
        float progress = answered * mastery;
        // With no review pending, the product alone is the result.
        if (RemainingQuestions is null or < 1)
        {
            return Clamp01(progress);
        }

        // The share of the review already done: 4 questions left of 10 gives 0.6.
        float reviewShare = 1f - Clamp01(RemainingQuestions.Value / reviewCount);
        // A pending review makes up half the bar. A topic with full progress shows 0.5 with 10 of
        // 10 questions left and 0.95 with 1 left, then 1 through the branch above.
        return 0.5f * progress + 0.5f * reviewShare;
    }

    private static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;
}
