/*
 * Builds common UI pieces out of scene objects, with their components already wired together and
 * styled from the theme current at the moment of the call. Node makes an object with a placed rect
 * and Panel puts an image on it; the larger pieces start from one of these and hang their parts
 * beneath it. Widgets get their part references before their starting state, since that state is
 * shown through the parts. Nothing here restyles a piece afterwards, so a later theme change
 * reaches only pieces built after it.
 */
using System.Numerics;
using Velmora.Engine.Text;

namespace Velmora.Engine.UI;

/// <summary>Short constructors for common UI pieces (scenes built in code, tests, the widget gallery).</summary>
public static class UiBuild
{
    /// <summary>
    /// Looked up on each use and not kept, so the next piece built follows a replaced theme.
    /// </summary>
    private static UiTheme T => UiTheme.Current;

    public static Color Ink => T.Ink;

    public static Color Paper => T.Surface;

    public static Color Accent => T.Accent;

    public static UiRoot Root(string name = "UI", Vector2? reference = null, int order = 0)
    {
        var o = new SceneObject(name);
        var root = o.Add<UiRoot>();
        // The default is applied here because a Vector2 value cannot be a parameter's default.
        root.ReferenceSize = reference ?? new Vector2(1280, 720);
        root.DrawOrder = order;
        return root;
    }

    public static SceneObject Node(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Add<UiRect>().Place(x, y, w, h);
        return o;
    }

    /// <summary>A flat-coloured image; rounded to <paramref name="radius"/> when given.</summary>
    public static UiImage Panel(SceneObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var img = Node(parent, name, x, y, w, h).Add<UiImage>();
        img.Color = color;
        // A radius of zero or less leaves the image with the shape it was created with.
        if (radius > 0) img.Shape = T.Plain(radius);
        return img;
    }

    /// <summary>A raised card in the theme's look: rounded, with a soft shadow (and a border when given).</summary>
    public static UiImage Card(SceneObject parent, string name, float x, float y, float w, float h, Color? color = null, Color? border = null)
    {
        var img = Panel(parent, name, x, y, w, h, color ?? T.Surface);
        img.Shape = T.PanelShape(border);
        return img;
    }

    /// <summary>
    /// The object is named "Label" whatever its text, so several under one parent cannot be told
    /// apart by name. Wrapping stays at the label's own default, unlike in Caption, which turns it
    /// off.
    /// </summary>
    public static UiLabel Label(SceneObject parent, string text, float x, float y, float w, float h, float size = 20, TextAlign align = TextAlign.Left)
    {
        var l = Node(parent, "Label", x, y, w, h).Add<UiLabel>();
        l.Text = text;
        l.Size = size;
        l.Color = Ink;
        l.Align = align;
        return l;
    }

    /// <summary>A label filling its parent, inset from the edges.</summary>
    public static UiLabel Caption(SceneObject parent, string text, float size = 20, TextAlign align = TextAlign.Center, float inset = 6)
    {
        var o = new SceneObject("Text", parent);
        // Only the left and right sides are inset; the label keeps its parent's full height.
        o.Add<UiRect>().Insets(inset, 0, inset, 0);
        var l = o.Add<UiLabel>();
        l.Text = text;
        l.Size = size;
        l.Color = Ink;
        l.Align = align;
        l.Wrap = false;
        return l;
    }

    /// <summary>A rounded, bordered button; a light face with dark text unless <paramref name="color"/> says otherwise.</summary>
    public static UiButton Button(SceneObject parent, string text, float x, float y, float w, float h, Color? color = null)
    {
        var face = color ?? T.ButtonFace;
        var img = Panel(parent, "Button " + text, x, y, w, h, face);
        img.Shape = T.ButtonShape(face);
        var b = img.Object.Add<UiButton>();
        var caption = Caption(img.Object, text, T.TextSize);
        // Dark text on light faces, white on dark ones, whichever reads better.
        caption.Color = UiTheme.Contrast(face, T.Ink) >= UiTheme.Contrast(face, T.OnAccent) ? T.Ink : T.OnAccent;
        return b;
    }

    /// <summary>A checkbox with its label: a bordered box that fills with a ticked accent square when on.</summary>
    public static UiToggle Toggle(SceneObject parent, string text, float x, float y, bool on = false)
    {
        var height = T.MinTarget;
        var row = Node(parent, "Toggle " + text, x, y, 220, height);
        // A see-through image over the whole 220-unit row gives the pointer something to hit
        // beyond the small box.
        row.Add<UiImage>().Color = Color.Clear;
        var t = row.Add<UiToggle>();
        const float side = 32;
        // Centred in the row's height: a height of 48 puts the 32-unit box 8 units from the top.
        var box = Panel(row, "Box", 0, (height - side) / 2, side, side, T.Field);
        box.Shape = T.FieldShape(T.CheckRadius);
        var check = Panel(box.Object, "Check", 0, 0, side, side, T.Accent, T.CheckRadius);
        check.HitTarget = false;
        // The tick is a child of the accent square, so switching the square on or off takes the
        // tick with it.
        var tick = new SceneObject("Tick", check.Object);
        tick.Add<UiRect>().Insets(5, 5, 5, 5);
        tick.Add<UiTickMark>().Color = T.OnAccent;
        t.Checkmark = check;
        // Must follow the Checkmark assignment: it shows or hides that square, which would
        // otherwise stay visible on a toggle that starts off. Changed is not raised.
        t.SetSilently(on);
        // The text starts 44 units in, past the box and a 12-unit gap, which leaves it 176 of the
        // row's 220 units.
        Label(row, text, side + 12, 0, 220 - side - 12, height, T.TextSize * 0.9f, TextAlign.Left).Wrap = false;
        return t;
    }

    public static UiTextField Field(SceneObject parent, string placeholder, float x, float y, float w, float h = 48, TextFieldKind kind = TextFieldKind.Standard)
    {
        var bg = Panel(parent, "Field " + placeholder, x, y, w, h, T.Field);
        bg.Shape = T.FieldShape();
        bg.Object.Add<UiClip>();
        var f = bg.Object.Add<UiTextField>();
        f.Kind = kind;
        // The placeholder and the typed text are two captions with the same size and inset, so
        // typing appears just where the hint stood.
        var ph = Caption(bg.Object, placeholder, T.TextSize * 0.9f, TextAlign.Left, 12);
        ph.Color = T.InkSoft;
        ph.Object.Name = "Placeholder";
        var text = Caption(bg.Object, "", T.TextSize * 0.9f, TextAlign.Left, 12);
        f.Placeholder = ph;
        f.TextLabel = text;
        f.SetTextSilently("");
        return f;
    }

    /// <summary>A closed dropdown: a bordered field showing the choice, with a drawn arrow at its right.</summary>
    public static UiDropdown Dropdown(SceneObject parent, float x, float y, float w, params string[] options)
    {
        var h = T.MinTarget;
        var bg = Panel(parent, "Dropdown", x, y, w, h, T.Field);
        bg.Shape = T.FieldShape();
        var d = bg.Object.Add<UiDropdown>();
        d.Caption = Caption(bg.Object, "", T.TextSize * 0.9f, TextAlign.Left, 14);
        // Widens the right inset from 14 to 44: the arrow starts 40 units from the right edge, so
        // the text area ends 4 units before it.
        d.Caption.Object.Get<UiRect>()!.Insets(14, 0, 44, 0);
        var arrow = Node(bg.Object, "Arrow", w - 40, (h - 28) / 2, 28, 28);
        arrow.Add<UiArrowMark>().Color = T.Ink;
        // With no options given the dropdown is still built, but Open does nothing until some are
        // added.
        d.Add(options);
        return d;
    }

    /// <summary>A slider as tall as a finger: a rounded track, an accent fill up to the value and a round handle on it.</summary>
    public static UiSlider Slider(SceneObject parent, float x, float y, float w, float value = 0.5f)
    {
        var h = T.MinTarget;
        // The clear panel takes the full height, so the area to grab is much taller than the
        // 12-unit track drawn in its middle.
        var bg = Panel(parent, "Slider", x, y, w, h, Color.Clear);
        var s = bg.Object.Add<UiSlider>();
        const float track = 12;
        var trackImage = Panel(bg.Object, "Track", 0, (h - track) / 2, w, track, T.Page);
        trackImage.Shape = T.FieldShape(track / 2);
        // The track, fill and handle face all give up pointer hits, leaving them to the panel that
        // carries the slider.
        trackImage.HitTarget = false;
        var fill = new SceneObject("Fill", trackImage.Object);
        // The fill's rect spans the whole track; how much of it shows is set by FillRatio, not by
        // resizing the rect.
        fill.Add<UiRect>().Stretch();
        var img = fill.Add<UiImage>();
        img.Color = Accent;
        img.Fill = UiFill.Bar;
        img.Shape = T.Plain(track / 2);
        img.HitTarget = false;
        s.FillImage = img;
        const float knob = 30;
        var handle = new SceneObject("Handle", bg.Object);
        var hr = handle.Add<UiRect>();
        // A centred pivot puts the middle of the knob, not its edge, on the point where the handle
        // is placed.
        hr.Pivot = new Vector2(0.5f, 0.5f);
        hr.ExtraSize = new Vector2(knob, knob);
        var face = handle.Add<UiImage>();
        face.Color = T.Field;
        // Copies the theme's button shape and overrides three settings; a radius of half the
        // 30-unit knob makes it a circle.
        face.Shape = T.ButtonShape(T.Accent) with { Radius = knob / 2, BorderColor = T.Accent, Border = 3 };
        face.HitTarget = false;
        s.Handle = hr;
        s.Value = value;
        // Read after Value is assigned, so the bar starts at the given value.
        img.FillRatio = s.Normalized;
        return s;
    }

    /// <summary>A scroll pane with a column of content and a scrollbar; add rows to the returned pane's content.</summary>
    public static UiScrollPane Scroll(SceneObject parent, float x, float y, float w, float h, float spacing = 4)
    {
        var frame = Node(parent, "Scroll Frame", x, y, w, h);
        var border = frame.Add<UiImage>();
        border.Color = T.Field;
        border.Shape = T.FieldShape();
        border.HitTarget = false;
        const float bar = 10;
        // For a width of 300 the view spans 4 to 280 and the scrollbar below spans 284 to 294, so
        // the two never overlap.
        var view = Panel(frame, "Scroll", 4, 4, w - bar - 14, h - 8, T.Field);
        var pane = view.Object.Add<UiScrollPane>();
        var content = new SceneObject("Content", view.Object);
        var rect = content.Add<UiRect>();
        // Anchored along the view's top edge with the pivot at the top, so the content matches the
        // view's width and grows downwards as rows are added.
        rect.AnchorLo = new Vector2(0, 1);
        rect.AnchorHi = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.ExtraSize = new Vector2(0, 0);
        var col = content.Add<UiLayoutGroup>();
        col.Kind = UiLayoutKind.Column;
        col.Spacing = spacing;
        col.Padding = new Vector4(6, 6, 6, 6);
        col.StretchAcross = true;
        // The column's height comes from its rows, which is why the rect above is given no height
        // of its own.
        col.FitContent = true;
        pane.Content = rect;
        // The scrollbar belongs to the frame and not to the view, so it stays put while the
        // content moves.
        var scrollbar = Node(frame, "Scrollbar", w - bar - 6, 8, bar, h - 16).Add<UiScrollbar>();
        scrollbar.Pane = pane;
        return pane;
    }
}
