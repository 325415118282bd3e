/*
 * Saves and loads the player's stored records by pairing each public static entry with a Gateway
 * method of the same name: the static one forwards its arguments to ThreadGateway, and the Gateway
 * method builds the request. A request runs through Call or CallOn with a shared variant that sets
 * its gate, guard and failure handling, and the lambda hands the service client the caller's
 * completion, adapted by Svc, Mapped or UnlessRefused. Game alert saves differ: they edit the
 * record cached in the api's Store, so that record must be there first. The getters without
 * callbacks read the run's client directly.
 */
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.Classroom;
using Qel.Zentrel.Models.DuzavizEggs;
using BattleHistoryRecord = Qel.Zentrel.Models.BattleHistory.BattleHistory;

namespace Qel.Velmora.Platform;

// The player's per-user records kept on the service under a key and version: the tutorial, settings,
// teacher choice, seen alerts, battle history, eggs, question success, classroom, vault, the
// statistics, achievements and daily missions, the camp, and the per-game practice states.
public sealed partial class PlatformConnection
{
    /// <summary>
    /// Shared by the quest, settings, alert, battle history, egg, question, classroom and practice
    /// calls, so changing a value here changes admission, guarding and error reporting for all of
    /// them at once.
    /// </summary>
    private static readonly CallVariant ReadyLogReport = new(CallGate.ReadyReply, CallGuard.LogReport, CallFailure.LogReport);
    /// <summary>
    /// Shared by the vault, statistics, achievements, daily missions and camp calls, and also by
    /// speech and message acknowledgement. Guard and failure handling match the variant above and
    /// only the gate differs, so moving a call from one to the other changes when it is let
    /// through, not how its errors are reported.
    /// </summary>
    private static readonly CallVariant OpenLogReport = new(CallGate.Open, CallGuard.LogReport, CallFailure.LogReport);

    /// <summary>
    /// The public static entries here hold no state or logic of their own. A change of behaviour
    /// belongs in the Gateway method, so that calls made directly on a gateway object get it too.
    /// </summary>
    public static void SaveQuest(int version, List<QuestVariable>? data, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveQuest(version, data, callback, onError);

    public static void LoadQuest(int version, ReferenceCallback<List<QuestVariable>?>? callback, Action<string>? onError) => ThreadGateway.LoadQuest(version, callback, onError);

    public static void SaveUserSettings(int version, UserSettings data, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveUserSettings(version, data, callback, onError);

    public static void LoadUserSettings(int version, ReferenceCallback<UserSettings?>? callback, Action<string>? onError) => ThreadGateway.LoadUserSettings(version, callback, onError);

    public static void SaveAssignmentUserSettings(int version, AssignmentUserSettings data, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveAssignmentUserSettings(version, data, callback, onError);

    public static void LoadAssignmentUserSettings(int version, ReferenceCallback<AssignmentUserSettings?>? callback, Action<string>? onError) => ThreadGateway.LoadAssignmentUserSettings(version, callback, onError);

    public static void SaveUserGameAlertsReleaseData(int version, string releaseId, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveUserGameAlertsReleaseData(version, releaseId, callback, onError);

    /// <summary>
    /// Expresses the mark as an edit of the cached alerts: the lambda answers whether anything
    /// changed, and SaveGameAlertsOn sends the record only on true. The side comes in as an
    /// argument, so the work stays on the api that side names.
    /// </summary>
    private static void MarkReleaseSeenOn(Side side, int version, string releaseId, ReferenceCallback<bool>? callback, Action<string>? onError) =>
        SaveGameAlertsOn(side, version, alerts =>
        {
            // The comparison is ordinal, so ids that differ only in letter case count as different
            // releases. With r5 cached, marking r5 again stops here: no request goes out and
            // neither callback is called, so a caller must not wait for an answer. Marking r6 goes
            // on to the save.
            if (string.Equals(alerts.lastReleaseId, releaseId, StringComparison.Ordinal)) return false;
            // Only the release id changes; the event id in the same record keeps its cached value
            // and is sent along with it.
            alerts.lastReleaseId = releaseId;
            return true;
        }, callback, onError);

    public static void SaveUserGameAlertsEventData(int version, string eventId, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveUserGameAlertsEventData(version, eventId, callback, onError);

    public static void ClearUserGameAlertsData(int version, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.ClearUserGameAlertsData(version, callback, onError);

    // Edits the cached record and saves the whole of it; without a cached record nothing happens.
    private static void SaveGameAlertsOn(Side side, int version, Func<UserGameAlertsData, bool> edit, ReferenceCallback<bool>? callback, Action<string>? onError)
    {
        // Needs both a gateway on the side and a cached record in its api's store. The record is
        // saved as a whole, so without the cached one the values that are not being edited would
        // be unknown and the save could overwrite them. The return is silent: neither callback is
        // called.
        if (side.Gateway is null || side.Api?.Store.UserGameAlertsData is not { } cached) return;
        var alerts = UserGameAlertsData.FromJson(cached);
        // An edit that reports no change ends here, before the cache is written or a request is
        // made.
        if (!edit(alerts)) return;
        // The cache is written before the request is made, so an edit that follows at once builds
        // on this one. For example, when a release mark is followed by an event mark before the
        // first answer arrives, the second record carries both new ids.
        side.Api.Store.UserGameAlertsData = JObject.FromObject(alerts);
        // The typed object is what gets sent, while the store keeps the JSON form made from it.
        // The side and the text error sink are passed explicitly, because this static helper has
        // no gateway instance whose Call it could use.
        CallOn(side, ReadyLogReport, CallErrorSink.Text(onError), (api, fail) => api.VelmoraApi.SaveUserGameAlertsData(version, alerts, Svc(callback), fail));
    }

    public static void LoadUserGameAlertsData(int version, ReferenceCallback<UserGameAlertsData?>? callback, Action<string>? onError) => ThreadGateway.LoadUserGameAlertsData(version, callback, onError);

    /// <summary>
    /// The client answers with raw JSON, and Mapped turns it into the typed record before the
    /// caller sees it. A null answer stays null and does not reach FromJson, so the caller must
    /// expect null. When the caller gives no callback, Mapped gives the client none either and the
    /// conversion does not run.
    /// </summary>
    private static void LoadGameAlertsOn(Side side, int version, ReferenceCallback<UserGameAlertsData?>? callback, Action<string>? onError) =>
        CallOn(side, ReadyLogReport, CallErrorSink.Text(onError), (api, fail) => api.VelmoraApi.LoadUserGameAlertsData(version, Mapped<JObject?, UserGameAlertsData?>(callback, o => o is null ? null : UserGameAlertsData.FromJson(o)), fail));

    /// <summary>
    /// BattleHistoryRecord is an alias declared with the usings; the class has the same name as the
    /// namespace that holds it, so the bare name would be ambiguous to read and to resolve.
    /// </summary>
    public static void SaveUserBattleHistory(int version, BattleHistoryRecord data, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveUserBattleHistory(version, data, callback, onError);

    public static void LoadUserBattleHistory(int version, ReferenceCallback<BattleHistoryRecord?>? callback, Action<string>? onError) => ThreadGateway.LoadUserBattleHistory(version, callback, onError);

    public static void SaveUserEggCollectionData(int version, DuzavizEggCollectionData data, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveUserEggCollectionData(version, data, callback, onError);

    public static void SaveUserQuestionSuccessRate(int version, QuestionSuccessRate successRate, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveUserQuestionSuccessRate(version, successRate, callback, onError);

    public static void SaveUserClassroomCustomization(int version, ClassroomCustomization data, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveUserClassroomCustomization(version, data, callback, onError);

    public static void LoadUserClassroomCustomization(int version, ReferenceCallback<ClassroomCustomization?>? callback, Action<string>? onError) => ThreadGateway.LoadUserClassroomCustomization(version, callback, onError);

    /// <summary>
    /// The leading user id selects this overload; the shorter form sends no id. Saving exists only
    /// in the form without an id, so another user's classroom can be read through this class but
    /// not written.
    /// </summary>
    public static void LoadUserClassroomCustomization(long userId, int version, ReferenceCallback<ClassroomCustomization?>? callback, Action<string>? onError) => ThreadGateway.LoadUserClassroomCustomization(userId, version, callback, onError);

    public static void GetVault(ReferenceCallback<VaultModel?>? callback, Action<string>? errorHandler) => ThreadGateway.GetVault(callback, errorHandler);

    /// <summary>
    /// The encoded string is passed on unread, so its format is a matter between the caller and the
    /// vault client. The completion brings back a model and not a bool, as it also does for the
    /// statistics, achievements and daily missions saves.
    /// </summary>
    public static void SaveVault(string encoded, ReferenceCallback<VaultModel?>? callback, Action<string>? errorHandler) => ThreadGateway.SaveVault(encoded, callback, errorHandler);

    /// <summary>
    /// Practice state is kept by game name with no version argument. Nothing in this class parses
    /// the data string, so whoever changes its format must make sure the loading side can still
    /// read strings saved earlier.
    /// </summary>
    public static void SaveStateEmbeddedVlmMinigame(string gameName, string data, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveStateEmbeddedVlmMinigame(gameName, data, callback, onError);

    public static void LoadStateEmbeddedVlmMinigame(string gameName, ReferenceCallback<string?>? callback, Action<string>? onError) => ThreadGateway.LoadStateEmbeddedVlmMinigame(gameName, callback, onError);

    public static void SaveStateFluencyPractice(string gameName, string data, ReferenceCallback<bool>? callback, Action<string>? onError) => ThreadGateway.SaveStateFluencyPractice(gameName, data, callback, onError);

    public static void LoadStateFluencyPractice(string gameName, ReferenceCallback<string?>? callback, Action<string>? onError) => ThreadGateway.LoadStateFluencyPractice(gameName, callback, onError);

    public static void LoadPlayerStats(ReferenceCallback<PlayerStatsModel?>? callback, Action<string>? errorHandler) => ThreadGateway.LoadPlayerStats(callback, errorHandler);

    public static void SavePlayerStats(string encoded, ReferenceCallback<PlayerStatsModel?>? callback, Action<string>? errorHandler) => ThreadGateway.SavePlayerStats(encoded, callback, errorHandler);

    public static PlayerStatsModel? GetPlayerStats() => ThreadGateway.GetPlayerStats();

    public static void SaveAchievements(string encoded, ReferenceCallback<AchievementsModel?>? callback, Action<string>? errorHandler) => ThreadGateway.SaveAchievements(encoded, callback, errorHandler);

    public static void LoadAchievements(ReferenceCallback<AchievementsModel?>? callback, Action<string>? errorHandler) => ThreadGateway.LoadAchievements(callback, errorHandler);

    public static AchievementsModel? GetAchievements() => ThreadGateway.GetAchievements();

    public static void SaveDailyMissions(string encoded, ReferenceCallback<DailyMissionModel?>? callback, Action<string>? errorHandler) => ThreadGateway.SaveDailyMissions(encoded, callback, errorHandler);

    public static void LoadDailyMissions(ReferenceCallback<DailyMissionModel?>? callback, Action<string>? errorHandler) => ThreadGateway.LoadDailyMissions(callback, errorHandler);

    public static DailyMissionModel? GetDailyMissions() => ThreadGateway.GetDailyMissions();

    /// <summary>
    /// Takes a plain Action where the other saves here take a ReferenceCallback; the Gateway method
    /// supplies the missing owner.
    /// </summary>
    public static void SaveCamp(Dictionary<string, string> encoding, int version, Action<CampModel?>? callback, Action<string>? errorHandler) => ThreadGateway.SaveCamp(encoding, version, callback, errorHandler);

    public static void LoadCamp(int version, ReferenceCallback<CampModel?>? callback, Action<string>? errorHandler) => ThreadGateway.LoadCamp(version, callback, errorHandler);

    public static CampModel? GetCamp() => ThreadGateway.GetCamp();

    /// <summary>
    /// A record client answers its completion with its cached model even after the service refused
    /// the request; that is no success. Once the error callback has heard the refusal, the
    /// completion that follows is dropped.
    /// </summary>
    private static void UnlessRefused<T>(ReferenceCallback<T>? callback, Action<Exception> fail, Action<Qel.Zentrel.Client.ReferenceCallback<T>?, Action<Exception>> call)
    {
        // One flag for each call, captured by both lambdas below: the error path sets it and the
        // completion path reads it. Two overlapping requests therefore cannot silence each other's
        // completion.
        var refused = false;
        var completion = callback is null ? null : ServiceCallbacks.Owned<T>(callback.Target, value =>
        {
            // Checked when the completion arrives. A refused save runs the error path first, so
            // the flag is true and the cached model that follows stops here; a save that succeeds
            // finds it false and passes its value on. The filter depends on that order: a
            // completion that came before its error would still get through.
            if (!refused) callback.Invoke(value);
        });
        // Without a caller callback the client gets a null completion, but the error path is
        // wrapped all the same, so a refusal is still reported.
        call(completion, e =>
        {
            // Set before fail runs, so the completion is dropped even if the error handler throws
            // or the completion arrives while the handler is still running.
            refused = true;
            fail(e);
        });
    }

    /// <summary>The caller's completion fed with <paramref name="map"/> of the client's value.</summary>
    private static Qel.Zentrel.Client.ReferenceCallback<TIn>? Mapped<TIn, TOut>(ReferenceCallback<TOut>? callback, Func<TIn, TOut> map) =>
        callback is null ? null : ServiceCallbacks.Owned<TIn>(callback.Target, value => callback.Invoke(map(value)));

    public sealed partial class Gateway
    {
        /// <summary>
        /// Shows the usual shape of these methods: Call applies the variant and, when it lets the
        /// request through, runs the lambda with the run's api and the fail handler for the client.
        /// Svc adapts the caller's callback to the service client's own ReferenceCallback, which
        /// shares the name but is a different type.
        /// </summary>
        public void LoadQuest(int version, ReferenceCallback<List<QuestVariable>?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.QuestApi.Load(version, Svc(callback), fail));

        /// <summary>
        /// Assignment settings go through AssignmentsApi, whereas the general user settings go
        /// through VelmoraApi. They are separate types with separate requests, so saving one does
        /// not send the other.
        /// </summary>
        public void SaveAssignmentUserSettings(int version, AssignmentUserSettings data, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.AssignmentsApi.SaveAssignmentUserSettings(version, data, Svc(callback), fail));

        /// <summary>
        /// The client already answers with the typed settings, so Svc is enough. LoadUserSettings
        /// needs Mapped because its client method answers with JSON.
        /// </summary>
        public void LoadAssignmentUserSettings(int version, ReferenceCallback<AssignmentUserSettings?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.AssignmentsApi.LoadAssignmentUserSettings(version, Svc(callback), fail));

        /// <summary>
        /// Clearing is an edit of the cached record as well, so with nothing cached no request is
        /// made and neither callback is called.
        /// </summary>
        public void ClearUserGameAlertsData(int version, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            SaveGameAlertsOn(Side, version, alerts =>
            {
                // Both ids are reset in one edit, so a single request carries the two changes and
                // no half-cleared record is sent in between.
                alerts.lastEventId = "";
                alerts.lastReleaseId = "";
                // Returns true without comparing, so the request is attempted even when the ids
                // already held these values.
                return true;
            }, callback, onError);

        public void LoadUserGameAlertsData(int version, ReferenceCallback<UserGameAlertsData?>? callback, Action<string>? onError) =>
            LoadGameAlertsOn(Side, version, callback, onError);

        public void LoadUserBattleHistory(int version, ReferenceCallback<BattleHistoryRecord?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.LoadUserBattleHistoryData(version, Svc(callback), fail));

        /// <summary>
        /// The answer is a bool and not the stored record, so a caller that needs the record
        /// afterwards must keep its own. The same holds for the question success and classroom
        /// saves below.
        /// </summary>
        public void SaveUserEggCollectionData(int version, DuzavizEggCollectionData data, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.SaveUserDuzavizEggsCollectionData(version, data, Svc(callback), fail));

        public void SaveUserQuestionSuccessRate(int version, QuestionSuccessRate successRate, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.SaveUserQuestionSuccessRate(version, successRate, Svc(callback), fail));

        public void SaveUserClassroomCustomization(int version, ClassroomCustomization data, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.SaveUserClassroomCustomizationData(version, data, Svc(callback), fail));

        public void LoadUserClassroomCustomization(int version, ReferenceCallback<ClassroomCustomization?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.LoadUserClassroomCustomizationData(version, Svc(callback), fail));

        /// <summary>Another user's classroom (a selected teacher's).</summary>
        public void LoadUserClassroomCustomization(long userId, int version, ReferenceCallback<ClassroomCustomization?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.LoadUserClassroomCustomizationData(userId, version, Svc(callback), fail));

        public void SaveStateEmbeddedVlmMinigame(string gameName, string data, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.MinigameApi.SaveStateEmbeddedVlmGame(gameName, data, Svc(callback), fail));

        /// <summary>
        /// The string is handed back as the client gives it and may be null, so the caller has to
        /// check for null before parsing it.
        /// </summary>
        public void LoadStateEmbeddedVlmMinigame(string gameName, ReferenceCallback<string?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.MinigameApi.LoadStateEmbeddedVlmGame(gameName, Svc(callback), fail));

        /// <summary>
        /// The statistics client can complete with its cached model after a refusal, so with Svc
        /// alone the caller would hear an error and then an apparent success. The client must be
        /// given the wrapped pair, done and failed: passing fail itself would leave the flag unset
        /// and let the cached model through.
        /// </summary>
        public void LoadPlayerStats(ReferenceCallback<PlayerStatsModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback, fail, (done, failed) => api.PlayerStatsApi.Load(done, failed)));

        /// <summary>
        /// Filtered in the same way as the statistics, so after a refusal the caller gets the error
        /// alone and should use GetAchievements if it still wants the model the client holds.
        /// </summary>
        public void LoadAchievements(ReferenceCallback<AchievementsModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback, fail, (done, failed) => api.AchievementsApi.Load(done, failed)));

        public void LoadDailyMissions(ReferenceCallback<DailyMissionModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback, fail, (done, failed) => api.DailyMissionApi.Load(done, failed)));

        /// <summary>Saves the camp record; the plain callback lives as long as the gateway object.</summary>
        public void SaveCamp(Dictionary<string, string> encoding, int version, Action<CampModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback is null ? null : new ReferenceCallback<CampModel?>(Live, callback), fail,
                (done, failed) => api.CampApi.Save(encoding, version, done, failed)));

        /// <summary>
        /// The callback brings its own target here, so unlike SaveCamp no owner has to be taken
        /// from Live. Loading and saving the camp both carry a version, which the statistics,
        /// achievements and daily missions calls do not.
        /// </summary>
        public void LoadCamp(int version, ReferenceCallback<CampModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback, fail, (done, failed) => api.CampApi.Load(version, done, failed)));

        /// <summary>
        /// Bypasses Call, so no gate or error callback is involved. Null can mean that the run has
        /// no api or that the client has no camp to give, and the caller cannot tell the two apart.
        /// </summary>
        public CampModel? GetCamp() => Run._api?.CampApi.GetCamp();

        /// <summary>
        /// A null list is passed on as it is and not replaced by an empty one, so the quest client
        /// receives exactly what the caller gave.
        /// </summary>
        public void SaveQuest(int version, List<QuestVariable>? data, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.QuestApi.Save(version, data, Svc(callback), fail));

        public void SaveUserSettings(int version, UserSettings data, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.SaveUserSettings(version, data, Svc(callback), fail));

        /// <summary>The stored settings, or none when nothing is stored (also after a refusal, which the error callback hears first).</summary>
        public void LoadUserSettings(int version, ReferenceCallback<UserSettings?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.LoadUserSettings(version, Mapped<JObject?, UserSettings?>(callback, o => o is null ? null : UserSettings.FromJson(o)), fail));

        /// <summary>Marks a release alert as seen; nothing is sent when it already was.</summary>
        public void SaveUserGameAlertsReleaseData(int version, string releaseId, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            MarkReleaseSeenOn(Side, version, releaseId, callback, onError);

        /// <summary>
        /// Replaces the event id only; the release id goes out with its cached value. Like the
        /// other alert edits it needs a cached record before anything is sent.
        /// </summary>
        public void SaveUserGameAlertsEventData(int version, string eventId, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            SaveGameAlertsOn(Side, version, alerts =>
            {
                alerts.lastEventId = eventId;
                // Reports a change without comparing ids, unlike the release mark: saving the same
                // event twice attempts two requests.
                return true;
            }, callback, onError);

        public void SaveUserBattleHistory(int version, BattleHistoryRecord data, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.VelmoraApi.SaveUserBattleHistoryData(version, data, Svc(callback), fail));

        /// <summary>
        /// Uses Svc and not UnlessRefused, so whatever value the client completes with reaches the
        /// caller, null included.
        /// </summary>
        public void GetVault(ReferenceCallback<VaultModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.VaultApi.GetVault(Svc(callback), fail));

        public void SaveVault(string encoded, ReferenceCallback<VaultModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback, fail, (done, failed) => api.VaultApi.Save(encoded, done, failed)));

        /// <summary>
        /// Has the same shape as the minigame state calls but goes to FluencyApi, so one game name
        /// used for both kinds of practice is handed to two different clients.
        /// </summary>
        public void SaveStateFluencyPractice(string gameName, string data, ReferenceCallback<bool>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.SaveStateFluencyPractice(gameName, data, Svc(callback), fail));

        public void LoadStateFluencyPractice(string gameName, ReferenceCallback<string?>? callback, Action<string>? onError) =>
            Call(ReadyLogReport, onError, (api, fail) => api.FluencyApi.LoadStateFluencyPractice(gameName, Svc(callback), fail));

        /// <summary>
        /// The filter keeps a refused save from looking like an accepted one: the client would
        /// complete with the model it had cached, and the caller could take that for its new data.
        /// </summary>
        public void SavePlayerStats(string encoded, ReferenceCallback<PlayerStatsModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback, fail, (done, failed) => api.PlayerStatsApi.Save(encoded, done, failed)));

        /// <summary>
        /// Run is read afresh on each call, and the result is null while it has no api. The caller
        /// gets an immediate answer and no callback.
        /// </summary>
        public PlayerStatsModel? GetPlayerStats() => Run._api?.PlayerStatsApi.GetPlayerStats();

        public void SaveAchievements(string encoded, ReferenceCallback<AchievementsModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback, fail, (done, failed) => api.AchievementsApi.Save(encoded, done, failed)));

        public AchievementsModel? GetAchievements() => Run._api?.AchievementsApi.GetAchievements();

        /// <summary>
        /// Follows the same path as the statistics and achievements saves; a change to how refusals
        /// are handled belongs in UnlessRefused, so that the three stay alike.
        /// </summary>
        public void SaveDailyMissions(string encoded, ReferenceCallback<DailyMissionModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => UnlessRefused(callback, fail, (done, failed) => api.DailyMissionApi.Save(encoded, done, failed)));

        public DailyMissionModel? GetDailyMissions() => Run._api?.DailyMissionApi.GetDailyMissions();
    }
}
