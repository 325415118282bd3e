using System.Numerics;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.App;

/// <summary>
/// A small card at the top of the window while the game's hub connection is lost and being found
/// again (the service restarted, the network dropped, or the service closed it because its own
/// backplane is gone): the child sees the game is reconnecting instead of other players and games
/// going quiet with no word. It goes once the hub is back; if the hub gives up, the session ends with
/// its own message.
/// </summary>
public sealed class ReconnectingNotice : Component
{
    public const string Text = "Connecting again…";

    /// <summary>The card, shown while reconnecting.</summary>
    public SceneObject? Card { get; private set; }

    /// <summary>The card's words.</summary>
    public UiLabel? Label { get; private set; }

    public bool IsShowing => Card?.IsActive ?? false;

    protected override void Created()
    {
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        var root = ShellArt.Root(Object, "Reconnecting root", 900);
        var box = new SceneObject("Reconnecting card", root.Object);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // Below the heads-up rows, clear of the buttons a child may still press.
        rect.Offset = new Vector3(0, -196, 0);
        rect.ExtraSize = new Vector2(320, 64);
        ShellArt.Card(box, ShellArt.Sun, ShellArt.Ink);
        Label = ShellArt.Text(box, Text, 30, ShellArt.Ink);
        Card = box;
        box.SetActive(false);
    }

    protected override void Tick()
    {
        var reconnecting = PlatformConnection.Of(Object.Host)?.Client?.Executor.WebSockets.ReconnectingHubCount > 0;
        if (Card is { } card && card.IsActive != reconnecting) card.SetActive(reconnecting);
    }
}
