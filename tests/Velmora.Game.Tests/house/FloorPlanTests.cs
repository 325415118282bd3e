/*
 * Exercises FloorPlan edits on a nine-room house, numbered 0 to 8 in rows of three, with the
 * entrance room at 7. Each house test gets its house from Host, whose returned test host the test
 * disposes. Toggles change the plan's Current state, and the house is compared or read after Save,
 * Decline or Confirm. Tests that remove a room first save it as built, then start a new FloorPlan
 * from that house.
 */
using Qel.Adventure.House;
using Qel.Zentrel.Models.Inventory;

namespace Velmora.Game.Tests.Houses;

/// <summary>
/// The floor plan: which built rooms form one block, the walls a room brings and takes away, the
/// room limit and the block checked before anything changes, undo step by step to the first state,
/// and a furnished room taken away asked about first (declining puts rooms, walls and furniture back).
/// </summary>
public sealed class FloorPlanTests
{
    private static readonly ItemType Chair = (ItemType)0xA009;

    /// <summary>
    /// Rooms count as joined when they share a side, not a corner: 7 and 3 touch only diagonally,
    /// but adding 6 links both. No rooms at all also passes as one block.
    /// </summary>
    public static TheoryData<int[], bool> Blocks => new()
    {
        { [7], true },
        { [6, 7, 3], true },
        { [7, 3], false },
        { [7, 5], false },
        { [], true },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], true },
        { [0, 2, 1], true },
        { [0, 4, 8], false },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Built_rooms_form_one_block_only_through_rooms_side_by_side(int[] built, bool block)
    {
        // Turns the index list into nine flags, so the order of the list is lost: [0, 2, 1] and
        // [0, 1, 2] give the same input.
        var rooms = Enumerable.Range(0, 9).Select(built.Contains).ToArray();
        Assert.Equal(block, FloorPlan.AreAllRoomsActiveAdjacent(rooms));
    }

    private static House NewHouse(out Velmora.Engine.TestHost host)
    {
        host = HouseModelTests.Host(out _);
        var house = HouseModelTests.NewHouse();
        house.SetHouse("");
        return house;
    }

    [Fact]
    public void A_room_built_beside_the_entrance_opens_the_wall_between_and_taken_away_leaves_the_entrance_an_outside_wall()
    {
        using var host = Host(out var house);
        // Face 3 of room 7 is the wall it shares with room 6, so the loop over room 6 below checks
        // only faces 0, 2 and 3.
        var shared = House.RoomFaceWall(7, 3);
        var plan = new FloorPlan(house, 9);
        Assert.False(plan.Toggle(House.EntranceRoomIndex));
        Assert.True(plan.Toggle(6));
        Assert.Null(house.Style.WallType(plan.Current.Walls[shared])!.Prefab);
        foreach (var f in new[] { 0, 2, 3 }) Assert.Equal(WallPieceKind.Wall, house.Style.WallType(plan.Current.Walls[House.RoomFaceWall(6, f)])!.Prefab!.Kind);
        Assert.Equal(FloorPlanSaveResult.Applied, plan.Save(() => false));
        Assert.True(house.GetRoom(6).IsActive);
        Assert.False(house.GetVerticalWall(2, 1).HasWall);

        var again = new FloorPlan(house, 9);
        Assert.True(again.Toggle(6));
        Assert.Equal(WallPieceKind.Wall, house.Style.WallType(again.Current.Walls[shared])!.Prefab!.Kind);
        // The outer wall of the removed room borders no built room any more and falls back to type
        // 0, while the shared wall becomes solid because the entrance still needs it.
        Assert.Equal(0, again.Current.Walls[House.RoomFaceWall(6, 3)]);
    }

    /// <summary>
    /// Swaps the out parameter and the result of NewHouse so that a test can hold the host in a
    /// using declaration.
    /// </summary>
    private static Velmora.Engine.TestHost Host(out House house)
    {
        house = NewHouse(out var host);
        return host;
    }

    [Fact]
    public void Too_many_rooms_or_rooms_apart_are_refused_without_touching_the_house()
    {
        using var host = Host(out var house);
        var before = house.Encode();
        // The entrance counts towards the limit: 7, 6 and 4 make three rooms against two. They do
        // form one block, so only the limit can cause the refusal.
        var plan = new FloorPlan(house, 2);
        plan.Toggle(6);
        plan.Toggle(4);
        Assert.True(plan.OverLimit);
        Assert.Equal(FloorPlanSaveResult.TooManyRooms, plan.Save(() => false));
        Assert.Equal(before, house.Encode());

        var apart = new FloorPlan(house, 9);
        apart.Toggle(3);
        Assert.Equal(FloorPlanSaveResult.NotConnected, apart.Save(() => false));
        Assert.Equal(before, house.Encode());
    }

    [Fact]
    public void Three_changes_undone_three_times_show_the_first_state_and_the_last_undo_says_no_more()
    {
        using var host = Host(out var house);
        var plan = new FloorPlan(house, 9);
        var first = plan.Current;
        plan.Toggle(6);
        plan.Toggle(3);
        plan.Toggle(8);
        Assert.True(plan.Undo());
        Assert.True(plan.Undo());
        // Undo returns whether another step remains, not whether it changed something: this third
        // call still restores the first state.
        Assert.False(plan.Undo());
        Assert.Equal(first, plan.Current);
        Assert.False(plan.Undo());
    }

    [Fact]
    public void A_furnished_room_taken_away_is_asked_about_and_declining_puts_everything_back()
    {
        using var host = Host(out var house);
        var grow = new FloorPlan(house, 9);
        grow.Toggle(6);
        Assert.Equal(FloorPlanSaveResult.Applied, grow.Save(() => false));
        house.GetRoom(6).PlacedItems.AddPlacedItem(new PlacedItem(Chair, 4, 4, ItemRotations.CW_0));
        var furnished = house.Encode();

        var shrink = new FloorPlan(house, 9);
        shrink.Toggle(6);
        Assert.Equal(FloorPlanSaveResult.AskAboutFurniture, shrink.Save(() => false));
        shrink.Decline();
        Assert.Equal(furnished, house.Encode());
        Assert.Equal(Chair, house.GetRoom(6).PlacedItems.GetPlacedItem(0).Item);

        // Agreed to, the chair goes to the backpack and the room is gone.
        var backpack = new List<ItemType>();
        // A new plan is needed for the agreeing path, since the declined one has been rolled back.
        var again = new FloorPlan(house, 9);
        again.Toggle(6);
        Assert.Equal(FloorPlanSaveResult.AskAboutFurniture, again.Save(() => false));
        again.Confirm(backpack.Add, () => { });
        Assert.Equal([Chair], backpack);
        Assert.False(house.GetRoom(6).IsActive);
        Assert.True(house.IsDirty);
    }
}
