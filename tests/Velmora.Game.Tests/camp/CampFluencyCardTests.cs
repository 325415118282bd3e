/*
 * Drives the camp's fluency card with clicks on a stepped host, from opening it through the typing
 * check into a round and back out, and reads its step, prompt and labels. Card signs in, builds
 * the card and lets it settle; after that the tests wait with StepUntil wherever the card needs an
 * answer from the service. The service, and the means to make it refuse a call, come from the
 * CallsFixture base.
 */
using Qel.Tollard;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Camp;

/// <summary>The camp's card on a headless host, clicked as a child would.</summary>
public sealed class CampFluencyCardTests : CallsFixture
{
    /// <summary>
    /// Clicks the centre of the button's screen rectangle, so the button needs a UiRect that has
    /// been laid out. The two frames let the click take effect before the test looks.
    /// </summary>
    private void Click(UiButton button)
    {
        Host.Click(button.Object.Get<UiRect>()!.ScreenRect.Center);
        Host.StepFrames(2);
    }

    private CampFluencyCard Card()
    {
        SignIn();
        var card = CampFluencyCard.Build(new SceneObject("Camp seam"));
        Host.StepFrames(2);
        return card;
    }

    [Fact]
    public void A_failed_request_shows_the_child_a_message_and_the_way_back()
    {
        var card = Card();
        // The refusal has to be in place before the card is opened, since opening it asks for the
        // session.
        Refuse("/zentrel/fluency/get_fluency_session", "asleep");
        Click(card.OpenButton!);
        StepUntil(() => card.Step == "failed", "the failure on the card");

        // Finding the text is not enough, as a hidden label may hold it too; the label must be
        // active in the tree.
        Assert.Contains(Host.Scenes.FindAll<UiLabel>(), l => l.Text == CampFluencyCard.FailedText && l.Object.IsActiveInTree);
        Assert.True(card.BackButton!.Object.IsActiveInTree);
        Assert.False(card.OkButton!.Object.IsActiveInTree);
        Click(card.BackButton);
        Host.StepFrames(2);
        Assert.False(card.IsOpen);
    }

    [Fact]
    public void The_typing_check_takes_the_keypad_and_refuses_a_wrong_number()
    {
        var card = Card();
        Click(card.OpenButton!);
        StepUntil(() => card.Step == "typing", "the typing check");
        var number = card.Prompt;
        // Any one-digit number other than the prompt will do: a prompt of "1" gives "2", and a
        // prompt of "47" gives "1".
        var wrong = number == "1" ? "2" : "1";
        Click(card.Keypad[wrong[0] - '1']);
        Click(card.OkButton!);
        Assert.Equal((number, "typing"), (card.Prompt, card.Step));
        Assert.Contains(Host.Scenes.FindAll<UiLabel>(), l => l.Text == "Nearly! Look again and type it.");

        // Keys 1 to 9 sit at indexes 0 to 8 and the zero key at index 10, so "40" clicks indexes 3
        // and then 10.
        foreach (var c in number) Click(card.Keypad[c == '0' ? 10 : c - '1']);
        Click(card.OkButton!);
        Host.StepFrames(2);
        Assert.Contains(Host.Scenes.FindAll<UiLabel>(), l => l.Text.StartsWith("1 of 10", StringComparison.Ordinal));
    }

    private void Type(CampFluencyCard card, string number)
    {
        foreach (var c in number) Click(card.Keypad[c == '0' ? 10 : c - '1']);
        Click(card.OkButton!);
    }

    [Fact]
    public void Facts_answered_before_leaving_a_round_still_reach_the_service()
    {
        var card = Card();
        Click(card.OpenButton!);
        StepUntil(() => card.Step == "typing", "the typing check");
        while (card.Step == "typing")
        {
            var number = card.Prompt;
            Type(card, number);
            // The last number changes the step rather than leading to another prompt, so either
            // change ends the wait.
            StepUntil(() => card.Prompt != number || card.Step != "typing", "the next number");
        }

        StepUntil(() => card.Step == "round", "the first round");
        for (var i = 0; i < 2; i++)
        {
            // The zeros and ADD are overwritten below. A prompt such as "3 + 4" splits into "3",
            // "+" and "4", which supply a, the operator and b.
            var fact = Qel.Fluency.FluencyFact.Of(0, 0, Qel.Fluency.FluencyFactOperation.ADD);
            var parts = card.Prompt.Split(' ');
            fact.a = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            fact.b = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            fact.op = Qel.Tollard.FluencyQuestion.GetOperator(parts[1]).ToString();
            Type(card, FluencyQuestion.CalculateCorrectAnswer(fact).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Leaves the round unfinished after two answers; both trials must still be delivered after
        // the card has closed.
        Click(card.BackButton!);
        var user = Qel.Velmora.Platform.PlatformConnection.GetUserId();
        StepUntil(() => Service.Store.FluencyTrials(user).Count == 2, "the two answered facts on the service");
        Assert.False(card.IsOpen);
        Assert.All(Service.Store.FluencyTrials(user), t => Assert.True(t.Fluent && t.InputLatencyMs > 0));
    }
}
