using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.Shapes;

namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// The character mover on a course along +X: floor, a 0.3 step, a ramp at the slope limit onto a
/// platform, a 1 m drop, and a ramp steeper than the limit. Radius 0.5, height 2, skin 0.05, step 0.35.
/// </summary>
public class MoverTests
{
    private static CharacterMover Mover(Vector3 feet)
    {
        var m = new SceneObject("walker").Add<CharacterMover>();
        m.Xform.Position = feet;
        m.StepUp = 0.35f;
        m.MaxSlope = 45;
        return m;
    }

    private static void Course()
    {
        Box(new Vector3(9, -0.5f, 0), new Vector3(22, 1, 6)); // floor, x from -2 to 20, top at 0
        Box(new Vector3(3, 0.15f, 0), new Vector3(2, 0.3f, 6)); // the step, x 2..4
        Ramp(6, 1, 45); // up to y = 1 at x = 7
        Box(new Vector3(8, 0.5f, 0), new Vector3(2, 1, 6)); // platform x 7..9, top at 1, then the drop
        Ramp(12, 3, 60); // too steep
    }

    /// <summary>Walks in steps of 0.05 across (pressing down 0.2 as gravity would) until x reaches <paramref name="x"/>.</summary>
    private static bool WalkTo(CharacterMover m, float x, List<bool>? grounded = null)
    {
        for (var i = 0; i < 400 && m.Xform.Position.X < x; i++)
        {
            m.Move(new Vector3(0.05f, -0.2f, 0));
            grounded?.Add(m.Grounded);
        }
        return m.Xform.Position.X >= x;
    }

    [Fact]
    public void Walking_the_course_climbs_the_step_and_the_ramp_falls_off_the_drop_and_stops_at_the_steep_ramp()
    {
        using var host = new TestHost();
        Course();
        var m = Mover(Vector3.Zero);

        Assert.True(WalkTo(m, 1.4f));
        Assert.InRange(m.Xform.Position.Y, 0, 0.06f);
        Assert.True(m.Grounded);

        Assert.True(WalkTo(m, 2.5f));
        Assert.InRange(m.Xform.Position.Y, 0.3f, 0.36f); // on the step

        Assert.True(WalkTo(m, 5));
        Assert.InRange(m.Xform.Position.Y, 0, 0.06f); // followed it down
        Assert.True(m.Grounded);

        Assert.True(WalkTo(m, 6.5f)); // on the ramp: the round bottom touches it ahead of the feet
        Assert.InRange(m.Xform.Position.Y, 0.5f + 0.2f, 0.5f + 0.34f);
        Assert.True(m.Grounded);

        Assert.True(WalkTo(m, 8));
        Assert.InRange(m.Xform.Position.Y, 1, 1.06f); // on the platform

        var falling = new List<bool>();
        Assert.True(WalkTo(m, 10.5f, falling));
        Assert.Contains(false, falling);
        Assert.InRange(m.Xform.Position.Y, 0, 0.06f); // down the drop
        Assert.True(m.Grounded);

        Assert.False(WalkTo(m, 12));
        // Stopped where the capsule meets the 60° face, about 0.34 before its foot.
        Assert.InRange(m.Xform.Position.X, 12 - 0.4f, 12 - 0.28f);
        Assert.InRange(m.Xform.Position.Y, 0, 0.06f);
    }

    [Fact]
    public void On_a_slope_steeper_than_the_limit_it_slides_down_and_is_not_grounded()
    {
        using var host = new TestHost();
        Course();
        var m = Mover(new Vector3(13.2f, 1.2f * MathF.Tan(MathF.PI / 3) + 0.6f, 0));
        var start = m.Xform.Position;
        for (var i = 0; i < 10; i++) m.Move(new Vector3(0, -0.2f, 0));
        Assert.False(m.Grounded);
        Assert.True(m.Xform.Position.X < start.X - 0.1f, "slid back down the slope");
        Assert.True(m.Xform.Position.Y < start.Y - 0.5f);
    }

    [Fact]
    public void Walls_stop_it_short_by_the_skin_and_it_slides_along_them_reporting_each_hit()
    {
        using var host = new TestHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var wall = Box(new Vector3(3, 1, 0), new Vector3(1, 2, 20)); // face at x = 2.5
        var m = Mover(Vector3.Zero);
        var hits = new List<MoverHit>();
        m.Hit += hits.Add;
        for (var i = 0; i < 60; i++) m.Move(new Vector3(0.05f, -0.2f, 0));
        Assert.Equal(2.5f - 0.5f - 0.05f, m.Xform.Position.X, 3);
        Assert.Contains(hits, h => h.Shape == wall && Vector3.Distance(h.Normal, -Vector3.UnitX) < 1e-3f);
        Assert.True((m.LastFlags & MoveSides.Sides) != 0);
        for (var i = 0; i < 20; i++) m.Move(new Vector3(0.05f, -0.2f, 0.05f));
        Assert.Equal(1.95f, m.Xform.Position.X, 3);
        Assert.Equal(1f, m.Xform.Position.Z, 2);
        // Moves shorter than MinStep do nothing.
        var before = m.Xform.Position;
        m.Move(new Vector3(0.0005f, 0, 0));
        Assert.Equal(before, m.Xform.Position);
    }

    /// <summary>Walks its mover on the fixed step with gravity.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Velocity { get; set; }

        protected override void FixedTick() => Object.Get<CharacterMover>()!.MoveFalling(Velocity);
    }

    [Fact]
    public void Walking_with_gravity_through_a_trigger_enters_and_leaves_it_once()
    {
        using var host = new TestHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 10));
        var zone = Box(new Vector3(4, 1, 0), new Vector3(1, 2, 4));
        zone.TriggerOnly = true;
        var heard = new List<string>();
        zone.Object.Add<TriggerLog>().Heard = heard;
        var m = Mover(new Vector3(0, 2, 0));
        m.Object.Add<Walker>().Velocity = new Vector3(3, 0, 0);
        host.StepFrames(100, FrameTime.FixedStep); // drops to the floor while walking, then through the zone
        Assert.Equal(["enter", "exit"], heard.Where(h => h != "stay"));
        Assert.True(m.Grounded);
        Assert.InRange(m.Xform.Position.Y, 0, 0.06f);
        Assert.InRange(m.Xform.Position.X, 5.8f, 6.1f);
    }

    private sealed class TriggerLog : Component, ITriggerListener
    {
        public List<string> Heard { get; set; } = new();

        public void TriggerEntered(Shape other) => Heard.Add("enter");

        public void TriggerStayed(Shape other) => Heard.Add("stay");

        public void TriggerExited(Shape other) => Heard.Add("exit");
    }
}
