using System.Numerics;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Tweens;

namespace Qel.Velmora.UI;

/// <summary>The movement of an avatar as scripted control drives it (the avatar's character movement).</summary>
public interface IScriptedMover
{
    void Warp(Vector3 position, Quaternion rotation, bool syncTransforms);

    void SimpleMove(Vector3 velocity);

    float DefaultMaxSpeed { get; }
}

/// <summary>An avatar's animation driver, put back to rest when the avatar is warped or seated.</summary>
public interface IResettableAnimator
{
    void ResetState();
}

/// <summary>An avatar's look, as far as scripted control plays emotes on it.</summary>
public interface IScriptedAvatarLook
{
    bool IsBuilt { get; }

    event Action? Built;

    bool PlayEmote(ItemType emote);

    /// <summary>Sits the avatar down on a seat, or stands it up.</summary>
    void SetSitting(bool sitting);
}

/// <summary>The mount of an avatar, hidden under named tokens while it rides something else.</summary>
public interface IRideHider
{
    void SetHideRidingDuzaviz(bool hide, string token);
}

/// <summary>
/// Moves an avatar without the player's hands: walks it along points, turns it toward a point,
/// warps it, seats it on a moving transform (a gondola's seat) with a short hop and hops it off
/// again, and plays emotes. It works on any object with an avatar; the avatar's own parts are found
/// through the small interfaces above, so the world can drive the player without knowing them.
/// </summary>
public sealed class ScriptedAvatarBehavior : Component
{
    public const string RideHideToken = "ScriptedAvatarBehavior";

    private Vector3[]? _path;
    private float _pathSpeed;
    private int _pathIndex;
    private float _pathTimeout;
    private Vector3? _lookTarget;
    private IScriptedAvatarLook? _look;
    private readonly List<Tween> _tweens = [];

    public float BoardJumpTweenDuration { get; set; } = 0.3f;

    public float BoardJumpExtraHeight { get; set; } = 0.25f;

    /// <summary>While set, the object takes this transform's position and rotation after each frame.</summary>
    public Xform? Attachment { get; private set; }

    /// <summary>No walk and no turn is pending.</summary>
    public bool IsDone { get; set; }

    /// <summary>Whether the avatar is seated (boarded and not yet hopped off).</summary>
    public bool IsBoarded { get; private set; }

    public IScriptedMover? Mover => Object.GetAll<Component>().OfType<IScriptedMover>().FirstOrDefault();

    public CharacterMover? Controller => Object.Get<CharacterMover>();

    public bool HasBuiltAvatar => _look is { IsBuilt: true };

    /// <summary>The object's behaviour, added when missing (with a character controller when it has none).</summary>
    public static ScriptedAvatarBehavior? GetOrAdd(SceneObject? o)
    {
        if (!o.IsAlive()) return null;
        if (o!.Get<ScriptedAvatarBehavior>() is { } existing) return existing;
        if (o.Get<CharacterMover>() is null)
        {
            var c = o.Add<CharacterMover>();
            c.MaxSlope = 50;
            c.StepUp = 0.1f;
            c.Skin = 0.05f;
            c.MinStep = 0.001f;
            c.Center = new Vector3(0, 1, 0);
            c.Radius = 0.5f;
            c.Height = 2;
        }
        return o.Add<ScriptedAvatarBehavior>();
    }

    protected override void Enabled()
    {
        _look = Object.GetAll<Component>().OfType<IScriptedAvatarLook>().FirstOrDefault();
        if (_look != null) _look.Built += RefreshAnimator;
    }

    protected override void Disabled()
    {
        if (_look != null) _look.Built -= RefreshAnimator;
    }

    protected override void Destroyed()
    {
        foreach (var t in _tweens) t.Cancel();
        _tweens.Clear();
    }

    /// <summary>Walks through the points at <paramref name="speed"/> (at least 0.1); the wait ends when it arrives.</summary>
    public IPending WalkPath(IReadOnlyList<Vector3>? path, float speed)
    {
        Attachment = null;
        _lookTarget = null;
        if (path is { Count: > 0 })
        {
            _path = path.ToArray();
            _pathIndex = 0;
            _pathSpeed = MathF.Max(speed, 0.1f);
            _pathTimeout = Vector3.Distance(Xform.Position, _path[0]) * 1.5f / _pathSpeed;
            IsDone = false;
        }
        else _path = null;
        RefreshAnimator();
        return new DoneWait(this);
    }

    public IPending WalkPath(IEnumerable<Xform> points, float speed) => WalkPath(points.Select(p => p.Position).ToList(), speed);

    public IPending WalkTo(Vector3 target, float speed) => WalkPath([target], speed);

    /// <summary>Turns toward the point (360 degrees a second); the wait ends when it faces it.</summary>
    public IPending LookAt(Vector3 target)
    {
        Attachment = null;
        _path = null;
        _lookTarget = target;
        IsDone = false;
        return new DoneWait(this);
    }

    /// <summary>Moves the object there at once, keeping its rotation; any walk, turn or seat ends.</summary>
    public void Warp(Vector3 position)
    {
        _lookTarget = null;
        Attachment = null;
        _path = null;
        Place(position, Xform.Rotation);
        Animator()?.ResetState();
    }

    /// <summary>Moves the object to the transform's pose; walks and seats go on.</summary>
    public void JumpTo(Xform? target)
    {
        if (target == null) return;
        Place(target.Position, target.Rotation);
    }

    /// <summary>Ends a walk at once, standing on its last point facing along the way there.</summary>
    public void WarpToDestination()
    {
        if (_path is { Length: > 0 } path)
        {
            var last = path[^1];
            var d = last - Xform.Position;
            d.Y = 0;
            Place(last, d.Length() <= 1e-5f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(d), Vector3.UnitY));
        }
        _lookTarget = null;
        Attachment = null;
        _path = null;
    }

    /// <summary>Rides along with a transform (a seat) until detached, warped or sent walking.</summary>
    public void FollowAttachment(Xform? attachment)
    {
        Attachment = attachment;
        _path = null;
        _lookTarget = null;
        RefreshAnimator();
    }

    /// <summary>Sits the avatar down (riding in on a seat it never hopped onto) or stands it up.</summary>
    public void SetSitting(bool sitting) => _look?.SetSitting(sitting);

    /// <summary>Hops onto a seat with the default hop; a player's mount is hidden meanwhile.</summary>
    public void Board(Xform ridingPosition, bool disableMovement, bool willSitWhileRiding, Action? onBoarded)
    {
        if (Object.GetAll<Component>().OfType<IRideHider>().FirstOrDefault() is { } rider) rider.SetHideRidingDuzaviz(true, RideHideToken);
        Board(ridingPosition, BoardJumpTweenDuration, BoardJumpExtraHeight, disableMovement, willSitWhileRiding, onBoarded);
    }

    public void Board(Xform ridingPosition, float jumpTweenDuration, float jumpExtraHeight, bool disableMovement, bool willSitWhileRiding, Action? onBoarded)
    {
        if (disableMovement && Mover is Component movement) movement.IsEnabled = false;
        var d = jumpTweenDuration;
        Hop(ridingPosition.Position, ridingPosition.Euler.Y, d, ridingPosition.Position.Y + jumpExtraHeight, 0.75f, () =>
        {
            _lookTarget = null;
            _path = null;
            IsBoarded = true;
            if (willSitWhileRiding) _look?.SetSitting(true);
            FollowAttachment(ridingPosition);
            onBoarded?.Invoke();
        });
    }

    /// <summary>
    /// Hops off the seat onto the landing point. The mount hidden by <see cref="Board"/> comes back
    /// here: the avatar lives on across scenes, so a token left behind would keep it hidden for good.
    /// </summary>
    public void Unboard(Xform landingPosition, bool reenableMovement, Action? onUnboarded)
    {
        Attachment = null;
        IsBoarded = false;
        _look?.SetSitting(false);
        RefreshAnimator();
        var d = BoardJumpTweenDuration;
        Hop(landingPosition.Position, landingPosition.Euler.Y, d, Xform.Position.Y + BoardJumpExtraHeight, 0.25f, () =>
        {
            if (reenableMovement && Mover is Component movement) movement.IsEnabled = true;
            if (Object.GetAll<Component>().OfType<IRideHider>().FirstOrDefault() is { } rider) rider.SetHideRidingDuzaviz(false, RideHideToken);
            onUnboarded?.Invoke();
        });
    }

    // The hop: x and z straight to the end, y up to the top over the first share of the time and
    // down over the rest, the heading turned to the end's; done when the heading tween ends.
    private void Hop(Vector3 to, float toYaw, float d, float top, float upShare, Action done)
    {
        foreach (var t in _tweens) t.Cancel();
        _tweens.Clear();
        var x = Xform;
        var from = x.Position;
        var fromYaw = Positive(x.Euler.Y);
        toYaw = Positive(toYaw);
        // Turn the short way round.
        if (toYaw - fromYaw > 180) fromYaw += 360;
        else if (fromYaw - toYaw > 180) toYaw += 360;
        _tweens.Add(Tween.Value(from.X, to.X, d, v => x.Position = x.Position with { X = v }));
        _tweens.Add(Tween.Value(from.Z, to.Z, d, v => x.Position = x.Position with { Z = v }));
        _tweens.Add(Tween.Value(from.Y, top, d * upShare, v => x.Position = x.Position with { Y = v }).Ease(upShare > 0.5f ? SwivraType.easeOutQuad : SwivraType.easeInQuad));
        _tweens.Add(Tween.Value(top, to.Y, d * (1 - upShare), v => x.Position = x.Position with { Y = v }).Ease(upShare > 0.5f ? SwivraType.easeInQuad : SwivraType.easeOutQuad).Delay(d * upShare));
        _tweens.Add(Tween.Value(fromYaw, toYaw, d, v => x.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, v * MathF.PI / 180)).OnComplete(() =>
        {
            _tweens.Clear();
            SyncShapes();
            done();
        }));
    }

    private static float Positive(float degrees) => ((degrees % 360) + 360) % 360;

    public void PlayEmote(ItemType emote)
    {
        if (emote != ItemType.EMPTY) _look?.PlayEmote(emote);
    }

    protected override void Tick()
    {
        var dt = Clock.Delta;
        if (_path is { } path)
        {
            IsDone = false;
            var target = path[_pathIndex];
            var p = Xform.Position;
            var d = new Vector3(target.X - p.X, 0, target.Z - p.Z);
            var dist = d.Length();
            var dir = dist <= 1e-5f ? Vector3.Zero : d / dist;
            var r = dir == Vector3.Zero ? Quaternion.Identity : Rotations.LookRotation(dir, Vector3.UnitY);
            if (_pathTimeout > 0 && dist >= dt * _pathSpeed)
            {
                _pathTimeout -= dt;
                TurnToward(r, _pathSpeed * 90 * dt);
                var velocity = dir * _pathSpeed;
                if (Mover is { } mover) mover.SimpleMove(velocity);
                else Controller?.MoveFalling(velocity);
            }
            else
            {
                Place(target, r);
                if (Mover is null) Controller?.MoveFalling(Vector3.Zero);
                _pathIndex++;
                if (_pathIndex < path.Length) _pathTimeout = Vector3.Distance(Xform.Position, path[_pathIndex]) * 1.5f / _pathSpeed;
                else _path = null;
            }
        }
        else if (_lookTarget is { } look)
        {
            IsDone = false;
            var d = look - Xform.Position;
            d.Y = 0;
            var r = d.LengthSquared() <= 1e-10f ? Xform.Rotation : Rotations.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
            TurnToward(r, 360 * dt);
            if (AngleBetween(Xform.Rotation, r) < 1) _lookTarget = null;
        }
        else IsDone = true;
    }

    protected override void LateTick()
    {
        if (Attachment is { } a && a.Object.IsAlive())
        {
            Xform.Position = a.Position;
            Xform.Rotation = a.Rotation;
        }
    }

    private void TurnToward(Quaternion r, float maxDegrees)
    {
        var angle = AngleBetween(Xform.Rotation, r);
        if (angle <= 1e-3f) return;
        Xform.Rotation = Quaternion.Slerp(Xform.Rotation, r, MathF.Min(1, maxDegrees / angle));
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2 * MathF.Acos(dot) * 180 / MathF.PI;
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        if (Mover is { } mover) mover.Warp(position, rotation, true);
        else
        {
            Xform.Position = position;
            Xform.Rotation = rotation;
            SyncShapes();
        }
    }

    private void SyncShapes() => Object.Host.Physics.SyncShapes();

    private IResettableAnimator? Animator() => Object.GetAll<Component>().OfType<IResettableAnimator>().FirstOrDefault();

    // Seated, the animation driver rests and is off (the avatar keeps the seat's pose); otherwise it is on.
    private void RefreshAnimator()
    {
        if (Animator() is not { } animator) return;
        if (Attachment != null)
        {
            animator.ResetState();
            if (animator is Component c) c.IsEnabled = false;
        }
        else if (animator is Component c) c.IsEnabled = true;
    }

    /// <summary>Keeps a routine waiting while the behaviour lives and is not done.</summary>
    private sealed class DoneWait(ScriptedAvatarBehavior avatar) : IPending
    {
        public bool IsDone => !avatar.IsAlive() || avatar.IsDone;
    }
}
