/*
 * Holds the bodies sent for assignment operations: listing, creating and playing assignments,
 * joining or leaving a teacher, and answering questions. Defaults written on the members go out
 * unless the caller replaces them, so changing one changes what callers send without any edit on
 * their side. Ids are text in some requests and numbers in others, so check the member's type
 * before passing an id along.
 */
using Newtonsoft.Json;

namespace Qel.Zentrel.Models.Assignments;

public class SetAssignmentProgressionModeRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public long? TeacherUserId { get; set; }
    public long? AssignmentId { get; set; }
    public string? SubjectArea { get; set; }
    /// <summary>The progression is that of the maths camp.</summary>
    public bool? MathTollard { get; set; }
}

public class UpdatePlayerActivityRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public long? PlayerActivityId { get; set; }
    /// <summary>
    /// Unsigned, while PlayerActivity.TotalPlaytimeSec is a signed number. Check for a negative
    /// before casting, since an unchecked cast turns -1 into 4294967295.
    /// </summary>
    public uint? TotalPlaytimeSec { get; set; }
    public uint? ProgressPercent { get; set; }
}

public class GetAssignmentsRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public List<string>? TeacherIds { get; set; }
    public bool IncludeSelf { get; set; }
}

public class RegisterClientRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? AssignmentId { get; set; }
}

public class AssignmentPlayRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? AssignmentId { get; set; }
    /// <summary>
    /// True unless the caller clears it, unlike an ordinary bool, which would start as false.
    /// </summary>
    public bool Velmora { get; set; } = true;
    public string? RegisteredClient { get; set; }
}

public class ActivateActivityRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? PlayerActivityId { get; set; }
    public Crt? Crt { get; set; }
    public Ui? Ui { get; set; }
    public string? RegisteredClient { get; set; }
}

/// <summary>Activation stamp.</summary>
public class Crt
{
    public int Time { get; set; }
    public int Tz { get; set; }
}

/// <summary>Activation stamp; sent as 0, null, 0.</summary>
public class Ui
{
    /// <summary>
    /// A new Ui already has the values 0, null and 0, so the caller need not set any member.
    /// </summary>
    public int Fa { get; set; }
    public string? Ufa { get; set; }
    public int Uft { get; set; }
}

public class JoinTeacherRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? TeacherCode { get; set; }
}

public class LeaveTeacherRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? TeacherCode { get; set; }
}

public class CreateAssignmentRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    /// <summary>
    /// Sent as "vlm_generated" unless the caller chooses another mode.
    /// </summary>
    public string? Mode { get; set; } = "vlm_generated";
    public DateTime? StartTime { get; set; }
    public DateTime? EndTime { get; set; }
    /// <summary>
    /// On by default, so a caller who wants no automatic start must set it to false.
    /// </summary>
    public bool AutoStart { get; set; } = true;
    /// <summary>
    /// A number, whereas LearningObjective.Id is text, so an id taken from there must be parsed
    /// first.
    /// </summary>
    public long? InitialLearningObjectiveId { get; set; }
    public CreateAssignmentActivity[]? Activities { get; set; }

    /// <summary>The name the class sees; the service numbers the teacher's assignments when none is given.</summary>
    public string? Name { get; set; }
}

public class CreateAssignmentActivity
{
    public string? Type { get; set; }
    public long? MiniGameId { get; set; }
    public int? Order { get; set; }
    public long? LearningObjectiveId { get; set; }

    /// <summary>For a timed play in the world ("VELMORA_ACTIVITY"): how long the child plays.</summary>
    public int? PlayDurationSeconds { get; set; }
}

public class AnswerQuestionRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? PlayerActivityId { get; set; }
    public string? ActivityQuestionId { get; set; }
    public string? AnswerId { get; set; }
    /// <summary>
    /// Each pair is written with the keys "K" and "V"; null when the caller sets no map.
    /// </summary>
    public KeyValue[]? AnswersMap { get; set; }
    public string? RegisteredClient { get; set; }
}

/// <summary>A pair in an answers map or a phrase table, with the short names "K" and "V".</summary>
public class KeyValue
{
    /// <summary>
    /// Json.NET naming strategies leave explicit names alone unless told to override them, which
    /// keeps the capital letter. Since the name comes from nameof, renaming the property would
    /// rename the JSON key too.
    /// </summary>
    [JsonProperty(nameof(K))]
    public string? K { get; set; }

    [JsonProperty(nameof(V))]
    public string? V { get; set; }
}

public class GetAssignmentInfoRequest
{
    /// <summary>
    /// Has no default, unlike the ApiRequirement of CreateAssignmentRequest and its neighbours, so
    /// it stays null until the caller sets it.
    /// </summary>
    public string? ApiRequirement { get; set; }
}
