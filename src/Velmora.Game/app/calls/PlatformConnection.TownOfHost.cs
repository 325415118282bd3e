using Qel.Core.Vorn;
using Qel.TownGame.Messages;
using Qel.ClientBridges.Models;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

// The town game's subscription and requests for code that has a host: they go to that host's run,
// whichever run the thread names.
public sealed partial class PlatformConnection
{
    /// <summary>The gateway of <paramref name="host"/>'s run is ready for calls.</summary>
    public static bool IsReadyOf(GameHost host) => GatewayOf(host).IsReady;

    /// <summary>The signed-in player's id in <paramref name="host"/>'s run; -1 before sign-in.</summary>
    public static long UserIdOf(GameHost host) => GatewayOf(host).GetUserId();

    public static void SubscribeToTownGameOf(GameHost host, Action<Message, TownMessage> callback) => GatewayOf(host).SubscribeToTownGameV2Updates(callback);

    public static void UnsubscribeFromTownGameOf(GameHost host, Action<Message, TownMessage> callback) => GatewayOf(host).UnsubscribeToTownGameUpdates(callback);

    /// <summary>The signed-in player's worn look (the paperdoll part of the inventory) in <paramref name="host"/>'s run, or none.</summary>
    public static Qel.Zentrel.Models.Inventory.InventoryModel? PaperdollOf(GameHost host) => SideOf(GameContext.For(host)).Api?.InventoryApi.GetInventoryPaperdoll;

    /// <summary>The revision of the player's data record in <paramref name="host"/>'s run, or none.</summary>
    public static int? PlayerDataRevisionOf(GameHost host) => SideOf(GameContext.For(host)).Api?.TownGameApi.GetPlayerDataRevision;

    /// <summary><paramref name="callback"/> hears every change of the player's inventory in <paramref name="host"/>'s run.</summary>
    public static void ListenToInventoryOf(GameHost host, Action<Qel.Zentrel.Models.Inventory.InventoryModel?> callback) => GatewayOf(host).ListenToInventoryUpdate(callback);

    public static void StopListeningToInventoryOf(GameHost host, Action<Qel.Zentrel.Models.Inventory.InventoryModel?> callback) => GatewayOf(host).StopListeningToInventoryUpdate(callback);

    /// <summary>Sends a town request of <paramref name="host"/>'s run, with the gateway's debugging switches.</summary>
    public static void SubmitTownRequestOf(GameHost host, TownRequest request, bool isUserActivity = true) => GatewayOf(host).SubmitTownGameV2Request(request, isUserActivity);
}
