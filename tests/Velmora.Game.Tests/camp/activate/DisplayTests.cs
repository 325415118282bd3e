/*
 * Runs the addition and multiplication family displays through their timed presentation on a
 * headless board. Time moves only when Wait or Until steps it, in frames of 0.01 s, so whatever a
 * test reads straight after a call was done by the call itself and not by a later tween. Tests use
 * the fixture's Addition when two numbers are enough, and Create followed by Initialize when the
 * order or kind of the facts matters. EquationLabel and FamilyNumbers are also tried on their own,
 * without a display.
 */
using Qel.Fluency;
using Qel.Rendering;
using Qel.Tollard.UI;
using Velmora.Engine;
using static Qel.Fluency.FluencyFactOperation;

namespace Velmora.Game.Tests.Camp.Activate;

/// <summary>The presentation both family displays share: the Next button, closing, replaying, emphasis.</summary>
public sealed class DisplayTests : DisplayFixture
{
    [Fact]
    public void Next_shows_five_and_a_half_seconds_in_even_while_the_presentation_runs()
    {
        // The 18 units of 9 + 9 keep the presentation busy past this point. The waits end at 5.40
        // s and 5.55 s, on either side of the 5.5 s mark, so a frame of rounding cannot decide the
        // result.
        var display = Addition(9, 9);
        Wait(5.4);
        Assert.False(display.NextButton.IsActive);
        Wait(0.15);
        Assert.True(display.NextButton.IsActive);
        Assert.False(display.IsAnimationComplete);
    }

    // A unit ticks as it pops up, each number glides as it flies, and the end is a little run of notes.
    [Fact]
    public void A_presentation_is_heard_unit_by_unit_and_ends_on_its_completion_notes()
    {
        var display = Addition(3, 5);
        Until(() => display.IsAnimationComplete);
        Assert.True(display.Heard.Count(h => h == CampSound.UnitPopup) >= 8, "Fewer pops than the 3 + 5 units: " + string.Join(", ", display.Heard));
        Assert.Contains(CampSound.NumberMove, display.Heard);
        Assert.Contains(CampSound.PunchScale, display.Heard);
        // Last in the list and single: up to the frame in which the presentation completes, the
        // closing notes are neither repeated nor followed by another sound.
        Assert.Equal(CampSound.AnimationComplete, display.Heard[^1]);
        Assert.Single(display.Heard, CampSound.AnimationComplete);
    }

    [Fact]
    public void Closing_twice_calls_back_once()
    {
        var closed = 0;
        var display = Addition(3, 5, () => closed++);
        Wait(1);
        // Both calls fall in the same frame, before the closing has had any time to run. The
        // second that follows lets the scale reach 0.
        display.Close();
        display.Close();
        Wait(1);
        Assert.Equal(1, closed);
        Assert.Equal(0, display.Object.Xform.LocalScale.X, 3);
    }

    [Fact]
    public void Replay_during_the_equations_clears_them_and_counts_A_again_at_once()
    {
        var display = Addition(3, 5);
        // Half faded in, the first equation gives Replay something visible to clear. The checks
        // after it run before any frame is stepped, so Replay must do the clearing itself.
        Until(() => display.Equations[0].Alpha > 0.5f);
        display.Replay();

        Assert.All(display.Equations, e => Assert.Equal(0, e.Alpha));
        Assert.Equal(0, display.EquationsSequence.QueuedCount);
        Assert.False(display.TenFrames[0].Object.IsActive);
        // Not after the start delay: A's first unit grows in the next quarter second.
        Wait(0.3);
        Assert.True(Shown(display.NumberAUnits!.Units[0]));
        Assert.False(display.FactsFamilyLabel.Object.IsActive);
    }

    [Fact]
    public void A_held_emphasis_pauses_grows_holds_the_units_and_shrinks_in_0_4_s_steps()
    {
        var label = EquationLabel.Create(Board, "Equation", 0, 0, 40);
        var sequence = new TweenSequence();
        label.AppendFadeIn(F(3, ADD, 5), sequence);
        var heldAt = 0f;
        // The callback appends its own step between the growing and the shrinking, so heldAt
        // records the scale at the hold.
        label.AppendNumberAHoldPunchScale(() => sequence.Append(() => heldAt = label.NumberAText.Object.Xform.LocalScale.X), sequence);
        sequence.Start();
        Wait(0.5 + 0.05);

        // The fade-in has run: the pause of 0.4 s, 0.4 s up to 1.2 times, the units, 0.4 s down.
        Assert.Equal("3 + 5 = 8", label.Written);
        // With a fade-in of 0.5 s the pause runs to 0.9 s, the growth to 1.3 s and the shrinking
        // to 1.7 s. The four checks fall at 0.85, 1.25, 1.45 and 1.90 s.
        Wait(0.3);
        Assert.NotEqual(EquationLabel.PunchScaleColor, label.NumberAText.Color);
        Wait(0.4);
        Assert.Equal(EquationLabel.PunchScaleColor, label.NumberAText.Color);
        Wait(0.2);
        // The units' steps run while the number is held at its largest.
        Assert.Equal(1.2f, heldAt, 2);
        Wait(0.45);
        Assert.Equal(1f, label.NumberAText.Object.Xform.LocalScale.X, 2);
        Assert.NotEqual(EquationLabel.PunchScaleColor, label.NumberAText.Color);
    }

    /// <summary>
    /// With no addition or multiplication in the family, the inverse fact is turned round: 12 ÷ 3
    /// gives A = 4 (the quotient), B = 3 (the divisor) and C = 12.
    /// </summary>
    public static TheoryData<FluencyFact[], int, int, int, FluencyFactOperation> FirstFacts => new()
    {
        { [F(3, ADD, 5), F(8, SUB, 5)], 3, 5, 8, ADD },
        // A family that opens with its subtraction is read from its addition wherever it stands.
        { [F(8, SUB, 5), F(3, ADD, 5)], 3, 5, 8, ADD },
        { [F(8, SUB, 5)], 3, 5, 8, ADD },
        { [F(12, DIV, 3), F(4, MUL, 3)], 4, 3, 12, MUL },
        { [F(12, DIV, 3)], 4, 3, 12, MUL },
    };

    [Theory]
    [MemberData(nameof(FirstFacts))]
    public void The_pie_reads_A_B_and_C_from_the_family_s_addition_or_multiplication(FluencyFact[] facts, int a, int b, int c, FluencyFactOperation op)
    {
        Assert.Equal(new FamilyNumbers(a, b, c, op), FamilyNumbers.Of(Family(facts)));
    }

    [Fact]
    public void A_family_opening_with_its_division_is_presented_and_completes()
    {
        var display = TollardMultiplicationFactFamilyDisplay.Create(Board);
        display.Initialize(Family(F(12, DIV, 3), F(12, DIV, 4), F(4, MUL, 3), F(3, MUL, 4)), null);
        // The pie takes its numbers from 4 × 3, while the equations keep the order given, so the
        // first one written is still the division.
        Assert.Equal((4, 3, 12), (display.Pie.NumberA, display.Pie.NumberB, display.Pie.NumberC));
        Until(() => display.IsAnimationComplete);
        Assert.Equal("12 \u00F7 3 = 4", display.Equations[0].Written);
    }

    [Fact]
    public void A_family_with_nothing_to_draw_lets_the_child_go_on_at_once()
    {
        var display = TollardMultiplicationFactFamilyDisplay.Create(Board);
        display.Initialize(Family(F(7, DIV, 0)), null);
        Assert.True(display.NextButton.IsActive);
        Assert.Null(FamilyNumbers.Of(Family()));
    }

    /// <summary>
    /// 13 is tried on each side because the limit holds for both factors. The closing second of
    /// frames would bring out an error logged by a later step.
    /// </summary>
    [Theory]
    [InlineData(13, 2)]
    [InlineData(2, 13)]
    public void A_factor_beyond_the_array_makes_no_groups_and_lets_the_child_go_on(int a, int b)
    {
        var display = TollardMultiplicationFactFamilyDisplay.Create(Board);
        display.Initialize(Family(F(a, MUL, b), F(b, MUL, a)), null);
        Assert.True(display.NextButton.IsActive);
        Assert.Null(display.NumberAUnits);
        Assert.Empty(display.FinalGridColumns);
        Wait(1);
        Assert.DoesNotContain(Logger.Lines, l => l.Kind is "error" or "exception");
    }
}
