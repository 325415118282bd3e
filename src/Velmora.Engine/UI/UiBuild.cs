using System.Numerics;
using Velmora.Engine.Text;

namespace Velmora.Engine.UI;

/// <summary>Short constructors for common UI pieces (scenes built in code, tests, the widget gallery).</summary>
public static class UiBuild
{
    public static readonly Color Ink = new(0.12f, 0.13f, 0.16f);
    public static readonly Color Paper = new(0.98f, 0.98f, 0.99f);
    public static readonly Color Accent = new(0.25f, 0.45f, 0.85f);

    public static UiRoot Root(string name = "UI", Vector2? reference = null, int order = 0)
    {
        var o = new SceneObject(name);
        var root = o.Add<UiRoot>();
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

    public static UiImage Panel(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var img = Node(parent, name, x, y, w, h).Add<UiImage>();
        img.Color = color;
        return img;
    }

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
        o.Add<UiRect>().Insets(inset, 0, inset, 0);
        var l = o.Add<UiLabel>();
        l.Text = text;
        l.Size = size;
        l.Color = Ink;
        l.Align = align;
        l.Wrap = false;
        return l;
    }

    public static UiButton Button(SceneObject parent, string text, float x, float y, float w, float h, Color? color = null)
    {
        var img = Panel(parent, "Button " + text, x, y, w, h, color ?? new Color(0.86f, 0.9f, 0.97f));
        var b = img.Object.Add<UiButton>();
        Caption(img.Object, text);
        return b;
    }

    public static UiToggle Toggle(SceneObject parent, string text, float x, float y, bool on = false)
    {
        var row = Node(parent, "Toggle " + text, x, y, 220, 30);
        row.Add<UiImage>().Color = Color.Clear;
        var t = row.Add<UiToggle>();
        var box = Panel(row, "Box", 0, 3, 24, 24, new Color(0.8f, 0.82f, 0.88f));
        var check = Panel(box.Object, "Check", 5, 5, 14, 14, Accent);
        check.HitTarget = false;
        t.Checkmark = check;
        t.SetSilently(on);
        Label(row, text, 32, 0, 188, 30, 18, TextAlign.Left).Wrap = false;
        return t;
    }

    public static UiTextField Field(SceneObject parent, string placeholder, float x, float y, float w, float h = 36, TextFieldKind kind = TextFieldKind.Standard)
    {
        var bg = Panel(parent, "Field " + placeholder, x, y, w, h, Color.White);
        bg.Object.Add<UiClip>();
        var f = bg.Object.Add<UiTextField>();
        f.Kind = kind;
        var ph = Caption(bg.Object, placeholder, 18, TextAlign.Left, 8);
        ph.Color = new Color(0.55f, 0.57f, 0.62f);
        ph.Object.Name = "Placeholder";
        var text = Caption(bg.Object, "", 18, TextAlign.Left, 8);
        f.Placeholder = ph;
        f.TextLabel = text;
        f.SetTextSilently("");
        return f;
    }

    public static UiDropdown Dropdown(SceneObject parent, float x, float y, float w, params string[] options)
    {
        var bg = Panel(parent, "Dropdown", x, y, w, 36, Color.White);
        var d = bg.Object.Add<UiDropdown>();
        d.Caption = Caption(bg.Object, "", 18, TextAlign.Left, 10);
        Label(bg.Object, "v", w - 26, 0, 20, 36, 16, TextAlign.Center);
        d.Add(options);
        return d;
    }

    public static UiSlider Slider(SceneObject parent, float x, float y, float w, float value = 0.5f)
    {
        var bg = Panel(parent, "Slider", x, y, w, 16, new Color(0.8f, 0.82f, 0.88f));
        var s = bg.Object.Add<UiSlider>();
        var fill = new SceneObject("Fill", bg.Object);
        fill.Add<UiRect>().Stretch();
        var img = fill.Add<UiImage>();
        img.Color = Accent;
        img.Fill = UiFill.Bar;
        img.HitTarget = false;
        s.FillImage = img;
        s.Value = value;
        img.FillRatio = s.Normalized;
        return s;
    }

    /// <summary>A scroll pane with a column of content; add rows to the returned pane's content.</summary>
    public static UiScrollPane Scroll(SceneObject parent, float x, float y, float w, float h, float spacing = 4)
    {
        var view = Panel(parent, "Scroll", x, y, w, h, new Color(0.93f, 0.94f, 0.96f));
        var pane = view.Object.Add<UiScrollPane>();
        var content = new SceneObject("Content", view.Object);
        var rect = content.Add<UiRect>();
        rect.AnchorLo = new Vector2(0, 1);
        rect.AnchorHi = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.ExtraSize = new Vector2(0, 0);
        var col = content.Add<UiLayoutGroup>();
        col.Kind = UiLayoutKind.Column;
        col.Spacing = spacing;
        col.Padding = new Vector4(6, 6, 6, 6);
        col.StretchAcross = true;
        col.FitContent = true;
        pane.Content = rect;
        return pane;
    }
}
