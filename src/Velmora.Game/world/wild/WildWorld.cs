using System.Collections;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Velmora.Engine;
using Qel.Velmora.Platform;

namespace Qel.Overworld;

/// <summary>
/// What a wild duzaviz asks of the game: the session's question display, the player's freeze (input,
/// heads-up display and interactions under one token) and the session's battle launcher.
/// </summary>
internal sealed class GameWildEncounterHost : IWildEncounterHost
{
    public bool IsQuestionShowing => SharedObjectManager.GetSharedObject<IQuestionAsker>(QuestionAsking.SharedKey)?.IsShowingQuestion ?? false;

    public void HoldPlayer(bool hold, string token) => InteractionBase.DisablePlayerInteraction(hold, token);

    public bool LaunchWildBattle(DuzavizCollection local, Qel.Duzaviz.Simulation.Duzaviz wild)
    {
        if (DuzavizAssetManager.Find()?.World is not { } world) return false;
        var manager = Qel.Duzaviz.Battle.TownBattleButton.GetOrCreateManager(world);
        return !manager.IsBusy && manager.LaunchWildDuzavizBattle(local, wild);
    }
}

/// <summary>
/// Puts a scene's wild places into it from "world/wild.json": the difficulty zones' meadows on the
/// ground, the wild duzavizs' dens under their manager, the world eggs' places and the nests.
/// </summary>
internal static class WildWorld
{
    /// <summary>Reads the placements (a fault is logged and the scene goes without them) and builds the scene's part once the duzavizs are loaded.</summary>
    public static IEnumerator Build(VelmoraScene scene)
    {
        var handle = Assets.Load<string>(WildPlacements.Address);
        while (!handle.IsDone) yield return null;
        var json = handle.Asset;
        Assets.Release(handle);
        if (json == null)
        {
            DamagedContent.Refuse("[Wild] " + WildPlacements.Address + " could not be read (" + handle.Error + ")");
            yield break;
        }
        if (DuzavizAssetManager.Find() is not { } assets) yield break;
        DuzavizEggNestDisplay.RegisterFiller(assets.Object.Host);
        var root = new SceneObject("Wild places");
        assets.WhenLoaded(world =>
        {
            if (!root.IsAlive()) return;
            WildPlacements placements;
            try
            {
                placements = WildPlacements.Parse(json, world.Content);
            }
            catch (InvalidDataException e)
            {
                DamagedContent.Refuse("[Wild] " + e.Message);
                return;
            }
            if (placements.For(scene) is { } data) Place(root, data, world, placements);
        });
    }

    private static void Informers(SceneObject root, SceneObject dens, VelmoraScene scene)
    {
        var spawner = new GameInfoVillagers();
        foreach (var r in Qel.Villagers.VillagerAssets.Of(root.Host).Informers(scene))
        {
            if (dens.FindAllInChildren<WildDuzavizSpawnPoint>(true).FirstOrDefault(p => p.Object.Name == r.Den) is not { } den)
            {
                Log.Warning("[Wild] The informer names den \"" + r.Den + "\", which this scene does not have");
                continue;
            }
            var at = new Vector3(r.At[0], r.At[1], r.At[2]);
            var stand = new SceneObject("Informer at " + r.Den, root);
            stand.Xform.Position = at;
            stand.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Yaw * MathF.PI / 180f);
            var trigger = new SceneObject("Informer talk circle", root);
            trigger.Xform.Position = at;
            var circle = trigger.Add<global::Velmora.Engine.Physics.SphereShape>();
            circle.TriggerOnly = true;
            circle.Center = new Vector3(0, 1, 0);
            circle.Radius = r.Radius;
            den.InfoVillagerID = r.Villager;
            den.InfoVillagerJobID = r.Job;
            den.InfoVillagerParent = stand;
            den.InfoVillagerConversationTrigger = trigger;
            den.InfoVillagers = spawner;
        }
    }

    private static void Place(SceneObject root, WildSceneRecord data, DuzavizWorld world, WildPlacements placements)
    {
        NestTypeRecord placementsNestType(NestRecord n) => placements.NestType(n.Type)!;
        foreach (var t in data.Trainers)
        {
            var tier = world.Content.TrainerTiers.First(x => x.Name == t.Tier);
            TrainerStand.Build(root, t.Name, new Vector3(t.At[0], t.At[1], t.At[2]), new JobTrainerArgument(tier.Name, tier.MaxLevel, tier.CanLevelUpTo));
        }

        var areas = root.Add<WildZoneAreas>();
        foreach (var area in data.Zones)
        {
            areas.Areas.Add((area.Name, new Vector2(area.At[0], area.At[1]), new Vector2(area.Size[0], area.Size[1])));
            var at = new Vector3(area.At[0], 0.012f, area.At[1]);
            WorldSceneBuilder.Local(root, "Zone " + area.Name, Primitives.Cube, at, new Vector3(area.Size[0], 0.03f, area.Size[1]), Color.FromHex(area.Color));
        }

        var host = new GameWildEncounterHost();
        if (data.EggSpawns.Count > 0)
        {
            var eggs = new SceneObject("DuzavizEggsManager", root);
            for (var i = 0; i < data.EggSpawns.Count; i++)
            {
                var e = data.EggSpawns[i];
                var o = new SceneObject("Egg place " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), eggs);
                o.Xform.Position = new Vector3(e.At[0], e.At[1], e.At[2]);
                var point = o.Add<DuzavizEggSpawnPoint>();
                point.EggType = e.EggType;
                point.World = world;
                point.Host = host;
            }
            var manager = eggs.Add<DuzavizEggsManager>();
            manager.World = world;
            manager.SceneNumber = (int)data.SceneId;
        }

        foreach (var n in data.Nests)
            NestStand.Build(root, n, placementsNestType(n), world);

        if (data.WildSpawns.Count > 0)
        {
            var holder = new SceneObject("WildDuzavizsManager", root);
            foreach (var den in data.WildSpawns)
            {
                var point = WildDuzavizSpawnPoint.Build(holder, den.Name, new Vector3(den.At[0], den.At[1], den.At[2]), den.Radius);
                point.DifficultyZone = world.Content.DifficultyZonesSettings.GetZone(den.Zone);
                point.CustomDuzavizPool = den.Pool;
                point.World = world;
                point.Host = host;
            }
            Informers(root, holder, data.SceneId);
            var manager = holder.Add<WildDuzavizsManager>();
            manager.World = world;
            manager.SpawnInterval = data.Manager.SpawnInterval;
            manager.SpawnProbability = data.Manager.SpawnProbability;
            manager.InitialSpawnCount = data.Manager.InitialSpawnCount;
            manager.MaxSpawnCount = data.Manager.MaxSpawnCount;
            manager.LocalPlayerMinimumDistanceSqrToSpawn = data.Manager.LocalPlayerMinimumDistanceSqrToSpawn;
        }
    }
}

/// <summary>
/// A trainer's stand in the town, until trainer villagers stand there: walking up and pressing E opens
/// the collection screen with that trainer, where duzavizs and eggs can be sold and trained.
/// </summary>
internal sealed class TrainerStand : BlockingInteraction
{
    public JobTrainerArgument? Trainer { get; set; }

    protected override void OnInteract()
    {
        base.OnInteract();
        PopupManager.Of(Object.Host)?.ShowDuzavizCollection(Trainer, InteractionComplete, launchFromMouse: false);
    }

    public static TrainerStand Build(SceneObject parent, string name, Vector3 at, JobTrainerArgument trainer)
    {
        var post = SoccerField.Post(parent, name, at, Color.FromHex("#F2A65A"));
        var stand = post.Add<TrainerStand>();
        stand.Trainer = trainer;
        stand.Indicator = SoccerField.Indicator(post, "E: trainer");
        return stand;
    }
}

/// <summary>
/// A nest on the floor: a straw bowl holding the egg placed in it, a line above it with its
/// countdown, and the nest's window on E (the player stands still while it is open).
/// </summary>
internal sealed class NestStand : BlockingInteraction
{
    private WorldLabel? _label;

    public DuzavizEggNest? Nest { get; private set; }

    protected override void OnInteract()
    {
        base.OnInteract();
        if (Nest == null)
        {
            InteractionComplete();
            return;
        }
        PopupManager.Of(Object.Host)?.ShowDuzavizEggNest(new DuzavizEggNestArgument(Nest.ID), InteractionComplete, launchFromMouse: false);
    }

    public static NestStand Build(SceneObject parent, NestRecord record, NestTypeRecord type, DuzavizWorld world)
    {
        var o = new SceneObject(record.Name, parent);
        o.Xform.Position = new Vector3(record.At[0], record.At[1], record.At[2]);
        // A solid bowl: the player stops at its rim, in reach of the nest's window.
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(o, "Bowl", Primitives.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(1.5f, 0.24f, 1.5f), Color.FromHex("#C9A25E")));
        WorldSceneBuilder.Local(o, "Straw", Primitives.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(1.2f, 0.04f, 1.2f), Color.FromHex("#E8CF8A"));
        var nest = o.Add<DuzavizEggNest>();
        nest.ID = record.Id;
        nest.NestName = record.Name;
        nest.TypeName = type.Name;
        nest.SpeedMultiplier = type.SpeedMultiplier;
        nest.World = world;
        var trigger = o.Add<global::Velmora.Engine.Physics.BoxShape>();
        trigger.TriggerOnly = true;
        trigger.Center = new Vector3(0, 1, 0);
        trigger.Size = new Vector3(3, 2, 3);
        var stand = o.Add<NestStand>();
        stand.Nest = nest;
        stand.DisablePlayerDuringInteraction = true;
        stand.Indicator = SoccerField.Indicator(o, "E: nest");
        var line = new SceneObject("Countdown", o);
        line.Xform.LocalPosition = new Vector3(0, 1.1f, 0);
        stand._label = line.Add<WorldLabel>();
        stand._label.Text = "Empty nest";
        stand._label.StepsOverNameTags = true;
        stand._label.Plate = SoccerField.HintPlate;
        var countdown = line.Add<DuzavizEggIncubationProgressDisplay>();
        countdown.TextChanged += text => stand._label.Text = text;
        countdown.DisplayProgress(nest);
        return stand;
    }
}

/// <summary>The difficulty zones' meadows of the scene, by name, centre and size along x and z.</summary>
internal sealed class WildZoneAreas : Component
{
    public List<(string Name, Vector2 Center, Vector2 Size)> Areas { get; } = [];

    public string? At(Vector3 p) => Areas.FirstOrDefault(a => MathF.Abs(p.X - a.Center.X) <= a.Size.X / 2 && MathF.Abs(p.Z - a.Center.Y) <= a.Size.Y / 2).Name;
}

/// <summary>
/// The place's caption names the difficulty zone the player stands in, so a child sees they walked into
/// it. It greets the child on arrival and whenever the name changes, then fades away, so it does not
/// stand over the view for the whole visit.
/// </summary>
public sealed class ZoneCaption : Component
{
    /// <summary>How long the caption stays after it appears, and how long it takes to fade, in seconds.</summary>
    public const float ShownSeconds = 5, FadeSeconds = 0.8f;

    private WildZoneAreas? _areas;
    private string? _shown;
    private string? _greeted;
    private float _age;
    private global::Velmora.Engine.UI.UiGroup? _group;

    public global::Velmora.Engine.UI.UiLabel? Title { get; set; }

    public string Home { get; set; } = "";

    /// <summary>Whether any of the caption shows now.</summary>
    public bool IsShown => (_group?.Alpha ?? 1) > 0;

    protected override void Tick()
    {
        if (Title == null) return;
        _areas ??= Scenes.FindAll<WildZoneAreas>().FirstOrDefault();
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        var zone = _areas != null && player != null ? _areas.At(player.Xform.Position) : null;
        if (zone != _shown)
        {
            _shown = zone;
            Title.Text = zone ?? Home;
        }

        Fade();
    }

    // The time runs only while the place can be seen: not under the loading screen.
    private void Fade()
    {
        _group ??= Object.GetOrAdd<global::Velmora.Engine.UI.UiGroup>();
        _group.BlocksPointer = false;
        if (Title!.Text != _greeted)
        {
            _greeted = Title.Text;
            _age = 0;
        }
        else if (LoadingScreen.Of(Object.Host) is not { IsAnyVisible: true })
        {
            _age += Clock.RealDelta;
        }

        _group.Alpha = Math.Clamp(1 - (_age - ShownSeconds) / FadeSeconds, 0, 1);
    }
}

/// <summary>A den's informer is a villager with the wild informer's job; its talk starts wherever the player stands.</summary>
internal sealed class GameInfoVillagers : IInfoVillagerSpawner
{
    public IInfoVillager? Spawn(ushort villagerID, ushort jobID, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var villager = Qel.Villagers.VillagerManager.Spawn(villagerID, parent.Xform.Position, parent.Xform.Rotation, parent);
        if (villager.AssignJob(jobID, null) is null)
        {
            villager.Object.DestroyNow();
            return null;
        }
        return new Informer(villager);
    }

    private sealed class Informer(Qel.Villagers.Villager villager) : IInfoVillager
    {
        public bool IsAlive => villager.IsAlive();

        public void StartConversation() => villager.Object.Get<Qel.Villagers.InteractionConversation>()?.Interact(true);
    }
}
