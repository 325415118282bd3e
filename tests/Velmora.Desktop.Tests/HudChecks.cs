using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// What a child sees of the heads-up display in a real window: every button a big target, none
/// over another or over another piece's words, and none cut across by an open window's edge.
/// </summary>
internal static class HudChecks
{
    // The heads-up display's buttons drawn now, with their boxes on the screen.
    private static List<(string Name, UiBox Box)> HudButtons(GameHost host) =>
        host.Scenes.FindAll<UiButton>().Where(b => b.IsEnabledInTree && Drawn(b.Object) && !UnderAWindow(b.Object) && b.Object.Get<UiRect>() is not null)
            .Select(b => (b.Object.Name, b.Object.Get<UiRect>()!.ScreenRect)).ToList();

    private static bool Drawn(SceneObject o)
    {
        // A piece faded out of sight (the keypad put away) is not drawn.
        for (var x = o.Xform; x is not null; x = x.Parent)
        {
            if (x.Object.Get<UiGroup>() is { IsEnabledInTree: true } g && (g.Alpha <= 0 || !g.BlocksPointer)) return false;
            if (x.Object.Get<UiRoot>() is { } root) return root.IsEnabled && root.Mode != UiRootMode.World;
        }
        return false;
    }

    /// <summary>Whether <paramref name="o"/> is <paramref name="owner"/> or lies anywhere beneath it.</summary>
    public static bool IsUnder(SceneObject o, SceneObject owner)
    {
        for (var x = o.Xform; x is not null; x = x.Parent)
            if (x.Object == owner) return true;
        return false;
    }

    private static bool UnderAWindow(SceneObject o)
    {
        for (var x = o.Xform; x is not null; x = x.Parent)
            if (x.Object.Name is "PopupCanvas" or "Name label canvas") return true;
        return false;
    }

    // Every button of the heads-up display a big target, and none under another.
    public static void AssertButtonsBigAndApart(GameHost host, string size)
    {
        var buttons = HudButtons(host);
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(b.Box.W >= 48 && b.Box.H >= 48, $"{size}: the button {b.Name} is {b.Box}."));
        var met = buttons.SelectMany((a, i) => buttons.Skip(i + 1).Where(b => a.Box.Intersect(b.Box) is { W: > 0.5f, H: > 0.5f }).Select(b => $"{a.Name} at {a.Box} and {b.Name} at {b.Box}")).ToList();
        Assert.True(met.Count == 0, size + ": buttons over each other: " + string.Join("; ", met));

        // Nor a button over the words of another piece (the place's caption).
        var words = host.Scenes.FindAll<UiLabel>().Where(l => l.IsEnabledInTree && l.Text.Length > 0 && Drawn(l.Object) && !UnderAWindow(l.Object) && l.Object.Get<UiRect>() is not null).ToList();
        var over = host.Scenes.FindAll<UiButton>().Where(b => b.IsEnabledInTree && Drawn(b.Object) && !UnderAWindow(b.Object) && b.Object.Get<UiRect>() is not null)
            .SelectMany(b => words.Where(l => !IsUnder(l.Object, b.Object) && b.Object.Get<UiRect>()!.ScreenRect.Intersect(l.Object.Get<UiRect>()!.ScreenRect) is { W: > 0.5f, H: > 0.5f })
                .Select(l => $"{b.Object.Name} over \"{l.Text}\""))
            .ToList();
        Assert.True(over.Count == 0, size + ": " + string.Join("; ", over));
    }

    // With the options open, no drawn button of the heads-up display lies partly under the window's card.
    public static void AssertClearOfTheWindow(GameHost host, string size)
    {
        var card = host.Scenes.FindAll<Popup>().Single(p => p.Object.IsActiveInTree).TransformToAnimate!.ScreenRect;
        var cut = HudButtons(host).Where(b => b.Box.Intersect(card) is { W: > 0.5f, H: > 0.5f } shared && (shared.W < b.Box.W - 0.5f || shared.H < b.Box.H - 0.5f))
            .Select(b => $"{b.Name} at {b.Box}").ToList();
        Assert.True(cut.Count == 0, $"{size}: the window at {card} cuts across " + string.Join("; ", cut));
    }
}
