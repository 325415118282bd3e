/*
 * Registers two routes whose handlers run later, once per request, on the store and account
 * service passed to Map. One replaces the caller's game data with a starting player row and signs
 * them out; the other returns a stored classroom customisation. Both act for call.UserId and
 * refuse before touching the data they guard.
 */
using Qel.Zentrel.Models;
using Velmora.LocalService.Accounts;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>Deleting a player's game data, and classroom customisations.</summary>
internal static class AccountDataEndpoints
{
    /// <summary>The word the player types to confirm the deletion.</summary>
    public const string DeleteConfirmation = "delete";

    public static void Map(ServiceRouter router, IServiceStore store, AccountService accounts)
    {
        router.Map("/zentrel/player/delete_velmora_player", true, call =>
        {
            var request = call.Body<DeleteVelmoraPlayerRequest>();
            // Case and outer spaces are ignored, so " Delete " passes; a missing code is null,
            // matches nothing and is refused.
            if (!string.Equals(request.Code?.Trim(), DeleteConfirmation, StringComparison.OrdinalIgnoreCase))
            {
                return ServiceReply.Refuse("invalid_code", "Type \"delete\" to confirm");
            }

            var account = store.GetAccount(call.UserId)!;
            store.InPlayerTransaction(call.UserId, () =>
            {
                store.WipeGameData(call.UserId, new PlayerRow(call.UserId, account.FirstName ?? account.Username, 1, 0, 0, 0, 0, "1", false, true));
                return true;
            });

            // Runs only after the wipe has returned, so a wipe that throws leaves the player
            // signed in and able to retry.
            accounts.EndSession(call.Session!.Id);
            AccountService.ExpireCookie(call.Http.Response);
            return ServiceReply.Ok(new AckResponseData());
        });

        // A classroom is the caller's own or that of one of the caller's teachers (students sit in
        // their teacher's classroom); nobody else's.
        router.Map("/zentrel/velmora/get_custom_classroom", true, call =>
        {
            // An absent or null RemoteUserId falls back to the caller's own id, which skips the
            // teacher check below.
            var remote = call.BodyObject().GetValue("RemoteUserId", StringComparison.OrdinalIgnoreCase)?.ToObject<long?>() ?? call.UserId;
            if (remote != call.UserId && !store.TeachersOf(call.UserId).Contains(remote))
            {
                return ServiceReply.Refuse("not_allowed", "That classroom is not visible to this player");
            }

            var stored = store.GetUserState(remote, "qel.vlm.clrm.custom", 1);
            return ServiceReply.Ok(stored is null ? new Newtonsoft.Json.Linq.JObject() : ServiceJson.Parse(stored));
        });
    }
}
