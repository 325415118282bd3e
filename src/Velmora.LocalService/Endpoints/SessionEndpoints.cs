/*
 * Registers the routes a client uses to start a session and to look up small facts about it. The
 * start route takes the call's session or opens one from a deep-link token, loads the account and
 * player behind it, and passes them to one StartDataBuilder that is created at registration and
 * shared by the start calls. The remaining routes answer directly from the options, the store or
 * the session. The base address arrives as a function and is called while a request is served, so
 * replies carry its value at that moment.
 */
using Qel.ClientBridges.Models;
using Qel.Zentrel.Models;
using Velmora.LocalService.Accounts;
using Velmora.LocalService.Http;
using Velmora.LocalService.Hub;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>Initialisation, the session start and the small session operations; bridge location.</summary>
internal static class SessionEndpoints
{
    public static void Map(ServiceRouter router, IServiceStore store, AccountService accounts, LocalServiceOptions options, Learning.LearningPath learning, Func<string> baseAddress)
    {
        var startData = new StartDataBuilder(store, learning, baseAddress);

        router.Map("/zentrel/server_pool/get_pool_revision_id_by_client", false,
            _ => ServiceReply.Ok(new GetPoolRevisionIdByClientResponseData { PoolRevisionId = options.PoolRevisionId }));

        // The start needs a session, or a one-time deep-link token (test mode) that opens one.
        router.Map("/zentrel/velmora/start", false, call =>
        {
            var session = call.Session;
            if (session is null)
            {
                // Reached when the call has no session. A null result means the header gave no
                // account, and the reply then asks for a sign-in, passing on the id of the expired
                // session.
                var linked = accounts.TakeDeepLinkToken(call.Http.Request.Headers[AccountService.DeepLinkHeader].ToString());
                if (linked is null)
                {
                    return ServiceReply.SignInRequired(call.ExpiredSessionId);
                }

                // The new row takes the place of call.Session for the rest of the handler, which
                // is why the code below reads session.UserId and not call.UserId.
                session = accounts.OpenSessionRow(linked, AccountService.DeviceIdOf(null, call.Http.Request), false, call.Http.Response).Session;
            }

            var request = call.Body<StartVelmoraRequest>();
            var account = store.GetAccount(session.UserId);
            var player = store.GetPlayer(session.UserId);
            // The session names the user but does not prove that both rows exist, and Build needs
            // the two of them.
            if (account is null || player is null)
            {
                return ServiceReply.Refuse("user_not_found", "The account no longer exists");
            }

            // A request without AdditionalDataKeys counts as an empty list, so Build adds its own
            // keys and no asked states.
            var asked = request.AdditionalDataKeys ?? [];
            return ServiceReply.Ok(new StartVelmoraResponseData
            {
                UserId = account.Id,
                VelmoraGameId = 1,
                UseClientBridge = true,
                PopupTitle = null,
                PopupMessage = null,
                AssignmentId = -1,
                Config = StartDataBuilder.ConfigFor(store.TeachersOf(account.Id).Count > 0),
                StartData = startData.Build(account, player, session, asked),
            });
        });

        // An account that is missing or has no sign-in yields a null time. UtcDateTime must stay
        // the same conversion as in StartDataBuilder, or the two written values could differ.
        router.Map("/zentrel/velmora/get_current_sign_in_at", true, call =>
            ServiceReply.Ok(new GetCurrentSignInAtResponseData { CurrentSignInAt = store.GetAccount(call.UserId)?.CurrentSignInAt?.UtcDateTime }));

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
            // An empty id means the client named no bridge, and the session's device id then
            // serves as the bridge id.
            var bridgeId = request.ClientBridgeId == Guid.Empty ? call.Session.DeviceId : request.ClientBridgeId;
            return ServiceReply.Ok(new LocateClientBridgeResponseData
            {
                ConnInfo = new ClientBridgeConnInfo { ClientBridgeId = bridgeId, ServerUrl = baseAddress() + ClientBridgeHub.Path },
            });
        });
    }
}
