namespace Velmora.LocalService.Accounts;

/// <summary>
/// Finds one cookie in a Cookie header of the plain form the game sends ("name=value" pairs split
/// by "; ", names of token characters, values of letters, digits and "-_.") without making a text
/// of any of it. Such a header reads exactly as the full parser reads it: names compared without
/// regard to case, the last of a repeated name counting. Any other form (quotes, escapes, commas,
/// stray spaces, a pair without "=") is not read here, and the caller uses the full parser.
/// </summary>
internal static class PlainCookies
{
    /// <summary>
    /// False when the header is not of the plain form; otherwise true, with the named cookie's value
    /// (empty when the header has none).
    /// </summary>
    public static bool TryFind(string? header, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (string.IsNullOrEmpty(header))
        {
            return false;
        }

        var rest = header.AsSpan();
        while (true)
        {
            var end = rest.IndexOf(';');
            var pair = end >= 0 ? rest[..end] : rest;
            var equals = pair.IndexOf('=');
            if (equals <= 0 || !IsToken(pair[..equals]) || !IsPlainValue(pair[(equals + 1)..]))
            {
                return false;
            }

            if (pair[..equals].Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                value = pair[(equals + 1)..];
            }

            if (end < 0)
            {
                return true;
            }

            // The next pair follows "; " or ";".
            rest = rest[(end + 1)..];
            if (rest.StartsWith(' '))
            {
                rest = rest[1..];
            }
        }
    }

    private static bool IsToken(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && "!#$&'*+-.^_`|~".IndexOf(c) < 0)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsPlainValue(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.'))
            {
                return false;
            }
        }

        return true;
    }
}
