using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>An on/off switch: a knob that slides to its side and a button that names the state.</summary>
public sealed class Toggle : Component
{
    private ProcedurallyAnimatingWidget? _animator;
    private bool _state;

    public SceneEvent<bool> OnStateChange { get; } = new();

    public ColorGradient OffGradient { get; set; }

    public ColorGradient OnGradient { get; set; }

    public string OnLabel { get; set; } = "";

    public string OffLabel { get; set; } = "";

    public float SlideDuration { get; set; }

    /// <summary>The knob's anchored x when off.</summary>
    public float OffPosition { get; set; }

    /// <summary>The knob's anchored x when on.</summary>
    public float OnPosition { get; set; }

    public VelmoraButton? _toggleButton { get; set; }

    /// <summary>The knob.</summary>
    public UiRect? _toggleToAnimate { get; set; }

    /// <summary>The button text colour of the game's content settings.</summary>
    public Color ButtonTextColor { get; set; } = Color.White;

    /// <summary>The switch's state (the engine's components already use <c>State</c> for their life).</summary>
    public bool IsOn
    {
        get => _state;
        set => SetState(value);
    }

    protected override void Created() => _animator = Object.Get<ProcedurallyAnimatingWidget>();

    /// <summary>Also when the state does not change: the slide replays and the event is raised again.</summary>
    public void SetState(bool newState)
    {
        _state = newState;
        if (_animator is not null && _toggleToAnimate is not null)
        {
            var on = newState;
            _animator.SlideInOnX(_toggleToAnimate, on ? OnPosition : OffPosition, SlideDuration, 0, () =>
                _toggleButton?.SetTextAndGradient(on ? OnLabel : OffLabel, on ? OnGradient : OffGradient, ButtonTextColor));
        }
        OnStateChange.Invoke(newState);
    }

    public void ToggleState() => SetState(!_state);
}
