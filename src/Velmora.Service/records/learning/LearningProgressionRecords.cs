/*
 * Carries learning progress between caller and service as plain data, with no logic or validation.
 * Request classes start with an ApiRequirement of "0.0.1", which a caller may replace before
 * sending. Nullable members can show that a value is absent, while non-nullable numbers and flags
 * fall back to 0 or false, so a reader cannot tell those defaults from real values.
 */
namespace Qel.Zentrel.Models;

public class LearningProgressionRequest
{
    /// <summary>
    /// Set by the initializer, so a request built without touching it still states a requirement.
    /// </summary>
    public string? ApiRequirement { get; set; } = "0.0.1";
    /// <summary>"standard_units" or "learning_units"; null for the e-mail request.</summary>
    public string? Type { get; set; }
    public string? StandardId { get; set; }
    /// <summary>
    /// Nullable, unlike the grade in GradeProgressEntry, so a request can leave the grade out.
    /// </summary>
    public int? GradeLevel { get; set; }
    public uint? StandardUnitId { get; set; }
    public uint[]? LoIds { get; set; }
}

public class DomainTopicProgressionRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? LearningObjectiveId { get; set; }
}

public class ForceCompleteLearningProgressRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    /// <summary>
    /// Starts at 1, so a request with no explicit target carries 1 and not the float default of 0.
    /// </summary>
    public float ToProgress { get; set; } = 1;
}

public class GetDomainRequest
{
    public string? DomainId { get; set; }
    public string? ApiRequirement { get; set; } = "0.0.1";
}

public class ChangeDomainRequest
{
    public string? DebugDomainId { get; set; }
    public string? ApiRequirement { get; set; } = "0.0.1";
}

public class ApplyPrerequisitesRequest
{
    public string[]? DebugLearningObjectiveIds { get; set; }
    public string? ApiRequirement { get; set; } = "0.0.1";
}

/// <summary>
/// One envelope for different entry types; T sets the element type. Entries is null until filled,
/// so check for null as well as for an empty array.
/// </summary>
public class LearningProgressionResponse<T>
{
    public T[]? Entries { get; set; }
}

public class StandardUnitProgressEntry
{
    public string? Name { get; set; }
    public int Order { get; set; }
    public uint? SuId { get; set; }
    public bool IsCurrent { get; set; }
    public bool Focused { get; set; }
    public float Progress { get; set; }
    public string? Image { get; set; }
    public uint[]? LoIds { get; set; }
}

public class LearningUnitEntry
{
    public uint LoId { get; set; }
    public string? Lo { get; set; }
    public string? Image { get; set; }
    public string? Desc { get; set; }
}

public class LOProgressEntry
{
    public uint LouId { get; set; }
    public uint LoId { get; set; }
    public string? Lo { get; set; }
    public string? Image { get; set; }
    public string? Desc { get; set; }
    /// <summary>
    /// Complete, Answered and Correct are nullable, so null (nothing reported) stays apart from
    /// false or 0.
    /// </summary>
    public bool? Complete { get; set; }
    public int? Answered { get; set; }
    public int? Correct { get; set; }
    public bool IsCurrent { get; set; }
}

public class GradeProgressEntry
{
    public string? StandardId { get; set; }
    public int GradeLevel { get; set; }
}

public class LearningProgressionData
{
    /// <summary>
    /// A nested object that holds only an id; check both Lou and its Id for null before use.
    /// </summary>
    public LearningObjectiveUnit? Lou { get; set; }
    public uint? LearningObjectiveId { get; set; }
    public uint? SubjectId { get; set; }
    public string? StandardId { get; set; }
    public string? StandardLabel { get; set; }
    public int? GradeLevel { get; set; }
}

public class LearningObjectiveUnit
{
    public uint? Id { get; set; }
}

public class StandardUnitCompleted
{
    public uint? StandardUnitId { get; set; }
    public string? StandardId { get; set; }
    public string? UnitName { get; set; }
    public string? ImageKey { get; set; }
    /// <summary>The time as the service writes it.</summary>
    public string? CompletedAt { get; set; }
}

public class LoProgression
{
    public string? Title { get; set; }
    public string? Unit { get; set; }
    public string? LearningObjective { get; set; }
    public bool LoComplete { get; set; }
    public LoProgress? LoProgress { get; set; }
    public bool UnitComplete { get; set; }
}

/// <summary>
/// Start, End and Max all default to 0 and nothing here orders them, so test Max before dividing by
/// it.
/// </summary>
public class LoProgress
{
    public float Start { get; set; }
    public float End { get; set; }
    public float Max { get; set; }
}
