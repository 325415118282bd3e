using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz;

/// <summary>
/// The layer a screen's dragged cards float on: the newest screen's own, above its window, while it is
/// open; when it closes the screen under it gets its own back.
/// </summary>
public static class DragRootScope
{
    // Every slot family finds its drag root under the same shared name.
    private const string RootName = "DragRoot";

    /// <summary>Makes <paramref name="screen"/>'s top layer the drag root; answers the one it replaced.</summary>
    public static (UiRect Mine, UiRect? Previous) Push(SceneObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var o = new SceneObject("Drag root", screen);
        var mine = o.Add<UiRect>();
        mine.Stretch();
        var name = RootName;
        var previous = SharedObjectManager.GetSharedObject<UiRect>(name);
        if (previous != null) SharedObjectManager.RemoveSharedObject(name, previous);
        SharedObjectManager.SetSharedObject(name, mine);
        return (mine, previous);
    }

    /// <summary>The drag root of the newest open screen, or none.</summary>
    public static UiRect? Find() => SharedObjectManager.GetSharedObject<UiRect>(RootName);

    public static void Pop((UiRect Mine, UiRect? Previous) scope)
    {
        var name = RootName;
        SharedObjectManager.RemoveSharedObject(name, scope.Mine);
        if (scope.Previous.IsAlive()) SharedObjectManager.SetSharedObject(name, scope.Previous);
    }
}
