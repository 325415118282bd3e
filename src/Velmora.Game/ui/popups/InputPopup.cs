/*
 * Adds a text field to the two-button dialog: ShowInputMessage stores the receiver and fills the
 * field, and confirming passes the field's current text to that receiver.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>A titled one-line text entry with "Ok", which hands over the text, and "Cancel".</summary>
public class InputPopup : AffirmationPopup
{
    private Action<string>? _onAffirmativeText;

    public UiTextField? Input { get; set; }

    public void ShowInputMessage(string title, string text, string placeHolder, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action<string>? onAffirmative)
    {
        _onAffirmativeText = onAffirmative;
        if (Input != null)
        {
            Input.Text = text ?? "";
            if (Input.Placeholder != null) Input.Placeholder.Text = placeHolder ?? "";
        }

        // "Cancel" gets no action, so it only closes the popup.
        Show(title, initialPosition, targetPosition, popupTransitionTime, "Ok", OnAffirmative, "Cancel", null);
    }

    /// <summary>
    /// Reads the field at the moment of the press, not when shown; without a field the receiver
    /// gets an empty string.
    /// </summary>
    public void OnAffirmative() => _onAffirmativeText?.Invoke(Input?.Text ?? "");
}
