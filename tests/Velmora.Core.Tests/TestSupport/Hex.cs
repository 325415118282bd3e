/*
 * Converts between bytes and spaced hex text for expectations: Of writes two uppercase digits per
 * byte, while Parse also takes lower case and repeated spaces.
 */
using System.Globalization;

namespace Velmora.Core.Tests.TestSupport;

public static class Hex
{
    /// <summary>"AC 02" → bytes.</summary>
    public static byte[] Parse(string text) =>
        text.Length == 0 ? [] : text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();

    public static string Of(ReadOnlySpan<byte> bytes) => string.Join(" ", bytes.ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
}
