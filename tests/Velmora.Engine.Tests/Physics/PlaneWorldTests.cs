/*
 * Checks PlaneWorld, a 2D physics world that is used here without a TestHost. Tests build a world,
 * add bodies and their shapes, and move time on either with Step, one fixed step at a time, or
 * with Advance, which takes frame time and makes fixed steps of it. The world brings no gravity:
 * Floor adds it through BeforeStep, and tests that start from a bare PlaneWorld have none. Results
 * are read from body state, from events, or from queries that need no step at all.
 */
using System.Numerics;
using Velmora.Engine.Physics.Plane;

namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// The side-on sandbox world: bodies that fall by their own acceleration and come to rest, materials
/// that change what happens, triggers, face contacts, kinematic freezing, spin from a force off the
/// centre, and a fixed step that gives the same run whatever the frames.
/// </summary>
public sealed class PlaneWorldTests
{
    private static readonly Vector2 Gravity = new(0, -9.81f);

    // A floor whose top is at y = 0, and bodies that fall by their own gravity every step.
    private static PlaneWorld Floor(PlaneMaterial? floor = null)
    {
        var world = new PlaneWorld();
        // Added first, so the floor is Bodies[0] in every world made here; the heap test skips it
        // by that.
        var ground = world.AddBody(new Vector2(0, -0.5f), kinematic: true);
        // Box takes half sizes: 0.5 up from a centre at -0.5 puts the top at y = 0.
        ground.Add(PlaneShape.Box(new Vector2(20, 0.5f))).Material = floor ?? PlaneMaterial.Default;
        world.BeforeStep += () =>
        {
            foreach (var b in world.Bodies)
                if (!b.IsKinematic && b.Owner is not "floats") b.AddAcceleration(Gravity);
        };
        return world;
    }

    private static void Run(PlaneWorld world, float seconds)
    {
        // Feeds frames of a sixtieth of a second; how many fixed steps that makes is up to
        // Advance.
        for (var t = 0f; t < seconds; t += 1f / 60) world.Advance(1f / 60);
    }

    [Fact]
    public void A_box_falls_by_its_own_acceleration_lands_on_two_points_pushed_up_and_comes_to_rest()
    {
        var world = Floor();
        var box = world.AddBody(new Vector2(0, 3));
        box.Add(PlaneShape.Box(new Vector2(0.5f, 0.5f)));
        var hits = new List<PlaneCollision>();
        box.CollisionEntered += hits.Add;

        Run(world, 3);

        // Exactly one entry in three seconds: the box neither bounces clear of the floor nor loses
        // touch and lands again.
        var landing = Assert.Single(hits);
        Assert.Equal(2, landing.Contacts.Count);
        // The two contacts are the lower corners, one box width apart.
        Assert.Equal(1f, Vector2.Distance(landing.Contacts[0], landing.Contacts[1]), 0.05f);
        Assert.True(landing.Impulse.Y > 0 && MathF.Abs(landing.Impulse.X) < 0.01f, "The landing push is " + landing.Impulse);
        Assert.Equal(0.5f, box.Position.Y, 0.02f);
        Assert.True(box.Velocity.Length() < 0.05f, "Still moving at " + box.Velocity);
        Assert.Equal(0f, box.Angle, 0.01f);
    }

    [Theory]
    // Bounciness: the height a ball dropped from 2 m climbs back to after its first bounce.
    [InlineData("bounce", 0f, 0f, 0.05f)]
    [InlineData("bounce", 0.8f, 1.0f, 1.6f)]
    // Friction: how far a box sent along the floor at 4 m/s slides.
    [InlineData("slide", 0f, 5.5f, 20f)]
    [InlineData("slide", 0.5f, 1.2f, 2.2f)]
    public void Bounciness_and_friction_change_what_happens(string what, float value, float least, float most)
    {
        // The third number is the bounciness, the first two the friction. When sliding, box and
        // floor get the same friction, so the way two materials are combined hardly matters. When
        // bouncing, only the ball differs from the default.
        var material = what == "bounce" ? new PlaneMaterial(0.6f, 0.6f, value) : new PlaneMaterial(value, value, 0);
        var world = Floor(what == "bounce" ? null : new PlaneMaterial(value, value, 0));
        float measured;
        if (what == "bounce")
        {
            // The radius is 0.3, so the lowest point starts 2 m up.
            var ball = world.AddBody(new Vector2(0, 2.3f));
            ball.Add(PlaneShape.Circle(0.3f)).Material = material;
            var bounced = false;
            var top = 0f;
            for (var i = 0; i < 200; i++)
            {
                world.Step();
                // Heights count only once the ball has turned upwards, or the drop itself would be
                // the highest point. A ball that does not bounce leaves top at 0. At 0.8 the
                // rebound is about 0.8² * 2 = 1.28 m.
                if (ball.Velocity.Y > 0.1f) bounced = true;
                if (bounced) top = MathF.Max(top, ball.Position.Y - 0.3f);
            }
            measured = top;
        }
        else
        {
            var box = world.AddBody(new Vector2(0, 0.5f));
            box.Add(PlaneShape.Box(new Vector2(0.5f, 0.5f))).Material = material;
            box.Velocity = new Vector2(4, 0);
            // Without friction the box covers 4 * 1.5 = 6 m. At 0.5 it stops after about 4² / (2 *
            // 0.5 * 9.81) = 1.6 m, before the time is up.
            Run(world, 1.5f);
            measured = box.Position.X;
        }
        Assert.InRange(measured, least, most);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_is_told_it_entered_and_left_once_each_and_stayed_between()
    {
        var world = new PlaneWorld();
        var zone = world.AddBody(new Vector2(0, 0), kinematic: true);
        var trigger = zone.Add(PlaneShape.Box(new Vector2(1, 1)));
        trigger.IsTrigger = true;
        // With no gravity in this world the ball flies straight on at 3 m/s. It overlaps the zone
        // while x is between -1.25 and 1.25, for about 0.8 s.
        var ball = world.AddBody(new Vector2(-3, 0));
        ball.Add(PlaneShape.Circle(0.25f));
        ball.Velocity = new Vector2(3, 0);
        var heard = new List<string>();
        zone.TriggerEntered += (own, other) => heard.Add("enter");
        zone.TriggerStayed += (_, _) => heard.Add("stay");
        zone.TriggerExited += (_, _) => heard.Add("exit");

        Run(world, 2.5f);

        Assert.Equal(1, heard.Count(h => h == "enter"));
        Assert.Equal(1, heard.Count(h => h == "exit"));
        Assert.True(heard.Count(h => h == "stay") > 10);
        Assert.Equal(["enter", "stay"], heard.Take(2));
        Assert.Equal("exit", heard[^1]);
        // A trigger pushes nothing.
        Assert.Equal(3f, ball.Velocity.X, 0.001f);
    }

    [Fact]
    public void A_shape_swapped_for_a_larger_one_rests_on_the_new_outline_and_the_old_is_free()
    {
        var world = Floor();
        var box = world.AddBody(new Vector2(0, 0.5f));
        var small = box.Add(PlaneShape.Box(new Vector2(0.5f, 0.5f)));
        Run(world, 1);
        Assert.True(box.Remove(small));
        // A shape can be taken off once; the second try reports false and does not throw.
        Assert.False(box.Remove(small));
        Assert.Null(small.Body);
        // The centre is still at 0.5, so the new box starts with its lower half metre inside the
        // floor and has to be pushed out.
        box.Add(PlaneShape.Box(new Vector2(1, 1)));
        Run(world, 2);
        // The bigger outline stands on the floor: its centre rises to its half height.
        Assert.Equal(1f, box.Position.Y, 1);
        // Nothing is asserted here: the test passes if adding the removed shape to another body
        // does not throw.
        world.AddBody(Vector2.Zero).Add(small);
    }

    [Fact]
    public void A_body_made_kinematic_stops_where_it_is_and_is_pushed_by_nothing()
    {
        var world = Floor();
        var box = world.AddBody(new Vector2(0, 4));
        box.Add(PlaneShape.Box(new Vector2(0.5f, 0.5f)));
        box.Velocity = new Vector2(1, 2);
        box.AngularVelocity = 3;
        // Short enough that the box is still in the air, moving and turning, when it is frozen.
        Run(world, 0.2f);

        box.IsKinematic = true;
        var at = box.Position;
        var angle = box.Angle;
        // Applied after the freeze, to show that a force does not move a kinematic body either.
        box.AddForce(new Vector2(100, 0));
        Run(world, 1);

        Assert.Equal(Vector2.Zero, box.Velocity);
        Assert.Equal(0f, box.AngularVelocity);
        // Compared exactly, as a frozen body may not drift at all.
        Assert.Equal(at, box.Position);
        Assert.Equal(angle, box.Angle);
    }

    /// <summary>
    /// A push to the right above the centre turns the body clockwise, which is negative: the torque
    /// is -0.5 * 10 = -5. Below the centre the sign flips.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1)]
    [InlineData(-0.5f, 1)]
    [InlineData(0f, 0)]
    public void A_force_off_the_centre_spins_the_body_and_one_through_it_does_not(float above, int spin)
    {
        var world = new PlaneWorld();
        var box = world.AddBody(Vector2.Zero);
        box.Add(PlaneShape.Box(new Vector2(0.5f, 0.5f)));
        // Worked out again before each step, so the point stays straight above or below the centre
        // while the box moves and turns.
        world.BeforeStep += () => box.AddForceAtPosition(new Vector2(10, 0), box.Position + new Vector2(0, above));
        for (var i = 0; i < 10; i++) world.Step();
        // MathF.Sign would give 1 or -1 for the slightest rounding error, so tiny spins count as
        // none.
        Assert.Equal(spin, MathF.Abs(box.AngularVelocity) < 1e-4f ? 0 : MathF.Sign(box.AngularVelocity));
        Assert.True(box.Velocity.X > 0);
    }

    // A heap of boxes, circles and a triangle dropped onto the floor and onto each other.
    private static PlaneWorld Heap()
    {
        var world = Floor();
        // Everything follows from i, with no random numbers, so two heaps start out identical.
        // Body 4 is a box at (-0.42, 4.6), turned by 1.2, with a mass of 0.5.
        for (var i = 0; i < 12; i++)
        {
            var body = world.AddBody(new Vector2(-1.5f + 0.27f * i, 1 + 0.9f * i), 0.3f * i);
            body.Mass = 0.5f + 0.25f * (i % 4);
            body.Add(i % 3 == 0 ? PlaneShape.Circle(0.3f) : i % 3 == 1 ? PlaneShape.Box(new Vector2(0.4f, 0.25f)) : PlaneShape.Polygon([new(-0.4f, -0.3f), new(0.4f, -0.3f), new(0, 0.4f)]));
        }
        return world;
    }

    [Fact]
    public void The_fixed_step_gives_the_same_run_however_the_frames_fall()
    {
        var even = Heap();
        var uneven = Heap();
        Run(even, 4);
        var random = new System.Random(3);
        while (uneven.StepCount < even.StepCount)
            uneven.Advance(Math.Min((float)random.NextDouble() * 0.05f, (even.StepCount - uneven.StepCount) * PlaneWorld.StepTime));

        Assert.Equal(even.StepCount, uneven.StepCount);
        for (var i = 0; i < even.Bodies.Count; i++)
        {
            // Exact equality: the same steps must give the same bits, whatever frames they were
            // packed into.
            Assert.Equal(even.Bodies[i].Position, uneven.Bodies[i].Position);
            Assert.Equal(even.Bodies[i].Angle, uneven.Bodies[i].Angle);
        }
        // And the heap settles on the floor rather than sinking through it or flying off.
        Assert.All(even.Bodies.Skip(1), b => Assert.InRange(b.Position.Y, 0.1f, 3f));
    }

    [Fact]
    public void The_queries_find_what_lies_under_a_point_and_what_an_outline_overlaps()
    {
        var world = new PlaneWorld();
        var a = world.AddBody(new Vector2(0, 0));
        var box = a.Add(PlaneShape.Box(new Vector2(1, 1)));
        var b = world.AddBody(new Vector2(1.5f, 0));
        var ball = b.Add(PlaneShape.Circle(0.75f));
        var c = world.AddBody(new Vector2(5, 0));
        var far = c.Add(PlaneShape.Circle(0.5f));

        // The box reaches x = 1 and the ball begins at 0.75, so 0.9 lies in both. The lists are
        // compared in order, the box first.
        Assert.Equal([box, ball], world.ShapesAt(new Vector2(0.9f, 0)));
        Assert.Empty(world.ShapesAt(new Vector2(3, 3)));
        // A shape is not listed as overlapping itself.
        Assert.Equal([ball], world.Overlaps(box));
        Assert.Empty(world.Overlaps(far));
        // Only x lies outside the box and is pulled in from 3 to 1; y stays as it was.
        Assert.Equal(new Vector2(1, 0.5f), box.ClosestPoint(new Vector2(3, 0.5f)));
        // Takes effect on the next query, with no step between.
        ball.Enabled = false;
        Assert.Empty(world.Overlaps(box));
    }

    [Theory]
    [InlineData("two corners")]
    [InlineData("not convex")]
    [InlineData("flat")]
    public void An_outline_that_is_no_convex_polygon_is_refused(string what)
    {
        // The second outline is dented inwards at (1, 0.5). The third has three corners, but all
        // on one line, so it encloses no area.
        Vector2[] corners = what switch
        {
            "two corners" => [new(0, 0), new(1, 0)],
            "not convex" => [new(0, 0), new(2, 0), new(1, 0.5f), new(2, 2), new(0, 2)],
            _ => [new(0, 0), new(1, 0), new(2, 0)],
        };
        Assert.Throws<ArgumentException>(() => PlaneShape.Polygon(corners));
    }
}
