using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure.HumanInteraction;

/// <summary>
/// Turns a 3D preview (an atom, an avatar, a duzaviz) by dragging over its picture: the drag gives
/// it a spin that dies away, the tilt stays between straight up and straight down, and a quick tap
/// puts it back as it was.
/// </summary>
public class PreviewRotator : DragAndClickBase
{
    private Xform? _target;
    private Quaternion _originalRotation = Quaternion.Identity;
    private Vector2 _momentum;
    private Vector2 _lastPosition;
    private double _clickStart;
    private double _clickDuration;

    public float TampingFactor { get; set; } = 15;

    public Vector2 ScalingFactors { get; set; } = Vector2.One;

    public float MaxRotationalSpeed { get; set; } = 8;

    public float MaxClickDuration { get; set; } = 0.15f;

    public float MinXEulerAngle { get; set; } = -89;

    public float MaxXEulerAngle { get; set; } = 89;

    public bool IsRotating { get; private set; }

    public Vector2 Momentum => _momentum;

    /// <summary>What turns; setting it records its present rotation as the one a tap goes back to.</summary>
    public Xform? Target
    {
        get => _target;
        set
        {
            _target = value;
            if (value != null) _originalRotation = value.Rotation;
        }
    }

    protected override void OnPointerDown(PointerInfo eventData)
    {
        _clickStart = Clock.RealNow;
        _lastPosition = Mouse.Position;
        IsRotating = true;
    }

    protected override void OnPointerUp(PointerInfo eventData)
    {
        IsRotating = false;
        _clickDuration = Clock.RealNow - _clickStart;
    }

    protected override void OnPointerClick(PointerInfo eventData)
    {
        if (_clickDuration < MaxClickDuration && _target != null) _target.Rotation = _originalRotation;
    }

    protected override void Disabled()
    {
        base.Disabled();
        IsRotating = false;
        if (_target.IsAlive()) _target!.Rotation = _originalRotation;
    }

    protected override void Tick()
    {
        if (_target is not { } target || !target.Object.IsAlive()) return;
        Step(Clock.Delta, IsRotating ? Mouse.Position : null);
    }

    /// <summary>One frame: the spin dies away, a held pointer adds its movement, and the target turns within the tilt limits.</summary>
    public void Step(float dt, Vector2? held)
    {
        if (_target is not { } target) return;
        var tamp = dt * TampingFactor;
        _momentum = new Vector2(Tamp(_momentum.X, tamp), Tamp(_momentum.Y, tamp));
        if (held is { } p)
        {
            _momentum += (p - _lastPosition) * ScalingFactors;
            if (_momentum.Length() > MaxRotationalSpeed) _momentum = Vector2.Normalize(_momentum) * MaxRotationalSpeed;
            _lastPosition = p;
        }
        var m = new Vector2(MathF.Abs(_momentum.X) < 1e-4f ? 0 : _momentum.X, MathF.Abs(_momentum.Y) < 1e-4f ? 0 : _momentum.Y);
        var euler = target.Euler;
        var pitch = (euler.X - m.Y + 360) % 360;
        var yaw = (euler.Y - m.X + 360) % 360;
        if (pitch > MaxXEulerAngle && pitch < 360 + MinXEulerAngle) pitch = pitch < 180 ? MaxXEulerAngle : 360 + MinXEulerAngle;
        target.Rotation = Rotations.FromEuler(pitch, yaw, 0);
    }

    private static float Tamp(float value, float adjustment) => MathF.Abs(value) <= adjustment ? 0 : value - MathF.Sign(value) * adjustment;
}
