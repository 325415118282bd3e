using System.Numerics;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Velmora.Engine;

/// <summary>Where a screen item's position is measured from.</summary>
public enum ScreenAnchor
{
    TopLeft,
    TopCenter,
    Center,
    BottomCenter,
    BottomLeft,
}

/// <summary>
/// Base of the flat items drawn over the 3D view, in pixels, sorted by <see cref="Order"/>. They draw
/// through the same UI renderer, font and textures as the UI, beneath every overlay root.
/// </summary>
public abstract class ScreenItem : Component
{
    public Vector2 Position { get; set; }

    public ScreenAnchor Anchor { get; set; }

    public int Order { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Where the item was drawn in the last frame, in pixels (y down).</summary>
    public UiBox ScreenRect { get; private set; }

    /// <summary>Top-left corner on a screen of the given size for an item of the given size.</summary>
    public Vector2 TopLeft(Vector2 screen, Vector2 size) => Anchor switch
    {
        ScreenAnchor.TopCenter => new(screen.X * 0.5f + Position.X - size.X * 0.5f, Position.Y),
        ScreenAnchor.Center => screen * 0.5f + Position - size * 0.5f,
        ScreenAnchor.BottomCenter => new(screen.X * 0.5f + Position.X - size.X * 0.5f, screen.Y - Position.Y - size.Y),
        ScreenAnchor.BottomLeft => new(Position.X, screen.Y - Position.Y - size.Y),
        _ => Position,
    };

    /// <summary>Adds this item's drawing to the frame's screen list.</summary>
    internal void Emit(UiDrawList list, Vector2 screen)
    {
        var size = Measure();
        var at = TopLeft(screen, size);
        ScreenRect = new UiBox(at.X, at.Y, size.X, size.Y);
        Draw(list, at);
    }

    private protected abstract Vector2 Measure();

    private protected abstract void Draw(UiDrawList list, Vector2 topLeft);

    protected internal override void Enabled() => Object.World.Host.Render.Add(this);

    protected internal override void Disabled() => Object.World.Host.Render.Remove(this);
}

/// <summary>A line of text on screen in the host's bundled font, measured from the font's own tables (the same headless and in the window).</summary>
public sealed class ScreenText : ScreenItem
{
    private readonly List<PlacedGlyph> _glyphs = new();
    private TextLayout? _layout;
    private string? _builtText;
    private float _builtSize = float.NaN;
    private Vector2 _size;

    public string Text { get; set; } = "";

    /// <summary>Pixel height from the font's ascender to its descender.</summary>
    public float Size { get; set; } = 24f;

    private protected override Vector2 Measure()
    {
        // Laid out again only when the text or size changes, so a still label costs no allocation.
        if (string.Equals(_builtText, Text, StringComparison.Ordinal) && _builtSize == Size) return _size;
        // The host's bundled font, as its content root finds it, like the UI's labels.
        _layout ??= new TextLayout(Object.World.Host.Ui.DefaultFamily);
        // Tags are shown as typed: screen text is plain.
        var style = new TextStyle(Size, Color.White, TextAlign.TopLeft, Wrap: false, Rich: false);
        _size = Text.Length == 0 ? Vector2.Zero : _layout.Build(Text, style, new Vector2(float.PositiveInfinity, 0), _glyphs);
        if (Text.Length == 0) _glyphs.Clear();
        _builtText = Text;
        _builtSize = Size;
        return _size;
    }

    private protected override void Draw(UiDrawList list, Vector2 topLeft)
    {
        if (_glyphs.Count == 0 || Color.A <= 0) return;
        var first = list.BeginGlyphs();
        foreach (var g in _glyphs) list.Glyphs.Add(new UiGlyph(g.Codepoint, topLeft + new Vector2(g.X, g.Y), g.Size, Color));
        list.EndGlyphs(first, _layout!.Font);
    }
}

/// <summary>An image (or, without a texture, a filled rectangle) on screen.</summary>
public sealed class ScreenImage : ScreenItem
{
    public Texture? Texture { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Corner radius in pixels of an untextured image (the theme's rounded look); 0 keeps it square.</summary>
    public float Radius { get; set; }

    private protected override Vector2 Measure() => Size;

    private readonly List<UiVertex> _shape = new();
    private UiShape? _look;

    private protected override void Draw(UiDrawList list, Vector2 topLeft)
    {
        var box = new UiBox(topLeft.X, topLeft.Y, Size.X, Size.Y);
        if (Radius <= 0 || Texture is not null)
        {
            list.Quad(box, Color, Texture);
            return;
        }
        // Built y-up from the bottom-left like any rounded shape, then flipped onto the screen.
        _shape.Clear();
        if (_look is null || _look.Radius != Radius) _look = UiTheme.Current.Plain(Radius);
        _look.Build(_shape, Size, Color, Color, Color, Color, Color.A);
        UiProcedural.Emit(list, new UiAffine(new Vector2(1, -1), new Vector2(box.X, box.Y + box.H)), 1f, Color.White, _shape, Vector2.Zero);
    }
}
