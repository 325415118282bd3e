/*
 * Pins down how UI rectangles become screen pixels: anchors, scaling, layout groups, aspect
 * fitting and camera-space planes. Tests set properties on nodes, step at least one frame so
 * layout runs, then compare ScreenRect, which counts y down from the top-left, while anchors,
 * pivots and offsets count y up. UiFixture supplies a 1280 x 720 screen root; the world-root tests
 * use a bare TestHost and their own camera.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class UiLayoutTests
{
    // anchorLo, anchorHi, pivot, offset, size -> screen rectangle (x, y from top-left, w, h) on 1280 x 720.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 650f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 1260f, 700f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 40f, 40f, 1235f, 675f, 40f, 40f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 1f, 0f, 0f, -100f, 30f, 50f, 360f, 1180f, 30f)]
    public void Anchors_pivot_offset_and_size_give_the_rectangle(
        float alx, float aly, float ahx, float ahy, float px, float py, float ox, float oy, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        // ExtraSize is added to the span between the anchors, and the pivot says which point of
        // the rectangle sits at the offset. In the second row the box covers 20 to 70 above the
        // bottom, so its top is 720 - 70 = 650. In the fourth the anchors span the whole screen,
        // and -20 leaves 1260 x 700 with a margin of 10 all round.
        using var f = new UiFixture();
        var o = new SceneObject("Box", f.R);
        var r = o.Add<UiRect>();
        r.AnchorLo = new(alx, aly);
        r.AnchorHi = new(ahx, ahy);
        r.Pivot = new(px, py);
        r.Offset = new(ox, oy, 0);
        r.ExtraSize = new(w, h);
        f.Frame();
        Assert.Equal(new UiBox(ex, ey, ew, eh), r.ScreenRect);
    }

    [Fact]
    public void Reference_size_scale_and_local_scale_map_to_pixels()
    {
        // A 1280 x 720 window over a 640 x 360 reference gives scale 2, so 100 x 50 units become
        // 200 x 100 pixels, centred at 640, 360.
        using var f = new UiFixture(new Vector2(640, 360));
        var o = new SceneObject("Box", f.R);
        var r = o.Add<UiRect>();
        r.ExtraSize = new(100, 50);
        f.Frame();
        Assert.Equal(2f, f.Root.Scale);
        Assert.Equal(new UiBox(540, 310, 200, 100), r.ScreenRect);

        // Local scale multiplies the root's scale and grows the box about its pivot in the middle:
        // 400 x 200 pixels from 640 - 200 = 440 and 360 - 100 = 260. The stretched child has to
        // inherit both factors.
        o.Xform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("Child", o).Add<UiRect>().Stretch();
        f.Frame();
        Assert.Equal(new UiBox(440, 260, 400, 200), r.ScreenRect);
        Assert.Equal(r.ScreenRect, child.ScreenRect);

        // Local units start at the pivot with y up. At 2 x 2 = 4 pixels a unit, 40 pixels right
        // and 20 up give (10, 5).
        Assert.True(r.ScreenToLocal(new Vector2(640 + 40, 360 - 20), out var local));
        Assert.Equal(new Vector2(10, 5), local);
    }

    [Fact]
    public void Size_changed_fires_once_per_change()
    {
        using var f = new UiFixture();
        var r = new SceneObject("Box", f.R).Add<UiRect>().Stretch();
        var sizes = new List<Vector2>();
        // Subscribed before the first frame, the handler must still hear nothing of the starting
        // 1280 x 720. Two frames follow the resize so that a repeated event would show in the
        // list.
        r.SizeChanged += x => sizes.Add(x.Rect.Size);
        f.Frame(2);
        f.Host.Window.GetType();
        ((NullWindow)f.Host.Window).Size = new Vector2(800, 600);
        f.Frame(2);
        Assert.Equal([new Vector2(800, 600)], sizes);
    }

    [Fact]
    public void Row_column_and_grid_place_children_in_sibling_order()
    {
        using var f = new UiFixture();
        var row = UiBuild.Node(f.R, "Row", 0, 0, 400, 40);
        var g = row.Add<UiLayoutGroup>();
        g.Kind = UiLayoutKind.Row;
        g.Spacing = 10;
        g.Padding = new Vector4(5, 0, 0, 0);
        // Without expansion the children keep their widths, so each x is the last one plus its
        // width and the spacing: 5, then 5 + 100 + 10 = 115, then 115 + 50 + 10 = 175. The size
        // hint's 50 overrides the middle child's own 100.
        g.ExpandAlong = false;
        var kids = Enumerable.Range(0, 3).Select(i => UiBuild.Node(row, $"c{i}", 0, 0, 100, 20).Get<UiRect>()!).ToList();
        kids[1].Object.Add<UiSizeHint>().PreferredWidth = 50;
        f.Frame();
        Assert.Equal([5f, 115f, 175f], kids.Select(k => k.ScreenRect.X));
        Assert.Equal(50f, kids[1].ScreenRect.W);

        var grid = UiBuild.Node(f.R, "Grid", 0, 100, 230, 400);
        var gg = grid.Add<UiLayoutGroup>();
        gg.Kind = UiLayoutKind.Grid;
        // The cell size replaces the children's own 1 x 1. The fourth cell starts at 3 x (50 + 10)
        // = 180, and the second row at 100 + 30 + 5 = 135.
        gg.CellSize = new Vector2(50, 30);
        gg.Spacing = 10;
        gg.RowSpacing = 5;
        var cells = Enumerable.Range(0, 5).Select(i => UiBuild.Node(grid, $"g{i}", 0, 0, 1, 1).Get<UiRect>()!).ToList();
        f.Frame();
        // 230 wide fits exactly 4 columns of 50 with 10 between; the fifth cell starts the second row.
        Assert.Equal(new UiBox(180, 100, 50, 30), cells[3].ScreenRect);
        Assert.Equal(new UiBox(0, 135, 50, 30), cells[4].ScreenRect);

        var col = UiBuild.Node(f.R, "Col", 600, 0, 200, 10);
        var cg = col.Add<UiLayoutGroup>();
        cg.Kind = UiLayoutKind.Column;
        cg.StretchAcross = true;
        // The column starts 10 high and must grow to its content: three rows of 30 and two gaps of
        // 4 make 98. Stretching across widens each 10-wide row to the column's 200.
        cg.FitContent = true;
        cg.Spacing = 4;
        for (var i = 0; i < 3; i++) UiBuild.Node(col, $"r{i}", 0, 0, 10, 30);
        f.Frame();
        Assert.Equal(98f, col.Get<UiRect>()!.ScreenRect.H);
        Assert.Equal(200f, col.Xform.Child(2).Object.Get<UiRect>()!.ScreenRect.W);
    }

    /// <summary>
    /// The parent covers 400 x 300 from (100, 100). Fitting ratio 2 gives 400 x 200, centred at y
    /// 100 + 50 = 150; enveloping at ratio 1 needs 400 x 400 to cover the width, so it overhangs by
    /// 50 above and below.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 100f, 150f, 400f, 200f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 100f, 50f, 400f, 400f)]
    // Placed from the top-left (pivot at the top-left), so the top and left edges stay.
    [InlineData(AspectMode.WidthControlsHeight, 4f, 150f, 200f, 400f, 100f)]
    [InlineData(AspectMode.HeightControlsWidth, 0.5f, 100f, 200f, 100f, 200f)]
    public void Aspect_fitter_keeps_the_ratio(AspectMode mode, float ratio, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var parent = UiBuild.Node(f.R, "Parent", 100, 100, 400, 300);
        var child = new SceneObject("Child", parent);
        var r = child.Add<UiRect>();
        r.Place(50, 100, 400, 200);
        // This case starts 300 wide, so the expected width of 200 x 0.5 = 100 can only come from
        // the height.
        if (mode == AspectMode.HeightControlsWidth) r.Place(0, 100, 300, 200);
        var fit = child.Add<UiAspectFitter>();
        fit.Mode = mode;
        fit.Ratio = ratio;
        f.Frame();
        Assert.Equal(new UiBox(x, y, w, h), r.ScreenRect);
    }
}

/// <summary>
/// Covers roots whose rectangles also have a place in the 3D world, on a plane in front of a
/// camera.
/// </summary>
public class UiWorldRootTests
{
    [Theory]
    // camera yaw (degrees), plane distance asked -> distance used (a distance inside the near clip moves past it)
    [InlineData(0, 100, 100)]
    [InlineData(30, 5, 5)]
    [InlineData(0, 0.01f, 0.1001f)]
    public void A_camera_space_root_lies_on_its_cameras_plane_and_projects_onto_its_pixels(float yaw, float distance, float used)
    {
        using var host = new TestHost();
        var cam = new SceneObject("Camera").Add<Camera>();
        // The camera stands off the origin, so a plane that ignored the camera's position would
        // fail even at yaw 0.
        cam.Xform.Position = new Vector3(2, 1, -3);
        cam.Xform.LocalEuler = new Vector3(0, yaw, 0);
        var root = UiBuild.Root("Hud");
        root.Mode = UiRootMode.CameraSpace;
        root.Camera = cam;
        root.PlaneDistance = distance;
        var panel = UiBuild.Panel(root.Object, "Panel", 100, 50, 300, 200, Color.White);
        host.StepFrames(2);

        var plane = panel.RectNode.PlaneCorners!;
        var screen = panel.RectNode.WorldCorners;
        for (var i = 0; i < 4; i++)
        {
            // Projecting each world corner back through the camera must land on the pixel corner
            // that layout gave it, to one decimal. The dot product measures depth along the view
            // direction, which is equal for all four corners, unlike their straight distance from
            // the camera.
            var back = cam.WorldToScreen(plane[i]);
            Assert.Equal(screen[i].X, back.X, 1);
            Assert.Equal(screen[i].Y, back.Y, 1);
            Assert.Equal(used, Vector3.Dot(plane[i] - cam.Xform.Position, cam.Xform.Forward), 2);
        }
        // The middle of the screen lies on the view axis, so its plane point is straight ahead at
        // the used distance.
        var centre = root.PlanePoint(new Vector2(640, 360))!.Value;
        Assert.True(Vector3.Distance(cam.Xform.Position + cam.Xform.Forward * used, centre) < 1e-3f);
    }

    [Fact]
    public void Only_camera_space_roots_with_a_camera_have_a_plane()
    {
        using var host = new TestHost();
        var root = UiBuild.Root("Hud");
        var panel = UiBuild.Panel(root.Object, "Panel", 0, 0, 10, 10, Color.White);
        host.StepFrames(1);
        Assert.Null(panel.RectNode.PlaneCorners);
        // Camera space alone is not enough: with no camera set, asking for a plane point gives
        // null.
        root.Mode = UiRootMode.CameraSpace;
        Assert.Null(root.PlanePoint(Vector2.Zero));
    }
}
