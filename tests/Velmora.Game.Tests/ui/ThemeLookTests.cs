using System.Numerics;
using System.Text;
using Qel.Adventure.HumanInteraction;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;
using Velmora.VisualTests.Gallery;

namespace Velmora.Game.Tests.Ui;

/// <summary>
/// The themed screens read well for a child: every piece of text stands out from what is drawn
/// beneath it by at least 4.5:1, and everything to press is at least 48 px tall at the reference
/// resolution. Both are read from the real draw list of each gallery scene, headless.
/// </summary>
public sealed class ThemeLookTests : VornTestBase
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var n in GameWidgetScenes.Names.Concat(PopupScenes.Names).Concat(ShellScenes.Names)) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_stands_out_from_its_background_and_every_target_is_a_finger_tall(string scene)
    {
        Build(scene);
        Host.StepFrames(90);
        var list = Host.Ui.DrawList;
        var low = new List<string>();
        var checkedRuns = 0;
        for (var i = 0; i < list.Commands.Count; i++)
        {
            var c = list.Commands[i];
            if (c.Kind != UiDrawKind.Glyphs || c.Font is not { } font) continue;
            var text = new StringBuilder();
            var worst = float.MaxValue;
            (Color Fg, Color Bg) worstPair = default;
            for (var g = c.First; g < c.First + c.Count; g++)
            {
                var glyph = list.Glyphs[g];
                if (glyph.Codepoint == ' ' || glyph.Color.A < 0.05f) continue;
                // A point in the body of the letter: a little above the baseline.
                var at = glyph.Position + new Vector2(glyph.Size * 0.25f, glyph.Size * (font.Ascent - 0.3f));
                if (!c.Clip.Contains(at)) continue;
                text.Append(char.ConvertFromUtf32(glyph.Codepoint));
                var bg = Beneath(list, i, at);
                var fg = Over(bg, glyph.Color);
                var contrast = UiTheme.Contrast(fg, bg);
                if (contrast < worst) (worst, worstPair) = (contrast, (fg, bg));
            }
            if (text.Length == 0) continue;
            checkedRuns++;
            if (worst < 4.5f) low.Add($"\"{text}\" {worst:0.00}:1 ({worstPair.Fg} on {worstPair.Bg})");
        }
        Assert.True(checkedRuns > 0, "no text was drawn");
        Assert.True(low.Count == 0, $"{scene}: text below 4.5:1:\n" + string.Join("\n", low));

        // The test window is the reference size, so screen pixels are reference units.
        Assert.Equal(new Vector2(1280, 720), Host.ScreenSize);
        var small = new HashSet<string>();
        var targets = 0;
        foreach (var root in Host.Ui.Roots)
            foreach (var target in Targets(root.Object))
            {
                targets++;
                var h = target.Object.Get<UiRect>()!.ScreenRect.H;
                if (h < UiTheme.Current.MinTarget - 0.01f) small.Add($"{target.Object.Name} ({target.GetType().Name}) is {h:0.#} tall");
            }
        Assert.True(targets > 0 || scene is "loading" or "timers", $"{scene}: nothing to press was found");
        Assert.True(small.Count == 0, $"{scene}: targets under 48:\n" + string.Join("\n", small));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_root_fits_its_whole_reference_layout_in_any_window()
    {
        var root = UiBuild.Root("Fit");
        Assert.Equal(0.75f, root.ScaleFor(new Vector2(960, 600)), 4);
        Assert.Equal(1f, root.ScaleFor(new Vector2(1280, 720)), 4);
        Assert.Equal(1.5f, root.ScaleFor(new Vector2(1920, 1080)), 4);
        // The blend of old stays on request; half-way it cuts the reference's right edge off at 960 x 600.
        root.ScaleRule = UiScaleRule.Blend;
        Assert.True(root.ScaleFor(new Vector2(960, 600)) * 1280 > 960);
    }

    [Fact]
    public void The_default_text_face_is_the_shipped_family_with_bold_and_italic_in_their_own_faces()
    {
        var label = UiBuild.Label(UiBuild.Root("Faces").Object, "a <b>b</b> <i>c</i>", 0, 0, 400, 40);
        Host.StepFrames(2);
        var family = label.Family;
        Assert.Same(Host.Ui.DefaultFamily, family);
        Assert.EndsWith("Andika-Regular.ttf", family.Regular.SourcePath, StringComparison.Ordinal);
        var faces = Host.Ui.DrawList.Commands.Where(c => c.Kind == UiDrawKind.Glyphs).Select(c => Path.GetFileName(c.Font!.SourcePath)).ToList();
        Assert.Equal(["Andika-Regular.ttf", "Andika-Bold.ttf", "Andika-Italic.ttf"], faces);
    }

    // The scenes make process-wide hubs (popups, the gateway, the avatar's input): all of it goes
    // before the host does, so the next scene starts from nothing.
    protected override void Cleanup()
    {
        // The slots scene shares its drag root by name; a dead one left in front would hide the next test's.
        while (SharedObjectManager.GetSharedObject<UiRect>(DragRoot) is { } dragRoot) SharedObjectManager.RemoveSharedObject(DragRoot, dragRoot);
        foreach (var root in Host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        foreach (var scene in Host.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
        CharacterInput.Of(Host).Reset();
    }

    private const string DragRoot = "DragRoot";

    private void Build(string scene)
    {
        if (GameWidgetScenes.Names.Contains(scene)) GameWidgetScenes.Build(scene, Host);
        else if (PopupScenes.Names.Contains(scene)) PopupScenes.Build(scene);
        else ShellScenes.Build(scene);
    }

    // Things a pointer presses: the engine's widgets and the game's pointer components with a hit area.
    private static IEnumerable<Component> Targets(SceneObject root)
    {
        foreach (var s in root.FindAllInChildren<UiSelectable>())
            if (s.IsEnabledInTree && s.IsInteractable) yield return s;
        foreach (var d in root.FindAllInChildren<DragAndClickBase>())
            if (d.IsEnabledInTree && d.Object.Get<UiGraphic>() is { HitTarget: true }) yield return d;
    }

    // What the pixel at `at` shows before command `upTo`: every fill under it composited in draw order.
    private static Color Beneath(UiDrawList list, int upTo, Vector2 at)
    {
        var color = Color.Black;
        for (var i = 0; i < upTo; i++)
        {
            var c = list.Commands[i];
            if (!c.Clip.Contains(at)) continue;
            switch (c.Kind)
            {
                case UiDrawKind.Quad:
                    if (UiBox.FromCorners(Vector2.Min(c.P0, c.P2), Vector2.Max(c.P0, c.P2)) is var box && box.Contains(at))
                        color = Over(color, Bilinear(box, at, c.C0, c.C1, c.C2, c.C3));
                    break;
                case UiDrawKind.Triangles when UiProcedural.IsRounded(c.Material):
                    for (var k = c.First; k + 5 < c.First + c.Count; k += UiProcedural.VerticesPerQuad)
                    {
                        var (lb, lt, rt, rb) = (list.Vertices[k], list.Vertices[k + 1], list.Vertices[k + 2], list.Vertices[k + 4]);
                        // Rings (focus, outlines) cover only their band, never the middle where text sits.
                        if (!UiProcedural.IsZero(lb.Channel1.W)) continue;
                        var quad = UiBox.FromCorners(Vector2.Min(lb.Position, rt.Position), Vector2.Max(lb.Position, rt.Position));
                        if (quad.Contains(at)) color = Over(color, Bilinear(quad, at, lt.Color, rt.Color, rb.Color, lb.Color));
                    }
                    break;
                case UiDrawKind.Triangles:
                    for (var k = c.First; k + 2 < c.First + c.Count; k += 3)
                        if (InTriangle(at, list.Vertices[k].Position, list.Vertices[k + 1].Position, list.Vertices[k + 2].Position))
                            color = Over(color, list.Vertices[k].Color);
                    break;
            }
        }
        return color;
    }

    // Corner colours top-left, top-right, bottom-right, bottom-left over a screen box (y down).
    private static Color Bilinear(UiBox box, Vector2 at, Color tl, Color tr, Color br, Color bl)
    {
        var u = box.W > 0 ? Math.Clamp((at.X - box.X) / box.W, 0, 1) : 0;
        var v = box.H > 0 ? Math.Clamp((at.Y - box.Y) / box.H, 0, 1) : 0;
        return Color.Lerp(Color.Lerp(tl, tr, u), Color.Lerp(bl, br, u), v);
    }

    private static Color Over(Color under, Color over)
    {
        var a = Math.Clamp(over.A, 0, 1);
        return new Color(under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a, under.B + (over.B - under.B) * a);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 x, Vector2 y) => (x.X - o.X) * (y.Y - o.Y) - (x.Y - o.Y) * (y.X - o.X);
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}
