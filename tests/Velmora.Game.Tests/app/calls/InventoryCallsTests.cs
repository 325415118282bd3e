/*
 * Checks how purchases, inventory saves and house saves keep the gateway's cache in step with the
 * local service. Each test signs in, brings the balance or inventory to a known state, and only
 * then attaches listeners or counting rules, so that set-up traffic is not counted. Calls that
 * need the service are stepped until their callback fires, while those answered from the cache are
 * asserted straight after the call. Fault rules either refuse the next request or count the
 * requests on a path.
 */
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.Players;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>Purchases, inventory saves and the house against the local service.</summary>
public sealed class InventoryCallsTests : CallsFixture
{
    /// <summary>
    /// Sends the difference, not the target: with 100 coins cached, a wanted 120 becomes an
    /// adjustment of +20. It needs a signed-in player with a known balance, and a refusal fails the
    /// test.
    /// </summary>
    private int SetBalance(int wanted)
    {
        var done = false;
        PC.AdjustCoins(wanted - PC.GetCoins(), (Action<int>)(_ => done = true), e => Assert.Fail(e));
        StepUntil(() => done, "the balance");
        return PC.GetCoins();
    }

    [Fact]
    public void A_coin_purchase_takes_the_service_balance_without_an_adjustment_event_and_a_refused_one_keeps_no_unpaid_item()
    {
        SignIn();
        SetBalance(120);
        var coins = new List<int>();
        var adjusted = 0;
        // Attached after SetBalance so that its adjustment is not heard. False asks for changes
        // only, without the current balance first, which is why a single 40 is expected below.
        PC.ListenToCoinsUpdated(coins.Add, false);
        PC.OnCoinsAdjusted += _ => adjusted++;
        // Pip's beanie at its price (80), as the shop sends it.
        var hat = new InventoryContainer();
        hat.AddItemToBackpack((ItemType)0x1005, 1);
        var withHat = hat.Encode();
        var trade = new { Trade = new { Merchant = "pip", Item = 0x1005, Amount = 1, Sale = false } };
        InventoryModel? bought = null;
        PC.PurchaseThenSave(CurrencyType.COINS, -80, withHat, InventoryContainer.CurrentVersion, trade, m => bought = m, e => Assert.Fail(e));
        StepUntil(() => bought is not null, "the purchase");
        // 120 - 80 = 40. Listeners hear the new balance once, but OnCoinsAdjusted stays silent for
        // a purchase.
        Assert.Equal(40, PC.GetCoins());
        Assert.Equal([40], coins);
        Assert.Equal(0, adjusted);
        Assert.Equal(withHat, PC.GetInventory()!.Encoded);

        // Refused: the unpaid item leaves the cache again, so no later save stores it.
        Refuse("/zentrel/inventory/purchase_then_save", "closed");
        string? error = null;
        // The container now holds both items, so its encoding differs from withHat and the cache
        // check below can tell whether the second item was taken out again.
        hat.AddItemToBackpack((ItemType)0x1001, 1);
        PC.PurchaseThenSave(CurrencyType.COINS, -40, hat.Encode(), InventoryContainer.CurrentVersion, trade, _ => Assert.Fail("bought"), e => error = e);
        StepUntil(() => error is not null, "the refusal");
        Assert.Equal("Purchase Then Save failed. Message: closed", error);
        Assert.Equal(withHat, PC.GetInventory()!.Encoded);
        Assert.Equal(40, PC.GetCoins());

        // Unchanged: nothing to buy, nothing sent, and the caller still hears why.
        var purchases = new FaultRule("/zentrel/inventory/purchase_then_save", FaultKind.Delay) { Count = null };
        Service.Faults.Add(purchases);
        error = null;
        // withHat is what the cache already holds, so the refusal must arrive within the call. The
        // frames stepped afterwards give a stray request time to reach the counter.
        PC.PurchaseThenSave(CurrencyType.COINS, -80, withHat, InventoryContainer.CurrentVersion, trade, _ => Assert.Fail("bought"), e => error = e);
        Assert.Equal("Purchase Then Save failed. Message: the inventory did not change", error);
        Host.StepFrames(3);
        Assert.Equal(0, Service.Faults.Served(purchases));
    }

    [Fact]
    public void An_unchanged_inventory_answers_at_once_while_an_unchanged_house_is_still_sent()
    {
        SignIn();
        // The town's player saves its own first inventory; these saves come after it.
        StepUntil(() => Host.Scenes.FindAll<Qel.Adventure.LocalInventory>().All(l => !l.Inventory.IsDirty) && Store.Inventory?.Encoded is { Length: > 0 }
            && !PC.Api!.InventoryApi.HasUnsavedChanges, "the player's own first save");
        InventoryModel? saved = null;
        PC.SaveInventory("scarf", null, 1, m => saved = m, e => Assert.Fail(e));
        StepUntil(() => saved is not null, "the save");
        // Counting starts after the first save, which had to reach the service to make "scarf" the
        // cached inventory.
        var saves = new FaultRule("/zentrel/inventory/save", FaultKind.Delay) { Count = null };
        Service.Faults.Add(saves);
        saved = null;
        PC.SaveInventory("scarf", null, 1, m => saved = m, e => Assert.Fail(e));
        // No stepping in between: the callback receives the cached object itself, not an equal
        // copy.
        Assert.Same(PC.GetInventory(), saved);

        var houses = new FaultRule("/zentrel/house/save", FaultKind.Delay) { Count = null };
        Service.Faults.Add(houses);
        var done = 0;
        PC.SaveHouse("rooms", 1, _ => done++, e => Assert.Fail(e));
        StepUntil(() => done == 1, "the first house save");
        PC.SaveHouse("rooms", 1, _ => done++, e => Assert.Fail(e));
        StepUntil(() => done == 2, "the second house save");
        // Both identical house saves were sent, unlike the repeated inventory save, whose counter
        // is still 0 after all these frames.
        Assert.Equal(2, Service.Faults.Served(houses));
        Assert.Equal(0, Service.Faults.Served(saves));
        Assert.Equal("rooms", PC.GetHouse()!.Encoded);

        // The paperdoll falls back to the inventory, and an empty one changes nothing.
        Store.InventoryPaperdoll = null;
        PC.SetInventoryPaperdoll("", 1);
        Assert.Same(PC.GetInventory(), PC.GetInventoryPaperdoll());
        HouseModel? loaded = null;
        PC.LoadHouse(1, Owned<HouseModel?>(h => loaded = h), e => Assert.Fail(e));
        StepUntil(() => loaded is not null, "the house load");
    }
}
