/*
 * Opens the message, confirmation, question, input, delete and what's-new popups of a hub through
 * overloads that funnel into a few working methods. The static entries look the hub up through
 * ThisRun and do nothing when they get none; the instance methods run on a hub the caller already
 * holds. Shorter overloads unpack a Message, put arguments into its body with Fill and supply
 * default texts. A working method then calls Open, which spawns the template, finds its content
 * component and hands back a Placement. Only when Open returns true is the content's own show
 * method called with that placement.
 */
using System.Globalization;
using System.Numerics;
using Qel.Core;
using Qel.UI;
using Velmora.Engine;

namespace Qel.Velmora.UI;

// The show entries of the standard message contents. Each finds its run's hub (logging its own name
// when there is none), makes the template under the hub and opens the content from the start point to
// the hub's anchor.
public sealed partial class PopupManager
{
    // ---- on the hub itself (the typed way: PopupManager.Of(host)?.ShowMessage(...)) ----

    public MessagePopup? ShowMessage(string title, string body, string? bodyTextToSpeechURL, Action? onConfirm, bool launchFromMouse = true)
    {
        // On false the content is null, so nothing below may run; the null returned tells the
        // caller that no popup opened.
        if (!Open<MessagePopup>("ShowMessagePopup", p => p.MessagePopupPrefab, launchFromMouse, out var content, out var at)) return null;
        content.ShowMessage(title, body, bodyTextToSpeechURL, at.Start, at.Target, at.Time, onConfirm);
        // The opening call has already been made when the caller receives the content, so changes
        // made through this reference come after it.
        return content;
    }

    /// <summary>
    /// The body goes on as written, without Fill: a "{0}" in it would be shown literally.
    /// </summary>
    public MessagePopup? ShowMessage(Message message, Action? onConfirm, bool launchFromMouse = true) =>
        ShowMessage(message.Title, message.Body, message.BodyTextToSpeechURL, onConfirm, launchFromMouse);

    /// <summary>
    /// Only the body is a pattern; title and speech URL pass unchanged whatever the argument.
    /// "Hello {0}" with "Ann" becomes "Hello Ann", and a literal brace in such a body has to be
    /// doubled.
    /// </summary>
    public MessagePopup? ShowMessage(Message message, string argument, Action? onConfirm, bool launchFromMouse = true) =>
        ShowMessage(message.Title, Fill(message.Body, argument), message.BodyTextToSpeechURL, onConfirm, launchFromMouse);

    /// <summary>
    /// Placeholders {0} to {2} are filled in argument order. A body that uses fewer still works, as
    /// string.Format ignores surplus arguments.
    /// </summary>
    public MessagePopup? ShowMessage(Message message, string argument0, string argument1, string argument2, Action? onConfirm, bool launchFromMouse = true) =>
        ShowMessage(message.Title, Fill(message.Body, argument0, argument1, argument2), message.BodyTextToSpeechURL, onConfirm, launchFromMouse);

    /// <summary>
    /// The null in third place selects the overload with a speech URL, so this does not call
    /// itself.
    /// </summary>
    public MessagePopup? ShowMessage(string title, string body, Action? onConfirm, bool launchFromMouse = true) =>
        ShowMessage(title, body, null, onConfirm, launchFromMouse);

    public void ShowConfirmation(string title, string body, string? bodyTextToSpeechURL, string affirmativeText, Action? onConfirm, string negativeText, Action? onCancel, bool launchFromMouse = true)
    {
        // When nothing opens, neither onConfirm nor onCancel is called from here, and the void
        // return gives the caller no sign of it.
        if (!Open<MessagePopup>("ShowConfirmationPopup", p => p.MessagePopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.ShowConfirmationMessage(title, body, bodyTextToSpeechURL, at.Start, at.Target, at.Time, affirmativeText, onConfirm, negativeText, onCancel);
    }

    /// <summary>
    /// Callers that name no button texts get "Ok" and "Cancel" from here; the other shorter
    /// overloads end up in this one.
    /// </summary>
    public void ShowConfirmation(string title, string body, string? bodyTextToSpeechURL, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ShowConfirmation(title, body, bodyTextToSpeechURL, "Ok", onConfirm, "Cancel", onCancel, launchFromMouse);

    /// <summary>
    /// A null callback is handed down as it is; the log-out question of PlayerOptionsPopup passes
    /// none for onCancel.
    /// </summary>
    public void ShowConfirmation(Message message, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ShowConfirmation(message.Title, message.Body, message.BodyTextToSpeechURL, onConfirm, onCancel, launchFromMouse);

    public void ShowConfirmation(Message message, string argument, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ShowConfirmation(message.Title, Fill(message.Body, argument), message.BodyTextToSpeechURL, onConfirm, onCancel, launchFromMouse);

    /// <summary>
    /// "Swap {0} for {1}?" with "A" and "B" asks "Swap A for B?".
    /// </summary>
    public void ShowConfirmation(Message message, string argument0, string argument1, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ShowConfirmation(message.Title, Fill(message.Body, argument0, argument1), message.BodyTextToSpeechURL, onConfirm, onCancel, launchFromMouse);

    public void ShowConfirmation(string title, string body, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ShowConfirmation(title, body, null, onConfirm, onCancel, launchFromMouse);

    // ---- the design's class-wide entries: the asking run's hub, or an error naming the entry ----

    public static MessagePopup? ShowMessagePopup(string title, string body, string? bodyTextToSpeechURL, Action? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub()?.ShowMessage(title, body, bodyTextToSpeechURL, onConfirm, launchFromMouse);

    /// <summary>
    /// Null comes back both when there is no hub and when Open fails on it, so the result alone
    /// does not tell the two apart.
    /// </summary>
    public static MessagePopup? ShowMessagePopup(Message message, Action? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowMessagePopup")?.ShowMessage(message, onConfirm, launchFromMouse);

    public static MessagePopup? ShowMessagePopup(Message message, string argument, Action? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowMessagePopup")?.ShowMessage(message, argument, onConfirm, launchFromMouse);

    public static MessagePopup? ShowMessagePopup(Message message, string argument0, string argument1, string argument2, Action? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowMessagePopup")?.ShowMessage(message, argument0, argument1, argument2, onConfirm, launchFromMouse);

    public static MessagePopup? ShowMessagePopup(string title, string body, Action? onConfirm, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowMessagePopup")?.ShowMessage(title, body, onConfirm, launchFromMouse);

    /// <summary>
    /// The callback takes the place of onConfirm, and the opened popup is not returned.
    /// </summary>
    public static void ShowVelmoraNotYetImplementedPopup(Action? callback, bool launchFromMouse = true) =>
        ThisRun.Hub()?.ShowMessage("Not Yet Implemented", "This feature is not yet implemented.", null, callback, launchFromMouse);

    public static void ShowConfirmationPopup(string title, string body, string? bodyTextToSpeechURL, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowConfirmationPopup")?.ShowConfirmation(title, body, bodyTextToSpeechURL, onConfirm, onCancel, launchFromMouse);

    public static void ShowConfirmationPopup(Message message, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowConfirmationPopup")?.ShowConfirmation(message, onConfirm, onCancel, launchFromMouse);

    public static void ShowConfirmationPopup(Message message, string argument, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowConfirmationPopup")?.ShowConfirmation(message, argument, onConfirm, onCancel, launchFromMouse);

    public static void ShowConfirmationPopup(Message message, string argument0, string argument1, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowConfirmationPopup")?.ShowConfirmation(message, argument0, argument1, onConfirm, onCancel, launchFromMouse);

    public static void ShowConfirmationPopup(string title, string body, Action? onConfirm, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowConfirmationPopup")?.ShowConfirmation(title, body, onConfirm, onCancel, launchFromMouse);

    /// <summary>
    /// Reaches the working method directly, so the caller's button texts are used in place of the
    /// defaults.
    /// </summary>
    public static void ShowConfirmationPopup(string title, string body, string? bodyTextToSpeechURL, string affirmativeText, Action? onConfirm, string negativeText, Action? onCancel, bool launchFromMouse = true) =>
        ThisRun.Hub()?.ShowConfirmation(title, body, bodyTextToSpeechURL, affirmativeText, onConfirm, negativeText, onCancel, launchFromMouse);

    /// <summary>
    /// A question uses the same template and content call as a confirmation; what differs is the
    /// entry name that Open logs on a fault.
    /// </summary>
    public static void ShowQuestionPopup(string title, string question, string? questionTTS, string confirmText, Action? onConfirm, string cancelText, Action? onCancel, bool launchFromMouse = true)
    {
        // The test stops at a missing hub, so Open runs only on a real one, and past this line
        // hub, content and placement are all set.
        if (ThisRun.Hub() is not { } hub || !hub.Open<MessagePopup>("ShowQuestionPopup", p => p.MessagePopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.ShowConfirmationMessage(title, question, questionTTS, at.Start, at.Target, at.Time, confirmText, onConfirm, cancelText, onCancel);
    }

    public static void ShowQuestionPopup(Message message, string confirmText, Action? onConfirm, string cancelText, Action? onCancel, bool launchFromMouse = true) =>
        ShowQuestionPopup(message.Title, message.Body, message.BodyTextToSpeechURL, confirmText, onConfirm, cancelText, onCancel, launchFromMouse);

    /// <summary>
    /// The typed text comes back through onConfirm; no cancel callback is handed to the content.
    /// </summary>
    public static void ShowInputPopup(string title, string text, string placeHolder, Action<string>? onConfirm, bool launchFromMouse = true)
    {
        if (ThisRun.Hub() is not { } hub || !hub.Open<InputPopup>("ShowInputPopup", p => p.InputPopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.ShowInputMessage(title, text, placeHolder, at.Start, at.Target, at.Time, onConfirm);
    }

    public static void ShowConfirmDeletePopup(string title, string message, bool launchFromMouse = true) =>
        ThisRun.Hub("ShowConfirmDeletePopup")?.ShowConfirmDelete(title, message, launchFromMouse);

    /// <summary>
    /// Takes no callback, so the caller learns nothing of the outcome from here. The message is not
    /// run through Fill, so the colour tags and quotes of PlayerOptionsPopup.DeleteBody reach the
    /// content unchanged.
    /// </summary>
    public void ShowConfirmDelete(string title, string message, bool launchFromMouse = true)
    {
        if (!Open<PlayerConfirmDeletePopup>("ShowConfirmDeletePopup", p => p.ConfirmDeletePopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.Show(title, message, at.Start, at.Target, at.Time);
    }

    public static void ShowWhatsNewPopup(Qel.App.GameAlertData gameAlertData, bool launchFromMouse, Action? onDismiss) =>
        ThisRun.Hub("ShowWhatsNewPopup")?.ShowWhatsNew(gameAlertData, launchFromMouse, onDismiss);

    public void ShowWhatsNew(Qel.App.GameAlertData gameAlertData, bool launchFromMouse, Action? onDismiss)
    {
        // If this fails, onDismiss is not called from here, which matters to a caller that waits
        // for it before going on.
        if (!Open<WhatsNewPopup>("ShowWhatsNewPopup", p => p.WhatsNewPopupPrefab, launchFromMouse, out var content, out var at)) return;
        content.Show(gameAlertData, at.Start, at.Target, at.Time, onDismiss);
    }

    /// <summary>Where an opening starts and ends, and how long it takes.</summary>
    public readonly record struct Placement(Vector2 Start, Vector2 Target, float Time);

    /// <summary>
    /// The common steps of a show entry once its run's hub is found: the template made under the hub
    /// and its content component found. A template without the content it needs is a fault of
    /// the table: it is logged and the copy removed, so no half-made popup stays under the hub.
    /// </summary>
    private bool Open<T>(string entry, Func<PopupPrefabs, PopupTemplate?> pick, bool launchFromMouse, out T content, out Placement at) where T : class
    {
        // The out values must be set before the early returns. The null is hidden from the
        // compiler's null checks, so callers may read content only after a true result.
        content = null!;
        at = default;
        var template = pick(DisplayData);
        // Tested before spawning, so this failure leaves no copy to remove.
        if (template == null)
        {
            Log.Error("[PopupManager] " + entry + ": the template table has no template for it");
            return false;
        }

        // The spawn also yields the start point, which is why the placement can be built only
        // afterwards.
        var popup = SpawnPrefab(template, launchFromMouse, out var start);
        if (popup.Get<T>() is not { } found)
        {
            Log.Error("[PopupManager] " + entry + ": the template lacks its " + typeof(T).Name);
            // The copy exists before its content can be looked up, so it has to be removed here;
            // the callers get no reference to it.
            popup.DestroyNow();
            return false;
        }

        content = found;
        // Target and time are read at this moment and held by value, so a later change of the
        // hub's settings does not alter this placement.
        at = new Placement(start, TargetPosition, PopupTransitionTimeSetting);
        return true;
    }

    // A pattern that asks for more arguments than it was given shows as written, with the fault logged.
    private static string Fill(string pattern, params string[] arguments)
    {
        try
        {
            // The string array is spread over the placeholders, not taken as one argument. "{0}
            // and {1}" with a single argument throws FormatException and ends in the catch below.
            return string.Format(CultureInfo.InvariantCulture, pattern, arguments);
        }
        catch (FormatException ex)
        {
            Log.Error("[PopupManager] message body \"" + pattern + "\" cannot be filled: " + ex.Message);
            // Returning the raw pattern lets the popup still open, with its placeholders visible.
            return pattern;
        }
    }
}
