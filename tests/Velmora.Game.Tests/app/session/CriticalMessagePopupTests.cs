/*
 * Drives the static message popup headless, through real clicks and key presses, and checks what
 * it shows and which callback it runs. The constructor puts one popup into the scene, and the
 * tests then speak to it only through the static ShowPopup, which finds that instance without
 * being handed it. Host.Step or StepFrames moves the engine on between an input and the check that
 * follows. The last test removes the instance to cover a message that has nowhere to go.
 */
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Session;

public sealed class CriticalMessagePopupTests : VornTestBase
{
    private readonly CriticalMessagePopup _popup;

    public CriticalMessagePopupTests()
    {
        Host.Step();
        _popup = new SceneObject("CriticalMessagePopup").Add<CriticalMessagePopup>();
        Host.Step();
    }

    protected override void Cleanup()
    {
        // One test destroys the popup itself, so cleanup must check that it is still alive before
        // destroying it.
        if (_popup.IsAlive()) _popup.Object.DestroyNow();
    }

    [Fact]
    public void The_init_failure_message_has_only_an_exit_button_and_clicking_it_quits_once()
    {
        var quits = 0;
        // What the gateway shows when the service cannot be initialised.
        CriticalMessagePopup.ShowPopup("Error", "Failed to connect to host. Check your internet connection and try again.", null, null, "Exit", () => quits++);
        Host.Step();

        Assert.True(_popup.IsShowing);
        Assert.Equal("Error", _popup.Title);
        Assert.Null(_popup.ConfirmText);
        Assert.Equal("Exit", _popup.CancelText);
        // The null confirm text leaves its button in place but inactive, so ConfirmButton can
        // still be read here.
        Assert.False(_popup.ConfirmButton!.Object.IsActive);

        // The centre is taken once, while the button is showing. The second click lands on the
        // same spot after the popup has closed, and a count of 1 proves that the hidden button
        // runs nothing.
        var exit = Centre(_popup.CancelButton!);
        Click(exit);
        Click(exit);

        Assert.Equal(1, quits);
        Assert.False(_popup.IsShowing);
    }

    /// <summary>
    /// An empty text counts like null: the last row gives one of each and neither button shows,
    /// though the popup itself still does.
    /// </summary>
    [Theory]
    [InlineData("OK", "Exit", true, true)]
    [InlineData("OK", null, true, false)]
    [InlineData("", "Exit", false, true)]
    [InlineData(null, "", false, false)]
    public void A_button_shows_only_with_its_text(string? confirm, string? cancel, bool confirmShown, bool cancelShown)
    {
        CriticalMessagePopup.ShowPopup("Title", "Body", confirm, () => { }, cancel, () => { });
        Assert.True(_popup.IsShowing);
        Assert.Equal(confirmShown, _popup.ConfirmButton!.Object.IsActive);
        Assert.Equal(cancelShown, _popup.CancelButton!.Object.IsActive);
    }

    [Fact]
    public void The_modal_takes_clicks_meant_for_what_lies_below_and_a_second_message_replaces_the_first()
    {
        var below = UiBuild.Root("Game");
        var pressedBelow = 0;
        // This button fills 1280 by 720, so a click at (40, 40) hits it whenever no popup lies
        // above it.
        var under = UiBuild.Button(below.Object, "Play", 0, 0, 1280, 720);
        under.Clicked += () => pressedBelow++;
        var ran = new List<string>();
        CriticalMessagePopup.ShowPopup("First", "one", "OK", () => ran.Add("first"), null, null);
        CriticalMessagePopup.ShowPopup("Session Ended", "two", "OK", () => ran.Add("second"), null, null);
        Host.Step();

        // Return presses the one button of the newest message.
        Host.PressKey(Key.Enter);
        Host.StepFrames(3);
        // Only the second callback is in the list: the replaced message's action is dropped, not
        // queued.
        Assert.Equal(["second"], ran);
        Assert.False(_popup.IsShowing);

        CriticalMessagePopup.ShowPopup("Third", "three", "OK", () => ran.Add("third"), null, null);
        Host.Step();
        Click(new System.Numerics.Vector2(40, 40));
        Assert.Equal(0, pressedBelow);
        Click(Centre(_popup.ConfirmButton!));
        Assert.Equal(["second", "third"], ran);
        // The same point as before the confirm click now reaches the button below, so it was the
        // open popup that held the earlier click back.
        Click(new System.Numerics.Vector2(40, 40));
        Assert.Equal(1, pressedBelow);
    }

    [Fact]
    public void Without_an_instance_a_message_is_only_a_warning()
    {
        _popup.Object.DestroyNow();
        // With the instance gone the static call must not throw, even with a null cancel action.
        CriticalMessagePopup.ShowPopup("Error", "x", null, null, "Exit", null);
        Assert.True(Logger.Has("warning", "CriticalMessagePopup isn't initialized!"));
    }

    private static System.Numerics.Vector2 Centre(UiButton button) => button.Object.Get<UiRect>()!.ScreenRect.Center;

    private void Click(System.Numerics.Vector2 at)
    {
        Host.Click(at);
        Host.StepFrames(3);
    }
}
