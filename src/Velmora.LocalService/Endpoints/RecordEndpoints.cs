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

        // Any signed-in player may see another's paperdoll (towns show everyone dressed).
        router.Map("/zentrel/inventory/get_paperdoll", true, call =>
        {
            var request = call.Body<GetPaperdollInventoryRequest>();
            var stored = store.GetRecord(request.RemotePlayerUserId, Paperdoll);
            var model = stored is null ? null : new InventoryModel(ServiceJson.Parse(stored.Data).Value<string>()) { Revision = (int)stored.Revision };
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

    private static InventoryModel? StoredInventory(IServiceStore store, long userId) =>
        store.GetRecord(userId, StartDataBuilder.InventoryRecord) is { } stored ? ServiceJson.Read<InventoryModel>(stored.Data) : null;

    private static JToken? GetIgnoringCase(JObject o, string name) => o.GetValue(name, StringComparison.OrdinalIgnoreCase);
}
