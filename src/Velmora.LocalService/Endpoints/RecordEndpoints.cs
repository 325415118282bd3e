using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Inventory, house and duzaviz collection: each kept whole per user with its revision; a save
/// with a lower revision than the stored one is refused ("stale_revision") and changes nothing.
/// </summary>
internal static class RecordEndpoints
{
    public const string House = "house";
    public const string Paperdoll = "paperdoll";
    public const string StaleRevision = "stale_revision";

    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock)
    {
        router.Map("/zentrel/inventory/save", true, call =>
        {
            var request = call.Body<SaveInventoryRequest>();
            if (request.Inventory is null)
            {
                return ServiceReply.Refuse("missing_inventory", "An inventory is required");
            }

            var text = call.RawMember("Inventory")!;
            var now = clock.GetUtcNow();
            if (store.SaveRecord(call.UserId, StartDataBuilder.InventoryRecord, request.Inventory.Revision, text, now) == RevisionedSaveResult.StaleRevision)
            {
                return ServiceReply.Refuse(StaleRevision, "A newer inventory is already saved",
                    new SaveInventoryResponseData { Inventory = StoredInventory(store, call.UserId) });
            }

            if (request.PaperdollEncoded is { } paperdoll)
            {
                store.SaveRecord(call.UserId, Paperdoll, request.Inventory.Revision, ServiceJson.ToToken(paperdoll).ToString(Newtonsoft.Json.Formatting.None), now);
            }

            return ServiceReply.Ok(new SaveInventoryResponseData { Inventory = request.Inventory });
        });

        // Pays and saves together. A re-sent purchase is recognised by an inventory whose revision
        // and text equal the stored ones: it is answered with the current balance, nothing paid twice.
        router.Map("/zentrel/inventory/purchase_then_save", true, call =>
        {
            var request = call.Body<PurchaseThenSaveInventoryRequest>();
            if (request.Inventory is null)
            {
                return ServiceReply.Refuse("missing_inventory", "An inventory is required");
            }

            var currency = (int)request.CurrencyType;
            lock (PlayerEndpoints.PlayerGate)
            {
                var player = store.GetPlayer(call.UserId)!;
                var stored = store.GetRecord(call.UserId, StartDataBuilder.InventoryRecord);
                var storedModel = stored is null ? null : ServiceJson.Read<InventoryModel>(stored.Data);
                int Balance() => currency is PlayerRules.Gems or PlayerRules.Coins or PlayerRules.BrainPower ? PlayerRules.Balance(store.GetPlayer(call.UserId)!, currency) : 0;
                PurchaseThenSaveInventoryResponseData Data(InventoryModel? model) => new() { Inventory = model, Type = request.CurrencyType, NewValue = Balance() };

                if (storedModel is not null && storedModel.Revision == request.Inventory.Revision && storedModel.Encoded == request.Inventory.Encoded)
                {
                    return ServiceReply.Ok(Data(storedModel));
                }

                if (storedModel is not null && request.Inventory.Revision < storedModel.Revision)
                {
                    return ServiceReply.Refuse(StaleRevision, "A newer inventory is already saved", Data(storedModel));
                }

                var outcome = PlayerRules.Pay(player, currency, request.CurrentValue, request.DeltaValue);
                if (outcome.Error is not null)
                {
                    return ServiceReply.Refuse(outcome.Error, outcome.Message ?? outcome.Error, Data(storedModel));
                }

                store.SaveRecord(call.UserId, StartDataBuilder.InventoryRecord, request.Inventory.Revision, call.RawMember("Inventory")!, clock.GetUtcNow());
                if (outcome.Changed is { } changed)
                {
                    store.SavePlayer(changed);
                }

                return ServiceReply.Ok(Data(request.Inventory));
            }
        });

        // Any signed-in player may see another's paperdoll (towns show everyone dressed).
        router.Map("/zentrel/inventory/get_paperdoll", true, call =>
        {
            var request = call.Body<GetPaperdollInventoryRequest>();
            var stored = store.GetRecord(request.RemotePlayerUserId, Paperdoll);
            // Only teachers send a paperdoll of their own; everyone else's comes from their stored inventory.
            var model = stored is null
                ? PaperdollOf(StoredInventory(store, request.RemotePlayerUserId))
                : new InventoryModel(ServiceJson.Parse(stored.Data).Value<string>()) { Revision = (int)stored.Revision };
            return ServiceReply.Ok(new LoadInventoryResponseData { Inventory = model });
        });

        router.Map("/zentrel/house/load", true, call =>
        {
            var request = call.Body<LoadHouseRequest>();
            var stored = store.GetRecord(call.UserId, House);
            var house = stored is null ? new HouseModel(null, request.Version, 0) : ServiceJson.Read<HouseModel>(stored.Data);
            return ServiceReply.Ok(new LoadHouseResponseData { House = house });
        });

        router.Map("/zentrel/house/save", true, call =>
        {
            var request = call.Body<SaveHouseRequest>();
            if (request.House is null)
            {
                return ServiceReply.Refuse("missing_house", "A house is required");
            }

            var text = call.RawMember("House")!;
            if (store.SaveRecord(call.UserId, House, request.House.Revision, text, clock.GetUtcNow()) == RevisionedSaveResult.StaleRevision)
            {
                var stored = store.GetRecord(call.UserId, House)!;
                return ServiceReply.Refuse(StaleRevision, "A newer house is already saved",
                    new SaveHouseResponseData { House = ServiceJson.Read<HouseModel>(stored.Data) });
            }

            return ServiceReply.Ok(new SaveHouseResponseData { House = request.House });
        });

        router.Map("/zentrel/duzaviz/save", true, call =>
        {
            var body = call.BodyObject();
            var collection = GetIgnoringCase(body, "DuzavizCollectionData") as JObject;
            if (collection is null)
            {
                return ServiceReply.Refuse("missing_collection", "A duzaviz collection is required");
            }

            // The collection is the duzaviz subsystem's own; only its revision, when it has one, is read.
            var revision = GetIgnoringCase(collection, "Revision") is JValue { Type: JTokenType.Integer } r ? (long)r : 0;
            var text = call.RawMember("DuzavizCollectionData")!;
            if (store.SaveRecord(call.UserId, StartDataBuilder.DuzavizRecord, revision, text, clock.GetUtcNow()) == RevisionedSaveResult.StaleRevision)
            {
                return ServiceReply.Refuse(StaleRevision, "A newer duzaviz collection is already saved", new SaveDuzavizResponseData());
            }

            return ServiceReply.Ok(new SaveDuzavizResponseData());
        });
    }

    /// <summary>The paperdoll-only model of an inventory; none when there is no inventory or its text cannot be read.</summary>
    private static InventoryModel? PaperdollOf(InventoryModel? inventory)
    {
        if (string.IsNullOrEmpty(inventory?.Encoded))
        {
            return null;
        }

        try
        {
            var container = new InventoryContainer();
            container.SetInventory(inventory.Encoded, inventory.Version);
            return new InventoryModel(container.EncodePaperdoll()) { Version = InventoryContainer.CurrentVersion, Revision = inventory.Revision };
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static InventoryModel? StoredInventory(IServiceStore store, long userId) =>
        store.GetRecord(userId, StartDataBuilder.InventoryRecord) is { } stored ? ServiceJson.Read<InventoryModel>(stored.Data) : null;

    private static JToken? GetIgnoringCase(JObject o, string name) => o.GetValue(name, StringComparison.OrdinalIgnoreCase);
}
