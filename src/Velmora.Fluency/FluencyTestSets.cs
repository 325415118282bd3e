/*
 * Builds the start texts that the test host sends, from fact tables fixed in code. Start picks the
 * addition or multiplication table for the activity, and Facts and Family turn its tuples into
 * JSON. Tuples read left to right, so (18, 9, Sub) is 18 − 9; in these tables no subtraction goes
 * below zero and every division is exact. Table order and repeats reach the kit unchanged.
 */
using System.Collections.Immutable;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Qel.Fluency;

/// <summary>The built-in test host's fixed activities: typing, and assess, establish and practice for addition and for multiplication.</summary>
public static class FluencyTestSets
{
    private const FluencyFactOperation Add = FluencyFactOperation.ADD;
    private const FluencyFactOperation Sub = FluencyFactOperation.SUB;
    private const FluencyFactOperation Mul = FluencyFactOperation.MUL;
    private const FluencyFactOperation Div = FluencyFactOperation.DIV;

    /// <summary>
    /// Carries no range or threshold members. The version is written out here, while the other
    /// activities take theirs from FluencyClientInfo.Version, so a version change has to touch
    /// both.
    /// </summary>
    public const string Typing = "{\"gameType\":\"TYPING\",\"version\":\"1.0.0\"}";

    /// <summary>
    /// Must stay above AdditionPractice, which copies it: static fields are initialized in textual
    /// order, and a later declaration would still be a default ImmutableArray with no array behind
    /// it when spread.
    /// </summary>
    private static readonly ImmutableArray<(int A, int B, FluencyFactOperation Op)> AdditionTargets = [(9, 9, Add), (18, 9, Sub), (16, 8, Sub)];
    /// <summary>
    /// The four facts of 2 × 10 = 20, serving as the family, as the targets and as the opening of
    /// two tables below. It has to be declared before those tables, since they copy it during
    /// static initialization.
    /// </summary>
    private static readonly ImmutableArray<(int A, int B, FluencyFactOperation Op)> MultiplicationFamily = [(2, 10, Mul), (10, 2, Mul), (20, 2, Div), (20, 10, Div)];

    /// <summary>
    /// Strictly alternates addition and subtraction, with no fact repeated and no sum above 14 (7 +
    /// 7).
    /// </summary>
    private static readonly ImmutableArray<(int A, int B, FluencyFactOperation Op)> AdditionAssess =
    [
        (1, 2, Add), (14, 5, Sub), (2, 3, Add), (13, 6, Sub), (3, 4, Add), (12, 4, Sub), (4, 5, Add), (11, 3, Sub), (5, 6, Add),
        (10, 7, Sub), (6, 7, Add), (9, 4, Sub), (7, 7, Add), (8, 8, Sub), (8, 5, Add), (14, 7, Sub), (9, 3, Add), (12, 9, Sub),
        (2, 9, Add), (7, 2, Sub), (6, 6, Add), (11, 6, Sub), (7, 4, Add), (13, 8, Sub), (5, 8, Add),
    ];

    /// <summary>
    /// Repeats are part of the drill: among other facts, 9 + 9 comes up four times, and 18 − 9 and
    /// 16 − 8 three times each. Removing duplicates would change the activity.
    /// </summary>
    private static readonly ImmutableArray<(int A, int B, FluencyFactOperation Op)> AdditionEstablish =
    [
        (9, 9, Add), (18, 9, Sub), (8, 8, Add), (16, 8, Sub), (10, 5, Sub), (9, 9, Add), (18, 9, Sub), (7, 7, Add), (14, 7, Sub),
        (12, 6, Sub), (8, 8, Add), (16, 8, Sub), (11, 5, Sub), (9, 9, Add), (18, 9, Sub), (6, 6, Add), (13, 6, Sub), (15, 7, Sub),
        (8, 8, Add), (16, 8, Sub), (17, 8, Sub), (9, 9, Add), (9, 4, Sub), (7, 3, Sub), (14, 7, Sub), (5, 2, Sub), (3, 1, Sub),
    ];

    /// <summary>
    /// The three targets come first, then 25 other facts, 28 in all.
    /// </summary>
    private static readonly ImmutableArray<(int A, int B, FluencyFactOperation Op)> AdditionPractice =
    [
        .. AdditionTargets,
        (1, 2, Add), (10, 3, Sub), (2, 2, Add), (11, 4, Sub), (3, 2, Add), (12, 5, Sub), (4, 3, Add), (13, 6, Sub), (5, 4, Add),
        (14, 7, Sub), (6, 5, Add), (15, 8, Sub), (7, 6, Add), (9, 2, Sub), (8, 8, Add), (8, 3, Sub), (3, 7, Add), (7, 4, Sub),
        (4, 6, Add), (6, 1, Sub), (5, 5, Add), (17, 9, Sub), (2, 8, Add), (5, 5, Sub), (4, 2, Sub),
    ];

    private static readonly ImmutableArray<(int A, int B, FluencyFactOperation Op)> MultiplicationAssess =
    [
        (2, 3, Mul), (6, 2, Div), (2, 5, Mul), (6, 3, Div), (3, 4, Mul), (8, 2, Div), (3, 6, Mul), (8, 4, Div), (4, 5, Mul), (10, 2, Div),
        (4, 4, Mul), (10, 5, Div), (5, 6, Mul), (12, 3, Div), (5, 5, Mul), (12, 4, Div), (6, 7, Mul), (12, 2, Div), (6, 3, Mul), (12, 6, Div),
        (7, 8, Mul), (14, 2, Div), (7, 2, Mul), (14, 7, Div), (8, 9, Mul), (15, 3, Div), (8, 2, Mul), (15, 5, Div), (9, 2, Mul), (16, 4, Div),
        (10, 2, Mul), (18, 3, Div), (2, 10, Mul), (20, 5, Div), (3, 3, Mul), (4, 2, Mul),
    ];

    /// <summary>
    /// Opens with the target family and keeps returning to it between new facts: 2 × 10 appears six
    /// times and 20 ÷ 2 four times among the 36 entries.
    /// </summary>
    private static readonly ImmutableArray<(int A, int B, FluencyFactOperation Op)> MultiplicationEstablish =
    [
        .. MultiplicationFamily,
        (2, 5, Mul), (5, 2, Mul), (10, 2, Div), (10, 5, Div), (2, 10, Mul), (10, 2, Mul), (20, 2, Div), (20, 10, Div),
        (2, 3, Mul), (3, 2, Mul), (6, 2, Div), (6, 3, Div), (2, 10, Mul), (10, 2, Mul), (20, 2, Div), (20, 10, Div),
        (2, 4, Mul), (4, 2, Mul), (8, 2, Div), (8, 4, Div), (2, 10, Mul), (10, 2, Mul), (20, 2, Div), (20, 10, Div),
        (2, 6, Mul), (6, 2, Mul), (2, 2, Mul), (4, 2, Div), (2, 10, Mul), (10, 2, Mul), (2, 10, Mul), (10, 2, Mul),
    ];

    /// <summary>
    /// The target family leads here too, followed by 32 facts outside it.
    /// </summary>
    private static readonly ImmutableArray<(int A, int B, FluencyFactOperation Op)> MultiplicationPractice =
    [
        .. MultiplicationFamily,
        (3, 4, Mul), (12, 3, Div), (4, 3, Mul), (12, 4, Div), (5, 6, Mul), (30, 5, Div), (6, 5, Mul), (30, 6, Div), (7, 8, Mul), (56, 7, Div),
        (8, 7, Mul), (56, 8, Div), (9, 9, Mul), (81, 9, Div), (3, 3, Mul), (9, 3, Div), (4, 4, Mul), (16, 4, Div), (5, 5, Mul), (25, 5, Div),
        (6, 6, Mul), (36, 6, Div), (7, 7, Mul), (49, 7, Div), (8, 8, Mul), (64, 8, Div), (9, 3, Mul), (27, 3, Div), (10, 10, Mul), (100, 10, Div),
        (2, 7, Mul), (14, 7, Div),
    ];

    /// <summary>The start text of one test activity; the members in the order gameType, version, concept, factFamilies, facts, targetFacts.</summary>
    public static string Start(GameType type, bool multiplication)
    {
        // Typing has no facts, so the multiplication choice has no effect on it.
        if (type == GameType.TYPING) return Typing;
        // JObject keeps insertion order, so the order of the assignments below is the order in the
        // text. A type without a case, such as NONE or a combination of flags, yields just these
        // two members.
        var start = new JObject { ["gameType"] = type.ToString(), ["version"] = FluencyClientInfo.Version };
        switch (type)
        {
            case GameType.ASSESS:
                start["facts"] = Facts(multiplication ? MultiplicationAssess : AdditionAssess);
                break;
            case GameType.ESTABLISH:
                start["concept"] = multiplication ? "MULTIPLICATION" : "ADDITION";
                // Both branches give an array of families: one family of four facts for
                // multiplication, two of two facts for addition. A double such as 9 + 9 = 18 has
                // just one matching subtraction, 18 − 9. The addition families also hold 8 + 8,
                // which is not among the targets.
                start["factFamilies"] = multiplication
                    ? new JArray(Family(MultiplicationFamily))
                    : new JArray(Family([(9, 9, Add), (18, 9, Sub)]), Family([(8, 8, Add), (16, 8, Sub)]));
                start["facts"] = Facts(multiplication ? MultiplicationEstablish : AdditionEstablish);
                start["targetFacts"] = Facts(multiplication ? MultiplicationFamily : AdditionTargets);
                break;
            case GameType.PRACTICE:
                start["facts"] = Facts(multiplication ? MultiplicationPractice : AdditionPractice);
                start["targetFacts"] = Facts(multiplication ? MultiplicationFamily : AdditionTargets);
                break;
        }

        return start.ToString(Formatting.None);
    }

    /// <summary>
    /// Wraps the list in the object shape of FactFamilies, since factFamilies is an array of
    /// objects and not of bare arrays.
    /// </summary>
    private static JObject Family(ImmutableArray<(int A, int B, FluencyFactOperation Op)> facts) => new() { ["factFamily"] = Facts(facts) };

    /// <summary>
    /// Writes the operation by name, the form FluencyFact.op holds: (18, 9, Sub) becomes
    /// {"a":18,"b":9,"op":"SUB"}. Each call builds new tokens, so the shared tables stay untouched.
    /// </summary>
    private static JArray Facts(ImmutableArray<(int A, int B, FluencyFactOperation Op)> facts) =>
        [.. facts.Select(f => new JObject { ["a"] = f.A, ["b"] = f.B, ["op"] = f.Op.ToString() })];
}
