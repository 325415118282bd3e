using System.Numerics;
using Velmora.Engine.Physics.Plane;

namespace Qel.Activities.PhysicsToybox;

/// <summary>The toys of the tray, each a different outline.</summary>
public enum ToyShape
{
    Ball,
    Box,
    Triangle,
    Plank,
}

/// <summary>
/// A toy: a rigid body whose density, friction and bounciness the child sets. During a run it falls
/// under the board's own gravity (the same whatever its mass), and each impact reports its impulse,
/// may show a burst and plays a hit sound when the activity lets another one sound. Between runs it
/// is frozen where it was placed.
/// </summary>
public sealed class PhysicsToy : PhysicsObject
{
    public const float Gravity = -9.81f;

    private float _normalizedDensity;
    private float _hitSoundLeft;

    public PhysicsToy(PlaneWorld world, ToyShape shape, PhysicsToyConfig config)
        : base(world, shape.ToString().ToLowerInvariant(), new Vector2(0.4f, 2.4f))
    {
        Shape = shape;
        Config = config;
        Material = config.CloneMaterial();
        Burst = new CollisionBurst();
        Create();
        Body.CollisionEntered += OnCollisionEnter;
        ApplyDefaults();
    }

    public ToyShape Shape { get; }

    /// <summary>
    /// How many tiles of its surface picture cover the toy's face towards the child, so every toy
    /// shows bumps of about the same size: the ball's picture wraps all the way round it, and the
    /// plank's front runs its picture's second axis along its length.
    /// </summary>
    public Vector2 TextureScale => TextureScaleOf(Shape);

    public static Vector2 TextureScaleOf(ToyShape shape) => shape switch
    {
        ToyShape.Ball => new Vector2(8, 4),
        ToyShape.Plank => new Vector2(1, 6),
        _ => new Vector2(3, 3),
    };

    public PhysicsToyConfig Config { get; }

    /// <summary>The toy's own material (never shared, so one toy's sliders leave the others alone).</summary>
    public PlaneMaterial Material { get; private set; }

    public CollisionBurst Burst { get; }

    public float GravityScale { get; set; } = 1;

    public bool IsPlayingHitSound { get; private set; }

    /// <summary>Hears each impact's impulse (the camera shakes by it).</summary>
    public Action<float>? Collided { get; set; }

    public Func<bool> CanPlayHitSound { get; set; } = () => true;

    public Action<PhysicsToy, bool>? PlayingHitSoundStateChanged { get; set; }

    /// <summary>Sounds the hit: the tone's index in the config's list and its loudness.</summary>
    public Action<int, float>? PlaySound { get; set; }

    /// <summary>Shows a burst at a point of the board.</summary>
    public Action<Vector2>? ShowBurst { get; set; }

    public float NormalizedDensity
    {
        get => _normalizedDensity;
        set
        {
            _normalizedDensity = Math.Clamp(value, 0, 1);
            Body.Mass = Config.GetMass(_normalizedDensity, Size);
        }
    }

    public float NormalizedFriction
    {
        get => Config.GetNormalizedFriction(Material.StaticFriction);
        set
        {
            var f = Config.GetFriction(Math.Clamp(value, 0, 1));
            SetMaterial(Material with { StaticFriction = f, DynamicFriction = f });
        }
    }

    public float NormalizedElasticity
    {
        get => Config.GetNormalizedElasticity(Material.Bounciness);
        set => SetMaterial(Material with { Bounciness = Config.GetElasticity(Math.Clamp(value, 0, 1)) });
    }

    /// <summary>The hit sound for the toy's density, light to heavy.</summary>
    public int SoundIndex => Config.GetHitSoundIndex(_normalizedDensity);

    public override float RingRadius => Shape == ToyShape.Plank ? 1.1f * Size + 0.3f : base.RingRadius;

    private void SetMaterial(PlaneMaterial m)
    {
        Material = m;
        foreach (var s in Body.Shapes) s.Material = m;
    }

    private void ApplyDefaults()
    {
        NormalizedDensity = Config.DefaultNormalizedDensity;
        NormalizedFriction = Config.DefaultNormalizedFriction;
        NormalizedElasticity = Config.DefaultNormalizedElasticity;
    }

    public override void Reset()
    {
        base.Reset();
        ApplyDefaults();
        _squeezeTime = 0;
    }

    protected override IEnumerable<PlaneShape> MakeShapes(float size)
    {
        var h = 0.5f * size;
        var shape = Shape switch
        {
            ToyShape.Ball => PlaneShape.Circle(h),
            ToyShape.Box => PlaneShape.Box(new Vector2(h, h)),
            ToyShape.Triangle => PlaneShape.Polygon([new(-h, -h * 0.87f), new(h, -h * 0.87f), new(0, h * 0.87f)]),
            _ => PlaneShape.Box(new Vector2(2 * h, 0.15f * size)),
        };
        // Material is null only while the base builds the first outlines, before the toy has one.
        shape.Material = Material ?? Config.CloneMaterial();
        yield return shape;
    }

    protected override void OnSizePropertyChanged(float previousSize)
    {
        base.OnSizePropertyChanged(previousSize);
        if (Config is not null) Body.Mass = Config.GetMass(_normalizedDensity, Size);
    }

    public override void SetSimulationRunning(bool running)
    {
        base.SetSimulationRunning(running);
        Body.IsKinematic = !running;
        if (!running)
        {
            Body.Velocity = Vector2.Zero;
            Body.AngularVelocity = 0;
        }
    }

    public override void FixedStep()
    {
        base.FixedStep();
        if (IsSimulationRunning) Body.AddAcceleration(new Vector2(0, Gravity * GravityScale));
    }

    /// <summary>The sound's time runs out with the frames; then another toy may sound.</summary>
    private float _squeezeTime;

    /// <summary>
    /// The idle squeeze: how tall the toy's mesh stands against its own height, 1 at rest. The
    /// bouncier the toy, the more it stretches up and back (a sine ease each way over the squeeze's
    /// time), the same distance on any size of toy; it holds still while the toys run.
    /// </summary>
    public float SqueezeStretch
    {
        get
        {
            var half = Config.SqueezeSeconds;
            var phase = _squeezeTime % (2 * half) / half;
            var wave = phase <= 1 ? phase : 2 - phase;
            var eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * wave);
            return 1 + Config.GetSqueeze(NormalizedElasticity) * eased / Math.Max(0.01f, Size);
        }
    }

    public void Tick(float dt)
    {
        if (!IsSimulationRunning) _squeezeTime += dt;
        Burst.Tick(dt);
        if (!IsPlayingHitSound) return;
        _hitSoundLeft -= dt;
        if (_hitSoundLeft > 0) return;
        IsPlayingHitSound = false;
        PlayingHitSoundStateChanged?.Invoke(this, false);
    }

    /// <summary>Plays the hit sound once, when the activity lets one more sound (the drop onto the board uses it too).</summary>
    public void PlayHitSound(float volume)
    {
        if (!IsPlayingHitSound)
        {
            if (!CanPlayHitSound()) return;
            IsPlayingHitSound = true;
            PlayingHitSoundStateChanged?.Invoke(this, true);
        }
        _hitSoundLeft = Config.HitSounds[SoundIndex].Seconds;
        PlaySound?.Invoke(SoundIndex, volume);
    }

    /// <summary>An impact: the impulse is always reported; a toy-on-toy one is shown and heard once, by the smaller (or the older of equals).</summary>
    public void OnCollisionEnter(PlaneCollision collision)
    {
        var m = collision.Impulse.Length();
        Collided?.Invoke(m);
        var volume = Config.GetSoundHitVolume(m);
        if (collision.Other.Owner is PhysicsToy other)
        {
            var first = Size < other.Size || (Size == other.Size && Body.Id < other.Body.Id);
            if (!first) return;
        }
        if (Burst.OnCollision(collision.Contacts, m) is { } at) ShowBurst?.Invoke(at);
        PlayHitSound(volume);
    }
}

/// <summary>
/// The burst of an impact: it needs two contact points far enough apart for the impulse (a glancing
/// touch at one corner shows nothing) and then waits before it shows again.
/// </summary>
public sealed class CollisionBurst
{
    public float MinTimeIntervalBetweenPlays { get; init; } = 2;

    public float MinCollisionImpulsePerDistanceSqr { get; init; } = 2;

    public float DistanceMultiplier { get; init; } = 3;

    public float RemainingTime { get; private set; }

    /// <summary>Where the burst shows (the contacts' mean), or null when it does not.</summary>
    public Vector2? OnCollision(IReadOnlyList<Vector2> contacts, float impulse)
    {
        if (RemainingTime > 0 || contacts.Count < 2) return null;
        var d2 = Vector2.DistanceSquared(contacts[0], contacts[1]);
        if (DistanceMultiplier * d2 * impulse < MinCollisionImpulsePerDistanceSqr) return null;
        RemainingTime = MinTimeIntervalBetweenPlays;
        var mean = Vector2.Zero;
        foreach (var c in contacts) mean += c;
        return mean / contacts.Count;
    }

    public void Tick(float dt) => RemainingTime = MathF.Max(0, RemainingTime - dt);
}

/// <summary>
/// An effector: a flat arrow area that pushes every toy inside it along its arrow while the
/// simulation runs. Its force slider spans the force range with the lower end not added (slider 0
/// is no push), and the push grows with its size (none at the smallest).
/// </summary>
public sealed class Effector : PhysicsObject
{
    private readonly List<(PhysicsToy Toy, Vector2 Point)> _collisions = [];
    private PlaneShape? _trigger;
    private PlaneShape? _forSelection;
    private Vector2 _forceVector;

    public Effector(PlaneWorld world)
        : base(world, "arrow", new Vector2(0.5f, 3f), templateSize: 1.2f)
    {
        CanOverlap = true;
        Create();
        Body.TriggerEntered += (own, other) => Track(own, other, true);
        Body.TriggerStayed += (own, other) => Track(own, other, true);
        Body.TriggerExited += (own, other) => Track(own, other, false);
    }

    public float Force { get; set; } = 45;

    public Vector2 ForceRange { get; init; } = new(10, 100);

    public float NormalizedForce
    {
        get => Force / (ForceRange.Y - ForceRange.X);
        set => Force = (ForceRange.Y - ForceRange.X) * Math.Clamp(value, 0, 1);
    }

    public Vector2 ForceVector => _forceVector;

    /// <summary>The toys inside it, in the order they came in.</summary>
    public IEnumerable<PhysicsToy> ToysInside => _collisions.Select(c => c.Toy);

    protected override IEnumerable<PlaneShape> MakeShapes(float size)
    {
        var half = new Vector2(0.75f * size, 0.4f * size);
        _forSelection = PlaneShape.Box(half);
        _trigger = PlaneShape.Box(half);
        _trigger.IsTrigger = true;
        _forSelection.Enabled = !IsSimulationRunning;
        yield return _forSelection;
        yield return _trigger;
    }

    public override void SetSimulationRunning(bool running)
    {
        if (running)
        {
            var right = new Vector2(MathF.Cos(Body.Angle), MathF.Sin(Body.Angle));
            _forceVector = right * Force * NormalizedSize;
        }
        base.SetSimulationRunning(running);
        if (_forSelection is not null) _forSelection.Enabled = !running;
    }

    private void Track(PlaneShape own, PlaneShape other, bool inside)
    {
        if (own != _trigger || other.Owner is not PhysicsToy toy) return;
        var i = _collisions.FindIndex(c => c.Toy == toy);
        if (!inside)
        {
            if (i >= 0) _collisions.RemoveAt(i);
            return;
        }
        var point = own.ClosestPoint(toy.Position);
        if (i >= 0) _collisions[i] = (toy, point);
        else _collisions.Add((toy, point));
    }

    public override void OnRemove()
    {
        base.OnRemove();
        _collisions.Clear();
    }

    public override void FixedStep()
    {
        base.FixedStep();
        if (!IsSimulationRunning) return;
        foreach (var (toy, point) in _collisions)
            if (toy.IsSimulationRunning) toy.Body.AddForceAtPosition(_forceVector, point);
    }
}
