/*
 * Sizes this object's rectangle after another one, on the chosen axes. Started calls Refresh,
 * which finds or adds the own rectangle and forces one pass. Tick then compares both sizes and the
 * axes with its last pass and resizes only on a difference.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.UI;

/// <summary>Makes its rectangle follow the size of another one, plus padding, within limits.</summary>
public class ResizeRect : Component
{
    [Flags]
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Both = 3,
    }

    private Mode _lastControlAxes;
    private Vector2 _lastSize;
    private Vector2 _lastControlSize;
    private bool _forceRefresh;
    private UiRect? _selfRectTransform;

    public UiRect? controlRectTransform { get; set; }

    public Vector2 padding { get; set; }

    public Vector2 maxSize { get; set; } = new(1000, float.PositiveInfinity);

    public Vector2 minSize { get; set; }

    public Mode controlAxes { get; set; } = Mode.Horizontal;

    private Vector2 OwnSize => _selfRectTransform is { } r ? r.Rect.Size : Vector2.Zero;

    /// <summary>
    /// On an uncontrolled axis both limits are the current size less padding, so adding padding
    /// gives that size back.
    /// </summary>
    public virtual float MinX => (controlAxes & Mode.Horizontal) != 0 ? minSize.X : OwnSize.X - padding.X;

    public virtual float MinY => (controlAxes & Mode.Vertical) != 0 ? minSize.Y : OwnSize.Y - padding.Y;

    public virtual float MaxX => (controlAxes & Mode.Horizontal) != 0 ? maxSize.X : OwnSize.X - padding.X;

    public virtual float MaxY => (controlAxes & Mode.Vertical) != 0 ? maxSize.Y : OwnSize.Y - padding.Y;

    public virtual void Refresh()
    {
        _selfRectTransform = Object.GetOrAdd<UiRect>();
        _forceRefresh = true;
    }

    protected override void Started() => Refresh();

    protected override void Tick()
    {
        if (controlRectTransform is null || _selfRectTransform is null) return;
        var followed = controlRectTransform.Rect.Size;
        // Padding and limits are not compared, so changing them alone shows nothing until Refresh
        // is called.
        if (Vector2.DistanceSquared(followed, _lastControlSize) < 1e-10f && Vector2.DistanceSquared(OwnSize, _lastSize) < 1e-10f
            && !_forceRefresh && controlAxes == _lastControlAxes) return;
        // Padding comes after the clamp: width 1200, maximum 1000 and padding 20 give 1020.
        // Math.Clamp throws when the minimum exceeds the maximum.
        if ((controlAxes & Mode.Horizontal) != 0) _selfRectTransform.SetSize(UiAxis.Horizontal, Math.Clamp(followed.X, MinX, MaxX) + padding.X);
        if ((controlAxes & Mode.Vertical) != 0) _selfRectTransform.SetSize(UiAxis.Vertical, Math.Clamp(followed.Y, MinY, MaxY) + padding.Y);
        // Read after resizing, so this pass's own change does not trigger another.
        _lastSize = OwnSize;
        _lastControlSize = followed;
        _forceRefresh = false;
        _lastControlAxes = controlAxes;
    }
}
