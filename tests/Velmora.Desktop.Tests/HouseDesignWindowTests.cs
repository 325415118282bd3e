using System.Numerics;
using Qel.Adventure;
using Qel.Adventure.House;
using Qel.Rendering;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Designing the house by real clicks and mouse drags: the Design button is paid with energy, the
/// Furniture choice opens the backpack panel, a chair is dragged from it into the room, tapped
/// twice to turn it, a paint dragged onto the back wall, the paint undone, the design saved and
/// left; a room is added on the floor plan and a lamp dragged into it; after signing out and in the
/// chair stands turned where it was put, the new room stands with its lamp, and the backpack holds
/// neither. Screens go to artifacts/screenshots/house-design.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class HouseDesignWindowTests : WorldWalkTest
{
    private const string User = "designer";
    private const string Pass = "paint-brush-5";
    private static readonly ItemType Chair = (ItemType)0xA009;
    private static readonly ItemType SkyPaint = (ItemType)0xA105;
    private static readonly ItemType Lamp = (ItemType)0xA005;

    public HouseDesignWindowTests()
        : base("house-design")
    {
    }

    [Fact]
    public void A_chair_dragged_in_turned_and_a_wall_painted_then_undone_are_saved_and_there_in_the_next_session()
    {
        SignInToTown(User, Pass, "house");
        // Level 5, which allows a second room, from the next session on.
        var id = Service.Store.FindAccountByUsername(User)!.Id;
        Service.Store.SavePlayer(Service.Store.GetPlayer(id)! with { Level = 5 });
        SignOutAndIn(User, Pass);
        Rewarded(User, (int)Chair);
        BackpackScreen.LocalInventory()!.AddItemToBackpack(Chair, 1);
        Rewarded(User, (int)SkyPaint);
        BackpackScreen.LocalInventory()!.AddItemToBackpack(SkyPaint, 1);
        Rewarded(User, (int)Lamp);
        BackpackScreen.LocalInventory()!.AddItemToBackpack(Lamp, 1);
        IntoTheHouse();
        var house = HouseInteriorController.Find()!;
        var design = house.Object.Get<HouseCustomizationController>()!;
        Until(() => house.Loaded && house.Models.Count == 2 && design.Screen is not null, "the house and its Design button");
        PlatformConnection.Api!.Store.SetEnergy(PlatformConnection.Api.Store.MaxEnergy);
        Paced(30);
        Shot("1-design-button");

        RealClick("Design");
        Until(() => design.EditModesUnlocked, "the design choices");
        Paced(30);
        Shot("2-design-choices");
        RealClick("Furniture");
        Until(() => design.CurrentMode == EditMode.Interior && design.Screen!.Tiles.Count == 3, "the backpack panel");
        Paced(60);
        Shot("3-designing");

        // The chair's tile dragged into the middle of the room.
        var room = house.House!.CurrentRoom.PlacedItems;
        var chairTile = design.Screen!.Tiles.Single(t => t.Item == Chair).Tile;
        var floor = ScreenOf(house, house.House.RoomCentre(house.House.CurrentRoom.Index) + new Vector3(1.5f, 0, 0.5f));
        RealDrag(chairTile.Get<UiRect>()!.ScreenRect.Center, floor);
        Until(() => room.ItemCount == 3 && !BackpackScreen.LocalInventory()!.Contains(Chair) && house.Models.Count == 3, "the chair in the room");
        Assert.Equal(ItemRotations.CW_180, room.GetPlacedItem(2).Rotation);
        Paced(30);
        Shot("4-chair-dragged-in");

        // Dropped, it is the chosen piece; a tap on the bare floor lets it go, a tap chooses it again
        // and a second tap turns it a quarter.
        Assert.NotNull(design.Screen.Drag!.Selected);
        RealClickAt(ScreenOf(house, house.House.RoomCentre(house.House.CurrentRoom.Index) + new Vector3(2.5f, 0, 3f)));
        Until(() => design.Screen.Drag!.Selected is null, "the chair let go");
        var chairAt = ScreenOf(house, CellCentre(house, room.GetPlacedItem(2)));
        RealClickAt(chairAt);
        Until(() => design.Screen.Drag!.Selected is not null, "the chair chosen");
        Paced(20);
        RealClickAt(chairAt);
        Until(() => room.GetPlacedItem(2).Rotation == ItemRotations.CW_270, "the chair turned");
        Paced(30);
        Shot("5-chair-turned");

        // The paint dragged onto the back wall shows there; Undo takes it off again.
        var back = house.House.CurrentRoom.BackWallSide.Piece!;
        var before = back.Material;
        var s = house.House.Style;
        var wall = ScreenOf(house, house.House.RoomCentre(house.House.CurrentRoom.Index) + new Vector3(0, s.WallHeight * 0.6f, -s.RoomDepth / 2 + s.WallThickness));
        var paintTile = design.Screen.Tiles.Single(t => t.Item == SkyPaint).Tile;
        RealDrag(paintTile.Get<UiRect>()!.ScreenRect.Center, wall);
        Until(() => back.Material == SkyPaint && design.CanUndo, "the back wall painted");
        Paced(30);
        Shot("6-wall-painted");
        RealClick("Undo");
        Until(() => house.House.CurrentRoom.BackWallSide.Piece!.Material == before, "the paint undone");
        Assert.Equal(3, room.ItemCount);
        Paced(30);
        Shot("7-paint-undone");

        RealClick("Save");
        Until(() => !design.HasUnsavedChanges, "the design kept");
        var kept = room.GetPlacedItem(2);
        RealClick("Back");
        Until(() => design.CurrentMode == EditMode.None, "the design left");
        Until(() => !house.House.IsDirty && !BackpackScreen.LocalInventory()!.IsDirty, "house and backpack saved");
        Paced(60);
        Shot("8-after-design");

        // A new visit, paid again: the Rooms choice opens the floor plan, where the room left of the
        // entrance is built and saved.
        RealClick("Design");
        Until(() => design.EditModesUnlocked, "the design choices again");
        RealClick("Rooms");
        Until(() => design.Screen.Plan is not null && design.Screen.FloorPlanPanel!.IsActiveInTree, "the floor plan");
        Paced(30);
        Shot("9-floor-plan");
        RealClick("Room 6");
        Until(() => design.Screen.Plan!.Current.Rooms[6], "the new room on the plan");
        Paced(20);
        Shot("10-room-added-on-the-plan");
        RealClick("Plan save");
        Until(() => design.Screen.Plan is null && house.House.GetRoom(6).IsActive && !house.House.IsDirty, "the new room built and saved");
        Paced(40);
        Shot("11-room-built");

        // Furnished: into design, over to the new room, the lamp dragged in, saved.
        RealClick("Design");
        Until(() => design.EditModesUnlocked, "the design choices a third time");
        RealClick("Furniture");
        Until(() => design.CurrentMode == EditMode.Interior, "designing again");
        Paced(30);
        RealClick("Room left");
        Until(() => house.House.CurrentRoom.Index == 6, "the new room shown");
        Paced(60);
        Shot("12-new-room");
        var lampTile = design.Screen.Tiles.Single(t => t.Item == Lamp).Tile;
        RealDrag(lampTile.Get<UiRect>()!.ScreenRect.Center, ScreenOf(house, house.House.RoomCentre(6) + new Vector3(0.5f, 0, 0.5f)));
        Until(() => house.House.GetRoom(6).PlacedItems.ItemCount == 1 && !BackpackScreen.LocalInventory()!.Contains(Lamp), "the lamp in the new room");
        Paced(30);
        Shot("13-new-room-furnished");
        RealClick("Save");
        Until(() => !design.HasUnsavedChanges, "the furnished room kept");
        RealClick("Back");
        Until(() => design.CurrentMode == EditMode.None && !house.House.IsDirty && !BackpackScreen.LocalInventory()!.IsDirty, "all saved");
        var lamp = house.House.GetRoom(6).PlacedItems.GetPlacedItem(0);
        Paced(60);

        SignOutAndIn(User, Pass);
        Assert.False(BackpackScreen.LocalInventory()!.Contains(Chair));
        IntoTheHouse();
        var again = HouseInteriorController.Find()!;
        Until(() => again.Loaded && again.Models.Count == 4, "the chair and the lamp again");
        Assert.Equal(kept, again.House!.EntranceRoom.PlacedItems.GetPlacedItem(2));
        Assert.True(again.House.GetRoom(6).IsActive);
        Assert.Equal(lamp, again.House.GetRoom(6).PlacedItems.GetPlacedItem(0));
        Assert.False(BackpackScreen.LocalInventory()!.Contains(Lamp));
        Paced(30);
        Shot("14-next-session");
    }

    [Fact]
    public void A_refused_backpack_is_put_back_with_a_message_the_house_opened_to_visitors_and_a_wall_given_windows_on_the_plan()
    {
        const string user = "opener";
        SignInToTown(user, Pass, "house");
        IntoTheHouse();
        var house = HouseInteriorController.Find()!;
        var design = house.Object.Get<HouseCustomizationController>()!;
        Until(() => house.Loaded && design.Screen is not null && !house.House!.IsDirty && house.Television is not null, "the house and its buttons");
        Paced(30);

        // The television by the right wall: walked up to, E switches it on.
        var tv = house.Television!;
        var use = tv.Object.Get<Qel.Overworld.InteractionBase>()!;
        var spot = tv.Xform.Position;
        WalkTo(z: spot.Z, what: "the television's row", stop: () => use.IsLocalPlayerInRange);
        WalkTo(x: spot.X - 1.5f, what: "the television", stop: () => use.IsLocalPlayerInRange);
        Until(() => use.IsLocalPlayerInRange, "in reach of the television");
        Tap(E);
        Until(() => tv.IsOn, "the television on");
        Paced(90);
        Shot("19-television-on");
        Tap(E);
        Until(() => !tv.IsOn, "the television off");

        // By a fault the backpack holds a lamp never bought: the service refuses it, and both come back.
        BackpackScreen.LocalInventory()!.AddItemToBackpack(Lamp, 1);
        AffirmationPopup? told = null;
        Until(() => (told = Host!.Scenes.FindAll<AffirmationPopup>().FirstOrDefault(p => p.Title == HouseInteriorController.ReloadedTitle && p.IsEnabledInTree)) is not null, "the put-back message");
        Assert.False(BackpackScreen.LocalInventory()!.Contains(Lamp));
        Paced(40);
        Shot("20-refused-and-put-back");
        RealClick(told!.AffirmativeButton!.Object);
        Until(() => !told.IsEnabledInTree, "the message closed");

        // Open house: asked first, then open on the service, the button now offering to close it.
        Assert.Equal(HouseDesignScreen.OpenHouseText, design.Screen!.VisitorsButton!.Label!.Text);
        RealClick("Visitors");
        AffirmationPopup? asked = null;
        Until(() => (asked = Host!.Scenes.FindAll<AffirmationPopup>().FirstOrDefault(p => p.Title == HouseDesignScreen.InviteTitle && p.IsEnabledInTree)) is not null, "the question");
        Paced(30);
        Shot("21-open-house-asked");
        RealClick(asked!.AffirmativeButton!.Object);
        var id = Service.Store.FindAccountByUsername(user)!.Id;
        Until(() => Service.Store.GetPlayer(id)!.OpenedHouse && design.Screen.VisitorsButton.Label.Text == HouseDesignScreen.CloseHouseText, "the house open");
        Paced(30);
        Shot("22-house-open");

        // The floor plan's walls: a tap on the entrance room's left wall gives it windows, saved into the house.
        PlatformConnection.Api!.Store.SetEnergy(PlatformConnection.Api.Store.MaxEnergy);
        RealClick("Design");
        Until(() => design.EditModesUnlocked, "the design choices");
        RealClick("Rooms");
        Until(() => design.Screen.Plan is not null && design.Screen.FloorPlanPanel!.IsActiveInTree, "the floor plan");
        Paced(30);
        Shot("23-plan-walls");
        var left = House.RoomFaceWall(House.EntranceRoomIndex, 3);
        RealClick(design.Screen.PlanWalls[left]);
        Until(() => design.Screen.Plan!.Current.Walls[left] != house.House!.GetVerticalWall(2, 1).Type?.ID, "the wall changed on the plan");
        Paced(20);
        Shot("24-wall-with-windows");
        RealClick("Plan save");
        Until(() => design.Screen.Plan is null && house.House!.GetVerticalWall(2, 1).Type?.Prefab?.Kind == WallPieceKind.Windowed && !house.House.IsDirty, "the windows built and saved");
        Paced(60);
        Shot("25-windows-built");

        // Outside: the camera circles the house; turned by a drag to the left wall, a paint dropped on it stays, saved.
        Rewarded(user, (int)SkyPaint);
        BackpackScreen.LocalInventory()!.AddItemToBackpack(SkyPaint, 1);
        RealClick("Design");
        Until(() => design.EditModesUnlocked, "the design choices again");
        Paced(20);
        Shot("26-design-choices-with-outside");
        RealClick("Outside");
        Until(() => design.CurrentMode == EditMode.Exterior && design.Screen.Tiles.Count == 1, "outside design");
        Paced(60);
        Shot("27-outside");
        var rotator = design.Screen.Rotator!;
        RealDrag(new Vector2(600, 420), new Vector2(900, 420));
        Until(() => rotator.Yaw < -60, "the camera turned");
        Tap(0x003d); // "=", the plus key without shift
        Until(() => rotator.LocalZ == -20, "the camera closer");
        Paced(60);
        Shot("28-outside-turned-and-closer");
        var outsideLeft = house.House!.GetRoom(6).Faces[1].Piece!;
        var s = house.House.Style;
        var leftWall = ScreenOf(house, house.House.RoomCentre(House.EntranceRoomIndex) + new Vector3(-s.RoomWidth / 2 - s.WallThickness, s.WallHeight * 0.3f, -s.RoomDepth / 4));
        var paint = design.Screen.Tiles.Single(t => t.Item == SkyPaint).Tile;
        RealDrag(paint.Get<UiRect>()!.ScreenRect.Center, leftWall);
        Until(() => outsideLeft.Material == SkyPaint && design.CanUndo, "the outside wall painted");
        Paced(30);
        Shot("29-outside-painted");
        RealClick("Save");
        Until(() => !design.HasUnsavedChanges, "the outside kept");
        RealClick("Back");
        Until(() => design.CurrentMode == EditMode.None && !house.House.IsDirty, "the outside saved");
        Assert.Equal(SkyPaint, house.House.GetRoom(6).Faces[1].Piece!.Material);
        Paced(60);
        Shot("30-after-outside");
    }

    private static Vector3 CellCentre(HouseInteriorController house, PlacedItem item)
    {
        // A footprint runs either way from its cell, as the piece is turned.
        var f = item.GetFootprint();
        var a = house.Grid!.CellCentre(Math.Min(f.X, f.X + f.Width), Math.Min(f.Y, f.Y + f.Height));
        var b = house.Grid.CellCentre(Math.Max(f.X, f.X + f.Width) - 1, Math.Max(f.Y, f.Y + f.Height) - 1);
        return house.House!.RoomCentre(house.House.CurrentRoom.Index) + (a + b) / 2;
    }

    private Vector2 ScreenOf(HouseInteriorController house, Vector3 world)
    {
        var camera = Qel.Core.Vorn.SharedObjectManager.Find<SceneObject>(Host!, MainCamera.SharedName)!.Get<Camera>()!;
        var p = camera.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }
}
