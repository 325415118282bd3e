/*
 * Gives the game its fact-fluency calls: the chosen instructor, sessions, trial results, fact
 * statuses and focuses. Most static methods only forward to the same-named method of
 * ThreadGateway, which works on the root client of its own Run. Questions the client answers at
 * once check readiness first and return a fallback before the session has started. Requests that
 * need a reply go through Call with the ReadyLogReport variant and answer through callbacks, so
 * their void return says nothing about the outcome.
 */
using Qel.Zentrel.Models;

namespace Qel.Velmora.Platform;

// Fact-fluency sessions, trials, fact statuses and focuses, over the fluency client.
public sealed partial class PlatformConnection
{
    public static bool HasValidFluencyInstructor() => ThreadGateway.HasValidFluencyInstructor();

    public static void SetFluencyInstructorId(string? instructorId) => ThreadGateway.SetFluencyInstructorId(instructorId);

    public static bool HasAssessedFacts() => ThreadGateway.HasAssessedFacts();

    public static string? GetFluencyInstructorId() => ThreadGateway.GetFluencyInstructorId();

    public static FluencyFocusType GetFluencyInstructorFocus() => ThreadGateway.GetFluencyInstructorFocus();

    public static void GetFluencySession(ReferenceCallback<int>? callback, Action<string>? onError) => ThreadGateway.GetFluencySession(callback, onError);

    public static void GetFluencySessionActivity(ReferenceCallback<string?>? callback, Action<string>? onError) => ThreadGateway.GetFluencySessionActivity(callback, onError);

    public static void PutFluencyTrials(string results, ReferenceCallback<int>? callback, Action<string>? onError) => ThreadGateway.PutFluencyTrials(results, callback, onError);

    public static void RestartFluencySession(ReferenceCallback? callback, Action<string>? onError) => ThreadGateway.RestartFluencySession(callback, onError);

    public static void GetFluencyFactProgressStatuses(FluencyFocusType fluencyFocusType, ReferenceCallback<List<FluencyFactStatus>>? callback, Action<string>? onError) => ThreadGateway.GetFluencyFactProgressStatuses(fluencyFocusType, callback, onError);

    public static void ListFluencyFocuses(Action<FluencyFocusList?>? callback, Action<string>? onError) => ThreadGateway.ListFluencyFocuses(callback, onError);

    public static void SetSelfFluencyFocus(FluencyFocusType focus, ReferenceCallback? callback, Action<string>? onError) => ThreadGateway.SetSelfFluencyFocus(focus, callback, onError);

    public static void DeleteAllFluencyData(ReferenceCallback<string?>? callback, Action<string>? onError) => ThreadGateway.DeleteAllFluencyData(callback, onError);

    /// <summary>
    /// Reads the client of ThisRun directly instead of going through a Gateway. The IsReady test
    /// comes first because the root client may be null before the session, so callers must handle a
    /// null list.
    /// </summary>
    internal static List<FluencyFactStatus>? GetAddSubtractFactProgressStatuses() => IsReady ? ThisRun._api!.FluencyApi.GetAddSubtractFactProgressStatuses() : null;

    internal static List<FluencyFactStatus>? GetMultipleDivideFactProgressStatuses() => IsReady ? ThisRun._api!.FluencyApi.GetMultipleDivideFactProgressStatuses() : null;

    public sealed partial class Gateway
    {
        /// <summary>
        /// The gate also requires a root client, which is what makes the null-forgiving access
        /// after it hold. Before the session the answer is false, the same as for a missing
        /// instructor.
        /// </summary>
        public bool HasValidFluencyInstructor() => Admits(CallGate.ReadySilent) && Run._api!.FluencyApi.HasValidInstructor();

        /// <summary>
        /// An id given before the session is dropped without an error and is not kept for later, so
        /// the caller has to set it again once the session has started.
        /// </summary>
        public void SetFluencyInstructorId(string? instructorId)
        {
            if (Admits(CallGate.ReadySilent)) Run._api!.FluencyApi.SetInstructorId(instructorId);
        }

        /// <summary>
        /// False means either that no facts were assessed or that the session has not started;
        /// check readiness separately where the difference matters.
        /// </summary>
        public bool HasAssessedFacts() => Admits(CallGate.ReadySilent) && Run._api!.FluencyApi.HasAssessedFacts();

        /// <summary>The selected instructor's id, or none before the session or without an instructor.</summary>
        public string? GetFluencyInstructorId() => IsReady && HasValidFluencyInstructor() ? Run._api!.FluencyApi.GetInstructorId() : null;

        /// <summary>
        /// Unlike the id, the focus is read without asking for a valid instructor. Before the
        /// session it is ADD10, which a caller cannot tell from an instructor who really chose
        /// ADD10.
        /// </summary>
        public FluencyFocusType GetFluencyInstructorFocus() => IsReady ? Run._api!.FluencyApi.GetInstructorFocus() : FluencyFocusType.ADD10;

        /// <summary>
        /// The callback is a plain Action and goes to the client as it is, without Svc, so no owner
        /// is attached to it here.
        /// </summary>
        public void ListFluencyFocuses(Action<FluencyFocusList?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.ListFluencyFocuses(callback, fail));

        /// <summary>
        /// The client gets fail and not onError: fail is never null and carries the failure
        /// handling of the variant, while onError may be null and takes only a text.
        /// </summary>
        public void SetSelfFluencyFocus(FluencyFocusType focus, ReferenceCallback? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.SetSelfFluencyFocus(focus, Svc(callback), fail));

        /// <summary>Deletes the player's fluency data (the camp's debug reset); the production service refuses it.</summary>
        public void DeleteAllFluencyData(ReferenceCallback<string?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.DeleteAllFluencyData(Svc(callback), fail));

        public void GetFluencySession(ReferenceCallback<int>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.GetFluencySession(Svc(callback), fail));

        public void GetFluencySessionActivity(ReferenceCallback<string?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.GetFluencySessionActivity(Svc(callback), fail));

        /// <summary>
        /// The results text is passed on unread, so a malformed one is not caught here.
        /// </summary>
        public void PutFluencyTrials(string results, ReferenceCallback<int>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.PutFluencyTrials(results, Svc(callback), fail));

        public void RestartFluencySession(ReferenceCallback? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.RestartFluencySession(Svc(callback), fail));

        public void GetFluencyFactProgressStatuses(FluencyFocusType fluencyFocusType, ReferenceCallback<List<FluencyFactStatus>>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.GetFluencyFactProgressStatuses(fluencyFocusType, Svc(callback), fail));
    }
}
