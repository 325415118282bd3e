/*
 * Links the game to the town service and to several smaller service calls. Scene changes,
 * movement, animations, physics objects and remote player queries go straight from the static
 * methods to TownGameInterface; the others pass through a Gateway, whose methods use a call
 * variant or check readiness before they use the api, or simply answer null without one. The
 * longest path is StartTownGameV2, which holds a loading token while it waits and, on a foreground
 * success, stores the reply's ids and starts a new heartbeat area. SubmitOn sends the town
 * requests, copying the gateway's debugging switches to the client each time.
 */
using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.ClientBridges.Models;
using Qel.TownGame.Messages;
using Qel.TownGame.Models;
using Qel.TownGameBridge;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Velmora.Platform;

// The town game (its session start, requests and message listeners), the analytics service, spoken
// text, the acknowledgement of processed server messages and the player's time zone.
public sealed partial class PlatformConnection
{
    /// <summary>
    /// Serves both the check at the head of StartTownGameV2 and TownStartVariant, so the error
    /// handler gets the same text whichever of them refuses the start.
    /// </summary>
    public const string TownGameV2NotInitialized = "Town Game V2 API Not Initialized";
    /// <summary>
    /// Name under which a start registers with the loading screen. The release uses the token that
    /// registration returned, not this name.
    /// </summary>
    public const string StartTownGameV2Token = "_StartTownGameV2";

    /// <summary>
    /// StartTownGameV2 relies on an exception from the call reaching its own catch, where the
    /// loading token is released. A guard that swallowed the exception here would leave the overlay
    /// waiting for an answer that never comes.
    /// </summary>
    private static readonly CallVariant TownStartVariant = new(CallGate.ReadyReply, CallGuard.None, CallFailure.Report, TownGameV2NotInitialized);

    /// <summary>Enters a scene through the town game where the scenes take part in it, else loads it directly.</summary>
    public static void TriggerTownGameChangeScene(VelmoraScene spawnToScene, string? spawnToKey = null, Action? onSceneChanged = null) =>
        TownGameInterface.TriggerChangeScene(spawnToScene, spawnToKey, onSceneChanged);

    /// <summary>
    /// Asked of TownGameInterface and not of a gateway, so no gate is checked on this path.
    /// </summary>
    public static bool IsTownScene() => TownGameInterface.IsTownScene();

    public static bool IsSchoolScene() => TownGameInterface.IsSchoolScene();

    /// <summary>The local player's movement, for the other players in the same town scene.</summary>
    public static void TranslatePlayer(Vector3 pos, Vector3 dir, float speed, bool isMovementActive, byte? activePotion, (ushort Id, byte Variation, byte? Trail)? ridingDuzaviz, bool disableYWarpThreshold) =>
        TownGameInterface.TranslatePlayer(pos, dir, speed, isMovementActive, activePotion, ridingDuzaviz, disableYWarpThreshold);

    public static void TownGamePlayAnimation(ItemType item) => TownGameInterface.PlayAnimation(item);

    public static void TownGameHoldPhysicsObject(PhysicsObjectType item, bool holding) => TownGameInterface.HoldPhysicsObject(item, holding);

    public static void TownGameMovePhysicsObject(PhysicsObjectType item, float force, Vector3 spawnRot, bool holding) =>
        TownGameInterface.MovePhysicsObject(item, force, spawnRot, holding);

    /// <summary>
    /// Returns nothing and takes no callback, so a caller cannot wait on this call for the
    /// position.
    /// </summary>
    public static void RequestRemotePlayerPosition(long remoteUserId, string area, Vec3 position) =>
        TownGameInterface.RequestRemotePlayerPosition(remoteUserId, area, position);

    public static void RequestRemotePlayerData(long remotePlayerId, RemotePlayerDataRequestType type) =>
        TownGameInterface.SubmitRemotePlayerDataRequest(remotePlayerId, type);

    /// <summary>
    /// The delegate is passed on unwrapped, here and when unsubscribing, so the client sees the
    /// very instance the caller holds. Keep that instance for the unsubscribe; a lambda written out
    /// again is a different delegate.
    /// </summary>
    public static void SubscribeToTownGameV2Updates(Action<Message, TownMessage> callback) => ThreadGateway.SubscribeToTownGameV2Updates(callback);

    public static void UnsubscribeToTownGameUpdates(Action<Message, TownMessage> callback) => ThreadGateway.UnsubscribeToTownGameUpdates(callback);

    public static void StartTownGameV2(bool isSchoolScene, Action<StartTownGameResponseData?>? callback, Action<string>? errorHandler, bool background = false) => ThreadGateway.StartTownGameV2(isSchoolScene, callback, errorHandler, background);

    public static void SubmitTownGameV2Request(TownRequest request, bool isUserActivity = true, bool? logServerMessages = null) => ThreadGateway.SubmitTownGameV2Request(request, isUserActivity, logServerMessages);

    // A town request on the root client of the run the side names, with its gateway's debugging switches.
    private static void SubmitOn(Side side, TownRequest request, bool isUserActivity, bool? logServerMessages)
    {
        // A request that the gate does not let through is dropped without an error, as this path
        // has no error callback. The side must also still have its gateway, since the switches
        // below are read from it.
        if (!Lets(side, CallGate.ReadySilent) || side.Gateway is not { } self) return;
        // The gate above is what justifies treating the api as present, so this line must stay
        // after the check.
        var town = side.Api!.TownGameApi;
        // The four switches are copied for each request and before the send, so a switch changed
        // on the gateway takes effect with the next request and needs no restart of the session.
        town.LogServerMessages = self.LogServerMessages;
        town.ReflectPlayer = self.ReflectPlayer;
        town.EnablePacketTracing = self.EnablePacketTracing;
        town.MaintainPacketTraceId = self.MaintainPacketTraceId;
        // The optional logServerMessages travels as an argument of this one message; it does not
        // change the switch copied above.
        town.SendPlayerMessage(request, isUserActivity, logServerMessages);
    }

    public static int? GetPlayerDataRevision() => ThreadGateway.GetPlayerDataRevision();

    public static bool IsPlayerUpdatingEnabled() => ThreadGateway.IsPlayerUpdatingEnabled();

    public static void SendAnalytics(AnalyticsEventRecord[] records, Action? onComplete, Action<Exception>? onError = null) => ThreadGateway.SendAnalytics(records, onComplete, onError);

    public static void InsertMinigameImpressions(VelmoraAnalyticsMinigameImpressions[] impressions, ReferenceCallback<VelmoraAnalyticsHeatmapsInsertResponse>? onComplete, Action<Exception>? onError = null) => ThreadGateway.InsertMinigameImpressions(impressions, onComplete, onError);

    public static void InsertSceneHeatmapEntries(string scene, PlayerLocationResult[]? entries, DateTime insertedAt, ReferenceCallback<VelmoraAnalyticsHeatmapsInsertResponse>? onComplete, Action<Exception>? onError = null) => ThreadGateway.InsertSceneHeatmapEntries(scene, entries, insertedAt, onComplete, onError);

    public static void GetAnalyticsUserRecords(DateTime from, DateTime to, int limit, long[] userIds, string env, ReferenceCallback<AnalyticsEventRecord[]>? onComplete, Action<Exception>? onError = null, string? whereDynamic = null, string? orderByDynamic = null, ulong? offsetId = null) => ThreadGateway.GetAnalyticsUserRecords(from, to, limit, userIds, env, onComplete, onError, whereDynamic, orderByDynamic, offsetId);

    public static void GetAnalyticsHeatmap(VelmoraScene scene, DateTime from, DateTime to, int limit, long[] userIds, string env, ReferenceCallback<PlayerLocationResult[]>? onComplete, Action<Exception>? onError = null, ulong? offsetId = null) => ThreadGateway.GetAnalyticsHeatmap(scene, from, to, limit, userIds, env, onComplete, onError, offsetId);

    public static void GetAnalyticsHeatmapLongSpanning(VelmoraScene scene, DateTime from, DateTime to, ReferenceCallback<PlayerLocationResult[]>? onComplete, Action<Exception>? onError = null) => ThreadGateway.GetAnalyticsHeatmapLongSpanning(scene, from, to, onComplete, onError);

    public static void RuntimeTextToSpeech(string text, string lang, string langCode, ReferenceCallback<TextToSpeechResponse?>? callback, Action<string>? onError = null) => ThreadGateway.RuntimeTextToSpeech(text, lang, langCode, callback, onError);

    public static void ProcessMessageIds(List<uint> processedMessageIds, Action<string>? onError) => ThreadGateway.ProcessMessageIds(processedMessageIds, onError);

    public static void SetUserTimezone(string ianaTimezone) => ThreadGateway.SetUserTimezone(ianaTimezone);

    public sealed partial class Gateway
    {
        /// <summary>
        /// Needs no gate: without an api the result is null, so callers must not take null for
        /// revision zero.
        /// </summary>
        public int? GetPlayerDataRevision() => Run._api?.TownGameApi.GetPlayerDataRevision;

        /// <summary>
        /// The ready check comes first and short-circuits, so the api is touched only on a ready
        /// gateway; otherwise the answer is false.
        /// </summary>
        public bool IsPlayerUpdatingEnabled() => IsReady && Run._api!.TownGameApi.IsPlayerUpdatingEnabled();

        /// <summary>
        /// The analytics calls share this variant and take an Action of Exception, so the caller
        /// receives the exception itself and not a text as with the record calls.
        /// </summary>
        public void InsertMinigameImpressions(VelmoraAnalyticsMinigameImpressions[] impressions, ReferenceCallback<VelmoraAnalyticsHeatmapsInsertResponse>? onComplete, Action<Exception>? onError = null) =>
            Call(AliveSilentPass, onError, (api, fail) => api.AnalyticsApi.InsertMinigameImpressions(impressions, Svc(onComplete), fail));

        /// <summary>
        /// Entries are written with the scene as a string, whereas the heatmap queries below send a
        /// number. A null entries array is passed on as it is.
        /// </summary>
        public void InsertSceneHeatmapEntries(string scene, PlayerLocationResult[]? entries, DateTime insertedAt, ReferenceCallback<VelmoraAnalyticsHeatmapsInsertResponse>? onComplete, Action<Exception>? onError = null) =>
            Call(AliveSilentPass, onError, (api, fail) => api.AnalyticsApi.InsertSceneHeatmapEntries(scene, entries, insertedAt, Svc(onComplete), fail));

        /// <summary>
        /// The client takes the user ids before the limit, the reverse of this signature; the
        /// differing types turn a mix-up into a compile error.
        /// </summary>
        public void GetAnalyticsUserRecords(DateTime from, DateTime to, int limit, long[] userIds, string env, ReferenceCallback<AnalyticsEventRecord[]>? onComplete, Action<Exception>? onError = null,
            string? whereDynamic = null, string? orderByDynamic = null, ulong? offsetId = null) =>
            Call(AliveSilentPass, onError, (api, fail) => api.AnalyticsApi.GetUserRecords(from, to, userIds, limit, env, Svc(onComplete), fail, null, null, null));

        /// <summary>
        /// The scene is sent as the enum's numeric value, so renumbering VelmoraScene would make
        /// the query ask for a different scene.
        /// </summary>
        public void GetAnalyticsHeatmap(VelmoraScene scene, DateTime from, DateTime to, int limit, long[] userIds, string env, ReferenceCallback<PlayerLocationResult[]>? onComplete, Action<Exception>? onError = null, ulong? offsetId = null) =>
            Call(AliveSilentPass, onError, (api, fail) => api.AnalyticsApi.GetHeatmapRecords((int)scene, from, to, userIds, limit, env, Svc(onComplete), fail, null));

        /// <summary>
        /// Takes no limit, user ids or environment, so a caller can narrow the result only by scene
        /// and time range.
        /// </summary>
        public void GetAnalyticsHeatmapLongSpanning(VelmoraScene scene, DateTime from, DateTime to, ReferenceCallback<PlayerLocationResult[]>? onComplete, Action<Exception>? onError = null) =>
            Call(AliveSilentPass, onError, (api, fail) => api.AnalyticsApi.GetHeatmapRecordsLongSpanning((int)scene, from, to, Svc(onComplete), fail));

        /// <summary>
        /// The response may be null, so the caller has to check it before use.
        /// </summary>
        public void RuntimeTextToSpeech(string text, string lang, string langCode, ReferenceCallback<TextToSpeechResponse?>? callback, Action<string>? onError = null) =>
            Call(OpenLogReport, onError, (api, fail) => api.VelmoraApi.RuntimeTextToSpeech(text, lang, langCode, Svc(callback), fail));

        /// <summary>Tells the service the device's time zone; the session client logs the outcome itself.</summary>
        public void SetUserTimezone(string ianaTimezone) =>
            Call(new CallVariant(CallGate.Open, CallGuard.Swallow, CallFailure.Log), (Action<string>?)null, (api, _) => api.VelmoraApi.SetUserTimezone(ianaTimezone));

        public void SubscribeToTownGameV2Updates(Action<Message, TownMessage> callback)
        {
            // Nothing is queued when the gate is closed: the listener is not registered and the
            // caller is not told, so subscribe only once the connection is ready.
            if (Admits(CallGate.ReadySilent)) Run._api!.TownGameApi.SubscribeToTownGameUpdates(callback);
        }

        public void UnsubscribeToTownGameUpdates(Action<Message, TownMessage> callback)
        {
            if (Admits(CallGate.ReadySilent)) Run._api!.TownGameApi.UnsubscribeToTownGameUpdates(callback);
        }

        /// <summary>
        /// Starts the town-game session behind the loading overlay. Heartbeats then run on the town game
        /// itself (or on a new academy activity in the school scene); until the start succeeds the area
        /// of before goes on being reported. The overlay's token is released whatever happens.
        /// </summary>
        /// <param name="background">A start behind a scene already shown (the town scene's own town game):
        /// no overlay, and the heartbeats stay on the area already reported, which the scene may have
        /// started after this request.</param>
        public void StartTownGameV2(bool isSchoolScene, Action<StartTownGameResponseData?>? callback, Action<string>? errorHandler, bool background = false)
        {
            // Checked before the token is taken or the heartbeats are touched, so a refused start
            // leaves both as they were. Call applies the same gate again through the variant.
            if (!Admits(CallGate.ReadyReply))
            {
                errorHandler?.Invoke(TownGameV2NotInitialized);
                return;
            }

            // Governs both ends of the heartbeat handling, ending the current area before the
            // request and starting a new one on the reply, so the two cannot get out of step.
            var moveHeartbeats = !background;
            // The token goes back to the loading screen of the run that took it.
            var run = _run;
            var token = background ? null : RegisterTokenIn(run, StartTownGameV2Token);
            // A background start has no token, so it begins as already released and every later
            // Release does nothing.
            var released = background;
            // May be called from the reply, the error and the catch; the flag makes sure the token
            // is given back once. For example, an error handler that throws inside the call leads
            // to the catch, which then still releases it.
            void Release()
            {
                if (released) return;
                // Set before the token is given back, so a Release that comes in during that step
                // returns at once.
                released = true;
                ReleaseTokenIn(run, token);
            }

            if (moveHeartbeats) Live?.Heartbeats?.EndCurrentArea();
            try
            {
                Call(TownStartVariant, errorHandler, (api, fail) => api.TownGameApi.StartTownGame(reply =>
                {
                    // The ids and the heartbeats move only when there is a reply, the gateway is
                    // still live and the start is not a background one. In the other cases the
                    // caller still gets the reply below, null included.
                    if (reply is not null && Live is { } self && moveHeartbeats)
                    {
                        self._velmoraGameId = reply.VelmoraGameId;
                        self._clientHeartbeatUUID = reply.ClientUUID;
                        // The academy area starts without a game id, while the town area is tied
                        // to the id from this reply.
                        if (isSchoolScene) self.Heartbeats?.StartNewArea(VelmoraHeartbeatArea.ACADEMY);
                        else self.Heartbeats?.StartNewArea(reply.VelmoraGameId, VelmoraHeartbeatArea.TOWN);
                    }
                    // The caller's handler runs before the release, so the overlay stays up while
                    // the handler does its work.
                    callback?.Invoke(reply);
                    Release();
                }, e =>
                {
                    // The error is reported first and the token released second, in the same order
                    // as on success.
                    fail(e);
                    Release();
                }));
            }
            catch
            {
                // A start that threw will never answer: the overlay must not wait for it.
                Release();
                // Rethrown after the cleanup, so the caller must expect an exception here as well
                // as an error callback.
                throw;
            }
        }

        /// <summary>Sends a town request with the gateway's debugging switches.</summary>
        public void SubmitTownGameV2Request(TownRequest request, bool isUserActivity = true, bool? logServerMessages = null) =>
            SubmitOn(Side, request, isUserActivity, logServerMessages);

        /// <summary>
        /// The completion is a plain Action that goes to the client as it is, without Svc, so it
        /// carries no owner.
        /// </summary>
        public void SendAnalytics(AnalyticsEventRecord[] records, Action? onComplete, Action<Exception>? onError = null) =>
            Call(AliveSilentPass, onError, (api, fail) => api.AnalyticsApi.SendAnalytics(records, onComplete, fail));

        /// <summary>Acknowledges server messages the progress processor has applied.</summary>
        public void ProcessMessageIds(List<uint> processedMessageIds, Action<string>? onError) =>
            Call(OpenLogReport, onError, (api, fail) => api.VelmoraApi.ProcessMessageIds(processedMessageIds, fail));
    }
}
