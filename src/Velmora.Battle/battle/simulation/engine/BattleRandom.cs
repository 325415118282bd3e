namespace Qel.Duzaviz.Simulation;

/// <summary>
/// The seeded random source of a battle: SplitMix64 (Steele, Lea and Flood, 2014), our own small
/// implementation so that replays and stored logs never depend on the runtime's generator.
/// <para>
/// Seeding: the 64-bit state starts as the battle's 32-bit seed sign-extended to 64 bits. Each raw
/// draw adds 0x9E3779B97F4A7C15 to the state and returns it mixed: z ^= z >> 30, z *= 0xBF58476D1CE4E5B9,
/// z ^= z >> 27, z *= 0x94D049BB133111EB, z ^= z >> 31.
/// </para>
/// <para>
/// <see cref="NextDouble"/> takes the top 53 bits of one raw draw, times 2^-53. <see cref="Next"/>
/// maps one raw draw onto the range by a 128-bit multiply and keeps the high part (Lemire's method);
/// the rare draw that falls in the biased remainder is redrawn, so every integer is equally likely.
/// </para>
/// </summary>
public sealed class BattleRandom : IBattleRandom
{
    private const ulong Gamma = 0x9E3779B97F4A7C15UL;

    private ulong _state;

    public BattleRandom(int seed) => _state = unchecked((ulong)(long)seed);

    /// <summary>The whole state; a battle snapshot keeps it so a restored battle draws on where it stopped.</summary>
    public ulong State
    {
        get => _state;
        set => _state = value;
    }

    public ulong NextRaw()
    {
        unchecked
        {
            _state += Gamma;
            ulong z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public double NextDouble() => (NextRaw() >> 11) * (1.0 / (1UL << 53));

    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), "The range is empty.");
        ulong range = (ulong)((long)maxExclusive - minInclusive);
        UInt128 product = (UInt128)NextRaw() * range;
        ulong low = (ulong)product;
        if (low < range)
        {
            ulong threshold = (0UL - range) % range;
            while (low < threshold)
            {
                product = (UInt128)NextRaw() * range;
                low = (ulong)product;
            }
        }
        return (int)((long)minInclusive + (long)(ulong)(product >> 64));
    }
}
