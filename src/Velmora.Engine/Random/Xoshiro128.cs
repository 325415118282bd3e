using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// xoshiro128** seeded through SplitMix32: small, fast, and the same sequence on every machine and
/// process for the same seed (unlike System.Random, whose algorithm is not promised).
/// </summary>
public sealed class Xoshiro128
{
    private uint _s0, _s1, _s2, _s3;

    public Xoshiro128(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        var x = unchecked((uint)seed);
        _s0 = SplitMix32(ref x);
        _s1 = SplitMix32(ref x);
        _s2 = SplitMix32(ref x);
        _s3 = SplitMix32(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The four state words, to save and restore a sequence.</summary>
    public (uint, uint, uint, uint) State
    {
        get => (_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = value;
            if ((_s0 | _s1 | _s2 | _s3) == 0) throw new ArgumentException("An all-zero state never changes.", nameof(value));
        }
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, bound) without modulo bias.</summary>
    public uint NextBelow(uint bound)
    {
        if (bound == 0) return 0;
        var threshold = (0u - bound) % bound;
        while (true)
        {
            var r = NextUInt();
            if (r >= threshold) return r % bound;
        }
    }

    private static uint SplitMix32(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
