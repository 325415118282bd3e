using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The shop and the backpack in a real window, driven by real keys, clicks and drags through the
/// window system: the player walks to the stall in the town, buys a hat with their coins, drags it
/// from the backpack onto the hat place, sees their avatar wear it, and after signing out and in
/// again (a new session from the service) still wears it. Each screen is saved under
/// artifacts/screenshots/shop.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ShopWindowTests : WorldWalkTest
{
    private const string User = "shopper";
    private const string Pass = "shop-pass-4";
    private static readonly ItemType SunCap = (ItemType)0x1001;

    public ShopWindowTests()
        : base("shop")
    {
    }

    [Fact]
    public void A_hat_bought_at_the_stall_and_worn_from_the_backpack_is_still_worn_in_the_next_session()
    {
        var host = SignInToTown(User, Pass, "shop");
        // Coins as a reward brings them, through the service.
        PlatformConnection.AdjustCoins(100, (Action<string>?)null);
        Until(() => PlatformConnection.GetCoins() == 100, "the coins");
        var inventory = BackpackScreen.LocalInventory()!;
        Assert.False(inventory.Contains(SunCap));
        Paced(20);
        Shot("0-town-with-the-stall");

        // The stall is at the side of the square, in view on arrival; E beside it opens the shop.
        WalkTo(x: 7.1f, what: "the stall");
        WalkTo(z: -5.6f, what: "the stall's counter");
        var stall = host.Scenes.FindAll<Qel.Overworld.MerchantStall>().Single();
        Until(() => stall.IsLocalPlayerInRange, "beside the stall");
        Tap(E);
        Until(() => Shop() is { Stock.Slots.Count: > 0 } s && s.Stock.Slots.Any(x => x.CurrentlyContains.Item == SunCap), "the shop with the sun cap");
        Paced(40);
        Shot("1-shop");

        // A tap on the cap shows it with its price and Buy; buying asks first, then pays.
        var shop = Shop()!;
        var cap = shop.Stock!.Slots.First(x => x.CurrentlyContains.Item == SunCap);
        RealClickAt(cap.Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => Clickable("Buy").IsActiveInTree, "the cap's window with Buy");
        Paced(30);
        Shot("2-cap-details");
        RealClick("Buy");
        Until(() => Clickable("Affirmative").IsActiveInTree, "the purchase question");
        Paced(30);
        Shot("3-complete-purchase");
        RealClick("Affirmative");
        Until(() => inventory.IsInBackPack(SunCap) && !shop.TradeInFlight && PlatformConnection.GetCoins() == 60, "the cap bought for 40 coins");
        Paced(30);
        Shot("4-bought");
        CloseWindow();

        // The menu's Backpack button; the cap is dragged onto the hat place.
        var menu = host.Scenes.FindAll<Qel.Duzaviz.DuzavizMenu>().Single();
        RealClickAt(menu.MenuRect.Center);
        Until(() => menu.IsOpen, "the menu open");
        Paced(20);
        RealClickAt(menu.ButtonRect(Qel.Duzaviz.DuzavizHUDItemType.Inventory).Center);
        Until(() => Backpack() is { } b && b.Backpack!.Slots.Any(x => x.CurrentlyContains.Item == SunCap), "the backpack with the cap");
        Paced(40);
        Shot("5-backpack");
        var backpack = Backpack()!;
        // Nothing is worn on the legs and feet yet, and the avatar shows its everyday jeans and shoes:
        // so do the Pants and Shoes places, where the child looks for them.
        foreach (var place in new[] { SlotTypes.Legs, SlotTypes.Feet })
        {
            var worn = backpack.Worn(place)!;
            Assert.True(worn.IsEmpty && worn.Everyday(place) != ItemType.EMPTY, place + " holds " + worn.CurrentlyContains.Item + ".");
            Until(() => worn.ShowsPicture, "the everyday " + place + " pictured in its place");
        }

        var inBackpack = backpack.Backpack!.Slots.First(x => x.CurrentlyContains.Item == SunCap);
        RealDrag(inBackpack.Object.Get<UiRect>()!.ScreenRect.Center, backpack.Worn(SlotTypes.Head)!.Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => inventory.GetPaperdollItem(InventoryPaperdoll.HEAD) == SunCap, "the cap worn");
        Assert.False(inventory.IsInBackPack(SunCap));
        Paced(30);
        Shot("6-cap-on-the-hat-place");
        CloseWindow();

        // The avatar in the town wears it.
        var display = Player.Get<Qel.Adventure.AvatarDisplay>()!;
        Until(() => display.Look?.Hat?.ItemType == SunCap, "the avatar in the cap");
        Paced(30);
        Shot("7-avatar-in-the-cap");
        var saver = Player.Get<LocalInventory>()!;
        Until(() => !inventory.IsDirty && saver.Refusals == 0, "the inventory saved");
        Paced(150);

        // A new session: signed out and in again, the inventory comes from the service.
        SignOutAndIn(User, Pass);
        var again = BackpackScreen.LocalInventory()!;
        Assert.NotSame(inventory, again);
        Until(() => again.GetPaperdollItem(InventoryPaperdoll.HEAD) == SunCap, "the cap worn in the new session");
        Assert.Equal(60, PlatformConnection.GetCoins());
        var displayAgain = Player.Get<Qel.Adventure.AvatarDisplay>()!;
        Until(() => displayAgain.Look?.Hat?.ItemType == SunCap, "the avatar in the cap again");
        Paced(40);
        Shot("8-next-session");
    }

    [Fact]
    public void The_merchant_villagers_yes_opens_the_town_markets_shop()
    {
        SignInToTown("marketgoer", "market-pass-5", "market");
        var manager = Qel.Villagers.VillagerManager.Find()!;
        var merchant = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is Qel.Villagers.JobMerchant)!;
        var talk = merchant.Object.Get<Qel.Villagers.InteractionConversation>()!;
        WalkTo(x: merchant.Object.Xform.Position.X, what: "the merchant's side of the square");
        Hold(Up, () => talk.IsLocalPlayerInRange, "the merchant's talking range");
        Tap(E);
        var display = Qel.Villagers.DialogDisplay.Of(Host!)!;
        for (var i = 0; i < 8 && !display.PromptRoot!.IsActive; i++)
        {
            Until(() => !display.IsTyping, "a line typed out");
            if (display.ContinueRoot!.IsActive) RealClick("Next");
            Paced(10);
        }

        Until(() => display.PromptRoot!.IsActive && !display.IsTyping, "the merchant's question");
        Shot("9-merchant-asks");
        RealClick("Yes");
        for (var i = 0; i < 8 && Shop() == null; i++)
        {
            Paced(20);
            if (display.IsOpen && display.ContinueRoot!.IsActive && !display.IsTyping) RealClick("Next");
        }

        Until(() => Shop() is { Stock.Slots.Count: > 0 } s && s.SourceMerchant!.Definition!.Id == "town-stall" && s.Stock.Slots.Any(x => x.CurrentlyContains.Item == (ItemType)0x2001), "the town market's shop");
        Paced(40);
        Shot("10-town-market");
    }

    private MerchantTradeDisplay? Shop() => Host!.Scenes.FindAll<MerchantTradeDisplay>().FirstOrDefault(s => s.Object.IsActiveInTree);

    private BackpackScreen? Backpack() => Host!.Scenes.FindAll<BackpackScreen>().FirstOrDefault(s => s.Object.IsActiveInTree);
}
