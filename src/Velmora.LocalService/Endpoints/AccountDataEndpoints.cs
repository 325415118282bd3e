using Qel.Zentrel.Models;
using Velmora.LocalService.Accounts;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>Deleting a player's game data, the developer-only fluency reset, and classroom customisations.</summary>
internal static class AccountDataEndpoints
{
    /// <summary>The word the player types to confirm the deletion.</summary>
    public const string DeleteConfirmation = "delete";

    public static void Map(ServiceRouter router, IServiceStore store, AccountService accounts, LocalServiceOptions options)
    {
        router.Map("/zentrel/player/delete_velmora_player", true, call =>
        {
            var request = call.Body<DeleteVelmoraPlayerRequest>();
            if (!string.Equals(request.Code?.Trim(), DeleteConfirmation, StringComparison.OrdinalIgnoreCase))
            {
                return ServiceReply.Refuse("invalid_code", "Type \"delete\" to confirm");
            }

            var account = store.GetAccount(call.UserId)!;
            lock (PlayerGate.Lock)
            {
                store.WipeGameData(call.UserId, new PlayerRow(call.UserId, account.FirstName ?? account.Username, 1, 0, 0, 0, 0, "1", false, true));
            }

            accounts.EndSession(call.Session!.Id);
            AccountService.ExpireCookie(call.Http.Response);
            return ServiceReply.Ok(new AckResponseData());
        });

        // Destructive and meant for developers only: refused unless the service runs in Development.
        router.Map("/zentrel/fluency/dangerously-permanently-delete-all-my-fluency-data", true, _ =>
            string.Equals(options.EnvironmentName, "Development", StringComparison.Ordinal)
                ? ServiceReply.OkWithMessage("All fluency data of this player was deleted")
                : ServiceReply.Refuse("not_allowed", "This operation is available only in a development service"));

        // Only the caller's own customisation is readable until class data exists (a teacher's class then).
        router.Map("/zentrel/velmora/get_custom_classroom", true, call =>
        {
            var remote = call.BodyObject().GetValue("RemoteUserId", StringComparison.OrdinalIgnoreCase)?.ToObject<long?>() ?? call.UserId;
            if (remote != call.UserId)
            {
                return ServiceReply.Refuse("not_allowed", "That classroom is not visible to this player");
            }

            var stored = store.GetUserState(call.UserId, "qel.vlm.clrm.custom", 1);
            return ServiceReply.Ok(stored is null ? new Newtonsoft.Json.Linq.JObject() : ServiceJson.Parse(stored));
        });
    }
}
