using System.Numerics;
using Qel.Adventure;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Avatar;

/// <summary>
/// Builds the local player's character: a capsule that walks with the engine's character mover, the
/// dressed avatar, its input, movement, animation and mount.
/// </summary>
public static class LocalPlayerFactory
{
    public const float Radius = 0.32f;
    public const float Height = 1.5f;

    public static SceneObject Build(string name = LocalPlayer.SharedName)
    {
        var o = new SceneObject(name) { Tag = AvatarNameDisplay.PlayerTag, Layer = Layers.IndexOf("Player") };
        // Added in the order they find each other when created.
        var mover = o.Add<CharacterMover>();
        mover.Radius = Radius;
        mover.Height = Height;
        mover.Center = new Vector3(0, Height / 2 + mover.Skin, 0);
        mover.StepUp = 0.35f;
        mover.MaxSlope = 45f;
        o.Add<LocalPlayer>();
        o.Add<CharacterInput>();
        o.Add<CharacterAnimationSpeedController>();
        o.Add<LocalPlayerAvatar>();
        o.Add<CharacterAnimator>();
        o.Add<DuzavizRideController>();
        o.Add<CharacterMovement>();
        o.Add<ClickToWalk>();
        o.Add<RideFromDuzavizs>();
        return o;
    }
}

/// <summary>A click (or tap) released over the world walks the player to the ground clicked.</summary>
public sealed class ClickToWalk : Component
{
    private CharacterInput? _input;
    private readonly Action<Vector2> _released;

    public ClickToWalk() => _released = Walk;

    /// <summary>Where the last click asked to go.</summary>
    public Vector3? LastTarget { get; private set; }

    protected override void Created()
    {
        _input = Object.Get<CharacterInput>();
        if (_input != null) _input.OnTouchOrClickAndReleasedOverWorld += _released;
    }

    protected override void Destroyed()
    {
        if (_input != null) _input.OnTouchOrClickAndReleasedOverWorld -= _released;
    }

    public void Walk(Vector2 screen)
    {
        if (SharedObjectManager.Of(Object.Host).GetSharedObject<Camera>(CameraFollow.MainCameraName) is not { } camera) return;
        if (!Physics.CastRay(camera.ScreenToRay(screen), 200, out var hit, CharacterMovement.SceneryMask)) return;
        LastTarget = hit.Point;
        Object.Get<CharacterMovement>()?.SetMovementTarget(hit.Point);
    }
}

/// <summary>
/// Rides what the player's duzaviz collection says is ridden, and follows every change of it; the
/// collection's riding record is the one the service keeps.
/// </summary>
public sealed class RideFromDuzavizs : Component
{
    private DuzavizCollection? _collection;
    private readonly Action _changed;
    private readonly Action<AvatarModel> _built;

    public RideFromDuzavizs()
    {
        _changed = Update;
        _built = _ => Update();
    }

    public DuzavizCollection? Collection => _collection;

    private AvatarDisplay? _display;

    protected override void Started()
    {
        _display = Object.Get<AvatarDisplay>();
        if (_display is not null) _display.Rebuilt += _built;
    }

    protected override void Tick()
    {
        // The collection arrives once the duzaviz content has loaded.
        if (_collection != null && _collection.IsAlive()) return;
        _collection = DuzavizSetup.LocalCollectionOf(Object.Host);
        if (_collection == null) return;
        _collection.OnCollectionStateChanged += _changed;
        Update();
    }

    protected override void Destroyed()
    {
        // The object is gone by now and cannot be asked for its display: the one found at the start is let go.
        if (_collection != null) _collection.OnCollectionStateChanged -= _changed;
        if (_display is not null) _display.Rebuilt -= _built;
    }

    private void Update()
    {
        if (_collection == null || Object.Get<LocalPlayer>() is not { } player) return;
        var id = _collection.RidingDuzavizID;
        var variation = id == ushort.MaxValue ? (byte)0 : _collection.FindDuzaviz(id, _collection.RidingDuzavizCollectionID)?.VariationID ?? 0;
        player.UpdateRidingDuzaviz(_collection.RidingDuzavizCollectionID, id, variation, _collection.TrailID);
    }

    /// <summary>The collection is here and holds no duzaviz in the squad to ride.</summary>
    public bool HasNothingToRide => _collection != null && _collection.RidingDuzavizID == ushort.MaxValue && _collection.GetSquadDuzaviz(0) is null;

    /// <summary>Mounts the squad's leader, or gets off when riding: the ride button and the R key.</summary>
    public bool ToggleRide()
    {
        if (_collection == null) return false;
        if (_collection.RidingDuzavizID != ushort.MaxValue)
        {
            _collection.StopRidingDuzaviz();
            return true;
        }

        if (_collection.GetSquadDuzaviz(0) is not { } leader) return false;
        _collection.RideDuzaviz(leader.DuzavizID, leader.CollectionID, byte.MaxValue);
        return true;
    }
}
