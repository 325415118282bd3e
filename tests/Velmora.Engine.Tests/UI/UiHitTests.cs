using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class UiHitTests
{
    [Theory]
    // blocks, interactable -> which object takes the hit, whether the button under the cover clicks
    [InlineData(true, true, "Cover", false)]
    [InlineData(false, true, "Button OK", true)]
    public void A_group_decides_whether_a_cover_blocks(bool blocks, bool interactable, string top, bool clicked)
    {
        using var f = new UiFixture();
        var button = UiBuild.Button(f.R, "OK", 100, 100, 200, 60);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var cover = UiBuild.Panel(f.R, "Cover", 0, 0, 640, 360, new Color(0, 0, 0, 0.5f));
        var g = cover.Object.Add<UiGroup>();
        g.BlocksPointer = blocks;
        g.Interactable = interactable;
        f.Frame();
        Assert.Equal(top, f.Ui.HitTop(new Vector2(150, 130))!.Object.Name);
        f.Click(new Vector2(150, 130));
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Theory]
    // what lies over the middle of the screen -> whether it covers a box there, and one beside it
    [InlineData("a panel", true)]
    [InlineData("a panel in a group that lets the pointer through", false)]
    [InlineData("a picture that takes no hits", false)]
    [InlineData("a panel switched off", false)]
    [InlineData("a panel clipped away by its scroll pane", false)]
    [InlineData("a board in the world in front of the camera", false)]
    public void Only_what_would_take_a_tap_there_covers_a_box_on_the_screen(string what, bool covers)
    {
        using var f = new UiFixture();
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Xform.Position = new Vector3(0, 0, -5);
        var parent = f.R;
        var (x, y, w, h) = (200f, 100f, 240f, 160f);
        if (what.Contains("scroll", StringComparison.Ordinal))
        {
            // The pane shows its top corner only; the panel lies below what it shows.
            parent = UiBuild.Scroll(f.R, 0, 0, 100, 60).Content!.Object;
            parent.Get<UiLayoutGroup>()!.IsEnabled = false;
        }
        else if (what.Contains("board", StringComparison.Ordinal))
        {
            // A board filling the camera's view: it is inside the 3D view, beneath the interface.
            var board = UiBuild.Root("Board", new Vector2(640, 360));
            board.Mode = UiRootMode.World;
            board.Camera = cam;
            board.Xform.LocalScale = new Vector3(0.01f);
            parent = board.Object;
            (x, y, w, h) = (0, 0, 640, 360);
        }
        var panel = UiBuild.Panel(parent, "Over", x, y, w, h, Color.White);
        if (what.Contains("group", StringComparison.Ordinal)) panel.Object.Add<UiGroup>().BlocksPointer = false;
        if (what.Contains("no hits", StringComparison.Ordinal)) panel.HitTarget = false;
        if (what.Contains("switched off", StringComparison.Ordinal)) panel.Object.SetActive(false);
        f.Frame(2);
        var middle = new UiBox(300, 160, 40, 20);

        Assert.Equal(covers, f.Ui.Covers(middle));
        Assert.False(f.Ui.Covers(new UiBox(600, 320, 10, 10)), what + " covers a box beside it");
        // The board still takes a tap there through its camera; it only does not lie over the view.
        if (what.Contains("board", StringComparison.Ordinal)) Assert.Equal("Over", f.Ui.HitTop(middle.Center)?.Object.Name);
        Assert.False(f.Ui.Covers(middle with { W = 0 }));
    }

    [Fact]
    public void A_non_interactable_group_keeps_its_buttons_from_clicking()
    {
        using var f = new UiFixture();
        var panel = UiBuild.Panel(f.R, "Panel", 0, 0, 640, 360, Color.White);
        panel.Object.Add<UiGroup>().Interactable = false;
        var button = UiBuild.Button(panel.Object, "OK", 100, 100, 200, 60);
        var clicks = 0;
        button.Clicked += () => clicks++;
        f.Frame();
        f.Click(new Vector2(150, 130));
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable);
    }

    [Fact]
    public void Draw_order_decides_the_target_siblings_then_roots()
    {
        using var f = new UiFixture();
        UiBuild.Panel(f.R, "First", 0, 0, 200, 200, Color.White);
        UiBuild.Panel(f.R, "Second", 100, 100, 200, 200, Color.White);
        var hits = f.Ui;
        f.Frame();
        Assert.Equal("Second", hits.HitTop(new Vector2(150, 150))!.Object.Name);
        Assert.Equal(["Second", "First", ], hits.HitAll(new Vector2(150, 150)).Select(h => h.Object.Name).Where(n => n != "UI"));

        // A root with a higher order takes the hit even though it was made later... or earlier.
        var top = UiBuild.Root("Top", order: 5);
        top.ReferenceSize = null;
        UiBuild.Panel(top.Object, "Popup", 120, 120, 50, 50, Color.White);
        var low = UiBuild.Root("Low", order: -5);
        low.ReferenceSize = null;
        UiBuild.Panel(low.Object, "Under", 0, 0, 400, 400, Color.White);
        f.Frame(2);
        Assert.Equal("Popup", hits.HitTop(new Vector2(150, 150))!.Object.Name);
        Assert.Equal("Under", hits.HitTop(new Vector2(350, 350))!.Object.Name);
        Assert.Equal(UiRootMode.Overlay, hits.HitAll(new Vector2(150, 150))[0].Mode);
    }

    [Fact]
    public void Clipped_content_is_not_hit_outside_its_clip()
    {
        using var f = new UiFixture();
        var frame = UiBuild.Panel(f.R, "Frame", 0, 0, 100, 100, Color.White);
        frame.Object.Add<UiClip>();
        UiBuild.Panel(frame.Object, "Wide", 0, 0, 300, 50, Color.Red);
        f.Frame();
        Assert.Equal("Wide", f.Ui.HitTop(new Vector2(50, 20))!.Object.Name);
        Assert.Null(f.Ui.HitTop(new Vector2(200, 20)));
        Assert.Contains(f.Ui.DrawList.Commands, c => c.Kind == UiDrawKind.ClipPush && c.Clip == new UiBox(0, 0, 100, 100));
    }

    // A 200 x 60 button centred on the screen, turned 90 degrees about its centre: on screen it
    // covers x 610..670, y 260..460. A child marker sits at its right end (layout), so on screen
    // it lands above the centre.
    private static (UiFixture F, UiButton Button, UiImage Marker) TurnedButton()
    {
        var f = new UiFixture();
        var button = UiBuild.Button(f.R, "Turned", 0, 0, 200, 60);
        var rect = button.Object.Get<UiRect>()!;
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = Vector3.Zero;
        rect.ExtraSize = new Vector2(200, 60);
        button.Object.Xform.LocalEuler = new Vector3(0, 0, 90);
        var marker = UiBuild.Panel(button.Object, "Marker", 0, 0, 20, 20, Color.White);
        var m = marker.RectNode;
        m.AnchorLo = m.AnchorHi = new Vector2(1, 0.5f);
        m.Pivot = new Vector2(0.5f, 0.5f);
        m.Offset = Vector3.Zero;
        f.Frame();
        return (f, button, marker);
    }

    [Theory]
    // screen point -> the object hit (null: nothing); the unturned button would be x 540..740, y 330..390
    [InlineData(640, 300, "Button Turned")] // above the unturned shape, inside the turned one
    [InlineData(640, 450, "Button Turned")]
    [InlineData(615, 360, "Button Turned")]
    [InlineData(700, 360, null)] // inside the unturned shape only
    [InlineData(560, 360, null)]
    [InlineData(640, 470, null)]
    [InlineData(675, 300, null)] // inside the old bounds' row, just right of the turned shape
    [InlineData(640, 260, "Marker")] // the child turned with its parent
    [InlineData(740, 360, null)] // where the child would sit unturned
    public void A_turned_button_is_hit_inside_its_turned_shape_only(float x, float y, string? expected)
    {
        var (f, _, _) = TurnedButton();
        using (f) Assert.Equal(expected, f.Ui.HitTop(new Vector2(x, y))?.Object.Name);
    }

    [Fact]
    public void A_turned_rect_turns_its_quad_children_and_screen_to_local()
    {
        var (f, button, marker) = TurnedButton();
        using (f)
        {
            var rect = button.Object.Get<UiRect>()!;
            Assert.True(rect.ScreenToLocal(new Vector2(640, 300), out var local));
            Near(new Vector2(60, 0), local);
            Assert.True(rect.ScreenToLocal(new Vector2(660, 360), out local));
            Near(new Vector2(0, -20), local);

            // Bottom-left of the layout rect lands at the screen's bottom-right of the turned shape.
            Near(new Vector2(670, 460), rect.WorldCorners[0]);
            var mc = marker.RectNode.WorldCorners;
            Near(new Vector2(640, 260), (mc[0] + mc[2]) * 0.5f);
            Near(new Vector2(650, 270), mc[0]);
            Assert.Equal(new UiBox(610, 260, 60, 200), Round(rect.ScreenRect));

            // The button's rounded face is drawn turned: its top-left corner is now at the bottom-left.
            // The face is the last procedural quad (after shadow and rim, inset by the rim): left-bottom,
            // left-top, right-top, ...
            var face = f.Ui.DrawList.Commands.First(c => c.Kind == UiDrawKind.Triangles && c.Material == UiProcedural.Material);
            var v = f.Ui.DrawList.Vertices;
            var k = face.First + face.Count - UiProcedural.VerticesPerQuad;
            var rim = UiTheme.Current.BorderWidth;
            Near(new Vector2(610 + rim, 460 - rim), v[k + 1].Position);
            Near(new Vector2(610 + rim, 260 + rim), v[k + 2].Position);
            Assert.Equal(new Vector4(-1, 1, 0, 0), v[k + 1].Channel0 with { Z = 0, W = 0 });
            var glyphs = f.Ui.DrawList.Glyphs;
            Assert.NotEmpty(glyphs);
            Assert.All(glyphs, g => Assert.Equal(-90, g.Rotation, 2));
        }
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    private static UiBox Round(UiBox b) => new(MathF.Round(b.X), MathF.Round(b.Y), MathF.Round(b.W), MathF.Round(b.H));
}
