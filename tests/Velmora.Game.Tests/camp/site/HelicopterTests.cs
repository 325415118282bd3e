/*
 * Checks the helicopter, the wobbler and the trail animator of the camp site. The rotor is turned
 * by calling Spin with chosen time steps, while hops, flights and trails run as the host steps
 * frames, about sixty to the second. Hop, At and SplineControlPoints are plain calculations and
 * are compared by value. A moving test sets the component's fields, makes the starting call, and
 * then reads positions at frame counts chosen to fall before, during or after the movement.
 */
using System.Numerics;
using Qel.Tollard.Site;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp.Site;

/// <summary>The helicopter's rotor, hop and take-off, the wobble and the trail markers on a headless host.</summary>
public sealed class HelicopterTests : VornTestBase
{
    /// <summary>
    /// Damping is the share of the speed kept over a second: at one half 4 falls to 4 × 0.5 × 0.5 =
    /// 1 in two seconds, and at 1 it stays 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 1f)]
    public void After_a_sputter_the_rotor_keeps_its_speed_without_damping_and_halves_its_excess_each_second_at_one_half(float damping, float afterTwoSeconds)
    {
        var heli = new SceneObject("Helicopter").Add<HelicopterBehavior>();
        heli.BladeDamping = damping;
        heli.BladeSputterAcceleration = 8;
        heli.BladeSputterAccelerationDuration = 0.5f;
        heli.Sputter();
        // Spun without damping while it accelerates: half a second at 8 a second.
        heli.BladeDamping = 1;
        // Four steps of an eighth make up the half second of the sputter, so the speed reaches 8 ×
        // 0.5 = 4 and the time left falls to zero. An eighth is exact in binary, so the steps add
        // up without rounding.
        for (var i = 0; i < 4; i++) heli.Spin(0.125f);
        Assert.Equal(4f, heli.BladeRotationSpeed, 3);
        Assert.Equal(0f, heli.BladeAccelerationDuration, 5);
        heli.BladeDamping = damping;
        // Two seconds with the sputter spent, so that damping alone changes the speed.
        for (var i = 0; i < 16; i++) heli.Spin(0.125f);
        Assert.Equal(afterTwoSeconds, heli.BladeRotationSpeed, 3);
    }

    /// <summary>
    /// The result is height, seconds and degrees. The repair value is held between 0 and 1, so 2
    /// hops like 1 and -1 like 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.25f, 0f)]
    [InlineData(1f, 2f, 1f, 5f)]
    [InlineData(2f, 2f, 1f, 5f)]
    [InlineData(-1f, 0.5f, 0.25f, 0f)]
    public void An_almost_take_off_hops_higher_and_longer_and_rattles_harder_as_the_repair_grows(float v, float height, float seconds, float degrees) =>
        Assert.Equal((height, seconds, degrees), HelicopterBehavior.Hop(v));

    [Fact]
    public void A_full_almost_take_off_lifts_the_body_two_units_in_a_second_and_drops_it_back_and_a_double_one_doubles_the_rotor_minimum()
    {
        var o = new SceneObject("Helicopter");
        var body = new SceneObject("Body", o);
        var heli = o.Add<HelicopterBehavior>();
        // The hop is played on the child, so its local height is the height of the hop alone.
        heli.AnimationRoot = body;
        heli.BladeAlmostTakeoffRotationSpeed = 3;
        heli.AlmostTakeoff(1);
        Assert.Equal(3f, heli.BladeMinRotationSpeed);
        var highest = 0f;
        // The top is looked for frame by frame, because one reading could miss it. One decimal is
        // asked for, as a frame may fall just beside the peak.
        for (var i = 0; i < 60; i++)
        {
            Host.Step(1 / 60f);
            highest = MathF.Max(highest, body.Xform.LocalPosition.Y);
        }

        Assert.Equal(2f, highest, 1);
        Host.StepFrames(60);
        Assert.Equal(Vector3.Zero, body.Xform.LocalPosition);
        Assert.Equal(["takeoff", "almost"], heli.Heard);
        heli.AlmostTakeoff(2);
        // The rotor's minimum is not held at full repair as the hop is: 3 × 2 = 6.
        Assert.Equal(6f, heli.BladeMinRotationSpeed);
    }

    [Fact]
    public void The_take_off_flies_waypoint_by_waypoint_a_zero_one_in_a_frame_and_stops_the_rotor_accelerating_at_the_end()
    {
        var o = new SceneObject("Helicopter");
        var heli = o.Add<HelicopterBehavior>();
        heli.BladeTakeoffAcceleration = 2;
        var up = new SceneObject("Up");
        up.Xform.Position = new Vector3(0, 4, 0);
        var away = new SceneObject("Away");
        away.Xform.Position = new Vector3(10, 4, 0);
        away.Xform.Rotation = Rotations.FromEuler(0, 90, 0);
        // The number is the seconds the leg takes; a leg of zero must be passed without dividing
        // the flight by its time.
        heli.TakeoffWaypoints = [new Waypoint(up, 0), new Waypoint(away, 1)];
        heli.Takeoff();
        // A hundred seconds is far longer than this flight, so the zero read at the end comes from
        // the arrival and not from the time running out.
        Assert.Equal(100f, heli.BladeAccelerationDuration);
        Host.StepFrames(3);
        Assert.Equal(1, heli.WaypointsReached);
        Assert.Equal(up.Xform.Position.Y, o.Xform.Position.Y, 3);
        Host.StepFrames(30);
        // About half of the one-second leg has passed. The wide range asks for a piece on its way
        // without fixing the exact curve.
        Assert.InRange(o.Xform.Position.X, 3f, 7f);
        Host.StepFrames(40);
        Assert.Equal(2, heli.WaypointsReached);
        Assert.Equal(away.Xform.Position, o.Xform.Position);
        Assert.False(heli.IsTakingOff);
        Assert.Equal(0f, heli.BladeAccelerationDuration);
        Assert.True(heli.BladeRotationSpeed > 1f, "The rotor never sped up.");
        // The dot product of two unit quaternions is near 1 when they are the same turn, so the
        // helicopter has taken on the waypoint's rotation as well as its place.
        Assert.True(Quaternion.Dot(away.Xform.Rotation, o.Xform.Rotation) > 0.9999f);
    }

    [Fact]
    public void The_wobble_is_squashed_and_tilted_one_way_at_a_quarter_and_the_other_way_at_three_quarters()
    {
        var scale = new Vector3(0.9f, 1.2f, 0.9f);
        var tilt = Rotations.FromEuler(0, 0, 10);
        // Both quarters reach the full scale, but the tilt changes its side between them; at phase
        // 0 the target is at rest, with scale one and no turn.
        var (s1, r1) = TollardWobbler.At(0.25f, scale, tilt);
        var (s3, r3) = TollardWobbler.At(0.75f, scale, tilt);
        var (s0, r0) = TollardWobbler.At(0f, scale, tilt);
        Assert.True(Vector3.Distance(scale, s1) < 1e-5f && Vector3.Distance(scale, s3) < 1e-5f);
        Assert.True(Quaternion.Dot(tilt, r1) > 0.99999f);
        Assert.True(Quaternion.Dot(Quaternion.Inverse(tilt), r3) > 0.99999f);
        Assert.Equal(Vector3.One, s0);
        Assert.True(Quaternion.Dot(Quaternion.Identity, r0) > 0.99999f);

        var target = new SceneObject("Bush");
        var wobbler = new SceneObject("Wobbler").Add<TollardWobbler>();
        // The empty entry has to be passed over, and the bush behind it must still wobble.
        wobbler.Targets = [null, target];
        wobbler.Wobble();
        Host.StepFrames(15);
        Assert.True(target.Xform.LocalScale.Y > 1.1f, "The bush did not stretch.");
    }

    private static SceneObject Holder(params Vector3[] points)
    {
        var holder = new SceneObject("Trail");
        // The points become children in the order given, which is the order of the trail.
        foreach (var p in points) new SceneObject("Point", holder).Xform.Position = p;
        return holder;
    }

    [Fact]
    public void Trail_markers_set_off_one_an_interval_arrive_at_the_end_and_are_used_again_after_a_stop()
    {
        var animator = new SceneObject("Animator").Add<WaypointAnimator>();
        animator.MarkerTemplate = new SceneObject("Marker template");
        animator.SecondsBetweenFollowMarkerSpawns = 1;
        // A marker travels half a second longer than the interval, so two are on their way at once
        // for part of the time.
        animator.TotalTime = 1.5f;
        var holder = Holder(new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 5));
        // The spline gets two control points more than the trail has waypoints.
        Assert.Equal(5, WaypointAnimator.SplineControlPoints([new(0, 0, 0), new(5, 0, 0), new(5, 0, 5)]).Count);

        animator.StartAnimating(holder);
        Host.StepFrames(2);
        Assert.Single(animator.MovingMarkers);
        Assert.True(animator.MovingMarkers[0].IsActive, "The first marker stayed hidden.");
        // 68 frames are just over a second: the second marker has set off and the first, with 1.5
        // s to go in all, has not arrived.
        Host.StepFrames(66);
        Assert.Equal(2, animator.MovingMarkers.Count);
        // Each marker is on its way a second and a half, one sets off every second: three serve for ever.
        for (var i = 0; i < 300; i++) Host.Step();
        Assert.Equal(3, animator.MarkersMade);
        var made = animator.MarkersMade;

        // Stopping takes the markers still moving off the trail too, so the spare ones must add up
        // to all that were made.
        animator.StopAnimating();
        Assert.Empty(animator.MovingMarkers);
        Assert.Equal(made, animator.SpareMarkers);
        // The markers are children of the animator's own object, so walking its children finds the
        // spare ones, and none may stay visible.
        Assert.All(Enumerable.Range(0, animator.Object.Xform.ChildCount).Select(i => animator.Object.Xform.Child(i).Object), m => Assert.False(m.IsActive));
        animator.StartAnimating(holder);
        // A little over a second needs two markers, fewer than the three lying spare, so none has
        // to be made.
        Host.StepFrames(70);
        Assert.Equal(made, animator.MarkersMade);
    }

    [Fact]
    public void A_trail_of_one_point_puts_the_marker_there_and_says_so_and_one_without_a_holder_is_an_error()
    {
        var animator = new SceneObject("Animator").Add<WaypointAnimator>();
        var marker = new SceneObject("Marker");
        // One point gives no way to travel, so the marker is put there within the call, with no
        // frame stepped.
        animator.Move(marker, Holder(new Vector3(3, 0, 2)), 1, null);
        Assert.Equal(new Vector3(3, 0, 2), marker.Xform.Position);
        Assert.True(Logger.Has("info", "[QuestMoveNPC] 2 child waypoints neeeded to move: Marker. Warping"));
        // A missing holder is logged as an error and does not throw, and the arrival callback may
        // be null.
        animator.Move(marker, null, 1, null);
        Assert.True(Logger.Has("error", "[Move] Waypoints missing!"));
    }
}
