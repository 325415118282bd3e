using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Debug;

/// <summary>
/// Clear hit targets over the debug windows drawn in the last frame, on a UI layer above the game's:
/// a click or a held button on a debug window is the window's, and the game (walking to a clicked
/// spot, its own buttons beneath) never takes it.
/// </summary>
internal sealed class DebugPointerShield
{
    /// <summary>Above every screen of the game, the popups included.</summary>
    public const int DrawOrder = 30000;

    private readonly SceneObject _root;
    private readonly List<UiRect> _covers = new();

    public DebugPointerShield(GameHost host)
    {
        _root = new SceneObject("-- DebugPointerShield --");
        host.Scenes.KeepAcrossLoads(_root);
        var root = _root.Add<UiRoot>();
        // Laid out in window pixels, as the debug windows are.
        root.ReferenceSize = null;
        root.DrawOrder = DrawOrder;
    }

    /// <summary>Covers exactly <paramref name="boxes"/> (window pixels, y down) from the next frame's input on.</summary>
    public void Cover(IReadOnlyList<UiBox> boxes)
    {
        while (_covers.Count < boxes.Count)
        {
            var o = new SceneObject("Cover", _root);
            var rect = o.Add<UiRect>();
            var image = o.Add<UiImage>();
            image.Color = Color.Clear;
            _covers.Add(rect);
        }

        for (var i = 0; i < _covers.Count; i++)
        {
            var shown = i < boxes.Count;
            _covers[i].Object.SetActive(shown);
            if (shown) _covers[i].Place(boxes[i].X, boxes[i].Y, boxes[i].W, boxes[i].H);
        }
    }

    public void Destroy()
    {
        if (_root.IsAlive()) _root.Destroy();
    }
}
