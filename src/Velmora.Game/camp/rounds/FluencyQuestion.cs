/*
 * Turns a fluency fact into its question text and right answer, and maps operations to their signs
 * and back. The constructor works out both results once, while the static methods serve callers
 * that hold only a fact, such as ParsedFact.Check. The texts put one blank between parts, as
 * Equation does when it shows typed terms. The two GetOperator overloads must stay each other's
 * inverse, or a displayed sign would no longer parse to its own operation.
 */
using System.Globalization;
using System.Text;
using Qel.Core.Assertions;
using Qel.Fluency;

namespace Qel.Tollard;

/// <summary>A question made from a fluency fact: its right answer and its text, a op b (a alone for a typed number).</summary>
public sealed class FluencyQuestion
{
    public const string PlusSign = "+";
    /// <summary>
    /// This is the mathematical minus sign, not the keyboard hyphen; GetOperator doesn't read a
    /// hyphen as subtraction.
    /// </summary>
    public const string MinusSign = "\u2212";
    public const string MultiplicationSign = "\u00D7";
    public const string DivisionSign = "\u00F7";

    public FluencyQuestion(FluencyFact fact)
    {
        Fact = fact ?? throw new ArgumentNullException(nameof(fact));
        CorrectAnswer = CalculateCorrectAnswer(fact);
        FactString = GenerateFactString(fact);
    }

    public FluencyFact Fact { get; }

    public int CorrectAnswer { get; }

    /// <summary>
    /// Holds no equals sign or answer; the rounds add " = " themselves when they show it.
    /// </summary>
    public string FactString { get; }

    public override string ToString() => FactString;

    /// <summary>The answer in 32-bit arithmetic; a division truncates toward zero and gives 0 for a divisor of 0.</summary>
    public static int CalculateCorrectAnswer(FluencyFact fact)
    {
        ArgumentNullException.ThrowIfNull(fact);
        switch (fact.Operation)
        {
            // Overflow wraps here and in the next two cases instead of throwing, whatever the
            // build's setting: int.MaxValue + 1 gives int.MinValue.
            case FluencyFactOperation.ADD: return unchecked(fact.a + fact.b);
            case FluencyFactOperation.SUB: return unchecked(fact.a - fact.b);
            case FluencyFactOperation.MUL: return unchecked(fact.a * fact.b);
            // int.MinValue / -1 has no 32-bit result and would throw even in unchecked code, so it
            // gives 0 like a zero divisor. Otherwise 7 / 2 gives 3 and -7 / 2 gives -3.
            case FluencyFactOperation.DIV: return fact.b == 0 || (fact.a == int.MinValue && fact.b == -1) ? 0 : fact.a / fact.b;
            // The number itself is the answer; b plays no part.
            case FluencyFactOperation.MATCH: return fact.a;
            default:
                Assert.Unimplemented("FluencyFactOperation " + fact.op);
                return 0;
        }
    }

    public static string GenerateFactString(FluencyFact fact)
    {
        ArgumentNullException.ThrowIfNull(fact);
        // A shortcut with the same result as AppendFactString, which also writes only a for this
        // operation.
        if (fact.Operation == FluencyFactOperation.MATCH) return fact.a.ToString(CultureInfo.InvariantCulture);
        var builder = new StringBuilder();
        AppendFactString(fact, builder);
        return builder.ToString();
    }

    public static void AppendFactString(FluencyFact fact, StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(fact);
        ArgumentNullException.ThrowIfNull(builder);
        builder.Append(fact.a.ToString(CultureInfo.InvariantCulture));
        // Stopping here keeps the blanks around the sign and the unused b out of the text.
        if (fact.Operation == FluencyFactOperation.MATCH) return;
        builder.Append(' ').Append(GetOperator(fact.Operation)).Append(' ').Append(fact.b.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The fact with its answer, a op b = c (for a typed number, a = a).</summary>
    public static string GenerateFactEquationString(FluencyFact fact)
    {
        var builder = new StringBuilder();
        AppendFactString(fact, builder);
        // For 3 + 4 this gives "3 + 4 = 7". A null fact has already thrown in AppendFactString.
        return builder.Append(" = ").Append(CalculateCorrectAnswer(fact).ToString(CultureInfo.InvariantCulture)).ToString();
    }

    public static string GetOperator(FluencyFactOperation operation)
    {
        switch (operation)
        {
            case FluencyFactOperation.ADD: return PlusSign;
            case FluencyFactOperation.DIV: return DivisionSign;
            case FluencyFactOperation.MUL: return MultiplicationSign;
            case FluencyFactOperation.SUB: return MinusSign;
            case FluencyFactOperation.MATCH: return "";
            default:
                Assert.Unimplemented("FluencyFactOperation " + operation);
                return "";
        }
    }

    /// <summary>The operation of a sign, compared exactly; empty text is a typed number, anything else is reported and read as one.</summary>
    public static FluencyFactOperation GetOperator(string? text)
    {
        switch (text)
        {
            case PlusSign: return FluencyFactOperation.ADD;
            case MinusSign: return FluencyFactOperation.SUB;
            case MultiplicationSign: return FluencyFactOperation.MUL;
            case DivisionSign: return FluencyFactOperation.DIV;
            case "": return FluencyFactOperation.MATCH;
            default:
                // Null ends up here too. If the report returns, the caller gets MATCH and can't
                // tell an unknown sign from a typed number.
                Assert.Unimplemented("Operator sign " + text);
                return FluencyFactOperation.MATCH;
        }
    }
}
