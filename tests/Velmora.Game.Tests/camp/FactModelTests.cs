/*
 * Pins down the arithmetic and text rules of fluency facts: answers and equation strings, reading
 * of signs, editing and digit limits of a typed equation, parsing, and the developer fact
 * families. Nothing here needs a host or a clock. For parsing, Typed turns a string into the key
 * presses that build an Equation, FactParser makes a fact of it or returns null, and Check
 * compares that fact with the expected one.
 */
using Qel.Fluency;
using Qel.Tollard;

namespace Velmora.Game.Tests.Camp;

public class FactModelTests
{
    private static FluencyFact Fact(int a, int b, FluencyFactOperation op) => FluencyFact.Of(a, b, op);

    /// <summary>
    /// Division drops the remainder toward zero, so 7 by 2 is 3 and -7 by 2 is -3, and dividing by
    /// zero answers 0 instead of throwing. Subtraction is shown with U+2212, while a negative
    /// number keeps the plain hyphen. MATCH shows just the number to be typed.
    /// </summary>
    [Theory]
    [InlineData(3, 4, FluencyFactOperation.ADD, 7, "3 + 4", "3 + 4 = 7")]
    [InlineData(12, 5, FluencyFactOperation.SUB, 7, "12 \u2212 5", "12 \u2212 5 = 7")]
    [InlineData(6, 7, FluencyFactOperation.MUL, 42, "6 \u00D7 7", "6 \u00D7 7 = 42")]
    [InlineData(7, 2, FluencyFactOperation.DIV, 3, "7 \u00F7 2", "7 \u00F7 2 = 3")]
    [InlineData(-7, 2, FluencyFactOperation.DIV, -3, "-7 \u00F7 2", "-7 \u00F7 2 = -3")]
    [InlineData(9, 0, FluencyFactOperation.DIV, 0, "9 \u00F7 0", "9 \u00F7 0 = 0")]
    [InlineData(3, -5, FluencyFactOperation.SUB, 8, "3 \u2212 -5", "3 \u2212 -5 = 8")]
    [InlineData(7, 7, FluencyFactOperation.MATCH, 7, "7", "7 = 7")]
    public void A_question_knows_its_answer_and_text(int a, int b, FluencyFactOperation op, int answer, string text, string equation)
    {
        var question = new FluencyQuestion(Fact(a, b, op));

        Assert.Equal((answer, text, equation), (question.CorrectAnswer, question.ToString(), FluencyQuestion.GenerateFactEquationString(question.Fact)));
    }

    /// <summary>
    /// Only the exact display signs are recognised. The plain hyphen is not the subtraction sign
    /// and reads as MATCH, as do empty and null.
    /// </summary>
    [Theory]
    [InlineData("+", FluencyFactOperation.ADD)]
    [InlineData("\u2212", FluencyFactOperation.SUB)]
    [InlineData("-", FluencyFactOperation.MATCH)]
    [InlineData("\u00D7", FluencyFactOperation.MUL)]
    [InlineData("\u00F7", FluencyFactOperation.DIV)]
    [InlineData("", FluencyFactOperation.MATCH)]
    [InlineData(null, FluencyFactOperation.MATCH)]
    public void Signs_read_back_exactly_and_anything_else_is_a_typed_number(string? sign, FluencyFactOperation op) =>
        Assert.Equal(op, FluencyQuestion.GetOperator(sign));

    [Fact]
    public void Typing_and_deleting_show_the_equation_term_by_term()
    {
        var equation = new Equation(4);
        equation.AddDigit(0);
        equation.AddDigit(7);
        // The text keeps the leading zero as typed, while the value is the plain number 7.
        Assert.Equal(("07", 7), (equation.ToString(), equation.GetFirstNumber()!.Value));

        equation.Clear();
        foreach (var d in new[] { 1, 2 }) equation.AddDigit(d);
        equation.AddOperator("+");
        equation.AddDigit(3);
        // The list starts with the full text and gains an entry for each removal. Taking the
        // operator away also drops the space before it, so "12 +" becomes "12". RemoveLastChar
        // returns false once nothing is left, which ends the loop.
        var shown = new List<string> { equation.ToString() };
        while (equation.RemoveLastChar()) shown.Add(equation.ToString());

        Assert.Equal(["12 + 3", "12 +", "12", "1", ""], shown);
        Assert.False(equation.RemoveLastChar());
    }

    /// <summary>
    /// The limit counts for each number separately: the fifth digit of the first number is refused,
    /// yet the number after the operator accepts digits again. Lowering the limit cuts from the
    /// right, so 1234 becomes 12 and the 5 stays.
    /// </summary>
    [Fact]
    public void A_number_holds_at_most_its_digits_and_lowering_the_limit_cuts_it()
    {
        var equation = new Equation(4);
        foreach (var d in new[] { 1, 2, 3, 4 }) Assert.True(equation.AddDigit(d));
        Assert.False(equation.AddDigit(5));
        equation.AddOperator("\u00D7");
        Assert.True(equation.AddDigit(5));
        Assert.Equal("1234 \u00D7 5", equation.ToString());

        equation.MaxDigitsPerNumber = 2;
        Assert.Equal("12 \u00D7 5", equation.ToString());

        var big = new Equation(12);
        // Adding an 8 to 214748364 would give 2147483648, one more than the largest int. The limit
        // of 12 digits lets it through, so the overflow check is what stops it.
        foreach (var d in "214748364") big.AddDigit(d - '0');
        Assert.Equal("Number class only accepts integer numbers", Assert.Throws<OverflowException>(() => big.AddDigit(8)).Message);
    }

    /// <summary>
    /// Parts are separated by spaces. A part that reads as an integer is entered digit by digit,
    /// and anything else, including "=", goes in as an operator.
    /// </summary>
    private static Equation Typed(string keys)
    {
        var equation = new Equation(4);
        foreach (var part in keys.Split(' '))
        {
            if (int.TryParse(part, out _)) foreach (var d in part) equation.AddDigit(d - '0');
            else equation.AddOperator(part);
        }

        return equation;
    }

    /// <summary>
    /// A wrong result such as 13 still parses but fails the check, and so does 4 × 3, because the
    /// operands must come in the fact's own order. A missing result, or an "=" in the wrong place,
    /// gives no fact at all.
    /// </summary>
    [Theory]
    [InlineData("3 \u00D7 4 = 12", true, true)]
    [InlineData("3 \u00D7 4 = 13", true, false)]
    [InlineData("4 \u00D7 3 = 12", true, false)]
    [InlineData("3 \u00D7 4 =", false, false)]
    [InlineData("3 = 4 = 7", false, false)]
    [InlineData("3 \u00D7 4 \u00D7 1", false, false)]
    public void A_typed_fact_parses_only_as_a_op_b_equals_c_and_checks_in_order(string typed, bool parses, bool checks)
    {
        var parsed = FactParser.Parse(Typed(typed));

        Assert.Equal(parses, parsed is not null);
        Assert.Equal(checks, parsed?.Check(Fact(3, 4, FluencyFactOperation.MUL)) ?? false);
        if (typed == "3 \u00D7 4 = 12") Assert.Equal((3, 4, FluencyFactOperation.MUL, 12), (parsed!.NumberA, parsed.NumberB, parsed.Operation, parsed.NumberC));
    }

    /// <summary>
    /// A pair normally gives two products and two quotients. Equal numbers give one of each, a zero
    /// operand leaves out the division by zero, and two zeros leave a single product.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "0MUL5 5MUL0 0DIV5")]
    [InlineData(4, 0, "4MUL0 0MUL4 0DIV4")]
    [InlineData(0, 0, "0MUL0")]
    [InlineData(3, 3, "3MUL3 9DIV3")]
    [InlineData(3, 4, "3MUL4 4MUL3 12DIV3 12DIV4")]
    public void Developer_multiplication_families_cover_the_zero_cases(int a, int b, string facts) =>
        Assert.Equal(facts, string.Join(" ", FactFamilyDebug.CreateMultiplicationFacts(a, b).Select(f => $"{f.a}{f.op}{f.b}")));

    [Fact]
    public void Developer_addition_families_and_concepts()
    {
        // Two different addends give four facts, while 6 and 6 give two, since swapping them would
        // only repeat the same facts.
        Assert.Equal("2ADD5 5ADD2 7SUB2 7SUB5", string.Join(" ", FactFamilyDebug.CreateAdditionFacts(2, 5).Select(f => $"{f.a}{f.op}{f.b}")));
        Assert.Equal("6ADD6 12SUB6", string.Join(" ", FactFamilyDebug.CreateAdditionFacts(6, 6).Select(f => $"{f.a}{f.op}{f.b}")));
        var concept = new FactFamilyDebug { NumberA = 2, NumberB = 3, PracticeConcept = FluencySessionPracticeConcept.DOUBLE }.CreateFactFamilyConcept();
        Assert.Empty(concept.FactFamily.factFamily);
        Assert.Empty(FactFamilyConcept.Create(null, FluencySessionPracticeConcept.ADDITION));
    }
}
