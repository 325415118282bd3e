/*
 * Tests the small interactive parts of the town on a headless host: the times table, waypoints,
 * critters, the salon's door and floating names. Each test builds its objects in code, moves the
 * player, a wall or a piece of interface, steps the host, and reads the state the component worked
 * out in that step. A host must be made current before objects are built, and assertions on a
 * component's reaction generally come after a step. The salon tests get their host and popup hub
 * from a base class, while the others make their own.
 */
using System.Numerics;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Ui.Popups;

namespace Velmora.Game.Tests.World;

/// <summary>The walkable times table, waypoints and critters of the town.</summary>
public sealed class SmallWorldTests
{
    /// <summary>
    /// Registers the object as the shared "LocalPlayer" besides tagging it. The grid and the
    /// critter are not handed the player, so this has to run before the step in which they should
    /// react.
    /// </summary>
    private static SceneObject PlayerAt(Vector3 at)
    {
        var player = new SceneObject("Player") { Tag = InteractionBase.PlayerTag };
        player.Xform.Position = at;
        SharedObjectManager.SetSharedObject("LocalPlayer", player);
        return player;
    }

    [Fact]
    public void The_grid_has_a_tile_for_every_row_and_column_with_headers_and_products()
    {
        using var host = new TestHost();
        host.MakeCurrent();

        var grid = MultiplicationGrid.Build(Vector3.Zero, 10, 11);

        Assert.Equal(1f, grid.TileSize, 4);
        // Ten rows and ten columns plus one header strip each way give 11 x 11 = 121 tiles, each
        // with its own text.
        Assert.Equal(121, grid.Object.FindAllInChildren<Velmora.Engine.ScreenText>().Count);
        Assert.Equal("X", MultiplicationGrid.TileText(0, 0));
        // Index 0 is the header strip, so a tile with one index at 0 shows the other index, and
        // the rest show the product: 7 and 8 give "56".
        Assert.Equal("7", MultiplicationGrid.TileText(7, 0));
        Assert.Equal("8", MultiplicationGrid.TileText(0, 8));
        Assert.Equal("56", MultiplicationGrid.TileText(7, 8));
    }

    /// <summary>
    /// The first number runs along the columns and the second along the rows, so 4, 3 is row 3,
    /// column 4. Tiles are centred on whole numbers and a half belongs to the higher tile: 0.5 is
    /// already 1, 1.49 is still 1, 10.4 is still 10, and 10.5 is off the grid. Anything below 0.5
    /// is a header or outside.
    /// </summary>
    [Theory]
    [InlineData(4f, 3f, 3, 4)]
    [InlineData(0.5f, 0.5f, 1, 1)]
    [InlineData(1.49f, 10.4f, 10, 1)]
    [InlineData(0.3f, 3f, -1, -1)]
    [InlineData(3f, 0.2f, -1, -1)]
    [InlineData(10.5f, 3f, -1, -1)]
    [InlineData(-2f, 3f, -1, -1)]
    public void Standing_on_a_product_tile_names_its_row_and_column_and_a_header_or_off_the_grid_none(float a, float b, int row, int column)
    {
        var cell = MultiplicationGrid.CellAt(a, b, 1, 10);
        // A row of -1 in the cases stands for no cell, since attribute arguments can't hold a
        // nullable tuple.
        Assert.Equal(row < 0 ? null : (row, column), cell);
    }

    [Fact]
    public void The_player_on_three_times_four_lights_that_tile_and_its_two_headers_and_leaving_puts_them_out()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var grid = MultiplicationGrid.Build(new Vector3(20, 0, 20), 10, 11);
        var corner = grid.Xform.Position;
        // Columns grow along +X and rows along -Z from the grid's corner, so an offset of 4, -3 is
        // row 3, column 4. The grid stands away from the origin to show that positions are taken
        // relative to it.
        var player = PlayerAt(corner + new Vector3(4, 0, -3));

        host.Step();
        Assert.Equal((3, 4), grid.Lit);
        // The highlights are found by name among the grid's direct children, and the same three
        // objects are checked again after the player leaves, when they are inactive.
        var lights = Enumerable.Range(0, grid.Xform.ChildCount).Select(i => grid.Xform.Child(i).Object).Where(o => o.Name.StartsWith("Highlight", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lights.Count);
        Assert.All(lights, l => Assert.True(l.IsActive));
        // The header of column 4 lies in the row at Z 0, and the header of row 3 in the column at
        // X 0. The third light is the product tile itself.
        Assert.Contains(lights, l => l.Xform.LocalPosition is { X: 4, Z: 0 });
        Assert.Contains(lights, l => l.Xform.LocalPosition is { X: 0, Z: -3 });

        // X 0 is the header column, so the player still stands on the grid but on no product.
        player.Xform.Position = corner + new Vector3(0, 0, -3);
        host.Step();
        Assert.Null(grid.Lit);
        Assert.All(lights, l => Assert.False(l.IsActive));
    }

    [Fact]
    public void A_waypoint_set_with_one_point_always_gives_it()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var set = new SceneObject("Set").Add<WaypointSystem>();
        // A waypoint is simply a child object of the set; its position is what the set hands out.
        new SceneObject("Only", set.Object).Xform.Position = new Vector3(3, 0, 4);

        // The pick is random, so it is drawn twenty times to catch an index that only sometimes
        // falls outside a set of one.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(new Vector3(3, 0, 4), set.GetRandomWaypoint()));
        Assert.Equal(1, set.NumWaypoints);
    }

    [Fact]
    public void A_critter_that_may_not_wander_keeps_its_way_until_a_player_comes_near_and_then_runs_away_at_full_speed()
    {
        using var host = new TestHost(seed: 5);
        host.MakeCurrent();
        var critter = CritterMover.Build(Vector3.Zero, "Bunny");
        critter.AllowWandering = false;
        // Far enough off that the critter doesn't react; the direction it holds after the first
        // step is the one to compare with.
        var player = PlayerAt(new Vector3(50, 0, 50));
        host.Step();
        var way = critter.TargetDirection;

        host.StepFrames(600);
        Assert.Equal(way, critter.TargetDirection);
        Assert.Equal(0f, critter.Speed);

        // The player appears one unit to the +X side, so fleeing means a direction close to -X,
        // which the check below -0.99 asks for.
        player.Xform.Position = critter.Xform.Position + new Vector3(1, 0, 0);
        host.Step();
        Assert.Equal(critter.MaxSpeed, critter.Speed);
        Assert.True(critter.TargetDirection.X < -0.99f, "The critter runs toward " + critter.TargetDirection);
        var before = critter.Xform.Position.X;
        host.StepFrames(30);
        Assert.True(critter.Xform.Position.X < before - 0.5f, "The critter did not run away.");
    }
}

/// <summary>The salon's door: one question at a time, and asked again after a "no" or a step out.</summary>
public sealed class SalonTests : PopupTestBase
{
    [Fact]
    public void Stepping_in_asks_once_while_the_question_is_open_and_a_no_or_stepping_out_arms_it_again()
    {
        var salon = Salon.Build(Vector3.Zero, Quaternion.Identity);
        var player = new SceneObject("Player") { Tag = InteractionBase.PlayerTag };
        var shape = player.Add<BoxShape>();
        // The trigger methods are called through the interface, so the test decides exactly when
        // the player enters and leaves, without moving bodies.
        ITriggerListener door = salon;
        Host.Step(Dt);

        door.TriggerEntered(shape);
        door.TriggerEntered(shape);
        Host.Step(Dt);
        Assert.True(salon.IsOpen);
        // Two entries in a row leave one popup under the hub: the second is ignored while the
        // question is open.
        Assert.Equal(1, Hub!.Object.Xform.ChildCount);

        salon.Cancel();
        // Entering right after the "no", with no exit between, must ask again. The exit that
        // follows closes the open question by itself.
        door.TriggerEntered(shape);
        Assert.True(salon.IsOpen);
        door.TriggerExited(shape);
        Assert.False(salon.IsOpen);
        // A visit counts only when the question is accepted, and here it was cancelled once and
        // walked away from once.
        Assert.Equal(0, salon.Visits);
    }
}

/// <summary>Names floating over the town: shown in the open, hidden behind buildings, never by their own body.</summary>
public sealed class WorldLabelTests
{
    // A camera ten metres off a villager-sized box, and a line a metre over the box's middle.
    private static WorldLabel LineOverAVillager(TestHost host, string text)
    {
        host.MakeCurrent();
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Xform.Position = new Vector3(0, 1.5f, -10);
        cam.Xform.LookAt(new Vector3(0, 1.5f, 0));
        var villager = new SceneObject("Villager");
        villager.Add<BoxShape>().Size = new Vector3(1, 2, 1);
        // The label is a child of the villager and sits on the top face of its box (height 2, so 1
        // above the middle). The sight line therefore ends at the villager's own collider, which
        // must not count as something in the way.
        var label = new SceneObject("Line", villager).Add<WorldLabel>();
        label.Xform.LocalPosition = new Vector3(0, 1f, 0);
        label.Text = text;
        return label;
    }

    [Theory]
    [InlineData(false, false, false)] // nothing between the camera and the name
    [InlineData(true, false, true)]   // a house wall between them
    [InlineData(true, true, false)]   // a wall that fades away in front of the player
    public void A_name_hides_only_behind_solid_scenery(bool wall, bool fading, bool hidden)
    {
        using var host = new TestHost();
        var label = LineOverAVillager(host, "Tova");
        if (wall)
        {
            var w = new SceneObject("Wall");
            // Halfway between the camera at Z -10 and the name at Z 0, and tall enough (Y -0.5 to
            // 3.5) to cut the sight line.
            w.Xform.Position = new Vector3(0, 1.5f, -5);
            w.Add<BoxShape>().Size = new Vector3(6, 4, 0.3f);
            if (fading) w.Add<Qel.Rendering.HideableWall>();
        }

        host.StepFrames(3);

        Assert.Equal(hidden, label.IsHidden);
        // Hiding switches off the text component and leaves the object active, so the label can go
        // on checking and show itself again.
        Assert.Equal(!hidden, label.Object.Get<ScreenText>()!.IsEnabled);
    }

    // A name in the middle of the screen, and something of the interface laid over the screen's middle
    // or beside it: a button, the child's name tag (a button too), or a picture that takes no taps.
    [Theory]
    [InlineData("a button over it", 500, 300, 280, 120, true, true)]
    [InlineData("a small button over a part of it", 600, 330, 80, 60, true, true)]
    [InlineData("a button beside it", 40, 40, 200, 80, true, false)]
    [InlineData("a picture that takes no taps over it", 500, 300, 280, 120, false, false)]
    public void A_name_under_a_button_of_the_interface_is_not_drawn_and_comes_back_once_the_button_goes(string what, float x, float y, float w, float h, bool button, bool covered)
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Xform.Position = new Vector3(0, 1.5f, -10);
        cam.Xform.LookAt(new Vector3(0, 1.5f, 0));
        var label = new SceneObject("Name").Add<WorldLabel>();
        label.Xform.Position = new Vector3(0, 1.2f, 0);
        label.Text = "Headteacher Amberly";
        var text = label.Object.Get<ScreenText>()!;
        host.StepFrames(3);
        Assert.True(text.IsEnabled && !label.IsCovered, "The name is not drawn with nothing over it.");
        var at = text.ScreenRect;
        // Makes sure the name really is at the screen's middle, around 640, 360; otherwise the
        // covered cases would prove nothing.
        Assert.True(at.Contains(new Vector2(640, 360 - at.H / 2)), $"The name stands at {at}, not in the middle.");

        var hud = UiBuild.Root("HUD");
        // The first button spans 500 to 780 by 300 to 420 and the small one 600 to 680 by 330 to
        // 390, both over the middle. The one beside it ends at 240, 120 and touches nothing.
        var part = button
            ? UiBuild.Button(hud.Object, "Practice", x, y, w, h).Object
            : UiBuild.Panel(hud.Object, "Picture", x, y, w, h, Color.White).Object;
        if (!button) part.Get<UiImage>()!.HitTarget = false;
        host.StepFrames(3);
        Assert.True(covered == label.IsCovered, $"{what}: the name at {text.ScreenRect}, the part at {part.Get<UiRect>()!.ScreenRect}");
        Assert.Equal(!covered, text.IsEnabled);
        // Covered by the interface and hidden by scenery are separate states, and only the first
        // may be set here.
        Assert.False(label.IsHidden);

        part.SetActive(false);
        host.StepFrames(3);
        Assert.True(text.IsEnabled && !label.IsCovered, what + ": the name did not come back.");
    }

    [Fact]
    public void A_hint_stands_on_its_plate_and_the_plate_goes_with_it()
    {
        using var host = new TestHost();
        var label = LineOverAVillager(host, "E: talk");
        label.Plate = Qel.Overworld.SoccerField.HintPlate;
        host.StepFrames(3);

        var text = label.Object.Get<ScreenText>()!;
        var plate = label.Object.Get<ScreenImage>()!;
        Assert.True(text.IsEnabled && plate.IsEnabled);
        // The lower order is drawn first, so the plate lies beneath the text.
        Assert.True(plate.Order < text.Order, "The plate is drawn over its text.");
        var m = WorldLabel.PlateMargin;
        // The plate reaches one margin beyond the text on each side, so its corner moves by m and
        // its width and height grow by 2m.
        Assert.Equal(text.ScreenRect.X - m, plate.ScreenRect.X, 3);
        Assert.Equal(text.ScreenRect.Y - m, plate.ScreenRect.Y, 3);
        Assert.Equal(text.ScreenRect.W + 2 * m, plate.ScreenRect.W, 3);
        Assert.Equal(text.ScreenRect.H + 2 * m, plate.ScreenRect.H, 3);

        // Behind a wall the hint goes, and its plate with it.
        var wall = new SceneObject("Wall");
        wall.Xform.Position = new Vector3(0, 1.5f, -5);
        wall.Add<BoxShape>().Size = new Vector3(6, 4, 0.3f);
        host.StepFrames(3);
        Assert.False(text.IsEnabled || plate.IsEnabled);
        wall.Destroy();
        host.StepFrames(3);
        Assert.True(text.IsEnabled && plate.IsEnabled);
        label.Object.SetActive(false);
        // No frame is stepped after the label's object is switched off, so the plate has to go at
        // once.
        Assert.False(plate.IsEnabled);
    }

    // Villagers' names at several distances from the camera, as a row along the view: near ones whole,
    // far ones smaller and fainter, none past the end.
    [Fact]
    public void Far_names_grow_small_and_faint_and_go_past_the_end()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Xform.Position = Vector3.Zero;
        cam.Xform.LookAt(new Vector3(0, 0, 1));
        // One name well inside the fade distance, one exactly on it, one between, one just short
        // of the maximum and one past it.
        var distances = new[] { 6f, Qel.Villagers.Villager.NameFadeDistance, 22f, Qel.Villagers.Villager.NameMaxDistance - 0.5f, Qel.Villagers.Villager.NameMaxDistance + 2 };
        var labels = distances.Select(d =>
        {
            var o = new SceneObject("Villager at " + d);
            o.Xform.Position = new Vector3(0, -0.6f, d);
            var label = o.Add<WorldLabel>();
            label.Text = "Captain Wren";
            label.FadeDistance = Qel.Villagers.Villager.NameFadeDistance;
            label.MaxDistance = Qel.Villagers.Villager.NameMaxDistance;
            return label.Object.Get<ScreenText>()!;
        }).ToArray();

        host.StepFrames(3);

        Assert.Equal([true, true, true, true, false], labels.Select(t => t.IsEnabled));
        // Up to and including the fade distance a name keeps its full size of 24. From there it
        // shrinks until, at the maximum distance, it has 24 times FarShare, which the fourth name
        // must meet to within 1.
        Assert.Equal(24f, labels[0].Size);
        Assert.Equal(24f, labels[1].Size);
        Assert.InRange(labels[2].Size, 24 * WorldLabel.FarShare + 1, 23);
        Assert.InRange(labels[3].Size, 24 * WorldLabel.FarShare - 1, 24 * WorldLabel.FarShare + 1);
        Assert.True(labels[2].Color.A < 1 && labels[3].Color.A < labels[2].Color.A, "Far names are not fainter the farther they are.");
    }
}
