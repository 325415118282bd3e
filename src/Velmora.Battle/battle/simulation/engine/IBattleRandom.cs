using System.Diagnostics.CodeAnalysis;

namespace Qel.Duzaviz.Simulation;

/// <summary>
/// A battle's only source of chance. The rules draw exactly these two things: a double at every
/// exhaustion (the capture roll) and an integer for every speed tie in a player-against-player
/// battle. Nothing else in a battle is random.
/// </summary>
public interface IBattleRandom
{
    /// <summary>A uniform double in [0, 1).</summary>
    double NextDouble();

    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The rules name this draw; callers across the battle code use it.")]
    int Next(int minInclusive, int maxExclusive);
}
