using System.Numerics;
using Qel.Adventure;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel.Avatar;

/// <summary>
/// Animates a character from how it moves and nothing else (a wandering villager): how far it went
/// this frame is its speed (1 = <see cref="MaxSpeed"/> units a second), how sharply it turned leans it,
/// and an idle value drifts now and then. The animator is the avatar's, found again after a rebuild.
/// </summary>
public sealed class SimpleCharacterAnimator : Component
{
    private Vector3 _lastPosition;
    private Vector3 _lastForward;
    private float _angle = 0.5f;
    private float _idle = 0.5f;
    private float _targetIdle = 0.5f;
    private float _targetAngle;
    private Random _random = new(1);

    public float MaxSpeed { get; set; } = 4f;
    public float AngleInfluence { get; set; } = 10f;
    public float AngleSmoothTime { get; set; } = 4f;
    public float IsMovingParameterSpeedThreshold { get; set; } = 0.05f;
    public float MinAnimationSpeedThreshold { get; set; } = 0.01f;
    public float AngleInfluenceMultiplier { get; set; } = 1f;

    public Vector3 DeltaPosition { get; private set; }

    public float Speed { get; private set; }

    public float AnimationSpeed { get; private set; }

    public bool Moving { get; private set; }

    public float Angle => _angle;

    public float Idle => _idle;

    private Animator? Target => Object.Get<AvatarDisplay>()?.Model?.Animator ?? Object.Get<Animator>();

    // The idle drift draws from its own sequence (as the player's animator does), never the shared one.
    protected override void Created() => _random = new Random(CharacterAnimator.IdleSeed(Object.Name));

    protected override void Started()
    {
        _lastPosition = Xform.Position;
        _lastForward = Xform.Forward;
    }

    protected override void Tick() => Step(Clock.Delta);

    /// <summary>One frame of measuring and writing the animator's values.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        var position = Xform.Position;
        var forward = Xform.Forward;
        DeltaPosition = position - _lastPosition;
        var turn = CharacterAnimator.SignedTurn(forward, _lastForward);
        Speed = DeltaPosition.Length() / (MaxSpeed * dt);
        Moving = Speed > IsMovingParameterSpeedThreshold;
        _targetAngle = (MathF.Abs(turn) > 20 ? 0 : turn / 180f) * AngleInfluence * AngleInfluenceMultiplier + 0.5f;
        _angle += (_targetAngle - _angle) * Math.Clamp(dt * AngleSmoothTime, 0, 1);
        if (_random.NextSingle() * 60 * 3 < 1) _targetIdle = _random.NextSingle();
        _idle += (_targetIdle - _idle) * Math.Clamp(dt, 0, 1);
        AnimationSpeed = CharacterAnimationSpeedController.EaseAnimationSpeed(AnimationSpeed, Speed, dt, MinAnimationSpeedThreshold);
        Write(false);
        _lastForward = forward;
        _lastPosition = position;
    }

    private void Write(bool resetTired)
    {
        if (Target is not { } animator) return;
        animator.SetFloat("speed", AnimationSpeed);
        animator.SetFloat("angle", _angle);
        animator.SetBool("moving", Moving);
        animator.SetFloat("idle", _idle);
        if (resetTired) animator.SetBool("tired", false);
    }

    /// <summary>Back to rest where the character stands (a warp, the end of a walk).</summary>
    public void ResetState()
    {
        _idle = _targetIdle = _targetAngle = AnimationSpeed = _angle = 0;
        Moving = false;
        _lastForward = Xform.Forward;
        _lastPosition = Xform.Position;
        Write(true);
    }

    /// <summary>Stands the character still and takes this animator away (the villager stops wandering).</summary>
    public void ResetAndRemove()
    {
        ResetState();
        Destroy();
    }
}
