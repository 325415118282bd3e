/*
 * Checks villager jobs end to end against a small hand-written town and recorded battle services.
 * Each test starts with Town, which loads the content and builds a game world, camera, dialogue
 * display and manager; Player and Eggs come after it, because both read the world it stores in
 * _battles. A test then either asks a job which talk it would choose, through Selected, or plays
 * the talk on screen with Open, Next and Answer. Outcomes are read from the player's collection,
 * the camera target and what _battles recorded. Battler tests set the host's wall clock or the
 * recorded egg time before Town, since a battler draws its squad as it is set up.
 */
using Qel.App;
using Qel.Avatar;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Villagers;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using Velmora.Game.Tests.Duzavizs;

namespace Velmora.Game.Tests.World;

/// <summary>
/// The jobs that give and tell: the first-duzaviz giver, the camp pilot, the minigame offer, the
/// welcome and the wild informer; battlers' squads drawn anew at the refresh hour while the scene
/// runs, and the eggs a beaten battler hands over; the camera framing a talk.
/// </summary>
public sealed class VillagerGiftTests : VornTestBase
{
    // Spots: 0 the giver (offering species 10, 20, 30), 1 the camp pilot, 2 the minigame host,
    // 3 the welcome, 4 the informer, 5 a battler of zone 1 with a drawn squad.
    private const string Villagers = """
    {
      "villagers": [ { "id": 1, "name": "Granny Plum" }, { "id": 2, "name": "Skye" }, { "id": 3, "name": "Zeb" }, { "id": 4, "name": "Ola" },
        { "id": 5, "name": "Fern" }, { "id": 6, "name": "Brix" } ],
      "jobs": [
        { "id": 23, "name": "Giver", "kind": "GiveFirstDuzaviz", "payload": { "giving": 120, "finished": 121,
          "offer": [ { "species": 10, "level": 5 }, { "species": 20, "level": 5 }, { "species": 30, "level": 5 } ] } },
        { "id": 25, "name": "Camp pilot", "kind": "CampPilot", "payload": { "rideOffer": 125, "firstRideOffer": 124, "scene": "TollardWelcomeScene", "spawnKey": "Default" } },
        { "id": 24, "name": "Minigame", "kind": "MinigameOffer", "payload": { "pitch": 123, "minigame": 101 } },
        { "id": 26, "name": "Welcome", "kind": "Welcome", "payload": { "conversation": 126 } },
        { "id": 27, "name": "Informer", "kind": "WildInformer", "payload": { "conversation": 122 } },
        { "id": 10, "name": "Battler", "kind": "Battler", "payload": { "cantFight": 78, "cooldownGiven": 80, "cooldownNotGiven": 79 } },
        { "id": 20, "name": "Beaten", "kind": "VictoriousBattler", "payload": { "firstEggReward": 127, "eggReward": 128, "noRoomForEgg": 129 } },
        { "id": 21, "name": "Winner", "kind": "FailedBattler" }
      ],
      "battleWinnerJob": 20, "battleLoserJob": 21,
      "spawns": [
        { "scene": "RuvaroDiviVived", "at": [ 0, 0, 0 ], "villagers": [ 1 ], "requiredJob": 23 },
        { "scene": "RuvaroDiviVived", "at": [ 10, 0, 0 ], "villagers": [ 2 ], "requiredJob": 25 },
        { "scene": "RuvaroDiviVived", "at": [ 20, 0, 0 ], "villagers": [ 3 ], "requiredJob": 24 },
        { "scene": "RuvaroDiviVived", "at": [ 30, 0, 0 ], "villagers": [ 4 ], "requiredJob": 26 },
        { "scene": "RuvaroDiviVived", "at": [ 40, 0, 0 ], "villagers": [ 5 ], "requiredJob": 27 },
        { "scene": "RuvaroDiviVived", "at": [ 50, 0, 0 ], "villagers": [ 6 ], "requiredJob": 10, "data": [ { "job": 10, "squadSize": 3, "zone": 1 } ] }
      ]
    }
    """;

    /// <summary>
    /// Shared by Town, Player and Eggs, and handed to the manager, so what a test sets here is what
    /// the jobs see. xUnit makes a new instance of the class for each test, so nothing recorded
    /// carries over.
    /// </summary>
    private readonly VillagerJobTests.Battles _battles = new();
    /// <summary>
    /// Filled by Town, so it is null until then; the giver test reads its NewTarget to see what the
    /// talk is framing.
    /// </summary>
    private CameraFollow? _camera;

    /// <summary>
    /// Builds the whole scene in dependency order, with the manager last, because placing villagers
    /// assigns jobs that need the content and the battle services. A null content means the JSON
    /// above.
    /// </summary>
    private VillagerManager Town(string? content = null)
    {
        // Conversations go in before the villagers: the villager content is checked as it is put
        // to use, and that check looks up the type of each conversation a job plays by its id.
        DialogAssets.Of(Host).Use(ConversationContent.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "world", "conversations.json"))));
        VillagerAssets.Of(Host).Use(VillagerContent.Parse(content ?? Villagers), null, null);
        var duzavizs = TestContent.Make();
        WildSetup.Zones(duzavizs);
        // The two egg types differ in hatching time, 2 hours against 1, so a test can tell which
        // rule picked an egg: the quickest kind is type 2.
        duzavizs.EggsSettings = new DuzavizEggsSettings
        {
            EggTypes = [new DuzavizEggType { ID = 1, Name = "Speckled Egg", IncubationTimeInHours = 2 }, new DuzavizEggType { ID = 2, Name = "Starry Egg", IncubationTimeInHours = 1 }],
        };
        // The first zone rewards type 1 only. An egg of type 2 therefore cannot have come from the
        // zone's weights, which is how the first-egg test knows that the quickest kind was chosen
        // instead.
        duzavizs.DifficultyZonesSettings.DifficultyZones[0].EggRewardChances = [new EggRewardChance { EggType = 1, Weight = 1 }];
        // A fixed time and a seeded random source keep generated duzavizs the same from run to
        // run.
        _battles.World = new DuzavizWorld(duzavizs, new FixedTime(), new SeededRandomSource(5));
        // The player and the camera that follows it, as the town has them.
        var player = new SceneObject("LocalPlayer") { Tag = "Player" };
        SharedObjectManager.SetSharedObject("LocalPlayer", player);
        var camera = new SceneObject("Camera");
        camera.Add<Camera>();
        _camera = camera.Add<CameraFollow>();
        // Registered by the name that CameraFollow itself publishes, so that code looking up the
        // main camera finds the one held in _camera.
        SharedObjectManager.SetSharedObject(CameraFollow.MainCameraName, camera);
        DialogDisplay.Build(new SceneObject("Dialogue"));
        var manager = VillagerManager.Build(Host, VelmoraScene.RuvaroDiviVived, _battles)!;
        // One step lets the newly placed villagers and their jobs start before a test looks at
        // them.
        Host.Step();
        return manager;
    }

    /// <summary>
    /// Needs Town first, for the world. Each call makes a fresh collection and puts it in the place
    /// of the last one as the local player's; with no species it stands for a new player who owns
    /// nothing, which differs from having no collection at all.
    /// </summary>
    private DuzavizCollection Player(params ushort[] species)
    {
        var c = new SceneObject("Player duzavizs").Add<DuzavizCollection>();
        c.World = _battles.World;
        c.Load(new DuzavizCollectionData(), false);
        foreach (var s in species) c.AddDuzavizToCollection(_battles.World!.BattleUtil.GenerateUniqueDuzaviz(_battles.World.Content.GetSpeciesDef(s)!, 5, 5, s));
        return _battles.LocalCollection = c;
    }

    /// <summary>
    /// Needs Town first, as Player does. Until this is called the battle services have no egg
    /// collection to hand to a job.
    /// </summary>
    private DuzavizEggCollection Eggs()
    {
        var eggs = new SceneObject("Eggs").Add<DuzavizEggCollection>();
        eggs.World = _battles.World;
        return _battles.LocalEggs = eggs;
    }

    /// <summary>
    /// Makes the job choose and then reads its choice from the talk component, without opening the
    /// dialogue. Choosing can change the job's state, so a second call is a second choice and not a
    /// second look.
    /// </summary>
    private static ushort Selected(Villager v)
    {
        v.CurrentJob!.SelectConversation();
        return v.Object.Get<InteractionConversation>()!.NextConversation;
    }

    // The player is walked to the talking spot first; the talk opens once there.
    private void Open(InteractionConversation talk)
    {
        talk.Interact(true);
        StepUntil(() => DialogDisplay.Of(Host)!.Text.Length > 0, 300);
    }

    /// <summary>
    /// Typing is stopped first so that the whole line is out before the talk moves on; Answer does
    /// the same before a yes or no.
    /// </summary>
    private void Next()
    {
        DialogDisplay.Of(Host)!.StopTyping();
        DialogDisplay.Of(Host)!.Continue();
    }

    private void Answer(bool yes)
    {
        DialogDisplay.Of(Host)!.StopTyping();
        if (yes) DialogDisplay.Of(Host)!.RespondYes();
        else DialogDisplay.Of(Host)!.RespondNo();
    }

    /// <summary>
    /// Plays the talk line by line: the opening, a no to species 10, then a yes to species 20.
    /// Selection and camera target are compared as one pair at each step, so the view must move
    /// together with the offer. Afterwards 20 has left the offered collection, which keeps 10 and
    /// 30, and the camera has let go of its target.
    /// </summary>
    [Fact]
    public void The_giver_names_each_offered_duzaviz_with_the_camera_on_it_and_a_yes_puts_that_one_in_a_new_players_collection()
    {
        var town = Town();
        var local = Player();
        var giver = town.GetVillager(0)!;
        var job = (JobGiveFirstDuzaviz)giver.CurrentJob!;
        var talk = giver.Object.Get<InteractionConversation>()!;
        Assert.Equal(3, job.Shown.Count(m => m is not null));

        Open(talk);
        Assert.Equal(120, talk.NextConversation);
        // The talk frames speaker and player, then each offered duzaviz as it is named.
        Assert.Equal("Talk view", _camera!.NewTarget?.Object.Name);
        Assert.Same(giver.Object, _camera.NewTarget!.Object.Xform.Parent!.Object);
        Next();
        Assert.Equal((0, job.Views[0].Get<Qel.Rendering.CameraTarget>()), (job.Selection, _camera.NewTarget));
        Assert.Contains("Species10", DialogDisplay.Of(Host)!.Text, StringComparison.Ordinal);
        Answer(false);
        Assert.Equal((1, job.Views[1].Get<Qel.Rendering.CameraTarget>()), (job.Selection, _camera.NewTarget));
        Answer(true);
        Assert.Contains("Species20 is yours", DialogDisplay.Of(Host)!.Text, StringComparison.Ordinal);
        Talks.ToTheEnd(talk, true);

        Assert.Equal([(ushort)20], Enumerable.Range(0, local.GetTotalDuzavizsCount()).Select(i => local.GetDuzavizByIndex(i)!.DuzavizID));
        Assert.Equal(1, local.GetSquadSize());
        Assert.Equal([(ushort)10, (ushort)30], Enumerable.Range(0, job.Offered!.GetTotalDuzavizsCount()).Select(i => job.Offered.GetDuzavizByIndex(i)!.DuzavizID));
        Assert.Equal(2, job.Shown.Count(m => m is not null));
        Assert.Null(_camera.NewTarget);
        // A player with a duzaviz hears how it is doing, and a no to every offer gives nothing.
        Assert.Equal(121, Selected(giver));
    }

    /// <summary>
    /// Three offers show both with no player collection and with an empty one. The second giver is
    /// assigned its job while the player owns species 30; Shown keeps the order of the offer (10,
    /// 20, 30), so the hidden one leaves a null in the third place rather than a shorter list.
    /// </summary>
    [Fact]
    public void The_giver_hides_a_species_the_player_owns_and_a_no_to_every_offer_gives_nothing()
    {
        var town = Town();
        var giver = town.GetVillager(0)!;
        var job = (JobGiveFirstDuzaviz)giver.CurrentJob!;
        Host.Step();
        Assert.Equal(3, job.Shown.Count(m => m is not null));
        var local = Player();
        Host.Step();
        Assert.Equal(3, job.Shown.Count(m => m is not null));

        var talk = giver.Object.Get<InteractionConversation>()!;
        Open(talk);
        Talks.ToTheEnd(talk, false);
        Assert.Equal(0, local.GetTotalDuzavizsCount());
        Assert.Equal(3, job.Offered!.GetTotalDuzavizsCount());

        var other = VillagerManager.Spawn(1, default, default, null);
        Player(30);
        var second = (JobGiveFirstDuzaviz)other.AssignJob(23, null)!;
        Host.Step();
        Assert.Equal([true, true, false], second.Shown.Select(m => m is not null));
    }

    /// <summary>
    /// Each state is asked twice to prove that choosing the talk does not itself count as a visit:
    /// the answer stays 124 until NoteVisit is called, and then stays 125.
    /// </summary>
    [Fact]
    public void The_camp_pilot_offers_the_first_ride_until_the_player_has_been_to_the_camp()
    {
        var pilot = Town().GetVillager(1)!;
        Assert.Equal([124, 124], new[] { Selected(pilot), Selected(pilot) }.Select(c => (int)c));
        CampVisits.Of(Host).NoteVisit();
        Assert.Equal([125, 125], new[] { Selected(pilot), Selected(pilot) }.Select(c => (int)c));
        Assert.Equal(VelmoraScene.TollardWelcomeScene, ((JobPilot)pilot.CurrentJob!).Destination);
    }

    /// <summary>
    /// The callback given to StartConversation is used up by one ending, while the default one
    /// stays: two refusals give "default done", "done", then "default done" alone. After a yes
    /// neither runs, even though a new callback was just given. The "begin" callback is not reached
    /// on this path.
    /// </summary>
    [Fact]
    public void A_pilot_that_flies_nowhere_calls_back_the_places_own_end_before_the_one_given_to_the_talk_and_a_ride_calls_neither()
    {
        var pilot = Town().GetVillager(1)!;
        var job = (JobPilot)pilot.CurrentJob!;
        var calls = new List<string>();
        job.SetDefaultConversation(125, null, null, () => calls.Add("begin"), () => calls.Add("default done"));
        job.StartConversation(125, null, null, () => calls.Add("done"));
        job.ConversationDone(false);
        job.ConversationDone(false);
        Assert.Equal(["default done", "done", "default done"], calls);
        calls.Clear();
        job.StartConversation(125, null, null, () => calls.Add("done"));
        job.ConversationDone(true);
        Assert.Empty(calls);
    }

    /// <summary>
    /// The greeter is a one-shot component: with no loading screen raised by the test, a single
    /// step is enough for it to start the talk and remove itself.
    /// </summary>
    [Fact]
    public void Arriving_at_the_camp_the_welcome_villager_greets_the_player_once_the_loading_screen_has_gone()
    {
        var town = Town();
        var welcome = town.GetVillager(3)!;
        var greeter = town.Object.Add<CampWelcome>();
        Host.Step();
        var talk = welcome.Object.Get<InteractionConversation>()!;
        Assert.True(talk.IsInteracting, "The welcome did not start.");
        Assert.Equal(126, talk.NextConversation);
        Assert.False(greeter.IsAlive());
    }

    /// <summary>
    /// Clearing NextConversation to 0 before the second choice makes sure that 41 was written by
    /// that choice and is not left over. Of the two endings that follow, only the yes reaches the
    /// callback given to Set.
    /// </summary>
    [Fact]
    public void A_minigame_offer_acts_on_a_yes_only_and_a_launch_point_may_give_its_own_talk()
    {
        var host = Town().GetVillager(2)!;
        var job = (JobMinigameOffer)host.CurrentJob!;
        Assert.Equal((123, 101), (Selected(host), job.Minigame));
        var accepted = 0;
        job.Set(41, () => accepted++);
        host.Object.Get<InteractionConversation>()!.NextConversation = 0;
        Assert.Equal(41, Selected(host));
        job.ConversationDone(false);
        job.ConversationDone(true);
        Assert.Equal(1, accepted);
    }

    /// <summary>
    /// The extra ConversationDone after the talk has ended shows that the callback is dropped once
    /// used: the count stays at 1.
    /// </summary>
    [Fact]
    public void The_welcome_plays_the_conversation_it_is_given_and_calls_back_once_at_its_end()
    {
        var welcome = Town().GetVillager(3)!;
        var job = (JobWelcome)welcome.CurrentJob!;
        var done = 0;
        job.StartConversation(126, null, null, () => done++);
        var talk = welcome.Object.Get<InteractionConversation>()!;
        StepUntil(() => DialogDisplay.Of(Host)!.Text.Length > 0, 300);
        Assert.Equal(126, talk.NextConversation);
        Assert.Contains("maths camp", DialogDisplay.Of(Host)!.Text, StringComparison.Ordinal);
        Talks.ToTheEnd(talk, true);
        job.ConversationDone(true);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Owning a duzaviz is not enough to set the flag, which is why it is checked as false for a
    /// player who already has species 10.
    /// </summary>
    [Fact]
    public void After_the_informers_talk_the_player_counts_as_having_met_wild_duzavizs()
    {
        var informer = Town().GetVillager(4)!;
        var local = Player(10);
        Assert.False(local.HasEncounteredWildDuzavizs);
        var talk = informer.Object.Get<InteractionConversation>()!;
        Open(talk);
        Assert.Equal(122, talk.NextConversation);
        Talks.ToTheEnd(talk, true);
        Assert.True(local.HasEncounteredWildDuzavizs);
    }

    /// <summary>
    /// The clock is set before Town because the battler works out its next refresh as it starts: at
    /// 14:59:58 that is 15:00. One step at 15:00:01 redraws and moves the next refresh to 03:00 the
    /// following day, with one refresh recorded in all.
    /// </summary>
    [Fact]
    public void At_the_refresh_hour_a_running_battler_draws_the_squad_every_device_draws_for_the_new_half_day()
    {
        Host.ManualWallClock.SetLocal(new DateTime(2026, 5, 4, 14, 59, 58));
        var town = Town();
        var job = (JobBattler)town.GetVillager(5)!.CurrentJob!;
        Assert.Equal(new DateTime(2026, 5, 4, 15, 0, 0), job.NextRefreshTime);
        Assert.Equal(3, job.Collection!.GetSquadSize());

        Host.ManualWallClock.SetLocal(new DateTime(2026, 5, 4, 15, 0, 1));
        Host.Step();
        Assert.Equal(new DateTime(2026, 5, 5, 3, 0, 0), job.NextRefreshTime);
        Assert.Equal(1, _battles.Refreshed);
        var redrawn = Squad(job);

        // A battler prepared fresh in the new half day, as on another device, has the same squad.
        var other = VillagerManager.Spawn(6, new System.Numerics.Vector3(60, 0, 0), default, null);
        var fresh = (JobBattler)other.AssignJob(10, town.GetVillagerSpawnPoint(5)!.GetSupportingData(10))!;
        Assert.Equal(redrawn, Squad(fresh));
        Assert.Equal(3, redrawn.Count);
    }

    /// <summary>
    /// Turns a squad into pairs of species and level, which compare by value, so two battlers'
    /// separate duzavizs can be checked for equality.
    /// </summary>
    private static List<(ushort, byte)> Squad(JobBattler job) =>
        Enumerable.Range(0, job.Collection!.GetSquadSize()).Select(i => job.Collection.GetSquadDuzaviz(i)!).Select(d => (d.DuzavizID, d.Level)).ToList();

    /// <summary>
    /// The number is an offset from the 15:00 redraw, while the clock stands at 16:00. With -1 the
    /// egg was given at 14:00, the redraw has passed, and the mark is cleared; with 1 it was given
    /// at 16:00, so the squad stays empty and talk 80 is chosen. The squad is counted before
    /// Selected, since choosing a talk can cut it to the number the player owns.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void A_battler_that_gave_an_egg_has_no_squad_until_the_next_redraw(int hoursSinceEgg, bool awaiting)
    {
        Host.ManualWallClock.SetLocal(new DateTime(2026, 5, 4, 16, 0, 0));
        // The egg was given an hour after the 15:00 redraw, or an hour before it.
        _battles.AwaitingSince = new DateTime(2026, 5, 4, 15, 0, 0).AddHours(hoursSinceEgg);
        var battler = Town().GetVillager(5)!;
        Player(10, 20);
        var job = (JobBattler)battler.CurrentJob!;
        Assert.Equal(awaiting, job.IsAwaitingRefresh);
        Assert.Equal(awaiting ? 0 : 3, job.Collection!.GetSquadSize());
        Assert.Equal(awaiting, _battles.AwaitingSince is not null);
        var talk = Selected(battler);
        Assert.Equal(awaiting, talk == 80);
    }

    /// <summary>
    /// The rows with a draw of 0.99 isolate the rules that ignore chance, as it is above every
    /// chance in the list. A player with 1 duzaviz gets an egg after 1 win and one with 2 after 2
    /// wins, but not a win sooner.
    /// </summary>
    public static TheoryData<bool, int, int, float, bool> EggRules => new()
    {
        // never had an egg, duzavizs owned, wins since the last egg, draw -> an egg
        { true, 3, 0, 0.99f, true },
        { false, 1, 1, 0.99f, true },
        { false, 1, 0, 0.99f, false },
        { false, 2, 1, 0.99f, false },
        { false, 2, 2, 0.99f, true },
        { false, 3, 0, 0.005f, true },
        { false, 3, 0, 0.02f, false },
        { false, 3, 3, 0.19f, true },
        { false, 5, 40, 0.49f, true },
        { false, 5, 40, 0.51f, false },
    };

    /// <summary>
    /// For a player with 3 or more, the wins pick the entry in the list and the draw must fall
    /// below it: 0 wins gives 0.01, so 0.005 brings an egg and 0.02 does not; 3 wins gives 0.2.
    /// Wins past the end use the last entry, so 40 wins gives 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(EggRules))]
    public void A_won_battle_brings_an_egg_the_first_time_early_on_and_then_by_the_chance_for_the_wins_since_the_last(bool first, int owned, int wins, float draw, bool egg) =>
        Assert.Equal(egg, JobVictoriousBattler.GivesEgg(first, owned, wins, [0.01f, 0.05f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f], draw));

    /// <summary>
    /// The egg, the first-time state and the award are checked before the talk is played out,
    /// because the job settles them as the talk is resumed. Only after the talk, and two more
    /// frames, is the villager a battler again.
    /// </summary>
    [Fact]
    public void A_beaten_battler_in_a_zone_hands_a_first_egg_of_the_quickest_kind_and_then_waits_for_its_next_squad()
    {
        var town = Town();
        Player(10, 20, 30);
        var eggs = Eggs();
        var spot = town.GetVillagerSpawnPoint(5)!;
        Assert.Equal(DuzavizEggsFTUEState.Initial, eggs.FTUEState);

        town.AttemptToResumeConversation(6, spot.LocationID, true, 3, 4);
        var villager = town.GetVillager(5)!;
        Assert.IsType<JobVictoriousBattler>(villager.CurrentJob);
        var talk = villager.Object.Get<InteractionConversation>()!;
        Assert.Equal(127, talk.NextConversation);
        Assert.Equal([(byte)2], Enumerable.Range(0, eggs.GetEggNotInNestCount()).Select(i => eggs.GetEggNotInNest(i)!.TypeID));
        Assert.Equal(DuzavizEggsFTUEState.EggGivenFromBattler, eggs.FTUEState);
        Assert.Equal([(ushort)6], _battles.Awarded);
        Talks.ToTheEnd(talk, true);
        Host.StepFrames(2);
        // It gave its egg: it waits for its next squad rather than resting, and says so.
        Assert.Null(_battles.Cooldown);
        var battler = Assert.IsType<JobBattler>(villager.CurrentJob);
        Assert.True(battler.IsAwaitingRefresh);
        Assert.Equal(80, Selected(villager));
    }

    /// <summary>
    /// Three owned duzavizs and a completed first-egg state rule out the other ways to an egg,
    /// leaving the chance list alone to decide. The basket is filled until Add refuses, with 100 as
    /// a stop for the loop. The chances are changed on the loaded job, so this must come before the
    /// battle is resumed. With no room the win counts as one without an award, which starts the
    /// cooldown.
    /// </summary>
    [Fact]
    public void A_beaten_battler_with_an_egg_for_a_full_basket_says_so_and_rests_instead()
    {
        var town = Town();
        Player(10, 20, 30);
        var eggs = Eggs();
        for (var i = 0; eggs.Add(new DuzavizEggData(1), false) && i < 100; i++) { }
        eggs.FTUEState = DuzavizEggsFTUEState.Complete;
        _battles.BattlesWonSinceLastDuzavizAward = 40;
        var spot = town.GetVillagerSpawnPoint(5)!;
        // The chances say an egg for certain after so many wins; the basket has no room.
        VillagerAssetManager.GetJob(20)!.JobMaterials.EggChances = [1f];
        town.AttemptToResumeConversation(6, spot.LocationID, true, 3, 4);
        var villager = town.GetVillager(5)!;
        var talk = villager.Object.Get<InteractionConversation>()!;
        Assert.Equal(129, talk.NextConversation);
        Assert.Empty(_battles.Awarded);
        Talks.ToTheEnd(talk, true);
        Assert.NotNull(_battles.Cooldown);
    }
}
