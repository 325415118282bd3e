using System.Numerics;
using Qel.Adventure;
using Qel.Adventure.House;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Game.Tests.Core.Engine;
using Velmora.Engine;
using Velmora.TestSupport;

namespace Velmora.Game.Tests.Houses;

/// <summary>
/// The furniture rules of a room's grid: the range between walls and over an open side, the corner
/// cells a diagonal room's walls close, the neighbours' frames, overlaps while models are still
/// coming and with a rug that has no collider, rotating and clamping, and the nearest free cell.
/// </summary>
public sealed class FurniturePlacementTests
{
    private static readonly ItemType Bed = (ItemType)0xA001;      // 2 by 3
    private static readonly ItemType Rug = (ItemType)0xA008;      // 3 by 2, flat
    private static readonly ItemType Chair = (ItemType)0xA009;    // 1 by 1

    private static TestHost Host() => HouseModelTests.Host(out _);

    private static House NewHouse()
    {
        var house = HouseModelTests.NewHouse();
        house.SetHouse("");
        return house;
    }

    private static WallType Open(House house) => house.Style.WallTypes.Single(t => t.Name == "open");

    private static WallType Solid(House house) => house.Style.WallTypes.Single(t => t.Name == "solid");

    private static HouseFurniture Model(bool collider = true) => new(collider);

    // The entrance room (7) with its right wall gone and the room to its right (8) built.
    private static FurniturePlacementController[] OpenToTheRight(House house)
    {
        house.GetVerticalWall(2, 2).Type = Open(house);
        house.GetRoom(8).IsActive = true;
        return FurniturePlacementController.ForHouse(house);
    }

    [Fact]
    public void Between_walls_a_piece_keeps_off_the_border_and_an_open_side_lets_the_selected_piece_hang_over()
    {
        using var host = Host();
        var house = NewHouse();
        var room = FurniturePlacementController.ForHouse(house)[7];
        Assert.Equal((1, 9, 1, 9), (room.GridMinX, room.GridMaxX, room.GridMinY, room.GridMaxY));
        var rug = room.Add(new PlacedItem(Rug, 9, 5, ItemRotations.CW_0), clamp: true);
        Assert.Equal(6, rug.GridX);

        var open = OpenToTheRight(NewHouse())[7];
        Assert.Equal(10, open.GridMaxX);
        open.Add(new PlacedItem(Rug, 5, 5, ItemRotations.CW_0), clamp: false);
        open.SelectedIndex = 0;
        Assert.Equal(12, open.GridMaxX);
        open.SetSelectedFurnitureGridCell(11, 5);
        Assert.Equal(9, open.SelectedFurniture!.GridX);
        Assert.True(open.IsFurniturePlacementValid(0));
        // With nothing selected the range loses the overhang, so the piece hanging over is misplaced.
        open.SelectedIndex = -1;
        Assert.False(open.IsFurniturePlacementValid(0));
    }

    [Fact]
    public void Turning_a_long_piece_by_the_wall_clamps_it_back_and_a_range_too_small_is_refused()
    {
        using var host = Host();
        var room = FurniturePlacementController.ForHouse(NewHouse())[7];
        room.Add(new PlacedItem(Bed, 7, 6, ItemRotations.CW_0), clamp: false);
        room.SelectedIndex = 0;
        var bed = room.RotateSelectedFurniture()!;
        // A quarter turn makes it 3 wide: columns 7 to 9 would cross the right wall, so it moves to 6.
        Assert.Equal((ItemRotations.CW_90, 6, 6), (bed.PlacedItem.Rotation, bed.GridX, bed.GridY));
        var huge = new PlacedItem(Bed, 1, 1, ItemRotations.CW_0);
        Assert.Throws<ArgumentException>(() => huge.ClampPosition(1, 2, 1, 9));
    }

    public static TheoryData<string, bool, bool, string> Corners => new()
    {
        // corner, diagonal room's wall A, wall B, cells closed with a 3 by 2 rug selected
        { "front-right", true, true, "9,9 9,10 10,9 10,10 11,9 11,10" },
        { "front-right", true, false, "9,9 10,9 11,9" },
        { "front-right", false, true, "9,9 9,10" },
        { "front-right", false, false, "" },
        { "back-right", true, true, "9,-1 9,0 10,-1 10,0 11,-1 11,0" },
        { "back-left", true, true, "-2,-1 -2,0 -1,-1 -1,0 0,-1 0,0" },
        { "front-left", true, false, "-2,9 -1,9 0,9" },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_diagonal_rooms_walls_close_the_corner_cells_of_a_room_open_on_both_sides(string corner, bool a, bool b, string closed)
    {
        using var host = Host();
        var house = NewHouse();
        var open = Open(house);
        // The middle room, open on all four sides.
        foreach (var w in new[] { house.GetHorizontalWall(1, 1), house.GetHorizontalWall(2, 1), house.GetVerticalWall(1, 1), house.GetVerticalWall(1, 2) }) w.Type = open;
        // No diagonal room has a wall facing the middle but the two the row names.
        foreach (var (row, column) in new[] { (1, 0), (1, 2), (2, 0), (2, 2) }) house.GetHorizontalWall(row, column).Type = open;
        foreach (var (row, column) in new[] { (0, 1), (0, 2), (2, 1), (2, 2) }) house.GetVerticalWall(row, column).Type = open;
        // The diagonal room's two walls facing the middle: (wall A, wall B).
        var (wallA, wallB) = corner switch
        {
            "front-right" => (house.GetHorizontalWall(1, 2), house.GetVerticalWall(0, 2)),
            "back-right" => (house.GetHorizontalWall(2, 2), house.GetVerticalWall(2, 2)),
            "back-left" => (house.GetHorizontalWall(2, 0), house.GetVerticalWall(2, 1)),
            _ => (house.GetHorizontalWall(1, 0), house.GetVerticalWall(0, 1)),
        };
        wallA.Type = a ? Solid(house) : open;
        wallB.Type = b ? Solid(house) : open;
        var room = FurniturePlacementController.ForHouse(house)[4];
        room.Add(new PlacedItem(Rug, 4, 5, ItemRotations.CW_0), clamp: false);
        room.SelectedIndex = 0;

        var found = new List<string>();
        for (var x = -3; x < 13; x++)
        {
            for (var y = -3; y < 13; y++)
            {
                if (room.IsCellInOffLimitCells(x, y)) found.Add(x + "," + y);
            }
        }

        Assert.Equal(closed.Split(' ', StringSplitOptions.RemoveEmptyEntries), found);
    }

    [Fact]
    public void The_neighbours_are_asked_in_order_with_the_cell_in_their_own_frame()
    {
        using var host = Host();
        var house = NewHouse();
        foreach (var i in Enumerable.Range(0, 9)) house.GetRoom(i).IsActive = i != 5;
        var rooms = FurniturePlacementController.ForHouse(house);
        var asked = new List<string>();
        Assert.False(rooms[4].ForEachNeighborActiveRoom((n, x, y) =>
        {
            asked.Add(n.Room.Index + ":" + x + "," + y);
            return false;
        }, 9, 5));
        // Front, front-right, (right not built), back-right, back, back-left, left, front-left.
        Assert.Equal(["1:9,-4", "2:0,-4", "8:0,14", "7:9,14", "6:18,14", "3:18,5", "0:18,-4"], asked);
        // A corner room has only its three neighbours inside the house.
        asked.Clear();
        rooms[6].ForEachNeighborActiveRoom((n, x, y) =>
        {
            asked.Add(n.Room.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }, 0, 0);
        Assert.Equal(["3", "4", "7"], asked);
    }

    [Fact]
    public void A_piece_on_the_shared_border_meets_the_neighbours_piece_on_the_same_cell()
    {
        using var host = Host();
        var house = NewHouse();
        var rooms = OpenToTheRight(house);
        var here = rooms[7].Add(new PlacedItem(Chair, 9, 5, ItemRotations.CW_0), clamp: false);
        var there = rooms[8].Add(new PlacedItem(Chair, 0, 5, ItemRotations.CW_0), clamp: false);
        Assert.False(rooms[7].IsFurniturePlacementValid(0));
        here.ModelArrived(Chair, Model());
        there.ModelArrived(Chair, Model());
        Assert.False(rooms[7].IsFurniturePlacementValid(0));
        Assert.False(rooms[8].IsFurniturePlacementValid(0));

        // One cell further into the neighbour, or the neighbour not built, and both stand well.
        there.SetCell(1, 5);
        Assert.True(rooms[7].IsFurniturePlacementValid(0));
        there.SetCell(0, 5);
        house.GetRoom(8).IsActive = false;
        Assert.True(rooms[7].IsFurniturePlacementValid(0));
        Assert.False(rooms[8].IsFurniturePlacementValid(0));
    }

    [Fact]
    public void Pieces_sharing_a_cell_overlap_while_a_model_is_missing_and_not_once_the_rug_without_collider_arrived()
    {
        using var host = Host();
        var room = FurniturePlacementController.ForHouse(NewHouse())[7];
        var rug = room.Add(new PlacedItem(Rug, 3, 5, ItemRotations.CW_0), clamp: false);
        var chair = room.Add(new PlacedItem(Chair, 4, 5, ItemRotations.CW_0), clamp: false);
        Assert.False(room.AllModelsArrived);
        Assert.True(room.HasInvalidFurniture());
        chair.ModelArrived(Chair, Model());
        Assert.True(room.HasInvalidFurniture());
        // A model for another item than the piece's now is not taken.
        Assert.False(rug.ModelArrived(Chair, Model()));
        Assert.True(rug.ModelArrived(Rug, Model(collider: HouseFurniture.IsFlat(Rug) is false)));
        Assert.True(room.AllModelsArrived);
        Assert.False(room.HasInvalidFurniture());
        // Two solid pieces on one cell do overlap; a hidden one does not.
        var stool = room.Add(new PlacedItem(Chair, 4, 5, ItemRotations.CW_0), clamp: false);
        stool.ModelArrived(Chair, Model());
        Assert.False(room.IsFurniturePlacementValid(1));
        stool.IsVisible = false;
        Assert.True(room.IsFurniturePlacementValid(1));
        Assert.Same(rug, room.FindPlacedFurnitureWithoutCollider(new Vector2Short(5, 4)));
    }

    [Fact]
    public void A_room_not_built_reports_every_piece_misplaced_and_removing_keeps_the_selected_piece()
    {
        using var host = Host();
        var house = NewHouse();
        var rooms = FurniturePlacementController.ForHouse(house);
        rooms[4].Add(new PlacedItem(Chair, 4, 4, ItemRotations.CW_0), clamp: false);
        Assert.False(rooms[4].IsFurniturePlacementValid(0));

        var room = rooms[7];
        foreach (var x in new short[] { 2, 4, 6 }) room.Add(new PlacedItem(Chair, x, 2, ItemRotations.CW_0), clamp: false);
        room.SelectedIndex = 2;
        var selected = room.SelectedFurniture;
        Assert.Equal(Chair, room.RemovePlacedItem(0).Item);
        Assert.Equal((1, 1), (room.SelectedIndex, selected!.Index));
        Assert.Same(selected, room.SelectedFurniture);
    }

    [Fact]
    public void The_nearest_free_cell_skips_kept_cells_and_colliders_and_the_first_of_equals_wins()
    {
        using var host = Host();
        var house = NewHouse();
        var rooms = FurniturePlacementController.ForHouse(house, offLimits: i => i == 7 ? [new Vector2Short(4, 4)] : []);
        static Vector3 At(int x, int y) => new(x, 0, y);
        var player = new Vector3(4.5f, 0, 4.5f);
        // (4, 4), (4, 5), (5, 4) and (5, 5) are equally near; (4, 4) is kept, so (4, 5) comes first.
        Assert.Equal(new Vector3(4, 0, 5), rooms[7].FindTheClosestColliderFreeCellPosition(player, At).Position);
        var chair = rooms[7].Add(new PlacedItem(Chair, 4, 5, ItemRotations.CW_0), clamp: false);
        // A piece still loading has no collider to stand in the way.
        Assert.Equal(new Vector3(4, 0, 5), rooms[7].FindTheClosestColliderFreeCellPosition(player, At).Position);
        chair.ModelArrived(Chair, Model());
        Assert.Equal(new Vector3(5, 0, 4), rooms[7].FindTheClosestColliderFreeCellPosition(player, At).Position);

        var full = FurniturePlacementController.ForHouse(house, offLimits: _ => from x in Enumerable.Range(0, 10) from y in Enumerable.Range(0, 10) select new Vector2Short((short)x, (short)y))[7];
        Assert.Equal((null, float.MaxValue), full.FindTheClosestColliderFreeCellPosition(player, At));
    }
}
