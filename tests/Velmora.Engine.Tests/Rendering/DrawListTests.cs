/*
 * Checks how enabled mesh views become the draws of a frame: placing, culling, order, changed
 * looks and visibility events. Each test builds a small scene in its own TestHost, steps it, and
 * compares the render passes or the null renderer's last meshes with what the scene should give.
 * Changes to the scene show up only after the next step, so each check follows one. The two
 * listener components at the end switch renderers off from inside a visibility callback, or record
 * the events heard.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class DrawListTests
{
    private static Camera MakeCamera() => CameraTests.MakeCamera();

    /// <summary>
    /// The position is local, so under a parent it is an offset from that parent; without one it is
    /// the world position.
    /// </summary>
    private static MeshView Cube(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Xform.LocalPosition = position;
        var mv = o.Add<MeshView>();
        mv.Mesh = Primitives.Cube;
        return mv;
    }

    // The box around a transformed unit cube, from its eight corners.
    private static Bounds CornerBox(Matrix4x4 world)
    {
        // Starting from the opposite extremes lets the first corner replace both, so no corner
        // needs special handling.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on X, Y and Z: i = 5 (binary 101) gives
            // (0.5, -0.5, 0.5), and 0 to 7 covers each corner once.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Compares by distance because the engine may reach the same box by other arithmetic than the
    /// corner loop, with different rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_moved_parent_carries_its_childs_box_draw_and_rotation()
    {
        using var host = new TestHost();
        MakeCamera();
        var parent = new SceneObject("parent");
        var child = Cube("child", new Vector3(1, 0, 0), parent);
        child.Xform.LocalEuler = new Vector3(0, 30, 0);
        child.Xform.LocalScale = new Vector3(2, 1, 1);
        host.Step();

        // The child's rotation is read while its matrix still waits to be rebuilt, then the parent moves again.
        parent.Xform.LocalEuler = new Vector3(0, 90, 0);
        // Read only for its effect: a rotation cached here and not marked stale by the next
        // changes would keep the parent's 90 degrees about Y and fail the rotation check below.
        _ = child.Xform.Rotation;
        parent.Xform.LocalPosition = new Vector3(0, 2, 3);
        parent.Xform.LocalEuler = new Vector3(0, 0, 45);
        host.Step();

        // System.Numerics multiplies row vectors, so the child's own matrix comes first and the
        // parent's second.
        var expectedWorld = child.Xform.LocalMatrix * parent.Xform.LocalMatrix;
        var draw = Assert.Single(host.NullRenderer.LastMeshes);
        Assert.Equal(expectedWorld, draw.World);
        var box = child.WorldBounds;
        var corners = CornerBox(expectedWorld);
        AssertNear(corners.Center, box.Center);
        AssertNear(corners.Extents, box.Extents);
        // Quaternions compose the other way round from the matrices: the right-hand factor, the
        // child's, is applied first.
        var expectedRotation = parent.Xform.LocalRotation * child.Xform.LocalRotation;
        // A quaternion and its negation are the same rotation, hence the absolute value; 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, child.Xform.Rotation)) > 0.9999f, "the child turns with its parent");
        AssertNear(Vector3.Transform(Vector3.UnitX, expectedRotation), child.Xform.Right);
    }

    /// <summary>
    /// The positions fit the view that MakeCamera sets up and must change with it. In the last two
    /// rows the centre is out of view at x = 30: scaled by 50 the box spans x from 5 to 55 and
    /// reaches in, but turned 90 degrees about Z it spans only 29.5 to 30.5 and stays out.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Boxes => new()
    {
        // name, position, Euler degrees, scale, drawn
        { "in the middle", Vector3.Zero, Vector3.Zero, Vector3.One, true },
        { "half across the right edge", new Vector3(10.26f, 0, 0), Vector3.Zero, Vector3.One, true },
        { "just past the right edge", new Vector3(11.5f, 0, 0), Vector3.Zero, Vector3.One, false },
        { "half across the top edge", new Vector3(0, 5.77f, 0), Vector3.Zero, Vector3.One, true },
        { "behind the camera", new Vector3(0, 0, -12), Vector3.Zero, Vector3.One, false },
        { "beyond the far plane", new Vector3(0, 0, 995), Vector3.Zero, Vector3.One, false },
        { "outside but long enough to reach in", new Vector3(30, 0, 0), Vector3.Zero, new Vector3(50, 1, 1), true },
        { "the same, stood upright", new Vector3(30, 0, 0), new Vector3(0, 0, 90), new Vector3(50, 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_drawn_when_any_part_of_it_is_in_view(string name, Vector3 position, Vector3 euler, Vector3 scale, bool drawn)
    {
        using var host = new TestHost();
        MakeCamera();
        var box = Cube(name, position);
        box.Xform.LocalEuler = euler;
        box.Xform.LocalScale = scale;
        host.Step();
        Assert.Equal(drawn, box.IsVisible);
        // The flag and the draw list must agree: a culled box is neither marked visible nor handed
        // to the renderer.
        Assert.Equal(drawn ? 1 : 0, host.NullRenderer.LastMeshes.Count);
    }

    [Fact]
    public void Every_pass_keeps_the_renderers_order_and_drops_the_ones_switched_off()
    {
        using var host = new TestHost();
        var studio = new SceneObject("studio").Add<Camera>();
        studio.Xform.Position = new Vector3(0, 0, -10);
        studio.Target = new RenderTexture(64, 64);
        // The studio camera sees only the UI layer, so its pass must be a filtered run of the same
        // renderers, in the same order.
        studio.Mask = Layers.Mask("UI");
        MakeCamera();
        var views = new List<MeshView>();
        for (var i = 0; i < 8; i++)
        {
            var mv = Cube("c" + i, new Vector3(i - 4, 0, 0));
            // Even cubes go to the UI layer and odd ones stay on layer 0, so the studio sees 0, 2,
            // 4 and 6 while the main camera sees all eight.
            if (i % 2 == 0) mv.Object.Layer = Layers.IndexOf("UI");
            views.Add(mv);
        }
        host.Step();
        // Taken once and read again after later steps, so these checks rely on the pass list being
        // refilled in place by each frame.
        var passes = host.Render.Frame.Passes;
        Assert.Equal(views.Where((_, i) => i % 2 == 0).Select(v => v.Xform.WorldMatrix), passes[0].Meshes.Select(d => d.World));
        Assert.Equal(views.Select(v => v.Xform.WorldMatrix), passes[1].Meshes.Select(d => d.World));

        // One cube from each layer: 2 has to leave both passes, 5 only the main camera's.
        views[2].IsEnabled = false;
        views[5].IsEnabled = false;
        host.Step();
        // Leaves cubes 0, 1, 3, 4, 6 and 7, of which the studio draws 0, 4 and 6.
        var left = views.Where((_, i) => i != 2 && i != 5).ToList();
        Assert.Equal(left.Where(v => v.Object.Layer != 0).Select(v => v.Xform.WorldMatrix), passes[0].Meshes.Select(d => d.World));
        Assert.Equal(left.Select(v => v.Xform.WorldMatrix), passes[1].Meshes.Select(d => d.World));
        // The renderer receives the passes one after another, so a cube seen by both cameras
        // appears twice.
        Assert.Equal(passes[0].Meshes.Concat(passes[1].Meshes), host.NullRenderer.LastMeshes);

        // Switched on again, it draws after the others: renderers draw in the order they were switched on.
        views[2].IsEnabled = true;
        host.Step();
        Assert.Equal(left.Append(views[2]).Select(v => v.Xform.WorldMatrix), passes[1].Meshes.Select(d => d.World));
        views[2].IsEnabled = false;
        host.Step();

        // With the studio camera off there is one pass, and nothing of the studio's is drawn any more.
        studio.IsEnabled = false;
        // Skipping the first two switches off 3, 4, 6 and 7, so only cubes 0 and 1 remain.
        foreach (var v in left.Skip(2)) v.IsEnabled = false;
        host.Step();
        Assert.Equal(left.Take(2).Select(v => v.Xform.WorldMatrix), Assert.Single(host.Render.Frame.Passes).Meshes.Select(d => d.World));
        Assert.Equal(2, host.NullRenderer.LastMeshes.Count);
    }

    [Fact]
    public void A_renderers_new_mesh_texture_and_colour_reach_its_draw_in_the_next_frame()
    {
        using var host = new TestHost();
        MakeCamera();
        var view = Cube("box", Vector3.Zero);
        var other = Cube("other", Vector3.UnitX);
        var picture = new Texture(2, 2, new byte[16]);
        host.Step();
        view.Mesh = Primitives.Sphere;
        view.Overrides.Albedo = picture;
        view.Material.Color = new Color(1, 0, 0);
        host.Step();
        // Index 0 is the box, because it was switched on before the other cube.
        var draw = host.NullRenderer.LastMeshes[0];
        // The sphere, at the level its size on screen takes.
        Assert.Same(view.DetailLevel == 0 ? Primitives.Sphere : Primitives.Sphere.Coarser[view.DetailLevel - 1].Mesh, draw.Mesh);
        Assert.Same(picture, draw.Texture);
        Assert.Equal(new Color(1, 0, 0), draw.Color);
        Assert.Null(host.NullRenderer.LastMeshes[1].Texture);

        // The first renderer leaves: the second's draw moves into the slot that held the first's.
        view.Overrides.Albedo = null;
        view.IsEnabled = false;
        host.Step();
        draw = Assert.Single(host.NullRenderer.LastMeshes);
        // Anything left in the reused slot from its former owner, the sphere or the picture, would
        // show up in these checks.
        Assert.Same(Primitives.Cube, draw.Mesh);
        Assert.Null(draw.Texture);
        Assert.Equal(other.Xform.WorldMatrix, draw.World);
    }

    [Fact]
    public void A_listener_switching_another_renderer_off_keeps_it_from_being_told_it_is_visible()
    {
        using var host = new TestHost();
        var cam = MakeCamera();
        // With the camera off, the first step brings both cubes in without either being seen, so
        // both come into view together in the next one.
        cam.IsEnabled = false;
        var first = Cube("first", Vector3.Zero);
        var second = Cube("second", Vector3.UnitX);
        var hears = second.Object.Add<VisibilityLog>();
        first.Object.Add<SwitchOff>().Other = second;
        host.Step();
        cam.IsEnabled = true;
        host.Step();
        Assert.True(first.IsVisible);
        Assert.False(second.IsVisible);
        // The second cube was in view as well, but the first one's listener switched it off before
        // its own turn to be told.
        Assert.Empty(hears.Events);
        // One more frame shows that the skipped event is not delivered late.
        host.Step();
        Assert.Same(first.Mesh, Assert.Single(host.NullRenderer.LastMeshes).Mesh);
        Assert.Empty(hears.Events);
    }

    [Fact]
    public void A_listener_switching_off_a_renderer_in_view_tells_that_renderers_listeners_and_the_frames_go_on()
    {
        using var host = new TestHost();
        MakeCamera();
        var leaving = Cube("leaving", Vector3.Zero);
        var other = Cube("other", Vector3.UnitX);
        var leavingHears = leaving.Object.Add<VisibilityLog>();
        var otherHears = other.Object.Add<VisibilityLog>();
        leaving.Object.Add<SwitchOff>().OtherWhenHidden = other;
        host.Step();
        // Behind the camera, so this cube goes out of view and its listener switches off the
        // other, which is still in view.
        leaving.Xform.Position = new Vector3(0, 0, -30);
        host.Step();
        // A second frame would reveal a repeated event or a renderer list damaged by the change
        // made during the callbacks.
        host.Step();
        Assert.Equal(["visible", "invisible"], leavingHears.Events);
        Assert.Equal(["visible", "invisible"], otherHears.Events);
        Assert.Empty(host.NullRenderer.LastMeshes);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Keeps the events in the order heard, so a repeated, missing or swapped one fails the
    /// comparison.
    /// </summary>
    private sealed class VisibilityLog : Component, IVisibilityListener
    {
        public List<string> Events { get; } = new();

        public void BecameVisible() => Events.Add("visible");

        public void BecameInvisible() => Events.Add("invisible");
    }

    /// <summary>
    /// Changes which renderers are enabled while visibility is being reported. A target left null
    /// makes that callback do nothing, so each test sets just the one it needs.
    /// </summary>
    private sealed class SwitchOff : Component, IVisibilityListener
    {
        public MeshView? Other { get; set; }

        public MeshView? OtherWhenHidden { get; set; }

        public void BecameVisible()
        {
            if (Other is not null) Other.IsEnabled = false;
        }

        public void BecameInvisible()
        {
            if (OtherWhenHidden is not null) OtherWhenHidden.IsEnabled = false;
        }
    }
}
