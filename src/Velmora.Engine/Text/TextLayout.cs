using System.Numerics;
using System.Text;

namespace Velmora.Engine.Text;

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// One character placed in a text box: top-left of its line cell, in pixels from the box's top-left,
/// and the face it was measured in (draw it with the layout family's metrics for that face).
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, Color Color, int SourceIndex, string? Sprite = null, FontFace Face = FontFace.Regular);

/// <summary>What a text box asks for.</summary>
public readonly record struct TextStyle(float Size, Color Color, TextAlign Align, bool Wrap, bool Rich);

/// <summary>
/// Lays text into a box: rich-text spans, word wrapping (a word wider than the box breaks between
/// characters), explicit line breaks and the nine alignments. Pure arithmetic on the font's metrics:
/// each character advances by the metrics of its own face (bold text is wider than regular).
/// </summary>
public sealed class TextLayout
{
    private readonly StringBuilder _plain = new();
    private readonly List<TextSpan> _spans = new();
    private readonly List<(int Start, int End, float Width, float Height, float Baseline)> _lines = new();
    private float[] _sizes = new float[64];
    private Color[] _colors = new Color[64];
    private float[] _mono = new float[64];
    private string?[] _sprites = new string?[64];
    private FontFace[] _faces = new FontFace[64];
    private FontMetrics[] _metrics = new FontMetrics[64];

    /// <summary>The family's regular face.</summary>
    public FontMetrics Font => Family.Regular;

    public FontFamily Family { get; }

    /// <summary>Lays out in <paramref name="font"/>'s family (the bundled family for the bundled font).</summary>
    public TextLayout(FontMetrics font) => Family = FontFamily.For(font);

    public TextLayout(FontFamily family) => Family = family ?? throw new ArgumentNullException(nameof(family));

    /// <summary>The text as drawn (tags removed) after the last <see cref="Build"/>.</summary>
    public string Plain { get; private set; } = "";

    public Vector2 Size { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>Lays out <paramref name="text"/> into <paramref name="output"/> (cleared first); returns the text's size.</summary>
    public Vector2 Build(string text, TextStyle style, Vector2 box, List<PlacedGlyph> output, int visibleLimit = int.MaxValue)
    {
        output.Clear();
        _lines.Clear();
        if (style.Rich && text.Contains('<'))
        {
            RichText.Parse(text, _plain, _spans);
        }
        else
        {
            _plain.Clear().Append(text);
            _spans.Clear();
            _spans.Add(new TextSpan(0, text.Length, null, 1f, null));
        }
        var n = _plain.Length;
        if (_sizes.Length < n)
        {
            _sizes = new float[n * 2];
            _colors = new Color[n * 2];
            _mono = new float[n * 2];
            _sprites = new string?[n * 2];
            _faces = new FontFace[n * 2];
            _metrics = new FontMetrics[n * 2];
        }
        foreach (var s in _spans)
        {
            var size = s.AbsoluteSize ?? style.Size * s.SizeScale;
            var color = s.Color is { } c ? c with { A = c.A * style.Color.A } : style.Color;
            var mono = s.Mono is { } m ? (m < 0 ? -m * size : m) : 0f;
            var metrics = Family.Get(s.Face);
            for (var k = s.Start; k < s.Start + s.Length; k++)
            {
                _faces[k] = s.Face;
                _metrics[k] = metrics;
                _sizes[k] = size;
                _colors[k] = color;
                _mono[k] = mono;
                _sprites[k] = s.Sprite;
            }
        }
        Plain = _plain.ToString();

        BreakLines(n, style.Wrap ? box.X : float.PositiveInfinity, style.Size);

        var total = 0f;
        var widest = 0f;
        foreach (var l in _lines)
        {
            total += l.Height;
            widest = MathF.Max(widest, l.Width);
        }
        var col = (int)style.Align % 3;
        var row = (int)style.Align / 3;
        var y = row switch { 0 => 0f, 1 => (box.Y - total) * 0.5f, _ => box.Y - total };
        var shown = 0;
        foreach (var l in _lines)
        {
            var x = col switch { 0 => 0f, 1 => (box.X - l.Width) * 0.5f, _ => box.X - l.Width };
            for (var k = l.Start; k < l.End; k++)
            {
                var ch = _plain[k];
                if (ch == '\n') continue;
                var size = _sizes[k];
                // Smaller runs and other faces share the line's baseline.
                var top = y + l.Baseline - size * _metrics[k].Ascent;
                if (ch != ' ' && shown < visibleLimit) output.Add(new PlacedGlyph(ch, x, top, size, _colors[k], k, _sprites[k], _faces[k]));
                shown++;
                x += Adv(k);
            }
            y += l.Height;
        }
        Size = new Vector2(widest, total);
        return Size;
    }

    /// <summary>Width of <paramref name="text"/> on one line, tags honoured.</summary>
    public float MeasureWidth(string text, float size, bool rich = true)
    {
        Build(text, new TextStyle(size, Color.White, TextAlign.TopLeft, false, rich), new Vector2(float.PositiveInfinity, 0), _scratch);
        return Size.X;
    }

    private readonly List<PlacedGlyph> _scratch = new();

    private void BreakLines(int n, float maxWidth, float baseSize)
    {
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        var i = 0;
        while (i < n)
        {
            var ch = _plain[i];
            if (ch == '\n')
            {
                AddLine(lineStart, i + 1, width, baseSize);
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                i++;
                continue;
            }
            var adv = Adv(i);
            if (width + adv > maxWidth && i > lineStart && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace, widthAtSpace, baseSize);
                    lineStart = lastSpace + 1;
                    i = lineStart;
                }
                else
                {
                    AddLine(lineStart, i, width, baseSize);
                    lineStart = i;
                }
                width = 0;
                lastSpace = -1;
                continue;
            }
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
            i++;
        }
        if (lineStart < n || _lines.Count == 0 || _plain[n - 1] == '\n') AddLine(lineStart, n, width, baseSize);
    }

    /// <summary>Advance of the character at <paramref name="k"/>: fixed under mspace, a square for a sprite.</summary>
    private float Adv(int k)
    {
        if (_sprites[k] is not null) return _sizes[k];
        if (_mono[k] > 0) return _mono[k];
        return _metrics[k].Advance(_plain[k], _sizes[k]);
    }

    private void AddLine(int start, int end, float width, float baseSize)
    {
        float height, baseline;
        if (start < end)
        {
            height = baseline = 0f;
            for (var k = start; k < end; k++)
            {
                height = MathF.Max(height, _metrics[k].LineHeight(_sizes[k]));
                baseline = MathF.Max(baseline, _sizes[k] * _metrics[k].Ascent);
            }
        }
        else
        {
            height = Font.LineHeight(baseSize);
            baseline = baseSize * Font.Ascent;
        }
        // Trailing spaces do not count towards the width an alignment sees.
        var e = end;
        while (e > start && (_plain[e - 1] == ' ' || _plain[e - 1] == '\n'))
        {
            if (_plain[e - 1] == ' ') width -= Adv(e - 1);
            e--;
        }
        _lines.Add((start, end, MathF.Max(0, width), height, baseline));
    }
}
