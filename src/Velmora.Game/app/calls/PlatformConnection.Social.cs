/*
 * Carries requests about buddies, minigames, leaderboards, teachers, the quiz show and lobbies
 * from static entry points to the service clients. The static methods forward to ThreadGateway;
 * the Gateway methods then run a lambda through Call, with a CallVariant that fixes when the call
 * is admitted and how failures are told. Svc adapts a caller's callback to the form the clients
 * take. Most requests keep no state here, but a minigame play does: PlayMinigame ends the current
 * heartbeat area and its reply starts the next, which EndMinigamePlay ends again with the measured
 * play time.
 */
using Qel.App;
using Qel.Zentrel;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Leaderboard;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.PlayerDetails;
using Qel.Zentrel.Models.Rorezeda;
using Qel.Zentrel.Models.TeacherData;

namespace Qel.Velmora.Platform;

// Buddies, the minigame catalogue and plays (which move the play-time area), the leaderboard, the
// teacher's classroom data, the quiz show's server state and lobbies.
public sealed partial class PlatformConnection
{
    /// <summary>
    /// For the two invite listings, which take no error handler: their failures go to the log and
    /// the caller isn't told.
    /// </summary>
    private static readonly CallVariant ReadySilentLog = new(CallGate.ReadySilent, CallGuard.Log, CallFailure.Log);
    /// <summary>
    /// For the buddy requests that do take an error handler. Guard and failure both report, so the
    /// caller can show why an invite or a removal didn't go through.
    /// </summary>
    private static readonly CallVariant ReadyReport = new(CallGate.ReadyReply, CallGuard.Report, CallFailure.Report);
    /// <summary>
    /// For the minigame requests. The gate is Open rather than Ready, and the failure mode is the
    /// one that logs and reports on the main thread, so handlers may touch the game's objects.
    /// </summary>
    private static readonly CallVariant OpenMainLogReport = new(CallGate.Open, CallGuard.LogReport, CallFailure.MainLogReport);
    /// <summary>
    /// For the teacher requests, whose client reports text. It differs from OpenMainLogReport only
    /// in its failure mode.
    /// </summary>
    private static readonly CallVariant OpenLogReportPass = new(CallGate.Open, CallGuard.LogReport, CallFailure.Pass);

    /// <summary>
    /// There is no error handler to pass, so a caller waiting on the callback has to cope with it
    /// not coming.
    /// </summary>
    public static void GetBuddyInvites(int page, int pageSize, ReferenceCallback<GetInvitesResponseData?>? callback) => ThreadGateway.GetBuddyInvites(page, pageSize, callback);

    /// <summary>
    /// Like GetBuddyInvites, offers no way to hear of a failure.
    /// </summary>
    public static void GetClassmateInvites(long teacherUserId, ReferenceCallback<GetClassmateInvitesResponseData?>? callback) => ThreadGateway.GetClassmateInvites(teacherUserId, callback);

    /// <summary>
    /// The code is the text a player enters; AddBuddy is the form for a known user id.
    /// </summary>
    public static void AddBuddyFromCode(string code, ReferenceCallback<SendInviteResponseData?>? callback, Action<string>? onError) => ThreadGateway.AddBuddyFromCode(code, callback, onError);

    public static void AddBuddy(long buddyUserId, ReferenceCallback<SendInviteResponseData?>? callback, Action<string>? onError) => ThreadGateway.AddBuddy(buddyUserId, callback, onError);

    public static void RemoveBuddy(long buddyUserId, ReferenceCallback<BuddyInfoResponseData?>? callback, Action<string>? onError) => ThreadGateway.RemoveBuddy(buddyUserId, callback, onError);

    public static void GetBuddyStatus(long buddyUserId, ReferenceCallback<BuddyInfoResponseData?>? callback, Action<string>? onError) => ThreadGateway.GetBuddyStatus(buddyUserId, callback, onError);

    /// <summary>
    /// Takes the invite's own id, an int, not the buddy's user id, which is a long; an int would
    /// also be accepted silently where a user id is expected.
    /// </summary>
    public static void IgnoreBuddyInvite(int inviteId, ReferenceCallback<BuddyInviteInfo?>? onComplete, Action<string>? onError) => ThreadGateway.IgnoreBuddyInvite(inviteId, onComplete, onError);

    public static void GetBuddyPlayerDetails(long buddyUserId, ReferenceCallback<GetBuddyPlayerDetailResponse?>? onComplete, Action<string>? onError) => ThreadGateway.GetBuddyPlayerDetails(buddyUserId, onComplete, onError);

    // Minigame failures are told on the main thread, at once there or at the next update.
    public static void GetAvailableMinigames(ReferenceCallback<AvailableMinigamesResponseData?>? callback, Action<string>? errorHandler) => ThreadGateway.GetAvailableMinigames(callback, errorHandler);

    public static void GetAvailableFilteredMinigames(MinigameTopic topic, int count, ReferenceCallback<AvailableMinigamesResponseData?>? callback, Action<string>? errorHandler) => ThreadGateway.GetAvailableFilteredMinigames(topic, count, callback, errorHandler);

    /// <summary>
    /// The default of usePublicPlayer is written here and again on the gateway. This form passes
    /// its value explicitly, so its own default is the one that counts for static callers; change
    /// both together.
    /// </summary>
    public static void GetMinigameDetails(int gameId, int learningObjectiveId, ReferenceCallback<MinigameDetailsResponseData?>? callback, Action<string>? errorHandler, bool usePublicPlayer = true) => ThreadGateway.GetMinigameDetails(gameId, learningObjectiveId, callback, errorHandler, usePublicPlayer);

    public static void PlayMinigame(int gameId, int learningObjectiveId, ActivityContext context, ReferenceCallback<MinigamePlayResponseData?>? callback, Action<string>? errorHandler) => ThreadGateway.PlayMinigame(gameId, learningObjectiveId, context, callback, errorHandler);

    /// <summary>
    /// The play time is in milliseconds and unsigned, so a caller has to make sure a time
    /// difference isn't negative before converting it.
    /// </summary>
    public static void EndMinigamePlay(int playerActivityId, uint playtimeMilliseconds, bool completed, ReferenceCallback<ActivityCompleteResponseData?>? callback, Action<string>? errorHandler) => ThreadGateway.EndMinigamePlay(playerActivityId, playtimeMilliseconds, completed, callback, errorHandler);

    /// <summary>
    /// Fire and forget: there is neither a callback nor an error handler, and the gateway's lambda
    /// ignores the fail callback it is given.
    /// </summary>
    public static void InsertLeaderboardEntry(int knowledgePoints) => ThreadGateway.InsertLeaderboardEntry(knowledgePoints);

    public static void GetLeaderboard(LeaderboardInterval interval, LeaderboardGrouping grouping, long? teacherUserId, ReferenceCallback<(LeaderboardEntry[]? Entries, LeaderboardInterval Interval, LeaderboardGrouping Grouping)>? callback, Action<string>? errorHandler) => ThreadGateway.GetLeaderboard(interval, grouping, teacherUserId, callback, errorHandler);

    /// <summary>
    /// The interval's default is repeated on the gateway, as with GetMinigameDetails, and the value
    /// chosen here is what gets passed on.
    /// </summary>
    public static void GetTeacherKnowledgePoints(long teacherUserId, ReferenceCallback<LeaderboardGetTeacherKpResponse?>? callback, Action<string>? errorHandler, LeaderboardInterval interval = LeaderboardInterval.this_year) => ThreadGateway.GetTeacherKnowledgePoints(teacherUserId, callback, errorHandler, interval);

    public static void GetTeacherGroups(string teacherId, ReferenceCallback<TeacherGroupDataResponse?>? callback, Action<string>? onError) => ThreadGateway.GetTeacherGroups(teacherId, callback, onError);

    public static void GetTeacherClassroomPaperdollInventories(string teacherId, long? groupId, ReferenceCallback<TeacherClassroomPaperdollInventoriesResponse?>? callback, Action<string>? onError) => ThreadGateway.GetTeacherClassroomPaperdollInventories(teacherId, groupId, callback, onError);

    /// <summary>
    /// Leaving out the error handler is allowed for the quiz show requests; the gateway then
    /// receives null for it.
    /// </summary>
    public static void GetRorezedaStartState(Guid gameId, ReferenceCallback<RorezedaServerStartState>? callback, Action<string>? errorHandler = null) => ThreadGateway.GetRorezedaStartState(gameId, callback, errorHandler);

    public static void SaveRorezedaPlayerState(PlayerState playerState, int version, ReferenceCallback<bool>? callback, Action<string>? errorHandler = null) => ThreadGateway.SaveRorezedaPlayerState(playerState, version, callback, errorHandler);

    public static void LoadRorezedaPlayerState(int version, ReferenceCallback<PlayerState?>? callback, Action<string>? errorHandler = null) => ThreadGateway.LoadRorezedaPlayerState(version, callback, errorHandler);

    public static void JoinRorezedaGame(ReferenceCallback<JoinGameResponse?>? callback, Action<string>? errorHandler = null) => ThreadGateway.JoinRorezedaGame(callback, errorHandler);

    public static void JoinLobby(string gameType, string grouping, ReferenceCallback<AckResponseData?>? callback, Action<string>? onError) => ThreadGateway.JoinLobby(gameType, grouping, callback, onError);

    public static void LeaveLobby(Guid lobbyId, ReferenceCallback<AckResponseData?>? callback, Action<string>? onError) => ThreadGateway.LeaveLobby(lobbyId, callback, onError);

    // Clients that report failures as texts: the text reaches the caller as the failure's message.
    private static Action<string?> TextFailure(Action<Exception> fail) => message => fail(new ApiException(message ?? ""));

    public sealed partial class Gateway
    {
        /// <summary>
        /// The start state is looked up by game id, and the reply type isn't nullable, unlike most
        /// replies here.
        /// </summary>
        public void GetRorezedaStartState(Guid gameId, ReferenceCallback<RorezedaServerStartState>? callback, Action<string>? errorHandler = null) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.RorezedaApi.GetStartGameState(gameId, Svc(callback), fail));

        /// <summary>
        /// The version travels beside the state, and LoadRorezedaPlayerState takes one too, so
        /// callers should use the same number for both.
        /// </summary>
        public void SaveRorezedaPlayerState(PlayerState playerState, int version, ReferenceCallback<bool>? callback, Action<string>? errorHandler = null) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.RorezedaApi.Save(playerState, version, Svc(callback), fail));

        /// <summary>
        /// The player state in the reply may be null, so a caller needs a starting state of its own
        /// for that case.
        /// </summary>
        public void LoadRorezedaPlayerState(int version, ReferenceCallback<PlayerState?>? callback, Action<string>? errorHandler = null) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.RorezedaApi.Load(version, Svc(callback), fail));

        public void JoinRorezedaGame(ReferenceCallback<JoinGameResponse?>? callback, Action<string>? errorHandler = null) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.RorezedaApi.JoinGame(Svc(callback), fail));

        /// <summary>
        /// Shares the client request with LearningCalls.TeacherKnowledgePoints, but under the open
        /// variant and with an interval the caller can set. Note that the client takes the interval
        /// last, after the fail callback.
        /// </summary>
        public void GetTeacherKnowledgePoints(long teacherUserId, ReferenceCallback<LeaderboardGetTeacherKpResponse?>? callback, Action<string>? errorHandler, LeaderboardInterval interval = LeaderboardInterval.this_year) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.LeaderboardApi.GetTeacherKp(teacherUserId, Svc(callback), fail, interval));

        /// <summary>The teacher's groups; a user who is no teacher hears "Not a teacher" without a request.</summary>
        public void GetTeacherGroups(string teacherId, ReferenceCallback<TeacherGroupDataResponse?>? callback, Action<string>? onError)
        {
            // With no live gateway the method just returns: neither callback nor onError runs, so
            // a caller mustn't rely on one of them to end a waiting state.
            if (Live is null) return;
            // TextFailure bridges the client's text to the exception that fail expects. A message
            // "x" becomes an ApiException with the message "x"; a null message becomes an empty
            // text.
            Call(OpenLogReportPass, onError, (api, fail) => api.TeacherApi.GetTeacherGroups(teacherId, Svc(callback), TextFailure(fail)));
        }

        public void GetTeacherClassroomPaperdollInventories(string teacherId, long? groupId, ReferenceCallback<TeacherClassroomPaperdollInventoriesResponse?>? callback, Action<string>? onError)
        {
            // The same silent return as in GetTeacherGroups, made before Call so that not even a
            // refusal is reported.
            if (Live is null) return;
            // A null groupId goes to the client unchanged, so narrowing to one group is left to
            // it.
            Call(OpenLogReportPass, onError, (api, fail) => api.TeacherApi.GetTeacherClassroomPaperdollInventories(teacherId, groupId, Svc(callback), TextFailure(fail)));
        }

        /// <summary>
        /// Takes the lobby's id, while JoinLobby takes a game type and a grouping, so the caller
        /// must know the id by the time it leaves.
        /// </summary>
        public void LeaveLobby(Guid lobbyId, ReferenceCallback<AckResponseData?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.LobbyApi.Leave(lobbyId, Svc(callback), fail));

        /// <summary>
        /// The cast gives the null a type, which settles the overload of Call that takes a text
        /// handler. Page and page size are passed on unchecked.
        /// </summary>
        public void GetBuddyInvites(int page, int pageSize, ReferenceCallback<GetInvitesResponseData?>? callback) =>
            Call(ReadySilentLog, (Action<string>?)null, (api, fail) => api.BuddyApi.GetInvites(page, pageSize, Svc(callback), fail));

        /// <summary>
        /// The teacher's user id picks the class. As in GetBuddyInvites, the null handler leaves
        /// the log as the only place a failure shows.
        /// </summary>
        public void GetClassmateInvites(long teacherUserId, ReferenceCallback<GetClassmateInvitesResponseData?>? callback) =>
            Call(ReadySilentLog, (Action<string>?)null, (api, fail) => api.BuddyApi.GetClassmateInvites(teacherUserId, Svc(callback), fail));

        /// <summary>
        /// SendInvite has two overloads and the argument's type picks one: a string is sent as a
        /// code, a long as a user id. A user id turned into text would therefore be sent as a code.
        /// </summary>
        public void AddBuddyFromCode(string code, ReferenceCallback<SendInviteResponseData?>? callback, Action<string>? onError) =>
            Call(ReadyReport, onError, (api, fail) => api.BuddyApi.SendInvite(code, Svc(callback), fail));

        /// <summary>
        /// The long selects the overload of SendInvite for a user id; the reply type is the same as
        /// for a code.
        /// </summary>
        public void AddBuddy(long buddyUserId, ReferenceCallback<SendInviteResponseData?>? callback, Action<string>? onError) =>
            Call(ReadyReport, onError, (api, fail) => api.BuddyApi.SendInvite(buddyUserId, Svc(callback), fail));

        /// <summary>
        /// Answers with the same type as GetBuddyStatus, so one handler can serve both replies.
        /// </summary>
        public void RemoveBuddy(long buddyUserId, ReferenceCallback<BuddyInfoResponseData?>? callback, Action<string>? onError) =>
            Call(ReadyReport, onError, (api, fail) => api.BuddyApi.RemoveBuddy(buddyUserId, Svc(callback), fail));

        public void GetBuddyStatus(long buddyUserId, ReferenceCallback<BuddyInfoResponseData?>? callback, Action<string>? onError) =>
            Call(ReadyReport, onError, (api, fail) => api.BuddyApi.GetBuddyStatus(buddyUserId, Svc(callback), fail));

        /// <summary>
        /// The reply holds the invite concerned and may be null, so check it before updating a list
        /// from it.
        /// </summary>
        public void IgnoreBuddyInvite(int inviteId, ReferenceCallback<BuddyInviteInfo?>? onComplete, Action<string>? onError) =>
            Call(ReadyReport, onError, (api, fail) => api.BuddyApi.IgnoreInvite(inviteId, Svc(onComplete), fail));

        public void GetBuddyPlayerDetails(long buddyUserId, ReferenceCallback<GetBuddyPlayerDetailResponse?>? onComplete, Action<string>? onError) =>
            Call(ReadyReport, onError, (api, fail) => api.BuddyApi.GetBuddyPlayerDetails(buddyUserId, Svc(onComplete), fail));

        public void GetAvailableMinigames(ReferenceCallback<AvailableMinigamesResponseData?>? callback, Action<string>? errorHandler) =>
            Call(OpenMainLogReport, errorHandler, (api, fail) => api.MinigameApi.AvailableMinigames(Svc(callback), fail));

        /// <summary>
        /// The count is passed on without a range check, so zero or a negative number reaches the
        /// client.
        /// </summary>
        public void GetAvailableFilteredMinigames(MinigameTopic topic, int count, ReferenceCallback<AvailableMinigamesResponseData?>? callback, Action<string>? errorHandler) =>
            Call(OpenMainLogReport, errorHandler, (api, fail) => api.MinigameApi.AvailableFilteredMinigames(topic, count, Svc(callback), fail));

        /// <summary>
        /// Passes usePublicPlayer through, where LearningCalls.MinigameDetails fixes it to true.
        /// </summary>
        public void GetMinigameDetails(int gameId, int learningObjectiveId, ReferenceCallback<MinigameDetailsResponseData?>? callback, Action<string>? errorHandler, bool usePublicPlayer = true) =>
            Call(OpenMainLogReport, errorHandler, (api, fail) => api.MinigameApi.MinigameDetails(gameId, learningObjectiveId, usePublicPlayer, Svc(callback), fail));

        /// <summary>
        /// Ends the current play-time area and starts the minigame's. The area of before goes on being
        /// reported until the service has answered with the minigame's activity.
        /// </summary>
        public void PlayMinigame(int gameId, int learningObjectiveId, ActivityContext context, ReferenceCallback<MinigamePlayResponseData?>? callback, Action<string>? errorHandler)
        {
            // Stands outside Call, so the current area is ended even if the request is then
            // refused or fails; in those cases no minigame area follows. Without a live gateway or
            // heartbeats the step is skipped.
            Live?.Heartbeats?.EndCurrentArea();
            // The reply handler is written out instead of going through Svc because the heartbeat
            // state must move before the caller hears the reply. No owner check is made for the
            // callback in this handler.
            Call(OpenMainLogReport, errorHandler, (api, fail) => api.MinigameApi.PlayMinigame(gameId, learningObjectiveId, context, reply =>
            {
                // Live is read again because the gateway may have gone while the request was under
                // way. A null reply or a gone gateway leaves the UUID and the area untouched, yet
                // the callback below still runs.
                if (reply is not null && Live is { } self)
                {
                    // Stored before StartNewArea, so the UUID of this play is already in place
                    // when its area starts. Both values come from the same reply.
                    self._clientHeartbeatUUID = reply.ClientUUID;
                    // Ties the new area to the activity the service has just created, which is why
                    // it can't start before the reply.
                    self.Heartbeats?.StartNewArea(reply.PlayerActivityId, VelmoraHeartbeatArea.MINIGAME);
                }
                // Comes last so that the caller finds the minigame's area already started. The
                // reply may be null.
                callback?.Invoke(reply);
            }, fail));
        }

        /// <summary>Ends the minigame's area with its play time; only a completed game is reported as such.</summary>
        public void EndMinigamePlay(int playerActivityId, uint playtimeMilliseconds, bool completed, ReferenceCallback<ActivityCompleteResponseData?>? callback, Action<string>? errorHandler)
        {
            // Runs before the completed check, so an abandoned play ends its area with its time as
            // well. The play time goes only to the heartbeats; CompleteMinigame doesn't receive
            // it.
            Live?.Heartbeats?.EndCurrentArea(playtimeMilliseconds);
            // An unfinished play makes no request. With activity 7, 30000 ms and completed false,
            // the area ends with 30000, the callback gets a blank response, and activity 7 isn't
            // sent to CompleteMinigame.
            if (!completed)
            {
                // The callback runs at once, before the method returns, with a new response that
                // holds no service data. The error handler isn't used on this path.
                callback?.Invoke(new ActivityCompleteResponseData());
                return;
            }

            // Only here does the caller wait for the service, so the callback comes later than on
            // the unfinished path.
            Call(OpenMainLogReport, errorHandler, (api, fail) => api.MinigameApi.CompleteMinigame(playerActivityId, Svc(callback), fail));
        }

        /// <summary>Adds knowledge points to the leaderboard; the leaderboard client logs its own failures.</summary>
        public void InsertLeaderboardEntry(int knowledgePoints) =>
            Call(new CallVariant(CallGate.Open, CallGuard.Log, CallFailure.Log), (Action<string>?)null, (api, _) => api.LeaderboardApi.Insert(knowledgePoints));

        /// <summary>
        /// The reply names an interval and a grouping beside the entries, which lets a view that
        /// switched tabs tell which board it belongs to. The entries may be null.
        /// </summary>
        public void GetLeaderboard(LeaderboardInterval interval, LeaderboardGrouping grouping, long? teacherUserId,
            ReferenceCallback<(LeaderboardEntry[]? Entries, LeaderboardInterval Interval, LeaderboardGrouping Grouping)>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.LeaderboardApi.Get(interval, grouping, teacherUserId, Svc(callback), fail));

        /// <summary>
        /// The game type and the grouping are both strings, so swapping them compiles without a
        /// warning; keep the order when adding callers.
        /// </summary>
        public void JoinLobby(string gameType, string grouping, ReferenceCallback<AckResponseData?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.LobbyApi.Join(gameType, grouping, Svc(callback), fail));
    }
}
