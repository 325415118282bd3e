using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.UI;

public enum UiAxis
{
    Horizontal,
    Vertical,
}

/// <summary>Told when its object's rectangle changes size (after a layout pass).</summary>
public interface IRectSizeListener
{
    void RectSizeChanged(UiRect rect);
}

/// <summary>
/// A UI node's rectangle: anchors as fractions of the parent's rectangle (0,0 bottom-left, 1,1
/// top-right), a pivot, the pivot's offset from the anchor point, and the size beyond the anchors'
/// span. Layout units are the root's reference units, y up; <see cref="ScreenRect"/> is in pixels,
/// y down. The object's local scale scales the node about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    internal UiAffine Affine = UiAffine.Identity;
    internal UiBox Clip = UiBox.Infinite;
    internal int LayoutFrame = -1;
    private Vector2 _lastSize = new(float.NaN);

    public Vector2 AnchorLo { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorHi { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pivot position relative to the anchor point (z is kept for depth-sorted roots).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Size added to the span between the anchors; with equal anchors it is the size.</summary>
    public Vector2 ExtraSize { get; set; } = new(100, 100);

    /// <summary>The rectangle in layout units after the last layout pass.</summary>
    public UiBox Rect { get; internal set; }

    /// <summary>
    /// The rectangle in its root's pixels (y down) after the last layout pass: screen pixels, or
    /// board pixels under a world root (see <see cref="PlaneCorners"/> for its place in the world).
    /// </summary>
    public UiBox ScreenRect => Affine.Apply(Rect);

    /// <summary>Screen corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] WorldCorners
    {
        get
        {
            var r = Rect;
            return
            [
                Affine.Apply(new Vector2(r.X, r.Y)), Affine.Apply(new Vector2(r.X, r.Y + r.H)),
                Affine.Apply(new Vector2(r.X + r.W, r.Y + r.H)), Affine.Apply(new Vector2(r.X + r.W, r.Y)),
            ];
        }
    }

    /// <summary>
    /// For a rect under a camera-space root with a camera or under a world root: its corners
    /// (bottom-left, top-left, top-right, bottom-right) in the world, on the root's plane; null for
    /// rects drawn over the view.
    /// </summary>
    public Vector3[]? PlaneCorners
    {
        get
        {
            var root = Object.FindInParents<UiRoot>();
            while (root is not null && root.IsNested && root.Object.Parent?.FindInParents<UiRoot>() is { } outer) root = outer;
            if (root is null) return null;
            var pixels = WorldCorners;
            var result = new Vector3[4];
            if (root.Mode == UiRootMode.World)
            {
                if (root.Board is not { } board) return null;
                for (var i = 0; i < 4; i++) result[i] = board.ToWorld(pixels[i]);
                return result;
            }
            if (root.PlanePoint(Vector2.Zero) is null) return null;
            for (var i = 0; i < 4; i++) result[i] = root.PlanePoint(pixels[i]) ?? Vector3.Zero;
            return result;
        }
    }

    /// <summary>Raised after a layout pass that changed this rectangle's size.</summary>
    public event Action<UiRect>? SizeChanged;

    /// <summary>Anchors at the parent's corners with no extra size: fills the parent.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorLo = Vector2.Zero;
        AnchorHi = Vector2.One;
        Offset = Vector3.Zero;
        ExtraSize = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Sets insets from the parent's edges (left, top, right, bottom) with stretched anchors.</summary>
    public UiRect Insets(float left, float top, float right, float bottom)
    {
        AnchorLo = Vector2.Zero;
        AnchorHi = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        ExtraSize = new Vector2(-(left + right), -(top + bottom));
        Offset = new Vector3((left - right) * 0.5f, (bottom - top) * 0.5f, 0);
        return this;
    }

    /// <summary>Places a fixed-size box with its top-left at (x, y) from the parent's top-left, y down.</summary>
    public UiRect Place(float x, float y, float w, float h)
    {
        AnchorLo = AnchorHi = new Vector2(0, 1);
        Pivot = new Vector2(0, 1);
        Offset = new Vector3(x, -y, 0);
        ExtraSize = new Vector2(w, h);
        return this;
    }

    /// <summary>Sets the size on one axis, keeping the anchors (the extra size takes the difference).</summary>
    public void SetSize(UiAxis axis, float size)
    {
        var parent = ParentRect();
        var span = parent is null ? 0 : axis == UiAxis.Horizontal ? (AnchorHi.X - AnchorLo.X) * parent.Rect.W : (AnchorHi.Y - AnchorLo.Y) * parent.Rect.H;
        ExtraSize = axis == UiAxis.Horizontal ? ExtraSize with { X = size - span } : ExtraSize with { Y = size - span };
        var r = Rect;
        Rect = axis == UiAxis.Horizontal ? r with { X = r.X + (r.W - size) * Pivot.X, W = size } : r with { Y = r.Y + (r.H - size) * Pivot.Y, H = size };
    }

    /// <summary>A screen pixel as a point relative to this rectangle's pivot, in layout units (y up).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = Affine.Invert(screen) - PivotPoint;
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>The pivot in layout units.</summary>
    public Vector2 PivotPoint => new(Rect.X + Rect.W * Pivot.X, Rect.Y + Rect.H * Pivot.Y);

    public UiRect? ParentRect() => Object.Parent?.Get<UiRect>();

    /// <summary>Lays out this rectangle inside <paramref name="parent"/> (layout units).</summary>
    internal void Arrange(UiBox parent)
    {
        var a0 = new Vector2(parent.X + AnchorLo.X * parent.W, parent.Y + AnchorLo.Y * parent.H);
        var a1 = new Vector2(parent.X + AnchorHi.X * parent.W, parent.Y + AnchorHi.Y * parent.H);
        var size = a1 - a0 + ExtraSize;
        var pivot = a0 + (a1 - a0) * Pivot + new Vector2(Offset.X, Offset.Y);
        var min = pivot - size * Pivot;
        Rect = new UiBox(min.X, min.Y, size.X, size.Y);
    }

    internal void NotifyIfResized()
    {
        var s = Rect.Size;
        if (s == _lastSize) return;
        var first = float.IsNaN(_lastSize.X);
        _lastSize = s;
        if (first) return;
        // Listeners run inside the layout pass: one that throws is logged and the layout goes on, and
        // one that changes the object's components does not break the walk over them.
        if (SizeChanged is { } handlers)
            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(this);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"A size listener of \"{Object.Name}\" failed", ex);
                }
            }
        using var comps = Object.ComponentSnapshot();
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IRectSizeListener l || !comps[i].IsEnabledInTree) continue;
            try
            {
                l.RectSizeChanged(this);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"{comps[i].GetType().Name}.RectSizeChanged on \"{Object.Name}\" failed", ex);
            }
        }
    }
}
