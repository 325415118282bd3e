/*
 * Drives the physics toybox without a screen: pointer calls, world steps and Update calls go in,
 * and the resulting state is checked. Most play tests make a ToyboxPlay, drop objects from its
 * tray and then start a run, since a run needs something placed. PlaneWorld steps carry the
 * physics, along with the delayed rollbacks of a bad turn or resize, while Update carries the
 * timed looks and sounds such as lift, squeeze and hit sounds. The toy, effector, burst, shake and
 * tuning rules are also tested on their own, with no play around them. Many expected numbers rest
 * on the defaults of PhysicsToyConfig, so a changed default can break a test here.
 */
using System.Numerics;
using Qel.Activities.PhysicsToybox;
using Velmora.Engine.Physics.Plane;
using Xunit;

namespace Velmora.Game.Tests.Minigames.Activities.Toybox;

public class ToyboxObjectTests
{
    /// <summary>
    /// The room is centred on the origin and reaches about 6 to each side and 3.5 up and down,
    /// which is why drops at y -3.5 and x 5.9 count as in a wall.
    /// </summary>
    private static ToyboxPlay NewPlay() => new(new PhysicsToyConfig(), new Vector2(6, 3.5f));

    /// <summary>
    /// Creating from the tray already starts the drag, so no PointerDown is sent. The spot must be
    /// free, or the assertion here stops the test before its real subject. The object is left
    /// selected, which tests about selection have to allow for.
    /// </summary>
    private static PhysicsObject Place(ToyboxPlay play, string kind, Vector2 at)
    {
        var o = play.CreateFromTray(kind, at);
        play.PointerMove(at);
        play.PointerUp(at);
        Assert.True(o.IsPlaced, kind + " at " + at + " should be placed");
        return o;
    }

    /// <summary>
    /// The threshold itself still counts as a press: a travel of exactly 0.1 does not drag, 0.11
    /// does.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.09f, false)]
    [InlineData(0.11f, true)]
    public void A_press_becomes_a_drag_only_past_the_threshold(float travel, bool drags)
    {
        var play = NewPlay();
        var box = Place(play, "box", Vector2.Zero);
        // Place leaves the box selected, and a short press toggles. Without this the press would
        // deselect the box and the check below would fail.
        play.ClearSelection();
        play.PointerDown(new Vector2(0.1f, 0));
        play.PointerMove(new Vector2(0.1f + travel, 0));
        Assert.Equal(drags, box.IsBeingDragged);
        play.PointerUp(new Vector2(0.1f + travel, 0));
        // A short press toggles the selection and leaves the box where it was.
        if (!drags)
        {
            Assert.True(box.IsSelected);
            Assert.Equal(Vector2.Zero, box.Position);
        }
    }

    /// <summary>
    /// Both ways a drop can be refused are tried: 0.3 from the centre of a box, and on the lower
    /// wall. Placements stays at 1, so a refused drop does not count towards the coins either.
    /// </summary>
    [Fact]
    public void A_drop_from_the_tray_onto_another_object_or_a_wall_goes_back_to_the_pool()
    {
        var play = NewPlay();
        Place(play, "box", Vector2.Zero);
        var overBox = play.CreateFromTray("ball", new Vector2(0.3f, 0));
        play.PointerUp(new Vector2(0.3f, 0));
        Assert.False(overBox.IsPlaced);
        var inWall = play.CreateFromTray("ball", new Vector2(0, -3.5f));
        play.PointerUp(new Vector2(0, -3.5f));
        Assert.False(inWall.IsPlaced);
        Assert.Single(play.Placed);
        Assert.Equal(1, play.Placements);
    }

    [Fact]
    public void A_dragged_mesh_comes_forward_over_the_deepest_object_it_passes_easing_out_and_back_when_clear()
    {
        var play = NewPlay();
        var box = Place(play, "box", Vector2.Zero);
        Place(play, "plank", new Vector2(0, 1.2f));
        play.ClearSelection();
        // At (0.3, 0.5) the ball overlaps both the box at the origin and the plank at height 1.2,
        // so the play has to choose which one sets the lift.
        var ball = play.CreateFromTray("ball", new Vector2(0.3f, 0.5f));
        play.PointerMove(new Vector2(0.3f, 0.5f));
        play.Update(0.02f);
        // Over the box and the plank: in front of the box, the deeper of the two.
        Assert.Same(box, ball.TallestColliding);
        // The lift is the sum of both depth bounds, enough for the back of the ball to clear the
        // front of the box.
        var target = box.MeshZBound + ball.MeshZBound;
        Assert.Equal(target, ball.LiftTarget, 4);
        // The 0.02 already spent is taken off, so exactly half of LiftDuration has passed. A
        // linear lift would stand at 50 percent here, outside the range checked below.
        play.Update(PhysicsObject.LiftDuration / 2 - 0.02f);
        // Half the time, most of the way: eased out.
        Assert.InRange(ball.MeshLift, 0.8f * target, 0.95f * target);
        play.Update(PhysicsObject.LiftDuration);
        Assert.Equal(target, ball.MeshLift, 4);

        play.PointerMove(new Vector2(3, 0));
        // The short update lets the play notice that nothing lies under the ball any more, and the
        // next one gives the way back its full time.
        play.Update(0.02f);
        play.Update(PhysicsObject.LiftDuration);
        Assert.Equal(0, ball.MeshLift, 4);

        // Placed, nothing is lifted; a push arrow may lie under toys, so it is never lifted either.
        play.PointerUp(new Vector2(3, 0));
        // The arrow is held over the box, where a toy would be lifted. A full LiftDuration passes,
        // so a lift of 0 is not just one that has yet to start.
        var arrow = play.CreateFromTray("arrow", new Vector2(0.2f, 0));
        play.PointerMove(new Vector2(0.2f, 0));
        play.Update(PhysicsObject.LiftDuration + 0.02f);
        Assert.Equal((0f, 0f), (arrow.MeshLift, ball.MeshLift));
    }

    [Fact]
    public void The_tray_starts_closed_opening_it_clears_the_selection_and_a_run_hides_it()
    {
        var play = NewPlay();
        Assert.False(play.IsTrayShown);
        var box = Place(play, "box", Vector2.Zero);
        Assert.True(box.IsSelected);
        play.ToggleTray();
        Assert.True(play.IsTrayShown);
        Assert.False(box.IsSelected);
        Assert.Null(play.Selected);

        Assert.True(play.SetSimulationRunning(true));
        // A run hides the tray but does not close it: IsTrayOpen keeps the child's choice. That is
        // why stopping the run shows the tray again without another toggle.
        Assert.Equal((true, false), (play.IsTrayOpen, play.IsTrayShown));
        play.SetSimulationRunning(false);
        Assert.True(play.IsTrayShown);
        play.ToggleTray();
        Assert.False(play.IsTrayShown);
    }

    [Fact]
    public void A_bouncier_toy_squeezes_more_the_same_distance_on_any_size_and_holds_still_while_running()
    {
        var play = NewPlay();
        var ball = (PhysicsToy)Place(play, "ball", new Vector2(-2, 0));
        var flat = (PhysicsToy)Place(play, "box", new Vector2(2, 0));
        ball.NormalizedElasticity = 1;
        flat.NormalizedElasticity = 0;
        // One SqueezeSeconds takes the stretch from rest to its top and a second one brings it
        // back, so a full cycle lasts twice this value.
        var peak = new PhysicsToyConfig().SqueezeSeconds;
        play.Update(peak);
        // At the top of the stretch: the whole of the range, against the toy's size.
        Assert.Equal(1 + new PhysicsToyConfig().GetSqueeze(1) / ball.Size, ball.SqueezeStretch, 3);
        // Elasticity 0 gives no stretch at all, even at the moment the bouncy ball is at its
        // widest.
        Assert.Equal(1, flat.SqueezeStretch, 3);
        play.Update(peak);
        Assert.Equal(1, ball.SqueezeStretch, 3);

        // Stopping half way up leaves a stretch above 1 that is still changing, so a squeeze that
        // went on during the run would show as a different value.
        play.Update(peak / 2);
        var held = ball.SqueezeStretch;
        Assert.True(held > 1);
        play.SetSimulationRunning(true);
        play.Update(peak / 3);
        Assert.Equal(held, ball.SqueezeStretch, 4);
    }

    [Fact]
    public void A_dropped_object_stays_put_when_the_pointer_moves_on()
    {
        var play = NewPlay();
        var box = Place(play, "box", Vector2.Zero);
        // No PointerDown comes before this move, so the drop must have let go of the box.
        play.PointerMove(new Vector2(2, 1));
        Assert.False(box.IsBeingDragged);
        Assert.Equal(Vector2.Zero, box.Position);
    }

    [Fact]
    public void A_placed_object_moved_onto_another_goes_back_where_it_was()
    {
        // The ball is valid at (3, 0) before it is dragged onto the box. A refused move of a
        // placed object returns it there instead of to the pool, and Placements stays at 2 because
        // a move is not a new placement.
        var play = NewPlay();
        Place(play, "box", Vector2.Zero);
        var ball = Place(play, "ball", new Vector2(3, 0));
        play.PointerDown(new Vector2(3, 0));
        play.PointerMove(new Vector2(0.2f, 0));
        play.PointerMove(new Vector2(0.2f, 0));
        Assert.True(ball.IsBeingDragged);
        play.PointerUp(new Vector2(0.2f, 0));
        Assert.Equal(new Vector2(3, 0), ball.Position);
        Assert.True(ball.IsValid);
        Assert.Equal(2, play.Placements);
    }

    /// <summary>
    /// Place asserts success itself, so the arrow lying 0.2 from the box's centre is the first half
    /// of this test. The drop at x 5.9 is the second half, as the arrow's body reaches into the
    /// wall at 6.
    /// </summary>
    [Fact]
    public void An_effector_may_lie_under_toys_but_not_in_a_wall()
    {
        var play = NewPlay();
        Place(play, "box", Vector2.Zero);
        Place(play, "arrow", new Vector2(0.2f, 0));
        var inWall = play.CreateFromTray("arrow", new Vector2(5.9f, 0));
        play.PointerUp(new Vector2(5.9f, 0));
        Assert.False(inWall.IsPlaced);
    }

    /// <summary>
    /// The same travel of 0.07 gives 5 one way and -10 the other, which fits rounding down to a
    /// multiple of five: an angle between 5 and 10 falls to 5, and its negative falls to -10.
    /// </summary>
    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, -10f)]
    public void The_ring_turns_in_five_degree_steps(bool anticlockwise, float expected)
    {
        var play = NewPlay();
        var box = Place(play, "box", Vector2.Zero);
        var r = box.RingRadius;
        box.Ring.BeginDrag(new Vector2(r, 0));
        box.Ring.Drag(new Vector2(r, anticlockwise ? 0.07f : -0.07f));
        Assert.Equal(expected, box.AngleDegrees, 3);
    }

    [Fact]
    public void A_turn_let_go_while_overlapping_turns_back_two_steps_later()
    {
        var play = NewPlay();
        var plank = Place(play, "plank", Vector2.Zero);
        Place(play, "box", new Vector2(0, 0.9f));
        // The box was placed last and took the selection, so the plank is selected again before
        // its ring is used.
        plank.IsSelected = true;
        var r = plank.RingRadius;
        plank.Ring.BeginDrag(new Vector2(r, 0));
        // The turn snaps to 45 degrees, which swings the end of the plank up into the box at
        // height 0.9.
        plank.Ring.Drag(new Vector2(r, 0.45f));
        Assert.Equal(45, plank.AngleDegrees, 3);
        plank.Ring.EndDrag();
        // The overlap is judged over world steps, not at EndDrag. After one step the plank still
        // stands at 45, and only the second turns it back to the angle it had before the drag.
        play.World.Step();
        Assert.Equal(45, plank.AngleDegrees, 3);
        play.World.Step();
        Assert.Equal(0, plank.AngleDegrees, 3);
    }

    [Fact]
    public void A_resize_that_ends_overlapping_rolls_back_to_99_percent_of_the_last_valid_size()
    {
        var play = NewPlay();
        var box = Place(play, "box", Vector2.Zero);
        Place(play, "ball", new Vector2(1.5f, 0));
        box.IsSelected = true;
        // While this flag is set, world steps go on recording the last size that fits. The two
        // steps below give them time to do so before the box grows into the ball.
        box.IsSizeBeingChanged = true;
        play.World.Step();
        play.World.Step();
        var valid = box.NormalizedSize;
        box.NormalizedSize = 1;
        box.IsSizeBeingChanged = false;
        // The first step after the change ends finds the overlap, and the second rolls the size
        // back.
        play.World.Step();
        Assert.False(box.IsValid);
        play.World.Step();
        // The 99 percent applies to the normalized share, not to the size itself. With a range of
        // 1 to 3 and a valid share of 0.5, the size would become 1 + 0.99 * 0.5 * 2 = 1.99.
        Assert.Equal(box.SizeRange.X + 0.99f * valid * (box.SizeRange.Y - box.SizeRange.X), box.Size, 4);
        Assert.True(box.IsValid);
    }

    [Fact]
    public void A_pooled_object_comes_back_with_the_templates_size_and_turn()
    {
        var play = NewPlay();
        var box = Place(play, "box", Vector2.Zero);
        box.NormalizedSize = 1;
        box.AngleDegrees = 30;
        box.IsSelected = true;
        play.RemoveSelected();
        var again = play.CreateFromTray("box", new Vector2(2, 0));
        // The very same instance returns from the pool, so a size or turn left on it would show up
        // on the next toy the child takes out.
        Assert.Same(box, again);
        Assert.Equal(box.TemplateSize, again.Size);
        Assert.Equal(0, again.AngleDegrees, 3);
    }

    /// <summary>
    /// Fifty steps let the ball fall from 2 to below 1, which proves the run moved it. Stopping
    /// must then restore the place and also clear the velocity, or the next run would start with
    /// the old fall speed.
    /// </summary>
    [Fact]
    public void A_run_puts_everything_back_where_it_was_placed()
    {
        var play = NewPlay();
        var ball = Place(play, "ball", new Vector2(0, 2));
        Assert.True(play.SetSimulationRunning(true));
        for (var i = 0; i < 50; i++) play.World.Step();
        Assert.True(ball.Position.Y < 1);
        play.SetSimulationRunning(false);
        Assert.Equal(new Vector2(0, 2), ball.Position);
        Assert.Equal(Vector2.Zero, ball.Body.Velocity);
    }
}

public class ToyboxToyTests
{
    /// <summary>
    /// Each read builds a new config, so two toys made from it share no tuning object.
    /// </summary>
    private static PhysicsToyConfig Config => new();

    /// <summary>
    /// The cases fit the density times 3, rounded to the nearest index: 0.49 gives 1.47 and so 1,
    /// 0.5 gives 1.5 and so 2, and 1 gives the last sound, 3.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(1.0f, 3)]
    [InlineData(0f, 0)]
    public void The_hit_sound_follows_the_density(float density, int index) =>
        Assert.Equal(index, Config.GetHitSoundIndex(density));

    [Theory]
    [InlineData(100f, 0.68f)]
    [InlineData(1e9f, 1f)]
    public void Loudness_reads_the_curve_at_the_scaled_log_of_the_impulse(float impulse, float at)
    {
        // A straight curve from (0, 0) to (1, 1) returns its own input, so the volume shows the
        // very position that was read. The huge impulse ends at 1, and an impulse of 0, which has
        // no finite logarithm, must still give silence.
        var c = new PhysicsToyConfig { VolumeMapping = new CurveTable(new Vector2(0, 0), new Vector2(1, 1)) };
        Assert.Equal(at, c.GetSoundHitVolume(impulse), 4);
        Assert.Equal(0, c.GetSoundHitVolume(0));
    }

    [Theory]
    [InlineData(0.82f, 1f, true)]
    [InlineData(0.81f, 1f, false)]
    [InlineData(0f, 100f, false)]
    public void A_burst_needs_two_contacts_far_enough_apart(float apart, float impulse, bool shows)
    {
        var burst = new CollisionBurst();
        // A distance of 0 stands for a single contact, which gives no burst however hard the hit;
        // with two contacts the limit lies between 0.81 and 0.82.
        var contacts = apart == 0 ? new[] { Vector2.Zero } : new[] { Vector2.Zero, new Vector2(apart, 0) };
        Assert.Equal(shows, burst.OnCollision(contacts, impulse) is not null);
    }

    [Fact]
    public void After_a_burst_the_next_waits_two_seconds()
    {
        var burst = new CollisionBurst();
        Vector2[] contacts = [Vector2.Zero, new(1, 0)];
        Assert.NotNull(burst.OnCollision(contacts, 5));
        burst.Tick(1.9f);
        Assert.Null(burst.OnCollision(contacts, 5));
        // The wait is now 1.9 + 0.2 = 2.1 seconds. The refused collision at 1.9 must not have
        // started it again, or this burst would be refused too.
        burst.Tick(0.2f);
        Assert.NotNull(burst.OnCollision(contacts, 5));
    }

    [Fact]
    public void Equal_toys_colliding_sound_once_but_both_report_the_impulse()
    {
        var world = new PlaneWorld();
        var a = new PhysicsToy(world, ToyShape.Box, Config);
        var b = new PhysicsToy(world, ToyShape.Box, Config);
        var reported = new List<float>();
        var sounded = new List<PhysicsToy>();
        foreach (var t in new[] { a, b })
        {
            t.Collided = reported.Add;
            t.PlaySound = (_, _) => sounded.Add(t);
        }
        a.OnCollisionEnter(new PlaneCollision(a.Body.Shapes[0], b.Body.Shapes[0], new Vector2(0, 3), [Vector2.Zero, Vector2.One]));
        // This is the same hit seen from the other toy: shapes swapped and impulse turned round.
        // Both report its length, 3, but only the toy told first sounds, so one hit is not heard
        // twice.
        b.OnCollisionEnter(new PlaneCollision(b.Body.Shapes[0], a.Body.Shapes[0], new Vector2(0, -3), [Vector2.Zero, Vector2.One]));
        Assert.Equal([3f, 3f], reported);
        Assert.Equal([a], sounded);
    }

    [Fact]
    public void One_toys_friction_leaves_the_others_alone()
    {
        var world = new PlaneWorld();
        var a = new PhysicsToy(world, ToyShape.Ball, Config);
        var b = new PhysicsToy(world, ToyShape.Ball, Config);
        a.NormalizedFriction = 1;
        // The top of the slider gives a static friction of 2. The other ball keeps the config's
        // value, so each toy must hold its own material.
        Assert.Equal(2, a.Body.Shapes[0].Material.StaticFriction);
        Assert.Equal(Config.StaticFriction, b.Body.Shapes[0].Material.StaticFriction);
    }

    /// <summary>
    /// The full push is 90, scaled by both factors: 0.5 * 90 * 1 = 45. At normalized size 0 there
    /// is no push, even with the slider at its top. An unturned effector pushes along x only.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 45f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, 90f)]
    public void An_effectors_push_is_its_slider_share_of_the_range_times_its_size(float slider, float normalizedSize, float push)
    {
        var e = new Effector(new PlaneWorld()) { NormalizedForce = slider };
        e.NormalizedSize = normalizedSize;
        e.SetSimulationRunning(true);
        Assert.Equal(push, e.ForceVector.X, 3);
        Assert.Equal(0, e.ForceVector.Y, 3);
    }

    [Fact]
    public void A_toy_without_gravity_floats_while_an_effector_pushes_it()
    {
        var play = new ToyboxPlay(Config, new Vector2(6, 3.5f));
        var arrow = play.CreateFromTray("arrow", new Vector2(0, 1));
        play.PointerUp(new Vector2(0, 1));
        var ball = play.CreateFromTray("ball", new Vector2(0, 1));
        play.PointerUp(new Vector2(0, 1));
        Assert.True(arrow.IsPlaced && ball.IsPlaced);
        // With gravity off, only the arrow can move the ball, so its height stays at 1 while it
        // drifts along x.
        play.NormalizedGravityScale = 0;
        play.SetSimulationRunning(true);
        for (var i = 0; i < 20; i++) play.World.Step();
        Assert.Equal(1, ball.Position.Y, 3);
        Assert.True(ball.Position.X > 0.05f);
    }

    /// <summary>
    /// Each reason is a piece of the message that leads a reader to the bad key, such as a range in
    /// the wrong order, a curve with two points at the same density or a negative stat id.
    /// Assert.Throws wants the exact type, so even broken JSON must arrive as InvalidDataException.
    /// </summary>
    [Theory]
    [InlineData("{ \"frictionRange\": [2, 1] }", "frictionRange")]
    [InlineData("{ \"densityToMass\": [[0, 1], [0, 2]] }", "densityToMass")]
    [InlineData("{ \"densityToMass\": [[0, 0], [1, 0]] }", "mass above 0")]
    [InlineData("{ \"hitSounds\": [] }", "hitSounds")]
    [InlineData("{ \"densityColours\": [\"red\"] }", "densityColours")]
    [InlineData("{ \"frictionNormalMapBumpScale\": [30, 0] }", "frictionNormalMapBumpScale")]
    [InlineData("not json", "not JSON")]
    [InlineData("{ \"stats\": { \"sessions\": -3 } }", "stats.sessions")]
    [InlineData("{ \"stats\": { \"simulationsRan\": \"runs\" } }", "stats.simulationsRan")]
    public void A_bad_tuning_file_is_refused_with_its_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => PhysicsToyConfig.Parse(json));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_tuning_file_reads()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", PhysicsToyConfig.Address);
        // When the file is not beside the test binaries, the content folder is looked for further
        // up the directory tree.
        if (!File.Exists(path)) path = Path.Combine(FindRoot(), "content", PhysicsToyConfig.Address);
        var c = PhysicsToyConfig.Parse(File.ReadAllText(path));
        Assert.Equal(4, c.HitSounds.Count);
        Assert.Equal((601u, 602u, 603u), ((uint)c.SessionsStat, (uint)c.SimulationsRanStat, (uint)c.UniqueSimulationsRanStat));
    }

    [Fact]
    public void Every_run_counts_once_a_run_after_a_change_counts_as_new_and_a_run_of_nothing_not_at_all()
    {
        var config = new PhysicsToyConfig { SimulationsRanStat = (Qel.Adventure.PlayerStatId)602, UniqueSimulationsRanStat = (Qel.Adventure.PlayerStatId)603 };
        var play = new ToyboxPlay(config, new Vector2(6, 3.5f));
        var counted = new List<uint>();
        play.CountStat = id => counted.Add((uint)id);
        Assert.False(play.SetSimulationRunning(true));
        var box = play.CreateFromTray("box", Vector2.Zero);
        play.PointerUp(Vector2.Zero);
        Assert.True(box.IsPlaced);
        play.SetSimulationRunning(true);
        play.SetSimulationRunning(false);
        play.SetSimulationRunning(true);
        // The refused empty run adds nothing. The first real run adds 602 and 603, and the repeat
        // with nothing changed adds 602 alone.
        Assert.Equal([602u, 603u, 602u], counted);
    }

    /// <summary>
    /// Climbs from the binaries' folder until a directory holds a content folder. Parent is null
    /// above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("content");
    }
}

public class ToyboxActivityRulesTests
{
    /// <summary>
    /// Builds a play with the given number of balls dropped, and starts a run only if asked.
    /// </summary>
    private static ToyboxPlay PlayWith(int placements, bool run)
    {
        var play = new ToyboxPlay(new PhysicsToyConfig(), new Vector2(6, 3.5f));
        for (var i = 0; i < placements; i++)
        {
            // Balls stand 1.5 apart so that no drop is refused; six of them reach from -4 to 3.5,
            // inside the walls.
            var at = new Vector2(-4 + 1.5f * i, 0);
            play.CreateFromTray("ball", at);
            play.PointerUp(at);
        }
        if (run) play.SetSimulationRunning(true);
        return play;
    }

    /// <summary>
    /// The amounts fit 100 coins a minute with a top of 500: 90 seconds give 150, while 360 seconds
    /// would give 600 and stop at 500. One placement is not enough, and neither are two without a
    /// run.
    /// </summary>
    [Theory]
    [InlineData(2, true, 90f, 150)]
    [InlineData(2, true, 360f, 500)]
    [InlineData(1, true, 360f, 0)]
    [InlineData(2, false, 360f, 0)]
    public void Coins_at_exit_pay_by_the_minute_once_something_was_placed_and_run(int placements, bool run, float seconds, int coins) =>
        Assert.Equal(coins, PlayWith(placements, run).CoinsAtExit(seconds));

    [Fact]
    public void Play_with_nothing_placed_is_no_run_and_earns_nothing()
    {
        var play = PlayWith(0, run: false);
        Assert.False(play.SetSimulationRunning(true));
        Assert.False(play.IsSimulationRunning);
        Assert.Equal(0, play.SimulationsRan);
        play.CreateFromTray("ball", Vector2.Zero);
        play.PointerUp(Vector2.Zero);
        play.CreateFromTray("box", new Vector2(3, 0));
        play.PointerUp(new Vector2(3, 0));
        // Two objects are placed by now, so the missing run alone keeps the coins at 0.
        Assert.Equal(0, play.CoinsAtExit(600));
    }

    [Fact]
    public void The_unique_run_count_grows_only_after_a_change()
    {
        var play = PlayWith(2, run: true);
        play.SetSimulationRunning(false);
        play.SetSimulationRunning(true);
        Assert.Equal((2, 1), (play.SimulationsRan, play.UniqueSimulationsRan));
        play.SetSimulationRunning(false);
        // Tells the play that the set-up has changed, so the next run counts as unique although no
        // object was touched.
        play.OnGravityChangedByUser();
        play.SetSimulationRunning(true);
        Assert.Equal((3, 2), (play.SimulationsRan, play.UniqueSimulationsRan));
    }

    [Fact]
    public void The_gravity_slider_sets_every_toys_factor()
    {
        var play = PlayWith(2, run: false);
        play.NormalizedGravityScale = 0.5f;
        // Half the slider gives a factor of 5. Assert.All passes on an empty list, so the check
        // relies on both balls having been placed.
        Assert.All(play.Placed.OfType<PhysicsToy>(), t => Assert.Equal(5, t.GravityScale));
    }

    [Fact]
    public void A_sixth_hit_sound_stays_silent_until_one_ends()
    {
        var play = PlayWith(6, run: false);
        var toys = play.Placed.OfType<PhysicsToy>().ToList();
        var sounded = 0;
        // The counter is hooked up after the drops, so it counts only the two calls made below.
        play.PlayHitTone = (_, _) => sounded++;
        // The drops sounded five; the sixth was refused.
        Assert.Equal(5, play.HitSoundsPlaying);
        Assert.False(toys[5].IsPlayingHitSound);
        toys[5].PlayHitSound(1);
        Assert.Equal(0, sounded);
        // One second is long enough for the five sounds to end and free their places.
        play.Update(1);
        Assert.Equal(0, play.HitSoundsPlaying);
        toys[5].PlayHitSound(1);
        Assert.Equal(1, sounded);
    }

    [Fact]
    public void Delete_does_nothing_while_an_object_comes_from_the_tray()
    {
        var play = PlayWith(2, run: false);
        // There is no PointerUp, so the box is still in the child's hand and not yet among the
        // placed objects.
        play.CreateFromTray("box", new Vector2(0, 2));
        Assert.False(play.RemoveSelected());
        Assert.Equal(2, play.Placed.Count);
    }

    /// <summary>
    /// The amplitude is a tenth of the natural logarithm of the summed impacts: 0.5 + 0.6 = 1.1,
    /// whose logarithm is 0.0953, gives 0.00953. The drop-off fits the base ten logarithm of 1.6
    /// times the sum, here 1.76 and so 0.2455. A sum below 1, such as 0.7, would make the amplitude
    /// negative, so both values stay at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f }, 0.2302585f, 1.20412f)]
    [InlineData(new[] { 0.3f }, 0f, 0f)]
    [InlineData(new[] { 0.3f, 0.4f }, 0f, 0f)]
    [InlineData(new[] { 0.5f, 0.6f }, 0.0095310f, 0.2455127f)]
    public void The_shake_grows_by_the_log_of_all_impacts_and_never_goes_negative(float[] impacts, float amplitude, float dropOff)
    {
        var shake = new CameraShake();
        foreach (var m in impacts) shake.IncreaseMagnitude(m);
        Assert.Equal(amplitude, shake.Amplitude, 4);
        Assert.Equal(dropOff, shake.DropOff, 4);
        Assert.True(shake.CurrentDegrees() is >= -1 and <= 1);
    }
}
