using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;

using Velmora.Engine.Physics;

namespace Qel.Overworld;

/// <summary>
/// The templates of throwable things: what a thrown one is made of and what is held above the
/// avatar. One is active per run (the scene's snow makes itself active).
/// </summary>
public sealed class PhysicsObjectData : Component
{
    /// <summary>The active templates of <paramref name="host"/>'s scenes, or null.</summary>
    public static PhysicsObjectData? Of(GameHost host) => SceneSingletons.Find<PhysicsObjectData>(host);

    // The static entry points below are the thrown objects' own calls; they ask the running host.
    private static PhysicsObjectData? Active => GameContext.Current.Host is { IsDisposed: false } host ? Of(host) : null;

    protected override void Enabled() => SceneSingletons.Of(Object.Host).Claim(this);

    protected override void Disabled() => SceneSingletons.Of(Object.Host).Release(this);

    /// <summary>A thrown snowball: a small ball with a body, destroyed with a puff where it hits; none for other kinds.</summary>
    public static SceneObject? Get(PhysicsObjectType type, Vector3 at, Quaternion rotation) => Active?.Throw(type, at, rotation);

    /// <summary>A thrown snowball from these templates; none for other kinds.</summary>
    public SceneObject? Throw(PhysicsObjectType type, Vector3 at, Quaternion rotation)
    {
        if (type != PhysicsObjectType.SNOWBALL) return null;
        var o = WorldSceneBuilder.Shape("Snowball", Primitives.Sphere, at, new Vector3(0.32f), Color.FromHex("#F4FAFF"));
        o.Xform.Rotation = rotation;
        o.Add<SphereShape>().Radius = 0.5f;
        var body = o.Add<DynamicBody>();
        body.Mass = 1f;
        body.Damping = 0.05f;
        o.Add<HideOnCollision>();
        return o;
    }

    /// <summary>The held snowball with its counter, as a child of <paramref name="parent"/>; none for other kinds.</summary>
    public static PhysicsHoldingObject? GetHoldingObj(PhysicsObjectType type, Xform parent) => Active?.Hold(type, parent);

    /// <summary>The held snowball from these templates as a child of <paramref name="parent"/>; none for other kinds.</summary>
    public PhysicsHoldingObject? Hold(PhysicsObjectType type, Xform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (type != PhysicsObjectType.SNOWBALL) return null;
        var o = new SceneObject("Held snowball", parent.Object);
        o.Xform.LocalPosition = Vector3.Zero;
        WorldSceneBuilder.Local(o, "Snowball", Primitives.Sphere, Vector3.Zero, new Vector3(0.45f), Color.FromHex("#F4FAFF"));
        var count = new SceneObject("Count", o);
        // Beside the ball rather than over it, clear of the heads-up row at the top of the screen.
        count.Xform.LocalPosition = new Vector3(0.5f, -0.75f, 0);
        var holding = o.Add<PhysicsHoldingObject>();
        holding.CountLabel = count.Add<WorldLabel>();
        // A bright, big number: it shows against sky, roofs and grass alike.
        holding.CountLabel.Color = Color.FromHex("#E8505B");
        holding.CountLabel.Size = 34;
        return holding;
    }
}

/// <summary>The thing held above an avatar, with how many are left.</summary>
public sealed class PhysicsHoldingObject : Component
{
    public WorldLabel? CountLabel { get; set; }

    public string CountText => CountLabel?.Text ?? "";

    /// <summary>The count as a number, or nothing when below 1.</summary>
    public void SetCount(int count)
    {
        if (CountLabel is { } label) label.Text = count < 1 ? "" : count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A snow pile: a player standing at it picks up snowballs with H; a pile with a limit runs out.</summary>
public sealed class PhysicsObjGroup : Component, ITriggerListener
{
    public PhysicsObjectType Type { get; set; } = PhysicsObjectType.SNOWBALL;

    /// <summary>How many grabs before the pile is gone; 0 or less never runs out.</summary>
    public int MaxCount { get; set; }

    public int AmountOnGrab { get; set; } = 10;

    public SceneObject? Instructions { get; set; }

    /// <summary>The pile's whole object, destroyed when it runs out.</summary>
    public SceneObject? Pile { get; set; }

    public int Count { get; private set; }

    public (PhysicsObjectType Type, int Amount) Grab()
    {
        if (MaxCount > 0)
        {
            Count++;
            if (Count >= MaxCount) (Pile ?? Object).Destroy();
        }
        return (Type, AmountOnGrab);
    }

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != InteractionBase.PlayerTag) return;
        Instructions?.SetActive(true);
        if (other.Object.FindInChildren<PlayerPhysicsInteract>() is { } thrower) thrower.ObjGrouping = this;
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != InteractionBase.PlayerTag) return;
        if (Instructions.IsAlive()) Instructions!.SetActive(false);
        if (other.Object.FindInChildren<PlayerPhysicsInteract>() is { } thrower && thrower.ObjGrouping == this) thrower.ObjGrouping = null;
    }

    public static PhysicsObjGroup Build(FixtureRecord p)
    {
        var root = new SceneObject("Snow pile");
        root.Xform.Position = WorldFixtures.At(p);
        if (root.Get<PhysicsObjectData>() is null) root.Add<PhysicsObjectData>();
        var snow = Color.FromHex("#F4FAFF");
        // Low, so a child standing behind it is still seen.
        WorldSceneBuilder.Local(root, "Snow", Primitives.Sphere, new Vector3(0, 0.05f, 0), new Vector3(3.2f, 0.7f, 3.2f), snow);
        WorldSceneBuilder.Local(root, "Snow top", Primitives.Sphere, new Vector3(0.4f, 0.3f, 0.2f), new Vector3(1.4f, 0.6f, 1.4f), Color.FromHex("#E6F2FC"));
        foreach (var (x, z) in new[] { (-1.1f, 0.9f), (1.2f, -0.8f), (-0.6f, -1.2f) })
            WorldSceneBuilder.Local(root, "Snowball", Primitives.Sphere, new Vector3(x, 0.2f, z), new Vector3(0.4f), snow);
        var range = CampfireInteraction.Trigger(root, new Vector3(4.4f, 2.4f, 4.4f));
        var pile = range.Add<PhysicsObjGroup>();
        pile.MaxCount = p.MaxCount;
        pile.AmountOnGrab = p.AmountOnGrab;
        pile.Pile = root;
        pile.Instructions = CampfireInteraction.MakeIndicator(root, "H: pick up   T: throw", 2.2f);
        return pile;
    }
}

/// <summary>
/// Holding and throwing on any avatar: what it holds shows above it, and a throw sends a snowball
/// from the hand along the avatar's facing. Other children's throws are replayed here too.
/// </summary>
public class PhysicsInteract : Component
{
    public const float DefaultMaxForce = 500;

    private Xform? _spawnPoint;

    public Xform SpawnPoint
    {
        get => _spawnPoint ?? Xform;
        set => _spawnPoint = value;
    }

    public float ForceMultiplier { get; set; } = 30;

    public float MaxForce { get; set; } = DefaultMaxForce;

    public PhysicsObjectType HoldingType { get; private set; } = PhysicsObjectType.NONE;

    public PhysicsHoldingObject? Held { get; private set; }

    /// <summary>Thrown objects made here (the last ones), for whoever wants to follow them.</summary>
    public SceneObject? LastThrown { get; private set; }

    public virtual void Hold(PhysicsObjectType type, bool holding)
    {
        if (!holding)
        {
            Drop();
            return;
        }
        if (type == HoldingType) return;
        if (Held.IsAlive()) Held!.Object.Destroy();
        Held = null;
        HoldingType = type;
        Held = PhysicsObjectData.Of(Object.Host)?.Hold(type, SpawnPoint);
    }

    public void Drop()
    {
        HoldingType = PhysicsObjectType.NONE;
        if (Held.IsAlive()) Held!.Object.Destroy();
        Held = null;
    }

    public virtual void Move(PhysicsObjectType type, float force, Vector3 spawnRot, bool holding, IReadOnlyList<Type>? addComponents)
    {
        Hold(type, holding);
        SpawnPoint.Rotation = Rotations.FromEuler(spawnRot);
        if (PhysicsObjectData.Of(Object.Host)?.Throw(type, SpawnPoint.Position + SpawnPoint.Forward * 0.6f, SpawnPoint.Rotation) is not { } thrown) return;
        foreach (var t in addComponents ?? []) thrown.Add(t);
        // A plain force over one physics step of the thrown ball's mass gives its speed.
        var body = thrown.Get<DynamicBody>()!;
        body.Velocity = SpawnPoint.Forward * force * Clock.FixedDelta / body.Mass;
        LastThrown = thrown;
    }

    /// <summary>
    /// Replays another child's hold or throw on their avatar. The message comes from another
    /// computer, so it is checked first: unknown kinds are ignored, the force is kept within what a
    /// local throw can reach, and the direction must be real numbers.
    /// </summary>
    public static bool ReplayRemote(SceneObject remotePlayer, int type, float force, Vector3? spawnRot, bool holding)
    {
        if (!remotePlayer.IsAlive() || !Enum.IsDefined((PhysicsObjectType)type)) return false;
        var kind = (PhysicsObjectType)type;
        var thrower = remotePlayer.Get<PhysicsInteract>() ?? remotePlayer.Add<PhysicsInteract>();
        if (!float.IsFinite(force)) return false;
        force = Math.Clamp(force, 0, thrower.MaxForce);
        if (force > 0)
        {
            if (spawnRot is not { } r || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z)) return false;
            thrower.Move(kind, force, new Vector3(r.X % 360, r.Y % 360, r.Z % 360), holding, null);
        }
        else thrower.Hold(kind, holding);
        return true;
    }
}

/// <summary>
/// The local player's holding and throwing: H at a pile picks up snowballs, holding T charges a
/// throw (a little more each frame, up to the most a throw can have) and letting go throws; a
/// second throw waits a second. Each pick-up and throw is told to the other players.
/// </summary>
public sealed class PlayerPhysicsInteract : PhysicsInteract
{
    public const float Cooldown = 1;

    public float Force { get; private set; }

    public float CooldownLeft { get; private set; }

    public int CountLeft { get; private set; }

    public PhysicsObjGroup? ObjGrouping { get; set; }

    public int Throws { get; private set; }

    /// <summary>Components each thrown snowball gets (a two-player game marks its hits so).</summary>
    public List<Type> ThrownWith { get; } = [];

    public override void Hold(PhysicsObjectType type, bool holding)
    {
        PlatformConnection.TownGameHoldPhysicsObject(type, holding);
        base.Hold(type, holding);
    }

    public override void Move(PhysicsObjectType type, float force, Vector3 spawnRot, bool holding, IReadOnlyList<Type>? addComponents)
    {
        PlatformConnection.TownGameMovePhysicsObject(type, force, spawnRot, holding);
        base.Move(type, force, spawnRot, holding, addComponents);
    }

    protected override void Tick()
    {
        if (HoldingType != PhysicsObjectType.NONE)
        {
            if (CooldownLeft > 0)
            {
                CooldownLeft -= Clock.Delta;
                return;
            }
            if (CharacterInput.Of(Object.Host).IsLocalInputDisabled) return;
            if (Keys.Held(Key.T)) Force += ForceMultiplier;
            if (Keys.Released(Key.T)) Throw();
        }
        else if (ObjGrouping.IsAlive() && !CharacterInput.Of(Object.Host).IsLocalInputDisabled && Keys.Pressed(Key.H)) PickUp();
    }

    /// <summary>Picks up from the pile the player stands at.</summary>
    public void PickUp()
    {
        if (!ObjGrouping.IsAlive()) return;
        var (type, amount) = ObjGrouping!.Grab();
        CountLeft = amount;
        Hold(type, true);
        Held?.SetCount(CountLeft);
    }

    /// <summary>Throws one of what is held with the charged force.</summary>
    public void Throw()
    {
        if (HoldingType == PhysicsObjectType.NONE) return;
        Force = MathF.Min(Force, MaxForce);
        CooldownLeft = Cooldown;
        CountLeft--;
        Held?.SetCount(CountLeft);
        // Thrown along the avatar's facing, a little upward.
        var facing = Object.Parent?.Xform.Euler ?? Xform.Euler;
        Move(HoldingType, Force, new Vector3(-12, facing.Y, 0), CountLeft > 0, ThrownWith);
        Throws++;
        Force = 0;
    }

    /// <summary>The local player's thrower, on a hand point above the head.</summary>
    public static PlayerPhysicsInteract AddTo(SceneObject player)
    {
        if (player.FindInChildren<PlayerPhysicsInteract>() is { } existing) return existing;
        var hand = new SceneObject("Throw point", player);
        hand.Xform.LocalPosition = new Vector3(0, 2.4f, 0.2f);
        return hand.Add<PlayerPhysicsInteract>();
    }
}

/// <summary>A thrown thing: it goes with a puff when it hits something, or after a few seconds.</summary>
public sealed class HideOnCollision : Component, ICollisionListener
{
    public bool IgnoreTriggers { get; set; } = true;

    public float AutoDestroySeconds { get; set; } = 3;

    private bool _gone;

    protected override void Started() => After(AutoDestroySeconds, () => Object.Destroy());

    public void CollisionEntered(Contact contact) => Hit(contact.Point);

    private void Hit(Vector3 at)
    {
        if (_gone) return;
        _gone = true;
        var puff = new SceneObject("Snow puff");
        puff.Xform.Position = at;
        var p = puff.Add<ParticleSystem>();
        p.Settings = new ParticleSettings
        {
            Loop = false, Duration = 0.1f, Rate = 0, Bursts = [new ParticleBurst(0, 14)], LifetimeMin = 0.3f, LifetimeMax = 0.6f,
            SpeedMin = 1, SpeedMax = 3, Spread = 180, StartSize = 0.18f, EndSize = 0, Gravity = 4, MaxParticles = 20,
            Colors = Gradient.Between(Color.White, Color.White.WithAlpha(0)),
        };
        p.Play();
        puff.Add<SelfDestruct>().Seconds = 1;
        Object.Destroy();
    }

    private sealed class SelfDestruct : Component
    {
        public float Seconds { get; set; } = 1;

        protected override void Started() => After(Seconds, () => Object.Destroy());
    }
}
