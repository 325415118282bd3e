/*
 * Puts small scene components on fresh objects and checks their effect after stepping the headless
 * host by hand. The host, its injected input and its clock come from the base class, so each test
 * chooses how many frames pass and how long they last. Expected positions therefore follow from
 * speed times stepped time.
 */
using System.Numerics;
using Qel;
using Velmora.VisualTests.Game;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class SmallComponentsTests : VornTestBase
{
    [Fact]
    public void DisableObject_switches_its_object_off()
    {
        var o = new SceneObject("O");
        o.Add<DisableObject>();
        Assert.False(o.IsActive);
    }

    [Fact]
    public void A_dragon_with_speed_zero_stays_at_its_starting_point_and_faces_its_way()
    {
        var o = new SceneObject("Dragon");
        o.Xform.LocalPosition = new Vector3(1, 2, 3);
        // The machine lists Idle first and is named for it as its start, so finding
        // DragonAnimation current after one step shows that the state was switched.
        var machine = new Velmora.Engine.Animation.AnimMachine("Idle",
            new[] { new Velmora.Engine.Animation.AnimState { Name = "Idle" }, new Velmora.Engine.Animation.AnimState { Name = "DragonAnimation", Loops = true } },
            Array.Empty<Velmora.Engine.Animation.AnimTransition>());
        o.Add<Velmora.Engine.Animation.AnimMachineRunner>().Machine = machine;
        var d = o.Add<DragonSwarmAnimation>();
        d.radius = new Vector2(4, 2);
        Host.Step();
        Assert.Equal("DragonAnimation", machine.Current.Name);
        var start = o.Xform.LocalPosition;
        Host.StepFrames(10);
        Assert.Equal(start, o.Xform.LocalPosition);
        Assert.Equal(3f, o.Xform.LocalPosition.Z);
        Assert.Equal(d.angle < MathF.PI ? 1f : -1f, o.Xform.LocalScale.X);
        // Undoes the centre (1, 2) and the radii (4, 2), which maps the ellipse to a unit circle:
        // a start of (5, 2) gives (1, 0), of length 1.
        var offset = new Vector2((start.X - 1) / 4, (start.Y - 2) / 2);
        Assert.Equal(1f, offset.Length(), 3);
    }

    [Fact]
    public void Example_camera_drag_of_three_radii_moves_at_full_speed_not_three_times_faster()
    {
        var cam = new SceneObject("Cam").Add<ExampleCamera>();
        Host.Injected.Now(s =>
        {
            s.MousePosition = new Vector2(100, 100);
            s.SetMouse(MouseButton.Left, true);
        });
        // The press gets a frame of its own at (100, 100) before the pointer moves, so the drag
        // has a starting point.
        Host.Step(0.1f);
        Host.Injected.Now(s => s.MousePosition = new Vector2(400, 100));
        Host.StepFrames(10, 0.1f);
        // Ten steps of 0.1 s at speed 5 give 5 units; a 300 pixel drag that scaled the speed by
        // three would give 15.
        Assert.Equal(5f * 1.0f, cam.Xform.Position.X, 3);
        Assert.Equal(0f, cam.Xform.Position.Z, 3);
    }

    [Fact]
    public void Example_camera_keys_add_up_and_shift_is_five_times_faster()
    {
        var cam = new SceneObject("Cam").Add<ExampleCamera>();
        Host.Injected.Now(s =>
        {
            s.SetKey(Key.W, true);
            s.SetKey(Key.D, true);
            s.SetKey(Key.LeftShift, true);
        });
        Host.StepFrames(2, 0.1f);
        // Two steps of 0.1 s at 5 times 5 units per second give 5 on each axis; the diagonal is
        // not shortened to unit length.
        Assert.Equal(new Vector3(5, 0, 5), cam.Xform.Position);
    }
}
