/*
 * Checks trigger and collision callbacks and the motion of dynamic bodies. Shapes and balls are
 * placed in a TestHost, which is then stepped by exactly one fixed step a frame, so that the
 * number of callbacks can be predicted. Recorder components log what each side hears, and Runs
 * shortens long logs before they are compared. The later tests read positions and velocities
 * instead, and the last one runs a whole pile twice and expects the same result to the bit.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.Shapes;

namespace Velmora.Engine.Tests.Physics;

/// <summary>Trigger and collision callbacks, and dynamic bodies on the fixed step.</summary>
public class ContactTests
{
    /// <summary>
    /// Frames as long as the fixed step keep one physics step to a frame; the expected counts rest
    /// on that.
    /// </summary>
    private const float Step = FrameTime.FixedStep;

    /// <summary>Writes every callback it hears as "enter:name", "stay:name", "exit:name".</summary>
    private sealed class Recorder : Component, ITriggerListener, ICollisionListener
    {
        public List<string> Heard { get; } = new();

        /// <summary>
        /// Filled on entering only, so the first item is the first touch.
        /// </summary>
        public List<Contact> Contacts { get; } = new();

        public void TriggerEntered(Shape other) => Heard.Add("enter:" + Name(other));

        public void TriggerStayed(Shape other) => Heard.Add("stay:" + Name(other));

        // A shape leaving because it was destroyed can no longer be asked for its object.
        public void TriggerExited(Shape other) => Heard.Add("exit:" + Name(other));

        private static string Name(Shape s) => s.IsAlive() ? s.Object.Name : "destroyed";

        /// <summary>
        /// Collisions log as hit, touch and left, which keeps them apart from trigger entries in
        /// the same list.
        /// </summary>
        public void CollisionEntered(Contact contact)
        {
            Heard.Add("hit:" + contact.Other.Object.Name);
            Contacts.Add(contact);
        }

        public void CollisionStayed(Contact contact) => Heard.Add("touch:" + contact.Other.Object.Name);

        public void CollisionExited(Contact contact) => Heard.Add("left:" + contact.Other.Object.Name);
    }

    /// <summary>
    /// Gravity is off unless asked for, so a ball stays put or keeps the velocity it was given.
    /// </summary>
    private static (SphereShape, DynamicBody) Ball(string name, Vector3 at, float radius = 0.25f, bool gravity = false)
    {
        var s = Sphere(at, radius);
        s.Object.Name = name;
        var b = s.Object.Add<DynamicBody>();
        b.Gravity = gravity;
        return (s, b);
    }

    /// <summary>Collapses runs: "stay:ball" ×12 becomes "stay:ball×12".</summary>
    private static List<string> Runs(List<string> heard)
    {
        var runs = new List<string>();
        foreach (var h in heard)
        {
            // The last run may already end in a count, so it is matched by its beginning. Names in
            // one log must therefore not begin with one another.
            if (runs.Count > 0 && runs[^1].StartsWith(h, StringComparison.Ordinal))
            {
                var parts = runs[^1].Split('×');
                // A run without a count stands for 1: "stay:ball" becomes "stay:ball×2", then the
                // 2 is read back and gives "stay:ball×3".
                runs[^1] = h + "×" + ((parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                runs.Add(h);
            }
        }
        return runs;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_stays_every_step_and_exits_once()
    {
        using var host = new TestHost();
        var gate = Box(Vector3.Zero);
        gate.TriggerOnly = true;
        gate.Object.Name = "gate";
        var heard = gate.Object.Add<Recorder>();
        var (ball, body) = Ball("ball", new Vector3(-3, 0, 0));
        var ballHeard = ball.Object.Add<Recorder>();
        body.Velocity = new Vector3(5, 0, 0);
        // 80 steps of 0.1 carry the ball from -3 to about 5, well clear of the gate.
        host.StepFrames(80, Step);
        // 0.1 a step from x = -3; the ball (radius 0.25) touches the box at x = -1.2, -1.1, ... 1.2: 25 steps.
        Assert.Equal(["enter:ball", "stay:ball×24", "exit:ball"], Runs(heard.Heard));
        Assert.Equal(["enter:gate", "stay:gate×24", "exit:gate"], Runs(ballHeard.Heard));
        Assert.True(ball.Xform.Position.X > 4, "a trigger does not block");
    }

    [Fact]
    public void Shapes_destroyed_or_disabled_inside_a_trigger_exit_once_and_reenter_when_enabled()
    {
        using var host = new TestHost();
        var zone = Box(Vector3.Zero, new Vector3(6));
        zone.TriggerOnly = true;
        var heard = zone.Object.Add<Recorder>();
        // Both balls rest inside the zone, so an exit can only come from the destroying or the
        // disabling.
        var (a, _) = Ball("a", new Vector3(-1, 0, 0));
        var (b, _) = Ball("b", new Vector3(1, 0, 0));
        host.StepFrames(2, Step);
        a.Object.Destroy();
        host.StepFrames(2, Step);
        // Unlike Destroy, this counts from the very next step: the first of the two logs exit:b,
        // the second nothing.
        b.IsEnabled = false;
        host.StepFrames(2, Step);
        b.IsEnabled = true;
        host.StepFrames(1, Step);
        // Destroy acts at the end of the frame, so a is still there for that frame's step.
        Assert.Equal(["enter:a", "enter:b", "stay:a", "stay:b", "stay:a", "stay:b", "exit:destroyed", "stay:b", "exit:b", "enter:b"], heard.Heard);
        Assert.False(a.IsAlive());
    }

    [Fact]
    public void A_falling_body_comes_to_rest_on_the_floor_with_one_contact_and_stays_put()
    {
        using var host = new TestHost();
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.Object.Name = "floor";
        var floorHeard = floor.Object.Add<Recorder>();
        var (ball, body) = Ball("ball", new Vector3(0, 3, 0), 0.5f, gravity: true);
        var heard = ball.Object.Add<Recorder>();
        host.StepFrames(100, Step);
        var rest = ball.Xform.Position;
        // A resting body keeps a gap of BodySkin, so its centre is the radius plus that gap above
        // the floor.
        Assert.Equal(0.5f + PhysicsWorld.BodySkin, rest.Y, 3);
        host.StepFrames(100, Step);
        // Compared exactly: a body at rest may not creep or tremble even slightly over 100 steps.
        Assert.Equal(rest, ball.Xform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        var runs = Runs(heard.Heard);
        Assert.Equal("hit:floor", runs[0]);
        Assert.Single(runs, r => r.StartsWith("touch:floor", StringComparison.Ordinal));
        // One hit and one unbroken run of touches. A bounce would add a "left" and another hit.
        Assert.Equal(2, runs.Count);
        // The normal points towards the one who hears it: up for the ball, down for the floor.
        QueryTests.AssertNear(Vector3.UnitY, heard.Contacts[0].Normal);
        QueryTests.AssertNear(Vector3.Zero, heard.Contacts[0].Point, 0.01f);
        // The floor hears the same touch from its side.
        QueryTests.AssertNear(-Vector3.UnitY, floorHeard.Contacts[0].Normal);
    }

    [Fact]
    public void Ignored_layer_pairs_let_a_body_fall_through()
    {
        using var host = new TestHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).Object.Layer = 4;
        var (ball, _) = Ball("ball", new Vector3(0, 1, 0), 0.5f, gravity: true);
        ball.Object.Layer = 6;
        // Set as (6, 4) and asked as (4, 6), since the order of a pair must not matter.
        host.Physics.IgnorePair(6, 4);
        Assert.True(host.Physics.IsPairIgnored(4, 6));
        host.StepFrames(50, Step);
        // The floor's underside is at y = -1, so below -2 the ball has gone right through.
        Assert.True(ball.Xform.Position.Y < -2);
    }

    [Fact]
    public void Equal_bodies_meeting_head_on_share_the_momentum_and_a_kinematic_body_is_never_pushed()
    {
        using var host = new TestHost();
        var (_, mover) = Ball("mover", new Vector3(-2, 0, 0));
        var (_, still) = Ball("still", Vector3.Zero);
        mover.Velocity = new Vector3(2, 0, 0);
        host.StepFrames(50, Step);
        // They do not bounce: the speed of 2 is shared by two equal masses, 1 each, which keeps
        // the total.
        QueryTests.AssertNear(new Vector3(1, 0, 0), mover.Velocity);
        QueryTests.AssertNear(new Vector3(1, 0, 0), still.Velocity);

        // Placed at y = 5, out of the way of the first pair.
        var (wallBall, wall) = Ball("wall", new Vector3(0, 5, 0));
        wall.Kinematic = true;
        wall.Velocity = new Vector3(1, 0, 0);
        var (hitBall, hit) = Ball("hit", new Vector3(1, 5, 0));
        host.StepFrames(50, Step);
        Assert.Equal(1f, wallBall.Xform.Position.X, 3);
        // Two radii of 0.25 make the 0.5 between centres.
        Assert.True(hitBall.Xform.Position.X >= wallBall.Xform.Position.X + 0.5f - 1e-3f, "pushed ahead, not overlapping");
        Assert.Equal(1f, hit.Velocity.X, 3);
        // A push changes the velocity at once, with no step between, and leaves a kinematic body
        // as it was.
        hit.Push(new Vector3(0, 2, 0));
        wall.Push(new Vector3(0, 2, 0));
        Assert.Equal(2f, hit.Velocity.Y, 3);
        Assert.Equal(0f, wall.Velocity.Y);
    }

    [Fact]
    public void A_pile_of_bodies_settles_the_same_way_every_run()
    {
        // Makes a host of its own, so the second run starts from scratch and takes nothing over
        // from the first.
        static Vector3[] Run()
        {
            using var host = new TestHost();
            // A floor walled on all four sides.
            Box(new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
            Box(new Vector3(2.5f, 2, 0), new Vector3(1, 5, 6));
            Box(new Vector3(-2.5f, 2, 0), new Vector3(1, 5, 6));
            Box(new Vector3(0, 2, 2.5f), new Vector3(6, 5, 1));
            Box(new Vector3(0, 2, -2.5f), new Vector3(6, 5, 1));
            var balls = new List<DynamicBody>();
            // Five to a row, and i / 5 is whole-number division that picks the layer. Ball 7
            // starts at x = 2 * 0.6 - 1.2 = 0, y = 1 + 1 * 0.6 = 1.6, z = 0.
            for (var i = 0; i < 30; i++) balls.Add(Ball("b" + i, new Vector3(i % 5 * 0.6f - 1.2f, 1 + i / 5 * 0.6f, (i % 3 - 1) * 0.3f), 0.25f, gravity: true).Item2);
            host.StepFrames(150, Step);
            return balls.Select(b => b.Xform.Position).ToArray();
        }
        var first = Run();
        Assert.Equal(first, Run());
        Assert.All(first, p => Assert.InRange(p.Y, 0.25f, 4f));
        // The inner wall faces are 2 from the middle, less the radius of 0.25, with 0.01 of slack.
        Assert.All(first, p => Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 0, 1.76f));
    }
}
