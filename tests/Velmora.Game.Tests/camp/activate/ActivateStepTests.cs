/*
 * Tests the step that shows each fact family and then asks for its recall, mostly without real
 * recalls. The step gets its data, its permission to begin and its recall screens through
 * delegates, which the tests replace with lambdas over local variables; changing such a variable
 * later changes what the step sees. Here CreateRecall returns null, which lets the step move on
 * without a screen or a call to onClosed. Time passes through the fixture's Wait and Until, so
 * assertions depend on the step's own pauses between families.
 */
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using static Qel.Fluency.FluencyFactOperation;
using static Qel.Fluency.FluencySessionPracticeConcept;

namespace Velmora.Game.Tests.Camp.Activate;

public sealed class ActivateStepTests : DisplayFixture
{
    /// <summary>
    /// The four NONE rows share one concept but expect different displays, so there the choice must
    /// come from the family: 12 ÷ 3 and 2 × 3 lead to multiplication, 8 − 3 and 5 + 3 to addition.
    /// </summary>
    public static TheoryData<FluencySessionPracticeConcept, FluencyFact, FamilyDisplayKind> Prefabs => new()
    {
        { ADDITION, F(3, ADD, 5), FamilyDisplayKind.Addition },
        { ADD_TEN, F(10, ADD, 4), FamilyDisplayKind.Addition },
        { ADD_ZERO, F(0, ADD, 4), FamilyDisplayKind.Addition },
        { DOUBLE, F(6, ADD, 6), FamilyDisplayKind.Addition },
        { MULTIPLICATION, F(3, MUL, 4), FamilyDisplayKind.Multiplication },
        { SQUARE, F(4, MUL, 4), FamilyDisplayKind.Multiplication },
        { TIMES_TWO, F(2, MUL, 7), FamilyDisplayKind.Multiplication },
        { TIMES_TEN, F(10, MUL, 3), FamilyDisplayKind.Multiplication },
        { TIMES_ZERO, F(0, MUL, 3), FamilyDisplayKind.Multiplication },
        { TIMES_ELEVEN, F(11, MUL, 3), FamilyDisplayKind.Multiplication },
        { NONE, F(12, DIV, 3), FamilyDisplayKind.Multiplication },
        { NONE, F(2, MUL, 3), FamilyDisplayKind.Multiplication },
        { NONE, F(8, SUB, 3), FamilyDisplayKind.Addition },
        { NONE, F(5, ADD, 3), FamilyDisplayKind.Addition },
    };

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void Each_concept_takes_its_display(FluencySessionPracticeConcept concept, FluencyFact first, FamilyDisplayKind kind) =>
        Assert.Equal(kind, TollardActivateStep.SelectPrefab(new FactFamilyConcept(Family(first), concept)));

    /// <summary>
    /// Three states must be told apart: null means that the data has not come, so the step is kept
    /// and a warning logged; an empty list allows the skip; one family forbids it.
    /// </summary>
    [Fact]
    public void The_step_is_skipped_only_once_the_data_has_come_without_a_family()
    {
        var step = TollardActivateStep.Build(Board, 20);
        EstablishData? data = null;
        // The lambda reads the local variable at each call, so assigning data below is enough to
        // change the answer.
        step.EstablishData = () => data;

        Assert.False(step.ShouldSkipActivateStep());
        Assert.True(Logger.Has("warning", "Checking EstablishData too soon"));
        data = new EstablishData { factFamilies = [] };
        Assert.True(step.ShouldSkipActivateStep());
        data = new EstablishData { factFamilies = [Family(F(3, ADD, 5))] };
        Assert.False(step.ShouldSkipActivateStep());
    }

    [Fact]
    public void Each_family_is_shown_in_turn_and_the_step_calls_back_once_after_the_last()
    {
        var step = TollardActivateStep.Build(Board, 20);
        var establish = false;
        // Starts as false, so the step has to wait after StartAssessment with its scrim up and no
        // display, until the variable is switched to true.
        step.IsEstablishActivity = () => establish;
        step.EstablishData = () => new EstablishData
        {
            concept = "NONE",
            factFamilies = [Family(F(12, DIV, 3), F(4, MUL, 3)), Family(F(3, ADD, 5), F(8, SUB, 5))],
        };
        var finished = 0;
        var recalls = new List<string>();
        // Records the first fact of each family in the order in which recalls are asked for.
        // Returning null counts as a recall that is already over.
        step.CreateRecall = (_, concept, onClosed) =>
        {
            recalls.Add(FluencyQuestion.GenerateFactEquationString(concept.FactFamily.factFamily[0]));
            return null;
        };
        step.StartAssessment(() => finished++, false, false);

        Wait(1);
        Assert.Null(step.Display);
        Assert.True(step.Scrim!.IsActive);
        establish = true;
        Wait(0.1);

        Assert.IsType<TollardMultiplicationFactFamilyDisplay>(step.Display);
        // The first fact, 12 ÷ 3 = 4, gives the pie its parts 4 and 3 and its whole 12, the same
        // numbers as 4 × 3 = 12.
        Assert.Equal((4, 3, 12), (((TollardOperationFactFamilyDisplay)step.Display!).Pie.NumberA, ((TollardOperationFactFamilyDisplay)step.Display).Pie.NumberB, ((TollardOperationFactFamilyDisplay)step.Display).Pie.NumberC));
        step.SkipDisplay();
        // Leaves time for the skipped display to go, its recall to be asked for and the next
        // family to appear.
        Wait(0.7);
        Assert.IsType<TollardAdditionFactFamilyDisplay>(step.Display);
        step.SkipDisplay();
        Wait(0.7);

        Assert.Equal(["12 \u00F7 3 = 4", "3 + 5 = 8"], recalls);
        // The callback must have run once in all, not once for each family.
        Assert.Equal(1, finished);
        Assert.False(step.Scrim.IsActive);
        Assert.True(Logger.Has("info", "[Activate] NumFamilies: 2"));
    }

    [Fact]
    public void A_family_beyond_the_array_goes_straight_to_its_recall()
    {
        var step = TollardActivateStep.Build(Board, 20);
        step.IsEstablishActivity = () => true;
        // 13 × 2 is too large for the multiplication display in either order of its factors, so no
        // display may be made, but the recall must still be asked for.
        step.EstablishData = () => new EstablishData { concept = "MULTIPLICATION", factFamilies = [Family(F(13, MUL, 2), F(2, MUL, 13))] };
        var recalled = 0;
        step.CreateRecall = (_, _, onClosed) =>
        {
            recalled++;
            return null;
        };
        var finished = false;
        step.StartAssessment(() => finished = true, false, false);
        Wait(0.7);

        Assert.Equal(1, recalled);
        Assert.True(finished);
        Assert.Empty(Host.Scenes.FindAll<TollardMultiplicationFactFamilyDisplay>());
    }

    /// <summary>
    /// The two numbers are the displays and recalls expected for two families: skipping one kind
    /// leaves 2 of the other and 0 of its own.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 2)]
    [InlineData(false, true, 2, 0)]
    public void The_skip_flags_leave_out_the_displays_or_the_recalls(bool skipActivate, bool skipRecall, int displays, int recalls)
    {
        var step = TollardActivateStep.Build(Board, 20);
        step.IsEstablishActivity = () => true;
        step.EstablishData = () => new EstablishData { concept = "ADDITION", factFamilies = [Family(F(3, ADD, 5)), Family(F(2, ADD, 2))] };
        var recalled = 0;
        step.CreateRecall = (_, _, onClosed) =>
        {
            recalled++;
            return null;
        };
        var shown = 0;
        var finished = false;
        step.StartAssessment(() => finished = true, skipActivate, skipRecall);
        Until(() =>
        {
            // A display that has been told to close can still be the current one at the next poll,
            // so closing ones are passed over and each display is counted once.
            if (step.Display is { IsClosing: false } display)
            {
                shown++;
                display.Close();
            }

            return finished;
        });

        Assert.Equal((displays, recalls), (shown, recalled));
    }
}
