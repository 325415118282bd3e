using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.UI;

/// <summary>A text gradient that jumps to its clicked look and blends back to normal in <see cref="speed"/> seconds.</summary>
public sealed class GradientLerpOnClick : Component
{
    private UiLabel? _text;
    private float _time;
    private bool _isActive;

    /// <summary>Top left, top right, bottom left, bottom right.</summary>
    public Color[] normal { get; set; } = [Color.White, Color.White, Color.White, Color.White];

    public Color[] clicked { get; set; } = [Color.White, Color.White, Color.White, Color.White];

    public float speed { get; set; } = 1;

    protected override void Started()
    {
        _text = Object.Get<UiLabel>();
        if (_text is null) return;
        _text.CornerColors = (Color[])normal.Clone();
        // White text lets the corner colours show unaltered.
        _text.Color = Color.White;
    }

    public void OnClick()
    {
        _time = 0;
        _isActive = true;
    }

    protected override void Tick()
    {
        if (!_isActive || _text is null) return;
        _time += Clock.SmoothDelta;
        var t = speed > 0 ? Math.Clamp(_time / speed, 0, 1) : 1;
        var corners = new Color[4];
        for (var i = 0; i < 4; i++) corners[i] = Color.Lerp(clicked[i], normal[i], t);
        _text.CornerColors = corners;
        _isActive = _time < speed;
    }
}
