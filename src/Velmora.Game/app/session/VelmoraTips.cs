using Velmora.Engine;

namespace Qel.App;

/// <summary>One loading-screen tip and how often it comes up relative to the others.</summary>
public sealed class Tip
{
    public Tip(string text, float weight = 1)
    {
        Text = text;
        Weight = weight;
    }

    public string Text { get; }

    public float Weight { get; }
}

/// <summary>The tips the loading screen shows, one picked at random by weight each time it opens.</summary>
public sealed class VelmoraTips
{
    private readonly Tip[] _tips;

    public VelmoraTips(IEnumerable<Tip> tips) => _tips = tips.ToArray();

    public IReadOnlyList<Tip> Tips => _tips;

    /// <summary>The tips the game ships with.</summary>
    public static VelmoraTips Default { get; } = new(
    [
        new Tip("Answer a maths question in battle to recharge your duzaviz's energy!"),
        new Tip("Talk to the villagers: many of them have a job for you."),
        new Tip("Stuck on a question? Take your time, there is no rush."),
        new Tip("Your house is yours to build: save coins for new furniture."),
        new Tip("Practising facts a little every day makes them stick."),
        new Tip("Add your classmates as buddies to see them in town."),
    ]);

    /// <summary>A weighted random tip from the shared random source; null without tips.</summary>
    public string? GetRandomTip() => GetRandomTip(SharedRandom.Value);

    /// <summary>
    /// The tip a draw in [0, 1] picks: the draw scaled by the sum of the weights, less each weight in
    /// turn until it falls below zero. The walk stops at the last tip, so a draw of exactly 1 (or
    /// weights that sum to 0) gives the last one.
    /// </summary>
    public string? GetRandomTip(float draw)
    {
        if (_tips.Length == 0)
        {
            return null;
        }

        var rest = draw * _tips.Sum(t => t.Weight);
        for (var i = 0; i < _tips.Length - 1; i++)
        {
            rest -= _tips[i].Weight;
            if (rest < 0)
            {
                return _tips[i].Text;
            }
        }

        return _tips[^1].Text;
    }
}
