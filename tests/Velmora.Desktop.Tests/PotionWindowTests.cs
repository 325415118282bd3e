/*
 * Gives a signed-in player one potion, two treats and a duzaviz, then uses both items through the
 * backpack by clicking. Each use follows the same path: OpenBackpack goes through the menu,
 * TapTwice brings up the item's window, and a button there drinks or feeds. Every step waits for
 * the state it needs before the next click. The results are checked in the inventory, the potion
 * controller, the heads-up sign and the duzaviz's own list of treats.
 */
using Qel.Adventure;
using Qel.Avatar;
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Potions and treats from the backpack in a real window, by real taps: a speed potion is drunk from
/// its item window (the heads-up sign shows it working and the player runs faster), and a treat is
/// fed to the squad's duzaviz through the feeding window, whose card then shows the treat's time.
/// Screens go to artifacts/screenshots/potion.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PotionWindowTests : WorldWalkTest
{
    private static readonly ItemType SpeedPotion = (ItemType)0x7001, BerryTreat = (ItemType)0x7011;

    public PotionWindowTests()
        : base("potion")
    {
    }

    [Fact]
    public void A_potion_is_drunk_and_a_treat_fed_from_the_backpack()
    {
        var host = SignInToTown("sipper", "potion-pass-2", "potion");
        // The collection can exist before its world is set, and the next lines need both.
        Until(() => DuzavizCollectionDisplay.LocalCollection() is { World: not null }, "the local duzavizs");
        var collection = DuzavizCollectionDisplay.LocalCollection()!;
        var world = collection.World!;
        // The feeding steps need a duzaviz in the squad: they click the grid's first entry and
        // then read squad slot 0.
        collection.AddDuzavizToCollection(world.BattleUtil.GenerateUniqueDuzaviz(world.Content.GetSpeciesDef(4)!, 5, 5, 11));
        var inventory = BackpackScreen.LocalInventory()!;
        // The items are entered under the player's username and also put in the running game's
        // backpack, with the treat's count of 2 the same in both.
        Rewarded("sipper", (int)SpeedPotion);
        Rewarded("sipper", (int)BerryTreat, 2);
        inventory.AddItemToBackpack(SpeedPotion, 1);
        inventory.AddItemToBackpack(BerryTreat, 2);
        var menu = host.Scenes.FindAll<DuzavizMenu>().Single();

        OpenBackpack(menu);
        TapTwice(SpeedPotion);
        Until(() => Clickable("Drink").IsActiveInTree, "the potion's window with Drink");
        Paced(30);
        Shot("1-potion-details");
        RealClick("Drink");
        var potions = Player.Get<PotionController>()!;
        // Waits for both the inventory's active potion and the controller's speed increase, so a
        // potion that is recorded without effect does not pass.
        Until(() => inventory.Potion == SpeedPotion && potions.RunningIncrease > 0, "the potion working");
        Assert.False(inventory.Contains(SpeedPotion));
        // The item window is closed before the sign is photographed, and the backpack is opened
        // afresh for the treat.
        CloseWindow();
        var sign = host.Scenes.FindAll<PotionEffectIndicator>().Single();
        Until(() => sign.Potion == SpeedPotion && sign.Progress > 0.9f, "the potion's heads-up sign");
        Paced(20);
        Shot("2-potion-sign");

        OpenBackpack(menu);
        TapTwice(BerryTreat);
        Until(() => Clickable("Feed").IsActiveInTree, "the treat's window with Feed");
        Paced(20);
        RealClick("Feed");
        Until(() => host.Scenes.FindAll<FeedDuzavizPopup>().Any(p => p.Object.IsActiveInTree), "the feeding window");
        Paced(40);
        var feeding = host.Scenes.FindAll<FeedDuzavizPopup>().First(p => p.Object.IsActiveInTree);
        RealClickAt(feeding.Squad!.Grid[0].Object.Get<UiRect>()!.ScreenRect.Center);
        // The feed button becomes active once a duzaviz is chosen, which proves that the click on
        // the grid landed.
        Until(() => feeding.FeedButton!.IsActiveInTree, "a duzaviz chosen");
        Paced(20);
        Shot("3-feeding-window");
        RealClickAt(feeding.FeedButton!.Get<UiRect>()!.ScreenRect.Center);
        var fedOne = collection.GetSquadDuzaviz(0)!;
        // Two treats were given, so one fed leaves 2 - 1 = 1. Checking both sides catches a treat
        // that is used up without reaching the duzaviz, or fed without being taken.
        Until(() => fedOne.ActiveTreats.Length == 1 && inventory.GetBackpackItemAndCount(inventory.GetBackpackIndex(BerryTreat)).Count == 1, "the treat fed and one left");
        Paced(30);
        CloseWindow();

        // The duzavizs screen: the fed duzaviz's card counts its treat down.
        RealClickAt(menu.MenuRect.Center);
        Until(() => menu.IsOpen, "the menu open");
        Paced(10);
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Collection).Center);
        Until(() => host.Scenes.FindAll<DuzavizOptionButton>().Any(c => c.Object.IsActiveInTree && c.TreatRemaining > 0), "a card with the treat's time");
        Paced(40);
        Shot("4-card-with-the-treat");
    }

    /// <summary>
    /// Waits for filled slots and not just for the open screen, because TapTwice throws when no
    /// slot holds the item.
    /// </summary>
    private void OpenBackpack(DuzavizMenu menu)
    {
        RealClickAt(menu.MenuRect.Center);
        Until(() => menu.IsOpen, "the menu open");
        Paced(20);
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Inventory).Center);
        Until(() => Backpack() is { } b && b.Backpack!.Slots.Count > 0, "the backpack");
        Paced(40);
    }

    // The first tap picks the item up, the second shows it.
    private void TapTwice(ItemType item)
    {
        var slot = Backpack()!.Backpack!.Slots.First(s => s.CurrentlyContains.Item == item);
        RealClickAt(slot.Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(10);
        // The rectangle is read again, so the second tap still hits if the first one moved the
        // slot.
        RealClickAt(slot.Object.Get<UiRect>()!.ScreenRect.Center);
    }

    /// <summary>
    /// Null while no backpack screen is active, which lets OpenBackpack poll it; inactive screens
    /// are passed over.
    /// </summary>
    private BackpackScreen? Backpack() => Host!.Scenes.FindAll<BackpackScreen>().FirstOrDefault(s => s.Object.IsActiveInTree);
}
