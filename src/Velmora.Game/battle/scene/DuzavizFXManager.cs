using System.Numerics;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// One effect object: switched off while waiting, moved to a duzaviz and played from the start when
/// asked, and reporting when its particles have all gone so it can be switched off again.
/// </summary>
public sealed class DuzavizParticles : Component, IParticleStoppedListener
{
    public enum FXType
    {
        Hit = 0,
        Release = 1,
        Exhaust = 2,
        GainedBlessing = 3,
        GainedCurse = 4,
        StatusEffectBurst = 5,
    }

    private ParticleSystem? _particles;

    /// <summary>Told with the id of the last start and the kind, once the particles have stopped.</summary>
    public Action<ushort, FXType>? OnParticlesFinished { get; set; }

    /// <summary>The id given at the last start: a move, a squad or a status effect.</summary>
    public ushort MoveID { get; private set; }

    public FXType ParticleType { get; set; }

    public ParticleSystem? Particles => _particles ??= Object.Get<ParticleSystem>();

    /// <summary>Plays the effect at a node: an exhaustion where the node is, any other at the node and left there (effects do not follow the duzaviz).</summary>
    public void Restart(ushort move, Xform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (ParticleType == FXType.Exhaust)
        {
            Xform.Reparent(null);
            Xform.Position = parent.Position;
            Xform.Rotation = parent.Rotation;
        }
        else
        {
            Xform.Reparent(parent, keepWorld: false);
            Xform.LocalPosition = Vector3.Zero;
            Xform.LocalRotation = Quaternion.Identity;
            Xform.LocalScale = Vector3.One;
            Xform.Reparent(null, keepWorld: true);
        }
        MoveID = move;
        Object.SetActive(true);
        Particles?.Restart();
    }

    /// <summary>Switched off and out of any parent.</summary>
    public void Deactivate()
    {
        Object.SetActive(false);
        if (Xform.Parent != null)
            Xform.Reparent(null);
    }

    public void ParticlesStopped(ParticleSystem system)
    {
        if (ReferenceEquals(system, Particles))
            OnParticlesFinished?.Invoke(MoveID, ParticleType);
    }
}

/// <summary>
/// The battle's particle effects, made once when a battle is set up from its moves and status
/// effects and then reused: a hit per duzaviz type, one blessing, one curse, a burst per status
/// effect, an exhaustion per squad, and the cheers of a level-up, a recharge and a capture. Each is
/// one switched-off object moved to a duzaviz, played, and switched off when its particles end.
/// </summary>
/// <remarks>The battle scene has one, found under <see cref="ObjectName"/>; the static entry points make one where there is none.</remarks>
public sealed class DuzavizFXManager : SimulationViewComponent
{
    public const string ObjectName = "Duzaviz FX Manager";

    private readonly Dictionary<ushort, byte> _movesToMoveTypes = [];
    private readonly Dictionary<byte, DuzavizParticles> _typeHits = [];
    private readonly Dictionary<byte, DuzavizParticles> _statusBursts = [];
    private readonly Dictionary<DuzavizParticles.FXType, DuzavizParticles> _cheers = [];
    private bool _isBlessingFxRequested;
    private DuzavizParticles? _blessingFX;
    private bool _isCurseFXsRequested;
    private DuzavizParticles? _curseFX;
    private DuzavizParticles?[] _exhaust = [];
    private BattleSpec? _spec;

    /// <summary>The content whose type and status colours the effects take (the driver's when unset).</summary>
    public DuzavizAssetDataCollection? Content { get; set; }

    /// <summary>Effects playing now.</summary>
    public int PlayingCount => All().Count(p => p.Object.IsActive);

    /// <summary>The manager of <paramref name="host"/>'s scenes, or none yet.</summary>
    public static DuzavizFXManager? Of(GameHost host) => SceneSingletons.Find<DuzavizFXManager>(host);

    // The static entry points are the battle views' calls: the running host's manager, made on a new
    // object there when it has none.
    private static DuzavizFXManager Instance => GameContext.Current.Host is { IsDisposed: false } host && Of(host) is { } m ? m : new SceneObject(ObjectName).Add<DuzavizFXManager>();

    public static void PreviewBattle(BattleSpec spec) => Instance.Preview(spec);

    public static void DuzavizHit(ushort moveID, DuzavizFXNodes nodes) => Instance.PlayHit(moveID, nodes);

    public static void DuzavizExhausted(byte squadID, DuzavizFXNodes nodes) => Instance.PlayExhausted(squadID, nodes);

    public static void StatusEffectAdded(ushort moveID, byte statusID, DuzavizFXNodes nodes) => Instance.PlayStatusAdded(moveID, statusID, nodes);

    public static void EnergyModifiedByStatus(byte statusID, DuzavizFXNodes nodes) => Instance.PlayStatusBurst(statusID, nodes);

    /// <summary>
    /// The manager of <paramref name="host"/>'s scenes, made on a new object when there is none (call it
    /// on that host's own frames, where new objects land in its scene).
    /// </summary>
    public static DuzavizFXManager For(GameHost host) => Of(host) ?? new SceneObject(ObjectName).Add<DuzavizFXManager>();

    /// <summary>A cheer at the duzaviz: a level-up (<see cref="DuzavizParticles.FXType.GainedBlessing"/>), a recharge (<see cref="DuzavizParticles.FXType.Release"/>) or a capture (<see cref="DuzavizParticles.FXType.Exhaust"/>).</summary>
    public void Celebrate(DuzavizParticles.FXType kind, DuzavizFXNodes nodes) => PlayCheer(kind, nodes);

    // Its place goes with it when it is destroyed (given back to the run it was claimed in, kept for that).
    private SceneSingletons? _places;

    protected override void Created()
    {
        _places = SceneSingletons.Of(Object.Host);
        _places.Claim(this);
    }

    protected override void Destroyed()
    {
        foreach (var p in All())
        {
            if (p.Object.IsAlive())
                p.Object.Destroy();
        }
        // Given back now: a place left to the next claim kept the whole last arena alive in the town.
        _places?.Release(this);
        base.Destroyed();
    }

    // The battle's moves and effects are known once the views are set to the battle.
    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher) =>
        Subscribe(new ParticipantFightingSubscriber(dispatcher) { OnParticipantFightingRestored = (spec, _) => Preview(spec) });

    /// <summary>Makes the effects a battle needs (once per battle; blessing, curse and type hits once per manager).</summary>
    public void Preview(BattleSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (ReferenceEquals(spec, _spec))
            return;
        _spec = spec;
        var content = Content ?? Simulation?.World?.Content;
        foreach (var old in _exhaust)
        {
            if (old.IsAlive())
                old!.Object.Destroy();
        }
        _exhaust = new DuzavizParticles?[spec.Squads.Length];
        for (int i = 0; i < _exhaust.Length; i++)
            _exhaust[i] = Make("Exhaust " + i, DuzavizParticles.FXType.Exhaust, EffectLooks.Exhaust());

        foreach (var move in spec.Moves)
        {
            switch (move.Category)
            {
                case MoveCategory.BLESSING when !_isBlessingFxRequested:
                    _isBlessingFxRequested = true;
                    _blessingFX = Make("Blessing", DuzavizParticles.FXType.GainedBlessing, EffectLooks.Blessing());
                    break;
                case MoveCategory.CURSE when !_isCurseFXsRequested:
                    _isCurseFXsRequested = true;
                    _curseFX = Make("Curse", DuzavizParticles.FXType.GainedCurse, EffectLooks.Curse());
                    break;
                case MoveCategory.ATTACK:
                    if (!_movesToMoveTypes.ContainsValue(move.MoveType) && !_typeHits.ContainsKey(move.MoveType))
                    {
                        var color = content?.GetTypeAsset(move.MoveType)?.SolidColor ?? Color.White;
                        _typeHits[move.MoveType] = Make("Hit " + move.MoveType, DuzavizParticles.FXType.Hit, EffectLooks.Hit(color));
                    }
                    _movesToMoveTypes[move.MoveID] = move.MoveType;
                    break;
            }
        }

        var seen = new HashSet<byte>();
        foreach (var effect in spec.StatusEffects)
        {
            byte id = effect.StatusEffectID;
            if (!seen.Add(id) || _statusBursts.ContainsKey(id) || content?.GetStatusEffectAsset(id) is not { } asset)
                continue;
            _statusBursts[id] = Make("Status " + id, DuzavizParticles.FXType.StatusEffectBurst, EffectLooks.Burst(asset.SolidColor));
        }
    }

    /// <summary>The hit effect of a duzaviz type (none before a battle with an attack of that type was set up).</summary>
    public DuzavizParticles? HitEffectOfType(byte type) => _typeHits.GetValueOrDefault(type);

    public DuzavizParticles? BlessingEffect => _blessingFX;

    public DuzavizParticles? CurseEffect => _curseFX;

    public DuzavizParticles? ExhaustEffect(byte squad) => squad < _exhaust.Length ? _exhaust[squad] : null;

    public void PlayHit(ushort moveID, DuzavizFXNodes nodes)
    {
        if (_movesToMoveTypes.TryGetValue(moveID, out var type) && _typeHits.TryGetValue(type, out var hit))
        {
            if (nodes.HitFXParent != null)
                hit.Restart(moveID, nodes.HitFXParent);
            return;
        }
        Log.Warning("DuzavizFXManager couldn't find a hit FX for move ID " + moveID + ". Is that on purpose?");
    }

    public void PlayExhausted(byte squadID, DuzavizFXNodes nodes)
    {
        if (squadID < _exhaust.Length && _exhaust[squadID] is { } fx)
            fx.Restart(squadID, nodes.Xform);
    }

    public void PlayStatusAdded(ushort moveID, byte statusID, DuzavizFXNodes nodes)
    {
        var category = _spec?.GetMove(moveID)?.Category ?? MoveCategory.INVALID;
        var fx = category switch
        {
            MoveCategory.CURSE => _curseFX,
            MoveCategory.BLESSING => _blessingFX,
            _ => null,
        };
        if (fx != null && nodes.HitFXParent != null)
            fx.Restart(statusID, nodes.HitFXParent);
    }

    public void PlayStatusBurst(byte statusID, DuzavizFXNodes nodes)
    {
        if (_statusBursts.TryGetValue(statusID, out var fx) && nodes.HitFXParent != null)
            fx.Restart(statusID, nodes.HitFXParent);
    }

    private void PlayCheer(DuzavizParticles.FXType kind, DuzavizFXNodes nodes)
    {
        if (!_cheers.TryGetValue(kind, out var fx))
        {
            var look = kind switch
            {
                DuzavizParticles.FXType.GainedBlessing => EffectLooks.LevelUp(),
                DuzavizParticles.FXType.Release => EffectLooks.Recharge(),
                _ => EffectLooks.Capture(),
            };
            fx = _cheers[kind] = Make("Cheer " + kind, kind == DuzavizParticles.FXType.Exhaust ? DuzavizParticles.FXType.StatusEffectBurst : kind, look);
        }
        if (nodes.HitFXParent != null)
            fx.Restart(Constants.INVALID_ID, nodes.HitFXParent);
    }

    private static DuzavizParticles Make(string name, DuzavizParticles.FXType kind, ParticleSettings look)
    {
        var o = new SceneObject("FX " + name);
        var system = o.Add<ParticleSystem>();
        system.Settings = look;
        var fx = o.Add<DuzavizParticles>();
        fx.ParticleType = kind;
        fx.OnParticlesFinished = (_, _) => fx.Deactivate();
        o.SetActive(false);
        return fx;
    }

    private IEnumerable<DuzavizParticles> All()
    {
        foreach (var p in _typeHits.Values) yield return p;
        foreach (var p in _statusBursts.Values) yield return p;
        foreach (var p in _cheers.Values) yield return p;
        foreach (var p in _exhaust) if (p != null) yield return p;
        if (_blessingFX != null) yield return _blessingFX;
        if (_curseFX != null) yield return _curseFX;
    }
}

/// <summary>How each battle effect looks: short bursts in clear colours, each ending by itself.</summary>
public static class EffectLooks
{
    private static readonly Color Gold = Color.FromHex("#FFD34D");
    private static readonly Color Violet = Color.FromHex("#9B5DE5");

    private static ParticleSettings Burst(int count, float duration, Color from, Color to, float speedMin, float speedMax, float size, float endSize,
        Vector3 direction, float spread, float gravity = 0f, float drag = 0f, float radius = 0f, bool additive = true) => new()
    {
        Duration = duration, Loop = false, Rate = 0f, Bursts = [new ParticleBurst(0, count)],
        LifetimeMin = duration * 0.6f, LifetimeMax = duration, SpeedMin = speedMin, SpeedMax = speedMax,
        Direction = direction, Spread = spread, ShapeRadius = radius, StartSize = size, EndSize = endSize,
        Colors = new Gradient([new(0, from), new(0.5f, Color.Lerp(from, to, 0.5f)), new(1, to)], [new(0, 1), new(0.7f, 0.9f), new(1, 0)]),
        Gravity = gravity, Drag = drag, MaxParticles = count, WorldSpace = true, Additive = additive,
    };

    /// <summary>Stars flying out from the spot a move hit, in the move's type colour.</summary>
    public static ParticleSettings Hit(Color type) => Burst(34, 0.7f, Color.Lerp(type, Color.FromHex("#FFF6A0"), 0.55f), type, 2.5f, 5f, 0.42f, 0.04f, Vector3.UnitY, 180f, gravity: 0.4f, drag: 2.5f);

    public static ParticleSettings Blessing() => Burst(30, 1.1f, Color.White, Gold, 1f, 2.4f, 0.22f, 0.05f, Vector3.UnitY, 35f, gravity: -0.2f, radius: 0.45f);

    public static ParticleSettings Curse() => Burst(26, 1.1f, Color.FromHex("#D9B8FF"), Violet, 0.6f, 1.4f, 0.26f, 0.08f, -Vector3.UnitY, 160f, gravity: 0.3f, radius: 0.5f, additive: false);

    public static ParticleSettings Burst(Color status) => Burst(22, 0.8f, Color.Lerp(status, Color.White, 0.4f), status, 1.5f, 2.6f, 0.24f, 0.04f, Vector3.UnitY, 90f, drag: 1.5f);

    /// <summary>A soft cloud where a tired duzaviz was.</summary>
    public static ParticleSettings Exhaust() => Burst(40, 1.3f, Color.White, Color.FromHex("#C9D3E0"), 0.8f, 2.2f, 0.45f, 0.9f, Vector3.UnitY, 80f, drag: 2f, radius: 0.4f, additive: false);

    public static ParticleSettings LevelUp() => Burst(44, 1.4f, Color.White, Gold, 1.8f, 3.2f, 0.3f, 0.05f, Vector3.UnitY, 25f, gravity: 0.15f, radius: 0.5f);

    public static ParticleSettings Recharge() => Burst(36, 1.2f, Color.FromHex("#E6FFF2"), Color.FromHex("#3DDC97"), 1f, 2.2f, 0.26f, 0.04f, Vector3.UnitY, 20f, gravity: -0.3f, radius: 0.6f);

    public static ParticleSettings Capture() => Burst(40, 1.2f, Color.White, Color.FromHex("#6EC6FF"), 1.5f, 3f, 0.3f, 0.02f, Vector3.UnitY, 180f, drag: 2f, radius: 0.3f);
}
