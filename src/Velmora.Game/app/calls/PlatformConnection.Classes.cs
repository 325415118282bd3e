using Newtonsoft.Json.Linq;
using Qel.Core.Vorn;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

// The teacher, class and assignment calls for code that has its host: the class's screens and the
// plays of its assignments reach the service of their own run, never the thread's.
public sealed partial class PlatformConnection
{
    /// <summary>The teacher, class and assignment calls of <paramref name="host"/>'s run.</summary>
    public static ClassCalls ClassesOf(GameHost host) => GatewayOf(host).Classes;

    /// <summary>The calls of one run; replies come on the main thread and are dropped once their owner is gone.</summary>
    public readonly struct ClassCalls(GameContext run) : IEquatable<ClassCalls>
    {
        private readonly GameContext _run = run;

        /// <summary>The service's address, where its wrapper page and the assignment player are.</summary>
        public string AuthenticationHost => In(_run)?._config?.AuthenticateHost ?? "";

        /// <summary>The cookies the service set for <paramref name="url"/>'s site, for a web view that shows its pages.</summary>
        public IReadOnlyList<System.Net.Cookie> ServiceCookiesFor(string url) =>
            In(_run)?._config?.Network is Qel.Zentrel.Client.ICookieSource source && Uri.TryCreate(url, UriKind.Absolute, out var uri)
                ? source.Cookies.GetCookies(uri).Cast<System.Net.Cookie>().Where(c => !c.Expired).ToList()
                : [];

        /// <summary>Whether the start came by a teacher's link and no screen has told that start apart yet; telling it clears it.</summary>
        public bool TakeStartupAssignmentFlow()
        {
            var state = SideOf(_run).State;
            var was = state.IsStartupAssignmentFlow;
            state.IsStartupAssignmentFlow = false;
            return was;
        }

        /// <summary>The session's teachers with their assignments, as the start data gave them (none before it came).</summary>
        public AssignmentsResponse? SessionAssignments => SideOf(_run).Api?.Store.AssignmentData;

        public void TeacherList(ReferenceCallback<JObject?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.AssignmentsApi.GetTeacherList(Svc(reply), TextFailure(fail)));

        public void TeacherAssignments(string teacherId, ReferenceCallback<JObject?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.AssignmentsApi.GetTeacherAssignments(teacherId, Svc(reply), TextFailure(fail)));

        public void JoinTeacher(string code, ReferenceCallback<JObject?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.AssignmentsApi.JoinTeacher(code, Svc(reply), TextFailure(fail)));

        public void LeaveTeacher(string code, ReferenceCallback<JObject?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.AssignmentsApi.LeaveTeacher(code, Svc(reply), TextFailure(fail)));

        /// <summary>Registers the game as the assignment's client; a failure gives the service's error and message.</summary>
        public void RegisterClient(string assignmentId, ReferenceCallback<JObject?> reply, Action<string, string?> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Pair(onError), (api, _) => api.AssignmentsApi.RegisterClient(assignmentId, Svc(reply), (error, message) => onError(error ?? "", message)));

        public void AssignmentPlay(string assignmentId, ReferenceCallback<JObject?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.AssignmentsApi.AssignmentPlay(assignmentId, Svc(reply), TextFailure(fail)));

        /// <summary>Sets the progression to the teacher's focus in <paramref name="subjectArea"/> ("math" or "science").</summary>
        public void SetFocusMode(long? teacherUserId, string subjectArea, ReferenceCallback<SetAssignmentProgressionModeResponse?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.AssignmentsApi.SetProgressionMode(teacherUserId, null, subjectArea, null, Svc(reply), TextFailure(fail)));

        public void SetProgressionMode(long? teacherUserId, long? assignmentId, bool? isMathTollard, ReferenceCallback<SetAssignmentProgressionModeResponse?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.AssignmentsApi.SetProgressionMode(teacherUserId, assignmentId, null, isMathTollard, Svc(reply), TextFailure(fail)));

        public void UpdatePlayerActivity(long playerActivityId, uint progressPercent, uint playedSeconds, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.AssignmentsApi.UpdatePlayerActivity(playerActivityId, progressPercent, playedSeconds, null, TextFailure(fail)));

        /// <summary>Creates and activates a player activity of <paramref name="type"/> in the assignment context; the reply carries its id.</summary>
        public void CreatePlayerActivity(string type, Dictionary<string, object> data, ReferenceCallback<CreateActivityResponseData?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.VelmoraApi.CreatePlayerActivity(type, ActivityContext.assignment, data, Svc(reply), fail));

        public void CompletePlayerActivity(long playerActivityId, Dictionary<string, object> data, ReferenceCallback<ActivityCompleteResponseData?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.VelmoraApi.CompletePlayerActivity(playerActivityId, data, Svc(reply), fail));

        public bool Equals(ClassCalls other) => ReferenceEquals(_run, other._run);

        public override bool Equals(object? obj) => obj is ClassCalls other && Equals(other);

        public override int GetHashCode() => _run.GetHashCode();

        public static bool operator ==(ClassCalls left, ClassCalls right) => left.Equals(right);

        public static bool operator !=(ClassCalls left, ClassCalls right) => !left.Equals(right);
    }
}
