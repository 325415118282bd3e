using System.Globalization;
using Qel.App;
using Velmora.Engine;
using Qel.Core;
using Qel.Fluency;
using Qel.Zentrel.Models;

namespace Qel.Velmora.Platform;

// Play-time areas: the heartbeat of the current activity and the starts and ends of areas.
public sealed partial class PlatformConnection
{
    private static readonly CallVariant LoggedInLogError = new(CallGate.LoggedIn, CallGuard.None, CallFailure.LogError);

    // The client id the service gave the latest activity; every heartbeat carries it.
    private Guid _clientHeartbeatUUID;
    private VelmoraHeartbeats? _velmoraHeartbeats;

    /// <summary>The play-time heartbeats, made with the gateway on their own lasting object.</summary>
    internal VelmoraHeartbeats? Heartbeats => _velmoraHeartbeats.IsAlive() ? _velmoraHeartbeats : null;

    private void CreateHeartbeats() => _velmoraHeartbeats = new SceneObject("VelmoraHeartbeats").Add<VelmoraHeartbeats>();

    // A heartbeat whose answer someone waits for: it hears of a failure too, so an area always ends.
    internal static void SendHeartbeat(long playerActivityId, uint milliseconds, Action? whenAnswered) => ThreadGateway.SendHeartbeat(playerActivityId, milliseconds, whenAnswered);

    public static string? CurrentActivitySource => ThreadGateway.CurrentActivitySource;

    public static void StartNewArea(VelmoraHeartbeatArea area, ActivityContext contextOverride = ActivityContext.none, Dictionary<string, object>? optionalData = null) => ThreadGateway.StartNewArea(area, contextOverride, optionalData);

    public static void CompleteArea(bool completePlayerActivity, Dictionary<string, object>? optionalData = null, uint playtimeMilliseconds = 0) => ThreadGateway.CompleteArea(completePlayerActivity, optionalData, playtimeMilliseconds);

    public static void StartNewTollardArea(GameType gameType, Dictionary<string, object>? optionalData = null) => ThreadGateway.StartNewTollardArea(gameType, optionalData);

    public static void OnVelmoraHeartbeat(long playerActivityId, uint rawClientRuntimeMs, ReferenceCallback<VelmoraHeartbeatResponseData?>? onComplete) => ThreadGateway.OnVelmoraHeartbeat(playerActivityId, rawClientRuntimeMs, onComplete);

    public static void CreatePlayerActivity(string type, ActivityContext context, Action<long>? onComplete, Dictionary<string, object>? optionalData = null, Action<string>? onError = null) => ThreadGateway.CreatePlayerActivity(type, context, onComplete, optionalData, onError);

    public static void CompletePlayerActivity(long playerActivityId, ReferenceCallback<ActivityCompleteResponseData?>? onComplete, Dictionary<string, object>? optionalData = null) => ThreadGateway.CompletePlayerActivity(playerActivityId, onComplete, optionalData);

    public sealed partial class Gateway
    {
        /// <summary>Starts the camp area of <paramref name="gameType"/> with the selected instructor as "teacher_user_id".</summary>
        public void StartNewTollardArea(GameType gameType, Dictionary<string, object>? optionalData = null)
        {
            if (!Admits(CallGate.LoggedIn)) return;
            var area = gameType switch
            {
                GameType.ASSESS => VelmoraHeartbeatArea.FLUENCY_ASSESS,
                GameType.ESTABLISH => VelmoraHeartbeatArea.FLUENCY_ESTABLISH,
                GameType.PRACTICE => VelmoraHeartbeatArea.FLUENCY_PRACTICE,
                _ => VelmoraHeartbeatArea.FLUENCY_TYPING,
            };
            optionalData ??= new Dictionary<string, object>();
            if (int.TryParse(GetFluencyInstructorId(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var teacher)) optionalData["teacher_user_id"] = teacher;
            Live?.Heartbeats?.StartNewArea(area, ActivityContext.fluency, optionalData);
        }

        /// <summary>Reports the play time of an activity; a failure is only logged, the next heartbeat follows on schedule.</summary>
        public void OnVelmoraHeartbeat(long playerActivityId, uint rawClientRuntimeMs, ReferenceCallback<VelmoraHeartbeatResponseData?>? onComplete) =>
            Call(LoggedInLogError, (Action<string>?)null, (api, fail) => api.VelmoraApi.OnVelmoraHeartbeat(playerActivityId, rawClientRuntimeMs, Live!._clientHeartbeatUUID, Svc(onComplete), fail));

        internal void SendHeartbeat(long playerActivityId, uint milliseconds, Action? whenAnswered)
        {
            if (whenAnswered is null)
            {
                OnVelmoraHeartbeat(playerActivityId, milliseconds, null);
                return;
            }

            // Not sent at all (signed out meanwhile): the waiting area still ends.
            var sent = Call(LoggedInLogError, (Action<string>?)null, (api, fail) => api.VelmoraApi.OnVelmoraHeartbeat(playerActivityId, milliseconds, Live!._clientHeartbeatUUID,
                OnGateway<VelmoraHeartbeatResponseData?>(_ => whenAnswered()), e =>
                {
                    fail(e);
                    whenAnswered();
                }));
            if (!sent) whenAnswered();
        }

        /// <summary>The award source of the current play-time activity ("minigame:ID"), or none before the service made one.</summary>
        public string? CurrentActivitySource =>
            Live?.Heartbeats is { PlayerActivityId: >= 0 } heartbeats ? "minigame:" + heartbeats.PlayerActivityId.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

        /// <summary>Asks the service for the area's activity and starts heartbeats on it.</summary>
        public void StartNewArea(VelmoraHeartbeatArea area, ActivityContext contextOverride = ActivityContext.none, Dictionary<string, object>? optionalData = null)
        {
            if (Admits(CallGate.LoggedIn)) Live?.Heartbeats?.StartNewArea(area, contextOverride, optionalData);
        }

        /// <summary>
        /// Sends the final heartbeat of the current area (0: the measured play time) and, when asked,
        /// completes its player activity on the service once that heartbeat is answered.
        /// </summary>
        public void CompleteArea(bool completePlayerActivity, Dictionary<string, object>? optionalData = null, uint playtimeMilliseconds = 0)
        {
            if (!Admits(CallGate.LoggedIn) || Live?.Heartbeats is not { } heartbeats) return;
            Action<long>? complete = completePlayerActivity
                ? id =>
                {
                    if (id >= 0 && Live is not null) CompletePlayerActivity(id, null, optionalData);
                }
                : null;
            heartbeats.EndCurrentArea(playtimeMilliseconds, complete);
        }

        /// <summary>Creates and activates a player activity; the callback receives its id. Without an error callback the failure is logged.</summary>
        public void CreatePlayerActivity(string type, ActivityContext context, Action<long>? onComplete, Dictionary<string, object>? optionalData = null, Action<string>? onError = null)
        {
            onError ??= Log.Error;
            void Fail(string message) => onError(string.IsNullOrEmpty(message) ? "Error CreatePlayerActivity" : message);
            Call(new CallVariant(CallGate.LoggedIn, CallGuard.None, CallFailure.Report), Fail, (api, fail) =>
                api.VelmoraApi.CreatePlayerActivity(type, context, optionalData, OnGateway<CreateActivityResponseData?>(reply =>
                {
                    if (reply is null) return;
                    Live!._clientHeartbeatUUID = reply.ClientUUID;
                    onComplete?.Invoke(reply.PlayerActivityId);
                }), fail));
        }

        /// <summary>Completes a player activity; a failure is only logged.</summary>
        public void CompletePlayerActivity(long playerActivityId, ReferenceCallback<ActivityCompleteResponseData?>? onComplete, Dictionary<string, object>? optionalData = null) =>
            Call(LoggedInLogError, (Action<string>?)null, (api, fail) => api.VelmoraApi.CompletePlayerActivity(playerActivityId, optionalData, Svc(onComplete), fail));
    }
}
