using Qel.ClientBridges.Models;
using Qel.Zentrel.Models;
using Velmora.LocalService.Http;
using Velmora.LocalService.Hub;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>Initialisation, the session start and the small session operations; bridge location.</summary>
internal static class SessionEndpoints
{
    public static void Map(ServiceRouter router, IServiceStore store, LocalServiceOptions options, Func<string> baseAddress)
    {
        var startData = new StartDataBuilder(store);

        router.Map("/zentrel/server_pool/get_pool_revision_id_by_client", false,
            _ => ServiceReply.Ok(new GetPoolRevisionIdByClientResponseData { PoolRevisionId = options.PoolRevisionId }));

        router.Map("/zentrel/velmora/start", true, call =>
        {
            var request = call.Body<StartVelmoraRequest>();
            var account = store.GetAccount(call.UserId);
            var player = store.GetPlayer(call.UserId);
            if (account is null || player is null)
            {
                return ServiceReply.Refuse("user_not_found", "The account no longer exists");
            }

            var asked = request.AdditionalDataKeys ?? [];
            return ServiceReply.Ok(new StartVelmoraResponseData
            {
                UserId = account.Id,
                VelmoraGameId = 1,
                UseClientBridge = true,
                PopupTitle = null,
                PopupMessage = null,
                AssignmentId = -1,
                Config = StartDataBuilder.DefaultConfig(),
                StartData = startData.Build(account, player, call.Session!, asked),
            });
        });

        router.Map("/zentrel/velmora/get_current_sign_in_at", true, call =>
            ServiceReply.Ok(new GetCurrentSignInAtResponseData { CurrentSignInAt = store.GetAccount(call.UserId)?.CurrentSignInAt?.UtcDateTime }));

        router.Map("/zentrel/velmora/on_heartbeat", true, _ => ServiceReply.Ok(new VelmoraHeartbeatResponseData()));

        router.Map("/zentrel/velmora/get_username", true, call =>
            ServiceReply.Ok(new GetUsernameResponseData { Username = store.GetAccount(call.UserId)?.Username }));

        // Without a session there is no bridge to offer: the client reads ConnInfo null as "none".
        router.Map("/client_bridge/locate_client_bridge", false, call =>
        {
            if (call.Session is null)
            {
                return ServiceReply.Ok(new LocateClientBridgeResponseData { ConnInfo = null });
            }

            var request = call.Body<LocateClientBridgeRequest>();
            var bridgeId = request.ClientBridgeId == Guid.Empty ? call.Session.DeviceId : request.ClientBridgeId;
            return ServiceReply.Ok(new LocateClientBridgeResponseData
            {
                ConnInfo = new ClientBridgeConnInfo { ClientBridgeId = bridgeId, ServerUrl = baseAddress() + ClientBridgeHub.Path },
            });
        });
    }
}
