/*
 * Drives the popups through PopupManager's static Show calls and inspects the content created
 * under the popup hub. The tests press buttons with Click or call the button handlers directly,
 * then check the callbacks, texts, visibility and log. Some Show calls are used without a returned
 * content, so the popup is fetched from the hub's children, which are ordered by creation.
 */
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>Message, question, input and account-deletion contents.</summary>
public sealed class MessagePopupTests : PopupTestBase
{
    /// <summary>
    /// The newest popup is the hub's last child. The cast relies on that popup carrying a
    /// MessagePopup, so input and deletion popups are fetched by index and by their own type.
    /// </summary>
    private MessagePopup Top() => Hub!.Object.Xform.Child(Hub.Object.Xform.ChildCount - 1).Object.Get<MessagePopup>()!;

    [Fact]
    public void A_message_has_one_ok_button_whose_action_runs_once_even_if_pressed_twice()
    {
        var calls = 0;
        var content = PopupManager.ShowMessagePopup("Well done", "You found it.", () => calls++)!;
        Wait(0.3);
        Assert.False(content.NegativeButton!.IsActive);
        Assert.Equal("Ok", content.AffirmativeButton!.Label!.Text);
        Click(content.AffirmativeButton);
        // Calls the handler directly, as a second press arriving after the first would. The action
        // must not run again.
        content.OnAffirmativeButton();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_questions_safe_choice_is_not_red_and_the_two_choices_differ()
    {
        // No button texts or actions are passed, so the test looks at the default colours. The
        // negative button is the safe choice here.
        PopupManager.ShowConfirmationPopup("Switch Accounts?", "Are you sure you want to log out?", null, null, null, false);
        var content = Top();
        var safe = content.NegativeButton!.Object.Get<Velmora.Engine.UI.UiImage>()!.Color;
        var go = content.AffirmativeButton!.Object.Get<Velmora.Engine.UI.UiImage>()!.Color;
        Assert.NotEqual(Qel.App.ShellArt.Berry, safe);
        // Not a warning colour at all: red clearly above green and blue.
        Assert.False(safe.R > safe.G + 0.2f && safe.R > safe.B + 0.2f, "The safe choice is red: " + safe);
        Assert.NotEqual(go, safe);
    }

    [Fact]
    public void Format_arguments_fill_the_body_and_leave_the_title_as_written()
    {
        // The argument goes into the body only: the title also contains {0} and must keep it
        // literally.
        var content = PopupManager.ShowMessagePopup(new Message("Level {0}", "You have {0} stars"), "3", null)!;
        Assert.Equal("Level {0}", content.Title);
        Assert.Equal("You have 3 stars", content.Body);

        PopupManager.ShowConfirmationPopup(new Message("Trade", "{0} for {1}?"), "a hat", "5 coins", null, null);
        Assert.Equal("a hat for 5 coins?", Top().Body);
    }

    [Fact]
    public void A_body_asking_for_more_arguments_than_given_shows_as_written_with_an_error()
    {
        // The body has two places and only one argument. It is shown whole and unfilled instead of
        // throwing or being filled in halfway, and the error is logged.
        var content = PopupManager.ShowMessagePopup(new Message("T", "{0} and {1}"), "one", null)!;
        Assert.Equal("{0} and {1}", content.Body);
        Assert.True(Logger.Has("error", "cannot be filled"));
    }

    [Fact]
    public void A_confirmation_runs_only_the_pressed_buttons_action_and_closes()
    {
        var confirmed = 0;
        var cancelled = 0;
        PopupManager.ShowQuestionPopup("Leave?", "Leave the camp?", null, "Yes", () => confirmed++, "No", () => cancelled++, launchFromMouse: false);
        var content = Top();
        Wait(0.3);
        Assert.Equal("No", content.NegativeButton!.Label!.Text);
        Click(content.NegativeButton);
        // Only the cancel action ran, exactly once. The pair is compared as a whole, so a stray
        // confirm would fail here too.
        Assert.Equal((0, 1), (confirmed, cancelled));
        Assert.False(content.IsShowing);
    }

    [Fact]
    public void The_input_popup_hands_over_the_typed_text_on_ok_and_nothing_on_cancel()
    {
        var got = new List<string>();
        PopupManager.ShowInputPopup("Name", "Ro", "Your name", got.Add, launchFromMouse: false);
        var input = Hub!.Object.Xform.Child(0).Object.Get<InputPopup>()!;
        Assert.Equal("Your name", input.Input!.Placeholder!.Text);
        // Replaces the starting text "Ro", so the callback has to receive what the field holds
        // when OK is pressed, not the initial value.
        input.Input.Text = "Robin";
        input.OnAffirmativeButton();
        Assert.Equal(["Robin"], got);

        PopupManager.ShowInputPopup("Name", "", "", got.Add);
        // The first popup still occupies child 0, as no time has passed since it was answered, so
        // the new one is child 1. Cancelling must leave the list with its single earlier entry.
        Hub.Object.Xform.Child(1).Object.Get<InputPopup>()!.OnNegativeButton();
        Assert.Single(got);
    }

    /// <summary>
    /// The comparison is exact: a capital letter, a trailing space or a missing letter keeps the
    /// button hidden.
    /// </summary>
    [Theory]
    [InlineData("delete", true)]
    [InlineData("Delete", false)]
    [InlineData("delete ", false)]
    [InlineData("delet", false)]
    [InlineData("", false)]
    public void The_deletion_button_shows_only_for_the_exact_word(string typed, bool shown)
    {
        PopupManager.ShowConfirmDeletePopup("Delete Account", "Sure?");
        var content = Hub!.Object.Xform.Child(0).Object.Get<PlayerConfirmDeletePopup>()!;
        Assert.False(content.AffirmativeButton!.IsActive);
        // The exact word is typed first, so the button has already been called up. The rows
        // expecting false thus prove that a later edit hides it again, not merely that it was
        // never shown.
        content.ConfirmInput!.Text = "delete";
        content.ConfirmInput.Text = typed;
        Assert.Equal(shown, content.AffirmativeButton.IsActive);
    }

    [Fact]
    public void A_refused_deletion_logs_the_error_and_gives_the_controls_back()
    {
        PopupManager.ShowConfirmDeletePopup("Delete Account", "Sure?");
        var content = Hub!.Object.Xform.Child(0).Object.Get<PlayerConfirmDeletePopup>()!;
        string? sent = null;
        Action<string>? refuse = null;
        // Stands in for the account request: it records the typed word and keeps the error
        // callback, so the test decides when the refusal arrives.
        content.DeleteAccount = (code, onError) => (sent, refuse) = (code, onError);
        content.ConfirmInput!.Text = "delete";
        content.OnAffirmativeButton();
        Assert.Equal("delete", sent);
        // While the answer is outstanding the button and the field are locked, which prevents a
        // second request, and the popup stays open.
        Assert.False(content.AffirmativeButton!.IsInteractable);
        Assert.False(content.ConfirmInput.Interactable);
        Assert.True(content.IsShowing);

        // Plays the refusal. The message is logged and both controls are unlocked, so the player
        // can try again.
        refuse!("Not allowed");
        Assert.True(Logger.Has("error", "Not allowed"));
        Assert.True(content.AffirmativeButton.IsInteractable);
        Assert.True(content.ConfirmInput.Interactable);
    }
}
