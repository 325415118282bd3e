using System.Text;

namespace Velmora.Engine;

/// <summary>Hashes that are the same in every process (string.GetHashCode is randomised per process).</summary>
public static class StableHash
{
    public static uint Fnv1a32(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data)
        {
            h ^= b;
            h *= 16777619u;
        }
        return h;
    }

    /// <summary>FNV-1a over the UTF-8 bytes of <paramref name="text"/>; short texts allocate nothing.</summary>
    public static uint Fnv1a32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max > 512) return Fnv1a32(Encoding.UTF8.GetBytes(text));
        Span<byte> bytes = stackalloc byte[max];
        var n = Encoding.UTF8.GetBytes(text, bytes);
        return Fnv1a32(bytes[..n]);
    }
}
