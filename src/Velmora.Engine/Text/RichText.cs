using System.Globalization;

namespace Velmora.Engine.Text;

/// <summary>A run of characters sharing one colour and size.</summary>
public readonly record struct TextSpan(int Start, int Length, Color? Color, float SizeScale, float? AbsoluteSize);

/// <summary>
/// The rich-text subset: <c>&lt;color=#RRGGBB[AA]&gt;</c>, <c>&lt;size=N&gt;</c> and <c>&lt;size=N%&gt;</c>,
/// <c>&lt;alpha=#XX&gt;</c>, <c>&lt;b&gt;</c>/<c>&lt;i&gt;</c> (accepted, drawn in the one face we ship) and
/// their closing tags. Any other tag, or a malformed one, stays in the text as typed.
/// </summary>
public static class RichText
{
    /// <summary>Strips tags into <paramref name="plain"/> and lists the styled spans over it.</summary>
    public static void Parse(string text, System.Text.StringBuilder plain, List<TextSpan> spans)
    {
        plain.Clear();
        spans.Clear();
        var colors = new Stack<Color?>();
        var sizes = new Stack<(float Scale, float? Abs)>();
        Color? color = null;
        (float Scale, float? Abs) size = (1f, null);
        var spanStart = 0;

        void Flush()
        {
            if (plain.Length > spanStart) spans.Add(new TextSpan(spanStart, plain.Length - spanStart, color, size.Scale, size.Abs));
            spanStart = plain.Length;
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref color, ref size, colors, sizes, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            plain.Append(ch);
            i++;
        }
        Flush();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, ref Color? color, ref (float, float?) size, Stack<Color?> colors, Stack<(float, float?)> sizes, Action flush)
    {
        if (tag is "b" or "/b" or "i" or "/i") return true;
        if (tag.SequenceEqual("/color") || tag.SequenceEqual("/alpha"))
        {
            flush();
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
        if (tag.StartsWith("alpha=#") && tag.Length == 9 &&
            byte.TryParse(tag[7..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a))
        {
            flush();
            colors.Push(color);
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
            size = percent ? (n / 100f, null) : (1f, n);
            return true;
        }
        return false;
    }

    private static bool TryHex(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        foreach (var ch in value[1..])
            if (!Uri.IsHexDigit(ch)) return false;
        color = Color.FromHex(value.ToString());
        return true;
    }
}
