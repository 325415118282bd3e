using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>Where duzaviz code draws its chances: a float in [0, 1] and integers in [min, max).</summary>
public interface IRandomSource
{
    float Value();

    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The running host's shared generator.</summary>
public sealed class SharedRandomSource : IRandomSource
{
    public float Value() => SharedRandom.Value;

    public int Range(int minInclusive, int maxExclusive) => SharedRandom.Range(minInclusive, maxExclusive);
}

/// <summary>The generator of one host (its run's seeded one), whichever host the thread runs.</summary>
public sealed class HostRandomSource(GameHost host) : IRandomSource
{
    public float Value() => SharedRandom.ValueOf(host.Random);

    public int Range(int minInclusive, int maxExclusive) => SharedRandom.RangeOf(host.Random, minInclusive, maxExclusive);
}

/// <summary>A generator of its own from a seed: the same seed draws the same values.</summary>
public sealed class SeededRandomSource(int seed) : IRandomSource
{
    private readonly Xoshiro128 _generator = new(seed);

    public float Value() => SharedRandom.ValueOf(_generator);

    public int Range(int minInclusive, int maxExclusive) => SharedRandom.RangeOf(_generator, minInclusive, maxExclusive);
}
