using System.Numerics;
using Qel.Adventure.House;

namespace Velmora.Game.Tests.Houses;

/// <summary>
/// The floor plan's wall bars: marks cycled by taps and picking the wall's type, which bars count as
/// walls at a joint, the joints' trims and rounded corners at the house's corners and along a run,
/// and the plan's bars for its rooms, a wall tapped as an undoable step and the entrance wall fixed.
/// </summary>
public sealed class FloorPlanWallTests
{
    [Fact]
    public void Taps_show_one_mark_more_then_none_each_told_once_and_an_unknown_type_hides_them_all()
    {
        var wall = new FloorPlanWall(false, true, 12, [4, 1, 2, 3]);
        var told = 0;
        wall.SetOnSelectedIndexChanged(() => told++);
        wall.SetSelectedIndex(3, notify: false);
        wall.CycleOptions();
        Assert.Equal((0, 1), (wall.SelectedIndex, told));
        wall.CycleOptions();
        Assert.Equal((1, 2, (byte)1), (wall.SelectedIndex, told, wall.SelectedType));
        wall.SetSelectedType(9, notify: false);
        Assert.Equal((0, (byte)4, 2), (wall.SelectedIndex, wall.SelectedType, told));
        wall.SetSelectedType(3, notify: true);
        Assert.Equal((3, 3), (wall.SelectedIndex, told));
    }

    [Fact]
    public void An_inside_bar_with_no_mark_is_an_open_wall_at_its_joints_and_an_outside_bar_always_a_wall()
    {
        var inside = new WallSlot(0, false, Vector2.Zero, 0, 1);
        inside.SetWidget(new FloorPlanWall(false, false, 12, [4, 1]));
        Assert.False(WallSlotJoint.HasWall(inside));
        inside.Widget!.SetSelectedIndex(1, notify: false);
        Assert.True(WallSlotJoint.HasWall(inside));
        var outside = new WallSlot(1, false, Vector2.Zero, 0, null);
        outside.SetWidget(new FloorPlanWall(true, false, 16, [1, 2]));
        Assert.True(WallSlotJoint.HasWall(outside));
        Assert.False(WallSlotJoint.HasWall(new WallSlot(2, true, Vector2.Zero, 0, null)));
        Assert.False(WallSlotJoint.HasWall(null));
    }

    private static WallSlot Outside(bool vertical)
    {
        var slot = new WallSlot(0, vertical, Vector2.Zero, 0, null);
        slot.SetWidget(new FloorPlanWall(true, vertical, 16, [1, 2]));
        return slot;
    }

    [Fact]
    public void A_corner_rounds_its_outer_edge_and_meets_closed_and_a_straight_run_overlaps_by_one()
    {
        // The back-left house corner: a wall above the joint and one to its right.
        var (upper, right) = (Outside(true), Outside(false));
        new WallSlotJoint(upper, right, null, null).AdjustSlots();
        Assert.Equal([0, 0, 0, 14], upper.Widget!.CornerRadii);
        Assert.Equal(-8, upper.Widget.BottomOffset);
        Assert.Equal(6, right.Widget!.LeftOffset);
        Assert.Equal([0, 0, 0, 0], right.Widget.CornerRadii);

        // The front-left house corner: a wall to the right and one below.
        var (right2, lower) = (Outside(false), Outside(true));
        new WallSlotJoint(null, right2, lower, null).AdjustSlots();
        Assert.Equal([14, 0, 0, 0], right2.Widget!.CornerRadii);
        Assert.Equal(-8, right2.Widget.LeftOffset);
        Assert.Equal(6, lower.Widget!.TopOffset);

        // A straight run: each bar reaches 1 into the joint; an open side bar is left as it is.
        var (up, down, side) = (Outside(true), Outside(true), new WallSlot(0, false, Vector2.Zero, 0, 1));
        side.SetWidget(new FloorPlanWall(false, false, 12, [4, 1]));
        side.Widget!.SetLeftOffset(5);
        new WallSlotJoint(up, side, down, null).AdjustSlots();
        Assert.Equal((-1f, -1f, 5f), (up.Widget!.BottomOffset, down.Widget!.TopOffset, side.Widget.LeftOffset));

        // A bar moved away from its room shifts what its neighbour reaches.
        var (u3, r3) = (Outside(true), Outside(false));
        r3.MoveWallAwayFromRoom(new Vector2(0, -50), 2);
        Assert.Equal(new Vector2(0, 2), r3.Widget!.AnchoredPosition);
        new WallSlotJoint(u3, r3, null, null).AdjustSlots();
        Assert.Equal(-6, u3.Widget!.BottomOffset);
    }

    [Fact]
    public void The_plan_shows_bars_for_its_rooms_a_tapped_wall_is_an_undoable_step_and_the_entrance_wall_stays()
    {
        using var host = HouseModelTests.Host(out _);
        var house = HouseModelTests.NewHouse();
        house.SetHouse("");
        var plan = new FloorPlan(house, 9);
        plan.ShowWalls();
        var slots = plan.Walls.Slots;
        // Only the entrance room: its four sides are outside bars, every other wall has none.
        var around = Enumerable.Range(0, 4).Select(f => House.RoomFaceWall(House.EntranceRoomIndex, f)).ToHashSet();
        Assert.All(slots, s => Assert.Equal(around.Contains(s.Wall), s.Widget is not null));
        Assert.All(around, w => Assert.True(slots[w].Widget!.IsExteriorWall));
        Assert.False(plan.CycleWall(FloorPlanWalls.EntranceWall));
        Assert.False(plan.CycleWall(House.RoomFaceWall(0, 0)));

        // The room above the entrance: the wall between is an open inside bar; a tap makes it a plain wall.
        Assert.True(plan.Toggle(4));
        plan.ShowWalls();
        var between = House.RoomFaceWall(House.EntranceRoomIndex, 0);
        Assert.False(slots[between].Widget!.IsExteriorWall);
        Assert.False(WallSlotJoint.HasWall(slots[between]));
        Assert.True(plan.CycleWall(between));
        Assert.Equal(WallPieceKind.Wall, house.Style.WallType(plan.Current.Walls[between])!.Prefab!.Kind);
        Assert.True(WallSlotJoint.HasWall(slots[between]));
        // An outside wall's tap gives it windows.
        var side = House.RoomFaceWall(4, 3);
        Assert.True(plan.CycleWall(side));
        Assert.Equal(WallPieceKind.Windowed, house.Style.WallType(plan.Current.Walls[side])!.Prefab!.Kind);
        plan.Undo();
        plan.Undo();
        plan.ShowWalls();
        Assert.False(WallSlotJoint.HasWall(slots[between]));
        Assert.Equal(FloorPlanSaveResult.Applied, plan.Save(() => false));
        Assert.False(house.GetHorizontalWall(2, 1).HasWall);
    }
}
