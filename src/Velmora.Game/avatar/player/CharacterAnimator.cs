using System.Numerics;
using Qel.Adventure;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel.Avatar;

/// <summary>
/// Drives an avatar's animation from what its body does: how fast it moves (a walk blending into a
/// run), how sharply it turns, a slowly drifting idle, the movement style (walking, swimming, riding
/// ...) and, for the local player, a tired pose while the energy is spent. It finds the avatar's
/// animator again after every rebuild of the paperdoll.
/// </summary>
public sealed class CharacterAnimator : Component, Qel.Velmora.UI.IResettableAnimator
{
    public enum CharacterMovementType
    {
        Default = 0,
        Skating = 1,
        Skipping = 2,
        Swimming = 3,
        Wading = 4,
        Sliding = 5,
        RidingStandArmsOut = 6,
        RidingSitRelax = 7,
        RidingSitHold = 8,
        RidingKneelHold = 9,
        RidingStandPiggyback = 10,
    }

    private AvatarDisplay? _display;
    private Animator? _animator;
    private Xform? _head;
    private Xform? _pelvis;
    private readonly List<Xform> _spine = new();
    private Vector3 _originalHeadEuler;
    private CharacterMovementType _movementType;
    private float _angle = 0.5f;
    private float _targetAngle = 0.5f;
    private float _idle = 0.5f;
    private float _targetIdle = 0.5f;
    private Vector3 _lastForward;
    private bool _inTiredState;
    private bool _isLocalPlayer;
    private Random _random = new(1);
    private readonly Action<AvatarModel> _built;

    public CharacterAnimator() => _built = OnAvatarBuilt;

    public float AngleInfluence { get; set; } = 10f;
    public float AngleSmoothTime { get; set; } = 4f;
    public float AngleInfluenceMultiplier { get; set; } = 1f;
    public bool AdjustHeadWhenRiding { get; set; } = true;

    public CharacterAnimationSpeedController? SpeedController { get; set; }

    /// <summary>The values last written to the animator.</summary>
    public float Speed { get; private set; }
    public float Angle => _angle;
    public bool Moving { get; private set; }
    public float Idle => _idle;
    public bool Tired { get; private set; }

    public int BonesBetweenHeadAndPelvis => _spine.Count;

    public bool IsRiding => IsRidingType(_movementType);

    public static bool IsRidingType(CharacterMovementType type) => type >= CharacterMovementType.RidingStandArmsOut;

    public CharacterMovementType MovementType
    {
        get => _movementType;
        set
        {
            if (_movementType == value) return;
            _movementType = value;
            _animator?.SetInt("movementType", (int)value);
            if (!IsRidingType(value)) return;
            // A rider's legs do not walk: the body's own speed and lean are frozen at rest.
            _targetAngle = 0.5f;
            Moving = false;
            Speed = 0;
            _animator?.SetBool("moving", false);
            _animator?.SetFloat("speed", 0);
        }
    }

    /// <summary>
    /// The seed of a character's idle fidgets, from its object's name: the same in every process, so a
    /// villager fidgets alike on every start and in every replay (a string's own hash differs per process).
    /// </summary>
    internal static int IdleSeed(string objectName) => unchecked((int)StableHash.Fnv1a32(objectName));

    protected override void Created()
    {
        _display = Object.Get<AvatarDisplay>() ?? Object.FindInParents<AvatarDisplay>();
        if (_display != null) _display.Rebuilt += _built;
        SpeedController ??= Object.Get<CharacterAnimationSpeedController>();
        _random = new Random(IdleSeed(Object.Name));
    }

    protected override void Destroyed()
    {
        if (_display != null) _display.Rebuilt -= _built;
    }

    protected override void Started()
    {
        _lastForward = Xform.Forward;
        _isLocalPlayer = Object.Get<LocalPlayer>() != null || Object.FindInParents<LocalPlayer>() != null;
        if (_display?.Model is { } model) OnAvatarBuilt(model);
    }

    /// <summary>Takes the new avatar's animator and bones, and starts it from rest.</summary>
    public void OnAvatarBuilt(AvatarModel model)
    {
        if (model == null || !model.Root.IsAlive()) return;
        _animator = model.Animator;
        _head = model.Rig.TryGet(AvatarModelFactory.Head, out var head) ? head : null;
        _pelvis = model.Rig.TryGet(AvatarModelFactory.Pelvis, out var pelvis) ? pelvis : null;
        _spine.Clear();
        if (_head != null && _pelvis != null)
        {
            _originalHeadEuler = _head.LocalEuler;
            for (var x = _head.Parent; x != null && x != _pelvis; x = x.Parent) _spine.Add(x);
            if (_spine.Count > 0 && _spine[^1].Parent != _pelvis) _spine.Clear(); // the pelvis is no ancestor of the head
        }

        ResetState();
        _animator.SetInt("movementType", (int)_movementType);
    }

    /// <summary>Back to rest: no speed, no lean, no idle drift (a warp, a new avatar).</summary>
    public void ResetState()
    {
        _idle = _targetIdle = _targetAngle = _angle = 0;
        Moving = false;
        _inTiredState = false;
        Tired = false;
        SpeedController?.ResetState();
        Speed = SpeedController?.AnimationSpeed ?? 0;
        if (_animator == null) return;
        _animator.SetFloat("speed", Speed);
        _animator.SetFloat("angle", 0);
        _animator.SetBool("moving", false);
        _animator.SetFloat("idle", 0);
        _animator.SetBool("tired", false);
        _animator.SetInt("movementType", (int)_movementType);
    }

    protected override void Tick() => Step(Clock.Delta, LocalEnergy());

    private static float? LocalEnergy() => Qel.Velmora.Platform.PlatformConnection.Api?.Store is { } store ? store.Energy : null;

    /// <summary>One frame of the animation values; <paramref name="energy"/> is the local player's, or null when unknown.</summary>
    public void Step(float dt, float? energy)
    {
        if (_isLocalPlayer && energy is { } e)
        {
            if (e <= float.Epsilon)
            {
                if (!_inTiredState)
                {
                    _inTiredState = true;
                    Tired = true;
                    _animator?.SetBool("tired", true);
                }

                return;
            }

            if (_inTiredState)
            {
                _inTiredState = false;
                Tired = false;
                _animator?.SetBool("tired", false);
            }
        }

        var forward = Xform.Forward;
        if (!IsRiding && SpeedController != null)
        {
            Moving = SpeedController.IsMoving;
            var a = SignedTurn(forward, _lastForward);
            _targetAngle = (MathF.Abs(a) > 20 ? 0 : a / 180f) * AngleInfluence * AngleInfluenceMultiplier + 0.5f;
            Speed = SpeedController.AnimationSpeed;
            _animator?.SetBool("moving", Moving);
            _animator?.SetFloat("speed", Speed);
        }

        if (_random.NextSingle() * 60 * 3 < 1) _targetIdle = _random.NextSingle();
        _angle += (_targetAngle - _angle) * Math.Clamp(dt * AngleSmoothTime, 0, 1);
        _idle += (_targetIdle - _idle) * Math.Clamp(dt, 0, 1);
        _animator?.SetFloat("idle", _idle);
        _animator?.SetFloat("angle", _angle);
        _lastForward = forward;
    }

    /// <summary>Degrees from <paramref name="current"/> to <paramref name="last"/> about the vertical; turning left is positive.</summary>
    public static float SignedTurn(Vector3 current, Vector3 last)
    {
        if (current.LengthSquared() < 1e-10f || last.LengthSquared() < 1e-10f) return 0;
        var c = Vector3.Normalize(current);
        var l = Vector3.Normalize(last);
        var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(c, l), -1, 1)) * 180 / MathF.PI;
        return Vector3.Dot(Vector3.UnitY, Vector3.Cross(c, l)) >= 0 ? degrees : -degrees;
    }

    protected override void LateTick()
    {
        if (IsRiding && AdjustHeadWhenRiding) StraightenRider();
    }

    // The spine takes up the pelvis's tilt in equal shares, so the rider sits up straight on a
    // leaning mount, and the head keeps its own pitch and roll.
    private void StraightenRider()
    {
        if (_head == null || _pelvis == null || _spine.Count == 0) return;
        var pelvis = _pelvis.LocalEuler;
        float Wrap(float d) => d > 180 ? d - 360 : d;
        var dx = Wrap(pelvis.X - _originalHeadEuler.X);
        var dz = Wrap(pelvis.Z - _originalHeadEuler.Z);
        var n = _spine.Count;
        foreach (var bone in _spine)
        {
            var e = bone.LocalEuler;
            bone.LocalEuler = new Vector3(e.X - dx / n, e.Y, e.Z - dz / n);
        }

        var h = _head.LocalEuler;
        _head.LocalEuler = new Vector3(_originalHeadEuler.X, h.Y, _originalHeadEuler.Z);
    }
}

/// <summary>Measures an avatar's speed from how far it moved each frame; 1 is <see cref="MaxSpeed"/> units a second.</summary>
public sealed class CharacterAnimationSpeedController : Component, Qel.Duzaviz.IRiderMotion
{
    private Vector3 _lastPosition;

    public float MaxSpeed { get; set; } = 4f;
    public float MinAnimationSpeedThreshold { get; set; } = 0.01f;
    public float IsMovingParameterSpeedThreshold { get; set; } = 0.05f;

    public float Speed { get; private set; }
    public float AnimationSpeed { get; private set; }
    public Vector3 DeltaPosition { get; private set; }
    public bool IsMoving => Speed > IsMovingParameterSpeedThreshold;

    protected override void Started() => _lastPosition = Xform.Position;

    // Measured after every update of the frame, so the move this frame is counted this frame.
    protected override void LateTick() => Measure(Clock.Delta);

    public void Measure(float dt)
    {
        var position = Xform.Position;
        DeltaPosition = position - _lastPosition;
        _lastPosition = position;
        if (dt <= 0) return;
        Speed = DeltaPosition.Length() / (MaxSpeed * dt);
        AnimationSpeed = EaseAnimationSpeed(AnimationSpeed, Speed, dt, MinAnimationSpeedThreshold);
    }

    /// <summary>The played speed eased toward the measured one; below the threshold it rests at 0.</summary>
    public static float EaseAnimationSpeed(float animationSpeed, float speed, float dt, float minThreshold)
    {
        animationSpeed += (speed - animationSpeed) * Math.Clamp(dt * 60 * 0.2f, 0, 1);
        return animationSpeed < minThreshold ? 0 : animationSpeed;
    }

    public void ResetState()
    {
        AnimationSpeed = 0;
        _lastPosition = Object == null ? Vector3.Zero : Xform.Position;
    }
}
