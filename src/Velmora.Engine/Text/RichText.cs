/*
 * Turns marked-up text into plain characters plus a list of spans that cover those characters in
 * order, without gaps or overlaps. Parse first expands named styles, then scans the result once,
 * offering each bracketed tag to the handlers in turn. A handler that accepts a tag flushes the
 * run gathered so far and only then changes the current colour, size, spacing or face, so the
 * flushed span keeps the old state. A handler that refuses leaves the state untouched, and the
 * bracket is copied as an ordinary character. TextLayout.Build uses the spans to fill its
 * per-character arrays.
 */
using System.Globalization;

namespace Velmora.Engine.Text;

/// <summary>A run of characters sharing one colour, size and face.</summary>
public readonly record struct TextSpan(int Start, int Length, Color? Color, float SizeScale, float? AbsoluteSize, float? Mono = null, string? Sprite = null, FontFace Face = FontFace.Regular);

/// <summary>
/// The rich-text subset: <c>&lt;color=#RRGGBB[AA]&gt;</c>, <c>&lt;size=N&gt;</c> and <c>&lt;size=N%&gt;</c>,
/// <c>&lt;alpha=#XX&gt;</c>, <c>&lt;b&gt;</c>/<c>&lt;i&gt;</c> (bold and italic faces; they nest, run
/// to the end when left open, and a closer with nothing open is dropped) and their closing tags, <c>&lt;mspace=N[em]&gt;</c> (fixed advance), <c>&lt;sprite name="…"&gt;</c> (one
/// character, <see cref="SpriteChar"/>, drawn as the named picture) and <c>&lt;style="…"&gt;</c> from
/// <see cref="Styles"/>. Any other tag, or a malformed one, stays in the text as typed.
/// </summary>
public static class RichText
{
    /// <summary>Stands for an inline picture in the plain text.</summary>
    public const char SpriteChar = '\uFFFC';

    /// <summary>Named styles: the opening and closing markup a <c>&lt;style="Name"&gt;</c> stands for.</summary>
    public static Dictionary<string, (string Open, string Close)> Styles { get; } = new(StringComparer.Ordinal);

    /// <summary>Strips tags into <paramref name="plain"/> and lists the styled spans over it.</summary>
    public static void Parse(string text, System.Text.StringBuilder plain, List<TextSpan> spans)
    {
        // Expansion comes first so that markup supplied by a style passes through the same
        // handlers as typed tags.
        if (Styles.Count > 0 && text.Contains("<style=", StringComparison.Ordinal)) text = ExpandStyles(text);
        plain.Clear();
        spans.Clear();
        // Colour and alpha tags share this stack, so either closer restores whatever was in force
        // before the latest opener of either kind.
        var colors = new Stack<Color?>();
        var sizes = new Stack<(float Scale, float? Abs)>();
        Color? color = null;
        (float Scale, float? Abs) size = (1f, null);
        float? mono = null;
        // Depths rather than flags, so <b><b>x</b>y</b> keeps y bold.
        var bold = 0;
        var italic = 0;
        var spanStart = 0;

        FontFace Face() => (bold > 0, italic > 0) switch
        {
            (true, true) => FontFace.BoldItalic,
            (true, false) => FontFace.Bold,
            (false, true) => FontFace.Italic,
            _ => FontFace.Regular,
        };

        void Flush()
        {
            // An empty run adds no span, so adjacent tags such as an opener directly after another
            // leave nothing behind.
            if (plain.Length > spanStart) spans.Add(new TextSpan(spanStart, plain.Length - spanStart, color, size.Scale, size.Abs, mono, null, Face()));
            spanStart = plain.Length;
        }

        bool TryFace(ReadOnlySpan<char> tag)
        {
            // The ref local points at one of the two counters, so the assignment to depth further
            // down updates bold or italic itself.
            ref var depth = ref bold;
            if (tag is "i" or "/i") depth = ref italic;
            else if (tag is not ("b" or "/b")) return false;
            var next = tag[0] == '/' ? Math.Max(0, depth - 1) : depth + 1;
            // Only a change between zero and non-zero alters the face. Going from depth 1 to 2
            // therefore continues the same span.
            if ((next > 0) != (depth > 0)) Flush();
            depth = next;
            return true;
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // IndexOf gives -1 when no closing bracket follows, and it accepts a start equal
                // to the text length, so a final '<' simply falls through to the append.
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryFace(tag) || TryMono(tag, ref mono, Flush) || TrySprite(tag, plain, spans, ref spanStart, color, size, Face(), Flush) ||
                        TryTag(tag, ref color, ref size, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a refused tag only the '<' is copied and scanning resumes at the next
            // character. In "a<b <i>x" the first candidate is "b <i", which is refused, yet the
            // later <i> is still found and applied.
            plain.Append(ch);
            i++;
        }
        Flush();
    }

    /// <summary>
    /// Values are checked before flush and push, so a malformed tag neither splits the run nor
    /// leaves an extra stack entry. The flush must precede each assignment because it reads the
    /// same variables that are passed here by ref.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, ref Color? color, ref (float, float?) size, Stack<Color?> colors, Stack<(float, float?)> sizes, Action flush)
    {
        if (tag.SequenceEqual("/color") || tag.SequenceEqual("/alpha"))
        {
            flush();
            // A closer with nothing open resets to null, which the layout draws in the text
            // style's own colour.
            color = colors.Count > 0 ? colors.Pop() : null;
            return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            flush();
            size = sizes.Count > 0 ? sizes.Pop() : (1f, null);
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"');
            if (!TryHex(value, out var c)) return false;
            flush();
            colors.Push(color);
            color = c;
            return true;
        }
        // Nine characters are the seven of "alpha=#" plus exactly two digits.
        if (tag.StartsWith("alpha=#") && tag.Length == 9 &&
            byte.TryParse(tag[7..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a))
        {
            flush();
            colors.Push(color);
            // Only the alpha is replaced, and opaque white is the base when no colour is in force.
            // For example, 80 is 128, giving about 0.5.
            color = (color ?? new Color(1, 1, 1, 1)) with { A = a / 255f };
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = tag[5..].Trim('"');
            var percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n < 0 || n > 10000) return false;
            flush();
            sizes.Push(size);
            // A percentage scales the text style's size, not the enclosing tag's, so 50% inside
            // 50% is still 0.5. A plain 24 is stored as an absolute size, which the layout prefers
            // over the scale.
            size = percent ? (n / 100f, null) : (1f, n);
            return true;
        }
        return false;
    }

    /// <summary>
    /// No stack is kept for spacing, so one closer ends it however many openers came before.
    /// </summary>
    private static bool TryMono(ReadOnlySpan<char> tag, ref float? mono, Action flush)
    {
        if (tag.SequenceEqual("/mspace"))
        {
            flush();
            mono = null;
            return true;
        }
        if (!tag.StartsWith("mspace=")) return false;
        var v = tag[7..].Trim('"');
        // Em values are stored negative so the layout can tell them from pixels.
        var em = v.EndsWith("em");
        if (em) v = v[..^2];
        // Zero is refused because the layout reads it as no fixed advance, and negative input
        // because the sign marks em values. "0.6em" becomes -0.6, which at size 20 is an advance
        // of 12 pixels.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0 || n > 1000) return false;
        flush();
        mono = em ? -n : n;
        return true;
    }

    private static bool TrySprite(ReadOnlySpan<char> tag, System.Text.StringBuilder plain, List<TextSpan> spans, ref int spanStart, Color? color, (float Scale, float? Abs) size, FontFace face, Action flush)
    {
        if (!tag.StartsWith("sprite name=")) return false;
        var name = tag[12..].Trim('"').Trim('\'').ToString();
        if (name.Length == 0) return false;
        // The preceding text has to be flushed before the placeholder is appended, otherwise it
        // would be part of that text's span.
        flush();
        plain.Append(SpriteChar);
        spans.Add(new TextSpan(spanStart, 1, color, size.Scale, size.Abs, null, name, face));
        // Moving the start past the placeholder keeps the next flush from covering it again. Two
        // letters, a sprite and one letter give spans at 0, 2 and 3 with lengths 2, 1 and 1.
        spanStart = plain.Length;
        return true;
    }

    /// <summary>
    /// Makes a single pass and does not rescan inserted markup, so a style tag inside a style's own
    /// markup stays as text. The stack pairs each closer with the most recently opened known style,
    /// and a style left open adds no closing markup at the end.
    /// </summary>
    private static string ExpandStyles(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        var open = new Stack<string>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("style=", StringComparison.Ordinal) && Styles.TryGetValue(tag[6..].Trim('"'), out var st))
                    {
                        sb.Append(st.Open);
                        open.Push(st.Close);
                        i = close + 1;
                        continue;
                    }
                    if (tag == "/style" && open.Count > 0)
                    {
                        sb.Append(open.Pop());
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    private static bool TryHex(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        // The length includes the '#', leaving six or eight digits, which are all checked before
        // Color.FromHex sees them.
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        foreach (var ch in value[1..])
            if (!Uri.IsHexDigit(ch)) return false;
        color = Color.FromHex(value.ToString());
        return true;
    }
}
