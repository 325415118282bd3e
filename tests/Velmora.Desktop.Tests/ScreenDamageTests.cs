using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// What a frame changes from the one before, headless: the squares a changed command of the screen's
/// lists covers where it was and where it is, and the frames that must be drawn whole.
/// </summary>
public sealed class ScreenDamageTests
{
    private const int W = 320, H = 160;
    private static readonly Velmora.Engine.Raylib.UI.UiLayerCache.GlyphPlace NoGlyphs = (in UiDrawCommand _, in UiGlyph _) => null;
    private static readonly HashSet<Texture> NoTargets = new(ReferenceEqualityComparer.Instance);

    private static bool Find(ScreenDamage damage, UiDrawList list, RenderFrame? frame = null, int w = W, int h = H, bool eligible = true) =>
        damage.Find(frame ?? new RenderFrame(), null, [list], null, NoTargets, NoGlyphs, w, h, eligible);

    // The screen's list is the same one frame after frame, built anew each time.
    private readonly UiDrawList _list = new();

    // Two panels; the second one at x.
    private UiDrawList Panels(float x, float width = 20)
    {
        var list = _list;
        list.Clear();
        list.Quad(new UiBox(10, 10, 40, 40), Color.White);
        list.Quad(new UiBox(x, 100, width, 20), Color.White);
        return list;
    }

    [Fact]
    public void A_moved_panel_draws_again_where_it_was_and_where_it_is_and_nothing_else()
    {
        var damage = new ScreenDamage();
        Assert.False(Find(damage, Panels(100)));
        Assert.True(Find(damage, Panels(100)));
        Assert.Empty(damage.Rects);

        Assert.True(Find(damage, Panels(200)));
        bool Covered(int x, int y) => damage.Rects.Any(r => x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1);
        Assert.True(Covered(110, 110), "where the panel was");
        Assert.True(Covered(210, 110), "where it is");
        Assert.False(Covered(20, 20), "the panel that stood still");
        Assert.False(Covered(160, 110), "between the two");
        // Whole squares, none overlapping.
        foreach (var r in damage.Rects)
        {
            Assert.True(r.X0 % ScreenDamage.Tile == 0 && r.Y0 % ScreenDamage.Tile == 0, r.ToString());
            Assert.DoesNotContain(damage.Rects, o => o != r && o.Overlaps(r));
        }
    }

    [Fact]
    public void A_list_that_grows_or_shrinks_draws_again_only_what_came_or_went()
    {
        var damage = new ScreenDamage();
        Find(damage, Panels(100));
        Find(damage, Panels(100));
        var grown = Panels(100);
        grown.Quad(new UiBox(250, 20, 10, 10), Color.White);
        Assert.True(Find(damage, grown));
        Assert.Contains(damage.Rects, r => r.X0 <= 250 && r.X1 >= 260 && r.Y0 <= 20 && r.Y1 >= 30);
        Assert.DoesNotContain(damage.Rects, r => r.X0 <= 100 && r.X1 > 100 && r.Y0 <= 100 && r.Y1 > 100);

        Assert.True(Find(damage, Panels(100)));
        Assert.Contains(damage.Rects, r => r.X0 <= 250 && r.X1 >= 260 && r.Y0 <= 20 && r.Y1 >= 30);
    }

    // Names that come and go over the players at the list's start, a still panel after them and a
    // needle that turns at its end (the busy town's interface): the panel changes no pixel.
    private UiDrawList NamesPanelNeedle(bool name, float needle, Color panel)
    {
        var list = _list;
        list.Clear();
        if (name) list.Quad(new UiBox(10, 10, 40, 20), Color.White);
        list.Quad(new UiBox(100, 60, 60, 40), panel);
        list.Quad(new UiBox(needle, 130, 10, 10), Color.White);
        return list;
    }

    [Fact]
    public void Behind_a_name_that_comes_or_goes_a_still_panel_before_a_moving_needle_is_not_drawn_again()
    {
        var damage = new ScreenDamage();
        bool Covered(int x, int y) => damage.Rects.Any(r => x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1);
        Find(damage, NamesPanelNeedle(true, 200, Color.White));
        Find(damage, NamesPanelNeedle(true, 200, Color.White));

        Assert.True(Find(damage, NamesPanelNeedle(false, 260, Color.White)));
        Assert.True(Covered(20, 20), "where the name that went was");
        Assert.True(Covered(205, 135) && Covered(265, 135), "where the needle was and is");
        Assert.False(Covered(130, 80), "the still panel");

        Assert.True(Find(damage, NamesPanelNeedle(true, 200, Color.White)));
        Assert.True(Covered(20, 20), "where the name came");
        Assert.False(Covered(130, 80), "the still panel");

        // A panel that changed as the name went is drawn again.
        Assert.True(Find(damage, NamesPanelNeedle(false, 260, new Color(1, 0, 0))));
        Assert.True(Covered(130, 80), "the changed panel");
    }

    public static TheoryData<string, Action<RenderFrame>?, int, int, bool> WholeFrames => new()
    {
        { "the window cannot be drawn in part", null, W, H, false },
        { "the window changed size", null, W + 16, H, true },
        { "the clear colour changed", f => f.Background = Color.White, W, H, true },
        { "a shader's global changed", f => f.Settings.SetGlobalFloat("_Clip", 2f), W, H, true },
    };

    [Theory]
    [MemberData(nameof(WholeFrames))]
    public void A_change_to_the_whole_picture_draws_it_whole(string why, Action<RenderFrame>? change, int w, int h, bool eligible)
    {
        var damage = new ScreenDamage();
        var frame = new RenderFrame();
        frame.Settings.SetGlobalFloat("_Clip", 1f);
        Find(damage, Panels(100), frame);
        Assert.True(Find(damage, Panels(100), frame), "a frame like the one before");
        change?.Invoke(frame);
        Assert.False(Find(damage, Panels(100), frame, w, h, eligible), why);
        // And the one after it, unchanged again, in part.
        Assert.True(Find(damage, Panels(100), frame, w, h), why + ", the frame after");
    }

    [Fact]
    public void Most_of_the_window_changed_is_drawn_whole_and_now_and_then_a_still_one_too()
    {
        var damage = new ScreenDamage();
        Find(damage, Panels(100));
        Assert.True(Find(damage, Panels(100)));
        UiDrawList Cover()
        {
            _list.Clear();
            _list.Quad(new UiBox(0, 0, W, H * 0.6f), Color.White);
            return _list;
        }
        Assert.False(Find(damage, Cover()), "a panel over more than half of the window, come at once");
        Assert.Equal(ScreenDamage.WholeBecause.Changed, damage.Why);

        var frames = 0;
        while (Find(damage, Cover()) && frames < 10 * ScreenDamage.WholeEvery) frames++;
        Assert.Equal(ScreenDamage.WholeEvery - 1, frames);
        Assert.Equal(ScreenDamage.WholeBecause.Due, damage.Why);
    }

    [Fact]
    public void Rectangles_far_apart_go_in_a_few_groups_and_near_ones_in_one()
    {
        // Ten squares scattered along a diagonal, and two side by side.
        var rects = Enumerable.Range(0, 10).Select(i => new ScreenDamage.Box(i * 120, i * 60, i * 120 + 16, i * 60 + 16)).ToList();
        var groups = new List<ScreenDamage.Box>();
        ScreenDamage.Group(rects, groups);
        Assert.InRange(groups.Count, 1, ScreenDamage.MaxGroups);
        Assert.All(rects, r => Assert.Contains(groups, g => g.X0 <= r.X0 && g.Y0 <= r.Y0 && g.X1 >= r.X1 && g.Y1 >= r.Y1));

        ScreenDamage.Group([new(0, 0, 16, 16), new(16, 0, 32, 16), new(600, 600, 616, 616)], groups);
        Assert.Equal([new ScreenDamage.Box(0, 0, 32, 16), new ScreenDamage.Box(600, 600, 616, 616)], groups);
    }

    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        // name, box centre and half size in the world, whether its screen box is all of the window
        { "in front of the camera", new Vector3(0, 0, 10), new Vector3(1), false },
        { "across the camera's plane", new Vector3(0, 0, 0), new Vector3(1), true },
        { "behind the camera", new Vector3(0, 0, -10), new Vector3(1), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_of_the_world_covers_its_corners_on_the_screen_or_all_of_it_when_the_camera_is_in_its_way(string where, Vector3 centre, Vector3 half, bool all)
    {
        // Looking along +Z (the view flips it to OpenGL's -Z), 90 degrees across.
        var view = Matrix4x4.CreateScale(1, 1, -1);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, (float)W / H, 0.1f, 100f);
        var box = ScreenDamage.ScreenBox(new Bounds(centre, half), view * projection, W, H);
        if (all)
        {
            Assert.True(box == new ScreenDamage.Box(0, 0, W, H), where + ": " + box);
            return;
        }
        // Its nearest face, 9 away, reaches a ninth of the half-height and half that of the twice as
        // wide half-width: about 9 pixels each way from the middle, and the margin.
        Assert.True(box.X0 is > W / 2 - 14 and < W / 2 - 8 && box.X1 is > W / 2 + 8 and < W / 2 + 14, where + ": " + box);
        Assert.True(box.Y0 is > H / 2 - 14 and < H / 2 - 8 && box.Y1 is > H / 2 + 8 and < H / 2 + 14, where + ": " + box);
    }
    [Fact]
    public void A_bent_figure_marks_about_its_bent_corners_not_its_whole_box_swung_round_each_joint()
    {
        using var host = new TestHost();
        new SceneObject("Camera").Add<Camera>().Xform.Position = new Vector3(0, 1, -6);
        // A bar up the Y axis on two bones, the upper one turned a quarter about Z at the joint (0, 1):
        // the bar's top swings to -X, while the lower half stands where it was.
        var root = new SceneObject("Arm");
        var rig = Rig.Build(root, [new BoneSpec("Lower", null, Vector3.Zero), new BoneSpec("Upper", "Lower", new Vector3(0, 1, 0))]);
        Vector3[] positions = [new(-0.1f, 0, 0), new(0.1f, 0, 0), new(-0.1f, 1, 0), new(0.1f, 1, 0), new(-0.1f, 2, 0), new(0.1f, 2, 0)];
        var mesh = new Mesh("bar", positions, [.. positions.Select(_ => -Vector3.UnitZ)], new Vector2[6], [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4]);
        mesh.Skin = MeshSkin.Bind(root.Xform, rig.Bones,
            [BoneWeights.One(0), BoneWeights.One(0), BoneWeights.Two(0, 1, 0.5f), BoneWeights.Two(0, 1, 0.5f), BoneWeights.One(1), BoneWeights.One(1)]);
        var view = root.Add<SkinnedMeshView>();
        view.Mesh = mesh;
        view.Rebind(root.Xform);
        rig["Upper"].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        root.Xform.Position = new Vector3(0, 0, 5);
        host.Step();
        var draw = Assert.Single(host.NullRenderer.LastMeshes);
        Assert.NotNull(draw.Bones);

        // Looking along +Z from the origin, 90 degrees across, on a window of 320 by 320.
        const int size = 320;
        var toClip = Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1, 0.1f, 100f);
        var box = ScreenDamage.DrawBox(draw, toClip, size, size);
        var bent = new Vector3[positions.Length];
        view.SkinVertices(bent, new Vector3[positions.Length]);
        var corners = ScreenDamage.ScreenBox(Bounds.FromMinMax(bent.Aggregate(Vector3.Min), bent.Aggregate(Vector3.Max)), toClip, size, size);
        Assert.True(box.X0 <= corners.X0 && box.Y0 <= corners.Y0 && box.X1 >= corners.X1 && box.Y1 >= corners.Y1, $"{box} holds the bent bar's {corners}");
        // The whole bar's box turned with the upper bone would reach 0.9 m to the bar's right (about
        // 29 pixels at 5 m); the lower bone's own box ends a tenth of a metre off the middle.
        Assert.True(box.X1 <= size / 2 + 0.1f / 5 * size / 2 + 4, $"{box} reaches no farther right than the lower half's edge");
    }

    public static TheoryData<string, int, int, int> SharedDraws => new()
    {
        // what stands still behind the two moving cubes, its rings and segments, the groups drawn
        { "nothing", 0, 0, 2 },
        { "a few triangles", 2, 4, 2 },
        { "thousands of triangles", 48, 96, 1 },
    };

    [Theory]
    [MemberData(nameof(SharedDraws))]
    public void Far_apart_changes_are_drawn_in_one_group_when_what_they_share_costs_more_than_the_pixels_between(string behind, int rings, int segments, int groups)
    {
        using var host = new TestHost();
        new SceneObject("Camera").Add<Camera>();
        MeshView Put(string name, Mesh mesh, Vector3 at, Vector3 scale)
        {
            var o = new SceneObject(name);
            o.Xform.Position = at;
            o.Xform.LocalScale = scale;
            var v = o.Add<MeshView>();
            v.Mesh = mesh;
            return v;
        }
        // Two small cubes in opposite corners of the view, and behind them one wide shape reaching both.
        var left = Put("Left", Primitives.Cube, new Vector3(-3, 1.5f, 5), new Vector3(0.3f));
        var right = Put("Right", Primitives.Cube, new Vector3(3, -1.5f, 5), new Vector3(0.3f));
        if (rings > 0) Put("Behind", Primitives.CreateSphere(rings, segments), new Vector3(0, 0, 7), new Vector3(9, 4, 0.2f));

        var damage = new ScreenDamage();
        var (w, h) = ((int)host.ScreenSize.X, (int)host.ScreenSize.Y);
        bool Step()
        {
            host.Step();
            var frame = host.Render.Frame;
            return damage.Find(frame, frame.Passes[0], [frame.Screen], null, NoTargets, NoGlyphs, w, h, eligible: true);
        }
        Step();
        Assert.True(Step(), behind + ": a still frame");
        left.Object.Xform.Position += new Vector3(0.05f, 0, 0);
        right.Object.Xform.Position -= new Vector3(0.05f, 0, 0);
        Assert.True(Step(), behind + ": drawn in part");
        Assert.True(damage.Groups.Count == groups, $"{behind}: {string.Join(", ", damage.Groups)}");
        Assert.All(damage.Rects, r => Assert.Contains(damage.Groups, g => g.X0 <= r.X0 && g.Y0 <= r.Y0 && g.X1 >= r.X1 && g.Y1 >= r.Y1));
    }
}
