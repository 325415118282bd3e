using Qel.Core;
using Qel.Core.Assertions;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>
/// The always-present modal for fatal and session-ending messages (the service cannot be reached,
/// the session ended, an update is needed). It covers everything, the loading overlay included, and
/// takes every click while shown; it has a confirm button only when given a confirm text and a
/// cancel button only when given a cancel text. Either button hides it, then runs its action.
/// </summary>
public sealed class CriticalMessagePopup : LastingSingleton<CriticalMessagePopup>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    private static new CriticalMessagePopup? Instance => In(GameContext.Current);

    private Action? _confirm;
    private Action? _cancel;

    /// <summary>The modal's interface root; switched on while a message is shown.</summary>
    public SceneObject? Canvas { get; set; }

    public UiLabel? TitleLabel { get; set; }

    public UiLabel? MessageLabel { get; set; }

    public UiLabel? ConfirmLabel { get; set; }

    public UiLabel? CancelLabel { get; set; }

    public UiButton? ConfirmButton { get; set; }

    public UiButton? CancelButton { get; set; }

    public bool IsShowing => Canvas?.IsActive ?? false;

    public string Title => TitleLabel?.Text ?? "";

    public string Message => MessageLabel?.Text ?? "";

    /// <summary>The confirm button's text, or null while it is hidden.</summary>
    public string? ConfirmText => ConfirmButton?.Object.IsActive == true ? ConfirmLabel?.Text : null;

    /// <summary>The cancel button's text, or null while it is hidden.</summary>
    public string? CancelText => CancelButton?.Object.IsActive == true ? CancelLabel?.Text : null;

    /// <summary>
    /// Shows a message; a second call while shown replaces texts and actions. Without an instance
    /// it warns and does nothing.
    /// </summary>
    public static void ShowPopup(string? title, string? message, string? confirmText, Action? confirm, string? cancelText, Action? cancel) =>
        ShowIn(GameContext.Current, title, message, confirmText, confirm, cancelText, cancel);

    /// <summary>
    /// Shows a message on the modal of the run <paramref name="run"/> names (code that kept its run
    /// reaches it even after its own object is gone); without one it warns and does nothing.
    /// </summary>
    public static void ShowIn(GameContext run, string? title, string? message, string? confirmText, Action? confirm, string? cancelText, Action? cancel)
    {
        var popup = In(run);
        if (popup == null)
        {
            Log.Warning("CriticalMessagePopup isn't initialized!");
            return;
        }

        popup.Show(title, message, confirmText, confirm, cancelText, cancel);
    }

    /// <summary>Presses the confirm button (what a click on it does).</summary>
    public void PressConfirm() => Press(_confirm);

    /// <summary>Presses the cancel button (what a click on it does).</summary>
    public void PressCancel() => Press(_cancel);

    protected override void Claimed()
    {
        // Placed bare (the usual way), the modal builds its own look.
        if (Canvas == null)
        {
            CriticalMessagePopupView.Build(this);
        }

        Assert.IsTrue(Canvas != null && TitleLabel != null && MessageLabel != null, "[CriticalMessagePopup] canvas and labels must be set");
        Assert.IsTrue(ConfirmButton != null && CancelButton != null && ConfirmLabel != null && CancelLabel != null, "[CriticalMessagePopup] buttons must be set");
        if (ConfirmButton != null)
        {
            ConfirmButton.Clicked += PressConfirm;
        }

        if (CancelButton != null)
        {
            CancelButton.Clicked += PressCancel;
        }

        Canvas?.SetActive(false);
    }

    // The instance is the run's: it goes with the game, so a later game in the process makes its own.
    protected override void AppQuitting() => Object.DestroyNow();

    /// <summary>Shows a message on this popup; a second call while shown replaces texts and actions.</summary>
    public void Show(string? title, string? message, string? confirmText, Action? confirm, string? cancelText, Action? cancel)
    {
        SetText(TitleLabel, title);
        SetText(MessageLabel, message);
        _confirm = confirm;
        _cancel = cancel;
        ShowButton(ConfirmButton, ConfirmLabel, confirmText);
        ShowButton(CancelButton, CancelLabel, cancelText);
        Canvas?.SetActive(true);
        // The one way on is ready for the Return key.
        var first = ConfirmButton?.Object.IsActive == true ? ConfirmButton : CancelButton?.Object.IsActive == true ? CancelButton : null;
        if (first != null)
        {
            UiFocus.Set(first);
        }
    }

    private void Press(Action? action)
    {
        if (!IsShowing)
        {
            return;
        }

        Canvas?.SetActive(false);
        _confirm = null;
        _cancel = null;
        action?.Invoke();
    }

    private static void SetText(UiLabel? label, string? text)
    {
        if (label != null)
        {
            label.Text = text ?? "";
        }
    }

    private static void ShowButton(UiButton? button, UiLabel? label, string? text)
    {
        var shown = !string.IsNullOrEmpty(text);
        button?.Object.SetActive(shown);
        SetText(label, shown ? text : "");
    }
}
