/*
 * Asks the service where the player stands on the learning path, moves the player along it, and
 * requests progress views and progress e-mails. Static methods forward to ThreadGateway, whose
 * methods run the client call through Call. Two families differ in client and error form: the path
 * decisions use LearningProgressionApi with ReadyLogReport and report failures as text, while the
 * views, e-mails and development operations use VelmoraApi with AliveSilentPass and take the
 * exception itself. Keep a new method within one family, since the variant decides when the call
 * is let through and what the caller hears of a failure.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;

namespace Qel.Velmora.Platform;

// The learning path the service decides: domain and topic, prerequisites, the progress views and the
// progress e-mails (sent to the parents the service has on record; no address leaves the game).
public sealed partial class PlatformConnection
{
    public static void GetCurrentLearningProgression(ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.GetCurrentLearningProgression(callback, onError);

    public static void GetLearningProgressionDomain(string domainId, ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.GetLearningProgressionDomain(domainId, callback, onError);

    /// <summary>
    /// The default for debugDomainId is declared here and again on the gateway method. This
    /// forwarder always passes its own value, so changing only the gateway's default does not
    /// affect static callers.
    /// </summary>
    public static void ChangeLearningProgressionDomain(ReferenceCallback<JObject?>? callback, Action<string>? onError, string? debugDomainId = null) => ThreadGateway.ChangeLearningProgressionDomain(callback, onError, debugDomainId);

    public static void CurrentLearningProgressionTopicHasPrerequisites(ReferenceCallback<JObject?>? callback, Action<string>? onError) => ThreadGateway.CurrentLearningProgressionTopicHasPrerequisites(callback, onError);

    public static void ApplyLearningProgressionPrerequisites(ReferenceCallback<JObject?>? callback, Action<string>? onError, string[]? debugLearningProgressionIds = null) => ThreadGateway.ApplyLearningProgressionPrerequisites(callback, onError, debugLearningProgressionIds);

    public static void SendLearningProgressionEmail(uint? standardUnitId, string? email, ReferenceCallback? onComplete, Action<Exception>? onError) => ThreadGateway.SendLearningProgressionEmail(standardUnitId, email, onComplete, onError);

    public static void SendDomainLearningProgressionEmail(string? learningObjectiveId, string? email, ReferenceCallback? onComplete, Action<Exception>? onError) => ThreadGateway.SendDomainLearningProgressionEmail(learningObjectiveId, email, onComplete, onError);

    public static void GetStandardUnitsProgression(string standardId, int? gradeLevel, ReferenceCallback<LearningProgressionResponse<StandardUnitProgressEntry>?>? onComplete, Action<Exception>? onError) => ThreadGateway.GetStandardUnitsProgression(standardId, gradeLevel, onComplete, onError);

    public static void GetLearningUnitsProgression(uint? standardUnitId, uint[]? learningObjectiveIds, ReferenceCallback<LearningProgressionResponse<LearningUnitEntry>?>? onComplete, Action<Exception>? onError) => ThreadGateway.GetLearningUnitsProgression(standardUnitId, learningObjectiveIds, onComplete, onError);

    // Editor-only and development operations without a service counterpart: they send nothing.
    public static void GetGradeProgression(string standardId, Action<JObject>? onComplete, Action<Exception>? onError) => ThreadGateway.GetGradeProgression(standardId, onComplete, onError);

    public static void GetLOProgression(uint standardUnitId, Action<JObject>? onComplete, Action<Exception>? onError) => ThreadGateway.GetLOProgression(standardUnitId, onComplete, onError);

    public static void ForceCompleteCurrentLearningObjectiveUnit(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) => ThreadGateway.ForceCompleteCurrentLearningObjectiveUnit(toProgressNormalized, onComplete, onError);

    public static void ForceCompleteCurrentStandardUnit(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) => ThreadGateway.ForceCompleteCurrentStandardUnit(toProgressNormalized, onComplete, onError);

    public static void ForceCompleteCurrentDomainTaskOrFocus(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) => ThreadGateway.ForceCompleteCurrentDomainTaskOrFocus(toProgressNormalized, onComplete, onError);

    public static void DeleteAllLearningProgression(Action? onComplete, Action<Exception>? onError) => ThreadGateway.DeleteAllLearningProgression(onComplete, onError);

    public static void DeleteAllDomainProgression(Action? onComplete, Action<Exception>? onError) => ThreadGateway.DeleteAllDomainProgression(onComplete, onError);

    public sealed partial class Gateway
    {
        /// <summary>
        /// Svc turns the callback into the form the client takes and leaves null as null, so a
        /// caller may ask without wanting the reply. The reply is the raw JObject, which may itself
        /// be null.
        /// </summary>
        public void GetCurrentLearningProgression(ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.LearningProgressionApi.GetCurrent(Svc(callback), fail));

        public void GetLearningProgressionDomain(string domainId, ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.LearningProgressionApi.GetDomain(domainId, Svc(callback), fail));

        /// <summary>
        /// The client takes the debug domain last, after both callbacks. With null no particular
        /// domain is named by the caller.
        /// </summary>
        public void ChangeLearningProgressionDomain(ReferenceCallback<JObject?>? callback, Action<string>? onError, string? debugDomainId = null) =>
            Call(ReadyLogReport, onError, (api, fail) => api.LearningProgressionApi.ChangeDomain(Svc(callback), fail, debugDomainId));

        /// <summary>
        /// The client is asked about unmastered prerequisites, which is narrower than the method
        /// name: a topic whose prerequisites are all mastered is not what this looks for. The
        /// answer comes as a JObject, not as a bool.
        /// </summary>
        public void CurrentLearningProgressionTopicHasPrerequisites(ReferenceCallback<JObject?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.LearningProgressionApi.CurrentHasUnmasteredPrerequisites(Svc(callback), fail));

        /// <summary>
        /// A null array and an empty one are both passed on unchanged, so any difference between
        /// them is up to the client.
        /// </summary>
        public void ApplyLearningProgressionPrerequisites(ReferenceCallback<JObject?>? callback, Action<string>? onError, string[]? debugLearningProgressionIds = null) =>
            Call(ReadyLogReport, onError, (api, fail) => api.LearningProgressionApi.ApplyPrerequisites(Svc(callback), fail, debugLearningProgressionIds));

        /// <summary>
        /// The error callback takes the exception, so a caller can look at its type and not only
        /// its message. The unit and the e-mail text go to the client as given, null included, with
        /// no check of either here.
        /// </summary>
        public void SendLearningProgressionEmail(uint? standardUnitId, string? email, ReferenceCallback? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.SendLearningProgressionEmail(standardUnitId, email, Svc(onComplete), fail));

        /// <summary>
        /// The domain counterpart names its subject by a learning objective id, which is a string,
        /// where the other e-mail call takes a numeric standard unit id; the two ids are not
        /// interchangeable.
        /// </summary>
        public void SendDomainLearningProgressionEmail(string? learningObjectiveId, string? email, ReferenceCallback? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.SendDomainLearningProgressionEmail(learningObjectiveId, email, Svc(onComplete), fail));

        /// <summary>
        /// The bool that Call returns is dropped in these void methods. When a silent gate stops a
        /// call, neither callback runs, so a screen that waits for one of them needs its own
        /// readiness check.
        /// </summary>
        public void GetStandardUnitsProgression(string standardId, int? gradeLevel, ReferenceCallback<LearningProgressionResponse<StandardUnitProgressEntry>?>? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.GetStandardUnitsProgression(standardId, gradeLevel, Svc(onComplete), fail));

        /// <summary>
        /// Both filters may be null and neither is checked against the other, so a call with both
        /// set, or with none, still reaches the client.
        /// </summary>
        public void GetLearningUnitsProgression(uint? standardUnitId, uint[]? learningObjectiveIds, ReferenceCallback<LearningProgressionResponse<LearningUnitEntry>?>? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.GetLearningUnitsProgression(standardUnitId, learningObjectiveIds, Svc(onComplete), fail));

        /// <summary>
        /// From here on the completions are plain Actions handed over without Svc. No owner is
        /// attached to them here, so a callback that touches a screen should check that the screen
        /// still exists.
        /// </summary>
        public void GetGradeProgression(string standardId, Action<JObject>? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.GetGradeProgression(standardId, onComplete, fail));

        public void GetLOProgression(uint standardUnitId, Action<JObject>? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.GetLOProgression(standardUnitId, onComplete, fail));

        /// <summary>
        /// The progress value is neither clamped nor checked on the way: 1.5 reaches the client as
        /// 1.5. The same holds for the two methods after this one.
        /// </summary>
        public void ForceCompleteCurrentLearningObjectiveUnit(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.ForceCompleteCurrentLearningObjectiveUnit(toProgressNormalized, onComplete, fail));

        public void ForceCompleteCurrentStandardUnit(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.ForceCompleteCurrentStandardUnit(toProgressNormalized, onComplete, fail));

        /// <summary>
        /// The domain path has its own client operation; completing a standard unit does not call
        /// it, and this does not call the standard unit's.
        /// </summary>
        public void ForceCompleteCurrentDomainTaskOrFocus(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.ForceCompleteCurrentDomainTaskOrFocus(toProgressNormalized, onComplete, fail));

        /// <summary>
        /// Learning progression and domain progression are deleted by separate calls. A full reset
        /// has to make both, and each reports its own completion and failure.
        /// </summary>
        public void DeleteAllLearningProgression(Action? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.DeleteAllLearningProgression(onComplete, fail));

        public void DeleteAllDomainProgression(Action? onComplete, Action<Exception>? onError) =>
            Call(AliveSilentPass, onError, (api, fail) => api.VelmoraApi.DeleteAllDomainProgression(onComplete, fail));
    }
}
