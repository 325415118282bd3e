using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the rectangle.</summary>
public sealed class UiSlider : UiSelectable, IPointerReceiver
{
    private float _value;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    /// <summary>Resized as a bar fill to show the value (optional).</summary>
    public UiImage? FillImage { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MathF.Min(Min, Max), MathF.Max(Min, Max));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            if (FillImage is not null) FillImage.FillRatio = Normalized;
            PlaceHandle();
            Changed?.Invoke(v);
        }
    }

    /// <summary>Moved along the rectangle to the value (optional): the knob a child grabs and drags.</summary>
    public UiRect? Handle
    {
        get => _handle;
        set
        {
            _handle = value;
            PlaceHandle();
        }
    }

    private UiRect? _handle;

    private void PlaceHandle()
    {
        if (_handle is null) return;
        var n = Normalized;
        _handle.AnchorLo = new Vector2(n, 0.5f);
        _handle.AnchorHi = new Vector2(n, 0.5f);
    }

    public float Normalized => Max == Min ? 0 : (_value - Min) / (Max - Min);

    public event Action<float>? Changed;

    public override PointerEvents Accepts => PointerEvents.All;

    public override void PointerDown(PointerInfo p)
    {
        base.PointerDown(p);
        SetFrom(p.Position);
    }

    void IPointerReceiver.DragBegin(PointerInfo p) => SetFrom(p.Position);

    void IPointerReceiver.Drag(PointerInfo p) => SetFrom(p.Position);

    private void SetFrom(Vector2 screen)
    {
        if (!IsInteractable) return;
        var r = Object.Get<UiRect>()!.ScreenRect;
        if (r.W <= 0) return;
        Value = Min + (Max - Min) * Math.Clamp((screen.X - r.X) / r.W, 0, 1);
    }
}
