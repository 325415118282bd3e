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

    protected override void Enabled() => SpawnPointSet.Of(Object.Host).Add(this);

    protected override void Disabled() => SpawnPointSet.Of(Object.Host).Remove(this);

    /// <summary>The live point with <paramref name="key"/>; an empty or unknown key gives the default point.</summary>
    public static SpawnPoint? Get(string? key) => ThisRun.Find(key) ?? ThisRun.Default();

    /// <summary>The first live point marked default, else the one keyed "Default", else none.</summary>
    public static SpawnPoint? GetDefault() => ThisRun.Default();

    /// <summary>Whether any live point lies inside the box.</summary>
    public static bool VisibleWithinBounds(Bounds bounds) => ThisRun.AnyWithin(bounds);

    private static SpawnPointSet ThisRun => GameContext.Current.Get<SpawnPointSet>();
}

/// <summary>
/// The live spawn points of one run and the arrival key its next scene change left: the run's
/// <see cref="GameContext"/> owns it, and whoever has the host names it (<see cref="Of"/>).
/// </summary>
public sealed class SpawnPointSet
{
    private readonly List<SpawnPoint> _live = [];

    /// <summary>The spawn points of the run on <paramref name="host"/>.</summary>
    public static SpawnPointSet Of(GameHost host) => GameContext.For(host).Get<SpawnPointSet>();

    /// <summary>The key named by the last scene change, until the next scene's placement takes it.</summary>
    public string? PendingKey { get; set; }

    internal void Add(SpawnPoint point) => _live.Add(point);

    internal void Remove(SpawnPoint point) => _live.Remove(point);

    /// <summary>The live point with <paramref name="key"/> (any letter case), or none; the first registered wins a shared key.</summary>
    public SpawnPoint? Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        foreach (var p in _live)
            if (string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase) && p.Object.IsAlive()) return p;
        return null;
    }

    /// <summary>The first live point marked default, else the one keyed "Default", else none.</summary>
    public SpawnPoint? Default() => _live.Find(p => p.IsDefault && p.Object.IsAlive()) ?? Find(SpawnPoints.DefaultKey);

    /// <summary>Whether any live point lies inside the box.</summary>
    public bool AnyWithin(Bounds bounds) => _live.Exists(p => bounds.Contains(p.Xform.Position));

    /// <summary>
    /// Takes the pending key and answers where to stand: the point with that key, else the scene's
    /// default point (an unknown key is logged), else none.
    /// </summary>
    public SpawnPoint? TakeArrivalPoint()
    {
        var key = PendingKey;
        PendingKey = null;
        var point = Find(key);
        if (point is null && !string.IsNullOrEmpty(key) && !string.Equals(key, SpawnPoints.DefaultKey, StringComparison.OrdinalIgnoreCase))
            Qel.Core.Log.Warning("[Spawn] No spawn point \"" + key + "\" in this scene; the player arrives at the default point");
        return point ?? Default();
    }
}

/// <summary>The arrival key of the scene change under way (the local player spawner's key, kept here so the shell and the doors below the avatar can set it).</summary>
public static class SpawnPoints
{
    /// <summary>The key every scene offers: where a player arrives when no key (or an unknown one) was named.</summary>
    public const string DefaultKey = "Default";

    /// <summary>The key named by the last scene change, until the next scene's placement takes it.</summary>
    public static string? SpawnToKey
    {
        get => GameContext.Current.Get<SpawnPointSet>().PendingKey;
        set => GameContext.Current.Get<SpawnPointSet>().PendingKey = value;
    }
}
