using System.Globalization;
using System.Text;

namespace Qel.Velmora.UI;

/// <summary>
/// Text that another player chose (a name, an invite's title or message) made fit to show: control
/// and layout characters go, runs of white space become one space, and it is cut to a length a label
/// holds. Labels that show it keep rich text off, so a peer's tags are shown as typed, never applied.
/// </summary>
public static class PeerText
{
    public const int NameLimit = 24;
    public const int MessageLimit = 120;

    public static string Clean(string? text, int limit)
    {
        if (string.IsNullOrEmpty(text) || limit <= 0) return "";
        var b = new StringBuilder(Math.Min(text.Length, limit * 2));
        var space = false;
        foreach (var c in text)
        {
            var kind = char.GetUnicodeCategory(c);
            if (char.IsWhiteSpace(c) || kind is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                space = b.Length > 0;
                continue;
            }

            // Direction overrides and other invisible format marks could disguise a name.
            if (kind == UnicodeCategory.Format) continue;
            if (space) b.Append(' ');
            space = false;
            b.Append(c);
        }

        // At most the limit in letters as a reader counts them, the last an ellipsis when cut.
        var clean = new StringInfo(b.ToString());
        if (clean.LengthInTextElements <= limit) return clean.String;
        return clean.SubstringByTextElements(0, limit - 1).TrimEnd() + "…";
    }
}
