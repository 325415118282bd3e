using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Duzaviz;

/// <summary>
/// A den of a wild duzaviz: a trigger sphere on the ground whose circle the duzaviz wanders in. The
/// manager chooses it; then it draws its duzaviz from its zone's pool (or its own pool) at a level of
/// the zone's band, and builds the duzaviz while the sphere is in view. The player walking into the
/// sphere alerts the duzaviz; walking out calms it.
/// </summary>
public sealed class WildDuzavizSpawnPoint : CullingGroupSpawnPoint<WildDuzavizController>, ITriggerListener
{
    private SphereShape? _collider;
    private Simulation.Duzaviz? _duzaviz;

    public DifficultyZone? DifficultyZone { get; set; }

    /// <summary>Species that replace the zone's pool when there are any.</summary>
    public ushort[] CustomDuzavizPool { get; set; } = [];

    public DuzavizWorld? World { get; set; }

    public IWildEncounterHost? Host { get; set; }

    public Simulation.Duzaviz? Duzaviz => _duzaviz;

    /// <summary>The villager who tells a player new to the wilds about wild duzavizs, and its job; 0 for none.</summary>
    public ushort InfoVillagerID { get; set; }

    public ushort InfoVillagerJobID { get; set; }

    /// <summary>Where the informer stands (it is made under this object).</summary>
    public SceneObject? InfoVillagerParent { get; set; }

    /// <summary>Walking into this object's trigger starts the informer's talk.</summary>
    public SceneObject? InfoVillagerConversationTrigger { get; set; }

    /// <summary>How the game makes the informer villager (the villagers live above this folder).</summary>
    public IInfoVillagerSpawner? InfoVillagers { get; set; }

    /// <summary>The informer standing at the den now, or none.</summary>
    public IInfoVillager? InfoVillager => _infoVillager is { IsAlive: true } v ? v : null;

    private IInfoVillager? _infoVillager;

    private SphereShape Collider => _collider ??= Object.Get<SphereShape>() ?? throw new InvalidOperationException("A wild duzaviz den needs its sphere.");

    public override Vector3 SpawnCenter => Xform.TransformPoint(Collider.Center);

    public override float SpawnSphereRadius => Collider.Radius;

    public override bool SpawnInitialized => _duzaviz is { DuzavizID: not 0 } && Object.IsActiveInTree;

    /// <summary>A uniform point of the den's circle, in its own space.</summary>
    public Vector3 RadomPointInsideWanderRadius => WildDuzavizController.RandomPointInCircle(World?.Random ?? new SharedRandomSource(), Collider.Center, Collider.Radius);

    /// <summary>A den on the ground at <paramref name="at"/> with a wandering circle of <paramref name="radius"/>.</summary>
    public static WildDuzavizSpawnPoint Build(SceneObject parent, string name, Vector3 at, float radius)
    {
        var o = new SceneObject(name, parent);
        o.Xform.Position = at;
        var sphere = o.Add<SphereShape>();
        sphere.Radius = radius;
        sphere.TriggerOnly = true;
        return o.Add<WildDuzavizSpawnPoint>();
    }

    protected override void OnSpawnInitialized()
    {
        if (World is not { } world) return;
        if (CustomDuzavizPool.Length > 0)
        {
            var species = CustomDuzavizPool[world.Random.Range(0, CustomDuzavizPool.Length)];
            var level = DifficultyZone?.RandomLevel(world.Random) ?? 1;
            _duzaviz = world.Content.CreateRandomDuzaviz(species, level, world.BattleUtil, world.Random);
        }
        else
        {
            _duzaviz = DifficultyZone?.CreateRandomWildDuzaviz(world);
        }
    }

    protected override void Instantiate(SceneObject parent, Action<WildDuzavizController> onInstantiated)
    {
        var o = new SceneObject("Wild duzaviz", parent);
        onInstantiated(o.Add<WildDuzavizController>());
    }

    protected override void OnObjectSpawned()
    {
        if (SpawnedObject is { } controller && _duzaviz != null && World != null)
            controller.Initialize(_duzaviz, Collider.Center, Collider.Radius, DifficultyZone, World, Host);
        if (InfoVillager is null && InfoVillagerID != 0 && InfoVillagerParent.IsAlive() && InfoVillagers is { } spawner && LocalCollection() is { HasEncounteredWildDuzavizs: false })
        {
            _infoVillager = spawner.Spawn(InfoVillagerID, InfoVillagerJobID, InfoVillagerParent!);
            // A player who walked into the circle before the informer came into view hears it now.
            if (InfoVillagerConversationTrigger?.Get<InformerTrigger>() is { PlayerInside: true }) StartInfoVillagerConversation();
        }
    }

    protected override void OnLocalPlayerSpawned(SceneObject localPlayer)
    {
        base.OnLocalPlayerSpawned(localPlayer);
        if (!InfoVillagerConversationTrigger.IsAlive()) return;
        // The player's duzavizs may come a little later; the trigger waits for them (see OnTick).
        _triggerPending = true;
    }

    private bool _triggerPending;

    protected override void OnTick()
    {
        if (!_triggerPending || LocalCollection() is not { } local) return;
        _triggerPending = false;
        var trigger = InfoVillagerConversationTrigger!;
        if (!trigger.IsAlive()) return;
        trigger.SetActive(!local.HasEncounteredWildDuzavizs);
        if (!local.HasEncounteredWildDuzavizs) trigger.GetOrAdd<InformerTrigger>().Entered = StartInfoVillagerConversation;
    }

    /// <summary>The informer's talk starts wherever the player is, while the den is there and the player is new to the wilds.</summary>
    public void StartInfoVillagerConversation()
    {
        if (!Object.IsActiveInTree || LocalCollection() is not { HasEncounteredWildDuzavizs: false }) return;
        InfoVillager?.StartConversation();
    }

    private static DuzavizCollection? LocalCollection() =>
        Qel.Core.Vorn.SharedObjectManager.GetSharedObject<DuzavizCollection>(DuzavizSetup.LocalPlayerDuzavizsName) is { } c && c.IsAlive() ? c : null;

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == "Player" && SpawnedObject is { } controller && controller.IsAlive()) controller.OnLocalPlayerInRange(other.Object);
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == "Player" && SpawnedObject is { } controller && controller.IsAlive()) controller.OnLocalPlayerNotInRangeAnymore();
    }
}

/// <summary>What the game makes at a den for its informer: a villager that can be asked to talk.</summary>
public interface IInfoVillagerSpawner
{
    IInfoVillager? Spawn(ushort villagerID, ushort jobID, SceneObject parent);
}

public interface IInfoVillager
{
    bool IsAlive { get; }

    /// <summary>Starts the informer's talk, wherever the player stands.</summary>
    void StartConversation();
}

/// <summary>The informer's trigger: the local player walking in starts the talk.</summary>
public sealed class InformerTrigger : Component, ITriggerListener
{
    public Action? Entered { get; set; }

    /// <summary>Whether the local player stands in the circle now.</summary>
    public bool PlayerInside { get; private set; }

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != "Player") return;
        PlayerInside = true;
        Entered?.Invoke();
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == "Player") PlayerInside = false;
    }
}
