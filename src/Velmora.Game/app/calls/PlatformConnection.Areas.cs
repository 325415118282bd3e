using Qel.Core;
using Qel.Zentrel.Models;

namespace Qel.Velmora.Platform;

// Play-time areas: the heartbeat of the current activity and the starts and ends of areas.
public sealed partial class PlatformConnection
{
    private static readonly CallVariant LoggedInLogError = new(CallGate.LoggedIn, CallGuard.None, CallFailure.LogError);

    // The client id the service gave the latest activity; every heartbeat carries it.
    private Guid _clientHeartbeatUUID;

    /// <summary>Reports the play time of an activity; a failure is only logged, the next heartbeat follows on schedule.</summary>
    public static void OnVelmoraHeartbeat(long playerActivityId, uint rawClientRuntimeMs, ReferenceCallback<VelmoraHeartbeatResponseData?>? onComplete) =>
        Call(LoggedInLogError, (Action<string>?)null, (api, fail) => api.VelmoraApi.OnVelmoraHeartbeat(playerActivityId, rawClientRuntimeMs, Instance!._clientHeartbeatUUID, Svc(onComplete), fail));

    /// <summary>Creates and activates a player activity; the callback receives its id. Without an error callback the failure is logged.</summary>
    public static void CreatePlayerActivity(string type, ActivityContext context, Action<long>? onComplete, Dictionary<string, object>? optionalData = null, Action<string>? onError = null)
    {
        onError ??= Log.Error;
        void Fail(string message) => onError(string.IsNullOrEmpty(message) ? "Error CreatePlayerActivity" : message);
        Call(new CallVariant(CallGate.LoggedIn, CallGuard.None, CallFailure.Report), Fail, (api, fail) =>
            api.VelmoraApi.CreatePlayerActivity(type, context, optionalData, OnGateway<CreateActivityResponseData?>(reply =>
            {
                if (reply is null) return;
                Instance!._clientHeartbeatUUID = reply.ClientUUID;
                onComplete?.Invoke(reply.PlayerActivityId);
            }), fail));
    }

    /// <summary>Completes a player activity; a failure is only logged.</summary>
    public static void CompletePlayerActivity(long playerActivityId, ReferenceCallback<ActivityCompleteResponseData?>? onComplete, Dictionary<string, object>? optionalData = null) =>
        Call(LoggedInLogError, (Action<string>?)null, (api, fail) => api.VelmoraApi.CompletePlayerActivity(playerActivityId, optionalData, Svc(onComplete), fail));
}
