using Qel.App;
using Velmora.Engine;

namespace Qel.Velmora.UI;

/// <summary>
/// The controls window ("ShowControlsHelpPopup"): how to walk, talk and look around, in a few short
/// rows with the key on the left, and one big button to go on.
/// </summary>
public static class ControlsHelp
{
    public const string Kind = "ControlsHelpPopup";

    /// <summary>The rows: the keys, then what they do.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<(string Keys, string Does)> Rows =
    [
        ("Arrows or W A S D", "Walk"),
        ("Click the ground", "Walk there"),
        ("E", "Talk to someone"),
        ("Mouse wheel", "Zoom in and out"),
    ];

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (seam.ContentArea is not { } area) return;
        for (var i = 0; i < Rows.Length; i++)
        {
            var y = 150 - i * 78;
            var key = ShellArt.Centered(area, "Keys " + i, -170, y, 380, 64);
            ShellArt.Card(key, ShellArt.Sky, ShellArt.Night, 3, 20, shadow: false).HitTarget = false;
            ShellArt.Text(key, Rows[i].Keys, 28, ShellArt.Night);
            ShellArt.Text(ShellArt.Centered(area, "Does " + i, 220, y, 360, 64), Rows[i].Does, 30, ShellArt.Ink);
        }
        var (button, caption) = ShellArt.Button(ShellArt.Centered(area, "Got it", 0, -180, 260, 72), "Got it!", ShellArt.Leaf);
        caption.Size = 32;
        button.Clicked += () => (seam.Object.Get<Popup>() ?? seam.Object.FindInParents<Popup>())?.Dismiss();
    });
}
