/*
 * Produces repeatable test values from one 64-bit state. Each helper draws through NextULong,
 * directly or by way of another, so a seed replays only if the calls come in the same order.
 */
using System.Text;

namespace Velmora.Core.Tests.TestSupport;

/// <summary>A small repeatable generator (xorshift), so failures replay from the seed.</summary>
public sealed class Seeded
{
    private ulong _state;

    /// <summary>
    /// Xorshift maps zero to zero forever, so a zero seed is replaced.
    /// </summary>
    public Seeded(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextULong()
    {
        ulong x = _state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        _state = x;
        return x;
    }

    /// <summary>Values biased toward the edges, where encodings change length.</summary>
    public long NextLong() => (NextULong() % 4) switch
    {
        0 => (long)NextULong(),
        1 => (long)(NextULong() >> (int)(NextULong() % 64)),
        2 => -(long)(NextULong() >> (int)(NextULong() % 64)),
        _ => new long[] { 0, 1, -1, 127, 128, long.MinValue, long.MaxValue, int.MinValue, int.MaxValue }[NextULong() % 9],
    };

    public int NextInt() => (int)NextLong();

    public int Next(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);

    public bool NextBool() => (NextULong() & 1) == 1;

    /// <summary>
    /// Half the results are raw bit patterns, infinities included, and half an integer divided by
    /// 3; NaN becomes 0.5.
    /// </summary>
    public float NextFloat() => BitConverter.Int32BitsToSingle((int)NextULong()) is var f && float.IsNaN(f) ? 0.5f : (Next(2) == 0 ? f : (float)(NextInt() / 3.0));

    public byte[] NextBytes(int maxLength)
    {
        var bytes = new byte[Next(maxLength + 1)];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)NextULong();
        return bytes;
    }

    public string NextString(int maxChars)
    {
        const string alphabet = "abcXYZ019 _-äöüß€漢字\U0001F600";
        var sb = new StringBuilder();
        int n = Next(maxChars + 1);
        // Splitting by text element keeps the emoji's surrogate pair whole. The limit counts
        // elements, so a string can have more chars than maxChars.
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(alphabet);
        var parts = new List<string>();
        while (elements.MoveNext())
            parts.Add((string)elements.Current);
        for (int i = 0; i < n; i++)
            sb.Append(parts[Next(parts.Count)]);
        return sb.ToString();
    }
}
