using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>The 3D view drawn at half the window's resolution and stretched over it, read back as pixels.</summary>
public sealed partial class WindowDrawingTests
{
    [Fact]
    public void At_half_resolution_the_view_fills_the_window_upright_with_smooth_edges_under_a_sharp_interface()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        window.Host.Render.Settings.RenderScale = 0.5f;
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Xform.Position = new Vector3(0, 0, -6);
        camera.Background = new Color(0, 0, 1);
        // Red above, green below: the view's edge between them runs across the middle of the window.
        foreach (var (name, color, y) in new[] { ("Top", new Color(1, 0, 0), 10f), ("Bottom", new Color(0, 1, 0), -10f) })
            Flat(name, Primitives.Cube, color, new Vector3(0, y, 0)).Object.Xform.LocalScale = new Vector3(60, 20, 1);
        var root = UiBuild.Root("UI");
        root.ReferenceSize = null;
        // One window pixel wide: in the half-resolution picture it would spread over two.
        UiBuild.Node(root.Object, "Line", 101, 0, 1, 360).Add<UiImage>().Color = Color.White;
        window.Frames(3);
        var shot = window.Shoot(Path.Combine(_dir, "half-resolution.png"));

        // The whole window, the right way up (render textures are stored bottom row first).
        foreach (var (x, y) in new[] { (2, 2), (637, 2), (320, 100) })
            Assert.True(shot[x, y] is { R: > 200, G: < 40, B: < 40 }, $"Not the red top at {x}, {y}: {shot[x, y]}.");
        foreach (var (x, y) in new[] { (2, 357), (637, 357), (320, 260) })
            Assert.True(shot[x, y] is { R: < 40, G: > 200, B: < 40 }, $"Not the green bottom at {x}, {y}: {shot[x, y]}.");

        // Filtered: along a column the edge passes through a blend of both, not a step of whole texels.
        var column = Enumerable.Range(150, 60).Select(y => shot[320, y]).ToList();
        Assert.Contains(column, c => c is { R: > 40 and < 215, G: > 40 and < 215 });

        // The interface is drawn at the window's own resolution: the line is white and its neighbours are not.
        Assert.Equal((255, 255, 255), shot[101, 100]);
        Assert.True(shot[100, 100] is { R: > 200, G: < 40 } && shot[102, 100] is { R: > 200, G: < 40 }, $"The line spreads: {shot[100, 100]} {shot[102, 100]}.");
    }
}
