using System.Numerics;
using Qel.Core;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Another player seen in the town: dressed from the inventory the town game sends, and moved from
/// its sparse reports to smooth motion. For a while after each report the path is predicted along
/// the reported direction; after that the character eases to the reported place, faster the further
/// off it is, and turns smoothly. A character that drops or climbs more than a step, or is far off
/// while nobody sees it, jumps to its place. Who the player is and whether the others are drawn
/// are declared with the avatar, where the profiles and the tutorial read them.
/// </summary>
public sealed partial class RemotePlayer : Component
{
    /// <summary>A reported position farther than this is jumped to even in view: sliding across the town through walls looks broken.</summary>
    public const float WarpDistance = 12f;

    /// <summary>A player out of the camera's view farther than this from its reported place jumps there (nobody sees the jump).</summary>
    public const float UnseenWarpDistance = 3f;

    /// <summary>A height difference above this makes any player jump: a fall or a climb eased through the ground looks wrong.</summary>
    public const float HeightWarpDistance = 0.5f;

    /// <summary>
    /// The share of the reported speed the path is predicted with after a message, the same share the
    /// sender's own check uses, so what it tolerates is what the others show.
    /// </summary>
    public const float PredictionWeight = 1f;

    /// <summary>How long after a message the path is predicted.</summary>
    public const float PredictionSeconds = 2f;

    /// <summary>Closer than this to its aim the character stands on it.</summary>
    public const float SnapThreshold = 0.01f;

    /// <summary>Scale of the easing step.</summary>
    public const float SpeedMultiplier = 0.7f;

    /// <summary>The lowest speed the character eases with.</summary>
    public const float SpeedFloor = 1f;

    /// <summary>The speed the character eases to its reported place with once the prediction is over.</summary>
    public const float CorrectionSpeed = 6f;

    /// <summary>After this long without an active report the player counts as inactive (a standing child's keep-alives are not active).</summary>
    public const float InactiveAfter = 10f;

    private Vector3? _target;
    private Vector3 _direction;
    private Vector3 _facing = Vector3.UnitZ;
    private float _elapsed;
    private float _reportedSpeed;
    private bool _predicting;
    private float _sinceActive;
    private bool _toldInactive;

    /// <summary>While set, a game stages the character (see <see cref="RemotePlayers.TakeOver"/>): it neither eases to reports nor goes inactive.</summary>
    public bool HeldByScript { get; set; }

    /// <summary>How many reported moves this player has made, for the town's status.</summary>
    public int MovesReceived { get; private set; }

    public Vector3? Target => _target;

    /// <summary>Raised with the user id once the player has sent nothing active for <see cref="InactiveAfter"/> seconds; once per silence.</summary>
    public event Action<long>? OnInactive;

    /// <summary>Whether the player has been silent long enough to count as inactive.</summary>
    public bool IsInactive => _toldInactive;

    /// <summary>Takes a report of the player's movement; <paramref name="isVisible"/> says whether the camera sees the character now.</summary>
    public void MoveTo(PlayerMovement movement, bool isActive = true, bool isVisible = true, bool disableHeightWarp = false)
    {
        ArgumentNullException.ThrowIfNull(movement);
        if (movement.Pos is not { } pos || !Finite(pos)) return;
        var to = new Vector3(pos.x, pos.y, pos.z);
        MovesReceived++;
        if (isActive) ResetActiveTimer();
        _target = to;
        _elapsed = 0;
        _reportedSpeed = float.IsFinite(movement.Speed) ? Math.Clamp(movement.Speed, 0, 50) : 0;
        _predicting = true;
        if (_reportedSpeed > 0) _emoting = false;
        var reported = movement.Dir is { } d && Finite(d) && new Vector3(d.x, 0, d.z) is var flat && flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        _direction = reported;
        // The character faces where it heads; once it is essentially there, the way the player faces.
        var toward = new Vector3(to.X - Xform.Position.X, 0, to.Z - Xform.Position.Z);
        var heading = toward.Length() < SnapThreshold ? reported : Vector3.Normalize(toward);
        if (heading.LengthSquared() > 1e-6f) _facing = heading;
        var at = Xform.Position;
        if ((!disableHeightWarp && MathF.Abs(at.Y - to.Y) > HeightWarpDistance)
            || (!isVisible && Vector3.Distance(at, to) > UnseenWarpDistance)
            || Vector3.Distance(at, to) > WarpDistance)
        {
            Xform.Position = to;
            Xform.Rotation = Rotations.LookRotation(_facing, Vector3.UnitY);
        }
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>
    /// Plays another child's emote on their avatar; the character stands still for it until a report
    /// of them moving comes. An emote this game does not know plays nothing.
    /// </summary>
    public bool PlayEmote(ItemType emote)
    {
        if (AvatarDisplay is not { } display || !display.PlayEmote(emote)) return false;
        ResetActiveTimer();
        _emoting = true;
        return true;
    }

    private bool _emoting;

    /// <summary>Whether an emote holds the character where it stands.</summary>
    public bool IsEmoting => _emoting;

    /// <summary>The player is heard from again without moving (an emote, their profile closed): not inactive for now.</summary>
    public void ResetActiveTimer()
    {
        _sinceActive = 0;
        _toldInactive = false;
    }

    /// <summary>Where the character heads now: ahead along the reported direction while predicting, else the reported place.</summary>
    public Vector3? Aim => _target is { } target
        ? _predicting && _elapsed < PredictionSeconds ? target + _direction * (_reportedSpeed * PredictionWeight * _elapsed) : target
        : null;

    /// <summary>
    /// <paramref name="current"/> turned toward looking along <paramref name="forward"/> (flattened)
    /// by the fraction <paramref name="step"/> of the angle between them (all of it from 1 up).
    /// </summary>
    public static Quaternion SmoothRotation(Quaternion current, Vector3 forward, float step)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-12f) return current;
        var goal = Rotations.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        if (MathF.Min(MathF.Abs(Quaternion.Dot(current, goal)), 1f) > 0.999999f) return goal;
        return Quaternion.Normalize(Quaternion.Slerp(current, goal, Math.Clamp(step, 0f, 1f)));
    }

    /// <summary>
    /// One easing step from <paramref name="at"/> toward <paramref name="aim"/> at <paramref name="speed"/>
    /// (never below <see cref="SpeedFloor"/>): the farther off, the longer the step, by the square root
    /// of the distance, so a character far behind catches up; never past the aim.
    /// </summary>
    public static (Vector3 At, float Step, bool Reached) EaseToward(Vector3 at, Vector3 aim, float speed, float dt)
    {
        var distance = Vector3.Distance(at, aim);
        if (distance < SnapThreshold) return (aim, 0, true);
        var step = dt * (SpeedMultiplier * MathF.Sqrt(distance) + MathF.Max(speed, SpeedFloor));
        return (at + (aim - at) / distance * MathF.Min(step, distance), step, false);
    }

    /// <summary>How much faster than the reported speed the character eases, so it keeps up with the prediction.</summary>
    public const float KeepUp = 1.15f;

    public void Dress(InventoryModel? model)
    {
        if (Inventory is not { } inventory || model?.Encoded is not { Length: > 0 } encoded || encoded == inventory.Encode()) return;
        try
        {
            inventory.SetInventory(encoded, model.Version);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or EndOfStreamException)
        {
            // A peer's look that cannot be read leaves the avatar as it was.
            Log.Warning("[Town] Another player's look could not be read: " + e.Message);
        }
    }

    protected override void Tick()
    {
        if (HeldByScript) return;
        var dt = Clock.Delta;
        _elapsed += dt;
        _sinceActive += Clock.RealDelta;
        if (_sinceActive > InactiveAfter)
        {
            // Gone quiet: reported once, and the character stands where it was last seen.
            if (_toldInactive) return;
            _toldInactive = true;
            OnInactive?.Invoke(UserId);
            return;
        }

        if (_emoting || Aim is not { } aim) return;
        var predicting = _predicting && _elapsed < PredictionSeconds;
        var at = Xform.Position;
        var speed = predicting ? _reportedSpeed * KeepUp : CorrectionSpeed;
        var (next, step, reached) = EaseToward(at, aim, speed, dt);
        Xform.Position = next;
        if (!reached)
        {
            // Walking: the body turns toward the way it goes, a little each frame.
            var travel = new Vector3(aim.X - at.X, 0, aim.Z - at.Z);
            if (travel.LengthSquared() > 1e-8f) Xform.Rotation = SmoothRotation(Xform.Rotation, travel, step);
            return;
        }

        if (predicting) _predicting = _reportedSpeed > 0;
        else if (_reportedSpeed == 0 || _elapsed >= PredictionSeconds) _predicting = false;
        // Standing on its place: it turns to face the way the player faces.
        Xform.Rotation = SmoothRotation(Xform.Rotation, _facing, dt);
    }
}

