/*
 * Plays one long scenario in which each input waits for the game: `Until` holds until a scene
 * object or phase is ready, and only then is a click or key sent. `StepIs` gates the moves between
 * steps and `Steps` fetches the current one, both through `Host`, so the game must be started
 * first. Typed answers are read from the running game's own state, which lets the test follow
 * whichever questions and families the service picks.
 */
using System.Globalization;
using Qel.App;
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The camp's teaching before an establish round in a real window, played with real keys and clicks:
/// a child walks in from the town's camp button, types the numbers and answers the assessment, then
/// watches each family the service chose counted out, types its facts back from memory on the
/// keyboard and goes on to the round. The screens are saved under artifacts/screenshots/camp-activate.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CampActivateWindowTests : GameWindowTest
{
    private const string User = "campnoor";
    private const string Pass = "camp-noor-7";

    public CampActivateWindowTests()
        : base("camp-activate")
    {
        StartService();
    }

    /// <summary>
    /// Digits take the default arm of `Tap(char)`, which sends the character's own code: '7' goes
    /// out as 0x37.
    /// </summary>
    private void TypeDigits(string digits)
    {
        foreach (var c in digits) Tap(c);
    }

    // The device's keys for what a fact is typed with.
    private void Tap(char c) => Tap(c switch
    {
        '+' => 0xffabUL,
        '=' => 0x3dUL,
        _ when c == FluencyQuestion.MinusSign[0] => 0x2dUL,
        _ when c == FluencyQuestion.MultiplicationSign[0] => 0xffaaUL,
        _ when c == FluencyQuestion.DivisionSign[0] => 0x2fUL,
        _ => (ulong)c,
    });

    /// <summary>
    /// `Single` throws unless exactly one controller exists, so call this only after `StepIs` has
    /// held.
    /// </summary>
    private TollardSceneSteps Steps() => Host!.Scenes.FindAll<TollardSceneSteps>().Single();

    /// <summary>
    /// The list pattern also demands exactly one controller, but gives false instead of throwing,
    /// which makes it fit for polling while scenes change. A visible loading screen counts as not
    /// ready.
    /// </summary>
    private bool StepIs(string step) => Host!.Scenes.FindAll<TollardSceneSteps>() is [{ } steps] && steps.Step == step && !LoadingScreen.Instance!.IsAnyVisible;

    [Fact]
    public void A_child_watches_each_family_counted_out_types_it_back_and_goes_on_to_the_establish_round()
    {
        Assert.NotNull(Service.Accounts.CreateStudent(User, Pass, "Noor", "N"));
        var host = StartGame("camp-activate", 800, 600);
        SignInToTown(User, Pass);
        UiButton? entrance = null;
        // The caption is a label inside the button, so the search climbs from the active label to
        // its parent button. The assignment within the condition leaves `entrance` set once the
        // wait ends.
        Until(() => (entrance = host.Scenes.FindAll<UiLabel>().Where(l => l.Text == TollardEntrance.Caption && l.Object.IsActiveInTree)
            .Select(l => l.Object.FindInParents<UiButton>()).FirstOrDefault(b => b is not null)) is not null, "the camp button");
        Paced(20);
        RealClick(entrance!.Object);
        Until(() => host.Scenes.FindAll<TollardSelfFocusDisplay>() is [{ AddButton.Object.IsActiveInTree: true }], "the child's own practice choice");
        Paced(20);
        RealClick(host.Scenes.FindAll<TollardSelfFocusDisplay>().Single().AddButton!.Object);

        Until(() => StepIs("typing"), "the typing step");
        // `Current` is read afresh on each pass, so the loop ends by itself when the controller
        // moves on from typing. Phases other than "typing" only let time pass, since a number is
        // typed only while one is asked for.
        while (Steps().Current is TollardTypingAssessment { } typing)
        {
            if (typing.Phase != "typing")
            {
                Paced(1);
                continue;
            }

            TypeDigits(typing.TargetNumber.ToString(CultureInfo.InvariantCulture));
        }

        Until(() => StepIs("round") && Steps().Current is TollardFluencyAssessment { Phase: "question" }, "the assessment");
        var assessment = (TollardFluencyAssessment)Steps().Current!;
        // A "held" phase keeps the loop alive without typing; any other phase ends it, and the
        // wait below then insists on "summary".
        while (assessment.Phase is "question" or "held")
        {
            if (assessment.Phase == "held") Paced(1);
            else TypeDigits(assessment.QuestionQueue.Current!.CorrectAnswer.ToString(CultureInfo.InvariantCulture));
        }

        Until(() => assessment.Phase == "summary" && assessment.SummaryDisplay!.CloseButton!.Object.IsActiveInTree, "the summary");
        Paced(60);
        RealClick(assessment.SummaryDisplay!.CloseButton!.Object);

        // The establish activity: first its families are taught.
        Until(() => StepIs("activate") && Steps().Current is TollardActivateStep { Display: TollardOperationFactFamilyDisplay }, "the first family's display");
        // One step object serves all the families; only its `Display` switches between the
        // counting display and the recall cards.
        var step = (TollardActivateStep)Steps().Current!;
        // Facts are typed from this array by index, so the step must show the families in the same
        // order.
        var families = Qel.Web.Fluency.FluencyKit.Of(host).GetStartData<EstablishData>()!.factFamilies;
        for (var f = 0; f < families.Length; f++)
        {
            Until(() => step.Display is TollardOperationFactFamilyDisplay, "the family's display");
            var display = (TollardOperationFactFamilyDisplay)step.Display!;
            Paced(90);
            if (f == 0) Shot("1-counting");
            Until(() => display.IsAnimationComplete, "the family's equations");
            Paced(10);
            if (f == 0) Shot("2-equations");
            Assert.True(display.NextButton.IsActiveInTree);
            RealClick(display.NextButton);

            Until(() => step.Display is TollardFactFamilyDisplayRecall { ImReadyButton.Object.IsActiveInTree: true }, "the cards to memorise");
            var recall = (TollardFactFamilyDisplayRecall)step.Display!;
            Paced(20);
            if (f == 0) Shot("3-memorise");
            RealClick(recall.ImReadyButton.Object);
            Until(() => step.Keyboard!.Object.IsActiveInTree, "the keyboard");
            var facts = families[f].factFamily;
            for (var i = 0; i < facts.Length; i++)
            {
                // Spaces are dropped before tapping: a string like "3 + 4 = 7" would become five
                // key presses, with the signs translated by `Tap(char)`.
                foreach (var c in FluencyQuestion.GenerateFactEquationString(facts[i]).Where(c => c != ' ')) Tap(c);
                if (f == 0 && i == 0)
                {
                    Paced(5);
                    Shot("4-typed");
                }

                Tap(Return);
                var right = i + 1;
                // Exactly one more card must be correct after each Return: with i = 2, three
                // cards. The next fact is not typed until then.
                Until(() => recall.Cards.Count(c => c.IsCorrect) == right, "the card turned up");
            }

            Until(() => recall.AllCardsCorrect, "the celebration");
            // Zero shows that each equation was accepted at the first attempt, which the card
            // counts alone would not prove.
            Assert.Equal(0, recall.IncorrectTries);
            Paced(40);
            if (f == 0) Shot("5-all-right");
            // Leads to the next family's counting display, awaited at the top of the loop, or
            // after the last family to the establish round.
            RealClick(recall.NextButton.Object);
        }

        Until(() => StepIs("round") && Steps().Current is TollardEstablishStep { Phase: "question" }, "the establish round");
        Paced(20);
        Shot("6-round");
    }
}
