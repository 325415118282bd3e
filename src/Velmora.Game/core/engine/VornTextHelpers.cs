using System.Text;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Text label and URL helpers.</summary>
public static class VornTextHelpers
{
    /// <summary>Sets the label's text only when it differs from the builder's content (compared without allocating); true when it changed.</summary>
    public static bool SetTextIfNecessary(ScreenText? label, StringBuilder? text)
    {
        if (!label.IsAlive() || text == null) return false;
        if (StringUtils.EqualsString(text, label!.Text)) return false;
        label.Text = text.ToString();
        return true;
    }

    /// <summary>
    /// The query parameters after the last "?": pieces split at "&amp;" and "=", only pieces of exactly
    /// two parts count, both unescaped; a later key wins. A parse failure is logged and what was gathered is returned.
    /// </summary>
    public static Dictionary<string, string> ParseURLQueryParameters(string? url)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(url)) return result;
        var q = url.LastIndexOf('?');
        if (q < 0) return result;
        try
        {
            foreach (var piece in url[(q + 1)..].Split('&'))
            {
                var parts = piece.Split('=');
                if (parts.Length != 2) continue;
                result[Uri.UnescapeDataString(parts[0])] = Uri.UnescapeDataString(parts[1]);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return result;
    }
}
