using System.Numerics;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// A place in a scene where the local player arrives, facing the point's forward direction. Points
/// are found by key, without regard to letter case; "spawner" is the usual key of a scene's default
/// point. A point is registered while it is enabled.
/// </summary>
public sealed class SpawnPoint : Component
{
    public const string DefaultKey = "spawner";

    private sealed class RunState
    {
        public readonly Dictionary<string, SpawnPoint> ByKey = new(StringComparer.Ordinal);
        public readonly List<SpawnPoint> Order = new();
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private bool _registered;

    /// <summary>A candidate for the scene's default point.</summary>
    public bool IsDefault { get; set; }

    /// <summary>The lookup key; changing it on an enabled point registers it under the new key.</summary>
    public string Key
    {
        get => _key;
        set
        {
            var enabled = ThisRun.Order.Contains(this);
            if (enabled) RemoveSpawnPoint(this);
            _key = value ?? "";
            if (enabled) AddSpawnPoint(this);
        }
    }

    private string _key = DefaultKey;

    protected override void Enabled() => AddSpawnPoint(this);

    protected override void Disabled() => RemoveSpawnPoint(this);

    /// <summary>The arrival pose: the point's position, looking along its forward direction with world up.</summary>
    public Quaternion ArrivalRotation
    {
        get
        {
            var f = Xform.Forward;
            f.Y = 0;
            return f.LengthSquared() < 1e-8f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
        }
    }

    /// <summary>The point under <paramref name="key"/>; an empty key, or one no point has, gives the default point.</summary>
    public static SpawnPoint? Get(string? key)
    {
        if (string.IsNullOrEmpty(key)) return GetDefault();
        return ThisRun.ByKey.TryGetValue(key.ToLowerInvariant(), out var point) ? point : GetDefault();
    }

    /// <summary>The first registered point marked default, or none.</summary>
    public static SpawnPoint? GetDefault() => ThisRun.Order.Find(p => p.IsDefault);

    /// <summary>Whether any registered point lies inside the box.</summary>
    public static bool VisibleWithinBounds(Bounds bounds) => ThisRun.Order.Exists(p => bounds.Contains(p.Xform.Position));

    /// <summary>Registers a point under its key; a key already in use is refused for the later point.</summary>
    public static void AddSpawnPoint(SpawnPoint spawnPoint)
    {
        ArgumentNullException.ThrowIfNull(spawnPoint);
        var run = ThisRun;
        var key = (spawnPoint.Key ?? "").ToLowerInvariant();
        if (run.ByKey.TryGetValue(key, out var other) && other != spawnPoint)
        {
            Log.Warning($"[SpawnPoint] Two spawn points use the key \"{spawnPoint.Key}\"; \"{spawnPoint.Object.Name}\" cannot be found by it.");
        }
        else
        {
            run.ByKey[key] = spawnPoint;
            spawnPoint._registered = true;
        }

        if (!run.Order.Contains(spawnPoint)) run.Order.Add(spawnPoint);
    }

    public static void RemoveSpawnPoint(SpawnPoint spawnPoint)
    {
        ArgumentNullException.ThrowIfNull(spawnPoint);
        var run = ThisRun;
        run.Order.Remove(spawnPoint);
        // A point that lost its key to another keeps none; the other keeps its own.
        if (!spawnPoint._registered) return;
        spawnPoint._registered = false;
        run.ByKey.Remove((spawnPoint.Key ?? "").ToLowerInvariant());
    }
}
