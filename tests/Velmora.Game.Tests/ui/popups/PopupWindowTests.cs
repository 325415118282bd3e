/*
 * Checks a popup window's life from Show through Dismiss to the end of its closing, and the two
 * things it holds meanwhile: a token that disables avatar input and, for interface-only windows, a
 * narrowed camera mask. OpenWindow spawns a bare window and shows it directly, whereas some tests
 * go through ShowMessagePopup instead. The callback and the camera mask change at the moment of
 * dismissal; the object and the input token go only when the closing transition ends. Tests wait
 * to either side of that 0.2 s to tell the two apart.
 */
using System.Numerics;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>The window's opening, closing, avatar input token and interface-only drawing.</summary>
public sealed class PopupWindowTests : PopupTestBase
{
    private static readonly Message Note = new("Note", "Hello");

    /// <summary>
    /// Registers the camera under the name the windows look it up by. The mask passed in is the one
    /// they have to give back, so call this before opening a window.
    /// </summary>
    private static Camera RegisterUiCamera(int mask)
    {
        var camera = new SceneObject("UICamera").Add<Camera>();
        camera.Mask = mask;
        SharedObjectManager.SetSharedObject(Popup.UiCameraName, camera);
        return camera;
    }

    protected override void Cleanup()
    {
        // The camera is a shared object, so it is taken out again to keep it from reaching another
        // test. Tests that registered none skip this.
        if (SharedObjectManager.GetSharedObject<Camera>(Popup.UiCameraName) is { } camera) SharedObjectManager.RemoveSharedObject(Popup.UiCameraName, camera);
        base.Cleanup();
    }

    private static Popup OpenWindow(bool uiOnly, Action? onDismiss = null)
    {
        var o = PopupManager.SpawnPrefab(PopupViews.Window)!;
        var window = o.Get<Popup>()!;
        window.Show(Vector2.Zero, Vector2.Zero, PopupManager.PopupTransitionTime, onDismiss, uiOnly);
        return window;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_logs_its_show_dismissal_and_destruction_only_while_its_runs_developer_switch_is_on(bool verbose)
    {
        GameContext.For(Host).Get<DeveloperSwitches>().VerbosePopupLogging = verbose;
        var window = OpenWindow(uiOnly: false);
        window.Dismiss();
        Wait(1);
        Assert.False(window.IsAlive());
        // The destruction line too: the switch is the run's the window was made in, kept from then.
        Assert.Equal([verbose, verbose, verbose], [Logger.Has("info", "Popup.Show"), Logger.Has("info", "Popup.Dismiss"), Logger.Has("info", "Popup destroyed: ")]);
    }

    [Fact]
    public void Opening_grows_the_card_in_and_dismissal_calls_back_at_once_but_removes_the_object_a_transition_later()
    {
        var dismissed = 0;
        var content = PopupManager.ShowMessagePopup(Note, () => dismissed++, launchFromMouse: false)!;
        var o = content.Object;
        var card = Card(o);
        // Read before any frame, when the card has not begun to grow.
        Assert.Equal(0, card.Xform.LocalScale.X, 3);
        Wait(0.1);
        // Halfway through the transition; the upper bound lies above 1, which leaves room for a
        // slight overshoot.
        Assert.InRange(card.Xform.LocalScale.X, 0.3f, 1.06f);
        Wait(0.15);
        Assert.Equal(1, card.Xform.LocalScale.X, 2);
        Assert.True(content.IsShowing);

        content.OnAffirmativeButton();
        // A second press during the closing must not call back again.
        content.OnAffirmativeButton();
        Assert.Equal(1, dismissed);
        Assert.False(content.IsShowing);
        // The content stops showing at once, but the hub counts it until its object is removed.
        Assert.True(PopupManager.IsShowing);
        // 0.15 s is short of the 0.2 s closing, so the object still lives; the further 0.1 s takes
        // it past the end.
        Wait(0.15);
        Assert.True(o.IsAlive());
        Assert.True(PopupManager.IsShowing);
        Wait(0.1);
        Assert.False(o.IsAlive());
        Assert.False(PopupManager.IsShowing);
    }

    [Fact]
    public void Dismissing_twice_calls_back_once_and_starts_one_closing()
    {
        var calls = 0;
        var window = OpenWindow(false, () => calls++);
        var o = window.Object;
        Wait(0.3);
        window.Dismiss();
        Wait(0.1);
        window.Dismiss();
        Assert.Equal(1, calls);
        // 0.22 s after the first dismissal. Had the second one, at 0.1 s, restarted the closing,
        // it would end at 0.3 s and the object would still be alive here.
        Wait(0.12);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void The_avatar_input_token_is_held_while_open_and_given_back_when_the_closing_ends()
    {
        var window = OpenWindow(false);
        Assert.Contains(window.InputToken, CharacterInput.Of(Host).DisableTokens);
        Wait(0.3);
        window.Dismiss();
        // Dismissal alone does not free the avatar; the token is kept through the closing.
        Assert.True(CharacterInput.Of(Host).IsLocalInputDisabled);
        Wait(0.25);
        Assert.False(CharacterInput.Of(Host).IsLocalInputDisabled);
    }

    [Fact]
    public void A_window_destroyed_without_dismissal_gives_back_its_input_and_drawing_tokens()
    {
        var camera = RegisterUiCamera(Layers.Everything);
        var window = OpenWindow(true);
        Assert.True(CharacterInput.Of(Host).IsLocalInputDisabled);
        Assert.Equal(Layers.Mask("UI"), camera.Mask);

        // Bypasses Dismiss, so both tokens must be released by the destruction itself, or input
        // would stay disabled and the camera narrowed.
        window.Object.DestroyNow();
        Assert.False(CharacterInput.Of(Host).IsLocalInputDisabled);
        Assert.Equal(Layers.Everything, camera.Mask);
        Assert.Equal(0, Popup.UiOnlyCullingTokenCount(Host));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_interface_only_windows_restore_the_camera_mask_only_after_the_second_closes(bool firstClosesFirst)
    {
        var original = Layers.Mask("Default", "Player");
        var camera = RegisterUiCamera(original);
        var a = OpenWindow(true);
        // Opens when the mask is already down to "UI". If each window saved and restored the mask
        // it found, closing this one last would leave the camera on "UI".
        var b = OpenWindow(true);
        Assert.Equal(Layers.Mask("UI"), camera.Mask);

        (firstClosesFirst ? a : b).Dismiss();
        Assert.Equal(Layers.Mask("UI"), camera.Mask);
        (firstClosesFirst ? b : a).Dismiss();
        // No frame is stepped, so the mask returns with the last dismissal and does not wait for
        // the closing to end.
        Assert.Equal(original, camera.Mask);
    }

    [Fact]
    public void A_content_opened_through_its_own_show_never_changes_the_camera_mask()
    {
        var camera = RegisterUiCamera(Layers.Everything);
        PopupManager.ShowMessagePopup(Note, null);
        Host.Step(Dt);
        Assert.Equal(Layers.Everything, camera.Mask);
    }

    [Fact]
    public void A_window_kept_after_dismissal_is_deactivated_and_opens_again()
    {
        var calls = 0;
        var window = OpenWindow(false);
        // Set after the window opens, so it only has to be in place before the dismissal.
        window.DestroyOnDismiss = false;
        Wait(0.3);
        window.Dismiss();
        Wait(0.3);
        Assert.True(window.Object.IsAlive());
        Assert.False(window.Object.IsActive);

        // The first opening had no callback, so the single call counted below belongs to this
        // second opening.
        window.Show(Vector2.Zero, Vector2.Zero, 0.2f, () => calls++, false);
        Assert.True(window.Object.IsActive);
        Wait(0.3);
        window.Dismiss();
        Assert.Equal(1, calls);
    }
}
