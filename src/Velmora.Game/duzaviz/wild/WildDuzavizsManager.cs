using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;
using Qel.Velmora.Platform;

namespace Qel.Duzaviz;

/// <summary>
/// Places the scene's wild duzavizs: a moment after the player arrives, one (or a few) in the den
/// nearest the player that is out of view, then at long intervals one more by chance, up to a most
/// per visit. Other code finds it as the shared object "WildDuzavizsManager".
/// </summary>
public sealed class WildDuzavizsManager : Component
{
    public const string SharedName = "WildDuzavizsManager";

    /// <summary>Seconds between the player's arrival and the first placements.</summary>
    public const float StartDelay = 0.7f;

    private WildDuzavizSpawnPoint[] _spawnPoints = [];
    private int _spawnCount;
    private bool _isInitialized;
    private bool _initializationStarted;
    private float _remainingTimeForNextSpawnTry;
    private float _startIn = -1;
    private bool _areWildDuzavizsActive = true;

    public float SpawnInterval { get; set; } = 500f;
    public float SpawnProbability { get; set; } = 0.5f;
    public int InitialSpawnCount { get; set; } = 1;
    public int MaxSpawnCount { get; set; } = 3;
    public float LocalPlayerMinimumDistanceSqrToSpawn { get; set; } = 4f;

    public DuzavizWorld? World { get; set; }

    public int SpawnCount => _spawnCount;

    public bool IsInitialized => _isInitialized;

    public float RemainingTimeForNextSpawnTry => _remainingTimeForNextSpawnTry;

    public IReadOnlyList<WildDuzavizSpawnPoint> SpawnPoints => _spawnPoints;

    /// <summary>Switches every den (and the duzaviz standing in it) off or on together.</summary>
    public bool AreWildDuzavizsActive
    {
        get => _areWildDuzavizsActive;
        set
        {
            if (_areWildDuzavizsActive == value) return;
            _areWildDuzavizsActive = value;
            foreach (var point in _spawnPoints)
                if (point.IsAlive()) point.Object.SetActive(value);
        }
    }

    private readonly HashSet<string> _offTokens = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps the wild duzavizs off while any token holds them (a game played across the town); the
    /// last release switches them back on.
    /// </summary>
    public void HoldOff(bool off, string token)
    {
        var changed = off ? _offTokens.Add(token) : _offTokens.Remove(token);
        if (changed) AreWildDuzavizsActive = _offTokens.Count == 0;
    }

    /// <summary>Whether that token is holding the wild duzavizs off.</summary>
    public bool IsHeldOffBy(string token) => _offTokens.Contains(token);

    /// <summary>The town's manager in <paramref name="host"/>'s run, while there is one.</summary>
    public static WildDuzavizsManager? Of(GameHost host) =>
        SharedObjectManager.Find<WildDuzavizsManager>(host, SharedName) is { } m && m.IsAlive() ? m : null;

    private bool _tutorialDone;

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    // The run's academy tutorial, whose end starts the wild duzavizs (named at creation through the host).
    private Qel.App.AcademyTutorialState? _tutorial;

    protected override void Created()
    {
        _spawnPoints = Object.FindAllInChildren<WildDuzavizSpawnPoint>(includeInactive: true).Where(p => p.Object.IsActive).ToArray();
        (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(SharedName, this);
        _tutorial = Qel.App.AcademyTutorialState.Of(Object.Host);
        _tutorial.Completed += StartInitialization;
    }

    protected override void Started()
    {
        if (_tutorial?.IsRunning != true) StartInitialization();
    }

    protected override void Destroyed()
    {
        if (_tutorial is not null) _tutorial.Completed -= StartInitialization;
        _shared?.RemoveSharedObject(SharedName, this);
    }

    // A new player is not run at by wild duzavizs before the tutorial has given the first one and
    // shown the first battle; the dens fill once it completes.
    private void StartInitialization() => _tutorialDone = true;

    protected override void Tick()
    {
        if (!_initializationStarted)
        {
            if (!_tutorialDone) return;
            if (StartUpWorld.LocalPlayerOf(Object.Host) == null) return;
            _initializationStarted = true;
            _startIn = StartDelay;
            return;
        }
        if (!_isInitialized)
        {
            _startIn -= Clock.Delta;
            if (_startIn > 0) return;
            if (LocalPlayerPosition() is { } at)
                for (var i = 0; i < Math.Min(InitialSpawnCount, MaxSpawnCount); i++) SpawnClosestToLocalPlayer(at);
            _isInitialized = true;
            // The placements at start count as the first try: the next comes a whole interval later.
            _remainingTimeForNextSpawnTry = SpawnInterval;
            return;
        }
        _remainingTimeForNextSpawnTry -= Clock.Delta;
        if (_remainingTimeForNextSpawnTry < 0 && _spawnCount < MaxSpawnCount)
        {
            var draw = World?.Random.Value() ?? SharedRandom.Value;
            if (draw < SpawnProbability && LocalPlayerPosition() is { } at) SpawnClosestToLocalPlayer(at);
            _remainingTimeForNextSpawnTry = SpawnInterval;
        }
    }

    /// <summary>
    /// Readies one free den: the nearest one out of view; when every free den is in view, the farthest
    /// of those whose sphere the player is well outside. Nothing when no den qualifies.
    /// </summary>
    public void SpawnClosestToLocalPlayer(Vector3 player)
    {
        WildDuzavizSpawnPoint? chosen = null;
        var chosenDistance = float.MaxValue;
        WildDuzavizSpawnPoint? farthest = null;
        var farthestDistance = float.MinValue;
        foreach (var point in _spawnPoints)
        {
            if (!point.IsAlive() || point.SpawnInitialized) continue;
            var d = Vector3.DistanceSquared(player, point.Xform.Position);
            if (point.IsVisible)
            {
                var r = point.SpawnSphereRadius;
                if (d > r * r + LocalPlayerMinimumDistanceSqrToSpawn && d > farthestDistance)
                {
                    farthest = point;
                    farthestDistance = d;
                }
            }
            else if (d < chosenDistance)
            {
                chosen = point;
                chosenDistance = d;
            }
        }
        chosen ??= farthest;
        if (chosen == null) return;
        chosen.InitializeSpawn();
        _spawnCount++;
    }

    private static Vector3? LocalPlayerPosition() =>
        SharedObjectManager.GetSharedObject<SceneObject>(CullingGroupSpawnPoint<object>.LocalPlayerName)?.Xform.Position;
}
