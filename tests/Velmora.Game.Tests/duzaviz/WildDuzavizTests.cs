/*
 * Tests wild duzavizs from the zone data up to the battle: what a zone draws, when the manager
 * readies a den, what a spawned duzaviz does near the player, and how the placement file is read.
 * WildSetup fills the zones that the expected numbers rest on, and FixedDraw replaces chance where
 * a result depends on a draw. In the encounter tests a den is built with a RecordingEncounterHost,
 * which stands for the game and notes holds and launches. Those tests call the range and culling
 * callbacks themselves and then step the host, so the order of calls and the step lengths decide
 * which phase is seen.
 */
using System.Numerics;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>A random source that always draws the same real number (and the low end of every range).</summary>
public sealed class FixedDraw(float value) : IRandomSource
{
    public float Value { get; set; } = value;

    /// <summary>
    /// Implemented explicitly because a class cannot have a property and a method both called
    /// Value.
    /// </summary>
    float IRandomSource.Value() => Value;

    public int Range(int minInclusive, int maxExclusive) => minInclusive;
}

/// <summary>Difficulty zones' pools, levels, advice and reward eggs, and the scaling of a wild duzaviz to the player's squad.</summary>
public sealed class DifficultyZoneTests : DuzavizFixture
{
    public DifficultyZoneTests() => WildSetup.Zones(Content);

    /// <summary>
    /// Pools are joined in list order: zone 1 gives 10 20 and zone 2 adds 30 10, so difficulty 2
    /// yields 10 20 30 10 with the second 10 kept. Difficulty 0 lies below every zone and gives an
    /// empty pool, not an error.
    /// </summary>
    [Theory]
    [InlineData(2, new ushort[] { 10, 20, 30, 10 })]
    [InlineData(3, new ushort[] { 10, 20, 30, 10, 258 })]
    [InlineData(0, new ushort[0])]
    public void A_zones_wild_pool_takes_in_every_zone_not_above_it_in_list_order_with_repeats(int difficulty, ushort[] pool) =>
        Assert.Equal(pool, Content.DifficultyZonesSettings.GetWildDuzavizs(difficulty));

    /// <summary>
    /// Zone 2 has the band 8 to 12, both ends allowed, and its pool includes zone 1's species. The
    /// draws are random, so 40 of them are checked against the bounds and not against exact values.
    /// </summary>
    [Fact]
    public void A_wild_duzaviz_of_a_zone_is_of_its_pool_and_within_its_level_band()
    {
        var zone = Content.DifficultyZonesSettings.GetZone(2)!;
        for (var i = 0; i < 40; i++)
        {
            var wild = zone.CreateRandomWildDuzaviz(World)!;
            Assert.Contains(wild.DuzavizID, new ushort[] { 10, 20, 30 });
            Assert.InRange(wild.Level, zone.MinDuzavizLevelFloor, zone.MinDuzavizLevelCeil);
        }
        // With floor and ceiling equal the band still holds one level, so 4 must come out each
        // time.
        var narrow = new DifficultyZone { MinDuzavizLevelFloor = 4, MinDuzavizLevelCeil = 4 };
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(4, narrow.RandomLevel(Random)));
    }

    /// <summary>
    /// Halves go to the even number: an average of 5.5 is shown as 6 but 2.5 as 2. The gap is
    /// opponent minus player, so 5 - 5.5 = -0.5 rounds to 0 and is Safe, 10 - 7 = 3 is a Warning,
    /// and 8 - 2.5 = 5.5 rounds to 6 and is Danger, as is 10 - 4.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 5.0f, Qel.Villagers.AdviceType.Safe, "Avg Squad Level: 5", "your avg squad level: 6")]
    [InlineData(2.5f, 8.0f, Qel.Villagers.AdviceType.Danger, "Avg Squad Level: 8", "your avg squad level: 2")]
    [InlineData(7f, 10f, Qel.Villagers.AdviceType.Warning, "Avg Squad Level: 10", "your avg squad level: 7")]
    [InlineData(4f, 10f, Qel.Villagers.AdviceType.Danger, "Avg Squad Level: 10", "your avg squad level: 4")]
    public void The_advice_rounds_the_level_difference_to_even(float player, float opponent, Qel.Villagers.AdviceType type, string title, string subtitle)
    {
        var advice = Qel.Villagers.JobBattlerBase.GetAdvice(player, opponent, Content.DifficultyZonesSettings);
        Assert.Equal((type, title, subtitle), (advice.Type, advice.Title, advice.Subtitle));
    }

    /// <summary>
    /// The weights 1, 0 and 3 total 4. A draw of 0.2 falls at 0.8, inside the first egg's share,
    /// and 0.5 falls at 2, in the third's. The end values matter as well: 0 must give the first
    /// egg, and 1, the very top, must still give the last and not run past the list.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(0f, 1)]
    [InlineData(1f, 3)]
    [InlineData(0.2f, 1)]
    public void A_reward_egg_is_drawn_by_weight(float draw, byte type)
    {
        var zone = new DifficultyZone { EggRewardChances = [new() { Weight = 1, EggType = 1 }, new() { Weight = 0, EggType = 2 }, new() { Weight = 3, EggType = 3 }] };
        var egg = zone.CreateRewardEgg(new FixedDraw(draw))!;
        Assert.Equal(type, egg.TypeID);
        // A new egg lies in no nest yet: nest id 0, no placement time and no speed-ups used.
        Assert.Equal((0, 0L, 0), (egg.CurrentNestID, egg.NestPlacementTimestamp, egg.AmountOfSpeedsUp));
        // A zone without reward chances gives no egg, so callers must expect null.
        Assert.Null(new DifficultyZone().CreateRewardEgg(new FixedDraw(0.5f)));
    }

    /// <summary>
    /// Zone 1 has a ceiling of 8, an offset of 2 and a greatest level of 20. A squad of 14 and 15
    /// averages 14.5, and with the offset 16.5, which ends as 16; 30 and 31 would give 32.5 and are
    /// held at 20. An average of exactly 8 is not above the ceiling, and an empty squad has no
    /// average to follow, so in both cases the wild duzaviz keeps its level 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 14, 15 }, 16)]
    [InlineData(new[] { 30, 31 }, 20)]
    [InlineData(new[] { 8, 8 }, 3)]
    [InlineData(new int[0], 3)]
    public void A_wild_duzaviz_is_raised_to_the_squad_above_the_zones_ceiling(int[] squad, int level)
    {
        var local = NewCollection(local: true);
        local.Load(new DuzavizCollectionData(), false);
        foreach (var l in squad)
        {
            var id = local.AddDuzavizToCollection(Make(10, l));
            // All members are of species 10, so the collection id returned by the add is what
            // finds the right one. Using the squad size as the place puts each at the end.
            local.AddDuzavizToSquad(local.FindDuzaviz(10, id)!, local.GetSquadSize());
        }
        var wild = Make(20, 3);
        WildDuzavizController.AdjustDuzavizForDifficultyZone(local, wild, Content.DifficultyZonesSettings.GetZone(1), World);
        Assert.Equal(level, wild.Level);
    }
}

/// <summary>
/// The shared zone data whose numbers the tests above and below repeat in their expectations.
/// Species 10 stands in two zones on purpose of the pool test, and only zone 1 has a level offset,
/// so a change here means reworking the expected pools, bands and scaled levels.
/// </summary>
internal static class WildSetup
{
    public static void Zones(DuzavizAssetDataCollection content)
    {
        content.DifficultyZonesSettings = new DifficultyZonesSettings
        {
            DifficultyZones =
            [
                new DifficultyZone { Name = "Meadow", Number = 1, MinDuzavizLevelFloor = 2, MinDuzavizLevelCeil = 8, WildDuzavizs = [10, 20] },
                new DifficultyZone { Name = "River", Number = 2, MinDuzavizLevelFloor = 8, MinDuzavizLevelCeil = 12, WildDuzavizs = [30, 10] },
                new DifficultyZone { Name = "Hills", Number = 3, MinDuzavizLevelFloor = 12, MinDuzavizLevelCeil = 20, WildDuzavizs = [258] },
            ],
        };
        content.DifficultyZoneDuzavizLevelOffsets = [new DifficultyZoneDuzavizLevelOffset { DifficultyZoneNumber = 1, LevelOffset = 2, MaxDuzavizLevelInZone = 20 }];
    }
}

/// <summary>The game around a wild duzaviz, as it answers and as it was asked: holds by token, launches, a question on screen.</summary>
public sealed class RecordingEncounterHost : IWildEncounterHost
{
    /// <summary>
    /// A set of tokens, not a counter: holding twice with one token is undone by a single release,
    /// so an empty set means that the player is free.
    /// </summary>
    public readonly HashSet<string> Held = new();
    public readonly List<Qel.Duzaviz.Simulation.Duzaviz> Launched = new();

    public bool IsQuestionShowing { get; set; }

    public bool Accept { get; set; } = true;

    public void HoldPlayer(bool hold, string token)
    {
        if (hold) Held.Add(token);
        else Held.Remove(token);
    }

    public bool LaunchWildBattle(DuzavizCollection local, Qel.Duzaviz.Simulation.Duzaviz wild)
    {
        // A refused launch is not recorded, so Launched lists only battles that were accepted.
        if (!Accept || local.GetSquadSize() == 0) return false;
        Launched.Add(wild);
        return true;
    }
}

/// <summary>The spawn manager's choice of den and its schedule, and a wild duzaviz's wander, alert, run and launch on a manual clock.</summary>
public sealed class WildDuzavizTests : DuzavizFixture
{
    private readonly RecordingEncounterHost _host = new();
    private readonly SceneObject _player;
    private readonly DuzavizCollection _local;

    /// <summary>
    /// Puts the player and the local collection where the spawning code looks them up by shared
    /// name, which has to happen before a den spawns anything. The squad is one duzaviz of level 5,
    /// below zone 1's ceiling of 8, so wild duzavizs are not scaled up in these tests.
    /// </summary>
    public WildDuzavizTests()
    {
        WildSetup.Zones(Content);
        _player = new SceneObject("Player") { Tag = "Player" };
        SharedObjectManager.SetSharedObject(CullingGroupSpawnPoint<object>.LocalPlayerName, _player);
        _local = NewCollection(local: true);
        _local.Load(new DuzavizCollectionData(), false);
        var id = _local.AddDuzavizToCollection(Make(10, 5));
        _local.AddDuzavizToSquad(_local.FindDuzaviz(10, id)!, 0);
        SharedObjectManager.SetSharedObject(DuzavizSetup.LocalPlayerDuzavizsName, _local);
    }

    /// <summary>
    /// Builds a den of zone 1 that reports to the recording host. A test that needs a fixed draw
    /// passes its own world, since the den otherwise takes the fixture's.
    /// </summary>
    private WildDuzavizSpawnPoint Den(SceneObject? parent, Vector3 at, float radius = 6, DuzavizWorld? world = null)
    {
        var point = WildDuzavizSpawnPoint.Build(parent ?? new SceneObject("Dens"), "Den", at, radius);
        point.DifficultyZone = Content.DifficultyZonesSettings.GetZone(1);
        point.World = world ?? World;
        point.Host = _host;
        return point;
    }

    /// <summary>
    /// A den produces its duzaviz only when it is both readied and in view, so both calls are
    /// needed. The short step after them lets the new object start before a test reads it.
    /// </summary>
    private WildDuzavizController Placed(WildDuzavizSpawnPoint den)
    {
        den.InitializeSpawn();
        den.OnCullingGroupStateChanged(true);
        Host.Step(0.1f);
        return den.SpawnedObject!;
    }

    /// <summary>
    /// The skip rule compares squares: 2.6458 squared is about 7, not more than the radius squared,
    /// 4, plus 4, so that den is too close. At distance 3 the square is 9, which is above 8, and
    /// the den is taken.
    /// </summary>
    [Theory]
    // Free dens out of view: the nearest wins, whatever dens in view there are.
    [InlineData(new[] { 3f, 5f, 10f }, new[] { false, false, true }, new[] { 2f, 2f, 2f }, 0)]
    // Only dens in view: one whose sphere the player is barely outside (7 <= 4 + 4) is skipped.
    [InlineData(new[] { 2.6458f }, new[] { true }, new[] { 2f }, -1)]
    [InlineData(new[] { 3f }, new[] { true }, new[] { 2f }, 0)]
    // Of several in view the farthest wins.
    [InlineData(new[] { 3f, 4f, 3.5f }, new[] { true, true, true }, new[] { 2f, 2f, 2f }, 1)]
    public void The_manager_readies_the_nearest_den_out_of_view_else_the_farthest_in_view(float[] distances, bool[] visible, float[] radii, int chosen)
    {
        var holder = new SceneObject("WildDuzavizsManager");
        var dens = distances.Select((d, i) => Den(holder, new Vector3(d, 0, 0), radii[i])).ToArray();
        var manager = holder.Add<WildDuzavizsManager>();
        for (var i = 0; i < dens.Length; i++) dens[i].OnCullingGroupStateChanged(visible[i]);
        manager.SpawnClosestToLocalPlayer(Vector3.Zero);
        Assert.Equal(Enumerable.Range(0, dens.Length).Select(i => i == chosen), dens.Select(d => d.SpawnInitialized));
        // A den readied out of view already counts as a spawn, although its duzaviz appears only
        // once the den is seen, which the last assertion checks.
        Assert.Equal(chosen < 0 ? 0 : 1, manager.SpawnCount);
        Assert.Equal(chosen >= 0 && visible[chosen], dens.Any(d => d.SpawnedObject != null));
    }

    /// <summary>
    /// The first duzaviz comes between 0.6 and 0.8 s whatever the draw. Later tries come about 500
    /// s apart and depend on it: 0.4 succeeds, giving 2 by 510 s and 3 by 1010 s, while 0.6 fails
    /// each time and leaves the count at 1. There are four dens, so staying at 3 until 3000 s shows
    /// the limit and not a lack of places.
    /// </summary>
    [Theory]
    [InlineData(0.4f, new[] { 0, 1, 1, 2, 3, 3 })]
    [InlineData(0.6f, new[] { 0, 1, 1, 1, 1, 1 })]
    public void The_first_duzaviz_comes_a_moment_after_the_player_then_one_try_every_interval_up_to_the_most(float draw, int[] counts)
    {
        var world = new DuzavizWorld(Content, Time, new FixedDraw(draw));
        var holder = new SceneObject("WildDuzavizsManager");
        for (var i = 0; i < 4; i++) Den(holder, new Vector3(20 + 10 * i, 0, 0), world: world);
        var manager = holder.Add<WildDuzavizsManager>();
        manager.World = world;
        var seen = new List<int>();
        var elapsed = 0f;
        foreach (var until in new[] { 0.6f, 0.8f, 490f, 510f, 1010f, 3000f })
        {
            while (elapsed < until - 0.01f)
            {
                // Coarse steps cover the long waits, and the last second before each reading goes
                // in steps of 0.1 s so that the reading is taken close to its time. The 0.01 in
                // the loop condition absorbs rounding in the summed steps.
                var dt = until - elapsed < 1f ? 0.1f : 0.25f;
                Host.Step(dt);
                elapsed += dt;
            }
            seen.Add(manager.SpawnCount);
        }
        Assert.Equal(counts, seen);
    }

    // The academy tutorial as the game sees it while it runs, finished when told.
    private sealed class RunningTutorial : Qel.App.IAcademyTutorialRun
    {
        public bool IsComplete { get; set; }
    }

    [Fact]
    public void No_wild_duzaviz_comes_while_the_academy_tutorial_runs_and_the_dens_fill_once_it_completes()
    {
        var tutorial = new RunningTutorial();
        Assert.True(Qel.App.AcademyTutorialState.Of(Host).Register(tutorial));
        var world = new DuzavizWorld(Content, Time, new FixedDraw(0.4f));
        var holder = new SceneObject("WildDuzavizsManager");
        for (var i = 0; i < 2; i++) Den(holder, new Vector3(20 + 10 * i, 0, 0), world: world);
        var manager = holder.Add<WildDuzavizsManager>();
        manager.World = world;
        // Three seconds, well past the moment at which the first duzaviz would otherwise come.
        Host.StepFrames(30, 0.1f);
        Assert.Equal(0, manager.SpawnCount);
        Assert.False(manager.IsInitialized);

        // The run is marked complete before the event is raised, so whoever reacts to the event
        // already finds it finished. One second later there is exactly one duzaviz, as the next
        // try is minutes away.
        tutorial.IsComplete = true;
        Qel.App.AcademyTutorialState.Of(Host).RaiseComplete();
        Qel.App.AcademyTutorialState.Of(Host).Unregister(tutorial);
        Host.StepFrames(10, 0.1f);
        Assert.Equal(1, manager.SpawnCount);
        Assert.True(manager.IsInitialized);
    }

    [Fact]
    public void A_wild_duzaviz_wanders_is_alerted_waits_runs_holding_the_player_and_launches_the_battle()
    {
        var controller = Placed(Den(null, Vector3.Zero));
        Assert.NotNull(controller.Model);
        Host.StepFrames(10, 0.1f);
        Assert.InRange(controller.MoveForce, 250f, 500f);
        // The den stands at the origin, so the target's length on the ground is its distance from
        // the den; 6 is the den's radius and 0.01 allows for rounding.
        Assert.True(new Vector2(controller.Target.X, controller.Target.Z).Length() <= 6.01f, "A wander target lies outside the den.");
        Assert.False(controller.AlertedIndicator!.IsActive);

        _player.Xform.Position = controller.Xform.Position + new Vector3(4, 0, 0);
        controller.OnLocalPlayerInRange(_player);
        Assert.True(controller.IsAlerted && controller.AlertedIndicator.IsActive);
        // The alert lasts about 4 s: after 3.8 s the duzaviz still stands and the player is free,
        // and three steps later, at 4.1 s, it runs and holds the player.
        Host.StepFrames(38, 0.1f);
        Assert.Equal(0f, controller.MoveForce);
        Assert.Empty(_host.Held);

        Host.StepFrames(3, 0.1f);
        Assert.Equal(1400f, controller.MoveForce);
        Assert.Contains(WildDuzavizController.InteractionToken, _host.Held);
        var countdown = controller.TimeRemainingToBattle!.Value;

        // A question on screen comes first: the countdown waits.
        _host.IsQuestionShowing = true;
        Host.StepFrames(20, 0.1f);
        Assert.Equal(countdown, controller.TimeRemainingToBattle!.Value);
        Assert.Empty(_host.Launched);

        _host.IsQuestionShowing = false;
        Assert.True(Host.RunUntil(() => controller.BattleHasBeenLaunched, 600, 0.05f), "The running duzaviz never reached the player.");
        Assert.Equal(controller.Duzaviz, Assert.Single(_host.Launched));
        // The launch must give back the hold taken for the run, or the player would stay frozen by
        // this token.
        Assert.Empty(_host.Held);
        Assert.True(_local.HasEncounteredWildDuzavizs);
    }

    /// <summary>
    /// Plays both the spawner and the villager it returns, so one object records who was asked for
    /// and how often a talk began.
    /// </summary>
    private sealed class Informers : IInfoVillagerSpawner, IInfoVillager
    {
        public readonly List<(ushort Villager, ushort Job, SceneObject Parent)> Spawned = [];
        public int Talks;
        public bool IsAlive => Spawned.Count > 0;

        public IInfoVillager? Spawn(ushort villagerID, ushort jobID, SceneObject parent)
        {
            Spawned.Add((villagerID, jobID, parent));
            return this;
        }

        public void StartConversation() => Talks++;
    }

    /// <summary>
    /// The flag HasEncounteredWildDuzavizs decides everything: unset, the informer is spawned and
    /// the circle switched on; set, neither happens. The den's informer fields are filled before it
    /// is placed, because the spawn is what reads them.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true, 1)]
    [InlineData(true, 0, false, 0)]
    public void A_den_shows_its_informer_to_a_player_new_to_the_wilds_whose_walk_into_the_circle_starts_the_talk(bool met, int spawned, bool circleOn, int talks)
    {
        _local.HasEncounteredWildDuzavizs = met;
        var den = Den(null, Vector3.Zero);
        var informers = new Informers();
        var stand = new SceneObject("Informer");
        var circle = new SceneObject("Circle");
        circle.Add<SphereShape>().TriggerOnly = true;
        (den.InfoVillagerID, den.InfoVillagerJobID, den.InfoVillagerParent, den.InfoVillagerConversationTrigger, den.InfoVillagers) = (15, 27, stand, circle, informers);
        Placed(den);
        Assert.Equal(spawned, informers.Spawned.Count);
        Assert.Equal(circleOn, circle.IsActive);
        if (circleOn) Assert.Equal([((ushort)15, (ushort)27, stand)], informers.Spawned);

        // The player walks into the circle; someone else's walk starts nothing.
        var body = _player.Add<SphereShape>();
        var stranger = new SceneObject("Stranger").Add<SphereShape>();
        // Where the circle was left off there may be no trigger to call, and the walk is skipped.
        // Otherwise the stranger enters first, so a total of one talk shows that only the player's
        // body counted.
        if (circle.Get<InformerTrigger>() is ITriggerListener listener)
        {
            listener.TriggerEntered(stranger);
            listener.TriggerEntered(body);
        }
        Assert.Equal(talks, informers.Talks);

        // Once the player has met the wilds the informer stays quiet.
        _local.HasEncounteredWildDuzavizs = true;
        // Called directly, past the trigger, to show that the den itself checks the flag at the
        // time of the talk and not only when it spawns.
        den.StartInfoVillagerConversation();
        Assert.Equal(talks, informers.Talks);
    }

    [Fact]
    public void A_player_who_leaves_and_comes_back_finds_the_first_battle_countdown_still_falling()
    {
        var controller = Placed(Den(null, Vector3.Zero));
        // Far enough that the duzaviz cannot reach the player before its countdown.
        _player.Xform.Position = controller.Xform.Position + new Vector3(0, 0, 400);
        controller.OnLocalPlayerInRange(_player);
        // 4.2 s, just past the alert, so the run and its countdown have begun.
        Host.StepFrames(42, 0.1f);
        var countdown = controller.TimeRemainingToBattle!.Value;
        controller.OnLocalPlayerNotInRangeAnymore();
        Assert.Empty(_host.Held);
        controller.OnLocalPlayerInRange(_player);
        Host.StepFrames(10, 0.1f);
        // One second passes after the return, and the countdown must have lost nearly all of it.
        // The player is not held yet, because coming back starts a new alert of about 4 s while
        // the old countdown goes on.
        Assert.True(controller.TimeRemainingToBattle!.Value < countdown - 0.9f, "The battle countdown was started again.");
        Assert.Empty(_host.Held);
    }

    /// <summary>
    /// The hold is taken by the running duzaviz, so each way of stopping it early must release the
    /// token, or no one would. The player stands 400 away so that no battle can start first.
    /// </summary>
    [Theory]
    [InlineData("switched off")]
    [InlineData("destroyed")]
    [InlineData("all wild duzavizs off")]
    public void A_run_that_ends_without_a_battle_gives_the_player_back(string how)
    {
        var den = Den(new SceneObject("WildDuzavizsManager"), Vector3.Zero);
        var manager = den.Object.Parent!.Add<WildDuzavizsManager>();
        var controller = Placed(den);
        _player.Xform.Position = controller.Xform.Position + new Vector3(0, 0, 400);
        controller.OnLocalPlayerInRange(_player);
        Host.StepFrames(42, 0.1f);
        Assert.Contains(WildDuzavizController.InteractionToken, _host.Held);
        if (how == "switched off") controller.Object.SetActive(false);
        else if (how == "destroyed") controller.Object.Destroy();
        else manager.AreWildDuzavizsActive = false;
        // One step lets a destruction that is carried out by the host take effect before the hold
        // is read.
        Host.Step(0.1f);
        Assert.Empty(_host.Held);
        Assert.Empty(_host.Launched);
        if (how == "all wild duzavizs off")
        {
            Assert.False(den.Object.IsActive);
            // Switching wild duzavizs off only hides the dens: the same duzaviz must still be
            // alive when they come back.
            manager.AreWildDuzavizsActive = true;
            Assert.True(den.Object.IsActive && controller.IsAlive());
        }
    }

    [Fact]
    public void A_player_with_no_squad_is_never_sent_into_a_wild_battle()
    {
        _local.RemoveDuzavizFromSquad(_local.GetSquadDuzaviz(0)!);
        var controller = Placed(Den(null, Vector3.Zero));
        // Read after the spawn, so the comparison at the end shows that meeting a player without a
        // squad does not change the level. The recording host would refuse the launch anyway,
        // which is why the test also asks that the alert never began.
        var level = controller.Duzaviz!.Level;
        _player.Xform.Position = controller.Xform.Position + new Vector3(1, 0, 0);
        controller.OnLocalPlayerInRange(_player);
        Host.StepFrames(5, 0.1f);
        Assert.Empty(_host.Launched);
        Assert.Empty(_host.Held);
        Assert.False(controller.IsAlerted || controller.BattleHasBeenLaunched);
        Assert.Equal(level, controller.Duzaviz.Level);
    }
}

/// <summary>The wild placements are checked against the duzaviz content when they are read.</summary>
public sealed class WildPlacementsTests
{
    private static string Shipped(string address) => File.ReadAllText(Path.Combine(Velmora.Game.Tests.App.Gateway.GatewayFixture.ShippedContent, address));

    private static DuzavizAssetDataCollection Content() => DuzavizContentLoader.Parse(Shipped(DuzavizContentLoader.Address), DuzavizContentLoader.Address);

    /// <summary>
    /// Reads the real content files, so it fails when an edit to them leaves a zone without a den
    /// in town, fewer than two egg places, or the house without nests.
    /// </summary>
    [Fact]
    public void The_shipped_placements_read_and_give_the_town_dens_in_every_zone_and_the_house_its_nests()
    {
        var placements = WildPlacements.Parse(Shipped(WildPlacements.Address), Content());
        var town = placements.For(Qel.App.VelmoraScene.RuvaroDiviVived)!;
        Assert.Equal(new[] { 1, 2, 3 }, town.WildSpawns.Select(w => w.Zone).Distinct().Order());
        Assert.True(town.EggSpawns.Count >= 2, "The town has fewer egg places than eggs a day.");
        Assert.NotEmpty(placements.For(Qel.App.VelmoraScene.HouseInteriorScene)!.Nests);
    }

    /// <summary>
    /// Each row spoils one value of the real placement text and names the words expected in the
    /// message. Setting id 2 to 1, for example, collides with the nest that already has 1, while 0
    /// is reserved for no nest.
    /// </summary>
    [Theory]
    [InlineData("\"zone\": 1, \"at\": [-8, 0, -30]", "\"zone\": 9, \"at\": [-8, 0, -30]", "no difficulty zone 9")]
    [InlineData("\"radius\": 6", "\"radius\": -1", "radius is not above 0")]
    [InlineData("\"id\": 2", "\"id\": 1", "id 1 is used twice")]
    [InlineData("\"id\": 2", "\"id\": 0", "id 0 means no nest")]
    [InlineData("\"eggType\": 2", "\"eggType\": 77", "no egg type 77")]
    [InlineData("\"scene\": \"HouseInteriorScene\"", "\"scene\": \"Attic\"", "unknown scene \"Attic\"")]
    [InlineData("\"type\": \"Warm Nest\"", "\"type\": \"Cold Nest\"", "no nest type \"Cold Nest\"")]
    [InlineData("\"speedMultiplier\": 2", "\"speedMultiplier\": 0", "speed multiplier that is not above 0")]
    [InlineData("\"color\": \"#9BD66B\"", "\"color\": \"green\"", "does not parse")]
    public void A_broken_placement_is_refused_with_its_fault(string from, string to, string fault)
    {
        var text = Shipped(WildPlacements.Address);
        // Replace does nothing when the text is not found, so this tells a row that no longer
        // matches the content from a fault that went unnoticed. Replace also changes every match,
        // so a row may spoil several entries at once.
        Assert.Contains(from, text);
        var e = Assert.Throws<InvalidDataException>(() => WildPlacements.Parse(text.Replace(from, to, StringComparison.Ordinal), Content()));
        Assert.Contains(fault, e.Message);
    }
}
