/*
 * Gives a caller that holds a host the learning, certificate, classroom and minigame requests of
 * that host's run. LearningOf fetches a small value that keeps only the run's context, and each
 * request looks the run's side up again through SideOf, so a sign-in after the value was taken is
 * seen. Requests go through CallOn with one shared variant, which hands the lambda the api and a
 * fail callback. The sink decides how a refusal arrives: Failure passes the exception on, Text
 * passes a string.
 */
using Qel.Core.Vorn;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Classroom;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Leaderboard;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.TeacherData;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

// The learning menu's, the certificate's and the classroom's calls, for code that has a host.
public sealed partial class PlatformConnection
{
    /// <summary>The learning and classroom calls of <paramref name="host"/>'s run.</summary>
    public static LearningCalls LearningOf(GameHost host) => GatewayOf(host).Learning;

    /// <summary>The calls of one run; replies come on the main thread and are dropped once their owner is gone.</summary>
    public readonly struct LearningCalls(GameContext run) : IEquatable<LearningCalls>
    {
        /// <summary>
        /// The value's only state: lookups start from it and equality compares it. No api or store
        /// is cached beside it, so the properties can change their answer between two reads.
        /// </summary>
        private readonly GameContext _run = run;

        /// <summary>The signed-in player's cached data, or null before sign-in.</summary>
        public UserDataStore? Store => SideOf(_run).Api?.Store;

        /// <summary>The signed-in player's id; -1 before sign-in.</summary>
        public long UserId => SideOf(_run) is { LoggedIn: true } side ? side.Api!.GetUserId() : -1;

        /// <summary>
        /// False also stands for "no api yet", so before sign-in it doesn't prove that a parent is
        /// unverified.
        /// </summary>
        public bool HasVerifiedParent => SideOf(_run).Api?.VelmoraApi.HasVerifiedParent() ?? false;

        /// <summary>
        /// A refusal arrives as the exception itself, so the caller can tell kinds of failure
        /// apart. The reply's data may be null and has to be checked.
        /// </summary>
        public void StandardUnits(string standardId, int grade, ReferenceCallback<LearningProgressionResponse<StandardUnitProgressEntry>?> reply, Action<Exception> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Failure(onError), (api, fail) => api.VelmoraApi.GetStandardUnitsProgression(standardId, grade, Svc(reply), fail));

        /// <summary>
        /// Both filters are optional and go to the client as given, null included; nothing here
        /// requires one of them to be set.
        /// </summary>
        public void UnitObjectives(uint? standardUnitId, uint[]? objectiveIds, ReferenceCallback<LearningProgressionResponse<LearningUnitEntry>?> reply, Action<Exception> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Failure(onError), (api, fail) => api.VelmoraApi.GetLearningUnitsProgression(standardUnitId, objectiveIds, Svc(reply), fail));

        /// <summary>The child's current learning path and the domains of their mastery list.</summary>
        public void CurrentProgression(ReferenceCallback<Newtonsoft.Json.Linq.JObject?> reply, Action<Exception> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Failure(onError), (api, fail) => api.LearningProgressionApi.GetCurrent(Svc(reply), fail));

        /// <summary>One domain of the mastery list with its topics.</summary>
        public void Domain(string domainId, ReferenceCallback<Newtonsoft.Json.Linq.JObject?> reply, Action<Exception> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Failure(onError), (api, fail) => api.LearningProgressionApi.GetDomain(domainId, Svc(reply), fail));

        /// <summary>
        /// The reply carries no data: its being called is the whole success signal. A null email is
        /// passed on unchanged.
        /// </summary>
        public void SendUnitCertificate(uint? standardUnitId, string? email, ReferenceCallback reply, Action<Exception> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Failure(onError), (api, fail) => api.VelmoraApi.SendLearningProgressionEmail(standardUnitId, email, Svc(reply), fail));

        /// <summary>
        /// Takes a text id, unlike the unit certificate's number, and goes to the client's domain
        /// email request. Both ids are nullable, so a null objective isn't stopped here.
        /// </summary>
        public void SendTopicCertificate(string? objectiveId, string? email, ReferenceCallback reply, Action<Exception> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Failure(onError), (api, fail) => api.VelmoraApi.SendDomainLearningProgressionEmail(objectiveId, email, Svc(reply), fail));

        /// <summary>The caller's own classroom record (<paramref name="userId"/> null) or a teacher's.</summary>
        public void LoadClassroom(long? userId, ReferenceCallback<ClassroomCustomization?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) =>
            {
                // Only null picks the overload for the caller's own record. Any number, 0
                // included, is unwrapped into id and asks for that user: 42 loads user 42's
                // classroom. Both branches send the same DataVersion.
                if (userId is { } id) api.VelmoraApi.LoadUserClassroomCustomizationData(id, ClassroomCustomization.DataVersion, Svc(reply), fail);
                else api.VelmoraApi.LoadUserClassroomCustomizationData(ClassroomCustomization.DataVersion, Svc(reply), fail);
            });

        /// <summary>
        /// Sends the same DataVersion constant that LoadClassroom asks for, so changing it moves
        /// reading and writing together.
        /// </summary>
        public void SaveClassroom(ClassroomCustomization record, ReferenceCallback<bool> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.VelmoraApi.SaveUserClassroomCustomizationData(ClassroomCustomization.DataVersion, record, Svc(reply), fail));

        /// <summary>
        /// The interval is fixed to this year; the gateway's GetTeacherKnowledgePoints has the same
        /// default but lets its caller choose.
        /// </summary>
        public void TeacherKnowledgePoints(long teacherUserId, ReferenceCallback<LeaderboardGetTeacherKpResponse?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.LeaderboardApi.GetTeacherKp(teacherUserId, Svc(reply), fail, LeaderboardInterval.this_year));

        /// <summary>
        /// The teacher client reports failures as text while fail takes an exception, so
        /// TextFailure wraps the message in an ApiException before the Text sink hands a string to
        /// onError. A null message becomes an empty one.
        /// </summary>
        public void TeacherGroups(string teacherId, ReferenceCallback<TeacherGroupDataResponse?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.TeacherApi.GetTeacherGroups(teacherId, Svc(reply), TextFailure(fail)));

        /// <summary>
        /// A null groupId is passed on as it is, and failures take the same route through
        /// TextFailure as in TeacherGroups.
        /// </summary>
        public void ClassPaperdolls(string teacherId, long? groupId, ReferenceCallback<TeacherClassroomPaperdollInventoriesResponse?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.TeacherApi.GetTeacherClassroomPaperdollInventories(teacherId, groupId, Svc(reply), TextFailure(fail)));

        /// <summary>
        /// Uses the ready variant shared by this type, whereas the gateway's GetAvailableMinigames
        /// uses an open one, so the two differ in when a request is admitted.
        /// </summary>
        public void AvailableMinigames(ReferenceCallback<AvailableMinigamesResponseData?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.MinigameApi.AvailableMinigames(Svc(reply), fail));

        /// <summary>
        /// The literal true fills the argument that the gateway's GetMinigameDetails calls
        /// usePublicPlayer.
        /// </summary>
        public void MinigameDetails(int gameId, int learningObjectiveId, ReferenceCallback<MinigameDetailsResponseData?> reply, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyLogReportPass, CallErrorSink.Text(onError), (api, fail) => api.MinigameApi.MinigameDetails(gameId, learningObjectiveId, true, Svc(reply), fail));

        /// <summary>Whether the run talks to the staging service.</summary>
        public bool IsStaging => HostUrlToEnvironment(new ClassCalls(_run).AuthenticationHost) == PlatformEnvironment.STAGING;

        /// <summary>
        /// Compares the run by reference, so two values taken separately are equal when they hold
        /// the same context instance.
        /// </summary>
        public bool Equals(LearningCalls other) => ReferenceEquals(_run, other._run);

        /// <summary>
        /// A null or a value of another type gives false; a boxed LearningCalls goes on to the
        /// typed comparison.
        /// </summary>
        public override bool Equals(object? obj) => obj is LearningCalls other && Equals(other);

        /// <summary>
        /// Built from the field that Equals compares, so equal values share a hash and can serve as
        /// dictionary keys.
        /// </summary>
        public override int GetHashCode() => _run.GetHashCode();

        /// <summary>
        /// Uses the typed Equals, so neither side is boxed.
        /// </summary>
        public static bool operator ==(LearningCalls left, LearningCalls right) => left.Equals(right);

        /// <summary>
        /// Defined as the negation of Equals, so it can't disagree with the == operator.
        /// </summary>
        public static bool operator !=(LearningCalls left, LearningCalls right) => !left.Equals(right);
    }
}
