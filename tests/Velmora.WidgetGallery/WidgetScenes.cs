/*
 * Builds widget trees that the gallery shows by name. Build picks a builder by its name; four of
 * them stand here and the others in BoardScenes, PhysicsScenes and EffectScenes. Each builder here
 * makes a UiRoot, hangs panels, labels and controls under its object at positions relative to
 * their parent, and returns the root. OpenDropdown starts from Form and changes its state, so a
 * change to Form shows in both scenes. Gallery also sets the host's focus, so it needs a current
 * engine context.
 */
using System.Numerics;
using Velmora.Engine.Text;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Engine.UI.Gallery;

/// <summary>
/// Small widget scenes for looking at the toolkit: the same builders run in the window (the visual
/// test browser) and headless under the unit tests and the benchmark.
/// </summary>
public static class WidgetScenes
{
    /// <summary>
    /// These names are kept by hand in step with the arms of Build. A name only here makes Build
    /// throw, and an arm only there works but is missing from this list and from the error message.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["gallery", "form", "scroll", "dropdown", "world", "physics", "physics-wireframe", "skinned-walk", "particles-trail", "render-texture", "navigation"];

    /// <summary>Builds a scene by name in the current host; returns its root.</summary>
    public static UiRoot Build(string name) => name switch
    {
        "gallery" => Gallery(),
        "form" => Form(),
        "scroll" => ScrollOnly(),
        "dropdown" => OpenDropdown(),
        "world" => BoardScenes.World(),
        "physics" => PhysicsScenes.Course(),
        "physics-wireframe" => PhysicsScenes.CourseWireframe(),
        "skinned-walk" => EffectScenes.SkinnedWalk(),
        "particles-trail" => EffectScenes.ParticlesAndTrail(),
        "render-texture" => EffectScenes.RenderTexturePanel(),
        "navigation" => EffectScenes.Navigation(),
        _ => throw new ArgumentException($"No widget scene \"{name}\"; known: {string.Join(", ", Names)}."),
    };

    /// <summary>About two hundred widgets: a form with a focused field, a clipped scroll list, a grid, fills and effects.</summary>
    public static UiRoot Gallery()
    {
        var root = Root("Gallery");
        var o = root.Object;
        var bg = new SceneObject("Background", o);
        bg.Add<UiRect>().Stretch();
        bg.Add<UiImage>().Color = new Color(0.90f, 0.92f, 0.95f);

        var title = Label(o, "Widget gallery  <color=#3366CC>blue</color>, <size=150%>large</size>, <b>bold</b>, <i>italic</i> and <color=#CC3333>red</color> text", 20, 12, 900, 40, 26);
        title.Wrap = false;

        // Form column.
        var form = Panel(o, "Form", 20, 60, 380, 640, Paper).Object;
        // Positions inside the form count from the form's own corner: 16 + 348 leaves a margin of
        // 16 on the right of its 380 units.
        Label(form, "Sign in", 16, 10, 348, 30, 22);
        // Rows of the theme's 48-unit targets, 4 apart.
        var name = Field(form, "Name", 16, 40, 348, kind: TextFieldKind.Name);
        name.SetTextSilently("Ada Lovelace");
        var pass = Field(form, "Password", 16, 92, 348, kind: TextFieldKind.Password);
        pass.SetTextSilently("secret42");
        Field(form, "Email", 16, 144, 348, kind: TextFieldKind.Email);
        // PIN and Age share one row: 16 + 168 ends at 184, a gap of 12 follows, and 196 + 168 ends
        // at 364 like the full-width fields.
        var pin = Field(form, "PIN", 16, 196, 168, kind: TextFieldKind.Pin);
        pin.CharLimit = 4;
        Field(form, "Age", 196, 196, 168, kind: TextFieldKind.Integer);
        var dd = Dropdown(form, 16, 248, 348, "Grade 3", "Grade 4", "Grade 5", "Grade 6");
        dd.SetValueSilently(1);
        // The remainder picks the column and the whole-number quotient the row: i = 3 lands at x
        // 192, y 348. Options 1 and 3 start switched on.
        for (var i = 0; i < 4; i++) Toggle(form, $"Option {i + 1}", 16 + i % 2 * 176, 300 + i / 2 * 48, i % 2 == 0);
        for (var i = 0; i < 2; i++) Slider(form, 16, 398 + i * 44, 348, 0.25f + i * 0.5f);
        var buttons = Node(form, "Buttons", 16, 496, 348, 48);
        var row = buttons.Add<UiLayoutGroup>();
        row.Kind = UiLayoutKind.Row;
        row.Spacing = 8;
        row.StretchAcross = true;
        foreach (var label in new[] { "Back", "Help", "Enter" })
        {
            // The layout group places the buttons, so x and y stay 0. Three widths of 100 and two
            // gaps of 8 take 316 of the 348 units, and the equal flexible widths share out the
            // other 32.
            var b = Button(buttons, label, 0, 0, 100, 48);
            b.Object.Add<UiSizeHint>().FlexibleWidth = 1;
        }
        var para = Label(form, "Wrapped text: the quick brown fox jumps over the lazy dog, and keeps on running until the line runs out of room.", 16, 552, 348, 84, 17, TextAlign.TopLeft);
        para.Wrap = true;

        // Scroll list: forty rows, most of them clipped away.
        var scroll = Scroll(o, 420, 60, 300, 400);
        for (var i = 0; i < 40; i++)
        {
            var b = Button(scroll.Content!.Object, $"Row {i + 1}", 0, 0, 280, 48, i % 2 == 0 ? new Color(0.85f, 0.89f, 0.97f) : new Color(0.95f, 0.95f, 0.98f));
            // The row's height goes in as a size hint because the scroll content arranges its
            // children. Forty rows of 48 come to at least 1920 units against a frame 400 high.
            b.Object.GetOrAdd<UiSizeHint>().PreferredHeight = 48;
        }
        // This is a fraction of the scroll range, not a distance, so it is set after the rows that
        // give the content its height.
        scroll.VerticalNormalized = 0.85f;
        Label(o, "The list above clips to its frame.", 420, 466, 300, 28, 16);

        // Grid of tiles.
        var grid = Panel(o, "Grid", 740, 60, 520, 300, Paper).Object;
        var g = grid.Add<UiLayoutGroup>();
        g.Kind = UiLayoutKind.Grid;
        g.CellSize = new Vector2(56, 32);
        g.Spacing = 8;
        g.RowSpacing = 8;
        g.Padding = new Vector4(10, 10, 10, 10);
        // The padding leaves 500 units across, enough for 7 cells of 56 with gaps of 8 (440), but
        // not 8 (504). 48 tiles then need 7 rows, which with gaps and padding take 292 of the
        // panel's 300 units.
        for (var i = 0; i < 48; i++)
        {
            var tile = new SceneObject($"Tile {i}", grid);
            tile.Add<UiRect>();
            // Dividing by 47f, the last index, gives the first tile exactly the first colour and
            // the last tile exactly the second. A whole-number division would leave every tile but
            // the last at the first colour.
            tile.Add<UiImage>().Color = Color.Lerp(new Color(0.55f, 0.75f, 0.95f), new Color(0.95f, 0.7f, 0.55f), i / 47f);
            tile.Add<UiButton>();
            Caption(tile, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 16);
        }

        // Fills, gradient, skew, mesh.
        var fx = Panel(o, "Effects", 740, 376, 520, 324, Paper).Object;
        // Columns are 84 apart for shapes 70 wide, so the fourth ends at 338, short of the picture
        // at 360. The ratios run 0.25, 0.5, 0.75 and 1, which covers both partial fills and the
        // full one.
        for (var i = 0; i < 4; i++)
        {
            var radial = Panel(fx, $"Radial {i}", 16 + i * 84, 16, 70, 70, Accent);
            radial.Fill = UiFill.Radial;
            radial.FillRatio = 0.25f * (i + 1);
            var bar = Panel(fx, $"Bar {i}", 16 + i * 84, 100, 70, 14, new Color(0.3f, 0.7f, 0.4f));
            bar.Fill = UiFill.Bar;
            bar.FillRatio = 0.25f * (i + 1);
        }
        // A generated checker picture, kept at its 2:1 aspect inside a wider box.
        var pixels = new byte[16 * 8 * 4];
        for (var py = 0; py < 8; py++)
            for (var px = 0; px < 16; px++)
            {
                // Halving both coordinates makes each checker cell 2 by 2 pixels: pixel (3, 1)
                // gives 1 + 0, which is odd, so it is light.
                var dark = ((px / 2) + (py / 2)) % 2 == 0;
                // Rows lie one after another with four bytes a pixel, so pixel (3, 1) starts at
                // (16 + 3) * 4 = 76.
                var i = (py * 16 + px) * 4;
                pixels[i] = dark ? (byte)40 : (byte)250;
                pixels[i + 1] = dark ? (byte)120 : (byte)200;
                pixels[i + 2] = dark ? (byte)90 : (byte)60;
                pixels[i + 3] = 255;
            }
        var picture = Panel(fx, "Picture", 360, 16, 144, 98, Color.White);
        picture.Sprite = new Sprite(new Texture(16, 8, pixels));
        // At 2:1 the width is the limit here: a box of 144 by 98 holds a picture of 144 by 72. In
        // the grey box below, 24 high, the height is the limit and the picture is 48 by 24.
        picture.KeepAspect = true;
        var grey = Panel(fx, "Grey picture", 360, 100, 144, 24, Color.White);
        // Both panels use the same sprite, so one texture serves the two and only the material
        // differs.
        grey.Sprite = picture.Sprite;
        grey.KeepAspect = true;
        grey.Material = "Grayscale";

        var grad = Panel(fx, "Gradient", 16, 130, 200, 80, Color.White);
        var gr = grad.Object.Add<UiGradient>();
        gr.From = new Color(1f, 0.85f, 0.3f);
        gr.To = new Color(0.9f, 0.3f, 0.4f);
        Caption(grad.Object, "Gradient", 18).Color = Color.White;
        var skew = Panel(fx, "Skewed", 240, 130, 160, 80, new Color(0.35f, 0.5f, 0.9f));
        skew.Object.Add<UiSkew>().Amount = 30;
        Caption(skew.Object, "Skew", 18).Color = Color.White;
        var mesh = Node(fx, "Mesh", 420, 130, 80, 80).Add<UiMeshGraphic>();
        // Three vertices make one triangle, placed in the node's own 80 by 80 space, with a
        // different colour at each corner to show the blend between them.
        mesh.Mesh.Add(new UiVertex(new Vector2(0, 0), new Color(1, 0.3f, 0.3f), Vector2.Zero));
        mesh.Mesh.Add(new UiVertex(new Vector2(80, 0), new Color(0.3f, 1, 0.3f), Vector2.Zero));
        mesh.Mesh.Add(new UiVertex(new Vector2(40, 80), new Color(0.3f, 0.3f, 1), Vector2.Zero));
        var clipped = Panel(fx, "Clipped box", 16, 226, 484, 82, new Color(0.2f, 0.22f, 0.28f));
        clipped.Object.Add<UiClip>();
        // The label is 900 wide in a box of 484 and does not wrap, so it runs past the edge and
        // gives the clip something to cut.
        var big = Label(clipped.Object, "Clipped: this line is far too long for its dark box and is cut at the right edge cleanly", 10, 8, 900, 30, 22);
        big.Wrap = false;
        big.Color = Color.White;
        var small = Label(clipped.Object, "<color=#FFD966>Rich</color> <size=80%>small</size> text inside the clip", 10, 44, 460, 30, 18);
        small.Color = new Color(0.85f, 0.88f, 0.95f);

        // The name field has focus with its caret at the end.
        name.SelectAllOnFocus = false;
        // A steady caret keeps the picture the same whatever moment it is taken.
        name.CaretBlinks = false;
        // Focus comes after select-all is switched off, so that taking it does not select the
        // name, and before the caret is placed, so that the position set last is the one that
        // stays.
        EngineContext.Require().Ui.Focus.Set(name);
        name.Caret = name.Text.Length;
        return root;
    }

    /// <summary>
    /// A small form whose dropdown sits at y 148, close above the button at 210, so that an opened
    /// list has something to cover. OpenDropdown relies on a dropdown being in here.
    /// </summary>
    public static UiRoot Form()
    {
        var root = Root("Form");
        var o = root.Object;
        var bg = new SceneObject("Background", o);
        bg.Add<UiRect>().Stretch();
        bg.Add<UiImage>().Color = Paper;
        Field(o, "Name", 40, 40, 400, kind: TextFieldKind.Name);
        Field(o, "Password", 40, 94, 400, kind: TextFieldKind.Password);
        Dropdown(o, 40, 148, 400, "One", "Two", "Three");
        Button(o, "Enter", 40, 210, 160, 48);
        return root;
    }

    /// <summary>The form with its dropdown open over the button below it.</summary>
    public static UiRoot OpenDropdown()
    {
        var root = Form();
        // The dropdown is looked up by type, not by name. Without one in Form this line would fail
        // on null.
        root.Object.FindInChildren<UiDropdown>()!.Open();
        return root;
    }

    /// <summary>
    /// Thirty rows of 48 need at least 1440 units in a pane 300 high, so there is plenty to scroll.
    /// The rows are 380 wide in a pane of 400.
    /// </summary>
    public static UiRoot ScrollOnly()
    {
        var root = Root("Scroll");
        var pane = Scroll(root.Object, 40, 40, 400, 300);
        for (var i = 0; i < 30; i++) Button(pane.Content!.Object, $"Item {i + 1}", 0, 0, 380, 48).Object.Add<UiSizeHint>().PreferredHeight = 48;
        return root;
    }
}
