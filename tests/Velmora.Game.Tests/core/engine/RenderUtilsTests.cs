/*
 * Covers helpers for scene objects (bounds, camera framing, layers, destruction, child search,
 * colours, screen rectangles) along with text helpers, Vector2Short, Spinner and visibility
 * events. Tests build their objects in the base class's host, call the helper and step the host
 * where a result only settles within a frame. Drawing results are read from MeshView properties,
 * not from pixels.
 */
using System.Numerics;
using System.Text;
using Qel;
using Qel.Core.Vorn;
using Qel.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class RenderUtilsTests : VornTestBase
{
    private static MeshView Cube(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Xform.Position = position;
        var m = o.Add<MeshView>();
        m.Mesh = Primitives.Cube;
        return m;
    }

    [Fact]
    public void Bounds_of_a_hierarchy_join_enabled_renderers_of_active_objects_only()
    {
        var root = Cube("Root", Vector3.Zero);
        var child = Cube("Child", new Vector3(4, 0, 0), root.Object);
        // This cube and the disabled one stand far out on purpose: if either counted, Min.X would
        // drop to about -50 or Max.Y rise to about 50.
        var off = Cube("Off", new Vector3(-50, 0, 0), root.Object);
        off.Object.SetActive(false);
        var disabled = Cube("Disabled", new Vector3(0, 50, 0), child.Object);
        disabled.IsEnabled = false;

        var b = RenderUtils.GetBoundsWithChildren(root.Object);
        var half = Primitives.Cube.LocalBounds.Extents.X;
        Assert.Equal(new Vector3(-half, -half, -half), b.Min);
        Assert.Equal(new Vector3(4 + half, half, half), b.Max);
        Assert.Equal(child.WorldBounds.Max, b.Max);

        // With no renderer in the hierarchy there is no box to give, so the call throws instead of
        // returning an empty one.
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderUtils.GetBoundsWithChildren(new SceneObject("Empty")));
    }

    [Fact]
    public void Framing_moves_the_camera_back_along_its_forward_axis_so_the_largest_edge_fills_the_view()
    {
        var box = Cube("Box", new Vector3(0, 0, 10));
        // The uneven scale makes Y the largest edge, so the expected distance below is taken from
        // Size.Y.
        box.Xform.LocalScale = new Vector3(2, 4, 2);
        var cam = new SceneObject("Cam").Add<Camera>();
        cam.Fov = 60;
        var rotation = cam.Xform.Rotation;
        RenderUtils.FocusCamera(cam, box.Object, 100);

        var size = box.WorldBounds.Size.Y;
        // The distance is the edge divided by the sine of half the field of view. At 60 degrees
        // sin 30 is 0.5, so the camera stands two edge lengths before the box's centre at z = 10.
        var expected = size / MathF.Sin(30f * MathF.PI / 180f);
        Assert.Equal(10 - expected, cam.Xform.Position.Z, 3);
        Assert.Equal(0, cam.Xform.Position.X, 3);
        Assert.Equal(rotation, cam.Xform.Rotation);
        // Framed like this, the box lies fully inside the camera's view.
        Host.Step();
        Assert.True(box.IsVisible);
    }

    [Fact]
    public void Layer_on_a_subtree_reaches_inactive_children()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        var grand = new SceneObject("Grand", child);
        child.SetActive(false);
        RenderUtils.SetLayer(root, Layers.IndexOf("UI"));
        Assert.All(new[] { root, child, grand }, o => Assert.Equal(Layers.IndexOf("UI"), o.Layer));
        root.SetLayerRecursive("Snapshot");
        Assert.Equal(Layers.IndexOf("Snapshot"), grand.Layer);
        // An unknown layer name is logged as an error and leaves the layers set before as they
        // were.
        root.SetLayerRecursive("NoSuchLayer");
        Assert.True(Logger.Has("error", "NoSuchLayer"));
        Assert.Equal(Layers.IndexOf("Snapshot"), grand.Layer);
    }

    [Fact]
    public void Safe_destroy_clears_a_live_variable_and_leaves_a_dead_one()
    {
        SceneObject? live = new SceneObject("Live");
        var kept = live;
        RenderUtils.Destroy(ref live);
        Assert.Null(live);
        Assert.True(kept.IsAlive()); // destroyed at the end of the frame
        Host.Step();
        Assert.False(kept.IsAlive());

        SceneObject? dead = kept;
        RenderUtils.Destroy(ref dead);
        // A dead reference is not null: Destroy leaves the variable as it is, while NullCheck and
        // GetComponentFast turn the dead object into a real null.
        Assert.Same(kept, dead);
        Assert.Null(RenderUtils.NullCheck(dead));
        Assert.Null(RenderUtils.GetComponentFast<MeshView>(dead));
    }

    [Fact]
    public void DestroyChildren_reaches_every_child_and_search_finds_direct_children_first()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var deep = new SceneObject("Target", a);
        var b = new SceneObject("B", root);
        var direct = new SceneObject("Target", b);
        Assert.Same(deep.Xform, RenderUtils.FindTransformInChildren(a.Xform, "Target"));
        // Both objects named "Target" are grandchildren of the root, so the branch of A, which was
        // added before B, gives the match.
        Assert.Same(deep.Xform, RenderUtils.FindTransformInChildren(root.Xform, "Target"));
        // The starting transform is itself named "Target" but does not count as a match; only what
        // lies below it is searched.
        Assert.Null(RenderUtils.FindTransformInChildren(direct.Xform, "Target"));

        RenderUtils.DestroyChildren(root.Xform);
        Host.Step();
        Assert.True(root.IsAlive());
        Assert.False(a.IsAlive() || b.IsAlive() || deep.IsAlive() || direct.IsAlive());
    }

    [Fact]
    public void SetColor_overrides_one_renderer_and_leaves_the_shared_material()
    {
        var shared = new Material { Color = Color.White };
        var one = Cube("One", Vector3.Zero);
        var two = Cube("Two", Vector3.One);
        one.Material = shared;
        two.Material = shared;
        RenderUtils.SetColor(one, ShaderProperty.Tint, Color.Red);
        Assert.Equal(Color.Red, one.DrawColor);
        Assert.Equal(Color.White, two.DrawColor);
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void SetColor_keeps_any_colour_property_per_renderer_through_the_shared_block()
    {
        var one = Cube("One", Vector3.Zero);
        var two = Cube("Two", Vector3.One);
        var rim = ShaderProperty.ToId("_RimColor");
        RenderUtils.SetColor(one, ShaderProperty.Tint, Color.Red);
        RenderUtils.SetColor(one, rim, Color.Blue);
        Assert.Equal(Color.Red, one.DrawColor);
        // A property other than the tint is accepted too, without a warning.
        Assert.False(Logger.Has("warning", "SetColor"));

        var block = new MaterialPropertyBlock();
        RenderUtils.GetPropertyBlock(one, block);
        Assert.True(block.TryGetColor(rim, out var got) && got == Color.Blue);
        Assert.True(block.TryGetColor(ShaderProperty.Tint, out got) && got == Color.Red);
        // The block still holds the first cube's colours here, so reading a renderer that has none
        // must empty it.
        RenderUtils.GetPropertyBlock(two, block);
        Assert.True(block.IsEmpty);

        // A sprite written through the same block leaves the colours where they were.
        one.Object.Add<MeshRendererSprite>();
        RenderUtils.GetPropertyBlock(one, block);
        Assert.True(block.TryGetColor(rim, out got) && got == Color.Blue);
        Assert.Equal(Color.Red, one.DrawColor);
        Assert.Same(Texture.White, one.DrawTexture);
    }

    [Fact]
    public void Screen_space_of_a_rect_is_its_scaled_size_about_its_pivot_even_when_turned()
    {
        var root = Velmora.Engine.UI.UiBuild.Root();
        var node = Velmora.Engine.UI.UiBuild.Node(root.Object, "Node", 0, 0, 200, 60);
        var rect = node.Get<Velmora.Engine.UI.UiRect>()!;
        // Anchors at the parent's middle and a zero offset put the pivot on the screen's centre.
        // Unturned, the left edge is then 640 − 200 × 0.25 = 590 and the top 360 − 60 × 0.5 = 330.
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.25f, 0.5f);
        rect.Offset = Vector3.Zero;
        Host.Step();
        // Unturned, it is the layout's box: the pivot sits at the screen's centre (640, 360).
        Near(new Vector4(590, 330, 200, 60), RenderUtils.RectTransformToScreenSpace(rect));

        node.Xform.LocalEuler = new Vector3(0, 0, 90);
        node.Xform.LocalScale = new Vector3(2, 2, 1);
        Host.Step();
        // 400 x 120 about the pivot: x = 640 − 400 × 0.25, y = 360 − 120 × 0.5; the layout's bounds stand upright.
        Near(new Vector4(540, 300, 400, 120), RenderUtils.RectTransformToScreenSpace(rect));
        // The layout's own rectangle follows the quarter turn, so its width and height are swapped
        // against the helper's 400 by 120.
        Assert.Equal(120, rect.ScreenRect.W, 2);
        Assert.Equal(400, rect.ScreenRect.H, 2);
    }

    /// <summary>
    /// The expected vector holds x, y, width and height, so its Z is compared with the box's W and
    /// its W with the box's H.
    /// </summary>
    private static void Near(Vector4 expected, Velmora.Engine.UI.UiBox actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Z, actual.W, 2);
        Assert.Equal(expected.W, actual.H, 2);
    }

    /// <summary>
    /// A part without "=" (b) or with two of them (c=2=3) is dropped, while an empty value (d=) is
    /// kept. Escapes are decoded after the split, so %3D can yield "=" as a value.
    /// </summary>
    [Theory]
    [InlineData("https://x.org/p?a=1&b&c=2=3&d=", "a=1;d=")]
    [InlineData("https://x.org/p?n=J%C3%BCrgen%20K&n2=%3D", "n=Jürgen K;n2==")]
    [InlineData("https://x.org/p?first=1?second=2&second=3", "second=3")]
    [InlineData("no query", "")]
    [InlineData("", "")]
    public void Query_parameters_table(string url, string expected)
    {
        var map = VornTextHelpers.ParseURLQueryParameters(url);
        Assert.Equal(expected, string.Join(";", map.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void Label_text_is_set_only_when_it_changed()
    {
        var label = new SceneObject("L").Add<ScreenText>();
        var sb = new StringBuilder("Score 3");
        Assert.True(VornTextHelpers.SetTextIfNecessary(label, sb));
        // The text is compared by content: the same builder with unchanged text makes the call
        // return false and leaves the label alone.
        Assert.False(VornTextHelpers.SetTextIfNecessary(label, sb));
        Assert.Equal("Score 3", label.Text);
    }

    [Fact]
    public void Vector2Short_text_equality_and_hash()
    {
        var v = new Vector2Short(3, -4);
        Assert.Equal("(3, -4)", v.ToString());
        Assert.Equal(new Vector2Short(3, -4), v);
        Assert.NotEqual(new Vector2Short(-4, 3), v);
        Assert.False(v.Equals((object)"(3, -4)"));
        // The shift on the second part makes the order of the two count in the hash.
        Assert.Equal(((short)3).GetHashCode() ^ (((short)-4).GetHashCode() << 2), v.GetHashCode());
    }

    [Fact]
    public void Spinner_turns_in_unscaled_time_and_not_at_all_with_zero_duration()
    {
        var spinning = new SceneObject("S").Add<Spinner>();
        var still = new SceneObject("Z");
        // The object is inactive while the spinner is added, so the zero duration is in place
        // before the spinner first becomes active.
        still.SetActive(false);
        var zero = still.Add<Spinner>();
        zero.CycleDuration = 0;
        still.SetActive(true);
        Clock.Scale = 0;
        // Ten frames of 0.025 s make 0.25 s of unscaled time. A quarter turn in that time means a
        // default cycle of one second: 360 − 90 = 270 degrees. With the clock's scale at 0, scaled
        // time would not turn it at all.
        Host.StepFrames(10, 0.025f);
        Assert.Equal(270f, spinning.Xform.LocalEuler.Z, 1); // a quarter turn clockwise
        Assert.Equal(0f, zero.Xform.LocalEuler.Z, 3);
    }

    [Fact]
    public void A_spinner_duration_set_after_it_was_added_takes_effect()
    {
        var spinner = new SceneObject("S").Add<Spinner>();
        spinner.CycleDuration = 4f;
        Host.StepFrames(10, 0.025f);
        // One turn in 4 s is −360 / 4 = −90 degrees per second; 0.25 s of that is −22.5, which
        // reads as 337.5.
        Assert.Equal(-90f, spinner.RotationRate);
        Assert.Equal(337.5f, spinner.Xform.LocalEuler.Z, 1); // a sixteenth of a turn clockwise
    }

    [Fact]
    public void Visibility_events_follow_the_camera_view()
    {
        new SceneObject("Cam").Add<Camera>();
        var thing = Cube("Thing", new Vector3(0, 0, 5));
        var seen = new List<bool>();
        var evt = thing.Object.Add<OnVisibleEvent>();
        evt.onVisibilityChanged += seen.Add;
        Host.Step();
        // From 5 in front of the camera to 50 behind it. The event fires on a change only, so the
        // two frames give one true and one false.
        thing.Xform.Position = new Vector3(0, 0, -50);
        Host.Step();
        Assert.Equal(new[] { true, false }, seen);
    }
}
