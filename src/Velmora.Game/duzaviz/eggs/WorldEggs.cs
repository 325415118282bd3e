using System.Numerics;
using Qel.Adventure;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Qel.Velmora.Platform;

namespace Qel.Duzaviz;

/// <summary>
/// Places the scene's world eggs once the player has had a first egg: each day a few of its places
/// are drawn by a generator seeded from the day and this manager's name, so every device shows the
/// same eggs on the same day; eggs taken that day stay gone after a restart. A new set comes at the
/// next day's refresh hour (UTC).
/// </summary>
public sealed class DuzavizEggsManager : Component
{
    public const long TicksPerDay = 864_000_000_000, TicksPerHour = 36_000_000_000;
    public const string NoRefreshWarning = "[DuzavizEggsManager] Could not get a valid duzaviz refresh time.";

    private DuzavizEggSpawnPoint[] _spawnPoints = [];
    private DuzavizEggCollection? _collection;
    private bool _started;
    private float _refreshIn = -1;
    private long _nextDate;

    public DuzavizWorld? World { get; set; }

    /// <summary>The scene's number in the scene list: world egg ids are it × 10000 + the egg's place in the set.</summary>
    public int SceneNumber { get; set; }

    public IReadOnlyList<DuzavizEggSpawnPoint> SpawnPoints => _spawnPoints;

    /// <summary>Seconds until the next set, or below 0 when none is scheduled.</summary>
    public float RefreshIn => _refreshIn;

    public void ForEach(Action<DuzavizEggSpawnPoint> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var p in _spawnPoints) action(p);
    }

    protected override void Created() => _spawnPoints = Object.FindAllInChildren<DuzavizEggSpawnPoint>(includeInactive: true).ToArray();

    protected override void Destroyed()
    {
        if (_collection.IsAlive()) _collection!.OnCollectionChanged -= OnCollectionChanged;
    }

    protected override void Tick()
    {
        if (_collection == null && _spawnPoints.Length > 0 && StartUpWorld.LocalPlayerOf(Object.Host) != null
            && DuzavizEggNest.LocalEggs() is { } eggs)
        {
            _collection = eggs;
            if (eggs.FTUEState != DuzavizEggsFTUEState.Initial) StartSpawningProcess();
            else eggs.OnCollectionChanged += OnCollectionChanged;
        }
        if (_refreshIn >= 0)
        {
            _refreshIn -= Clock.Delta;
            if (_refreshIn < 0) Spawn(_nextDate, null);
        }
    }

    private void OnCollectionChanged(DuzavizEggCollection eggs)
    {
        if (eggs.FTUEState == DuzavizEggsFTUEState.Initial) return;
        eggs.OnCollectionChanged -= OnCollectionChanged;
        StartSpawningProcess();
    }

    /// <summary>Today's UTC date at the refresh hour (even while that hour is still ahead): the same set as stored, a new one, or none when the stored date lies ahead.</summary>
    public void StartSpawningProcess()
    {
        if (_started || World == null || _collection == null) return;
        _started = true;
        var date = DateOf(World.UtcNowTicks, World.Content.EggsSettings.HourOfDayUTCToRefreshEggLocations);
        var last = _collection.LastDateEggsWhereCollected;
        if (last == date) Spawn(date, _collection.EggsIDsCollectedLastTime);
        else if (last < date) Spawn(date, null);
    }

    public static long DateOf(long utcNowTicks, int refreshHour) => utcNowTicks - utcNowTicks % TicksPerDay + refreshHour * TicksPerHour;

    /// <summary>The day's seed: the stable hash of the manager's name times the whole days of the date, in 32 bits.</summary>
    public static int Seed(string managerName, long date) => unchecked((int)(StableHash.Fnv1a32(managerName) * (uint)(date / TicksPerDay)));

    /// <summary>The places of one day's set, in order, drawn from all places; the first ids run from scene × 10000.</summary>
    public static List<int> DrawPlaces(string managerName, long date, int placeCount, int eggCount)
    {
        var random = new SeededRandomSource(Seed(managerName, date));
        var remaining = Enumerable.Range(0, placeCount).ToList();
        var drawn = new List<int>();
        for (var k = 0; k < eggCount && remaining.Count > 0; k++)
        {
            var i = random.Range(0, remaining.Count);
            drawn.Add(remaining[i]);
            remaining.RemoveAt(i);
        }
        return drawn;
    }

    public void Spawn(long date, List<int>? alreadyCollectedIDs)
    {
        if (World == null) return;
        var settings = World.Content.EggsSettings;
        var places = DrawPlaces(Object.Name, date, _spawnPoints.Length, settings.EggsInTheWorld + settings.ExtraEggsInTheWorld);
        for (var k = 0; k < places.Count; k++)
        {
            var id = SceneNumber * 10000 + k;
            var point = _spawnPoints[places[k]];
            if (alreadyCollectedIDs != null && alreadyCollectedIDs.Contains(id)) point.IsCollected = true;
            else point.InitializeSpawn(id, date);
        }
        ScheduleNextRefresh(date);
    }

    public void ScheduleNextRefresh(long date)
    {
        if (World == null) return;
        var next = date + TicksPerDay;
        var delay = (next - World.UtcNowTicks) / (double)Incubation.TicksPerSecond;
        if (delay > 0)
        {
            _nextDate = next;
            _refreshIn = (float)delay;
        }
        else
        {
            Log.Warning(NoRefreshWarning);
            _refreshIn = -1;
        }
    }
}

/// <summary>A place a world egg may lie; it holds one while its set says so and builds it while in view.</summary>
public sealed class DuzavizEggSpawnPoint : CullingGroupSpawnPoint<CollectableDuzavizEgg>
{
    private bool _spawnInitialized;

    public byte EggType { get; set; } = 1;
    public int ID { get; private set; } = -1;
    public long CreationDate { get; private set; }
    public bool IsCollected { get; set; }
    public DuzavizWorld? World { get; set; }
    public IWildEncounterHost? Host { get; set; }

    public override float SpawnSphereRadius => 4f;

    public override bool SpawnInitialized => _spawnInitialized;

    public void InitializeSpawn(int id, long creationDate)
    {
        ID = id;
        CreationDate = creationDate;
        InitializeSpawn();
    }

    public void OnEggCollected()
    {
        IsCollected = true;
        DestroySpawnedObject();
        _spawnInitialized = false;
    }

    protected override void OnSpawnInitialized() => _spawnInitialized = true;

    protected override void Instantiate(SceneObject parent, Action<CollectableDuzavizEgg> onInstantiated)
    {
        var o = new SceneObject("World egg", parent);
        var egg = o.Add<CollectableDuzavizEgg>();
        egg.Initialize(this);
        onInstantiated(egg);
    }
}

/// <summary>
/// An egg lying in the world: walking into it asks a maths question (the player held still
/// meanwhile); a right answer adds the egg to the collection and shows it as a reward, after which it
/// disappears. A full collection keeps it here for a later visit.
/// </summary>
public sealed class CollectableDuzavizEgg : Component, ITriggerListener
{
    public const string InputToken = "CollectableDuzavizEgg";
    public const string NoRoomTitle = "Egg Collection Full";
    public const string NoRoomBody = "Sorry, it seems you don't have enough space for this egg in your collection";

    private bool _triggerEnter;
    private bool _holding;

    public DuzavizEggSpawnPoint? Owner { get; private set; }

    public void Initialize(DuzavizEggSpawnPoint owner)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        DuzavizEggArt.Build(Object, owner.World?.Content.GetEggType(owner.EggType), new Vector3(0, 0.4f, 0), new Vector3(0.55f, 0.75f, 0.55f));
        DuzavizPlatformDisplay.Shape(Object, "Glow", Primitives.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(1.3f, 0.03f, 1.3f), Color.FromHex("#FFF1A8"));
        var trigger = Object.Add<SphereShape>();
        trigger.TriggerOnly = true;
        trigger.Radius = 1.1f;
        trigger.Center = new Vector3(0, 0.5f, 0);
    }

    protected override void Tick() => Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Clock.SceneTime * 1.5f);

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != "Player" || _triggerEnter) return;
        if (QuestionAsking.AskerOf(Object.Host) is not { } asker) return;
        _triggerEnter = true;
        Hold(true);
        asker.AskAndWait(outcome => OnQuestionAnswered(outcome.Correct), 3f);
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == "Player") _triggerEnter = false;
    }

    public void OnQuestionAnswered(bool correct)
    {
        Hold(false);
        if (!correct || Owner is not { } owner || DuzavizEggNest.LocalEggs() is not { } eggs) return;
        var egg = new DuzavizEggData(owner.EggType);
        if (eggs.AddFromWorld(owner.ID, egg, owner.CreationDate))
            PopupManager.Of(Object.Host)?.ShowDuzavizEggReward(egg, () =>
            {
                if (owner.IsAlive()) owner.OnEggCollected();
            }, launchFromMouse: false);
        else PopupManager.Of(Object.Host)?.ShowMessage(NoRoomTitle, NoRoomBody, null, launchFromMouse: false);
    }

    private void Hold(bool hold)
    {
        if (_holding == hold) return;
        _holding = hold;
        Owner?.Host?.HoldPlayer(hold, InputToken);
    }

    protected override void Destroyed() => Hold(false);
}
