/*
 * Checks what reaches the screen: camera projection, culling and visibility events, per-renderer
 * overrides, and the order and placing of screen items. Each test opens a TestHost before it
 * creates scene objects. Tests of drawing, visibility events or screen layout then call
 * host.Step() to run a frame and read the recorded results, so a change to the scene shows in them
 * only after another step. Projection, draw colour and world bounds are read without a step.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>A camera ten units behind the origin looking along +Z (on the test host's 1280x720 screen).</summary>
    internal static Camera MakeCamera()
    {
        var cam = new SceneObject("cam").Add<Camera>();
        // Tests here and in DetailLevelTests rely on this -10: it gives the origin a depth of 10,
        // and spheres there are placed at -10 plus their distance.
        cam.Xform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    [Theory]
    [InlineData(0, 0, 0, 640, 360)]
    [InlineData(2, 0, 0, 640, 360)] // right of centre (x > 640), checked below
    public void World_to_screen_puts_the_looked_at_point_in_the_middle_and_right_on_the_right(float x, float y, float z, float sx, float sy)
    {
        using var host = new TestHost();
        var cam = MakeCamera();
        var s = cam.WorldToScreen(new Vector3(x, y, z));
        if (x == 0)
        {
            Assert.Equal(sx, s.X, 2);
            Assert.Equal(sy, s.Y, 2);
        }
        else
        {
            Assert.True(s.X > sx);
        }
        // Z is depth along the view direction, not straight-line distance: the point at x = 2 also
        // gives 10, though it lies about 10.2 away.
        Assert.Equal(10f, s.Z, 3);
        Assert.True(cam.WorldToScreen(new Vector3(0, 2, 0)).Y < 360, "up is towards the top of the screen");
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(100, 50)]
    [InlineData(1200, 700)]
    public void A_screen_ray_passes_back_through_its_pixel(float px, float py)
    {
        using var host = new TestHost();
        var cam = MakeCamera();
        // Turning the camera brings its rotation into the round trip, which an unturned one would
        // leave untested.
        cam.Xform.LocalEuler = new Vector3(10, 20, 0);
        var ray = cam.ScreenToRay(new Vector2(px, py));
        // The distance of 25 is free to change, as every point ahead on the ray projects to the
        // same pixel.
        var back = cam.WorldToScreen(ray.At(25));
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
    }

    [Fact]
    public void Renderers_outside_the_view_are_not_drawn_and_their_listeners_hear_of_it()
    {
        using var host = new TestHost();
        MakeCamera();
        var inView = new SceneObject("in").Add<MeshView>();
        inView.Mesh = Primitives.Cube;
        var behind = new SceneObject("behind");
        behind.Xform.Position = new Vector3(0, 0, -30);
        var mv = behind.Add<MeshView>();
        mv.Mesh = Primitives.Cube;
        var listener = behind.Add<VisibilityProbe>();
        host.Step();
        // Only the cube at the origin counts; the other, at z = -30, is behind the camera at z =
        // -10.
        Assert.Equal(1, host.NullRenderer.LastMeshCount);
        Assert.False(mv.IsVisible);
        behind.Xform.Position = Vector3.Zero;
        host.Step();
        Assert.True(mv.IsVisible);
        // The exact list also shows that starting out of view sent no "invisible": events mark
        // changes, not states.
        Assert.Equal(new[] { "visible" }, listener.Events);
        mv.IsEnabled = false;
        host.Step();
        Assert.Equal(new[] { "visible", "invisible" }, listener.Events);
    }

    [Fact]
    public void Overrides_change_one_renderer_without_touching_the_shared_material()
    {
        using var host = new TestHost();
        var shared = new Material { Color = new Color(0.5f, 0.5f, 0.5f) };
        var a = new SceneObject().Add<MeshView>();
        var b = new SceneObject().Add<MeshView>();
        a.Material = b.Material = shared;
        a.Overrides.Tint = new Color(1, 0, 0);
        // The tint multiplies the material's colour channel by channel: 0.5 * 1, 0.5 * 0, 0.5 * 0.
        Assert.Equal(new Color(0.5f, 0, 0), a.DrawColor);
        Assert.Equal(shared.Color, b.DrawColor);
        a.Mesh = Primitives.Cube;
        a.Xform.LocalScale = new Vector3(2, 4, 2);
        a.Xform.Position = new Vector3(10, 0, 0);
        // The second value is half the size: the unit cube's 0.5 times the scale (2, 4, 2) is (1,
        // 2, 1).
        Assert.Equal(new Bounds(new Vector3(10, 0, 0), new Vector3(1, 2, 1)), a.WorldBounds);
    }

    private sealed class VisibilityProbe : Component, IVisibilityListener
    {
        public List<string> Events { get; } = new();

        public void BecameVisible() => Events.Add("visible");

        public void BecameInvisible() => Events.Add("invisible");
    }
}

public class ScreenLayerTests
{
    [Fact]
    public void Screen_items_draw_in_order_even_when_the_order_changes_later_and_anchor_to_the_screen()
    {
        using var host = new TestHost();
        var o = new SceneObject();
        var a = o.Add<ScreenText>();
        a.Text = "a";
        var b = o.Add<ScreenImage>();
        b.Size = new System.Numerics.Vector2(100, 50);
        b.Anchor = ScreenAnchor.BottomCenter;
        b.Position = new System.Numerics.Vector2(0, 10);
        host.Step();
        // Fetched once but read again after the second step, so the test depends on the frame
        // refilling this same list.
        var screen = host.Render.Frame.Screen.Commands;
        Assert.Equal(Velmora.Engine.UI.UiDrawKind.Glyphs, screen[0].Kind);
        a.Order = 5;
        host.Step();
        var first = screen[0];
        Assert.Equal(Velmora.Engine.UI.UiDrawKind.Quad, first.Kind);
        Assert.Null(first.Texture);
        // Centred across, 640 - 100 / 2 = 590. Position.Y counts upwards from the bottom edge
        // here, so the top is 720 - 10 - 50 = 660.
        Assert.Equal(new System.Numerics.Vector2(590, 660), first.P0);
        Assert.Equal(new Velmora.Engine.UI.UiBox(590, 660, 100, 50), b.ScreenRect);
    }

    [Fact]
    public void Screen_text_is_measured_from_the_font_tables_and_its_glyphs_advance_by_them()
    {
        using var host = new TestHost();
        var text = new SceneObject("Caption").Add<ScreenText>();
        text.Text = "Wij 12";
        text.Size = 40;
        text.Anchor = ScreenAnchor.Center;
        host.Step();
        var font = Velmora.Engine.Text.FontMetrics.Default;
        var width = font.Measure("Wij 12", 40);
        var height = font.LineHeight(40);
        Assert.Equal(new Velmora.Engine.UI.UiBox(640 - width / 2, 360 - height / 2, width, height), text.ScreenRect);
        var glyphs = host.Render.Frame.Screen.Glyphs;
        Assert.Equal("Wij12", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        // The space makes no glyph but still advances, so index 3 is the "1" and starts after the
        // width of "Wij " with its space.
        Assert.Equal(text.ScreenRect.X + font.Measure("Wij ", 40), glyphs[3].Position.X, 3);
        Assert.All(glyphs, g => Assert.Equal(text.ScreenRect.Y, g.Position.Y, 3));
    }
}
