using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Raylib.UI;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;

namespace Velmora.Desktop.Tests;

/// <summary>The 3D view beneath a web page's opaque frame, in a real window, read back as pixels.</summary>
public sealed partial class WindowDrawingTests
{
    // At half resolution the view is drawn smaller and stretched: what the page covers is left
    // unshaded there too, and the stretch's filtering must not bring that into the pixels beside it.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_view_beneath_an_opaque_page_shows_beside_it_through_a_faded_one_and_again_once_a_whole_window_page_goes(float renderScale)
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        window.Host.Render.Settings.RenderScale = renderScale;
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Xform.Position = new Vector3(0, 0, -6);
        camera.Background = new Color(0, 0, 1);
        // A green wall filling the view.
        Flat("Wall", Primitives.Cube, new Color(0, 1, 0), Vector3.Zero).Object.Xform.LocalScale = new Vector3(40, 40, 1);
        var red = new Texture(1, 1, [255, 0, 0, 255]);
        var root = UiBuild.Root("Pages");
        root.ReferenceSize = null;
        WebPageGraphic Page(string name, float x, float y, float w, float h, float alpha)
        {
            var page = UiBuild.Node(root.Object, name, x, y, w, h).Add<WebPageGraphic>();
            (page.Frame, page.Opaque, page.Color) = (red, true, new Color(1, 1, 1, alpha));
            return page;
        }

        Page("Opaque", 100.5f, 60.5f, 200, 100, 1);
        Page("Faded", 360, 60, 200, 100, 0.5f);
        window.Frames(3);
        var shot = window.Shoot(Path.Combine(_dir, "covers.png"));
        Assert.Equal((255, 0, 0), shot[200, 110]);
        // Beside the page the wall shows; where the page only partly covers a pixel, the wall or the
        // page does, never the empty view behind the wall.
        foreach (var (x, y) in new[] { (99, 110), (301, 110), (200, 59), (200, 161), (330, 300) })
            Assert.True(shot[x, y] is { G: > 100, B: < 60 }, $"The wall does not show at {x}, {y}: {shot[x, y]}.");
        foreach (var (x, y) in new[] { (100, 110), (300, 110), (200, 60), (200, 160) })
            Assert.True(shot[x, y].B < 60, $"The empty view shows at {x}, {y}: {shot[x, y]}.");
        var under = shot[460, 110];
        Assert.True(under is { R: > 90, G: > 90, B: < 60 }, $"The faded page shows {under}, not itself over the wall.");

        var whole = Page("Whole", 0, 0, 640, 360, 1);
        window.Frames(2);
        Assert.Equal((255, 0, 0), window.Shoot(Path.Combine(_dir, "covers-whole.png"))[320, 300]);
        whole.Object.SetActive(false);
        window.Frames(2);
        var after = window.Shoot(Path.Combine(_dir, "covers-after.png"))[330, 300];
        Assert.True(after is { G: > 100, B: < 60 }, $"The wall does not come back after the whole-window page: {after}.");
    }

    // A page over the whole window (a minigame full screen) hides all of the game's own picture: the
    // window is not cleared beneath it and paces its frames to the covered rate while nobody touches
    // anything, while the page's every new frame and what lies over it show whole; input brings the
    // full pace back, and so does the page going, with the view. A page's frames come in the
    // window's own byte order and are copied onto it as they are; the picture is the same as drawn.
    [Theory]
    [InlineData(TexelOrder.Rgba)]
    [InlineData(TexelOrder.Bgra)]
    public void A_moving_page_over_the_whole_window_shows_whole_at_the_covered_pace_until_input_and_the_view_comes_back_after_it(TexelOrder order)
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var settings = window.Host.Render.Settings;
        settings.TargetFrameRate = 60;
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Xform.Position = new Vector3(0, 0, -6);
        camera.Background = new Color(0, 0, 1);
        Flat("Wall", Primitives.Cube, new Color(0, 1, 0), Vector3.Zero).Object.Xform.LocalScale = new Vector3(40, 40, 1);
        const int w = 640, h = 360;
        var texels = new byte[w * h * 4];
        var picture = new Texture(w, h, texels, order);
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        var root = UiBuild.Root("Pages");
        root.ReferenceSize = null;
        // Under the page, hidden by it: neither drawn nor laid from its picture while the page is there.
        UiBuild.Panel(root.Object, "Under", 40, 40, 400, 280, new Color(1, 0, 1));
        var page = UiBuild.Node(root.Object, "Page", 0, 0, w, h).Add<WebPageGraphic>();
        (page.Frame, page.Opaque) = (picture, true);
        UiBuild.Panel(root.Object, "Close", 560, 20, 60, 40, new Color(1, 1, 0));
        // The pointer's place as the window comes up counts as no one's input once the full pace's
        // second after input has gone by.
        var opened = System.Diagnostics.Stopwatch.StartNew();
        while (opened.Elapsed < Velmora.Engine.Raylib.RaylibPlatform.FullPaceAfterInput + TimeSpan.FromMilliseconds(200)) window.Frames(1);
        var copied = ui.PagesCopied;
        for (var frame = 0; frame < 6; frame++)
        {
            // Every frame a new picture, its colour turning, as a moving page's frames come.
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var (r, b) = ((byte)(x / 3 + frame), (byte)(y / 2));
                    if (order == TexelOrder.Bgra) (r, b) = (b, r);
                    (texels[(y * w + x) * 4], texels[(y * w + x) * 4 + 1], texels[(y * w + x) * 4 + 2], texels[(y * w + x) * 4 + 3]) = (r, (byte)(40 * frame), b, 255);
                }
            }
            picture.Upload();
            window.Frames(1);
            Assert.Equal(settings.CoveredFrameRate, window.Platform.AppliedFrameRate);
        }
        Assert.True(order == TexelOrder.Bgra ? ui.PagesCopied >= copied + 6 : ui.PagesCopied == copied, $"{ui.PagesCopied - copied} of the page's frames were copied.");
        // Only the panel over the page is laid, on the few tiles of 16 pixels it touches.
        Assert.True(ui.PictureTiles.Tiles <= 5 * 4, $"The interface was laid on {ui.PictureTiles.Tiles} tiles under the page.");
        var shot = window.Shoot(Path.Combine(_dir, $"covers-moving-whole-{order}.png"));
        // Upright, its colours in their places, and what lies over it still over it.
        foreach (var (x, y) in new[] { (0, 0), (320, 180), (639, 359), (100, 300) })
            Assert.Equal(((byte)(x / 3 + 5), (byte)200, (byte)(y / 2)), shot[x, y]);
        Assert.Equal((255, 255, 0), shot[590, 40]);

        // The child moves the pointer over the page: the full pace holds while they play.
        using (var display = new XInput())
        {
            // Somewhere the pointer was not left by another run of this test, so it moves.
            display.MoveTo(new Vector2(300 + 40 * (int)order, 200));
            window.Frames(2);
            Assert.Equal(60, window.Platform.AppliedFrameRate);
        }

        page.Object.SetActive(false);
        window.Frames(2);
        Assert.Equal(60, window.Platform.AppliedFrameRate);
        var after = window.Shoot(Path.Combine(_dir, "covers-moving-after.png"));
        Assert.True(after[320, 330] is { G: > 100, B: < 60 }, $"The wall does not come back after the page: {after[320, 330]}.");
        Assert.Equal((255, 0, 255), after[200, 150]);
    }

    // The view beneath an opaque panel of the interface is left unshaded once the panel is laid from
    // its picture; the frame the panel goes, moves or changes must show the view there again. Those
    // frames are read off the display as presented (a screenshot draws the frame again, by when the
    // interface's pictures have caught up).
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_view_beneath_a_still_opaque_panel_shows_again_in_the_very_frame_the_panel_goes_moves_or_changes(float renderScale)
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        using var display = new XInput();
        window.Host.Render.Settings.RenderScale = renderScale;
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Xform.Position = new Vector3(0, 0, -6);
        camera.Background = new Color(0, 0, 1);
        Flat("Wall", Primitives.Cube, new Color(0, 1, 0), Vector3.Zero).Object.Xform.LocalScale = new Vector3(40, 40, 1);
        var root = UiBuild.Root("HUD");
        root.ReferenceSize = null;
        var panel = UiBuild.Node(root.Object, "Panel", 96, 64, 224, 128).Add<UiProceduralImage>();
        panel.Radius = 16;
        panel.BackgroundColor = new UiCornerColors(new Color(1, 0.5f, 0));
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        var step = 0;
        // The frame after this one's change, as the display shows it, at window pixels.
        Func<int, int, (byte R, byte G, byte B)> Presented()
        {
            window.Frames(1);
            var path = Path.Combine(_dir, $"panel-mask-{renderScale}-{++step}.png");
            display.SaveScreen(path, 1280, 720);
            var screen = Pixels.Load(path);
            var at = Raylib_cs.Raylib.GetWindowPosition();
            return (x, y) => screen[(int)at.X + x, (int)at.Y + y];
        }
        static bool Wall((byte R, byte G, byte B) c) => c is { G: > 100, B: < 60, R: < 60 };

        window.Frames(4);
        var shown = Presented();
        Assert.True(ui.InterfaceMasked > 0, "Nothing beneath the still panel was left unshaded.");
        Near((255, 128, 0), shown(208, 128));
        Assert.True(Wall(shown(90, 128)) && Wall(shown(330, 128)), "The wall does not show beside the panel.");

        panel.Object.SetActive(false);
        shown = Presented();
        Assert.True(Wall(shown(208, 128)), $"Where the panel was, the frame it went shows {shown(208, 128)}.");

        panel.Object.SetActive(true);
        window.Frames(4);
        panel.Object.Get<UiRect>()!.Place(352, 160, 224, 128);
        shown = Presented();
        Assert.True(Wall(shown(208, 128)), $"Where the panel was, the frame it moved shows {shown(208, 128)}.");
        Near((255, 128, 0), shown(464, 224));

        window.Frames(4);
        panel.BackgroundColor = new UiCornerColors(new Color(1, 0.5f, 0, 0.5f));
        shown = Presented();
        Assert.True(shown(464, 224) is { R: > 90, G: > 90, B: < 60 }, $"The faded panel shows {shown(464, 224)}, not itself over the wall.");
    }

    // A still page laid texel for texel is drawn before the 3D view; the panels before it in the
    // interface must stay under it and those after it over it, as when the interface drew the page,
    // also while a panel before it changes every frame (drawn directly, not from a kept picture).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_page_keeps_what_comes_before_it_under_it_and_what_comes_after_over_it(bool beforeChanges)
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Xform.Position = new Vector3(0, 0, -6);
        camera.Background = new Color(0, 0, 1);
        Flat("Wall", Primitives.Cube, new Color(0, 1, 0), Vector3.Zero).Object.Xform.LocalScale = new Vector3(40, 40, 1);
        const int w = 200, h = 100;
        var texels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                (texels[(y * w + x) * 4], texels[(y * w + x) * 4 + 1], texels[(y * w + x) * 4 + 2], texels[(y * w + x) * 4 + 3]) = ((byte)x, 0, (byte)(255 - y), 255);
        var root = UiBuild.Root("Pages");
        root.ReferenceSize = null;
        var under = UiBuild.Panel(root.Object, "Before", 80, 40, 100, 80, new Color(1, 1, 0));
        var page = UiBuild.Node(root.Object, "Page", 100, 60, w, h).Add<WebPageGraphic>();
        (page.Frame, page.Opaque) = (new Texture(w, h, texels), true);
        UiBuild.Panel(root.Object, "After", 250, 130, 80, 60, new Color(0, 1, 1));
        for (var i = 0; i < 40; i++)
        {
            if (beforeChanges) under.Color = new Color(1, i % 2 == 0 ? 1f : 0.9f, 0);
            window.Frames(1);
        }
        var shot = window.Shoot(Path.Combine(_dir, beforeChanges ? "still-page-changing.png" : "still-page.png"));
        foreach (var (x, y) in new[] { (0, 0), (50, 40), (79, 99), (100, 20), (149, 69), (199, 0) })
            Assert.Equal(((byte)x, (byte)0, (byte)(255 - y)), shot[100 + x, 60 + y]);
        Assert.True(shot[90, 50] is { R: > 200, G: > 200, B: < 60 }, $"The panel before the page does not show beside it: {shot[90, 50]}.");
        Assert.Equal((0, 255, 255), shot[280, 150]);
        Assert.True(shot[360, 110] is { G: > 100, B: < 60 }, $"The wall does not show beside the page: {shot[360, 110]}.");
    }
}
