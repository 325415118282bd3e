/*
 * Plays the recall display as a child would: memorise the cards, say ready, type facts and have
 * them judged. Recall builds the camp step if there is none yet, opens a display on it and waits
 * for the opening, Ready goes on past the memorising, and Type presses the keys and then OK. The
 * step and its keyboard are shared by the displays opened within one test, so typed text and what
 * the step remembers carry over from one family to the next.
 */
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Velmora.Engine;
using static Qel.Fluency.FluencyFactOperation;

namespace Velmora.Game.Tests.Camp.Activate;

/// <summary>The recall display on the camp's keyboard, typed as a child types.</summary>
public sealed class RecallDisplayTests : DisplayFixture
{
    /// <summary>
    /// Starts as null for each test, since xUnit makes a new instance of the class per test.
    /// Keyboard can be read only after Recall, or the test itself, has built the step.
    /// </summary>
    private TollardActivateStep _step = null!;

    private NumberKeyboardController Keyboard => _step.Keyboard!;

    private TollardFactFamilyDisplayRecall Recall(params FluencyFact[] facts) => Recall(null, facts);

    private TollardFactFamilyDisplayRecall Recall(Action? closed, params FluencyFact[] facts)
    {
        // Reuses the step if there is one, so a second family in the same test meets the same
        // step.
        _step ??= TollardActivateStep.Build(Board, 20);
        var recall = TollardFactFamilyDisplayRecall.Create(_step.Content);
        recall.Step = _step;
        recall.Keyboard = Keyboard;
        recall.Initialize(Family(facts), closed);
        Wait(0.6);
        return recall;
    }

    /// <summary>
    /// The second wait gives the cards time to turn face down after the ready button.
    /// </summary>
    private TollardFactFamilyDisplayRecall Ready(params FluencyFact[] facts)
    {
        var recall = Recall(facts);
        recall.OnImReadyButton();
        Wait(0.6);
        return recall;
    }

    /// <summary>Types on the keyboard's keys (blanks skipped) and presses OK.</summary>
    private void Type(string text, bool enter = true)
    {
        // Digits go to the digit buttons and other characters to the operator button as they
        // stand, which is why the tests spell out × and the true minus sign instead of x and a
        // hyphen.
        foreach (var c in text.Where(c => c != ' '))
        {
            if (char.IsDigit(c)) Keyboard.OnDigitButton(c - '0');
            else Keyboard.OnOperatorButton(c.ToString());
        }

        if (enter) Keyboard.OnEnterButton();
        Host.Step(0.01f);
    }

    [Fact]
    public void A_family_of_two_facts_uses_two_cards_face_up_to_memorise()
    {
        // There are four cards, so a family of two facts leaves the last two inactive.
        var recall = Recall(F(9, ADD, 9), F(18, SUB, 9));
        Assert.Equal([true, true, false, false], recall.Cards.Select(c => c.Object.IsActive));
        Assert.Equal(["9 + 9 = 18", "18 \u2212 9 = 9"], recall.Cards.Take(2).Select(c => c.Text.Text));
        Assert.All(recall.Cards.Take(2), c => Assert.True(c.IsFaceUp));
        Assert.True(recall.ImReadyButton.Object.IsActive);
        Assert.False(Keyboard.Object.IsActive);
    }

    [Fact]
    public void Typing_a_fact_turns_up_its_own_card_only()
    {
        var recall = Ready(FactFamilyDebug.CreateAdditionFacts(3, 5));
        Assert.All(recall.Cards, c => Assert.False(c.IsFaceUp));

        // 5 + 3 = 8 is the second fact of the family. It has the same numbers as the first, 3 + 5
        // = 8, but must not turn up that card: the order of the terms counts.
        Type("5 + 3 = 8");
        Wait(0.3);

        Assert.Equal([false, true, false, false], recall.Cards.Select(c => c.IsCorrect));
        Assert.True(recall.Cards[1].IsFaceUp && recall.Cards[1].CorrectIndicator.IsActive);
        Assert.False(recall.Cards[0].IsFaceUp);
        // A right fact empties the typing while other cards are still open, whereas the last right
        // fact leaves it standing.
        Assert.True(Keyboard.Equation.IsEmpty);
        Assert.Equal(0, recall.IncorrectTries);
    }

    [Fact]
    public void A_fact_already_right_typed_again_is_a_wrong_try_and_the_text_stays_to_mend()
    {
        var recall = Ready(FactFamilyDebug.CreateAdditionFacts(3, 5));
        Type("3 + 5 = 8");
        Type("3 + 5 = 8");
        Assert.Equal(1, recall.IncorrectTries);
        Assert.Equal("3 + 5 = 8", Keyboard.Equation.ToString());
        Assert.Equal(1, recall.Cards.Count(c => c.IsCorrect));
    }

    [Fact]
    public void The_first_incomplete_fact_of_the_step_earns_the_message_and_the_next_counts()
    {
        var recall = Ready(F(2, MUL, 3), F(3, MUL, 2));
        Assert.True(Keyboard.MultiplicationButton!.Object.IsActive);
        Assert.False(Keyboard.PlusButton!.Object.IsActive);

        // Without an equals sign and a result the fact is incomplete, not wrong, so the first time
        // it brings the message instead of costing a try.
        Type("2 \u00D7 3");
        Assert.True(recall.IsMessageShown);
        Assert.False(Keyboard.Interactable);
        Assert.Equal(0, recall.IncorrectTries);
        // Enter while the message shows does nothing.
        Keyboard.OnEnterButton();
        Assert.Equal(0, recall.IncorrectTries);
        recall.OnMalformedFactMessageClosed();
        Assert.True(Keyboard.Interactable);

        // The text is still 2 × 3, so the same incomplete fact is judged again and now counts.
        Keyboard.OnEnterButton();
        Assert.Equal(1, recall.IncorrectTries);
        Assert.False(recall.IsMessageShown);

        // The word is once a step: the next family's first incomplete fact counts at once.
        recall.Close();
        Wait(0.6);
        var next = Ready(F(4, MUL, 5));
        Type("4 =");
        Assert.Equal((false, 1), (next.IsMessageShown, next.IncorrectTries));
    }

    [Fact]
    public void Three_wrong_tries_close_the_display_without_the_celebration()
    {
        var closed = 0;
        _step = TollardActivateStep.Build(Board, 20);
        var recall = Recall(() => closed++, F(3, ADD, 5), F(5, ADD, 3));
        recall.OnImReadyButton();
        Type("3 + 5 = 9");
        // A wrong fact stays on the keyboard, so it has to be cleared or the next one would be
        // typed after it.
        Keyboard.Clear();
        // A true sum, but not one of this family's facts, so it is a wrong try like the others.
        Type("1 + 1 = 2");
        Assert.False(recall.IsClosing);
        Keyboard.Clear();
        Type("3 + 5 = 7");
        Wait(0.6);

        Assert.Equal(1, closed);
        Assert.False(recall.AllCardsCorrect);
        Assert.False(recall.AllCardsCorrectLabel.IsActive);
        Assert.False(Keyboard.Object.IsActive);
    }

    [Fact]
    public void The_cards_are_heard_turning_over_a_right_and_a_wrong_fact_and_the_last_one_s_fanfare()
    {
        var recall = Ready(F(9, ADD, 9), F(18, SUB, 9));
        Type("9 + 9 = 18");
        Type("18 \u2212 9 = 8");
        Keyboard.Clear();
        Type("18 \u2212 9 = 9");
        // The fanfare follows the last right fact by a quarter of a second, so the wait must be
        // longer than that. Two flips, one for each card in use, come before the first verdict.
        Wait(0.3);

        Assert.Equal(
            [CampSound.CardFlip, CampSound.CardFlip, CampSound.CorrectFact, CampSound.IncorrectFact, CampSound.CorrectFact, CampSound.AllCardsCorrect],
            recall.Heard);
    }

    [Fact]
    public void Enter_does_nothing_when_nothing_is_typed_or_while_memorising()
    {
        var recall = Recall(F(3, ADD, 5));
        // Right as it is, the fact is not accepted while the cards are still being memorised.
        Type("3 + 5 = 8");
        Assert.False(recall.Cards[0].IsCorrect);

        recall.OnImReadyButton();
        // Removes whatever the earlier typing left, so that Enter meets an empty line, which
        // brings neither a try nor the message.
        Keyboard.Clear();
        Keyboard.OnEnterButton();
        Assert.Equal((0, false), (recall.IncorrectTries, recall.IsMessageShown));
    }

    [Fact]
    public void The_Enter_key_of_the_device_checks_the_typed_fact()
    {
        var recall = Ready(F(3, ADD, 5));
        // OK is left unpressed, so only the device's key can have checked the fact.
        Type("3 + 5 = 8", enter: false);
        Host.PressKey(Key.Enter);
        Host.StepFrames(2);
        Assert.True(recall.Cards[0].IsCorrect);
    }

    [Fact]
    public void The_last_right_fact_starts_the_celebration_a_quarter_second_later_and_keeps_the_typing()
    {
        var recall = Ready(F(9, ADD, 9), F(18, SUB, 9));
        Type("9 + 9 = 18");
        Type("18 \u2212 9 = 9");

        Assert.Equal("18 \u2212 9 = 9", Keyboard.Equation.ToString());
        // Type has already stepped one frame, so the checks fall at about 0.24 s and 0.29 s after
        // OK, on either side of the quarter second.
        Wait(0.23);
        Assert.False(recall.AllCardsCorrect);
        Wait(0.05);
        Assert.True(recall.AllCardsCorrect);
        Assert.True(recall.NextButton.Object.IsActive && recall.AllCardsCorrectLabel.IsActive);
        Assert.False(recall.CheckButton.Object.IsActive || recall.PeekButton.Object.IsActive || Keyboard.Object.IsActive);
        Wait(1);
        Assert.All(recall.Cards.Take(2), c => Assert.True(c.IsDancing));
    }

    [Fact]
    public void A_peek_shows_the_cards_again_and_is_offered_again_only_after_the_next_fact()
    {
        var recall = Ready(FactFamilyDebug.CreateAdditionFacts(3, 5));
        Assert.True(recall.PeekButton.Object.IsActive);
        recall.OnPeekButton();
        Wait(0.3);
        Assert.True(recall.IsMemorizing);
        Assert.All(recall.Cards, c => Assert.True(c.IsFaceUp));

        // Going back from a peek hides the button at once, and one right fact brings it back.
        recall.OnImReadyButton();
        Assert.False(recall.PeekButton.Object.IsActive);
        Type("8 \u2212 3 = 5");
        Assert.True(recall.PeekButton.Object.IsActive);
    }
}
