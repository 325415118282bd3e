using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a clipping viewport by drags (its own, or ones forwarded by
/// children that take drags themselves) and the wheel. <see cref="Normalized"/> runs 0..1; vertical
/// 1 is the top, horizontal 0 is the left.
/// </summary>
public sealed class UiScrollPane : Component, IPointerReceiver, IScrollReceiver
{
    private Vector2 _normalized = new(0, 1);

    public UiRect? Content { get; set; }

    /// <summary>The clipping area; defaults to this object's rectangle.</summary>
    public UiRect? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Layout units per wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    public bool IsDragging { get; private set; }

    public event Action<Vector2>? Changed;

    public PointerEvents Accepts => PointerEvents.Dragging;

    public Vector2 Normalized
    {
        get => _normalized;
        set
        {
            var v = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            if (v == _normalized) return;
            _normalized = v;
            Apply();
            Changed?.Invoke(v);
        }
    }

    public float VerticalNormalized
    {
        get => _normalized.Y;
        set => Normalized = _normalized with { Y = value };
    }

    public float HorizontalNormalized
    {
        get => _normalized.X;
        set => Normalized = _normalized with { X = value };
    }

    private UiRect View => Viewport ?? Object.GetOrAdd<UiRect>();

    /// <summary>How far the content can move, in layout units.</summary>
    public Vector2 Range
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Rect.Size - View.Rect.Size);
        }
    }

    protected internal override void Created()
    {
        Object.GetOrAdd<UiRect>();
        (Viewport?.Object ?? Object).GetOrAdd<UiClip>();
    }

    public void DragBegin(PointerInfo p) => IsDragging = true;

    public void Drag(PointerInfo p)
    {
        if (Content is null) return;
        // Screen y runs down, layout y up: dragging down pulls the content down (and a turned
        // pane scrolls along its own axes).
        MoveBy(View.Affine.InvertVector(p.Delta));
    }

    public void DragEnd(PointerInfo p) => IsDragging = false;

    /// <summary>A child that takes drags itself hands them on with these.</summary>
    public void ForwardDragBegin(PointerInfo p) => DragBegin(p);

    public void ForwardDrag(PointerInfo p) => Drag(p);

    public void ForwardDragEnd(PointerInfo p) => DragEnd(p);

    public void Scrolled(float amount) => MoveBy(new Vector2(0, -amount * WheelStep));

    private void MoveBy(Vector2 layoutDelta)
    {
        var range = Range;
        var n = _normalized;
        if (Horizontal && range.X > 0) n.X -= layoutDelta.X / range.X;
        if (Vertical && range.Y > 0) n.Y -= layoutDelta.Y / range.Y;
        Normalized = n;
    }

    /// <summary>Moves the content to match <see cref="Normalized"/> (the next layout pass shows it).</summary>
    public void Apply()
    {
        if (Content is null) return;
        var range = Range;
        var o = Content.Offset;
        if (Horizontal) o.X = -_normalized.X * range.X;
        if (Vertical) o.Y = (1 - _normalized.Y) * range.Y;
        Content.Offset = o;
    }

    protected internal override void LateTick() => Apply();
}
