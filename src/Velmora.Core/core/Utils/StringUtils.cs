using System.Globalization;
using System.Text;

namespace Qel.Core;

/// <summary>Text helpers; the Append operations write into the caller's builder without intermediate strings.</summary>
public static partial class StringUtils
{
    /// <summary>"null" for null or for an object whose text form is null; else its text form.</summary>
    public static string SafeToString(object? lhs) =>
        lhs is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : lhs?.ToString() ?? "null";

    public static string? SafeToLower(string? lhs) => lhs?.ToLowerInvariant();

    public static bool EqualsString(StringBuilder? source, string? search)
    {
        if (source == null || search == null)
            return source == null && search == null;
        if (source.Length != search.Length)
            return false;
        for (int i = 0; i < search.Length; i++)
        {
            if (source[i] != search[i])
                return false;
        }
        return true;
    }

    public static bool EqualsIgnoreCase(string? lhs, string? rhs)
    {
        if (lhs == null || rhs == null)
            return lhs == null && rhs == null;
        return lhs.Length == rhs.Length && string.Equals(lhs, rhs, StringComparison.OrdinalIgnoreCase);
    }
}
