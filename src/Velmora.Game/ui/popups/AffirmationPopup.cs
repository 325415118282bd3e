/*
 * Runs a titled two-button dialog on top of the popup's own show and dismiss. Created wires both
 * buttons once, while Show may be called repeatedly and supplies the texts and actions for the
 * next press. A button handler invokes its stored action and then dismisses.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// A titled popup with a confirming button and an optional declining one. Each button runs its
/// action at most once, then closes the popup; a popup closed any other way runs neither.
/// </summary>
public class AffirmationPopup : PopupContent
{
    private Action? _onAffirmative;
    private Action? _onNegative;

    public UiLabel? TitleText { get; set; }

    public VelmoraButton? AffirmativeButton { get; set; }

    public VelmoraButton? NegativeButton { get; set; }

    /// <summary>
    /// The label itself holds the value: without a label this reads null and a write is dropped.
    /// </summary>
    public string? Title
    {
        get => TitleText?.Text;
        set
        {
            if (TitleText != null) TitleText.Text = value ?? "";
        }
    }

    protected override void Created()
    {
        base.Created();
        AffirmativeButton?.OnClick.Add(OnAffirmativeButton);
        NegativeButton?.OnClick.Add(OnNegativeButton);
    }

    /// <summary>
    /// Texts, actions and button visibility are set before the base Show starts the transition, so
    /// the popup appears already filled. An empty or null negativeText hides the declining button.
    /// </summary>
    public void Show(string title, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, string affirmativeText, Action? onAffirmative, string? negativeText, Action? onNegative)
    {
        Title = title;
        AffirmativeButton?.SetText(affirmativeText);
        _onAffirmative = OneShot(onAffirmative);
        if (NegativeButton != null)
        {
            if (string.IsNullOrEmpty(negativeText))
            {
                NegativeButton.IsActive = false;
            }
            else
            {
                // Switched on again explicitly, because an earlier Show without a negative text
                // may have hidden it.
                NegativeButton.IsActive = true;
                NegativeButton.SetText(negativeText);
                _onNegative = OneShot(onNegative);
            }
        }

        Show(initialPosition, targetPosition, popupTransitionTime);
    }

    public virtual void OnAffirmativeButton()
    {
        _onAffirmative?.Invoke();
        Dismiss();
    }

    public void OnNegativeButton()
    {
        _onNegative?.Invoke();
        Dismiss();
    }

    public void SetIsAffirmativeButtonActive(bool active)
    {
        if (AffirmativeButton != null) AffirmativeButton.IsActive = active;
    }

    public void SetIsAffirmativeButtonInteractable(bool interactable)
    {
        if (AffirmativeButton != null) AffirmativeButton.IsInteractable = interactable;
    }

    /// <summary>
    /// Wraps an action so that a second press, for example while the popup is still closing, does
    /// nothing. Each call has its own flag, so a new Show arms the button afresh.
    /// </summary>
    private static Action? OneShot(Action? action)
    {
        if (action == null) return null;
        var ran = false;
        return () =>
        {
            if (ran) return;
            // Set before the call, so an action that leads back to this button cannot run twice.
            ran = true;
            action();
        };
    }
}
