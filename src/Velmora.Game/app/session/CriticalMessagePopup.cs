using Qel.Core;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// Stand-in for the modal of fatal and session-ending messages until the real one lands: it keeps
/// what is shown and runs a button's action when pressed.
/// </summary>
public sealed class CriticalMessagePopup : Component
{
    private Action? _confirm;
    private Action? _cancel;

    public static CriticalMessagePopup? Instance { get; private set; }

    public bool IsShowing { get; private set; }

    public string Title { get; private set; } = "";

    public string Message { get; private set; } = "";

    public string? ConfirmText { get; private set; }

    public string? CancelText { get; private set; }

    protected override void Created()
    {
        if (Instance.IsAlive())
        {
            Object.Destroy();
            return;
        }
        Instance = this;
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    protected override void Destroyed()
    {
        if (Instance == this) Instance = null;
    }

    public static void ShowPopup(string title, string message, string? confirmText, Action? confirm, string? cancelText, Action? cancel)
    {
        var popup = Instance;
        if (!popup.IsAlive())
        {
            Log.Warning("CriticalMessagePopup isn't initialized!");
            return;
        }
        popup!.Title = title;
        popup.Message = message;
        popup.ConfirmText = string.IsNullOrEmpty(confirmText) ? null : confirmText;
        popup.CancelText = string.IsNullOrEmpty(cancelText) ? null : cancelText;
        popup._confirm = confirm;
        popup._cancel = cancel;
        popup.IsShowing = true;
    }

    public void PressConfirm() => Press(_confirm);

    public void PressCancel() => Press(_cancel);

    private void Press(Action? action)
    {
        IsShowing = false;
        action?.Invoke();
    }
}
