using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>
/// Points of the displays' pictures in the coordinates of their interface root (layout units, y up,
/// from its centre). Every box of a display is anchored at its parent's centre, so a box's place is
/// its offset, scaled and shifted by each parent up to the root. Worked out from the offsets rather than
/// from the last layout pass, so a flight aims at the right place in the very frame it starts.
/// </summary>
public static class StageSpace
{
    public static Vector2 PointOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var point = Offset(o);
        for (var parent = o.Parent; parent is not null && parent.Get<UiRoot>() is null; parent = parent.Parent)
        {
            var scale = parent.Xform.LocalScale;
            point = Offset(parent) + new Vector2(scale.X * point.X, scale.Y * point.Y);
        }

        return point;
    }

    /// <summary>The offset under <paramref name="parent"/> that puts a child's pivot on <paramref name="point"/>.</summary>
    public static Vector2 ToLocal(SceneObject parent, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var origin = PointOf(parent);
        var scale = Scale(parent);
        return new Vector2(Divide(point.X - origin.X, scale.X), Divide(point.Y - origin.Y, scale.Y));
    }

    /// <summary>The product of the local scales from the object up to the root.</summary>
    public static Vector2 Scale(SceneObject o)
    {
        var scale = Vector2.One;
        for (SceneObject? x = o; x is not null && x.Get<UiRoot>() is null; x = x.Parent)
        {
            scale *= new Vector2(x.Xform.LocalScale.X, x.Xform.LocalScale.Y);
        }

        return scale;
    }

    private static float Divide(float value, float by) => MathF.Abs(by) < 1e-6f ? value : value / by;

    private static Vector2 Offset(SceneObject o) => o.Get<UiRect>() is { } rect ? new Vector2(rect.Offset.X, rect.Offset.Y) : Vector2.Zero;
}
