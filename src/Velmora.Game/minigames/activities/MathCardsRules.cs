using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Overworld;

namespace Qel.Activities.MathCards;

public enum Operation
{
    Add = 0,
    Subtract = 1,
    Multiply = 2,
    Divide = 3,
}

/// <summary>The puzzle settings of a range of grades. The defaults are those of a grade no entry covers.</summary>
public sealed class MathCardsConfig
{
    public int gradeLevelMin { get; set; }

    public int gradeLevelMax { get; set; }

    public bool allowMultiply { get; set; } = true;

    public bool allowDivide { get; set; } = true;

    public bool allowFractions { get; set; } = true;

    public bool allowNegatives { get; set; } = true;

    public int numStartingCards { get; set; } = 4;

    /// <summary>The smallest card value, included.</summary>
    public int minCardValue { get; set; } = 1;

    /// <summary>The card values stop below this one.</summary>
    public int maxCardValue { get; set; } = 9;
}

/// <summary>The per-grade settings of the puzzles, read from the game's content and checked whole.</summary>
public sealed class MathCardsConfigData
{
    public const string Address = "activities/math-cards.json";

    /// <summary>The fewest cards a puzzle can be solved with: one card alone is never combined, so it never succeeds.</summary>
    public const int MinCards = 2;

    public const int MaxCards = 6;

    public List<MathCardsConfig> configs { get; } = [];

    /// <summary>The reward tiers of a solved puzzle (seconds, coins).</summary>
    public List<TimeRewardTier> rewardTiers { get; } = [];

    /// <summary>The statistics of solved hands: the best time and how many (none: not counted).</summary>
    public Qel.Adventure.PlayerStatId completionTimeStat { get; private set; }

    public Qel.Adventure.PlayerStatId handsCompletedStat { get; private set; }

    /// <summary>The first entry covering <paramref name="grade"/>, or the defaults.</summary>
    public MathCardsConfig ForGrade(int grade) =>
        configs.FirstOrDefault(c => c.gradeLevelMin <= grade && grade <= c.gradeLevelMax) ?? new MathCardsConfig();

    /// <summary>Reads the file's text; an entry that could not give a puzzle a child can finish refuses the whole file with the reason.</summary>
    public static MathCardsConfigData Parse(string json)
    {
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException(Address + " is not JSON: " + e.Message, e);
        }

        var data = new MathCardsConfigData();
        foreach (var token in root[nameof(configs)] as JArray ?? throw new InvalidDataException(Address + " has no configs"))
        {
            if (token is not JObject o) throw new InvalidDataException(Address + ": a config is not an object");
            MathCardsConfig config;
            try
            {
                config = o.ToObject<MathCardsConfig>() ?? throw new InvalidDataException(Address + ": an empty config");
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or FormatException)
            {
                throw new InvalidDataException(Address + ": a config does not read: " + e.Message, e);
            }

            var name = string.Create(CultureInfo.InvariantCulture, $"grades {config.gradeLevelMin}-{config.gradeLevelMax}");
            if (config.gradeLevelMin > config.gradeLevelMax) throw new InvalidDataException(Address + ": " + name + " has its grades the wrong way round");
            if (config.numStartingCards is < MinCards or > MaxCards)
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{Address}: {name} deals {config.numStartingCards} cards; a puzzle needs {MinCards} to {MaxCards}"));
            if (config.minCardValue > config.maxCardValue) throw new InvalidDataException(Address + ": " + name + " has its smallest card above its largest");
            if (config.minCardValue < 0) throw new InvalidDataException(Address + ": " + name + " deals cards below zero");
            data.configs.Add(config);
        }

        foreach (var token in root[nameof(rewardTiers)] as JArray ?? [])
        {
            var seconds = token.Value<int?>("timeInSeconds");
            var coins = token.Value<int?>("coins");
            if (seconds is null || coins is not > 0) throw new InvalidDataException(Address + ": a reward tier needs its seconds and coins");
            data.rewardTiers.Add(new TimeRewardTier(seconds.Value, coins.Value));
        }

        data.completionTimeStat = ActivityContent.StatId(root, "completionTime", Address);
        data.handsCompletedStat = ActivityContent.StatId(root, "handsCompleted", Address);
        return data;
    }
}

/// <summary>One laid-out puzzle: the hand in its shuffled order, the operators on the table and the number to reach.</summary>
public sealed record MathCardsPuzzle(IReadOnlyList<Fraction> Hand, IReadOnlyList<Operation> Operations, Fraction Target);

/// <summary>
/// The rules of maths cards: the seed of an assignment, the puzzle drawn from it, what a move
/// makes, which right cards may be played and what a solved puzzle pays.
/// </summary>
public static class MathCardsRules
{
    /// <summary>The fewest seconds a solved hand is taken to need, however quick it says it was: the service pays no faster hand.</summary>
    public const int FastestCountedHand = 8;

    /// <summary>A solved hand in the player's statistics: one more hand, and the best time kept, never below the fastest the service pays.</summary>
    public static void CountHand(Qel.Adventure.PlayerStatsManager? stats, MathCardsConfigData data, int seconds)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (stats is null) return;
        if (data.completionTimeStat != Qel.Adventure.PlayerStatId.NONE) stats.AdjustMinimum(data.completionTimeStat, Math.Max(seconds, FastestCountedHand));
        if (data.handsCompletedStat != Qel.Adventure.PlayerStatId.NONE) stats.AdjustRelative(data.handsCompletedStat, 1);
    }

    public const int MinimumReward = 100;

    /// <summary>
    /// The seed of a text, the same on every device and in every process (the runtime's own string
    /// hash changes per process): two running hashes over the even and the odd characters.
    /// </summary>
    public static int SeedHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (var i = 0; i < text.Length; i += 2)
            {
                h1 = (h1 * 33) ^ text[i];
                if (i + 1 < text.Length) h2 = (h2 * 33) ^ text[i + 1];
            }

            return h1 + (h2 * 1566083941);
        }
    }

    /// <summary>The seed of an assignment's puzzles, so its cards repeat; none without an assignment (id below 0).</summary>
    public static int? AssignmentSeed(long assignmentId) =>
        assignmentId < 0 ? null : SeedHash(assignmentId.ToString(CultureInfo.InvariantCulture));

    /// <summary>The operation's result, reduced; 0/0 for an operation that is none of the four.</summary>
    public static Fraction ApplyOperation(Operation op, Fraction lhs, Fraction rhs) => op switch
    {
        Operation.Add => (lhs + rhs).ToSimplified(),
        Operation.Subtract => (lhs - rhs).ToSimplified(),
        Operation.Multiply => (lhs * rhs).ToSimplified(),
        Operation.Divide => (lhs / rhs).ToSimplified(),
        _ => new Fraction(0, 0),
    };

    /// <summary>Whether <paramref name="value"/> may be played as the right card: its result is allowed by the grade's settings and never divides by zero.</summary>
    public static bool ValidateRhs(MathCardsConfig config, Operation op, Fraction lhs, Fraction value)
    {
        ArgumentNullException.ThrowIfNull(config);
        var r = ApplyOperation(op, lhs, value);
        if (r.Numerator < 0 && !config.allowNegatives) return false;
        if (r.Denominator != 1 && !config.allowFractions) return false;
        return r.Denominator != 0;
    }

    public static bool SameValue(Fraction a, Fraction b) => a.Numerator == b.Numerator && a.Denominator == b.Denominator;

    /// <summary>Whole seconds from start to end, rounded up.</summary>
    public static int CompletionSeconds(double start, double end) => (int)Math.Ceiling(Math.Max(0, end - start));

    /// <summary>
    /// The coins of a puzzle solved in <paramref name="seconds"/>: the most of 100 and of every tier
    /// the time meets (a tier without a time limit always counts), whatever the tiers' order.
    /// </summary>
    public static int Reward(IEnumerable<TimeRewardTier> tiers, int seconds)
    {
        ArgumentNullException.ThrowIfNull(tiers);
        var reward = MinimumReward;
        foreach (var tier in tiers)
            if (tier.TimeInSeconds < 1 || tier.TimeInSeconds >= seconds) reward = Math.Max(reward, tier.RewardInNumberOfCoins);
        return reward;
    }

    /// <summary>
    /// Draws a puzzle: the cards from <paramref name="rng"/> (so an assignment's hands repeat), the
    /// operators the grade allows, and a target built from the cards in draw order, each step's rule
    /// tried with a draw of <paramref name="shared"/> in [0, 1]; then the hand is shuffled with <paramref name="rng"/>.
    /// </summary>
    public static MathCardsPuzzle Generate(MathCardsConfig config, SubtractiveRandom rng, Func<double> shared)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(rng);
        ArgumentNullException.ThrowIfNull(shared);
        if (config.minCardValue > config.maxCardValue)
            throw new ArgumentOutOfRangeException(nameof(config), "The smallest card value is above the largest.");
        var count = Math.Max(1, config.numStartingCards);
        var hand = new List<Fraction>(count);
        for (var i = 0; i < count; i++) hand.Add(new Fraction(rng.Next(config.minCardValue, config.maxCardValue)));

        var ops = new List<Operation> { Operation.Add, Operation.Subtract };
        if (config.allowMultiply) ops.Add(Operation.Multiply);
        if (config.allowDivide) ops.Add(Operation.Divide);

        var target = hand[0];
        for (var i = 1; i < count; i++) target = NextTarget(config, target, hand[i], shared);

        for (var k = hand.Count; k >= 2; k--)
        {
            var j = rng.Next(k);
            (hand[k - 1], hand[j]) = (hand[j], hand[k - 1]);
        }

        return new MathCardsPuzzle(hand, ops, target);
    }

    private static Fraction NextTarget(MathCardsConfig config, Fraction t, Fraction c, Func<double> shared)
    {
        if (config.allowDivide && shared() <= 0.9)
        {
            var q = (t / c).ToSimplified();
            if (q.Numerator > 1 && q.Denominator == 1 && c.Numerator > 1) return new Fraction(q.Numerator, 1);
        }

        if (config.allowMultiply && shared() <= 0.8)
        {
            var p = (t * c).ToSimplified();
            if (t.Numerator > 1 && p.Numerator <= 49 && c.Numerator > 1) return p;
        }

        if (shared() <= 0.5)
        {
            var s = (t + c).ToSimplified();
            if (s.Numerator < 50) return s;
        }

        if (shared() <= 1.0)
        {
            var d = (t - c).ToSimplified();
            if (d.Numerator > 0) return d;
        }

        return t + c;
    }
}

/// <summary>
/// The seeded generator puzzles are drawn from: Knuth's subtractive method (modulus 2147483647, seed
/// constant 161803398, a 55-entry table read with a lag of 21), written out so a seed gives the same
/// cards on every device and runtime.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int M = int.MaxValue;
    private const int SeedConstant = 161803398;

    private readonly int[] _table = new int[56];
    private int _next;
    private int _nextP = 21;

    public SubtractiveRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? M : Math.Abs(seed);
        var mj = SeedConstant - subtraction;
        _table[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += M;
            mj = _table[ii];
        }

        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                _table[i] = unchecked(_table[i] - _table[1 + n]);
                if (_table[i] < 0) _table[i] += M;
            }
        }
    }

    /// <summary>A generator with a seed nobody can predict.</summary>
    public static SubtractiveRandom Unpredictable() => new(Random.Shared.Next(int.MinValue, int.MaxValue));

    private int Draw()
    {
        if (++_next >= 56) _next = 1;
        if (++_nextP >= 56) _nextP = 1;
        var value = _table[_next] - _table[_nextP];
        if (value == M) value--;
        if (value < 0) value += M;
        _table[_next] = value;
        return value;
    }

    /// <summary>In [0, 1).</summary>
    public double Sample() => Draw() * (1.0 / M);

    /// <summary>In [0, n).</summary>
    public int Next(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        return (int)(Sample() * n);
    }

    /// <summary>In [lo, hi); lo when they are equal.</summary>
    public int Next(int lo, int hi)
    {
        if (lo > hi) throw new ArgumentOutOfRangeException(nameof(lo), "The lower bound is above the upper one.");
        return (int)(lo + Math.Floor(Sample() * ((long)hi - lo)));
    }
}
