/*
 * Carries the assignment requests of one client and remembers the registration that playing needs.
 * Most operations go through Send, which turns a missing reply or an executor failure into a text
 * for onError and leaves the refusal check to the operation's own handler, often Complete or
 * CompleteWithMessage. RegisterClient must succeed before AssignmentPlay, because its reply fills
 * the field that the play, activate and answer requests carry; ClearCache empties it again.
 * Setting the progression mode also writes the returned progress into the shared user store. The
 * user settings bypass Send and go through the dynamic state client.
 */
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.Assignments;

/// <summary>
/// Teacher assignments: progression mode, joining teachers, listing and creating assignments,
/// registering as the assignment's client, playing it and answering its questions. Failures reach
/// the caller as message texts; nothing here throws.
/// </summary>
public sealed class Api : DisposableBase
{
    /// <summary>
    /// Loading and saving share this key, so changing it would make settings saved under the old
    /// key unreachable from here.
    /// </summary>
    public const string _AssignmentUserSettingsDataKey = "qel.vlm.asgn.usr.setn";
    /// <summary>
    /// Used by CreateAssignment only when neither the caller nor the user store supplies a learning
    /// objective.
    /// </summary>
    public const long DefaultLearningObjectiveId = 4093;

    private readonly IServiceInterface serviceInterface;
    private readonly StateApi _stateApi;
    private readonly UserDataStore _store;
    private readonly IClientHooks _hooks;
    private readonly Func<DateTime> _utcNow;
    /// <summary>
    /// Written by a successful RegisterClient, sent with the play, activate and answer requests,
    /// and set to null by ClearCache. Null means no registration is held.
    /// </summary>
    private string? _registeredClient;

    public Api(IServiceInterface serviceInterface, StateApi stateApi, UserDataStore store, IClientHooks hooks, Func<DateTime>? utcNow = null)
    {
        this.serviceInterface = serviceInterface;
        _stateApi = stateApi;
        _store = store;
        _hooks = hooks;
        // The default clock is a function, so the hooks are asked for the time at each call and
        // the result is converted to UTC. Passing another function lets a caller fix the time.
        _utcNow = utcNow ?? (() => hooks.LocalNow.UtcDateTime);
    }

    /// <summary>The registration of the assignment being played, or null.</summary>
    public string? RegisteredClient => _registeredClient;

    public void SetProgressionMode(long? teacherUserId, long? assignmentId, string? subjectArea, bool? mathTollard, ReferenceCallback<SetAssignmentProgressionModeResponse?>? onComplete, Action<string?>? onError) =>
        Send<SetAssignmentProgressionModeResponse, SetAssignmentProgressionModeRequest>("/zentrel/assignment/set_progression_mode",
            new SetAssignmentProgressionModeRequest { TeacherUserId = teacherUserId, AssignmentId = assignmentId, SubjectArea = subjectArea, MathTollard = mathTollard },
            "[SetProgressionMode] ", false,
            reply =>
            {
                // A refusal leaves the store and the hooks untouched. The error code goes only to
                // the log; the caller receives the service's message, which may be null.
                if (!reply.Success)
                {
                    Log.Error("[SetProgressionMode] Failed: " + reply.Error + " - " + reply.Message);
                    onError?.Invoke(reply.Message);
                    return;
                }

                var data = reply.Data;
                // A successful reply without data is still a success: nothing is stored and
                // onComplete receives null.
                if (data != null)
                {
                    // Passed on for any reply with data, whereas the two progress values below are
                    // written only when present.
                    _hooks.UpdateEnableUserHomeSchoolSelection(data.EnableUserSchoolHomeSelection);
                    if (data.CurrentLearningProgressionData != null)
                    {
                        // A null in the reply means the stored value stays, so a reply that
                        // carries only one of the two parts does not wipe the other.
                        _store.CurrentLearningProgressionData = data.CurrentLearningProgressionData;
                    }

                    if (data.CurrentLearningDomainTopic != null)
                    {
                        _store.CurrentLearningDomainTopic = data.CurrentLearningDomainTopic;
                    }
                }

                // Called after the store is updated, so a callback that reads the store sees the
                // new progression.
                onComplete?.Invoke(data);
            }, onError);

    public void UpdatePlayerActivity(long? playerActivityId, uint? progressPercent, uint? totalPlaytimeSec, ReferenceCallback<AckResponseData?>? onComplete, Action<string?>? onError) =>
        Send<AckResponseData, UpdatePlayerActivityRequest>("/zentrel/assignment/update_player_activity",
            new UpdatePlayerActivityRequest { PlayerActivityId = playerActivityId, ProgressPercent = progressPercent, TotalPlaytimeSec = totalPlaytimeSec },
            "[UpdateVelmoraPlayerActivity] ", false, reply => onComplete?.Invoke(reply.Data), onError);

    /// <summary>
    /// No teacher ids are sent, and a user who is a teacher is included by the store's flag. On
    /// refusal the caller gets the bare error code, or an empty text instead of null when there is
    /// none.
    /// </summary>
    public void GetTeacherList(ReferenceCallback<JObject?>? onComplete, Action<string?>? onError) =>
        Send<JObject, GetAssignmentsRequest>("/zentrel/assignment/get_teacher_list", new GetAssignmentsRequest { TeacherIds = null, IncludeSelf = _store.IsTeacher },
            "[GetTeacherList] ", false, reply => Complete(reply, onComplete, onError, reply.Error ?? string.Empty), onError);

    /// <summary>
    /// The single id is wrapped in a list because the request type is shared with GetTeacherList. A
    /// refusal reaches the caller as the tagged text with the error code, not as the service's
    /// message.
    /// </summary>
    public void GetTeacherAssignments(string teacherId, ReferenceCallback<JObject?>? onComplete, Action<string?>? onError) =>
        Send<JObject, GetAssignmentsRequest>("/zentrel/assignment/get_teacher_assignments", new GetAssignmentsRequest { TeacherIds = new List<string> { teacherId }, IncludeSelf = _store.IsTeacher },
            "[GetTeacherAssignments] ", true, reply => Complete(reply, onComplete, onError, "[GetTeacherAssignments] Failed: " + reply.Error), onError);

    /// <summary>
    /// Calls the executor directly instead of using Send, because its onError takes two texts: the
    /// error code and the message.
    /// </summary>
    public void RegisterClient(string assignmentId, ReferenceCallback<JObject?>? onComplete, Action<string?, string?>? onError)
    {
        serviceInterface.ExecuteServiceRequestAsync<JObject, RegisterClientRequest>("/zentrel/assignment/register_client", new RegisterClientRequest { AssignmentId = assignmentId },
            reply =>
            {
                // A missing reply ends here too, and then both texts given to onError are null.
                if (reply == null || !reply.Success)
                {
                    Log.Error("[RegisterClient] Failed: " + reply?.Error + " - " + reply?.Message);
                    onError?.Invoke(reply?.Error, reply?.Message);
                    return;
                }

                // Stored before onComplete runs, so the callback can call AssignmentPlay at once.
                // A success without data, or without a client value in it, overwrites an earlier
                // registration with null.
                _registeredClient = reply.Data?.ToObject<RegisterClientResponse>(Qel.Zentrel.JexonDeserializer.Mapper)?.RegisterClient;
                onComplete?.Invoke(reply.Data);
            },
            e =>
            {
                Log.Error("[RegisterClient] " + e.Message);
                // The exception's message takes the place of the error code, and the second text
                // is null because the service sent none.
                onError?.Invoke(e.Message, null);
            },
            ContentType.JSON,
            Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void AssignmentPlay(string assignmentId, ReferenceCallback<JObject?>? onComplete, Action<string?>? onError)
    {
        // Checked locally so that no play request leaves without a registration. Callers have to
        // wait for RegisterClient's onComplete; before that they get the fixed text
        // client_not_registered and nothing is sent.
        if (string.IsNullOrEmpty(_registeredClient))
        {
            Log.Error("Assignment client must be Registered first!");
            onError?.Invoke("client_not_registered");
            return;
        }

        Send<JObject, AssignmentPlayRequest>("/zentrel/assignment/assignment_play", new AssignmentPlayRequest { AssignmentId = assignmentId, Velmora = true, RegisteredClient = _registeredClient },
            "[AssignmentPlay] ", true, reply => Complete(reply, onComplete, onError, "[AssignmentPlay] Failed: " + reply.Error), onError);
    }

    /// <summary>
    /// Sends whatever registration is held, including null, since only AssignmentPlay checks for
    /// one. At 14:37 local time the request's Tz is 37.
    /// </summary>
    public void ActivateActivity(string playerActivityId, ReferenceCallback<JObject?>? onComplete, Action<string?>? onError)
    {
        // The service reads Tz as the minute of the local clock; kept as it is on the wire.
        var request = new ActivateActivityRequest
        {
            PlayerActivityId = playerActivityId,
            Crt = new Crt { Time = 0, Tz = _hooks.LocalNow.Minute },
            Ui = new Ui { Fa = 0, Ufa = null, Uft = 0 },
            RegisteredClient = _registeredClient,
        };
        Send<JObject, ActivateActivityRequest>("/zentrel/assignment/activate_activity", request,
            "[ActivateActivity] ", true, reply => Complete(reply, onComplete, onError, "[ActivateActivity] Failed: " + reply.Error), onError);
    }

    /// <summary>
    /// A refusal goes through CompleteWithMessage, so the caller gets the service's message itself,
    /// without the tag that most other operations here put before an error code.
    /// </summary>
    public void JoinTeacher(string teacherCode, ReferenceCallback<JObject?>? onComplete, Action<string?>? onError) =>
        Send<JObject, JoinTeacherRequest>("/zentrel/assignment/join_teacher", new JoinTeacherRequest { TeacherCode = teacherCode },
            "[JoinTeacher] ", true, reply => CompleteWithMessage(reply, "[JoinTeacher] Failed ", onComplete, onError), onError);

    /// <summary>
    /// Answers in the same way as JoinTeacher, and leaves the held client registration as it is.
    /// </summary>
    public void LeaveTeacher(string teacherCode, ReferenceCallback<JObject?>? onComplete, Action<string?>? onError) =>
        Send<JObject, LeaveTeacherRequest>("/zentrel/assignment/leave_teacher", new LeaveTeacherRequest { TeacherCode = teacherCode },
            "[LeaveTeacher] ", true, reply => CompleteWithMessage(reply, "[LeaveTeacher] Failed ", onComplete, onError), onError);

    public void CreateAssignment(CreateAssignmentActivity[] activities, ReferenceCallback<JObject?>? onComplete, Action<string?>? onError, string? mode, DateTime? startTime = null, DateTime? endTime = null, long? initialLearningObjectiveId = null)
    {
        // Read once, so that with both times left out the start and end are exactly 60 minutes
        // apart, such as 10:00 and 11:00 UTC.
        var now = _utcNow();
        // The learning objective is taken from the first source that has one: the caller's
        // argument, then the store's current objective, then 4093. Only null moves on to the next
        // source, so an explicit 0 is sent as 0.
        var request = new CreateAssignmentRequest
        {
            Mode = mode,
            StartTime = startTime ?? now,
            EndTime = endTime ?? now.AddMinutes(60),
            AutoStart = true,
            InitialLearningObjectiveId = initialLearningObjectiveId ?? _store.GetLearningCurrentLearningObjectiveId() ?? DefaultLearningObjectiveId,
            Activities = activities,
        };
        Send<JObject, CreateAssignmentRequest>("/zentrel/assignment/create_assignment", request,
            "[CreateAssignment] ", true, reply => Complete(reply, onComplete, onError, "[CreateAssignment] Failed: " + reply.Error), onError);
    }

    public void AnswerQuestion(string playerActivityId, string activityQuestionId, ReferenceCallback<JObject?>? onComplete, Action<string?>? onError, string? answerId, Qel.Zentrel.Models.Assignments.KeyValue[]? answersMap)
    {
        // The single answer and the answer map are both passed on as given, without a check that
        // one is set. The held registration goes along, null when there is none.
        var request = new AnswerQuestionRequest { PlayerActivityId = playerActivityId, ActivityQuestionId = activityQuestionId, AnswerId = answerId, AnswersMap = answersMap, RegisteredClient = _registeredClient };
        Send<JObject, AnswerQuestionRequest>("/zentrel/assignment/answer_question", request,
            "[AnswerQuestion] ", true, reply => Complete(reply, onComplete, onError, "[AnswerQuestion] Failed: " + reply.Error), onError);
    }

    /// <summary>
    /// Works with the state client directly, so failures arrive as exceptions rather than as the
    /// message texts used by the assignment requests.
    /// </summary>
    public void LoadAssignmentUserSettings(int version, ReferenceCallback<AssignmentUserSettings?>? onComplete, Action<Exception>? onError) =>
        _stateApi.Load(version, _AssignmentUserSettingsDataKey, onComplete, onError);

    public void SaveAssignmentUserSettings(int version, AssignmentUserSettings settings, ReferenceCallback<bool>? onComplete, Action<Exception>? onError) =>
        _stateApi.Save(version, _AssignmentUserSettingsDataKey, settings, onComplete, onError);

    /// <summary>Forgets the previous user's registration (sign-out), so the next child's requests never carry it.</summary>
    public void ClearCache() => _registeredClient = null;

    /// <summary>
    /// Shared ending for operations that need no extra work on success. The failure text is built
    /// by the caller before this method runs, so it exists on success too and is then ignored. Data
    /// may be null even when the reply succeeded.
    /// </summary>
    private static void Complete<T>(ServiceResponse<T> reply, ReferenceCallback<T?>? onComplete, Action<string?>? onError, string failure)
    {
        if (!reply.Success)
        {
            onError?.Invoke(failure);
            return;
        }

        onComplete?.Invoke(reply.Data);
    }

    /// <summary>
    /// Differs from Complete in that the error code and message are logged here and the caller
    /// receives only the service's message. The prefix must end with a space, because the code is
    /// appended directly.
    /// </summary>
    private static void CompleteWithMessage(ServiceResponse<JObject> reply, string logPrefix, ReferenceCallback<JObject?>? onComplete, Action<string?>? onError)
    {
        if (!reply.Success)
        {
            Log.Error(logPrefix + reply.Error + " " + reply.Message);
            onError?.Invoke(reply.Message);
            return;
        }

        onComplete?.Invoke(reply.Data);
    }

    /// <summary>
    /// Calls onReply only with a reply that is present, but that reply may still be a refusal, so
    /// handlers have to check Success themselves. The tag starts the log lines and the no-reply
    /// text, so it carries its own trailing space.
    /// </summary>
    private void Send<TResponse, TRequest>(string path, TRequest request, string tag, bool logReply, Action<ServiceResponse<TResponse>> onReply, Action<string?>? onError)
    {
        serviceInterface.ExecuteServiceRequestAsync<TResponse, TRequest>(path, request,
            reply =>
            {
                if (logReply)
                {
                    // Logged before the null check, so a missing reply also leaves a line, as
                    // False.
                    Log.Info(tag + (reply != null && reply.Success ? "True" : "False"));
                }

                // Handlers read the reply without a null check, so a missing one must stop here.
                // JoinTeacher's caller, for instance, receives "[JoinTeacher] no reply".
                if (reply == null)
                {
                    onError?.Invoke(tag + "no reply");
                    return;
                }

                onReply(reply);
            },
            e =>
            {
                Log.Error(tag + e.Message);
                // Only the message text is handed over; the exception's type and stack do not
                // reach the caller.
                onError?.Invoke(e.Message);
            },
            ContentType.JSON,
            Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }
}
