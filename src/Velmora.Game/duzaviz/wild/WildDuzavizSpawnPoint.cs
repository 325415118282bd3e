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
    }

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == "Player" && SpawnedObject is { } controller && controller.IsAlive()) controller.OnLocalPlayerInRange(other.Object);
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == "Player" && SpawnedObject is { } controller && controller.IsAlive()) controller.OnLocalPlayerNotInRangeAnymore();
    }
}
