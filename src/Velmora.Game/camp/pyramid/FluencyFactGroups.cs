using System.Globalization;
using Qel.Core;
using Qel.Fluency;
using Qel.Zentrel.Models;

namespace Qel.Tollard.Pyramid;

/// <summary>One fact of a family with its progress status; the outcome is a + b, a − b, a × b or a ÷ b in whole numbers (0 for a divisor of 0).</summary>
public readonly record struct GroupFact(int a, int b, FluencyFactOperation op, int outcome, FluencyFactProgressStatusType status)
{
    /// <summary>The key a status is found under: "{a}_{b}_{operation}", e.g. "18_9_SUB".</summary>
    public static string Key(int a, int b, FluencyFactOperation op) => string.Create(CultureInfo.InvariantCulture, $"{a}_{b}_{op}");

    public static int OutcomeOf(int a, int b, FluencyFactOperation op) => op switch
    {
        FluencyFactOperation.ADD => a + b,
        FluencyFactOperation.SUB => a - b,
        FluencyFactOperation.MUL => a * b,
        FluencyFactOperation.DIV => b == 0 ? 0 : a / b,
        _ => 0,
    };

    /// <summary>The operation's sign as the child reads it.</summary>
    public static string Sign(FluencyFactOperation op) => op switch
    {
        FluencyFactOperation.ADD => "+",
        FluencyFactOperation.SUB => "\u2212",
        FluencyFactOperation.MUL => "\u00d7",
        FluencyFactOperation.DIV => "\u00f7",
        _ => "?",
    };
}

/// <summary>The facts made of one pair of operands (a ≤ b) in a focus: the hexagon's content.</summary>
public sealed record FluencyFactGroup(int a, int b, int outcome, GroupFact[] facts);

/// <summary>The four regions of a hexagon, each showing one fact's status.</summary>
public readonly record struct HexRegions(FluencyFactProgressStatusType Left, FluencyFactProgressStatusType Right, FluencyFactProgressStatusType TopLeft, FluencyFactProgressStatusType TopRight)
{
    public bool AllAre(FluencyFactProgressStatusType status) => Left == status && Right == status && TopLeft == status && TopRight == status;

    public bool AllEqual => Left == Right && Right == TopLeft && TopLeft == TopRight;
}

/// <summary>
/// The fact families of a fluency focus and their statuses, headless: which operands a focus spans,
/// the facts of each pair, the regions a hexagon shows, and the cells of a fact table.
/// </summary>
public static class FluencyFactGroups
{
    public const string AdditionTitle = "Addition & Subtraction Fact Family";
    public const string MultiplicationTitle = "Multiplication & Division Fact Family";

    public static bool IsAddition(FluencyFocusType focus) => focus is FluencyFocusType.ADD10 or FluencyFocusType.ADD9 or FluencyFocusType.ADD5;

    public static bool IsKnown(FluencyFocusType focus) => Enum.IsDefined(focus);

    /// <summary>The focus's highest operand (its table runs from 0 to it).</summary>
    public static int HighestOperand(FluencyFocusType focus) => focus switch
    {
        FluencyFocusType.ADD10 or FluencyFocusType.MUL10 => 10,
        FluencyFocusType.ADD9 or FluencyFocusType.MUL9 => 9,
        FluencyFocusType.MUL12 => 12,
        FluencyFocusType.ADD5 => 5,
        _ => 0,
    };

    /// <summary>One hexagon per operand pair: the triangle number of the operand count.</summary>
    public static int GroupCount(FluencyFocusType focus)
    {
        var n = HighestOperand(focus) + 1;
        return n * (n + 1) / 2;
    }

    public static string Title(FluencyFocusType focus) => IsAddition(focus) ? AdditionTitle : MultiplicationTitle;

    /// <summary>
    /// The statuses by key. A status sent twice for one fact is a fault of the data, not a reason to
    /// show nothing: the last one is taken and the duplicate is logged.
    /// </summary>
    public static Dictionary<string, FluencyFactProgressStatusType> Lookup(IEnumerable<FluencyFactStatus>? statuses)
    {
        var lookup = new Dictionary<string, FluencyFactProgressStatusType>(StringComparer.Ordinal);
        foreach (var s in statuses ?? [])
        {
            if (s is null) continue;
            var key = GroupFact.Key(s.a, s.b, s.op);
            if (lookup.ContainsKey(key)) Log.Warning("[FluencyDataPyramid] The status of " + key + " came twice; the last one is shown");
            lookup[key] = s.status;
        }

        return lookup;
    }

    /// <summary>The family of the pair (a ≤ b) in a focus, its facts' statuses looked up (unassessed when missing).</summary>
    public static FluencyFactGroup Group(int a, int b, FluencyFocusType focus, IReadOnlyDictionary<string, FluencyFactProgressStatusType> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        if (!IsKnown(focus)) return new FluencyFactGroup(a, b, 0, []);
        GroupFact F(int x, int y, FluencyFactOperation op) =>
            new(x, y, op, GroupFact.OutcomeOf(x, y, op), lookup.TryGetValue(GroupFact.Key(x, y, op), out var s) ? s : FluencyFactProgressStatusType.UNASSESSED);

        if (IsAddition(focus))
        {
            var sum = a + b;
            return a == b
                ? new FluencyFactGroup(a, b, sum, [F(b, b, FluencyFactOperation.ADD), F(sum, b, FluencyFactOperation.SUB)])
                : new FluencyFactGroup(a, b, sum, [F(a, b, FluencyFactOperation.ADD), F(b, a, FluencyFactOperation.ADD), F(sum, a, FluencyFactOperation.SUB), F(sum, b, FluencyFactOperation.SUB)]);
        }

        var product = a * b;
        if (a == 0 && b == 0) return new FluencyFactGroup(a, b, 0, [F(0, 0, FluencyFactOperation.MUL)]);
        if (a == b) return new FluencyFactGroup(a, b, product, [F(b, b, FluencyFactOperation.MUL), F(product, b, FluencyFactOperation.DIV)]);
        if (a == 0 || b == 0)
        {
            var d = a == 0 ? b : a;
            return new FluencyFactGroup(a, b, 0, [F(a, b, FluencyFactOperation.MUL), F(b, a, FluencyFactOperation.MUL), F(0, d, FluencyFactOperation.DIV)]);
        }

        return new FluencyFactGroup(a, b, product, [F(a, b, FluencyFactOperation.MUL), F(b, a, FluencyFactOperation.MUL), F(product, a, FluencyFactOperation.DIV), F(product, b, FluencyFactOperation.DIV)]);
    }

    /// <summary>Every pair (i, j) with 0 ≤ i ≤ j ≤ the highest operand, i ascending, then j.</summary>
    public static List<FluencyFactGroup> Groups(FluencyFocusType focus, IReadOnlyDictionary<string, FluencyFactProgressStatusType> lookup)
    {
        var groups = new List<FluencyFactGroup>();
        var n = HighestOperand(focus);
        for (var i = 0; i <= n; i++)
            for (var j = i; j <= n; j++) groups.Add(Group(i, j, focus, lookup));
        return groups;
    }

    /// <summary>
    /// The group as the pyramid shows it: in the smallest addition focus a family whose sum is above
    /// 5 is not assigned, every fact of it, and cannot be tapped.
    /// </summary>
    public static (FluencyFactGroup Group, bool Interactable) Shown(FluencyFactGroup group, FluencyFocusType focus)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (focus != FluencyFocusType.ADD5 || group.outcome <= 5) return (group, true);
        return (group with { facts = group.facts.Select(f => f with { status = FluencyFactProgressStatusType.NOT_ASSIGNED }).ToArray() }, false);
    }

    /// <summary>The four regions from the facts in order; null when the group has no fact (the regions stay as they were).</summary>
    public static HexRegions? Regions(FluencyFactGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var s = group.facts.Select(f => f.status).ToArray();
        return s.Length switch
        {
            0 => null,
            1 => new HexRegions(s[0], s[0], s[0], s[0]),
            2 => new HexRegions(s[0], s[0], s[1], s[1]),
            3 => new HexRegions(s[0], s[0], s[1], s[2]),
            _ => new HexRegions(s[0], s[1], s[2], s[3]),
        };
    }

    /// <summary>Whether a new group changed a status of the one shown before (with as many facts): the hexagon pops in.</summary>
    public static bool Changed(FluencyFactGroup? before, FluencyFactGroup after)
    {
        ArgumentNullException.ThrowIfNull(after);
        if (before is null || before.facts.Length != after.facts.Length) return false;
        for (var i = 0; i < after.facts.Length; i++)
            if (before.facts[i].status != after.facts[i].status) return true;
        return false;
    }

    /// <summary>The status in the child's words; not assigned reads as unassessed.</summary>
    public static string StatusWords(FluencyFactProgressStatusType status) => status switch
    {
        FluencyFactProgressStatusType.FLUENT => "fluent",
        FluencyFactProgressStatusType.NOT_FLUENT => "not fluent",
        _ => "unassessed",
    };

    /// <summary>The fact as the selected display shows it: "a op b = outcome" and the status in small italics under it.</summary>
    public static string FactText(GroupFact fact) =>
        string.Create(CultureInfo.InvariantCulture, $"{fact.a} {GroupFact.Sign(fact.op)} {fact.b} = {fact.outcome}\n<i><size=10>{StatusWords(fact.status)}</size></i>");
}
