using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.Inventory;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// Trades with a merchant go to the service as a purchase that saves the inventory, and the service
/// prices them from the shipped item and merchant tables: a client cannot pay less, sell for more,
/// buy what the merchant does not sell, take an item it did not keep, be paid without naming a
/// trade, sell what it does not hold or keep what it sold, or save items it never bought; the
/// balance never goes below 0 and one request id pays once.
/// </summary>
public sealed class TradeEndpointsTests : OnePlayerService
{
    // The shipped tables: Pip sells the sun cap (40) and buys back at half price; the top hat is not Pip's.
    private const int SunCap = 0x1001, TopHat = 0x1003;

    public TradeEndpointsTests()
        : base("tilly")
    {
    }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Assert.True((await Client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 100, DeltaValue = 100 })).Success);
    }

    private static string Holding(params int[] items) => TradeBodies.Holding(items);

    private Task<Reply> Save(int revision, string encoded) =>
        Client.PostAsync("/zentrel/inventory/save", new { ApiRequirement = "0.2", Inventory = new { Encoded = encoded, Version = 4, Revision = revision } });

    private static object Trade(int revision, string encoded, int before, int delta, string merchant, int item, int amount, bool sale) =>
        TradeBodies.Trade(revision, encoded, before, delta, item, amount, sale, merchant);

    private async Task<(int Coins, string Encoded)> Stored()
    {
        var start = await Client.StartAsync();
        var inventory = start.Data!["StartData"]!.SingleOrDefault(e => e.Value<string>("key") == "velmora_mobile_inventory")?["data"]?["inventory"];
        var coins = (await Client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 0, DeltaValue = 0 })).Data!.Value<int>("NewValue");
        return (coins, inventory?.Type == JTokenType.Object ? inventory.Value<string>("Encoded") ?? "" : "");
    }

    public static TheoryData<string, int, int, int, bool, bool, string?, int> Cases => new()
    {
        // what, item, amount, delta, sale, inventory holds the item, error, balance after
        { "a purchase at the catalogue's price", SunCap, 1, -40, false, true, null, 60 },
        { "three at once", SunCap, 3, -120, false, true, "insufficent_balance", 100 },
        { "a purchase for less", SunCap, 1, -1, false, true, "price_mismatch", 100 },
        { "an item the merchant does not sell", TopHat, 1, -200, false, true, "price_mismatch", 100 },
        { "a purchase kept out of the inventory", SunCap, 1, -40, false, false, "price_mismatch", 100 },
        { "a sale for the full price", SunCap, 1, 40, true, false, "price_mismatch", 100 },
        { "a sale of an item never held", SunCap, 1, 20, true, false, "items_not_owned", 100 },
        { "a sale of 99 never held", SunCap, 99, 1980, true, false, "items_not_owned", 100 },
        { "no amount", SunCap, 0, 0, false, true, "price_mismatch", 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_trade_is_paid_only_at_the_price_the_tables_give(string what, int item, int amount, int delta, bool sale, bool holds, string? error, int after)
    {
        var encoded = holds ? Holding(item) : Holding();
        var reply = await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, encoded, 100, delta, "pip", item, amount, sale));

        Assert.True(error == reply.Error, what + ": " + reply.Error + " " + reply.Message);
        var (coins, stored) = await Stored();
        Assert.Equal(after, coins);
        // A refused trade stores nothing of its inventory; a paid one is in the ledger with its coins.
        Assert.Equal(error is null, stored == encoded);
        var account = Service.Host.Store.FindAccountByUsername("tilly")!;
        Assert.Equal(after - 100, Service.Host.Store.AwardTotal(account.Id, "trade", null, Velmora.LocalService.Endpoints.AwardLedger.Coins, null, gainsOnly: false));
    }

    [Fact]
    public async Task An_unknown_merchant_sells_nothing_and_a_re_sent_trade_pays_once()
    {
        var nobody = await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, Holding(SunCap), 100, -40, "nobody", SunCap, 1, false));
        var first = await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(2, Holding(SunCap), 100, -40, "pip", SunCap, 1, false), "trade-1");
        var again = await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(2, Holding(SunCap), 100, -40, "pip", SunCap, 1, false), "trade-1");

        Assert.Equal("price_mismatch", nobody.Error);
        Assert.Equal((true, 60), (first.Success, first.Data!.Value<int>("NewValue")));
        Assert.Equal((true, 60), (again.Success, again.Data!.Value<int>("NewValue")));
        Assert.Equal(60, (await Stored()).Coins);
    }

    [Fact]
    public async Task Two_purchases_raced_pay_for_one_and_the_balance_never_goes_below_zero()
    {
        // 100 coins, two hats of 80 and 70 (the beanie and another of Pip's) sent at once from the same balance.
        var a = Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, Holding(0x1005), 100, -80, "pip", 0x1005, 1, false), "race-a");
        var b = Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, Holding(0x100A), 100, -70, "pip", 0x100A, 1, false), "race-b");
        var replies = await Task.WhenAll(a, b);

        Assert.Single(replies, r => r.Success);
        var won = replies.Single(r => r.Success).Data!.Value<int>("NewValue");
        var (coins, stored) = await Stored();
        Assert.Equal(won, coins);
        Assert.True(coins >= 0);
        var container = new InventoryContainer();
        container.SetInventory(stored, 4);
        Assert.True(container.Contains((ItemType)0x1005) ^ container.Contains((ItemType)0x100A), "Only the paid hat is kept.");
    }

    public static TheoryData<string, object?, int, string?, int> UnpricedCases => new()
    {
        // what, annotations, delta, error, balance after
        { "no annotations, paid to the buyer", null, 500, "price_mismatch", 100 },
        { "no annotations, charged", null, -40, "price_mismatch", 100 },
        { "annotations naming no trade", new { item = "hat" }, 500, "price_mismatch", 100 },
        { "a trade in lower case, paid to the buyer", new { trade = new { merchant = "pip", item = SunCap, amount = 1, sale = false } }, 500, "price_mismatch", 100 },
        { "a trade in lower case at its price", new { trade = new { merchant = "pip", item = SunCap, amount = 1, sale = false } }, -40, null, 60 },
        { "a trade whose item is a text", new { Trade = new { Merchant = "pip", Item = "4097", Amount = 1, Sale = false } }, -40, "price_mismatch", 100 },
    };

    [Theory]
    [MemberData(nameof(UnpricedCases))]
    public async Task Only_a_priced_trade_changes_coins(string what, object? annotations, int delta, string? error, int after)
    {
        var encoded = Holding(SunCap);
        var reply = await Client.PostAsync("/zentrel/inventory/purchase_then_save", new
        {
            ApiRequirement = "0.2",
            Inventory = new { Encoded = encoded, Version = 4, Revision = 1 },
            CurrencyType = 2,
            CurrentValue = 100,
            DeltaValue = delta,
            Annotations = annotations,
        });

        Assert.True(error == reply.Error, what + ": " + reply.Error + " " + reply.Message);
        var (coins, stored) = await Stored();
        Assert.Equal(after, coins);
        Assert.Equal(error is null, stored == encoded);
    }

    [Fact]
    public async Task A_sale_takes_only_what_the_stored_inventory_holds_and_removes_it()
    {
        Assert.True((await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, Holding(SunCap), 100, -40, "pip", SunCap, 1, false))).Success);

        var tooMany = await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(2, Holding(), 60, 1980, "pip", SunCap, 99, true));
        var kept = await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(2, Holding(SunCap), 60, 20, "pip", SunCap, 1, true));
        var sold = await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(2, Holding(), 60, 20, "pip", SunCap, 1, true));
        var again = await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(3, Holding(), 80, 20, "pip", SunCap, 1, true));
        // Saving the sold cap back does not bring it back either.
        var restored = await Save(4, Holding(SunCap));

        Assert.Equal("items_not_owned", tooMany.Error);
        Assert.Equal("items_not_owned", kept.Error);
        Assert.Equal((true, 80), (sold.Success, sold.Data!.Value<int>("NewValue")));
        Assert.Equal("items_not_owned", again.Error);
        Assert.Equal("items_not_owned", restored.Error);
        Assert.Equal((80, Holding()), await Stored());
    }

    [Fact]
    public async Task A_saved_inventory_holds_only_bought_and_free_items()
    {
        // The creator's and editor's choices (a shirt of the appearance options), the defaults and the
        // unpriced items are free; a hat from the shop is not, until it is bought.
        var free = new InventoryContainer();
        free.AddItemToBackpack((ItemType)0x2002, 1);
        free.AddItemToBackpack((ItemType)0x5001, 1);
        free.UpdateAppearance((ItemType)0xB003);
        Assert.True((await Save(1, free.Encode())).Success);

        var minted = await Save(2, Holding(TopHat));
        // The academy's uniform is the catalogue's to name, and the uniform shop's to sell.
        var uniform = await Save(2, Holding(0x2007));
        Assert.Equal(("items_not_owned", "items_not_owned", free.Encode()), (minted.Error, uniform.Error, (await Stored()).Encoded));

        Assert.True((await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(2, Holding(SunCap), 100, -40, "pip", SunCap, 1, false))).Success);
        var worn = new InventoryContainer();
        worn.AddItemToBackpack((ItemType)SunCap, 1);
        Assert.True(worn.WearItem(ItemCategory.Hats, 0));
        Assert.True((await Save(3, worn.Encode())).Success);

        var doubled = await Save(4, Holding(SunCap, SunCap));
        var stacked = new InventoryContainer();
        stacked.AddItemToBackpack((ItemType)SunCap, 5);
        var fiveOfOne = await Save(4, stacked.Encode());
        Assert.Equal(("items_not_owned", "items_not_owned"), (doubled.Error, fiveOfOne.Error));
        Assert.Equal(worn.Encode(), (await Stored()).Encoded);
    }

    [Fact]
    public async Task An_item_moved_to_the_vault_and_back_stays_the_players_whichever_save_comes_first()
    {
        Assert.True((await Client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, Holding(SunCap), 100, -40, "pip", SunCap, 1, false))).Success);
        var vault = new UnboundedItemContainer(42, supportsStacking: true);
        vault.AddItem((ItemType)SunCap, 1);

        // Into the vault: the backpack's save first, then the vault's; out again: the backpack's first.
        Assert.True((await Save(2, Holding())).Success);
        Assert.True((await Client.PostAsync("/zentrel/dynamic_state/save_user_state", new { ApiRequirement = "0.0.1", Key = "qel.vlm.house.vault", Version = 0, Data = new { Encoded = vault.Encode() } })).Success);
        Assert.True((await Save(3, Holding(SunCap))).Success);
        Assert.True((await Client.PostAsync("/zentrel/dynamic_state/save_user_state", new { ApiRequirement = "0.0.1", Key = "qel.vlm.house.vault", Version = 0, Data = new { Encoded = "" } })).Success);

        Assert.Equal((60, Holding(SunCap)), await Stored());
    }
}
