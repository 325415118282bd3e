/*
 * Carries teacher and assignment requests to the service and reads or sets the session's
 * assignment id. The static methods pass their arguments unchanged to ThreadGateway, and the
 * Gateway methods of the same names do the work. Requests go through Call, which hands the lambda
 * the api and a failure callback, so their outcome arrives by callback and not as a return value.
 * The assignment id members skip Call: they test IsReady, then use Run._api directly and finish at
 * once. The id is kept by that api object, not in a field here.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;

namespace Qel.Velmora.Platform;

// Teachers and their assignments, the assignment client's registration and plays, one-off
// assignments, the progression mode, timed activities, and the session's assignment id.
public sealed partial class PlatformConnection
{
    public static void GetTeacherList(ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.GetTeacherList(callback, onError);

    public static void GetTeacherAssignments(string teacherId, ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.GetTeacherAssignments(teacherId, callback, onError);

    /// <summary>
    /// Unlike its neighbours, the error callback takes two texts. The Gateway method passes service
    /// failures straight to it and turns a null error into an empty string, so (null, "full")
    /// arrives as ("", "full"); the message itself can still be null.
    /// </summary>
    public static void AssignmentRegisterClient(string assignmentId, ReferenceCallback<JObject?>? callback, Action<string, string?>? onError) => ThreadGateway.AssignmentRegisterClient(assignmentId, callback, onError);

    public static void AssignmentPlay(string assignmentId, ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.AssignmentPlay(assignmentId, callback, onError);

    public static void AssignmentActivateActivity(string playerActivityId, ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.AssignmentActivateActivity(playerActivityId, callback, onError);

    public static void AssignmentJoinTeacher(string teacherCode, ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.AssignmentJoinTeacher(teacherCode, callback, onError);

    public static void AssignmentLeaveTeacher(string teacherCode, ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.AssignmentLeaveTeacher(teacherCode, callback, onError);

    /// <summary>
    /// The defaults are repeated on the Gateway method, and this call passes each value explicitly.
    /// Callers of the static method therefore get the defaults written here, and a changed default
    /// has to be changed in both places.
    /// </summary>
    public static void CreateAssignment(CreateAssignmentActivity[] activities, ReferenceCallback<JObject?>? callback, Action<string>? onError, string mode = "vlm_generated", DateTime? startTime = null, DateTime? endTime = null, long? initialLearningObjectiveId = null) => ThreadGateway.CreateAssignment(activities, callback, onError, mode, startTime, endTime, initialLearningObjectiveId);

    public static void CreateAssignment(string type, long? minigameId, ReferenceCallback<JObject?>? callback, Action<string>? onError, string mode = "vlm_generated", DateTime? startTime = null, DateTime? endTime = null, long? initialLearningObjectiveId = null) => ThreadGateway.CreateAssignment(type, minigameId, callback, onError, mode, startTime, endTime, initialLearningObjectiveId);

    public static void SetProgressionMode(long? teacherUserId, long? assignmentId, string? subjectArea, bool? isMathTollard, ReferenceCallback<SetAssignmentProgressionModeResponse?>? callback, Action<string>? onError) => ThreadGateway.SetProgressionMode(teacherUserId, assignmentId, subjectArea, isMathTollard, callback, onError);

    public static void UpdatePlayerActivity(long? playerActivityId, uint? progressPercent, uint? totalPlaytimeSeconds, ReferenceCallback<AckResponseData?>? callback, Action<string>? onError) => ThreadGateway.UpdatePlayerActivity(playerActivityId, progressPercent, totalPlaytimeSeconds, callback, onError);

    public static long GetAssignmentId() => ThreadGateway.GetAssignmentId();

    public static bool HasAssignmentId() => ThreadGateway.HasAssignmentId();

    /// <summary>
    /// Can be true with no assignment id, because a Tollard flow counts as well.
    /// </summary>
    public static bool InTeacherAssignedSession() => ThreadGateway.InTeacherAssignedSession();

    public static void ForceAssignment(bool inAssignment) => ThreadGateway.ForceAssignment(inAssignment);

    public static void TestSetAssignmentId(long assignmentId) => ThreadGateway.TestSetAssignmentId(assignmentId);

    public sealed partial class Gateway
    {
        /// <summary>
        /// Call returns whether the request was sent, as SendHeartbeat uses it, but that result is
        /// dropped here. A caller that must react to a failure has to pass onError.
        /// </summary>
        public void GetTeacherList(ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.GetTeacherList(Svc(callback), TextFailure(fail)));

        public void GetTeacherAssignments(string teacherId, ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.GetTeacherAssignments(teacherId, Svc(callback), TextFailure(fail)));

        /// <summary>Registers this game as the assignment client; a failure gives the service's error and message.</summary>
        public void AssignmentRegisterClient(string assignmentId, ReferenceCallback<JObject?>? callback, Action<string, string?>? onError) =>
            Call(ReadyLogReportPass, CallErrorSink.Pair(onError), (api, _) => api.AssignmentsApi.RegisterClient(assignmentId, Svc(callback),
                onError is null ? null : (error, message) => onError(error ?? "", message)));

        public void AssignmentPlay(string assignmentId, ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.AssignmentPlay(assignmentId, Svc(callback), TextFailure(fail)));

        public void AssignmentActivateActivity(string playerActivityId, ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.ActivateActivity(playerActivityId, Svc(callback), TextFailure(fail)));

        /// <summary>
        /// Takes the teacher's code, while GetTeacherAssignments takes a teacher id. Both are
        /// strings, so the compiler does not notice when they are swapped.
        /// </summary>
        public void AssignmentJoinTeacher(string teacherCode, ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.JoinTeacher(teacherCode, Svc(callback), TextFailure(fail)));

        public void AssignmentLeaveTeacher(string teacherCode, ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.LeaveTeacher(teacherCode, Svc(callback), TextFailure(fail)));

        /// <summary>
        /// Null arguments go to the api as null. The session's own assignment id is not filled in,
        /// so a caller that means the current assignment has to pass it.
        /// </summary>
        public void SetProgressionMode(long? teacherUserId, long? assignmentId, string? subjectArea, bool? isMathTollard, ReferenceCallback<SetAssignmentProgressionModeResponse?>? callback, Action<string>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.SetProgressionMode(teacherUserId, assignmentId, subjectArea, isMathTollard, Svc(callback), TextFailure(fail)));

        /// <summary>
        /// Play time is in whole seconds here, whereas heartbeats count milliseconds: 90000 ms
        /// there is 90 here.
        /// </summary>
        public void UpdatePlayerActivity(long? playerActivityId, uint? progressPercent, uint? totalPlaytimeSeconds, ReferenceCallback<AckResponseData?>? callback, Action<string>? onError) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.UpdatePlayerActivity(playerActivityId, progressPercent, totalPlaytimeSeconds, Svc(callback), TextFailure(fail)));

        /// <summary>
        /// Before the connection is ready HasAssignmentId is false, so IsTollardFlow alone decides.
        /// A true result does not promise that GetAssignmentId gives a usable id.
        /// </summary>
        public bool InTeacherAssignedSession() => HasAssignmentId() || IsTollardFlow;

        /// <summary>
        /// A call made before the connection is ready is dropped without an error or a callback,
        /// and it is not repeated later.
        /// </summary>
        public void ForceAssignment(bool inAssignment)
        {
            // The "!" only quiets the compiler and checks nothing at run time, so IsReady has to
            // be tested before _api is touched.
            if (IsReady) Run._api!.ForceAssignment(inAssignment);
        }

        public void TestSetAssignmentId(long assignmentId)
        {
            // The id is handed on as given, with no range check.
            if (IsReady) Run._api!.TestSetAssignmentId(assignmentId);
        }

        /// <summary>
        /// Sends the activities as the caller built them, including each Order and
        /// LearningObjectiveId. The assignment's initial objective is a separate argument and is
        /// not copied into them; the single-activity overload sets both before it ends here.
        /// </summary>
        public void CreateAssignment(CreateAssignmentActivity[] activities, ReferenceCallback<JObject?>? callback, Action<string>? onError, string mode = "vlm_generated",
            DateTime? startTime = null, DateTime? endTime = null, long? initialLearningObjectiveId = null) =>
            Call(ReadyLogReportPass, onError, (api, fail) => api.AssignmentsApi.CreateAssignment(activities, Svc(callback), TextFailure(fail), mode, startTime, endTime, initialLearningObjectiveId));

        /// <summary>An assignment of one activity (order 1) whose objective is also the assignment's first.</summary>
        public void CreateAssignment(string type, long? minigameId, ReferenceCallback<JObject?>? callback, Action<string>? onError, string mode = "vlm_generated",
            DateTime? startTime = null, DateTime? endTime = null, long? initialLearningObjectiveId = null) =>
            CreateAssignment([new CreateAssignmentActivity { Type = type, MiniGameId = minigameId, Order = 1, LearningObjectiveId = initialLearningObjectiveId }],
                callback, onError, mode, startTime, endTime, initialLearningObjectiveId);

        /// <summary>
        /// Gives -1 while the connection is not ready, otherwise whatever the api holds. Check for
        /// it before using the result as an id in a request.
        /// </summary>
        public long GetAssignmentId() => IsReady ? Run._api!.GetAssignmentId() : -1;

        /// <summary>
        /// False also means "not ready yet", so an early false does not settle that the session has
        /// no assignment.
        /// </summary>
        public bool HasAssignmentId() => IsReady && Run._api!.HasAssignmentId();
    }
}
