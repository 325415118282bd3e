using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// A message or a question: a title, a body and "Ok" (with "Cancel" for a question). A read-aloud
/// control, when the look has one, takes the body's recorded reading or generated speech.
/// </summary>
public class MessagePopup : AffirmationPopup
{
    public UiLabel? BodyText { get; set; }

    /// <summary>The read-aloud button of the body; its object is hidden without a reading.</summary>
    public ITextToSpeechControl? TtsControl { get; set; }

    public string? Body
    {
        get => BodyText?.Text;
        set
        {
            if (BodyText != null) BodyText.Text = value ?? "";
        }
    }

    public void ShowConfirmationMessage(string title, string body, string? bodyTextToSpeechURL, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, string affirmativeText, Action? onAffirmative, string? negativeText, Action? onNegative)
    {
        Body = body;
        if (TtsControl != null)
        {
            var hasReading = !string.IsNullOrEmpty(bodyTextToSpeechURL);
            TtsControl.SetShown(hasReading);
            if (hasReading) TtsControl.SetTextToSpeechUrl(bodyTextToSpeechURL!);
        }

        Show(title, initialPosition, targetPosition, popupTransitionTime, affirmativeText, onAffirmative, negativeText, onNegative);
    }

    public void ShowConfirmationMessage(string title, string body, string? bodyTextToSpeechURL, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action? onAffirmative, Action? onNegative) =>
        ShowConfirmationMessage(title, body, bodyTextToSpeechURL, initialPosition, targetPosition, popupTransitionTime, "Ok", onAffirmative, "Cancel", onNegative);

    public void ShowMessage(string title, string body, string? bodyTextToSpeechURL, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action? onDismiss) =>
        ShowConfirmationMessage(title, body, bodyTextToSpeechURL, initialPosition, targetPosition, popupTransitionTime, "Ok", onDismiss, null, null);

    public void SetTextToSpeechURLForBody(string url) => TtsControl?.SetTextToSpeechUrl(url);

    public void GenerateTextToSpeechForBody()
    {
        if (TtsControl == null || string.IsNullOrWhiteSpace(Body)) return;
        TtsControl.SetShown(true);
        TtsControl.SetTextToSpeechText(Body!);
    }
}

/// <summary>
/// The read-aloud button a message body may carry; the speech player of the learning screens
/// provides it.
/// </summary>
public interface ITextToSpeechControl
{
    void SetShown(bool shown);

    void SetTextToSpeechUrl(string url);

    void SetTextToSpeechText(string text);
}
