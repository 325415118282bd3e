using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Players;

namespace Qel.Velmora.Platform;

// The player's inventory (with in-game purchases), the paperdolls of others, and the house.
public sealed partial class PlatformConnection
{
    private static readonly CallVariant OpenLogReportUnlogged = new(CallGate.Open, CallGuard.LogReport, CallFailure.Report);

    /// <summary>
    /// Buys with coins or brain power and saves the changed inventory in one request. A refused or
    /// failed purchase puts the cached inventory back to what the service holds; an unchanged
    /// inventory is refused at once, so the caller always hears an answer.
    /// </summary>
    public static void PurchaseThenSave(CurrencyType type, int deltaValue, string inventory, int version, object? annotations, Action<InventoryModel?>? callback, Action<string>? errorHandler) =>
        Call(OpenLogReport, errorHandler, (api, fail) => api.InventoryApi.PurchaseThenSave(type, deltaValue, inventory, version, annotations, callback, fail));

    /// <summary>
    /// Saves the inventory. A refusal that carried the service's stored inventory leaves that in the
    /// cache and is told to <paramref name="restored"/> after <paramref name="errorHandler"/>.
    /// </summary>
    public static void SaveInventory(string inventory, string? paperdollEncoded, int version, Action<InventoryModel?>? callback, Action<string>? errorHandler, Action? restored = null) =>
        Call(OpenLogReport, errorHandler, (api, fail) => api.InventoryApi.Save(inventory, paperdollEncoded, version, callback, Restoring(fail, restored)));

    public static void GetRemotePlayerPaperdollInventory(long remotePlayerUserId, ReferenceCallback<InventoryModel?>? callback, Action<string>? errorHandler) =>
        Call(OpenLogReportUnlogged, errorHandler, (api, fail) => api.InventoryApi.GetRemotePlayerPaperDoll(remotePlayerUserId, Svc(callback), fail));

    /// <summary>Replaces the cached inventory (the session start's); none in place of a valid one throws.</summary>
    public static void SetInventory(InventoryModel? inventory) => ThisRun._api?.InventoryApi.SetInventory(inventory);

    public static void SetInventoryPaperdoll(string? paperdollEncoded, int version) => ThisRun._api?.InventoryApi.SetInventoryPaperdoll(paperdollEncoded, version);

    public static void ListenToInventoryUpdate(Action<InventoryModel?>? callback)
    {
        if (Admits(CallGate.AliveReadySilent)) ThisRun._api!.InventoryApi.OnInventoryUpdated += callback;
    }

    public static void StopListeningToInventoryUpdate(Action<InventoryModel?>? callback)
    {
        if (ThisRun._api is not null) ThisRun._api.InventoryApi.OnInventoryUpdated -= callback;
    }

    public static InventoryModel? GetInventory() => ThisRun._api?.Store.Inventory;

    public static InventoryModel? GetInventoryPaperdoll() => ThisRun._api?.InventoryApi.GetInventoryPaperdoll;

    /// <summary>
    /// Saves the house; an unchanged house is still sent. A refusal that carried the service's stored
    /// house leaves that in the cache and is told to <paramref name="restored"/> after <paramref name="errorHandler"/>.
    /// </summary>
    public static void SaveHouse(string encoding, int version, Action<HouseModel?>? callback, Action<string>? errorHandler, Action? restored = null) =>
        Call(OpenLogReport, errorHandler, (api, fail) => api.HouseApi.Save(encoding, version, callback, Restoring(fail, restored)));

    private static Action<Exception> Restoring(Action<Exception> fail, Action? restored) => restored is null ? fail : e =>
    {
        fail(e);
        if (e is Qel.Zentrel.ApiException { Restored: true }) restored();
    };

    public static void LoadHouse(int version, ReferenceCallback<HouseModel?>? callback, Action<string>? errorHandler) =>
        Call(OpenLogReport, errorHandler, (api, fail) => api.HouseApi.Load(version, Svc(callback), fail));

    public static HouseModel? GetHouse() => ThisRun._api?.HouseApi.GetHouse();
}
