/*
 * Describes teachers, focus areas and fluency instructors, together with the player's stored
 * choice of teacher and focus area. Computed properties are worked out from the stored members at
 * each read and marked JsonIgnore, which keeps them out of the JSON.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Qel.Zentrel.Models.Assignments;

/// <summary>A teacher of the assignment area.</summary>
public class Teacher
{
    public string? Id { get; set; }
    public string? Code { get; set; }
    public string? FamilyName { get; set; }
    public string? GivenName { get; set; }
    public TeacherUser? User { get; set; }

    /// <summary>The user's display name when present, else the given and family names joined by a blank.</summary>
    [JsonIgnore]
    public string GetName => !string.IsNullOrEmpty(User?.DisplayName) ? User!.DisplayName! : GivenName + " " + FamilyName;
}

public class TeacherUser
{
    public string? Id { get; set; }
    public int? JoinableCount { get; set; }
    public PlayerAvatar? PlayerAvatar { get; set; }
    public Assignment[]? CreatedAssignments { get; set; }
    public string? DisplayName { get; set; }

    /// <summary>
    /// True when at least one created assignment has no end time on its first player assignment, or
    /// has no player assignment. A null array or null entry counts as nothing to do.
    /// </summary>
    public bool HasActiveAssignment() => CreatedAssignments != null && CreatedAssignments.Any(a => a != null && !a.IsComplete());

    /// <summary>
    /// Null and 0 both give false. Only the count is read, not CreatedAssignments, so this can
    /// differ from HasActiveAssignment.
    /// </summary>
    [JsonIgnore]
    public bool HasAssignments => JoinableCount is > 0;
}

public class PlayerAvatar
{
    /// <summary>
    /// Used as a divisor, so it must not be 0; a larger value keeps the same address for longer.
    /// </summary>
    public const int ImageSecondsTTL = 30;

    public string? Id { get; set; }
    public string? HeadshotImageUrl { get; set; }

    /// <summary>The headshot address with a version that changes every 30 seconds, so image caches refresh.</summary>
    [JsonIgnore]
    public string? GetHeadshotImageUrlWithVersion => GetHeadshotImageUrlWithVersionAt(DateTimeOffset.UtcNow);

    /// <summary>
    /// Whole-number division puts each 30 seconds in one slot: Unix seconds 60 to 89 give "?v=2"
    /// and 90 gives "?v=3". Passing the time in makes the result repeatable.
    /// </summary>
    public string? GetHeadshotImageUrlWithVersionAt(DateTimeOffset now) =>
        HeadshotImageUrl == null ? null : HeadshotImageUrl + "?v=" + (now.ToUnixTimeSeconds() / ImageSecondsTTL).ToString(CultureInfo.InvariantCulture);
}

public class FocusArea
{
    public string? Id { get; set; }
    public string? TeacherUserId { get; set; }
    public FocusAreaLearningObjective? LearningObjective { get; set; }
}

public class FocusAreaLearningObjective
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public Subject? Subject { get; set; }
}

public class Subject
{
    public string? Id { get; set; }
    public string? SubjectArea { get; set; }
}

public class FluencyInstructor
{
    public string? Id { get; set; }
    public InstructorUser? InstructorUser { get; set; }
}

/// <summary>The player's assignment choices ("qel.vlm.asgn.usr.setn").</summary>
public class AssignmentUserSettings
{
    /// <summary>
    /// Stored in place of a teacher id, so changing this text would stop saved settings from
    /// matching it.
    /// </summary>
    public const string cTEACHER_NEVER_SELECTED = "cTEACHER_NEVER_SELECTED";

    /// <summary>
    /// Starts as the marker, which lets a reader tell an untouched setting from null.
    /// </summary>
    public string? CurrentTeacherId { get; set; } = cTEACHER_NEVER_SELECTED;
    public string? CurrentFocusAreaId { get; set; }
}
