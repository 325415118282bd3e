using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Players;

namespace Qel.Velmora.Platform;

// The player's inventory (with in-game purchases), the paperdolls of others, and the house.
public sealed partial class PlatformConnection
{
    private static readonly CallVariant OpenLogReportUnlogged = new(CallGate.Open, CallGuard.LogReport, CallFailure.Report);

    public static void PurchaseThenSave(CurrencyType type, int deltaValue, string inventory, int version, object? annotations, Action<InventoryModel?>? callback, Action<string>? errorHandler) => ThreadGateway.PurchaseThenSave(type, deltaValue, inventory, version, annotations, callback, errorHandler);

    public static void SaveInventory(string inventory, string? paperdollEncoded, int version, Action<InventoryModel?>? callback, Action<string>? errorHandler, Action? restored = null) => ThreadGateway.SaveInventory(inventory, paperdollEncoded, version, callback, errorHandler, restored);

    public static void GetRemotePlayerPaperdollInventory(long remotePlayerUserId, ReferenceCallback<InventoryModel?>? callback, Action<string>? errorHandler) => ThreadGateway.GetRemotePlayerPaperdollInventory(remotePlayerUserId, callback, errorHandler);

    public static void SetInventory(InventoryModel? inventory) => ThreadGateway.SetInventory(inventory);

    public static void SetInventoryPaperdoll(string? paperdollEncoded, int version) => ThreadGateway.SetInventoryPaperdoll(paperdollEncoded, version);

    public static void ListenToInventoryUpdate(Action<InventoryModel?>? callback) => ThreadGateway.ListenToInventoryUpdate(callback);

    public static void StopListeningToInventoryUpdate(Action<InventoryModel?>? callback) => ThreadGateway.StopListeningToInventoryUpdate(callback);

    public static InventoryModel? GetInventory() => ThreadGateway.GetInventory();

    public static InventoryModel? GetInventoryPaperdoll() => ThreadGateway.GetInventoryPaperdoll();

    public static void SaveHouse(string encoding, int version, Action<HouseModel?>? callback, Action<string>? errorHandler, Action? restored = null) => ThreadGateway.SaveHouse(encoding, version, callback, errorHandler, restored);

    private static Action<Exception> Restoring(Action<Exception> fail, Action? restored) => restored is null ? fail : e =>
    {
        fail(e);
        if (e is Qel.Zentrel.ApiException { Restored: true }) restored();
    };

    public static void LoadHouse(int version, ReferenceCallback<HouseModel?>? callback, Action<string>? errorHandler) => ThreadGateway.LoadHouse(version, callback, errorHandler);

    public static HouseModel? GetHouse() => ThreadGateway.GetHouse();

    public sealed partial class Gateway
    {
        /// <summary>Replaces the cached inventory (the session start's); none in place of a valid one throws.</summary>
        public void SetInventory(InventoryModel? inventory) => Run._api?.InventoryApi.SetInventory(inventory);

        public InventoryModel? GetInventoryPaperdoll() => Run._api?.InventoryApi.GetInventoryPaperdoll;

        /// <summary>
        /// Buys with coins or brain power and saves the changed inventory in one request. A refused or
        /// failed purchase puts the cached inventory back to what the service holds; an unchanged
        /// inventory is refused at once, so the caller always hears an answer.
        /// </summary>
        public void PurchaseThenSave(CurrencyType type, int deltaValue, string inventory, int version, object? annotations, Action<InventoryModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.InventoryApi.PurchaseThenSave(type, deltaValue, inventory, version, annotations, callback, fail));

        /// <summary>
        /// Saves the inventory. A refusal that carried the service's stored inventory leaves that in the
        /// cache and is told to <paramref name="restored"/> after <paramref name="errorHandler"/>.
        /// </summary>
        public void SaveInventory(string inventory, string? paperdollEncoded, int version, Action<InventoryModel?>? callback, Action<string>? errorHandler, Action? restored = null) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.InventoryApi.Save(inventory, paperdollEncoded, version, callback, Restoring(fail, restored)));

        public void GetRemotePlayerPaperdollInventory(long remotePlayerUserId, ReferenceCallback<InventoryModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReportUnlogged, errorHandler, (api, fail) => api.InventoryApi.GetRemotePlayerPaperDoll(remotePlayerUserId, Svc(callback), fail));

        public void SetInventoryPaperdoll(string? paperdollEncoded, int version) => Run._api?.InventoryApi.SetInventoryPaperdoll(paperdollEncoded, version);

        public void ListenToInventoryUpdate(Action<InventoryModel?>? callback)
        {
            if (Admits(CallGate.AliveReadySilent)) Run._api!.InventoryApi.OnInventoryUpdated += callback;
        }

        public void StopListeningToInventoryUpdate(Action<InventoryModel?>? callback)
        {
            if (Run._api is not null) Run._api.InventoryApi.OnInventoryUpdated -= callback;
        }

        public InventoryModel? GetInventory() => Run._api?.Store.Inventory;

        /// <summary>
        /// Saves the house; an unchanged house is still sent. A refusal that carried the service's stored
        /// house leaves that in the cache and is told to <paramref name="restored"/> after <paramref name="errorHandler"/>.
        /// </summary>
        public void SaveHouse(string encoding, int version, Action<HouseModel?>? callback, Action<string>? errorHandler, Action? restored = null) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.HouseApi.Save(encoding, version, callback, Restoring(fail, restored)));

        public void LoadHouse(int version, ReferenceCallback<HouseModel?>? callback, Action<string>? errorHandler) =>
            Call(OpenLogReport, errorHandler, (api, fail) => api.HouseApi.Load(version, Svc(callback), fail));

        public HouseModel? GetHouse() => Run._api?.HouseApi.GetHouse();
    }
}
