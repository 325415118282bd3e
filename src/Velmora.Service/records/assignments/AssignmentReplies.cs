/*
 * Holds the reply data of the assignment operations, mostly one result member per type. The three
 * list types only fix the element type of Collection, and AssignmentsResponse brings them
 * together.
 */
using Newtonsoft.Json;
using Qel.Zentrel.Models.LearningProgression;

namespace Qel.Zentrel.Models.Assignments;

public class SetAssignmentProgressionModeResponse
{
    public bool EnableUserSchoolHomeSelection { get; set; }
    public LearningProgressionData? CurrentLearningProgressionData { get; set; }
    public Topic? CurrentLearningDomainTopic { get; set; }
}

/// <summary>Teacher list reply; also the start data "assignments".</summary>
public class AssignmentsResponse
{
    public TeacherList? ListTeachers { get; set; }
    public FocusAreaList? ListFocusAreas { get; set; }
    public FluencyInstructorList? ListFluencyFocuses { get; set; }
}

public class RegisterClientResponse
{
    public string? RegisterClient { get; set; }
}

public class AssignmentPlayResponse
{
    public AssignmentPlay? AssignmentPlay { get; set; }
}

public class ActivateActivityResponse
{
    public bool ActivateActivity { get; set; }
}

public class CreateAssignmentResponse
{
    public Assignment? CreateAssignment { get; set; }
}

public class GetAssignmentInfoResponse
{
    /// <summary>
    /// A number here, while Assignment.Id is text, so comparing the two needs a conversion.
    /// </summary>
    public long AssignmentId { get; set; }
}

/// <summary>Reply data of the join-teacher operation.</summary>
public class JoinTeacherResponse
{
    /// <summary>
    /// The explicit name ties this member to "joinTeacher" in the JSON, so the property can be
    /// renamed without changing the reply format.
    /// </summary>
    [JsonProperty("joinTeacher")]
    public Teacher? JoinTeacher { get; set; }
}

/// <summary>
/// Adds nothing of its own; its members and JSON form come from Collection.
/// </summary>
public class TeacherList : Collection<Teacher>
{
}

public class FocusAreaList : Collection<FocusArea>
{
}

public class FluencyInstructorList : Collection<FluencyInstructor>
{
}
