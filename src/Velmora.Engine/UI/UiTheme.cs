using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// The one look of every screen: colours, corner radii, sizes and shapes that the engine's widget
/// builders, the selectable state tints and the game's screens all read, so a change here changes
/// them all. Text pairs are chosen for at least 4.5:1 contrast; interactive things are at least
/// <see cref="MinTarget"/> tall at the reference resolution. Text is Andika (regular, bold, italic
/// and bold-italic from the content folder: the UI's default family).
/// </summary>
public sealed record UiTheme
{
    /// <summary>The theme read by builders and widgets made from now on.</summary>
    public static UiTheme Current { get; set; } = new();

    // ---- colours ----

    /// <summary>Body text on light surfaces.</summary>
    public Color Ink { get; init; } = Color.FromHex("#1E2433");

    /// <summary>Secondary text and placeholders on light surfaces (still over 4.5:1 on white).</summary>
    public Color InkSoft { get; init; } = Color.FromHex("#555D6E");

    /// <summary>The page behind panels.</summary>
    public Color Page { get; init; } = Color.FromHex("#E6EEF8");

    /// <summary>Panels and cards.</summary>
    public Color Surface { get; init; } = Color.FromHex("#FBFCFE");

    /// <summary>Entry fields, list rows and other things to type or pick in.</summary>
    public Color Field { get; init; } = Color.White;

    /// <summary>Borders of fields, checkboxes and tracks: clearly apart from the surface (3:1 or more).</summary>
    public Color Border { get; init; } = Color.FromHex("#6E7B94");

    /// <summary>The main accent: primary buttons, ticks, slider fills, the selected row.</summary>
    public Color Accent { get; init; } = Color.FromHex("#2A5DB8");

    /// <summary>Text and marks on <see cref="Accent"/>.</summary>
    public Color OnAccent { get; init; } = Color.White;

    /// <summary>Quiet buttons: a light face with <see cref="Ink"/> text.</summary>
    public Color ButtonFace { get; init; } = Color.FromHex("#DCE7F8");

    /// <summary>The keyboard focus ring: warm, so it never reads as hover (cool) or pressed (dark).</summary>
    public Color FocusRing { get; init; } = Color.FromHex("#E07800");

    /// <summary>Multiplied into a widget under the pointer: a cool tint.</summary>
    public Color HoverTint { get; init; } = new(0.88f, 0.93f, 1f);

    /// <summary>Multiplied into a pressed widget: darker.</summary>
    public Color PressedTint { get; init; } = new(0.72f, 0.77f, 0.88f);

    public Color DisabledTint { get; init; } = new(0.8f, 0.8f, 0.82f, 0.55f);

    /// <summary>The highlighted row of an open list.</summary>
    public Color RowHighlight { get; init; } = Color.FromHex("#CFE0FA");

    /// <summary>Dark scrim behind modal windows.</summary>
    public Color Scrim { get; init; } = new(0.03f, 0.05f, 0.12f, 0.6f);

    // ---- the game's palette (faces that carry white text are dark enough for 4.5:1) ----

    public Color Night { get; init; } = Color.FromHex("#1F3B73");

    public Color Sea { get; init; } = Color.FromHex("#2F8F9D");

    public Color Sun { get; init; } = Color.FromHex("#FFD45C");

    public Color Cream { get; init; } = Color.FromHex("#FFF7E6");

    public Color Berry { get; init; } = Color.FromHex("#B82E47");

    public Color Leaf { get; init; } = Color.FromHex("#2E7D3E");

    public Color Sky { get; init; } = Color.FromHex("#2D66BE");

    /// <summary>Coins and other gold things, dark enough to read on <see cref="Cream"/>.</summary>
    public Color Gold { get; init; } = Color.FromHex("#8A5A00");

    /// <summary>A dark veil for text laid over pictures.</summary>
    public Color Shade { get; init; } = new(0.05f, 0.08f, 0.16f, 0.55f);

    // ---- shapes and sizes (reference units) ----

    public float PanelRadius { get; init; } = 18;

    public float ControlRadius { get; init; } = 12;

    public float CheckRadius { get; init; } = 7;

    public float BorderWidth { get; init; } = 2;

    public float FocusWidth { get; init; } = 3;

    /// <summary>Gap between a widget's edge and its focus ring.</summary>
    public float FocusGap { get; init; } = 2;

    public float ShadowSpread { get; init; } = 8;

    public Vector2 ShadowOffset { get; init; } = new(0, -3);

    public Color ShadowColor { get; init; } = new(0.05f, 0.08f, 0.2f, 0.22f);

    /// <summary>The smallest height of anything to press, drag or type in.</summary>
    public float MinTarget { get; init; } = 48;

    public float TextSize { get; init; } = 22;

    public float TitleSize { get; init; } = 30;

    // ---- shapes built from the above ----

    /// <summary>A raised panel or card: rounded, bordered when <paramref name="border"/> is given, with a soft shadow.</summary>
    public UiShape PanelShape(Color? border = null) => new()
    {
        Radius = PanelRadius, Border = border is null ? 0 : BorderWidth, BorderColor = border ?? Color.Clear,
        Shadow = ShadowSpread, ShadowOffset = ShadowOffset, ShadowColor = ShadowColor,
    };

    /// <summary>A button face: rounded, with a rim a shade darker than the face and a small shadow.</summary>
    public UiShape ButtonShape(Color face) => new()
    {
        Radius = ControlRadius, Border = BorderWidth, BorderColor = Color.Lerp(face, Color.Black, 0.3f) with { A = 1 },
        Shadow = ShadowSpread * 0.5f, ShadowOffset = ShadowOffset * 0.7f, ShadowColor = ShadowColor,
    };

    /// <summary>An entry field, checkbox or track: rounded with a clear border, flat.</summary>
    public UiShape FieldShape(float? radius = null) => new() { Radius = radius ?? ControlRadius, Border = BorderWidth, BorderColor = Border };

    /// <summary>Rounded with nothing around it (fills, handles, rows, badges).</summary>
    public UiShape Plain(float radius) => new() { Radius = radius };

    /// <summary>The focus ring drawn around a focused widget's rectangle (layout units).</summary>
    public void AddFocusRing(List<UiVertex> mesh, Vector2 size)
    {
        var rect = new UiBox(0, 0, size.X, size.Y);
        var reach = FocusGap + FocusWidth;
        var radius = MathF.Min(ControlRadius, MathF.Min(size.X, size.Y) / 2) + reach;
        UiProcedural.AddQuad(mesh, rect, new Vector2(2 * reach), Vector2.Zero, radius, radius - FocusWidth,
            FocusRing, FocusRing, FocusRing, FocusRing, radius, (radius - FocusWidth) / radius);
    }

    /// <summary>
    /// Relative luminance contrast of two opaque colours (1 to 21), as used for readable text:
    /// at least 4.5 for body text.
    /// </summary>
    public static float Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(Math.Clamp(c.R, 0, 1)) + 0.7152f * Lin(Math.Clamp(c.G, 0, 1)) + 0.0722f * Lin(Math.Clamp(c.B, 0, 1));
    }
}
