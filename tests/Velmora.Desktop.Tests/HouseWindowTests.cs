using Qel.Adventure;
using Qel.Adventure.House;
using Qel.App;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The backpack in the house, by real keys, clicks and drags: a hat dragged onto the avatar's
/// portrait is worn; the House tab shows the chair, which is dragged onto the room's places and then
/// stands in the room; after signing out and in again the chair is still there. Screens go to
/// artifacts/screenshots/house.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class HouseWindowTests : WorldWalkTest
{
    private const string User = "homemaker";
    private const string Pass = "comfy-chair-3";
    private static readonly ItemType Chair = (ItemType)0xA009;
    private static readonly ItemType Beanie = (ItemType)0x1005;

    public HouseWindowTests()
        : base("house")
    {
    }

    [Fact]
    public void A_chair_dragged_into_the_room_stands_in_the_house_and_is_there_in_the_next_session()
    {
        var host = SignInToTown(User, Pass, "house");
        // A chair, as a reward brings one.
        Rewarded(User, (int)Chair);
        BackpackScreen.LocalInventory()!.AddItemToBackpack(Chair, 1);
        Rewarded(User, (int)Beanie);
        BackpackScreen.LocalInventory()!.AddItemToBackpack(Beanie, 1);
        var house = IntoTheHouseOfMine();
        Until(() => house.Loaded && house.Models.Count == 2, "the new house's two pieces");
        Paced(30);
        Shot("1-new-house");

        // The menu's Backpack button, then the House tab.
        var menu = host.Scenes.FindAll<DuzavizMenu>().Single();
        RealClickAt(menu.MenuRect.Center);
        Until(() => menu.IsOpen, "the menu open");
        Paced(20);
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Inventory).Center);
        Until(() => Backpack() is { } b && b.Backpack!.Slots.Count > 0, "the backpack");
        Paced(30);
        var backpack = Backpack()!;
        Shot("2a-backpack");

        // The hat dragged onto the portrait goes on.
        var hat = backpack.Backpack!.Slots.First(s => s.CurrentlyContains.Item == Beanie);
        RealDrag(hat.Object.Get<UiRect>()!.ScreenRect.Center, backpack.Portrait!.Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => BackpackScreen.LocalInventory()!.GetPaperdollItem(InventoryPaperdoll.HEAD) == Beanie, "the hat worn");
        Paced(40);
        Shot("2b-hat-on-the-portrait");
        // The Emotes tab: the six emotes the avatar plays, where the worn places were.
        RealClick("Emotes tab");
        Until(() => backpack.EmotesPanel!.IsActiveInTree && backpack.EmoteGrid!.Slots.Count(s => !s.IsEmpty) == 6, "the six emotes");
        Paced(20);
        Shot("2c-emotes-tab");
        Assert.True(backpack.HasTab(BackpackScreen.HouseTab), "The house's backpack has no House tab.");
        RealClick("House tab");
        Until(() => backpack.CurrentTab == BackpackScreen.HouseTab && backpack.RoomPanel!.IsActiveInTree, "the House tab");
        Until(() => backpack.RoomGrid!.Slots.Count(s => !s.IsEmpty) == 2, "the room's two pieces");
        Paced(30);
        Shot("2d-house-tab");

        // The chair dragged from the backpack onto the room's first free place.
        var chair = backpack.Backpack!.Slots.First(s => s.CurrentlyContains.Item == Chair);
        var place = backpack.RoomGrid!.Slots.First(s => s.IsEmpty);
        RealDrag(chair.Object.Get<UiRect>()!.ScreenRect.Center, place.Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => house.House!.CurrentRoom.PlacedItems.ItemCount == 3 && !BackpackScreen.LocalInventory()!.Contains(Chair), "the chair in the room");
        Paced(30);
        Shot("3-chair-in-the-room-list");
        CloseWindow();
        Until(() => house.Models.Count == 3 && !house.House!.IsDirty && PlatformConnection.GetHouse()?.Encoded == house.House.Encode(), "the chair standing and saved");
        Paced(30);
        Shot("4-chair-in-the-house");
        Until(() => !BackpackScreen.LocalInventory()!.IsDirty, "the backpack saved");
        Paced(150);

        // A new session: the house comes from the service with the chair.
        SignOutAndIn(User, Pass);
        Assert.False(BackpackScreen.LocalInventory()!.Contains(Chair));
        var again = IntoTheHouseOfMine();
        Until(() => again.Loaded && again.Models.Count == 3, "the chair again");
        Assert.Equal(Chair, again.House!.CurrentRoom.PlacedItems.GetPlacedItem(2).Item);
        Paced(30);
        Shot("5-next-session");
    }

    private BackpackScreen? Backpack() => Host!.Scenes.FindAll<BackpackScreen>().FirstOrDefault(s => s.Object.IsActiveInTree);

    private HouseInteriorController IntoTheHouseOfMine()
    {
        IntoTheHouse();
        return HouseInteriorController.Find()!;
    }
}
