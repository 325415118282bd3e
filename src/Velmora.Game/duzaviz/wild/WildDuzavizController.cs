using System.Globalization;
using System.Numerics;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Duzaviz;

/// <summary>What a wild duzaviz needs of the game around it: the question on screen, the player's freeze and the battle.</summary>
public interface IWildEncounterHost
{
    /// <summary>A maths question is on screen (an alerted duzaviz waits for it).</summary>
    bool IsQuestionShowing { get; }

    /// <summary>Freezes or frees the player's input, the heads-up display and interactions under <paramref name="token"/>.</summary>
    void HoldPlayer(bool hold, string token);

    /// <summary>Asks the battle launcher for a wild battle; false when it did not start (the player has been told why).</summary>
    bool LaunchWildBattle(DuzavizCollection local, Simulation.Duzaviz wild);
}

/// <summary>
/// A wild duzaviz in the world: it wanders inside its spawn point's circle; when the player walks into
/// that circle it is alerted (a mark over its head), waits, then runs at the player, who is held still
/// meanwhile, and on contact (or when its estimated running time is up) starts a wild battle. The
/// player's hold is given back whatever ends the run: the launch, the duzaviz switched off or gone.
/// </summary>
public sealed class WildDuzavizController : Component
{
    public const string InteractionToken = "WildDuzavizSpawnPoint";

    /// <summary>Mass and damping of the body: a walk force of 500 settles near 3 m/s, a run of 1400 near 9 m/s (the player walks at 6).</summary>
    public const float BodyMass = 20f, BodyDamping = 8f, BodyRadius = 0.5f;

    private float _moveForce;
    private DynamicBody? _rigidbody;
    private SceneObject? _localPlayerInWanderingRange;
    private float _timeRemainingToAttack;
    private bool _battleHasBeenLaunched;
    private Vector3 _target;
    private Simulation.Duzaviz? _duzaviz;
    private DuzavizModel? _model;
    private Vector3 _wanderingCenter;
    private float _wanderingRadius;
    private bool _isAlerted;
    private float? _timeRemainingToBattle;
    private DifficultyZone? _difficultyZone;
    private bool _isResetAnimatorNeeded;
    private bool _holdingPlayer;
    private DuzavizWorld? _world;
    private IWildEncounterHost? _host;

    public float WalkForce { get; set; } = 500f;
    public float RunForce { get; set; } = 1400f;
    public float TurnSpeed { get; set; } = 6f;
    public float ReachedTargetThresholdSqr { get; set; } = 1f;
    public float AlertTimeBeforeAttacking { get; set; } = 4f;
    public float DistanceToPlayerSqrToLaunchBattle { get; set; } = 2f;

    /// <summary>The mark shown above the duzaviz while it is alerted.</summary>
    public SceneObject? AlertedIndicator { get; private set; }

    public Simulation.Duzaviz? Duzaviz => _duzaviz;

    public DuzavizModel? Model => _model;

    public float MoveForce => _moveForce;

    public Vector3 Target => _target;

    public float TimeRemainingToAttack => _timeRemainingToAttack;

    public float? TimeRemainingToBattle => _timeRemainingToBattle;

    public bool BattleHasBeenLaunched => _battleHasBeenLaunched;

    public bool IsHoldingPlayer => _holdingPlayer;

    public bool IsAlerted
    {
        get => _isAlerted;
        set
        {
            if (_isAlerted == value) return;
            _isAlerted = value;
            if (value)
            {
                _timeRemainingToAttack = AlertTimeBeforeAttacking;
                AlertedIndicator?.SetActive(true);
                _moveForce = 0;
                Animate(walk: false, run: false);
            }
            else
            {
                AlertedIndicator?.SetActive(false);
                // A run that ends without a battle gives the player back.
                HoldPlayer(false);
                if (_model != null) ChoseNewWanderTarget();
            }
        }
    }

    /// <summary>Takes the duzaviz, its wandering circle (in the parent's space) and zone, and builds its model.</summary>
    public void Initialize(Simulation.Duzaviz duzaviz, Vector3 localWanderingCenter, float localWanderingRadius, DifficultyZone? difficultyZone, DuzavizWorld world, IWildEncounterHost? host)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        _duzaviz = duzaviz;
        _wanderingCenter = localWanderingCenter;
        _wanderingRadius = localWanderingRadius;
        _difficultyZone = difficultyZone;
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _host = host;
        if (world.Content.GetDuzavizAsset(duzaviz.DuzavizID) is { } species)
            OnModelLoaded(DuzavizModelFactory.Build(species, duzaviz.VariationID, world.Content, Object));
    }

    /// <summary>The player came into the circle.</summary>
    public void OnLocalPlayerInRange(SceneObject player)
    {
        _localPlayerInWanderingRange = player;
        IsAlerted = true;
    }

    public void OnLocalPlayerNotInRangeAnymore()
    {
        _localPlayerInWanderingRange = null;
        IsAlerted = false;
    }

    /// <summary>A new point of the circle to walk to, at a force between half and all of the walk force.</summary>
    public void ChoseNewWanderTarget()
    {
        var local = RandomPointInsideWanderRadius;
        _target = Object.Xform.Parent is { } parent ? parent.TransformPoint(local) : local;
        _moveForce = WalkForce * (0.5f + 0.5f * Random.Value());
        Animate(walk: true, run: false);
    }

    /// <summary>A uniform point of the wandering circle, in the parent's space, at the centre's height.</summary>
    public Vector3 RandomPointInsideWanderRadius => RandomPointInCircle(Random, _wanderingCenter, _wanderingRadius);

    public static Vector3 RandomPointInCircle(IRandomSource random, Vector3 center, float radius)
    {
        ArgumentNullException.ThrowIfNull(random);
        float x, z;
        do
        {
            x = random.Value() * 2 - 1;
            z = random.Value() * 2 - 1;
        }
        while (x * x + z * z > 1);
        return new Vector3(center.X + x * radius, center.Y, center.Z + z * radius);
    }

    /// <summary>
    /// Raises a wild duzaviz to the squad's level when the squad has outgrown the zone: the squad's
    /// average plus the zone's offset, capped by the zone's maximum, truncated. An empty squad changes nothing.
    /// </summary>
    public static void AdjustDuzavizForDifficultyZone(DuzavizCollection? local, Simulation.Duzaviz duzaviz, DifficultyZone? zone, DuzavizWorld world)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        ArgumentNullException.ThrowIfNull(world);
        if (local == null || zone == null || local.GetSquadSize() == 0) return;
        var a = local.GetSquadAverageLevel();
        if (!float.IsFinite(a) || a <= zone.MinDuzavizLevelCeil) return;
        if (!world.Content.WildDuzavizDifficultyZoneDuzavizLevelOffsetMap.TryGetValue(zone.Number, out var offset)) return;
        var level = MathF.Min(a + offset.LevelOffset, offset.MaxDuzavizLevelInZone);
        Log.Info("Scaling " + world.Content.GetDuzavizNameWithColorTag(duzaviz.DuzavizID) + " to level " + level.ToString(CultureInfo.InvariantCulture));
        world.BattleUtil.SetAIDuzavizToLevel(duzaviz, (byte)Math.Clamp((int)level, 1, Simulation.Constants.MAX_LEVEL));
    }

    /// <summary>
    /// Scales the duzaviz to the zone and asks for the battle. A squad without members is never scaled
    /// (its average means nothing) and the launcher refuses it with its message; a refused battle sends
    /// the duzaviz back to wandering, the player free.
    /// </summary>
    public void StartWildDuzavizEncounter()
    {
        var local = DuzavizSetup.LocalCollectionOf(Object.Host);
        var launched = false;
        if (_duzaviz != null && _world != null && _host != null && local != null)
        {
            if (local.GetSquadSize() > 0) AdjustDuzavizForDifficultyZone(local, _duzaviz, _difficultyZone, _world);
            launched = _host.LaunchWildBattle(local, _duzaviz);
        }
        if (launched)
        {
            if (!local!.HasEncounteredWildDuzavizs) local.HasEncounteredWildDuzavizs = true;
            return;
        }
        _battleHasBeenLaunched = false;
        _timeRemainingToBattle = null;
        IsAlerted = false;
    }

    protected override void Created()
    {
        var shape = Object.GetOrAdd<SphereShape>();
        shape.Radius = BodyRadius;
        shape.Center = new Vector3(0, BodyRadius + 0.05f, 0);
        _rigidbody = Object.GetOrAdd<DynamicBody>();
        _rigidbody.Mass = BodyMass;
        _rigidbody.Damping = BodyDamping;
        _rigidbody.Gravity = false;
        AlertedIndicator = BuildIndicator(Object);
        AlertedIndicator.SetActive(false);
    }

    protected override void Tick()
    {
        if (_model == null || _battleHasBeenLaunched) return;
        var dt = Clock.Delta;
        if (!_isAlerted)
        {
            if (Random.Value() < 0.01f || Vector3.DistanceSquared(Xform.Position, _target) < ReachedTargetThresholdSqr) ChoseNewWanderTarget();
            else if (_isResetAnimatorNeeded) Animate(walk: true, run: false);
        }
        else if (_host?.IsQuestionShowing == true)
        {
            // A question on screen comes first: the duzaviz only keeps turning.
        }
        else
        {
            var player = _localPlayerInWanderingRange.IsAlive() ? _localPlayerInWanderingRange!.Xform.Position : _target;
            _target = player;
            if (_timeRemainingToBattle is < 0 || Vector3.DistanceSquared(Xform.Position, player) < DistanceToPlayerSqrToLaunchBattle)
            {
                _battleHasBeenLaunched = true;
                _moveForce = 0;
                HoldPlayer(false);
                StartWildDuzavizEncounter();
                return;
            }
            _timeRemainingToAttack -= dt;
            if (_timeRemainingToAttack < 0)
            {
                _moveForce = RunForce;
                Animate(walk: true, run: true);
                HoldPlayer(true);
                if (_timeRemainingToBattle == null)
                {
                    var divisor = _moveForce * Clock.FixedDelta;
                    if (divisor < float.Epsilon) divisor = 10;
                    _timeRemainingToBattle = BodyMass * Vector3.Distance(Xform.Position, player) * 10 / divisor;
                }
            }
            else if (_isResetAnimatorNeeded) Animate(walk: false, run: false);
            if (_timeRemainingToBattle.HasValue) _timeRemainingToBattle -= dt;
        }
        Turn(dt);
    }

    protected override void FixedTick()
    {
        if (_rigidbody == null || _battleHasBeenLaunched) return;
        var forward = Xform.Forward;
        _rigidbody.Push(new Vector3(forward.X, 0, forward.Z) * (_moveForce * Clock.FixedDelta));
    }

    // Switched off or gone mid-run: nobody will launch, so the player's hold goes now.
    protected override void Disabled() => HoldPlayer(false);

    protected override void Destroyed() => HoldPlayer(false);

    // Without a world, the chances come from this controller's own host's generator (never one shared by every run).
    private IRandomSource Random => _world?.Random ?? (_fallbackRandom ??= new HostRandomSource(Object.Host));

    private HostRandomSource? _fallbackRandom;

    private void HoldPlayer(bool hold)
    {
        if (_holdingPlayer == hold) return;
        _holdingPlayer = hold;
        _host?.HoldPlayer(hold, InteractionToken);
    }

    private void Turn(float dt)
    {
        var to = _target - Xform.Position;
        to.Y = 0;
        if (to.LengthSquared() > 1e-6f)
        {
            var look = Rotations.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
            Xform.Rotation = Quaternion.Slerp(Xform.Rotation, look, Math.Clamp(dt * TurnSpeed, 0, 1));
        }
        _isResetAnimatorNeeded = false;
    }

    private void OnModelLoaded(DuzavizModel model)
    {
        if (!this.IsAlive())
        {
            model.Root.Destroy();
            return;
        }
        _model = model;
        model.Root.Xform.LocalPosition = Vector3.Zero;
        if (AlertedIndicator != null) AlertedIndicator.Xform.LocalPosition = new Vector3(0, model.Height + 0.5f, 0);
        Xform.LocalPosition = RandomPointInsideWanderRadius;
        _target = Xform.Position;
        _isResetAnimatorNeeded = true;
    }

    // Walking and running share the walk clip; a run plays it faster.
    private void Animate(bool walk, bool run)
    {
        if (_model?.Animator.Machine is not { } machine) return;
        machine.SetBool("Walk", walk);
        machine.Speed = run ? 1.8f : 1f;
    }

    // A round yellow badge with a bold "!" standing over the duzaviz's head, seen from every side.
    private static SceneObject BuildIndicator(SceneObject parent)
    {
        var mark = new SceneObject("Alerted", parent);
        DuzavizPlatformDisplay.Shape(mark, "Badge", Primitives.Sphere, new Vector3(0, 0, 0), new Vector3(0.7f, 0.7f, 0.7f), Color.FromHex("#FFD23F"));
        DuzavizPlatformDisplay.Shape(mark, "Bar", Primitives.Cube, new Vector3(0, 0.06f, 0), new Vector3(0.16f, 0.38f, 0.76f), Color.FromHex("#D7263D"));
        DuzavizPlatformDisplay.Shape(mark, "Dot", Primitives.Cube, new Vector3(0, -0.22f, 0), new Vector3(0.16f, 0.12f, 0.76f), Color.FromHex("#D7263D"));
        return mark;
    }
}
