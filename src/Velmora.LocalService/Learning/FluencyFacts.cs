using Newtonsoft.Json.Linq;
using Qel.Fluency;
using Qel.Zentrel.Models;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Learning;

/// <summary>
/// Maths facts for fluency practice. A focus names a family (addition or multiplication) and the
/// highest operand; each pair of operands a &lt;= b is one fact family (a + b, b + a and the two
/// subtractions; a × b, b × a and the two divisions). A fact's status follows from its latest trial:
/// fluent when that trial was right and quick, not fluent when it was wrong or slow, unassessed
/// without a trial. The player's sequence goes assess, establish, practice and begins again; what each
/// activity asks follows from the statuses.
/// </summary>
internal static class FluencyFacts
{
    public const string Version = "1.0.0";

    /// <summary>A right answer counts as fluent when it came within the player's input time plus this.</summary>
    public const int FluentMarginMs = 3000;

    public const int AssessBatch = 20;
    public const int PracticeTargets = 4;
    public const int PracticeFacts = 20;

    /// <summary>One fact a op b, read left to right (18 − 9 is a 18, b 9, SUB).</summary>
    public readonly record struct Fact(int A, int B, FluencyFactOperation Op)
    {
        /// <summary>The right answer; none for a division that does not come out whole.</summary>
        public int? Answer => Op switch
        {
            FluencyFactOperation.ADD => A + B,
            FluencyFactOperation.SUB => A - B,
            FluencyFactOperation.MUL => A * B,
            FluencyFactOperation.DIV => B != 0 && A % B == 0 ? A / B : null,
            FluencyFactOperation.MATCH => A,
            _ => null,
        };

        public bool IsAddition => Op is FluencyFactOperation.ADD or FluencyFactOperation.SUB;

        public JObject ToJson() => new() { ["a"] = A, ["b"] = B, ["op"] = Op.ToString() };
    }

    public static bool IsAddition(FluencyFocusType focus) => focus is FluencyFocusType.ADD10 or FluencyFocusType.ADD9 or FluencyFocusType.ADD5;

    public static int HighestOperand(FluencyFocusType focus) => focus switch
    {
        FluencyFocusType.ADD10 or FluencyFocusType.MUL10 => 10,
        FluencyFocusType.ADD9 or FluencyFocusType.MUL9 => 9,
        FluencyFocusType.MUL12 => 12,
        _ => 5,
    };

    /// <summary>The fact families of a focus, one per operand pair a &lt;= b, smallest pair first.</summary>
    public static IReadOnlyList<Fact[]> Families(FluencyFocusType focus)
    {
        var families = new List<Fact[]>();
        var highest = HighestOperand(focus);
        for (var a = 0; a <= highest; a++)
        {
            for (var b = a; b <= highest; b++)
            {
                families.Add(IsAddition(focus) ? AdditionFamily(a, b) : MultiplicationFamily(a, b));
            }
        }

        return families;
    }

    private static Fact[] AdditionFamily(int a, int b)
    {
        var sum = a + b;
        return a == b
            ? [new(b, b, FluencyFactOperation.ADD), new(sum, b, FluencyFactOperation.SUB)]
            : [new(a, b, FluencyFactOperation.ADD), new(b, a, FluencyFactOperation.ADD), new(sum, a, FluencyFactOperation.SUB), new(sum, b, FluencyFactOperation.SUB)];
    }

    private static Fact[] MultiplicationFamily(int a, int b)
    {
        var product = a * b;
        return (a, b) switch
        {
            (0, 0) => [new(0, 0, FluencyFactOperation.MUL)],
            _ when a == b => [new(b, b, FluencyFactOperation.MUL), new(product, b, FluencyFactOperation.DIV)],
            (0, _) => [new(a, b, FluencyFactOperation.MUL), new(b, a, FluencyFactOperation.MUL), new(0, b, FluencyFactOperation.DIV)],
            _ => [new(a, b, FluencyFactOperation.MUL), new(b, a, FluencyFactOperation.MUL), new(product, a, FluencyFactOperation.DIV), new(product, b, FluencyFactOperation.DIV)],
        };
    }

    /// <summary>Whether a trial's answer was right and came within the player's input time (measured by the trial's own typing check) plus the margin.</summary>
    public static bool IsFluent(Fact fact, int? answer, int latencyMs, int inputLatencyMs) =>
        answer is { } given && fact.Answer == given && latencyMs <= inputLatencyMs + FluentMarginMs;

    /// <summary>The latest trial of each fact: whether it was fluent, and its place in the trial order.</summary>
    public static Dictionary<Fact, (bool Fluent, long Order)> Latest(IEnumerable<FluencyTrialRow> trials)
    {
        var latest = new Dictionary<Fact, (bool Fluent, long Order)>();
        foreach (var trial in trials)
        {
            if (Enum.TryParse<FluencyFactOperation>(trial.Op, ignoreCase: false, out var op))
            {
                latest[new Fact(trial.A, trial.B, op)] = (trial.Fluent, trial.Id);
            }
        }

        return latest;
    }

    /// <summary>The statuses of every assessed fact of one kind (addition or multiplication), each fact once.</summary>
    public static JArray Statuses(IReadOnlyDictionary<Fact, (bool Fluent, long Order)> latest, bool addition) =>
        [.. latest
            .Where(entry => entry.Key.Op != FluencyFactOperation.MATCH && entry.Key.IsAddition == addition)
            .OrderBy(entry => entry.Key.A).ThenBy(entry => entry.Key.B).ThenBy(entry => entry.Key.Op)
            .Select(entry => new JObject
            {
                ["a"] = entry.Key.A,
                ["b"] = entry.Key.B,
                ["op"] = (int)entry.Key.Op,
                ["status"] = (int)(entry.Value.Fluent ? FluencyFactProgressStatusType.FLUENT : FluencyFactProgressStatusType.NOT_FLUENT),
            })];

    /// <summary>The three activities of the sequence, in their order; after practice it begins again.</summary>
    public static readonly string[] Sequence = ["ASSESS", "ESTABLISH", "PRACTICE"];

    /// <summary>
    /// The activity at this step of the sequence, in the form the fluency kit reads as its start data.
    /// The typing check is the game's own, so it is never one of them. Assess asks the unassessed facts
    /// (then the ones not fluent, then those answered longest ago); establish teaches one or two
    /// families with facts not fluent yet (else the two practised longest ago); practice drills the
    /// facts answered longest ago.
    /// </summary>
    public static JObject NextActivity(FluencyFocusType focus, int step, IReadOnlyDictionary<Fact, (bool Fluent, long Order)> latest)
    {
        var families = Families(focus);
        var facts = families.SelectMany(f => f).Distinct().ToList();
        bool Fluent(Fact f) => latest.TryGetValue(f, out var l) && l.Fluent;
        long Age(Fact f) => latest.TryGetValue(f, out var l) ? l.Order : -1;
        switch (Sequence[((step % Sequence.Length) + Sequence.Length) % Sequence.Length])
        {
            case "ASSESS":
            {
                var unassessed = facts.Where(f => !latest.ContainsKey(f)).ToList();
                var ask = unassessed.Count > 0 ? unassessed : facts.Where(f => !Fluent(f)).ToList();
                if (ask.Count == 0) ask = [.. facts.OrderBy(Age)];
                return new JObject { ["gameType"] = "ASSESS", ["version"] = Version, ["facts"] = Facts(ask.Take(AssessBatch)) };
            }

            case "ESTABLISH":
            {
                // Families with a fact answered wrongly or slowly first, then those not assessed yet.
                var weak = families.Where(family => family.Any(f => latest.ContainsKey(f) && !Fluent(f))).Take(2).ToList();
                if (weak.Count == 0) weak = [.. families.Where(family => family.Any(f => !Fluent(f))).Take(2)];
                if (weak.Count == 0) weak = [.. families.OrderBy(family => family.Max(Age)).Take(2)];

                // The facts to learn, the addition or multiplication fact of a family before its inverses;
                // the drill asks each three times among the family's facts the player already knows.
                var targets = weak.SelectMany(family => family.Where(f => !Fluent(f))).ToList();
                if (targets.Count == 0) targets = [.. weak.SelectMany(family => family)];
                var known = weak.SelectMany(family => family.Where(f => Fluent(f) && !targets.Contains(f)));
                return new JObject
                {
                    ["gameType"] = "ESTABLISH",
                    ["version"] = Version,
                    ["concept"] = IsAddition(focus) ? "ADDITION" : "MULTIPLICATION",
                    ["factFamilies"] = new JArray(weak.Select(family => new JObject { ["factFamily"] = Facts(family) })),
                    ["facts"] = Facts(Enumerable.Repeat(targets, 3).SelectMany(t => t).Concat(known)),
                    ["targetFacts"] = Facts(targets),
                };
            }

            default:
            {
                var byAge = facts.OrderBy(Age).ToList();
                return new JObject
                {
                    ["gameType"] = "PRACTICE",
                    ["version"] = Version,
                    ["facts"] = Facts(byAge.Take(PracticeFacts)),
                    ["targetFacts"] = Facts(byAge.Take(PracticeTargets)),
                };
            }
        }
    }

    private static JArray Facts(IEnumerable<Fact> facts) => [.. facts.Select(f => f.ToJson())];
}
