using Qel.Adventure;
using Qel.Adventure.House;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.Houses;

/// <summary>
/// Design visits to the child's own house against the local service: the unlock's energy, the undo
/// history of one visit (never reaching into an earlier one), leaving without saving (the backpack
/// comes back too), a save refused for a misplaced piece, a kept save reaching the service once the
/// design ends, and a change made while signed out saved in the next session.
/// </summary>
public sealed class HouseDesignTests : CallsFixture
{
    private static readonly ItemType Chair = (ItemType)0xA009;

    public HouseDesignTests() : base(withContent: true)
    {
    }

    // The signed-in child's house, loaded and its new pieces saved, with a chair of theirs in the backpack.
    private (HouseInteriorController House, HouseCustomizationController Design, Inventory Backpack) OwnHouseWithAChair()
    {
        SignIn();
        Service.GrantItems(PC.GetUserId(), (ushort)Chair, 1);
        var backpack = BackpackScreen.LocalInventory()!;
        backpack.AddItemToBackpack(Chair, 1);
        var house = HouseInteriorController.Build(new SceneObject("House"));
        StepUntil(() => house.Loaded && house.Rooms != null && PC.GetHouse()?.Encoded == house.House!.Encode() && !house.House.IsDirty, "the new house saved");
        return (house, house.Object.Get<HouseCustomizationController>()!, backpack);
    }

    // The house text the service keeps (the game's own cache takes a save's text before it is answered).
    private string? StoredHouse() => Service.Store.GetRecord(PC.GetUserId(), "house") is { } r ? Newtonsoft.Json.Linq.JObject.Parse(r.Data).Value<string>("Encoded") : null;

    private static bool MoveChairIn(Inventory backpack, HouseInteriorController house) =>
        InventoryMoves.Move(backpack, null, new InventoryMoves.Slot(SlotTypes.Backpack, backpack.GetBackpackIndex(Chair), Chair),
            new InventoryMoves.Slot(SlotTypes.HouseItems, -1, ItemType.EMPTY), (_, _, _) => Assert.Fail("asked"), house);

    private static void Unlocked(HouseCustomizationController design)
    {
        Store.SetEnergy(Qel.Zentrel.Client.UserDataStore.DefaultMaxEnergy);
        Assert.True(design.TryUnlock(), "The edit modes did not unlock.");
    }

    [Fact]
    public void Undo_goes_back_one_change_at_a_time_to_the_visits_start_and_never_into_an_earlier_visit()
    {
        var (house, design, backpack) = OwnHouseWithAChair();
        var room = house.House!.CurrentRoom.PlacedItems;
        // Not unlocked, no design begins.
        design.EnterInteriorEditMode();
        Assert.Equal(EditMode.None, design.CurrentMode);
        Unlocked(design);
        var entry = house.House.Encode();
        design.EnterInteriorEditMode();
        Assert.Equal(EditMode.Interior, design.CurrentMode);
        Assert.False(house.AllowSaving);
        Assert.False(design.CanUndo);

        Assert.True(MoveChairIn(backpack, house));
        design.RegisterChange();
        var afterFirst = house.House.Encode();
        var placed = room.GetPlacedItem(2);
        room.SetPlacedItem(2, new PlacedItem(Chair, placed.GridX, (short)(placed.GridY - 1), ItemRotations.CW_90), notify: true);
        design.RegisterChange();
        Assert.True(design.HasUnsavedChanges);

        // Two changes: the first undo shows the state after the first change, the chair still out of the backpack.
        Assert.True(design.Undo());
        Assert.Equal(afterFirst, house.House.Encode());
        Assert.False(backpack.Contains(Chair));
        // The second shows the visit's start, the chair back in the backpack, and nothing remains.
        Assert.False(design.Undo());
        Assert.Equal(entry, house.House.Encode());
        Assert.True(backpack.IsInBackPack(Chair));
        Assert.False(design.Undo());
        Assert.Equal(entry, house.House.Encode());

        // A change, kept, then a new visit: its history begins empty, so nothing of the last one comes back.
        Assert.True(MoveChairIn(backpack, house));
        design.RegisterChange();
        design.Save(null);
        design.ExitInteriorOrExteriorEditMode();
        Assert.False(design.EditModesUnlocked);
        var kept = house.House.Encode();
        Unlocked(design);
        design.EnterInteriorEditMode();
        Assert.False(design.CanUndo);
        Assert.False(design.Undo());
        Assert.Equal(kept, house.House.Encode());
        Assert.False(backpack.Contains(Chair));
    }

    [Fact]
    public void Leaving_without_saving_puts_house_and_backpack_back_and_a_misplaced_piece_refuses_the_save()
    {
        var (house, design, backpack) = OwnHouseWithAChair();
        var room = house.House!.CurrentRoom.PlacedItems;
        Unlocked(design);
        var entry = house.House.Encode();
        design.EnterInteriorEditMode();
        Assert.True(MoveChairIn(backpack, house));
        design.RegisterChange();
        design.ExitInteriorOrExteriorEditMode();
        Assert.Equal(entry, house.House.Encode());
        Assert.True(backpack.IsInBackPack(Chair));
        Assert.True(house.AllowSaving);

        // A chair under the room's left wall cannot stand there: the save is refused and offered again.
        Unlocked(design);
        design.EnterInteriorEditMode();
        Assert.True(MoveChairIn(backpack, house));
        var placed = room.GetPlacedItem(2);
        room.SetPlacedItem(2, new PlacedItem(Chair, 0, 5, ItemRotations.CW_0), notify: true);
        design.RegisterChange();
        bool? saved = null;
        design.Save(ok => saved = ok);
        Assert.False(saved);
        Assert.True(design.HasUnsavedChanges);
        Assert.Equal(entry, design.SavedState.House);

        // Moved where it fits, the save is kept; leaving keeps it and the house reaches the service.
        room.SetPlacedItem(2, placed, notify: true);
        design.RegisterChange();
        design.Save(ok => saved = ok);
        Assert.True(saved);
        Assert.False(design.HasUnsavedChanges);
        var kept = house.House.Encode();
        design.ExitInteriorOrExteriorEditMode();
        Assert.Equal(kept, house.House.Encode());
        Assert.False(backpack.Contains(Chair));
        StepUntil(() => StoredHouse() == kept && !house.House.IsDirty && !backpack.IsDirty, "the kept design saved");
    }

    [Fact]
    public void Back_leaves_at_once_with_nothing_unsaved_and_asks_first_otherwise()
    {
        var (house, design, backpack) = OwnHouseWithAChair();
        StepUntil(() => design.Screen is not null, "the design screens");
        Unlocked(design);
        design.EnterInteriorEditMode();
        design.Screen!.BackButton!.OnClick.Invoke();
        Assert.Equal(EditMode.None, design.CurrentMode);

        Unlocked(design);
        design.EnterInteriorEditMode();
        Assert.True(MoveChairIn(backpack, house));
        design.RegisterChange();
        design.Screen.BackButton.OnClick.Invoke();
        StepUntil(() => Qel.Velmora.UI.PopupManager.IsShowing, "the unsaved changes question");
        Assert.Equal(EditMode.Interior, design.CurrentMode);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void The_edit_modes_unlock_with_energy_equal_to_their_cost_and_not_with_less(float more, bool unlocks)
    {
        var (_, design, _) = OwnHouseWithAChair();
        StepUntil(() => EnergyDisplay.Of(Host) is not null, "the energy bar");
        var cost = EnergyDisplay.Of(Host)!.Settings.HouseEditModeCost;
        Store.SetEnergy(cost + more);
        Assert.Equal(unlocks, design.TryUnlock());
        Assert.Equal(unlocks, design.EditModesUnlocked);
        Assert.Equal(unlocks ? 0 : cost + more, Store.Energy, 3);
    }

    [Fact]
    public void A_design_kept_just_before_signing_out_is_there_in_the_next_session()
    {
        var (house, design, backpack) = OwnHouseWithAChair();
        Unlocked(design);
        design.EnterInteriorEditMode();
        Assert.True(MoveChairIn(backpack, house));
        design.RegisterChange();
        design.Save(null);
        var kept = house.House!.Encode();
        // Signing out ends the house scene while the design is still open, before anything was sent.
        PC.Logout();
        StepUntil(() => !PC.HasLoggedIn() && !house.IsAlive(), "signed out");

        DeepLinkManager.Instance!.OnDeepLinkActivated($"velmora://open?user={User}&pass={Password}");
        StepUntil(() => PC.HasLoggedIn() && BackpackScreen.LocalInventory() is not null, "signed in again");
        var again = HouseInteriorController.Build(new SceneObject("House"));
        StepUntil(() => again.Loaded && again.Rooms != null, "the house again");
        Assert.Equal(kept, again.House!.Encode());
        Assert.False(BackpackScreen.LocalInventory()!.Contains(Chair));
        StepUntil(() => !again.House.IsDirty && StoredHouse() == kept, "the design saved");
    }

    [Fact]
    public void A_house_save_the_service_refuses_brings_house_and_backpack_back_to_its_records_and_is_not_sent_again()
    {
        var (house, _, backpack) = OwnHouseWithAChair();
        StepUntil(() => !backpack.IsDirty && !PC.Api!.InventoryApi.HasUnsavedChanges, "the chair saved in the backpack");
        var entry = house.House!.Encode();
        var reloads = 0;
        house.Reloaded += () => reloads++;
        // By a fault two chairs stand in the room, the child's one chair still in the backpack: more than were ever bought.
        Assert.True(house.Place(Chair));
        Assert.True(house.Place(Chair));
        StepUntil(() => reloads == 1, "the refusal's reload");

        // Both show the service's records: the chair in the backpack only, nothing owed.
        Assert.Equal(entry, house.House.Encode());
        Assert.Equal(entry, StoredHouse());
        Assert.False(house.House.IsDirty);
        Assert.True(backpack.IsInBackPack(Chair));
        Assert.Equal(PC.GetInventory()!.Encoded, backpack.Encode());
        Assert.True(Logged("Save House failed"));

        // The refused text is not sent again.
        Host.Step(3f);
        for (var i = 0; i < 20; i++) Host.Step();
        Assert.Equal(1, reloads);
        Assert.Equal(entry, StoredHouse());
        Assert.False(house.House.IsDirty);
    }

    [Fact]
    public void Opening_the_house_to_visitors_reaches_the_service_and_closing_it_too()
    {
        var (_, design, _) = OwnHouseWithAChair();
        Assert.False(design.IsHouseOpen);
        design.SetIsHouseOpen(true);
        Assert.True(design.VisitorsBusy);
        design.SetIsHouseOpen(false); // one at a time
        StepUntil(() => !design.VisitorsBusy, "the house opened");
        Assert.True(design.IsHouseOpen);
        Assert.True(Service.Store.GetPlayer(PC.GetUserId())!.OpenedHouse);
        design.SetIsHouseOpen(false);
        StepUntil(() => !design.VisitorsBusy, "the house closed");
        Assert.False(design.IsHouseOpen);
        Assert.False(Service.Store.GetPlayer(PC.GetUserId())!.OpenedHouse);
    }

    [Fact]
    public void A_backpack_save_the_service_refuses_brings_the_backpack_and_the_house_back()
    {
        var (house, _, backpack) = OwnHouseWithAChair();
        StepUntil(() => !backpack.IsDirty && !PC.Api!.InventoryApi.HasUnsavedChanges, "the chair saved in the backpack");
        var reloads = 0;
        house.Reloaded += () => reloads++;
        var stored = PC.GetInventory()!.Encoded;
        // A priced piece the child never bought.
        backpack.AddItemToBackpack((ItemType)0xA005, 1);
        StepUntil(() => reloads == 1, "the refusal's reload");
        Assert.False(backpack.Contains((ItemType)0xA005));
        Assert.Equal(stored, backpack.Encode());
        Assert.False(backpack.IsDirty);
        Assert.Equal(StoredHouse(), house.House!.Encode());
    }

    [Fact]
    public void A_design_whose_backpack_is_refused_on_saving_begins_again_from_the_services_records()
    {
        var (house, design, backpack) = OwnHouseWithAChair();
        StepUntil(() => !backpack.IsDirty && !PC.Api!.InventoryApi.HasUnsavedChanges, "the chair saved in the backpack");
        var reloads = 0;
        house.Reloaded += () => reloads++;
        Unlocked(design);
        design.EnterInteriorEditMode();
        Assert.True(MoveChairIn(backpack, house));
        design.RegisterChange();
        // By a fault a lamp never bought is in the backpack as the design is saved.
        backpack.AddItemToBackpack((ItemType)0xA005, 1);
        design.RegisterChange();
        design.Save(null);
        StepUntil(() => reloads == 1, "the refusal's reload");

        // The house was kept with the chair; the backpack is the service's, without the lamp; nothing to undo or save.
        Assert.Equal(EditMode.Interior, design.CurrentMode);
        Assert.False(design.CanUndo);
        Assert.False(design.HasUnsavedChanges);
        Assert.Equal(StoredHouse(), house.House!.Encode());
        Assert.False(backpack.Contains((ItemType)0xA005));
        Assert.Equal(backpack.Encode(), design.SavedState.Inventory);
        design.ExitInteriorOrExteriorEditMode();
        Assert.Equal(StoredHouse(), house.House.Encode());
        Assert.False(backpack.Contains((ItemType)0xA005));
    }

    [Fact]
    public void A_house_whose_last_save_failed_as_its_scene_ended_is_shown_and_saved_by_the_next_one()
    {
        var (house, _, _) = OwnHouseWithAChair();
        // Both the save after the change and the last one as the scene ends are refused.
        Refuse("/zentrel/house/save", "The service is resting");
        Refuse("/zentrel/house/save", "The service is resting");
        Assert.True(house.Place(Chair));
        var changed = house.House!.Encode();
        StepUntil(() => Logged("The service is resting"), "the first save refused");
        house.Object.Destroy();
        for (var i = 0; i < 30; i++) Host.Step();

        var again = HouseInteriorController.Build(new SceneObject("House"));
        StepUntil(() => again.Loaded && again.Rooms != null, "the house again");
        Assert.Equal(changed, again.House!.Encode());
        StepUntil(() => !again.House.IsDirty && StoredHouse() == changed, "the change saved");
    }
}

/// <summary>
/// The pointer's work on the room while designing, in grid cells: a tap chooses, a second tap turns,
/// a drag is kept in the room and is one change, a piece carried over the backpack goes into it, a
/// backpack chair shows where it would stand until it is dropped or taken back out, and a paint shows
/// on each wall it passes and stays on the last; the dragged icon's opacity at the view's edges.
/// </summary>
public sealed class HouseDragTests : CallsFixture
{
    private static readonly ItemType Chair = (ItemType)0xA009;
    private static readonly ItemType SkyPaint = (ItemType)0xA105;

    public HouseDragTests() : base(withContent: true)
    {
    }

    public static TheoryData<float, float> Alphas => new()
    {
        // pointer x (view from 300 to 1000, bands of 200), icon opacity
        { 299, 1 },
        { 1001, 1 },
        { 400, 0.5f },
        { 450, 0.15625f },
        { 650, 0 },
        { 950, 0.84375f },
        { 300, 1 },
    };

    [Theory]
    [MemberData(nameof(Alphas))]
    public void The_dragged_icon_fades_in_over_the_bands_at_the_views_side_edges(float x, float alpha)
    {
        Assert.Equal(alpha, HouseCustomizationDragController.DragAlpha(x, 300, 1000, 200), 4);
        Assert.Equal(x is < 300 or > 1000 ? 1 : 0, HouseCustomizationDragController.DragAlpha(x, 300, 1000, 0));
    }

    private (HouseInteriorController House, HouseCustomizationController Design, Inventory Backpack, HouseCustomizationDragController Drag) Designing()
    {
        SignIn();
        foreach (var item in new[] { Chair, SkyPaint }) Service.GrantItems(PC.GetUserId(), (ushort)item, 1);
        var backpack = BackpackScreen.LocalInventory()!;
        backpack.AddItemToBackpack(Chair, 1);
        backpack.AddItemToBackpack(SkyPaint, 1);
        var house = HouseInteriorController.Build(new SceneObject("House"));
        StepUntil(() => house.Loaded && house.Rooms != null && house.Models.Count == 2, "the new house");
        var design = house.Object.Get<HouseCustomizationController>()!;
        Store.SetEnergy(Qel.Zentrel.Client.UserDataStore.DefaultMaxEnergy);
        Assert.True(design.TryUnlock());
        design.EnterInteriorEditMode();
        return (house, design, backpack, new HouseCustomizationDragController(design));
    }

    [Fact]
    public void A_tap_chooses_a_second_turns_and_a_drag_stays_in_the_room_as_one_change()
    {
        var (house, design, _, drag) = Designing();
        var room = house.House!.CurrentRoom.PlacedItems;
        var pot = House.DefaultFirst;
        drag.PointerDown((pot.GridX, pot.GridY));
        Assert.Equal((DragMode.SelectExisting, 0), (drag.Mode, drag.Room!.SelectedIndex));
        drag.PointerUp();
        Assert.Equal(pot, room.GetPlacedItem(0));
        Assert.False(design.CanUndo);

        drag.PointerDown((pot.GridX, pot.GridY));
        Assert.Equal(DragMode.RotateExisting, drag.Mode);
        drag.PointerUp();
        Assert.Equal(ItemRotations.CW_270, room.GetPlacedItem(0).Rotation);

        // Carried far past the right wall, it stops at the room's edge; the release is one change.
        drag.PointerDown((pot.GridX, pot.GridY));
        drag.BeginDrag();
        drag.Drag((40, pot.GridY), 0);
        drag.Drag((60, pot.GridY), 0);
        drag.PointerUp();
        var moved = room.GetPlacedItem(0);
        Assert.Equal(drag.Room.GridMaxX - 1, Math.Max(moved.GetFootprint().X, moved.GetFootprint().X + moved.GetFootprint().Width) - 1);
        Assert.True(design.Undo());
        Assert.Equal(ItemRotations.CW_270, room.GetPlacedItem(0).Rotation);
        Assert.Equal(pot.GridCell, room.GetPlacedItem(0).GridCell);
        Assert.False(design.Undo());
        Assert.Equal(pot, room.GetPlacedItem(0));
    }

    [Fact]
    public void A_piece_carried_over_the_backpack_goes_into_it_and_undo_brings_it_back()
    {
        var (house, design, backpack, drag) = Designing();
        var room = house.House!.CurrentRoom.PlacedItems;
        var stool = House.DefaultSecond;
        drag.PointerDown((stool.GridX, stool.GridY));
        drag.BeginDrag();
        drag.Drag(null, 1);
        Assert.False(drag.Selected!.IsVisible);
        drag.PointerUp();
        Assert.True(drag.DraggedFurnitureOutOfRoom);
        Assert.Equal(1, room.ItemCount);
        Assert.True(backpack.IsInBackPack(stool.Item));
        Assert.False(design.Undo());
        Assert.Equal(2, room.ItemCount);
        Assert.False(backpack.Contains(stool.Item));
    }

    [Fact]
    public void A_backpack_chair_shows_where_it_would_stand_and_stands_there_only_when_dropped()
    {
        var (house, design, backpack, drag) = Designing();
        var room = house.House!.CurrentRoom.PlacedItems;
        drag.DragPreviewEnter(Chair, (3, 6));
        Assert.Equal(DragMode.DragPreviewFurniture, drag.Mode);
        Assert.Equal(new PlacedItem(Chair, 3, 6, ItemRotations.CW_180), room.GetPlacedItem(2));
        Assert.True(backpack.IsInBackPack(Chair));
        drag.DragPreviewExit();
        Assert.Equal(2, room.ItemCount);
        Assert.False(design.CanUndo);

        drag.DragPreviewEnter(Chair, (3, 6));
        drag.DragPreview((4, 7), null);
        drag.EndDragPreview();
        Assert.Equal(new PlacedItem(Chair, 4, 7, ItemRotations.CW_180), room.GetPlacedItem(2));
        Assert.False(backpack.Contains(Chair));
        Assert.False(design.Undo());
        Assert.Equal(2, room.ItemCount);
        Assert.True(backpack.IsInBackPack(Chair));
    }

    [Fact]
    public void A_paint_shows_on_each_wall_it_passes_and_stays_on_the_last_as_one_change()
    {
        var (house, design, _, drag) = Designing();
        var back = house.House!.CurrentRoom.BackWallSide.Piece!;
        var floor = house.House.CurrentRoom.Floor;
        var (wall, ground) = (back.Material, floor.Material);
        drag.DragPreviewEnter(SkyPaint, null);
        Assert.Equal(DragMode.DragPreviewMaterial, drag.Mode);
        drag.DragPreview(null, back);
        Assert.Equal(SkyPaint, back.Material);
        drag.DragPreview(null, floor);
        Assert.Equal((wall, SkyPaint), (back.Material, floor.Material));
        drag.DragPreviewExit();
        Assert.Equal((wall, ground), (back.Material, floor.Material));
        Assert.False(design.CanUndo);

        drag.DragPreviewEnter(SkyPaint, null);
        drag.DragPreview(null, floor);
        drag.DragPreview(null, back);
        drag.EndDragPreview();
        Assert.Equal((SkyPaint, ground), (back.Material, floor.Material));
        Assert.False(design.Undo());
        Assert.Equal(wall, house.House.CurrentRoom.BackWallSide.Piece!.Material);
    }
}
