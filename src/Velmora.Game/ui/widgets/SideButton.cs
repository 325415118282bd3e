using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// A big button on the left edge of the heads-up area (the town's Games and Maths camp), kept a
/// child's target in the smallest window at the size of the buttons beside it.
/// </summary>
public static class SideButton
{
    /// <summary>The button <paramref name="y"/> from the screen's middle (y up), on a root of its own under <paramref name="parent"/>.</summary>
    public static UiButton Build(SceneObject parent, string name, string caption, Color colour, float y)
    {
        var root = ShellArt.Root(parent, name + " root", 6);
        root.Object.Add<SideButtonRoot>();
        var size = root.Object.Add<UiSizeScale>();
        size.SmallestTarget = 72;
        size.FollowsPlayerSize = false;
        // What must stay on screen is the button itself, not the whole reference width.
        size.ContentSize = new Vector2(214, 152);
        var box = new SceneObject(name + " button", root.Object);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.Offset = new Vector3(24, y, 0);
        rect.ExtraSize = new Vector2(190, 72);
        return ShellArt.Button(box, caption, colour).Button;
    }
}

/// <summary>Marks the root of a side button, so what hides the heads-up area for a while (the academy's tutorial) finds them all.</summary>
public sealed class SideButtonRoot : Component
{
}
