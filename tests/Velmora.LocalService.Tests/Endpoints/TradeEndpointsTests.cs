using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.Inventory;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// Trades with a merchant go to the service as a purchase that saves the inventory, and the service
/// prices them from the shipped item and merchant tables: a client cannot pay less, sell for more,
/// buy what the merchant does not sell, or take an item it did not keep; the balance never goes
/// below 0 and one request id pays once.
/// </summary>
public sealed class TradeEndpointsTests : IAsyncLifetime
{
    // The shipped tables: Pip sells the sun cap (40) and buys back at half price; the top hat is not Pip's.
    private const int SunCap = 0x1001, TopHat = 0x1003;
    private ServiceFixture _service = null!;
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        _client = _service.NewClient();
        await _client.RegisterAsync("tilly");
        Assert.True((await _client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 100, DeltaValue = 100 })).Success);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    private static string Holding(params int[] items)
    {
        var c = new InventoryContainer();
        foreach (var item in items) c.AddItemToBackpack((ItemType)item, 1);
        return c.Encode();
    }

    private static object Trade(int revision, string encoded, int before, int delta, string merchant, int item, int amount, bool sale) => new
    {
        ApiRequirement = "0.2",
        Inventory = new { Encoded = encoded, Version = 4, Revision = revision },
        CurrencyType = 2,
        CurrentValue = before,
        DeltaValue = delta,
        Annotations = new { Trade = new { Merchant = merchant, Item = item, Amount = amount, Sale = sale } },
    };

    private async Task<(int Coins, string Encoded)> Stored()
    {
        var start = await _client.StartAsync();
        var inventory = start.Data!["StartData"]!.SingleOrDefault(e => e.Value<string>("key") == "velmora_mobile_inventory")?["data"]?["inventory"];
        var coins = (await _client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 0, DeltaValue = 0 })).Data!.Value<int>("NewValue");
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
        { "a sale at the merchant's half price", SunCap, 1, 20, true, false, null, 120 },
        { "a sale for the full price", SunCap, 1, 40, true, false, "price_mismatch", 100 },
        { "no amount", SunCap, 0, 0, false, true, "price_mismatch", 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_trade_is_paid_only_at_the_price_the_tables_give(string what, int item, int amount, int delta, bool sale, bool holds, string? error, int after)
    {
        var encoded = holds ? Holding(item) : Holding();
        var reply = await _client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, encoded, 100, delta, "pip", item, amount, sale));

        Assert.True(error == reply.Error, what + ": " + reply.Error + " " + reply.Message);
        var (coins, stored) = await Stored();
        Assert.Equal(after, coins);
        // A refused trade stores nothing of its inventory.
        Assert.Equal(error is null, stored == encoded);
    }

    [Fact]
    public async Task An_unknown_merchant_sells_nothing_and_a_re_sent_trade_pays_once()
    {
        var nobody = await _client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, Holding(SunCap), 100, -40, "nobody", SunCap, 1, false));
        var first = await _client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(2, Holding(SunCap), 100, -40, "pip", SunCap, 1, false), "trade-1");
        var again = await _client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(2, Holding(SunCap), 100, -40, "pip", SunCap, 1, false), "trade-1");

        Assert.Equal("price_mismatch", nobody.Error);
        Assert.Equal((true, 60), (first.Success, first.Data!.Value<int>("NewValue")));
        Assert.Equal((true, 60), (again.Success, again.Data!.Value<int>("NewValue")));
        Assert.Equal(60, (await Stored()).Coins);
    }

    [Fact]
    public async Task Two_purchases_raced_pay_for_one_and_the_balance_never_goes_below_zero()
    {
        // 100 coins, two hats of 40 and 80 (two sun caps and the beanie, both Pip's) sent at once from the same balance.
        var a = _client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, Holding(SunCap, 0x1005), 100, -80, "pip", 0x1005, 1, false), "race-a");
        var b = _client.PostAsync("/zentrel/inventory/purchase_then_save", Trade(1, Holding(SunCap, 0x100A), 100, -70, "pip", 0x100A, 1, false), "race-b");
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
}
