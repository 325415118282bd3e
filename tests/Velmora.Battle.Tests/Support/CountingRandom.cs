/*
 * Stands in for the battle's random source: each draw takes the next scripted value from its own
 * queue, and a fixed fallback answers once that queue is empty, so a test scripts only the leading
 * draws it cares about.
 */
using Qel.Duzaviz.Simulation;

namespace Velmora.Battle.Tests.Support;

/// <summary>A random source that answers from scripts and counts every draw.</summary>
public sealed class CountingRandom : IBattleRandom
{
    private readonly Queue<double> _doubles;
    private readonly Queue<int> _integers;

    public CountingRandom(IEnumerable<double>? doubles = null, IEnumerable<int>? integers = null)
    {
        _doubles = new Queue<double>(doubles ?? []);
        _integers = new Queue<int>(integers ?? []);
    }

    public List<string> Draws { get; } = [];

    public double NextDouble()
    {
        double value = _doubles.Count > 0 ? _doubles.Dequeue() : 0.99;
        Draws.Add("double");
        return value;
    }

    public int Next(int minInclusive, int maxExclusive)
    {
        int value = _integers.Count > 0 ? _integers.Dequeue() : minInclusive;
        // The range is only recorded; a scripted value outside it is still returned.
        Draws.Add($"int[{minInclusive},{maxExclusive})");
        return value;
    }
}
