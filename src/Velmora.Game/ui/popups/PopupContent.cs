using System.Numerics;
using Velmora.Engine;

namespace Qel.Velmora.UI;

/// <summary>
/// The base of what a popup shows: it fills the window, opens it and tells the caller when the
/// window is dismissed. The window sits on the same object.
/// </summary>
public abstract class PopupContent : Component
{
    private Action? _onDismiss;

    protected Popup? Window { get; private set; }

    /// <summary>True from opening until the window reports its dismissal.</summary>
    public bool IsShowing { get; private set; }

    protected override void Created() => Window = Object.GetOrAdd<Popup>();

    public virtual void Show(Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action? onDismiss = null)
    {
        _onDismiss = onDismiss;
        Window?.Show(initialPosition, targetPosition, popupTransitionTime, OnDismiss, applyUIOnlyCullingMask: false);
        IsShowing = true;
    }

    public void Dismiss() => Window?.Dismiss();

    protected virtual void OnDismiss()
    {
        IsShowing = false;
        _onDismiss?.Invoke();
    }
}
