using System.Numerics;
using Qel.Avatar;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.TownGameBridge;

/// <summary>
/// Where a child arriving at a spawn point of a shared scene stands when another child already
/// stands there: in one of the places around the point, chosen by the child's id, so two children
/// who arrive at the same point stand side by side instead of inside one another. The way to the
/// place is checked, so a wall or a fence next to the point keeps the child on its near side.
/// </summary>
public static class SpawnSpread
{
    /// <summary>The places around the point; with the point itself, this many children in a row stand apart.</summary>
    public const int Places = 8;

    /// <summary>How far from the point the places lie, in metres: neighbouring places are a good step apart.</summary>
    public const float Radius = 2f;

    /// <summary>How far short of something in the way the child stops.</summary>
    public const float Margin = 0.3f;

    /// <summary>The offset from the point for <paramref name="userId"/>: none for every ninth child, else one of the places around it.</summary>
    public static Vector3 Offset(long userId)
    {
        var slot = (int)((ulong)userId % (Places + 1));
        if (slot == 0) return Vector3.Zero;
        var angle = (slot - 1) * MathF.Tau / Places;
        return new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Radius;
    }

    /// <summary>
    /// The child's place near <paramref name="at"/>; <paramref name="freeDistance"/> says how far the
    /// way from a point in a direction is clear (up to the distance asked).
    /// </summary>
    public static Vector3 Spot(Vector3 at, long userId, Func<Vector3, Vector3, float, float> freeDistance)
    {
        ArgumentNullException.ThrowIfNull(freeDistance);
        var offset = Offset(userId);
        if (offset == Vector3.Zero) return at;
        var direction = Vector3.Normalize(offset);
        var free = freeDistance(at, direction, Radius + Margin);
        return at + direction * Math.Clamp(free - Margin, 0, Radius);
    }

    /// <summary>
    /// Moves the local player standing at the scene's default point (as a child entering the town
    /// does) to its own place beside it. An arrival through a door or back to a marked spot keeps
    /// its place, and so does a player nobody else can see (not signed in).
    /// </summary>
    public static void Apply(LocalPlayer player, long userId)
    {
        ArgumentNullException.ThrowIfNull(player);
        var at = player.Xform.Position;
        if (userId <= 0 || (SpawnPoint.GetDefault() is { } point && Vector3.Distance(point.Xform.Position, at) > 0.05f)) return;
        var spot = Spot(at, userId, (from, direction, distance) =>
            Physics.SweepCapsule(from + new Vector3(0, 0.5f, 0), from + new Vector3(0, 1.3f, 0), 0.3f, direction, distance, out var hit, CharacterMovement.SceneryMask)
                ? hit.Distance
                : distance);
        if (spot != at) player.Warp(spot, player.Xform.Rotation);
    }
}

/// <summary>
/// Watches a child just arrived at a shared place for a few seconds: when another child turns out to
/// stand on the very spot (the others are heard a moment after the arrival), the arriving child,
/// still where it arrived, steps to its own place beside it. A child alone keeps the spot.
/// </summary>
public sealed class ArrivalSpread : Component
{
    /// <summary>How long after the arrival a child on the same spot is looked for.</summary>
    public const float WatchSeconds = 10f;

    /// <summary>How near another child must stand to count as on the same spot, in metres.</summary>
    public const float SameSpot = 0.6f;

    public long UserId { get; set; }

    private Vector3 _arrivedAt;
    private float _watched;

    protected override void Started() => _arrivedAt = Xform.Position;

    protected override void LateTick()
    {
        _watched += Clock.Delta;
        var player = Object.Get<LocalPlayer>();
        // Moved on (walked, warped) or watched long enough: the arrival is over.
        if (player is null || _watched > WatchSeconds || Vector3.Distance(Xform.Position, _arrivedAt) > 0.05f)
        {
            Destroy();
            return;
        }
        if (_watched < 0.25f) return;
        foreach (var other in Scenes.FindAll<Qel.Adventure.RemotePlayer>())
        {
            var d = other.Xform.Position - _arrivedAt;
            if (new Vector2(d.X, d.Z).Length() > SameSpot) continue;
            SpawnSpread.Apply(player, UserId);
            Destroy();
            return;
        }
    }
}
