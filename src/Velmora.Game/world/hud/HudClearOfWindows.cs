using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// Puts the heads-up display away while an open window cuts across one of its pieces (a button, the
/// coins, the corner map): a window either keeps clear of the display or the display steps out, so a
/// child never sees half a button under a window's edge. A small window in the middle leaves it be.
/// The display comes back once no window is open. Its canvases are switched, not its pieces, so the
/// pieces' own showing and hiding (<see cref="AdventureHUD"/>'s tokens) is left as it was.
/// </summary>
public sealed class HudClearOfWindows : Component
{
    private readonly List<UiRoot> _roots = [];

    /// <summary>The objects holding the display's canvases.</summary>
    public List<SceneObject> Parts { get; } = [];

    /// <summary>Whether the display is put away for an open window now.</summary>
    public bool IsAway { get; private set; }

    protected override void LateTick()
    {
        var hub = PopupManager.Of(Object.Host);
        var open = hub != null && hub.Object.Xform.ChildCount > 0;
        // Away until every window has gone (the canvases are not laid out while away).
        if (IsAway ? open : !(open && CutsAcross(hub!))) return;
        IsAway = !IsAway;
        foreach (var root in Roots()) root.IsEnabled = !IsAway;
    }

    protected override void Destroyed()
    {
        if (IsAway)
            foreach (var root in Roots()) root.IsEnabled = true;
    }

    private bool CutsAcross(PopupManager hub)
    {
        var roots = Roots();
        var windows = hub.Object.Xform;
        for (var w = 0; w < windows.ChildCount; w++)
        {
            var window = windows.Child(w).Object;
            if (!window.IsActiveInTree || window.Get<Popup>()?.TransformToAnimate is not { } card) continue;
            var edge = card.ScreenRect;
            foreach (var root in roots)
            {
                var pieces = root.Object.Xform;
                for (var p = 0; p < pieces.ChildCount; p++)
                {
                    var piece = pieces.Child(p).Object;
                    if (!piece.IsActiveInTree || piece.Get<UiRect>() is not { } rect) continue;
                    if (Cuts(edge, rect.ScreenRect)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether a window's card covers part of a piece but not all of it (half a pixel of slack).</summary>
    public static bool Cuts(UiBox card, UiBox piece)
    {
        var shared = card.Intersect(piece);
        return shared is { W: > 0.5f, H: > 0.5f } && (shared.W < piece.W - 0.5f || shared.H < piece.H - 0.5f);
    }

    private List<UiRoot> Roots()
    {
        _roots.Clear();
        foreach (var part in Parts)
            if (part.IsAlive()) Collect(part.Xform);
        return _roots;
    }

    private void Collect(Xform x)
    {
        if (x.Object.Get<UiRoot>() is { } root) _roots.Add(root);
        for (var i = 0; i < x.ChildCount; i++) Collect(x.Child(i));
    }
}
