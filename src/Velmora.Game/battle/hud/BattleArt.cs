using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>The battle screen's building blocks: placed boxes, cards, labels and bars in the shell's style.</summary>
public static class BattleArt
{
    /// <summary>A box of <paramref name="size"/> pinned at <paramref name="anchor"/> of its parent (its own pivot there too), moved by <paramref name="offset"/> (y up).</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.Offset = new Vector3(offset, 0);
        rect.ExtraSize = size;
        return o;
    }

    /// <summary>A label inside a box of its own at <paramref name="offset"/> from the parent's top left.</summary>
    public static UiLabel Label(SceneObject parent, string name, Vector2 offset, Vector2 size, float textSize, Color color, TextAlign align = TextAlign.Left)
    {
        var box = Box(parent, name, new Vector2(0, 1), new Vector2(offset.X, -offset.Y), size);
        var label = ShellArt.Text(box, "", textSize, color, align);
        label.Wrap = false;
        label.HitTarget = false;
        return label;
    }

    /// <summary>A rounded bar: its track and its fill (set <see cref="UiImage.FillRatio"/>), at <paramref name="offset"/> from the parent's top left.</summary>
    public static UiImage Bar(SceneObject parent, string name, Vector2 offset, Vector2 size, Color fill)
    {
        var box = Box(parent, name, new Vector2(0, 1), new Vector2(offset.X, -offset.Y), size);
        var track = box.Add<UiImage>();
        track.Color = new Color(0.12f, 0.14f, 0.2f, 0.35f);
        track.Shape = new UiShape { Radius = size.Y / 2 };
        track.HitTarget = false;
        var inner = new SceneObject("Fill", box);
        inner.Add<UiRect>().Stretch();
        var bar = inner.Add<UiImage>();
        bar.Color = fill;
        bar.Fill = UiFill.Bar;
        bar.FillRatio = 1;
        bar.Shape = new UiShape { Radius = size.Y / 2 };
        bar.HitTarget = false;
        return bar;
    }

    /// <summary>The energy bar's colour for a share of full energy: green, then yellow, then red.</summary>
    public static Color EnergyColour(float share) =>
        share > 0.5f ? UiTheme.Current.Leaf : share > 0.2f ? Color.FromHex("#E0A21B") : UiTheme.Current.Berry;
}
