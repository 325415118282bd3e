/*
 * Saves inventories, houses and duzaviz collections through the service's endpoints and checks the
 * rule they share: a save whose revision is not above the stored one is refused and the stored
 * record stays. The requests of a test run in order against one player, so a later expectation
 * depends on the saves before it. What was really kept is read back through a start or a load
 * rather than taken from the save's own reply. The purchase test applies the same idea to money,
 * where the balance and the inventory must change together or not at all.
 */
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class RecordEndpointsTests : OnePlayerService
{
    /// <summary>
    /// Version and PaperdollEncoded are fixed, so two calls differ in revision and text alone and a
    /// refusal can be put down to the revision.
    /// </summary>
    private Task<Reply> SaveInventory(int revision, string encoded) =>
        Client.PostAsync("/zentrel/inventory/save", new { ApiRequirement = "0.2", Inventory = new { Encoded = encoded, Version = 4, Revision = revision }, PaperdollEncoded = (string?)null });

    [Fact]
    public async Task An_inventory_save_with_a_lower_or_equal_revision_is_refused_and_the_start_data_carries_the_kept_one()
    {
        Assert.True((await SaveInventory(3, "AAA3")).Success);
        var older = await SaveInventory(2, "AAA2");
        var equal = await SaveInventory(3, "AAA3b");
        Assert.True((await SaveInventory(4, "AAA4")).Success);

        // Starts after the last save, so the start data must show revision 4 and not the first
        // accepted one.
        var start = await Client.StartAsync();

        Assert.Equal("stale_revision", older.Error);
        // The refusal hands back the inventory kept at that moment. It is AAA3 because the reply
        // was taken before revision 4 was saved.
        Assert.Equal("AAA3", older.Data!["Inventory"]!.Value<string>("Encoded"));
        // A second game of the same player that saves the same revision would overwrite the first's change.
        Assert.Equal("stale_revision", equal.Error);
        var inventory = start.Data!["StartData"]!.Single(e => e.Value<string>("key") == "velmora_mobile_inventory")["data"]!["inventory"]!;
        Assert.Equal(("AAA4", 4), (inventory.Value<string>("Encoded"), inventory.Value<int>("Revision")));
    }

    /// <summary>
    /// The first load runs before a save exists and must still give an object for House. Revision 4
    /// is then refused after 5, and the second load shows H5 kept.
    /// </summary>
    [Fact]
    public async Task A_house_is_never_loaded_as_null_and_keeps_its_revision_rule()
    {
        var empty = await Client.PostAsync("/zentrel/house/load", new { Version = 2, ApiRequirement = "0.0.1" });
        Assert.True((await Client.PostAsync("/zentrel/house/save", new { ApiRequirement = "0.0.1", House = new { Encoded = "H5", Version = 2, Revision = 5 } })).Success);
        var stale = await Client.PostAsync("/zentrel/house/save", new { ApiRequirement = "0.0.1", House = new { Encoded = "H4", Version = 2, Revision = 4 } });

        var loaded = await Client.PostAsync("/zentrel/house/load", new { Version = 2, ApiRequirement = "0.0.1" });

        Assert.Equal(JTokenType.Object, empty.Data!["House"]!.Type);
        Assert.Equal("stale_revision", stale.Error);
        Assert.Equal("H5", loaded.Data!["House"]!.Value<string>("Encoded"));
    }

    [Fact]
    public async Task A_duzaviz_collection_is_kept_whole_and_its_revision_checked()
    {
        // The bodies are raw JSON so that the nested list and its timestamp can be looked for as
        // text in the start reply, without a parser turning the date into another form.
        Assert.True((await Client.PostAsync("/zentrel/duzaviz/save", """{"ApiRequirement":"0.1","Version":1,"DuzavizCollectionData":{"Revision":4,"Owned":[{"Id":7,"At":"2026-01-01T00:00:00Z"}]}}""")).Success);
        var stale = await Client.PostAsync("/zentrel/duzaviz/save", """{"ApiRequirement":"0.1","Version":1,"DuzavizCollectionData":{"Revision":3}}""");
        // A copy with the stored revision did not see the stored save: refused like an older one.
        var same = await Client.PostAsync("/zentrel/duzaviz/save", """{"ApiRequirement":"0.1","Version":1,"DuzavizCollectionData":{"Revision":4}}""");

        var start = await Client.StartAsync();

        Assert.Equal("stale_revision", stale.Error);
        Assert.Equal("stale_revision", same.Error);
        Assert.Contains("""{"DuzavizCollectionData":{"Revision":4,"Owned":[{"Id":7,"At":"2026-01-01T00:00:00Z"}]}}""", start.Text);
    }

    [Fact]
    public async Task A_purchase_pays_once_even_when_re_sent_and_a_short_balance_saves_nothing()
    {
        // Gives the player the 100 that the trades below count from: 100 - 60 leaves 40.
        await Client.PostAsync("/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 100, DeltaValue = 100 });
        // Pip's party cone at its price (60); the beanie (80) is beyond what is left; a client
        // after-value that does not follow from the stored balance is stale.
        var bought = await Client.PostAsync("/zentrel/inventory/purchase_then_save", TradeBodies.Trade(1, TradeBodies.Holding(TradeBodies.PartyCone), 100, -60, TradeBodies.PartyCone), "buy-hat");
        // Same body and same "buy-hat" as the first purchase. The answer must again be 40; a
        // second payment would have changed the balance.
        var resent = await Client.PostAsync("/zentrel/inventory/purchase_then_save", TradeBodies.Trade(1, TradeBodies.Holding(TradeBodies.PartyCone), 100, -60, TradeBodies.PartyCone), "buy-hat");
        var tooDear = await Client.PostAsync("/zentrel/inventory/purchase_then_save", TradeBodies.Trade(2, TradeBodies.Holding(TradeBodies.PartyCone, TradeBodies.Beanie), 40, -80, TradeBodies.Beanie));
        // Passes 100 although 40 is stored by now, so it is refused as stale.
        var stale = await Client.PostAsync("/zentrel/inventory/purchase_then_save", TradeBodies.Trade(2, TradeBodies.Holding(TradeBodies.PartyCone, TradeBodies.SunCap), 100, -40, TradeBodies.SunCap));
        var start = await Client.StartAsync();

        Assert.Equal((true, 40), (bought.Success, bought.Data!.Value<int>("NewValue")));
        Assert.Equal((true, 40), (resent.Success, resent.Data!.Value<int>("NewValue")));
        Assert.Equal(("insufficent_balance", 40), (tooDear.Error, tooDear.Data!.Value<int>("NewValue")));
        Assert.Equal("stale_value", stale.Error);
        var inventory = start.Data!["StartData"]!.Single(e => e.Value<string>("key") == "velmora_mobile_inventory")["data"]!["inventory"]!;
        // The refused trades listed the beanie and the sun cap in their holdings, so finding the
        // party cone alone shows that neither inventory was saved.
        Assert.Equal(TradeBodies.Holding(TradeBodies.PartyCone), inventory.Value<string>("Encoded"));
    }
}
