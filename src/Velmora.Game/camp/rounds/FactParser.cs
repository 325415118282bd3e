/*
 * Reads a typed equation into a fact that can be checked, and builds fact families from pairs of
 * numbers. FactParser accepts only the term pattern number, operator, number, equals sign, number,
 * and takes the meaning of the sign from FluencyQuestion. The resulting ParsedFact holds what was
 * typed, right or wrong, until Check compares it with an expected fact. Separately,
 * FactFamilyDebug turns two numbers into the related facts of one concept and wraps them in a
 * FactFamilyConcept.
 */
using Qel.Core.Assertions;
using Qel.Fluency;

namespace Qel.Tollard;

/// <summary>A typed fact a op b = c.</summary>
public sealed class ParsedFact(int numberA, int numberB, FluencyFactOperation operation, int numberC)
{
    public int NumberA { get; } = numberA;

    public int NumberB { get; } = numberB;

    public FluencyFactOperation Operation { get; } = operation;

    public int NumberC { get; } = numberC;

    /// <summary>True when it is this fact, operands in the same order, with its right answer.</summary>
    public bool Check(FluencyFact fact)
    {
        ArgumentNullException.ThrowIfNull(fact);
        // The answer is worked out from the expected fact, so a typed 3 + 4 = 7 passes for 3 + 4
        // but fails for 4 + 3. Division follows the truncating rule of CalculateCorrectAnswer, so
        // 7 ÷ 2 = 3 passes.
        return fact.a == NumberA && fact.b == NumberB && fact.Operation == Operation && NumberC == FluencyQuestion.CalculateCorrectAnswer(fact);
    }
}

/// <summary>Reads a typed equation of the form a op b = c.</summary>
public static class FactParser
{
    public static ParsedFact? Parse(Equation input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Parse(input.Terms);
    }

    public static ParsedFact? Parse(IReadOnlyList<Term> terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        // Typing 12 + 5 = 17 gives exactly five terms, because Equation gathers neighbouring
        // digits into one Number. An unfinished equation, a leading sign or a further operator
        // gives null. The last test refuses "=" in the operator's place, which GetOperator would
        // otherwise report as an unknown sign.
        if (terms.Count != 5
            || terms[0] is not Number a || terms[1] is not Operator op || terms[2] is not Number b
            || terms[3] is not Operator { Character: "=" } || terms[4] is not Number c
            || op.Character == "=")
        {
            return null;
        }

        // Only the values are passed on, so a typed 07 counts as 7. Whether c is the right answer
        // isn't tested here; that is left to Check.
        return new ParsedFact(a.Value, b.Value, FluencyQuestion.GetOperator(op.Character), c.Value);
    }
}

/// <summary>A fact family with the concept it is taught by.</summary>
public readonly struct FactFamilyConcept(FactFamilies factFamily, FluencySessionPracticeConcept practiceConcept)
{
    public FluencySessionPracticeConcept PracticeConcept { get; } = practiceConcept;

    public FactFamilies FactFamily { get; } = factFamily;

    /// <summary>
    /// Each family gets the same concept and keeps its place in the order; null gives an empty
    /// array.
    /// </summary>
    public static FactFamilyConcept[] Create(FactFamilies[]? families, FluencySessionPracticeConcept concept) =>
        families is null ? [] : [.. families.Select(f => new FactFamilyConcept(f, concept))];
}

/// <summary>Fact families built from two numbers, for developers' test data.</summary>
public struct FactFamilyDebug
{
    public int NumberA { get; set; }

    public int NumberB { get; set; }

    public FluencySessionPracticeConcept PracticeConcept { get; set; }

    public readonly FactFamilyConcept CreateFactFamilyConcept()
    {
        FluencyFact[] facts;
        switch (PracticeConcept)
        {
            case FluencySessionPracticeConcept.MULTIPLICATION:
                facts = CreateMultiplicationFacts(NumberA, NumberB);
                break;
            case FluencySessionPracticeConcept.ADDITION:
                facts = CreateAdditionFacts(NumberA, NumberB);
                break;
            default:
                // If this report returns, the result is a family without facts, still labelled
                // with the requested concept.
                Assert.Unimplemented(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1} not supported for debug", nameof(FluencySessionPracticeConcept), PracticeConcept));
                facts = [];
                break;
        }

        return new FactFamilyConcept(new FactFamilies { factFamily = facts }, PracticeConcept);
    }

    public static FactFamilyConcept[] CreateFactFamilyConcepts(FactFamilyDebug[]? entries) =>
        entries is null ? [] : [.. entries.Select(e => e.CreateFactFamilyConcept())];

    /// <summary>
    /// Two different numbers give four facts: 3 and 4 make 3 + 4, 4 + 3, 7 - 3 and 7 - 4. Equal
    /// numbers give two, since swapping them would only repeat facts: 4 and 4 make 4 + 4 and 8 - 4.
    /// </summary>
    public static FluencyFact[] CreateAdditionFacts(int numberA, int numberB) =>
        numberA == numberB
            ? [CreateFact(numberA, numberA, FluencyFactOperation.ADD), CreateFact(2 * numberA, numberA, FluencyFactOperation.SUB)]
            : [CreateFact(numberA, numberB, FluencyFactOperation.ADD), CreateFact(numberB, numberA, FluencyFactOperation.ADD),
               CreateFact(numberA + numberB, numberA, FluencyFactOperation.SUB), CreateFact(numberA + numberB, numberB, FluencyFactOperation.SUB)];

    public static FluencyFact[] CreateMultiplicationFacts(int numberA, int numberB)
    {
        var product = numberA * numberB;
        // The order of the arms matters: two zeros would also fit the zero arm and the equal arm,
        // both of which would build 0 ÷ 0. With one zero, only the other number may divide, so 0
        // and 5 give 0 × 5, 5 × 0 and 0 ÷ 5.
        return (numberA, numberB) switch
        {
            (0, 0) => [CreateFact(0, 0, FluencyFactOperation.MUL)],
            (0, _) or (_, 0) => [CreateFact(numberA, numberB, FluencyFactOperation.MUL), CreateFact(numberB, numberA, FluencyFactOperation.MUL),
                CreateFact(0, numberA == 0 ? numberB : numberA, FluencyFactOperation.DIV)],
            _ when numberA == numberB => [CreateFact(numberA, numberA, FluencyFactOperation.MUL), CreateFact(product, numberA, FluencyFactOperation.DIV)],
            _ => [CreateFact(numberA, numberB, FluencyFactOperation.MUL), CreateFact(numberB, numberA, FluencyFactOperation.MUL),
                CreateFact(product, numberA, FluencyFactOperation.DIV), CreateFact(product, numberB, FluencyFactOperation.DIV)],
        };
    }

    public static FluencyFact CreateFact(int numberA, int numberB, FluencyFactOperation operation) => FluencyFact.Of(numberA, numberB, operation);
}
