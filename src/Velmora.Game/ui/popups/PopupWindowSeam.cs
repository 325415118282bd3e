using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// The titled window the catalogue opens for screens whose contents other parts of the game build:
/// the entry sets the title and hands its data to <see cref="Fill"/>, where the owning screen adds
/// its parts under <see cref="ContentArea"/>, through the filler it registered with the run's
/// <see cref="PopupWindowFillers"/>. A kind no screen fills yet opens no window at all (logged once).
/// </summary>
public sealed class PopupWindowSeam : Component
{
    public UiLabel? TitleText { get; set; }

    public SceneObject? ContentArea { get; set; }

    /// <summary>The window's kind, the show entry's name without "Show" (for example "MapDisplayPopup").</summary>
    public string Kind { get; private set; } = "";

    /// <summary>What the show entry was given (its arguments as one record), for the filler.</summary>
    public object? Data { get; private set; }

    /// <summary>
    /// What the filling screen does to end itself when its window closes (a summary stops its
    /// animations); the entries that ask for it run it before the caller's callback.
    /// </summary>
    public Action? ShutdownAction { get; set; }

    /// <summary>Runs <see cref="ShutdownAction"/> once.</summary>
    public void Shutdown()
    {
        var shutdown = ShutdownAction;
        ShutdownAction = null;
        shutdown?.Invoke();
    }

    /// <summary>Shows <paramref name="text"/> as the window's first text, a wrapped body in the content area.</summary>
    public void SetBodyText(string text)
    {
        if (ContentArea == null) return;
        var label = ContentArea.FindInChildren<UiLabel>();
        if (label == null)
        {
            var o = new SceneObject("Body", ContentArea);
            o.Add<UiRect>().Stretch();
            label = o.Add<UiLabel>();
            label.Size = 28;
            label.Color = Qel.App.ShellArt.Ink;
            label.Wrap = true;
            label.Align = global::Velmora.Engine.Text.TextAlign.Center;
        }

        label.Text = text;
    }

    public void Fill(string kind, string title, object? data)
    {
        Kind = kind;
        Data = data;
        if (TitleText != null) TitleText.Text = title;
        PopupWindowFillers.Of(Object.Host).Fill(this, kind, data);
    }
}
