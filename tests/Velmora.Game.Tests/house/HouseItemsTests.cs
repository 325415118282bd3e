using Qel.Adventure;
using Qel.Adventure.House;
using Qel.Core;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;
using Velmora.Game.Tests.Avatar;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.Houses;

/// <summary>
/// A room's placed furniture: its record's bytes and what its listeners hear, the footprints and
/// clamping, and placing a chair from the backpack into the house interior
/// (and taking it out again) against the local service.
/// </summary>
public sealed class HouseItemsTests
{
    private static readonly ItemType Bed = (ItemType)0xA001;

    private static TestHost Host()
    {
        var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        return host;
    }

    private static string Hex(InventoryPlacedItems items)
    {
        var buffer = new ByteBuffer(64);
        items.Save(buffer);
        return Convert.ToHexString(buffer.AsSpan());
    }

    private static ByteBuffer Bytes(string hex) => new(Convert.FromHexString(hex));

    // Everything the listeners hear, in order: "+i:item" for a change, "-i" for a removal.
    private static List<string> Heard(InventoryPlacedItems items)
    {
        var heard = new List<string>();
        items.AddListener((i, item, count) => heard.Add($"+{i}:{(ushort)item:X4}x{count}"), notifyNow: false);
        items.OnItemRemovedListeners += i => heard.Add($"-{i}");
        return heard;
    }

    [Fact]
    public void The_record_is_written_as_its_bytes_and_reading_it_again_tells_only_of_what_changed()
    {
        using var _ = Host();
        var items = new InventoryPlacedItems();
        Assert.Equal("000000", Hex(items));
        items.AddPlacedItem(new PlacedItem((ItemType)0xA01F, 6, 4, ItemRotations.CW_180));
        Assert.Equal("000001A01F0006000402", Hex(items));
        // A negative column is stored as its two's complement.
        items.SetPlacedItem(0, new PlacedItem((ItemType)0xA01F, -1, 4, ItemRotations.CW_0), notify: true);
        Assert.Equal("000001A01FFFFF000400", Hex(items));

        // Five items read a record of two: the last three go from the end, then only the changed one is told.
        var five = new InventoryPlacedItems();
        for (short i = 0; i < 5; i++) five.AddPlacedItem(new PlacedItem((ItemType)(0xA001 + i), i, 0, ItemRotations.CW_0));
        var heard = Heard(five);
        five.Load(Bytes("000002" + "A0010000000000" + "A0090001000203"));
        Assert.Equal(["-4", "-3", "-2", "+1:A009x1"], heard);
        heard.Clear();
        five.Load(Bytes("000002" + "A0010000000000" + "A0090001000203"));
        Assert.Empty(heard);

        // A record of another version is left after its version byte and changes nothing.
        var buffer = Bytes("01" + "0001A0010000000000");
        five.Load(buffer);
        Assert.Equal(1, buffer.Cursor);
        Assert.Equal(2, five.ItemCount);

        // Removing the first of three tells of index 0 only; the others move down quietly.
        var three = new InventoryPlacedItems();
        for (short i = 0; i < 3; i++) three.AddPlacedItem(new PlacedItem((ItemType)(0xA001 + i), i, 0, ItemRotations.CW_0));
        heard = Heard(three);
        Assert.Equal((ItemType)0xA001, three.RemovePlacedItem(0).Item);
        Assert.Equal(["-0"], heard);
        Assert.Equal([(ItemType)0xA002, (ItemType)0xA003], new[] { three.GetPlacedItem(0).Item, three.GetPlacedItem(1).Item });
        Assert.Equal(PlacedItem.Empty, three.RemovePlacedItem(7));
        Assert.False(three.SetPlacedItem(2, new PlacedItem(Bed, 0, 0, ItemRotations.CW_0), notify: true));
    }

    public static TheoryData<ItemRotations, short, short, short, short> Footprints => new()
    {
        // rotation, x, y, width, height of the 2 by 3 bed placed at (4, 5)
        { ItemRotations.CW_0, 4, 3, 2, 3 },
        { ItemRotations.CW_90, 4, 4, 3, 2 },
        { ItemRotations.CW_180, 4, 3, 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void A_pieces_footprint_follows_its_cells_and_its_turns(ItemRotations rotation, short x, short y, short w, short h)
    {
        using var _ = Host();
        var f = new PlacedItem(Bed, 4, 5, rotation).GetFootprint();
        Assert.Equal((x, y, w, h), (f.X, f.Y, f.Width, f.Height));
    }

    [Fact]
    public void Clamping_moves_a_piece_inside_the_range_and_a_quarter_turn_from_270_comes_round_to_0()
    {
        using var _ = Host();
        var bed = new PlacedItem(Bed, 4, 5, ItemRotations.CW_0);
        Assert.False(bed.ClampPosition(0, 6, 0, 10));
        Assert.True(bed.ClampPosition(0, 5, 0, 10));
        Assert.Equal(3, bed.GridX);
        Assert.True(bed.IsOverCell(4, 3) && !bed.IsOverCell(5, 3));
        Assert.Throws<ArgumentException>(() => bed.ClampPosition(0, 1, 0, 10));
        var turned = new PlacedItem(Bed, 0, 0, ItemRotations.CW_270);
        turned.Rotate();
        Assert.Equal(ItemRotations.CW_0, turned.Rotation);
        Assert.True(new PlacedItem((ItemType)0xA005, 0, 0, ItemRotations.CW_0).HasSquareFootprint);
        Assert.False(bed.HasSquareFootprint);
    }

    [Fact]
    public void The_furniture_grid_is_checked_at_load_and_new_furniture_goes_where_nothing_stands()
    {
        using var _ = Host();
        var shipped = FurnitureGrid.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "world", "house-furniture.json")));
        Assert.Equal((12, 10), (shipped.Columns, shipped.Rows));

        var e = Assert.Throws<InvalidDataException>(() => FurnitureGrid.Parse("""{"origin":[0],"cellSize":0,"columns":0,"rows":3,"kept":[[0,0,5,1]]}"""));
        Assert.Contains("the origin is not two numbers", e.Message, StringComparison.Ordinal);
        Assert.Contains("the cell size is not above 0", e.Message, StringComparison.Ordinal);
        Assert.Contains("the columns and rows are not 1 to 64", e.Message, StringComparison.Ordinal);
        Assert.Contains("the kept cells [0, 0, 5, 1] are not a rectangle inside the grid", e.Message, StringComparison.Ordinal);

        // A 6 by 5 room walled all round (cells 1 to 4 by 1 to 3) whose front-left cell is kept: the
        // bed (2 by 3) fits from column 2; a second one finds no room, a lamp the last free column.
        var house = HouseModelTests.NewHouse();
        house.SetHouse("");
        var room = FurniturePlacementController.ForHouse(house, 6, 5, _ => [new Qel.Core.Vorn.Vector2Short(1, 3)])[House.EntranceRoomIndex];
        house.EntranceRoom.PlacedItems.ClearItems();
        room.Sync();
        var first = room.FindFreePlace(Bed)!.Value;
        Assert.Equal((2, 3), (first.GridX, first.GridY));
        house.EntranceRoom.PlacedItems.AddPlacedItem(first);
        room.Sync();
        Assert.Null(room.FindFreePlace(Bed));
        var lamp = room.FindFreePlace((ItemType)0xA005)!.Value;
        Assert.Equal((4, 3), (lamp.GridX, lamp.GridY));
    }
}

/// <summary>Furniture placed from the backpack into the house interior's room, saved with the house on the local service.</summary>
public sealed class HouseFurnitureTests : CallsFixture
{
    private static readonly ItemType Chair = (ItemType)0xA009;

    public HouseFurnitureTests() : base(withContent: true)
    {
    }

    [Fact]
    public void A_chair_from_the_backpack_goes_into_a_free_place_of_the_room_is_saved_with_the_house_and_comes_back_out()
    {
        SignIn();
        var inventory = BackpackScreen.LocalInventory()!;
        Service.GrantItems(PC.GetUserId(), (ushort)Chair, 1);
        inventory.AddItemToBackpack(Chair, 1);
        var house = HouseInteriorController.Build(new SceneObject("House"));
        StepUntil(() => house.Loaded && house.Grid != null, "the house");
        // A new house: its two pieces are saved at once.
        StepUntil(() => PC.GetHouse()?.Encoded == house.House!.Encode() && !house.House.IsDirty, "the new house saved");
        Assert.Equal(2, house.Models.Count);

        var from = new InventoryMoves.Slot(SlotTypes.Backpack, inventory.GetBackpackIndex(Chair), Chair);
        Assert.True(InventoryMoves.Move(inventory, null, from, new InventoryMoves.Slot(SlotTypes.HouseItems, -1, ItemType.EMPTY), (_, _, _) => Assert.Fail("asked"), house));
        var room = house.House!.CurrentRoom.PlacedItems;
        // The front row lies under the wall, so the first free place is one row back.
        var placed = room.GetPlacedItem(2);
        Assert.Equal((Chair, 3, 8, ItemRotations.CW_0), (placed.Item, (int)placed.GridX, (int)placed.GridY, placed.Rotation));
        Assert.False(inventory.Contains(Chair));
        StepUntil(() => house.Models.Count == 3 && PC.GetHouse()?.Encoded == house.House.Encode() && !house.House.IsDirty, "the chair saved");

        // A shirt is no furniture, and a chair taken out goes back to the backpack.
        inventory.AddItemToBackpack((ItemType)0x2001, 1);
        Assert.False(InventoryMoves.Move(inventory, null, new InventoryMoves.Slot(SlotTypes.Backpack, inventory.GetBackpackIndex((ItemType)0x2001), (ItemType)0x2001),
            new InventoryMoves.Slot(SlotTypes.HouseItems, -1, ItemType.EMPTY), (_, _, _) => { }, house));
        Assert.True(InventoryMoves.Move(inventory, null, new InventoryMoves.Slot(SlotTypes.HouseItems, 2, Chair), new InventoryMoves.Slot(SlotTypes.Backpack, -1, ItemType.EMPTY), (_, _, _) => { }, house));
        Assert.True(inventory.IsInBackPack(Chair));
        Assert.Equal(2, room.ItemCount);
        StepUntil(() => house.Models.Count == 2 && PC.GetHouse()?.Encoded == house.House.Encode(), "the chair taken out saved");
    }

    [Fact]
    public void A_stored_house_that_cannot_be_read_is_kept_on_the_service_and_nothing_can_be_placed()
    {
        SignIn();
        // A house of a version this game does not know, as a newer game might have stored it.
        var unknown = Convert.ToBase64String([3, 0, 0]);
        var stored = false;
        PC.SaveHouse(unknown, House.EncodingVersion, _ => stored = true, e => Assert.Fail(e));
        StepUntil(() => stored, "the house stored");
        var house = HouseInteriorController.Build(new SceneObject("House"));
        StepUntil(() => house.Unreadable && house.Grid != null, "the house refused");
        Assert.False(house.Loaded);
        Assert.False(house.Place(Chair));
        // The house standing is the new one it was built as; nothing is saved over the stored text.
        house.House!.EntranceRoom.PlacedItems.AddPlacedItem(new PlacedItem(Chair, 1, 1, ItemRotations.CW_0));
        house.House.IsDirty = true;
        for (var i = 0; i < 100; i++)
        {
            Host.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(unknown, PC.GetHouse()?.Encoded);
    }
}

/// <summary>
/// Which house the interior shows and what it does with it: a buddy's named house at once, never
/// saved and kept current only by its owner's changed text; the own house with misplaced furniture
/// sent back to the backpack in room order, last piece first, and saved.
/// </summary>
public sealed class HouseVisitTests : CallsFixture
{
    private static readonly ItemType Chair = (ItemType)0xA009;

    public HouseVisitTests() : base(withContent: true)
    {
    }

    private static string Text(Action<House> change)
    {
        var house = HouseModelTests.NewHouse();
        house.SetHouse("");
        change(house);
        var text = house.Encode();
        house.Object.Destroy();
        return text;
    }

    [Fact]
    public void A_named_buddys_house_shows_at_once_is_never_saved_and_follows_only_its_owners_changed_text()
    {
        SignIn();
        const long buddy = 987654;
        var shared = Text(h => h.EntranceRoom.PlacedItems.AddPlacedItem(new PlacedItem(Chair, 2, 2, ItemRotations.CW_0)));
        Qel.Overworld.HouseOwner.Of(Host).SetOwner(buddy, shared);
        var house = HouseInteriorController.Build(new SceneObject("House"));
        StepUntil(() => house.Shown, "the buddy's house");
        Assert.Equal((true, false, false, buddy), (house.IsVisit, house.Loaded, house.AllowSaving, house.OwnerUserId));
        Assert.Equal(shared, house.ShownEncoding);
        Assert.Equal(3, house.House!.EntranceRoom.PlacedItems.ItemCount);
        Assert.False(house.Place(Chair));

        // Nothing the visitor's game does to it reaches the service.
        house.House.IsDirty = true;
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            Thread.Sleep(5);
        }

        Assert.NotEqual(shared, PC.GetHouse()?.Encoded);
        Assert.False(Logged("Local House saved"));

        // The same text again, or another player's, changes nothing; the owner's new text is shown.
        Assert.False(house.UpdateRemoteHouseEncoding(buddy, shared));
        var changed = Text(h => h.EntranceRoom.PlacedItems.ClearItems());
        Assert.False(house.UpdateRemoteHouseEncoding(buddy + 1, changed));
        Assert.Equal(1, house.SetCount);
        Assert.True(house.UpdateRemoteHouseEncoding(buddy, changed));
        Assert.Equal((2, 0), (house.SetCount, house.House.EntranceRoom.PlacedItems.ItemCount));
        StepUntil(() => house.Models.Count == 0, "the changed house drawn");
    }

    [Fact]
    public void The_own_house_sends_misplaced_furniture_to_the_backpack_rooms_in_order_last_piece_first_once_the_models_arrived_and_saves()
    {
        SignIn();
        var stored = Text(h =>
        {
            // A chair and a lamp on one cell of the entrance, and a chair under its left wall.
            h.EntranceRoom.PlacedItems.AddPlacedItem(new PlacedItem(Chair, 2, 2, ItemRotations.CW_0));
            h.EntranceRoom.PlacedItems.AddPlacedItem(new PlacedItem((ItemType)0xA005, 2, 2, ItemRotations.CW_0));
            h.EntranceRoom.PlacedItems.AddPlacedItem(new PlacedItem(Chair, 0, 5, ItemRotations.CW_0));
            // A chair on a rug shares its cells, which is fine once the rug's flat model is here.
            h.EntranceRoom.PlacedItems.AddPlacedItem(new PlacedItem((ItemType)0xA008, 3, 7, ItemRotations.CW_0));
            h.EntranceRoom.PlacedItems.AddPlacedItem(new PlacedItem(Chair, 4, 7, ItemRotations.CW_0));
        });
        // The pieces are the player's, as rewards bring them: the service keeps no furniture it never gave.
        foreach (var (item, count) in new[] { (Chair, 3UL), ((ItemType)0xA005, 1UL), ((ItemType)0xA008, 1UL) }) Service.GrantItems(PC.GetUserId(), (ushort)item, count);
        var saved = false;
        PC.SaveHouse(stored, House.EncodingVersion, _ => saved = true, e => Assert.Fail(e));
        StepUntil(() => saved, "the house stored");
        Qel.Overworld.HouseOwner.Of(Host).SetOwnerToSelf();
        var inventory = BackpackScreen.LocalInventory()!;
        var house = HouseInteriorController.Build(new SceneObject("House"));
        StepUntil(() => house.Loaded && house.Rooms != null, "the own house");
        Assert.False(house.IsVisit);
        StepUntil(() => Logged("Transferring invalid house item to backpack"), "the misplaced pieces moved");
        // From the last piece: the chair under the wall, then the lamp; once the lamp has gone the first chair fits and stays.
        var moved = Lines.Where(l => l.Contains("Transferring invalid house item to backpack", StringComparison.Ordinal)).ToList();
        Assert.True(moved.Count == 2, string.Join("\n", moved));
        Assert.Contains(Chair.ToString() + ", 0, 5, CW_0", moved[0], StringComparison.Ordinal);
        Assert.Contains(((ItemType)0xA005).ToString() + ", 2, 2, CW_0", moved[1], StringComparison.Ordinal);
        Assert.True(inventory.IsInBackPack((ItemType)0xA005));
        Assert.True(inventory.IsInBackPack(Chair));
        StepUntil(() => PC.GetHouse()?.Encoded == house.House!.Encode() && !house.House.IsDirty, "the mended house saved");
        Assert.Equal([House.DefaultFirst, House.DefaultSecond, new PlacedItem(Chair, 2, 2, ItemRotations.CW_0), new PlacedItem((ItemType)0xA008, 3, 7, ItemRotations.CW_0), new PlacedItem(Chair, 4, 7, ItemRotations.CW_0)],
            house.House!.EntranceRoom.PlacedItems.Items);
    }
}
