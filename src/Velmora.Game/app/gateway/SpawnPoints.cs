using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// A named arrival point of a scene: the player arrives at its position, facing its forward
/// direction. A scene change that names a key (a door, the map's fast travel) leaves it in
/// <see cref="SpawnPoints.SpawnToKey"/>; whoever places the local player in the next scene takes it
/// from there and stands the player on the point with that key. Keys are compared without regard to
/// letter case. A point is live while it is enabled.
/// </summary>
public sealed class SpawnPoint : Component
{
    /// <summary>The key doors and the map name; unique within its scene.</summary>
    public string Key { get; set; } = "";

    /// <summary>A candidate for the scene's default point, besides the point keyed "Default".</summary>
    public bool IsDefault { get; set; }

    /// <summary>Facing the point's forward direction, upright.</summary>
    public Quaternion ArrivalRotation
    {
        get
        {
            var f = Xform.Forward;
            f.Y = 0;
            return f.LengthSquared() < 1e-8f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
        }
    }

    protected override void Enabled() => SpawnPoints.Live.Add(this);

    protected override void Disabled() => SpawnPoints.Live.Remove(this);

    /// <summary>The live point with <paramref name="key"/>; an empty or unknown key gives the default point.</summary>
    public static SpawnPoint? Get(string? key) => SpawnPoints.Find(key) ?? GetDefault();

    /// <summary>The first live point marked default, else the one keyed "Default", else none.</summary>
    public static SpawnPoint? GetDefault() => SpawnPoints.Live.Find(p => p.IsDefault && p.Object.IsAlive()) ?? SpawnPoints.Find(SpawnPoints.DefaultKey);

    /// <summary>Whether any live point lies inside the box.</summary>
    public static bool VisibleWithinBounds(Bounds bounds) => SpawnPoints.Live.Exists(p => bounds.Contains(p.Xform.Position));
}

/// <summary>The arrival key of the scene change under way, and the live spawn points to match it against.</summary>
public static class SpawnPoints
{
    /// <summary>The key every scene offers: where a player arrives when no key (or an unknown one) was named.</summary>
    public const string DefaultKey = "Default";

    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public string? SpawnToKey;
        public readonly List<SpawnPoint> Live = [];
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    internal static List<SpawnPoint> Live => ThisRun.Live;

    /// <summary>The key named by the last scene change, until the next scene's placement takes it.</summary>
    public static string? SpawnToKey
    {
        get => ThisRun.SpawnToKey;
        set => ThisRun.SpawnToKey = value;
    }

    /// <summary>The live point with <paramref name="key"/> (any letter case), or none; the first registered wins a shared key.</summary>
    public static SpawnPoint? Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        foreach (var p in ThisRun.Live)
            if (string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase) && p.Object.IsAlive()) return p;
        return null;
    }

    /// <summary>
    /// Takes the pending key and answers where to stand: the point with that key, else the scene's
    /// default point (an unknown key is logged), else none.
    /// </summary>
    public static SpawnPoint? TakeArrivalPoint()
    {
        var key = ThisRun.SpawnToKey;
        ThisRun.SpawnToKey = null;
        var point = Find(key);
        if (point is null && !string.IsNullOrEmpty(key) && !string.Equals(key, DefaultKey, StringComparison.OrdinalIgnoreCase))
            Qel.Core.Log.Warning("[Spawn] No spawn point \"" + key + "\" in this scene; the player arrives at the default point");
        return point ?? SpawnPoint.GetDefault();
    }

    /// <summary>As <see cref="TakeArrivalPoint"/>, as a pose.</summary>
    public static (Vector3 Position, Quaternion Rotation)? TakeArrival() =>
        TakeArrivalPoint() is { } point ? (point.Xform.Position, point.ArrivalRotation) : null;
}
