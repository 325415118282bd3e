/*
 * Plays the camp from sign-in to the start of the establish round, using clicks at screen
 * positions and device keys. A helper first gets through the entrance, the practice choice, the
 * typing step and the assessment, answering whatever the current step asks for; the test then
 * works through each family's display and recall. Progress is made by polling for a state before
 * acting on it, because screens and scenes appear some frames after the input that causes them.
 * The expected families are read from the start data, so the test follows whatever the service
 * sent.
 */
using Qel.App;
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Camp.Activate;

/// <summary>
/// The camp against the local service: after the assessment, the establish round is taught first. Each
/// family the service chose is counted out, then its facts are typed back, and then the round begins.
/// </summary>
public sealed class ActivateCampFlowTests : CallsFixture
{
    /// <summary>
    /// Clicks the centre of the button's current screen rectangle, so the button must already be
    /// laid out; callers often step a few frames first. The three frames afterwards let the click
    /// be handled.
    /// </summary>
    private void Click(UiButton button)
    {
        Host.Click(button.Object.Get<UiRect>()!.ScreenRect.Center);
        Host.StepFrames(3);
    }

    // The town's big "Maths camp" button.
    private UiButton? Entrance() => Host.Scenes.FindAll<UiLabel>()
        .Where(l => l.Text == TollardEntrance.Caption && l.Object.IsActiveInTree)
        .Select(l => l.Object.FindInParents<UiButton>()).FirstOrDefault(b => b is not null);

    /// <summary>
    /// Single throws unless exactly one such object exists, so waits that span a scene change check
    /// the count first.
    /// </summary>
    private TollardSceneSteps Steps() => Host.Scenes.FindAll<TollardSceneSteps>().Single();

    private void ReachTheSite()
    {
        SignIn();
        StepUntil(() => Entrance() is not null, "the camp entrance");
        Host.StepFrames(3);
        Click(Entrance()!);
        StepUntil(() => Host.Scenes.FindAll<TollardSelfFocusDisplay>().Count == 1, "the child's own practice choice");
        Host.StepFrames(3);
        Click(Host.Scenes.FindAll<TollardSelfFocusDisplay>().Single().AddButton!);
        StepUntil(() => Host.Scenes.FindAll<TollardSceneSteps>().Count == 1 && Steps().Current is TollardTypingAssessment, "the typing step");
        // The current step is read afresh on each pass, so the loop ends when the flow moves on.
        // The cap of 20000 passes stops a stuck step from looping for ever.
        for (var frames = 0; Steps().Current is TollardTypingAssessment typing && frames < 20000; frames++)
        {
            // Outside the "typing" phase keys are held back and the host moves one frame, until
            // the next target is ready.
            if (typing.Phase != "typing")
            {
                Host.Step();
                continue;
            }

            // Each digit in a frame of its own, as a child presses keys one by one.
            foreach (var c in typing.TargetNumber.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Host.Type(c.ToString());
                Host.StepFrames(2);
            }

            Host.StepFrames(2);
        }

        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.TollardSiteScene && Host.Scenes.FindAll<TollardSceneSteps>().Count == 1 && Steps().Current is TollardFluencyAssessment { Phase: "question" }, "the assessment");
        var assessment = (TollardFluencyAssessment)Steps().Current!;
        // The same object is followed through its phases: "question" is answered, "held" is waited
        // out, and any other phase ends the loop. Only digits are typed, with no Enter, so an
        // answer must be taken as soon as it is complete.
        for (var frames = 0; assessment.Phase is "question" or "held" && frames < 20000; frames++)
        {
            if (assessment.Phase == "held")
            {
                Host.Step();
                continue;
            }

            foreach (var c in assessment.QuestionQueue.Current!.CorrectAnswer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Host.Type(c.ToString());
                Host.StepFrames(2);
            }

            Host.StepFrames(2);
        }

        StepUntil(() => assessment.Phase == "summary", "the assessment's summary");
        // Fifteen seconds in large steps let the summary play out before its close button is
        // clicked.
        Host.StepFrames(30, 0.5f);
        Click(assessment.SummaryDisplay!.CloseButton!);
    }

    [Fact]
    public void The_establish_round_begins_after_each_family_is_shown_and_typed_back()
    {
        ReachTheSite();
        StepUntil(() => Steps().Step == "activate" && Steps().Current is TollardActivateStep { Display: TollardOperationFactFamilyDisplay }, "the first family's display");
        var step = (TollardActivateStep)Steps().Current!;
        // Read only now, when a family display is up, so the start data must have arrived.
        var families = FluencyKitData();
        Assert.NotEmpty(families);

        foreach (var family in families)
        {
            // The step object stays the same for all families while its Display changes, so each
            // wait checks the display's type as well as its button.
            StepUntil(() => step.Display is TollardOperationFactFamilyDisplay { NextButton.IsActive: true }, "the Next button");
            var display = (TollardOperationFactFamilyDisplay)step.Display!;
            Assert.Equal(FamilyNumbers.Of(family)!.Value.C, display.Pie.NumberC);
            Host.StepFrames(2);
            Click(display.NextButtonControl);
            StepUntil(() => step.Display is TollardFactFamilyDisplayRecall { ImReadyButton.Object.IsActive: true }, "the recall");
            var recall = (TollardFactFamilyDisplayRecall)step.Display!;
            Host.StepFrames(2);
            Click(recall.ImReadyButton);
            foreach (var fact in family.factFamily)
            {
                // The equation is turned into what a device can type: spaces go and the printed
                // signs become -, * and /. "12 ÷ 3 = 4" is typed as 12/3=4.
                Host.StepFrames(2);
                // Typed on the device's keys, as a child at a keyboard would.
                var text = FluencyQuestion.GenerateFactEquationString(fact).Replace(" ", "", StringComparison.Ordinal)
                    .Replace(FluencyQuestion.MinusSign, "-", StringComparison.Ordinal).Replace(FluencyQuestion.MultiplicationSign, "*", StringComparison.Ordinal).Replace(FluencyQuestion.DivisionSign, "/", StringComparison.Ordinal);
                foreach (var c in text)
                {
                    // Equals and plus are sent as key presses, the other characters as typed text;
                    // Enter then submits the whole fact.
                    if (c == '=') Host.PressKey(Key.Equal);
                    else if (c == '+') Host.PressKey(Key.KpAdd);
                    else Host.Type(c.ToString());
                    Host.StepFrames(2);
                }

                Host.PressKey(Key.Enter);
                Host.StepFrames(3);
            }

            StepUntil(() => recall.AllCardsCorrect, "every card right");
            // Each fact was typed correctly and in the family's own order, so a wrong try would
            // mean that a key was lost, doubled or misread.
            Assert.Equal(0, recall.IncorrectTries);
            Click(recall.NextButton);
        }

        StepUntil(() => Steps().Current is TollardEstablishStep { Phase: "question" }, "the establish round");
        // Once the establish step has taken over, the activate step must be gone and not merely
        // hidden.
        Assert.False(step.IsAlive());
    }

    private List<FactFamilies> FluencyKitData() =>
        [.. Qel.Web.Fluency.FluencyKit.Of(Host).GetStartData<EstablishData>()!.factFamilies];
}
