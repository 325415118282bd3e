using System.Numerics;
using Velmora.Engine;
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
}
