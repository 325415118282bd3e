namespace Qel.Zentrel.Models;

public enum FluencyFocusType
{
    ADD10 = 0,
    ADD9 = 1,
    MUL10 = 2,
    MUL12 = 3,
    MUL9 = 4,
    ADD5 = 5,
}

public enum FluencyFactProgressStatusType
{
    FLUENT = 0,
    NOT_FLUENT = 1,
    UNASSESSED = 2,
    NOT_ASSIGNED = 3,
}

/// <summary>Progress of the fact a op b.</summary>
public class FluencyFactStatus
{
    public int a { get; set; }
    public int b { get; set; }
    public Qel.Fluency.FluencyFactOperation op { get; set; }
    public FluencyFactProgressStatusType status { get; set; }
}

/// <summary>
/// One focus set for the player by one instructor. Two focuses are equal when their focus types
/// are equal and both have an instructor with the same id; one without an instructor equals nothing.
/// </summary>
public class FluencyFocus : IEquatable<FluencyFocus>
{
    public FluencyFocusType Focus { get; set; }
    public InstructorUser? InstructorUser { get; set; }

    public bool Equals(FluencyFocus? other)
    {
        return other != null && Focus == other.Focus && InstructorUser != null && other.InstructorUser != null &&
               string.Equals(InstructorUser.Id, other.InstructorUser.Id, StringComparison.Ordinal);
    }

    public override bool Equals(object? obj) => Equals(obj as FluencyFocus);

    public override int GetHashCode() => HashCode.Combine(Focus, InstructorUser?.Id);
}

/// <summary>The list kept as the player's fluency focuses.</summary>
public class FluencyFocusList : Collection<FluencyFocus>
{
}

public class InstructorUser
{
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? Id { get; set; }
    public string? HeadshotImageUrl { get; set; }
    public PlayerAvatar? PlayerAvatar { get; set; }
}

public class FluencyInstructorRequest
{
    public string? InstructorId { get; set; }
}

public class FluencyTrialResultsRequest
{
    public string? InstructorId { get; set; }
    public string? Results { get; set; }
    public string? GameType { get; set; }
}

public class FluencySetSelfFocusRequest
{
    public FluencyFocusType Focus { get; set; }
}
