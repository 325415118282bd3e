using Qel.Adventure;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.App.Calls;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.Avatar;

/// <summary>
/// Trades at a merchant's shop in the signed-in town against the local service: a purchase and a
/// sale paid at the service's price, the coins checked for the whole amount chosen, and a trade the
/// service refuses undone, items and coins both.
/// </summary>
public sealed class TradeTests : CallsFixture
{
    private static readonly ItemType SunCap = (ItemType)0x1001, BerryTreat = (ItemType)0x7011;

    public TradeTests() : base(withContent: true)
    {
    }

    // The town with some coins, and Pip's shop open on the local player's inventory.
    private (MerchantTradeDisplay Shop, Inventory Inventory) Open(int coins)
    {
        SignIn();
        var inventory = BackpackScreen.LocalInventory()!;
        StepUntil(() => !inventory.IsDirty && !PC.Api!.InventoryApi.HasUnsavedChanges && PC.GetInventory()?.Encoded is { Length: > 0 }, "the first save");
        PC.AdjustCoins(coins, (Action<string>?)null);
        StepUntil(() => PC.GetCoins() == coins, "the coins");
        PopupManager.Of(Host)!.ShowMerchantShop("pip", null);
        StepUntil(() => Shop() is { Stock.Slots.Count: > 0 }, "the shop");
        return (Shop()!, inventory);
    }

    private MerchantTradeDisplay? Shop() => Host.Scenes.FindAll<MerchantTradeDisplay>().FirstOrDefault(s => s.Object.IsActiveInTree);

    private static InventorySlotDisplay StockSlot(MerchantTradeDisplay shop, ItemType item) => shop.Stock!.Slots.First(s => s.CurrentlyContains.Item == item);

    private void Click(string name)
    {
        Host.StepFrames(30);
        var button = Host.Scenes.FindAll<VelmoraButton>().Last(b => b.Object.Name == name && b.IsEnabledInTree);
        Host.Click(button.Object.Get<UiRect>()!.ScreenRect.Center);
        Host.StepFrames(5);
    }

    private static InventoryContainer Stored()
    {
        var c = new InventoryContainer();
        c.SetInventory(PC.GetInventory()!.Encoded!, PC.GetInventory()!.Version);
        return c;
    }

    [Fact]
    public void A_purchase_and_a_sale_are_paid_at_the_shops_prices_and_stored_with_the_inventory()
    {
        var (shop, inventory) = Open(100);
        shop.ConsiderTransaction(StockSlot(shop, SunCap), shop.PlayerDisplay!, null);
        Click("Affirmative");
        StepUntil(() => !shop.TradeInFlight && inventory.IsInBackPack(SunCap), "the purchase");
        Assert.Equal(60, PC.GetCoins());
        StepUntil(() => Stored().IsInBackPack(SunCap), "the stored cap");

        // Sold back at the merchant's half price.
        var mine = shop.Backpack!.Slots.First(s => s.CurrentlyContains.Item == SunCap);
        Assert.Equal(20, mine.Price);
        shop.ConsiderTransaction(mine, shop.MerchantDisplay!, null);
        Click("Affirmative");
        StepUntil(() => !shop.TradeInFlight && !inventory.Contains(SunCap), "the sale");
        Assert.Equal(80, PC.GetCoins());
        StepUntil(() => !Stored().Contains(SunCap), "the stored sale");
    }

    [Fact]
    public void Trades_are_counted_and_a_pawn_shop_offers_back_what_the_player_sold_to_it()
    {
        var (shop, inventory) = Open(100);
        shop.ConsiderTransaction(StockSlot(shop, SunCap), shop.PlayerDisplay!, null);
        Click("Affirmative");
        StepUntil(() => !shop.TradeInFlight && inventory.IsInBackPack(SunCap), "the purchase");
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(TradeStats.ItemsPurchased));
        Assert.Contains(0x1001L, PlayerStatsManager.GetLifetimeCompletionSet(TradeStats.UniqueItemsPurchased)!);
        // The cap is one of the distinct items the player ever held.
        Assert.Contains(0x1001L, PlayerStatsManager.GetLifetimeCompletionSet(InventoryPlayerStats.DefaultUniqueItemsStat)!);
        shop.Object.FindInParents<Popup>()!.Dismiss();
        Host.StepFrames(30);

        // Sold to the market, which is a pawn shop: one sale counted, and the cap offered back next time.
        PopupManager.Of(Host)!.ShowMerchantShop("town-stall", null);
        StepUntil(() => Shop() is { Stock.Slots.Count: > 0, SourceMerchant.Definition.IsPawnShop: true }, "the market");
        var market = Shop()!;
        Assert.False(market.SourceMerchant!.TargetInventory.IsInBackPack(SunCap), "The market offers a cap the player holds.");
        market.ConsiderTransaction(market.Backpack!.Slots.First(s => s.CurrentlyContains.Item == SunCap), market.MerchantDisplay!, null);
        Click("Affirmative");
        StepUntil(() => !market.TradeInFlight && !inventory.Contains(SunCap), "the sale");
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(TradeStats.ItemsSold));
        Assert.Contains(0x1001L, PlayerStatsManager.GetLifetimeCompletionSet(TradeStats.UniqueItemsSold)!);
        market.Object.FindInParents<Popup>()!.Dismiss();
        Host.StepFrames(30);

        PopupManager.Of(Host)!.ShowMerchantShop("town-stall", null);
        StepUntil(() => Shop() is { Stock.Slots.Count: > 0 } s && s != market, "the market again");
        Assert.True(Shop()!.SourceMerchant!.TargetInventory.IsInBackPack(SunCap), "The pawn shop does not offer back the cap sold to it.");

    }

    [Fact]
    public void The_coins_are_checked_for_the_amount_chosen_and_too_few_buy_nothing()
    {
        var (shop, inventory) = Open(30);
        // 30 coins do not pay for a cap of 40: the message says so and nothing is asked or moved.
        shop.ConsiderTransaction(StockSlot(shop, SunCap), shop.PlayerDisplay!, null);
        Host.StepFrames(20);
        Assert.Contains(Host.Scenes.FindAll<UiLabel>(), l => l.IsAlive() && l.Object.IsActiveInTree && l.Text == MerchantTradeDisplay.NotEnoughTitle);
        Click("Affirmative");
        Assert.False(inventory.Contains(SunCap));
        Assert.Equal(30, PC.GetCoins());
    }

    [Fact]
    public void A_trade_the_service_refuses_puts_the_items_back_and_shows_the_services_balance()
    {
        var (shop, inventory) = Open(100);
        // Meanwhile the balance changed on the service (another device spent some), so the trade is refused as stale.
        Service.Faults.Add(new FaultRule("/zentrel/inventory/purchase_then_save", FaultKind.Refuse) { Error = "stale_value", Message = "The balance changed" });
        var before = inventory.Encode();
        shop.ConsiderTransaction(StockSlot(shop, BerryTreat), shop.PlayerDisplay!, null);
        Click("Affirmative");
        StepUntil(() => !shop.TradeInFlight, "the refused trade");
        Host.StepFrames(10);
        Assert.Equal(before, inventory.Encode());
        Assert.False(inventory.Contains(BerryTreat));
        Assert.Equal(100, PC.GetCoins());
        // A refused trade is no purchase.
        Assert.True(PlayerStatsManager.GetLifetimeStat(TradeStats.ItemsPurchased) is null or 0);
        Assert.Contains(Host.Scenes.FindAll<UiLabel>(), l => l.IsAlive() && l.Object.IsActiveInTree && l.Text == MerchantTradeDisplay.FailedTitle);
        // Nothing unpaid reaches the service afterwards either.
        Host.Step(3f);
        StepUntil(() => !PC.Api!.InventoryApi.HasUnsavedChanges, "the saves settled");
        Assert.False(Stored().Contains(BerryTreat));
    }
}
