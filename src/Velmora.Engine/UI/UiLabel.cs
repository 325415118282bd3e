using System.Numerics;
using Velmora.Engine.Text;

namespace Velmora.Engine.UI;

/// <summary>
/// Text in a rectangle: size, colour, alignment, wrapping, a visible-character limit, rich text and
/// an optional four-corner colour gradient. Layout is cached until the text, style or box changes.
/// Bold and italic text draws from the family's other faces, one glyph run per stretch of one face.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    private readonly List<PlacedGlyph> _glyphs = new();
    private TextLayout? _layout;
    private string _text = "";
    private string? _builtText;
    private TextStyle _builtStyle;
    private Vector2 _builtBox = new(float.NaN);
    private int _builtLimit = -1;
    private FontFamily? _family;

    public UiLabel() => HitTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float Size { get; set; } = 24f;

    public TextAlign Align { get; set; } = TextAlign.Left;

    public bool Wrap { get; set; } = true;

    public bool Rich { get; set; } = true;

    /// <summary>Characters shown from the start (typewriter effects); the rest are laid out but not drawn.</summary>
    public int VisibleLimit { get; set; } = int.MaxValue;

    /// <summary>Corner colours (top-left, top-right, bottom-right, bottom-left) multiplied into each glyph; null for none.</summary>
    public Color[]? CornerColors { get; set; }

    /// <summary>
    /// The regular face of <see cref="Family"/>. Setting another font gives a family of that one face
    /// (the bundled font gives back the bundled family).
    /// </summary>
    public FontMetrics Font
    {
        get => Family.Regular;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, Family.Regular)) Family = FontFamily.For(value);
        }
    }

    /// <summary>The faces <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> draw in.</summary>
    public FontFamily Family
    {
        // Until one is set, the family is the host's bundled one, found from the host's own content root.
        get => _family ??= Object.World.Host.Ui.DefaultFamily;
        set => _family = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Finds the pictures named by <c>&lt;sprite name="…"&gt;</c>; unknown names draw nothing.</summary>
    public Func<string, Sprite?>? Sprites { get; set; }

    /// <summary>Characters in the text as drawn (tags removed).</summary>
    public int CharCount
    {
        get
        {
            EnsureLayout(RectNode.Rect.Size);
            return _layout!.Plain.Length;
        }
    }

    /// <summary>Size of the laid-out text in layout units.</summary>
    public Vector2 TextSize
    {
        get
        {
            EnsureLayout(RectNode.Rect.Size);
            return _layout!.Size;
        }
    }

    /// <summary>Width <paramref name="text"/> would take on one line at this label's size.</summary>
    public float MeasureWidth(string text) => Measurer().MeasureWidth(text, Size, Rich);

    private TextLayout? _measure;

    private TextLayout Measurer() => _measure is { } m && m.Family == Family ? m : _measure = new TextLayout(Family);

    public override Vector2? PreferredSize
    {
        get
        {
            var layout = Measurer();
            var w = layout.MeasureWidth(_text, Size, Rich);
            return new Vector2(MathF.Ceiling(w), Font.LineHeight(Size) * Math.Max(1, layout.LineCount));
        }
    }

    /// <summary>The glyphs of the last layout, relative to the rectangle's top-left (y down).</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs
    {
        get
        {
            EnsureLayout(RectNode.Rect.Size);
            return _glyphs;
        }
    }

    private void EnsureLayout(Vector2 box)
    {
        var style = new TextStyle(Size, Color, Align, Wrap, Rich);
        if (ReferenceEquals(_builtText, _text) && _builtStyle == style && _builtBox == box && _builtLimit == VisibleLimit && _layout?.Family == Family) return;
        if (_layout is null || _layout.Family != Family) _layout = new TextLayout(Family);
        _layout.Build(_text, style, box, _glyphs, VisibleLimit);
        _builtText = _text;
        _builtStyle = style;
        _builtBox = box;
        _builtLimit = VisibleLimit;
    }

    protected internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var box = ctx.Box;
        EnsureLayout(box.Size);
        var first = list.BeginGlyphs();
        var family = Family;
        var runFont = family.Regular;
        var top = box.Y + box.H;
        var pixel = MathF.Abs(ctx.Affine.Scale.Y);
        var angle = ctx.Affine.ScreenAngle;
        foreach (var g in _glyphs)
        {
            if (g.Sprite is not null)
            {
                if ((Sprites ?? Object.World.Host.Ui.DefaultSprites)?.Invoke(g.Sprite) is { } sprite)
                {
                    var (tl, tr, br, bl) = ctx.Corners(new UiBox(box.X + g.X, top - g.Y - g.Size, g.Size, g.Size));
                    var tint = Fade(Color.White * ctx.Tint, ctx.Alpha);
                    list.Quad(tl, tr, br, bl, tint, tint, tint, tint, sprite.Texture, sprite.Uv);
                }
                continue;
            }
            // A change of face closes the run so far: each run draws with one font, in text order.
            var face = family.Get(g.Face);
            if (!ReferenceEquals(face, runFont))
            {
                list.EndGlyphs(first, runFont);
                first = list.BeginGlyphs();
                runFont = face;
            }
            // Rich-text colours replace the label colour; the layout already applied both.
            var color = g.Color * ctx.Tint;
            if (CornerColors is { Length: 4 } cc)
            {
                var u = box.W > 0 ? Math.Clamp(g.X / box.W, 0, 1) : 0;
                var v = box.H > 0 ? Math.Clamp(g.Y / box.H, 0, 1) : 0;
                color *= Color.Lerp(Color.Lerp(cc[0], cc[1], u), Color.Lerp(cc[3], cc[2], u), v);
            }
            var at = ctx.Screen(new Vector2(box.X + g.X, top - g.Y));
            list.Glyphs.Add(new UiGlyph(g.Codepoint, at, g.Size * pixel, Fade(color, ctx.Alpha), angle));
        }
        list.EndGlyphs(first, runFont);
    }
}
