using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Inventory, house and duzaviz collection: each kept whole per user with its revision; a save
/// with a lower revision than the stored one, or another change at the same revision, is refused
/// ("stale_revision") and changes nothing.
/// </summary>
internal static class RecordEndpoints
{
    public const string House = "house";
    public const string Paperdoll = "paperdoll";
    public const string StaleRevision = "stale_revision";

    public static void Map(ServiceRouter router, IServiceStore store, TimeProvider clock, ItemHoldings holdings, DuzavizRules duzavizs)
    {
        var prices = holdings.Prices;

        // Takes the player gate like a purchase, so a save cannot slip between a purchase's check and
        // its write. A saved inventory may not hold a priced item the player never bought.
        router.Map("/zentrel/inventory/save", true, call =>
        {
            var request = call.Body<SaveInventoryRequest>();
            if (request.Inventory is null)
            {
                return ServiceReply.Refuse("missing_inventory", "An inventory is required");
            }

            var text = call.RawMember("Inventory")!;
            var now = clock.GetUtcNow();
            return store.InPlayerTransaction(call.UserId, () =>
            {
                SaveInventoryResponseData Stored() => new() { Inventory = StoredInventory(store, call.UserId) };
                var account = holdings.Load(call.UserId, StoredInventory(store, call.UserId));
                var held = ItemHoldings.Held(request.Inventory);
                if (holdings.Unowned(held, account) is { } unowned)
                {
                    return ServiceReply.Refuse(ItemHoldings.NotOwned, unowned, Stored());
                }

                if (holdings.Together(ItemHoldings.Holder.Inventory, held, holdings.HouseHeld(call.UserId), account) is { } twice)
                {
                    return ServiceReply.Refuse(twice.Error, twice.Message, Stored());
                }

                if (store.SaveRecord(call.UserId, StartDataBuilder.InventoryRecord, request.Inventory.Revision, text, now) == RevisionedSaveResult.StaleRevision)
                {
                    return ServiceReply.Refuse(StaleRevision, "A newer inventory is already saved", Stored());
                }

                holdings.Keep(call.UserId, account, held);
                if (request.PaperdollEncoded is { } paperdoll)
                {
                    store.SaveRecord(call.UserId, Paperdoll, request.Inventory.Revision, ServiceJson.ToToken(paperdoll).ToString(Newtonsoft.Json.Formatting.None), now);
                }

                return ServiceReply.Ok(new SaveInventoryResponseData { Inventory = request.Inventory });
            });
        });

        // Pays and saves together: the charge, the inventory and the account of owned items are written
        // in one transaction, and a save that loses its revision race charges nothing. A re-sent
        // purchase is recognised by its request id (once-only), so it is never paid twice. Only a
        // trade with a merchant is paid here, at the tables' price: a purchase adds the bought items
        // to what the player owns, a sale takes items the stored inventory holds and the player owns,
        // and the inventory saved with it must no longer hold them.
        router.Map("/zentrel/inventory/purchase_then_save", true, onceOnly: true, handler: call =>
        {
            var request = call.Body<PurchaseThenSaveInventoryRequest>();
            if (request.Inventory is null)
            {
                return ServiceReply.Refuse("missing_inventory", "An inventory is required");
            }

            var currency = (int)request.CurrencyType;
            var text = call.RawMember("Inventory")!;
            return store.InPlayerTransaction(call.UserId, () =>
            {
                var player = store.GetPlayer(call.UserId)!;
                PurchaseThenSaveInventoryResponseData Data(InventoryModel? model, PlayerRow now) => new()
                {
                    Inventory = model,
                    Type = request.CurrencyType,
                    NewValue = currency is PlayerRules.Gems or PlayerRules.Coins or PlayerRules.BrainPower ? PlayerRules.Balance(now, currency) : 0,
                };

                var storedInventory = StoredInventory(store, call.UserId);
                ServiceReply Refuse(string error, string message) => ServiceReply.Refuse(error, message, Data(storedInventory, player));

                // A trade with a merchant costs what the item and merchant tables say, never what the client says.
                if (TradePrices.Read(request.Annotations) is not { } trade)
                {
                    return Refuse(TradePrices.Mismatch, "Only a trade with a merchant is paid for");
                }

                var (delta, error) = currency == PlayerRules.Coins ? prices.Price(trade) : (0, "A trade is paid in coins");
                if (error is null && delta != request.DeltaValue)
                    error = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The trade costs {delta}, not {request.DeltaValue}");
                var held = ItemHoldings.Held(request.Inventory);
                if (error is null && !trade.Sale && ItemHoldings.Count(held, trade.Item) == 0) error = "The bought item is not in the inventory";
                if (error is not null) return Refuse(TradePrices.Mismatch, error);

                var account = holdings.Load(call.UserId, storedInventory);
                var amount = (ulong)trade.Amount;
                if (trade.Sale)
                {
                    var had = ItemHoldings.Count(ItemHoldings.Held(storedInventory), trade.Item);
                    if (had < amount || account.Of(trade.Item) < amount) return Refuse(ItemHoldings.NotOwned, "The sold items are not the player's to sell");
                    if (ItemHoldings.Count(held, trade.Item) > had - amount) return Refuse(ItemHoldings.NotOwned, "The sold items are still in the inventory");
                    account.Take(trade.Item, amount);
                }
                else
                {
                    account.Add(trade.Item, amount);
                }

                if (holdings.Unowned(held, account) is { } unowned) return Refuse(ItemHoldings.NotOwned, unowned);
                if (holdings.Together(ItemHoldings.Holder.Inventory, held, holdings.HouseHeld(call.UserId), account) is { } twice) return Refuse(twice.Error, twice.Message);

                var outcome = PlayerRules.Pay(player, currency, request.CurrentValue, request.DeltaValue);
                if (outcome.Error is not null)
                {
                    return Refuse(outcome.Error, outcome.Message ?? outcome.Error);
                }

                var paid = outcome.Changed ?? player;
                if (store.SaveRecordWithPlayer(call.UserId, StartDataBuilder.InventoryRecord, request.Inventory.Revision, text, paid, clock.GetUtcNow())
                    == RevisionedSaveResult.StaleRevision)
                {
                    return ServiceReply.Refuse(StaleRevision, "A newer inventory is already saved", Data(StoredInventory(store, call.UserId), player));
                }

                holdings.Keep(call.UserId, account, held);
                // The ledger keeps every change of a balance, a trade's as the service priced it, in the trade's own transaction.
                if (request.DeltaValue != 0)
                {
                    store.RecordAward(call.UserId, new AwardEntry("trade", (trade.Sale ? "sale-" : "purchase-") + trade.Item.ToString(CultureInfo.InvariantCulture),
                        AwardLedger.Coins, request.DeltaValue, clock.GetUtcNow()));
                }

                return ServiceReply.Ok(Data(request.Inventory, paid));
            });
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
            // Its furniture is counted with the inventory's items, in the player's gate like an inventory save.
            return store.InPlayerTransaction(call.UserId, () =>
            {
                SaveHouseResponseData Stored() => new() { House = store.GetRecord(call.UserId, House) is { } stored ? ServiceJson.Read<HouseModel>(stored.Data) : null };
                var inventory = StoredInventory(store, call.UserId);
                var account = holdings.Load(call.UserId, inventory);
                var held = holdings.HouseHeld(request.House.Encoded);
                if (store.GetRecord(call.UserId, House) is null) holdings.GiveNewHouse(account, held);
                if (holdings.Together(ItemHoldings.Holder.House, held, ItemHoldings.Held(inventory), account) is { } refused)
                {
                    return ServiceReply.Refuse(refused.Error, refused.Message, Stored());
                }

                if (store.SaveRecord(call.UserId, House, request.House.Revision, text, clock.GetUtcNow()) == RevisionedSaveResult.StaleRevision)
                {
                    return ServiceReply.Refuse(StaleRevision, "A newer house is already saved", Stored());
                }

                holdings.Keep(call.UserId, account);
                return ServiceReply.Ok(new SaveHouseResponseData { House = request.House });
            });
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
            // Each save from a device carries a revision above the last, so an equal one is a copy that
            // did not see the stored save and is refused like an older one, as the client's guard does.
            if (duzavizs.CheckCollection(collection) is { } fault)
            {
                return ServiceReply.Refuse(DuzavizRules.InvalidCollection, fault, new SaveDuzavizResponseData());
            }

            var revision = GetIgnoringCase(collection, "Revision") is JValue { Type: JTokenType.Integer } r ? (long)r : 0;
            var text = call.RawMember("DuzavizCollectionData")!;
            if (store.SaveNewerRecord(call.UserId, StartDataBuilder.DuzavizRecord, revision, text, clock.GetUtcNow()) == RevisionedSaveResult.StaleRevision)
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
