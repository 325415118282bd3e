using System.Numerics;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// A nest in the world. It holds the player's egg whose nest id is its own: the egg's model sits in
/// it while the nest is in view, its countdown is always worked out from the stored egg and the clock,
/// and once it is ready the egg wiggles. Its window places eggs, speeds them up with questions and hatches them.
/// </summary>
public sealed class DuzavizEggNest : CullingGroupSpawnPoint<SceneObject>
{
    private DuzavizEggData? _egg;
    private DuzavizEggCollection? _collection;

    public byte ID { get; set; } = 1;
    public string NestName { get; set; } = "Nest";
    public string TypeName { get; set; } = "Cosy Nest";
    public float SpeedMultiplier { get; set; } = 1;
    public DuzavizWorld? World { get; set; }

    public DuzavizEggData? Egg => _egg;
    public bool IsEmpty => _egg == null;

    /// <summary>The egg here came, went or changed (its countdowns work themselves out again).</summary>
    public event Action? OnEggStateChanged;

    public override float SpawnSphereRadius => 2f;

    public override bool SpawnInitialized => _egg != null;

    public DuzavizEggCollection? Collection => _collection;

    /// <summary>Seconds until the egg here is ready (none without an egg).</summary>
    public float? RemainingSeconds => _egg is { } egg && World is { } world
        ? Incubation.RemainingSeconds(egg, world.Content.EggsSettings, SpeedMultiplier, world.UtcNowTicks)
        : null;

    public bool IsReadyToHatch => RemainingSeconds is <= 0;

    /// <summary>The player's egg collection, on the local player's duzavizs object.</summary>
    public static DuzavizEggCollection? LocalEggs() =>
        SharedObjectManager.GetSharedObject<SceneObject>(DuzavizSetup.LocalPlayerDuzavizsName)?.Get<DuzavizEggCollection>();

    /// <summary>The nest of that id in the scenes now, or none.</summary>
    public static DuzavizEggNest? Find(byte id) => Scenes.FindAll<DuzavizEggNest>().FirstOrDefault(n => n.ID == id && n.IsAlive());

    protected override void OnLocalPlayerSpawned(SceneObject localPlayer)
    {
        base.OnLocalPlayerSpawned(localPlayer);
        _collection = LocalEggs();
        if (_collection == null) return;
        _collection.OnCollectionChanged += OnEggCollectionChanged;
        OnEggCollectionChanged(_collection);
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        if (_collection.IsAlive()) _collection!.OnCollectionChanged -= OnEggCollectionChanged;
    }

    public void OnEggCollectionChanged(DuzavizEggCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var egg = collection.GetEggInNest(ID);
        if (!ReferenceEquals(egg, _egg))
        {
            _egg = egg;
            DestroySpawnedObject();
            CheckIfSpawnIsNeeded();
        }
        OnEggStateChanged?.Invoke();
    }

    /// <summary>Puts the chosen egg in this nest, stamped now; nothing when the nest is taken.</summary>
    public void PlaceEgg(DuzavizEggData egg)
    {
        if (_collection == null || !IsEmpty || World == null) return;
        _collection.PlaceInNest(egg, ID, TypeName, World.UtcNowTicks);
    }

    /// <summary>One speed-up of the egg here (at most the settings' number per egg).</summary>
    public void SpeedUpIncubation()
    {
        if (_egg != null) _collection?.SpeedUpIncubation(_egg);
    }

    /// <summary>
    /// Hatches the ready egg: a stage-0 duzaviz of the egg type's rarity at twice the player's level
    /// (within 1 to 100), its level cap from that level; the egg leaves the collection and the duzaviz
    /// joins the player's. None when nothing could hatch.
    /// </summary>
    public Simulation.Duzaviz? Hatch(DuzavizCollection duzavizs, int playerLevel)
    {
        ArgumentNullException.ThrowIfNull(duzavizs);
        if (_egg is not { } egg || World is not { } world || _collection == null || !IsReadyToHatch) return null;
        var level = Incubation.HatchLevel(playerLevel);
        var hatched = world.Content.CreateRandomDuzavizFromEgg(egg, level, world.BattleUtil, world.Random);
        if (hatched == null)
        {
            Log.Error("[DuzavizEggNest] No species hatches from egg type " + egg.TypeID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        hatched.MaxLevel = world.Content.GetMaxLevelFromInitialLevel(level);
        var typeName = world.Content.GetEggType(egg.TypeID)?.Name ?? "";
        _collection.Remove(egg);
        var id = duzavizs.AddDuzavizToCollection(hatched);
        VidiruzOradorova.Of(Object.Host).DuzavizEggHatched(typeName, TypeName, hatched.DuzavizID);
        return duzavizs.FindDuzaviz(hatched.DuzavizID, id) ?? hatched;
    }

    protected override void Instantiate(SceneObject parent, Action<SceneObject> onInstantiated)
    {
        var model = new SceneObject("Egg", parent);
        DuzavizEggArt.Build(model, World?.Content.GetEggType(_egg?.TypeID ?? 0), new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.8f, 0.6f));
        onInstantiated(model);
    }

    protected override void OnTick()
    {
        // A ready egg wiggles in its nest.
        if (SpawnedObject is { } model && model.IsAlive())
        {
            var wiggle = IsReadyToHatch ? MathF.Sin((float)Clock.SceneTime * 9f) * 0.18f : 0f;
            model.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wiggle);
        }
    }
}
