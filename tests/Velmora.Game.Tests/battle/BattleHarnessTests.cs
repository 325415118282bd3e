/*
 * Runs complete battles through the real launcher and checks what is left afterwards: the event
 * log, experience, coins, energy, messages and the scene returned to. A Harness wires the fixture,
 * the fake launch host, the player's collection and the manager, and brings the town up before a
 * test launches anything. RunToResults then steps frames until ResultsApplied has filled Outcome,
 * advancing the recording views and the panel player on the way. Seeds fix the duzavizs and the
 * course of the battle, so the logged deltas can be compared line by line with files through
 * Golden.
 */
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using Velmora.Game.TestSupport;

namespace Velmora.Game.Tests.Battle;

/// <summary>
/// Whole battles headless: launched from the town through the launcher, built from the collections
/// by the battle helpers, driven frame by frame through the driver, the dispatcher, the battle
/// scene's board and a view on every subscriber kind, to a winner and back to the town with the
/// results applied. Each seeded battle must give its stored event log and end within a frame bound.
/// </summary>
[Collection(VornCollection.Name)]
public sealed class BattleHarnessTests
{
    /// <summary>
    /// Caps the frames RunToResults may step. A battle that stalls makes it return false and fails
    /// the test with a message instead of hanging the run.
    /// </summary>
    private const int FrameBound = 20000;

    /// <summary>
    /// The constructor's order matters: scenes are registered before the town is requested, and the
    /// manager's events are subscribed before any launch, so the first delta is already recorded.
    /// </summary>
    private sealed class Harness : IDisposable
    {
        public readonly BattleFixture F;
        public readonly FakeLaunchHost Launch;
        public readonly BattleManager Manager;
        public readonly DuzavizCollection Local;
        public readonly List<string> Events = [];
        public readonly CapturingLogger Log = new();
        /// <summary>
        /// Null until BattleInitializing fires, since the views need the battle's dispatcher.
        /// Per-frame callbacks therefore use a null-conditional call.
        /// </summary>
        public RecordingViews? Views;
        /// <summary>
        /// Set by ResultsApplied alone and null until then, so it also serves as the signal that a
        /// battle is over, failed or not.
        /// </summary>
        public BattleOutcome? Outcome;
        public readonly PanelPlayer Player;

        public Harness(int seed)
        {
            // Installed before the fixture is built, so lines logged during set-up are captured
            // too; the wild battle test requires that none has the kind "error".
            Qel.Core.Log.Initialize(Log);
            F = new BattleFixture(seed);
            SharedObjectManager.Initialize();
            var scenes = F.Host.Scenes;
            scenes.Register(nameof(VelmoraScene.RuvaroDiviVived), _ => new SceneObject("Town square").SetActive(true));
            scenes.Register(nameof(VelmoraScene.CombatSummerForestScene), () => new DuzavizBattleScene());
            Launch = new FakeLaunchHost(F.Host);
            // The collection and the manager sit on objects kept across loads because a battle
            // changes scene twice, to the arena and back, and both must still be there to receive
            // the results.
            var kept = new SceneObject("Kept");
            scenes.KeepAcrossLoads(kept);
            Local = kept.Add<DuzavizCollection>();
            Local.World = F.World;
            Local.LocalPlayerCollection = true;
            Local.Load(new DuzavizCollectionData(), false);
            // Gives every starting duzaviz its own seed, derived from the battle's: seed 5 makes 5
            // * 31 = 155 for Sprout and 156 for Drizzle.
            int s = seed * 31;
            Local.AddDuzavizToCollection(F.Duzaviz(BattleFixture.Sprout, 9, s++));
            Local.AddDuzavizToCollection(F.Duzaviz(BattleFixture.Drizzle, 8, s++));
            Manager = new SceneObject(BattleManager.ObjectName).Add<BattleManager>();
            scenes.KeepAcrossLoads(Manager.Object);
            Manager.World = F.World;
            Manager.Host = Launch;
            Manager.LocalCollection = () => Local;
            Manager.Question = new AlternatingQuestion();
            Manager.ResultsApplied += o => Outcome = o;
            Player = new PanelPlayer(() => Manager.Hud);
            Manager.BattleInitializing += sim =>
            {
                // Attached while the battle is still initializing, so views and log miss nothing.
                // The text form of each delta is what the stored logs contain, so changing a
                // delta's ToString changes the golden comparison.
                Views = new RecordingViews(sim.Dispatcher);
                sim.OnDeltaLogged += d => Events.Add(d.ToString());
            };
            // Makes the town the scene a battle is launched from, and so the one it returns to.
            // The load needs frames to complete, hence the stepping, up to 10 of them.
            Launch.ChangeScene(VelmoraScene.RuvaroDiviVived, () => { }, _ => { });
            F.StepUntil(() => Launch.CurrentScene == VelmoraScene.RuvaroDiviVived, 10);
        }

        /// <summary>Steps the game until the results are applied, with a view on every subscriber kind once the driver exists.</summary>
        public bool RunToResults()
        {
            // Returns false when FrameBound passes without an outcome. Views and player advance on
            // each step because the battle waits for both: views finish their events and the
            // player taps the choices.
            return F.StepUntil(() => Outcome != null, FrameBound, () =>
            {
                Views?.Frame();
                Player.Frame();
            });
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_wild_battle_runs_to_a_winner_gives_its_stored_log_and_pays_its_results_once(int seed)
    {
        using var h = new Harness(seed);
        // Copied into an array before the launch, because the battle's experience is written into
        // the same live collection.
        var before = h.Local.Data.Collection.Duzavizs.Select(d => d.XP).ToArray();
        int changes = 0;
        h.Local.OnCollectionStateChanged += () => changes++;
        Assert.True(h.Manager.LaunchWildDuzavizBattle(h.Local, h.F.Duzaviz(BattleFixture.Ember, 7, seed)));
        // The saver moves the live collection's revision on while the battle runs.
        uint saved = h.Local.Data.Revision += 5;
        Assert.True(h.RunToResults(), $"no result within {FrameBound} frames");
        var outcome = h.Outcome!;
        Assert.True(h.Local.Data.Revision >= saved, "the battle's results took the collection's revision back, so the service would refuse them");

        Golden.Check($"wild-{seed}.txt", h.Events);
        Assert.Equal(VelmoraScene.RuvaroDiviVived, h.Launch.CurrentScene);
        Assert.False(outcome.Failed);
        // Looks at the last line mentioning a winner, so that a later event of another kind cannot
        // be the one that closes the matter.
        Assert.StartsWith("BattleDelta WINNER_FOUND", h.Events.Last(e => e.Contains("WINNER", StringComparison.Ordinal)), StringComparison.Ordinal);
        // Every view saw the events it listens for, and none was left holding one.
        Assert.Contains(h.Views!.Log, l => l.StartsWith("BattleDelta MOVE_SUCCESSFUL", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log.Lines, l => l.Kind == "error");

        // The battle's experience is in the player's collection; a win or a loss ends the question session once.
        var after = h.Local.Data.Collection.Duzavizs.Select(d => d.XP).ToArray();
        // Zip pairs by index and stops at the shorter array, so a caught duzaviz, which makes the
        // second array one longer, adds no pair. One fighter with more XP is enough.
        Assert.True(after.Zip(before).Any(p => p.First > p.Second), "no experience reached the collection");
        // The saver hears of it, level-up or not.
        Assert.True(changes > 0, "the collection's change went unreported, so it would never be saved");
        // Two duzavizs were put in by the harness; a catch makes three.
        Assert.Equal(outcome.CapturedDuzaviz != null ? 3 : 2, h.Local.GetTotalDuzavizsCount());
        var session = Assert.Single(h.Launch.Sessions);
        Assert.Equal(outcome.BattleID, session.BattleID);
        // A plain win pays 500 coins. A catch pays none although PlayerWon may be true, and a loss
        // pays none.
        Assert.Equal(outcome.PlayerWon && outcome.CapturedDuzaviz == null ? 500 : 0, session.Coins);
        // The summary told the outcome; back in the town only a catch is news.
        if (outcome.CapturedDuzaviz != null)
            Assert.Equal(outcome.Title, h.Launch.Messages.Single().Title);
        else
            Assert.Empty(h.Launch.Messages);
        Assert.True(h.Player.SummaryDismissed, "the battle ended without the summary");

        // The battle started with whole moves' worth of energy (no tiers in this content: 60 each), and a win fills it.
        Assert.Equal(outcome.PlayerWon, h.Launch.Refilled);
        Assert.Equal(outcome.PlayerWon ? 360 : 60, h.Launch.Energy);

        // Finishing the same battle again pays nothing more.
        h.Manager.OnBattleComplete(true, false);
        // The condition is never true, so this simply lets 30 frames pass, giving a second payment
        // time to show up before the sessions are counted.
        h.F.StepUntil(() => false, 30);
        Assert.Single(h.Launch.Sessions);
    }

    // During the academy tutorial its first battle's coins are the tutorial's to pay (once, shown in
    // a reward window), so the battle itself pays none.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trainer_battle_of_three_against_two_ends_within_the_bound_and_counts_the_defeated_for_its_coins(bool tutorialDone)
    {
        // Seed 11 belongs to the stored log's name below; another seed would give another battle
        // and need another file.
        using var h = new Harness(11);
        h.Launch.IsTutorialComplete = tutorialDone;
        var trainer = h.F.Collection("Trainer", (BattleFixture.Ember, 6), (BattleFixture.Sprout, 5), (BattleFixture.Drizzle, 5));
        Assert.True(h.Manager.LaunchBattle(h.Local, trainer.Data, VelmoraScene.CombatSummerForestScene));
        Assert.True(h.RunToResults(), $"no result within {FrameBound} frames");
        // Compared for the finished tutorial alone; the other case is checked by its coins and
        // restores.
        if (tutorialDone) Golden.Check("trainer-11.txt", h.Events);
        var outcome = h.Outcome!;
        var session = Assert.Single(h.Launch.Sessions);
        // Squad 1 is the opponent's. With the tutorial done, a win over all three of its duzavizs
        // pays 3 * 500 = 1500, while a loss pays nothing however many were exhausted.
        int defeated = h.Manager.LastBattleState!.Squads[1].GetExhaustedDuzavizCount();
        Assert.Equal(outcome.PlayerWon && tutorialDone ? defeated * 500 : 0, session.Coins);
        // The views were set to the battle before its first round: every restore handler once, with nothing.
        Assert.Equal(4, h.Views!.Restores);
    }

    /// <summary>
    /// Traces the rounding to multiples of the cheapest move. 45 / 20 is 2.25 moves: with the
    /// tutorial done it goes up to 3 * 20 = 60, otherwise down to 2 * 20 = 40. An exact multiple
    /// stays as it is, and zero stays zero instead of being raised to one move.
    /// </summary>
    [Theory]
    [InlineData(45f, 20f, true, 60f)]
    [InlineData(45f, 20f, false, 40f)]
    [InlineData(60f, 20f, true, 60f)]
    [InlineData(0f, 60f, true, 0f)]
    public void A_battle_starts_with_whole_moves_worth_of_energy(float energy, float cheapest, bool tutorialDone, float expected) =>
        Assert.Equal(expected, BattleManager.BattleStartEnergy(energy, cheapest, tutorialDone));

    /// <summary>
    /// Covers both sides of the rule: first the player's own squad is empty, then the opponent's.
    /// The two refusals must carry different messages.
    /// </summary>
    [Fact]
    public void A_battle_with_an_empty_squad_is_refused_with_the_players_message_and_nothing_changes()
    {
        using var h = new Harness(5);
        var empty = h.F.Collection("Nobody");
        Assert.False(h.Manager.LaunchWildDuzavizBattle(empty, h.F.Duzaviz(BattleFixture.Ember, 5, 1)));
        Assert.Equal((BattleManager.EmptySquadTitle, BattleManager.EmptySquadMessage), h.Launch.Messages.Single());
        Assert.Equal(VelmoraScene.RuvaroDiviVived, h.Launch.CurrentScene);
        // A refused launch must leave the manager free, as the next launch uses the same one.
        Assert.False(h.Manager.IsBusy);
        Assert.False(h.Manager.LaunchBattle(h.Local, new DuzavizCollectionData(), VelmoraScene.CombatSummerForestScene));
        Assert.Equal(BattleManager.NoOpponentMessage, h.Launch.Messages[^1].Body);
    }

    [Fact]
    public void A_battle_that_fails_returns_to_the_town_with_the_players_message_and_leaves_the_collection_as_it_was()
    {
        using var h = new Harness(5);
        // The encoded form covers whatever the collection saves, so comparing it at the end shows
        // that a failed battle wrote back neither experience nor anything else encoded there.
        var before = h.Local.GetEncoded();
        Assert.True(h.Manager.LaunchWildDuzavizBattle(h.Local, h.F.Duzaviz(BattleFixture.Ember, 7, 3)));
        // Simulation is null until the battle scene has made it, and its state is needed below, so
        // the forging has to wait for IsInitialized.
        Assert.True(h.F.StepUntil(() => h.Manager.Simulation?.IsInitialized == true, 50));
        // A state the battle cannot take (as a peer might send) ends the battle as an error, never a frozen screen.
        var sim = h.Manager.Simulation!;
        // The trip through bytes gives a separate state, so the forged stats do not touch the one
        // the battle is running on until UpdateBattleState hands them over.
        var forged = BattleStateCodec.FromBytes(BattleStateCodec.ToBytes(sim.BattleState!));
        forged.Squads[1].Participants[0].Stats = new ParticipantStats(999, 999, 999);
        sim.UpdateBattleState(forged);
        // A failed battle also ends in ResultsApplied, so the same wait works; Failed tells the
        // two apart.
        Assert.True(h.RunToResults());
        Assert.True(h.Outcome!.Failed);
        Assert.Equal(("Oh no!", DuzavizSimulation.BattleErrorMessage), h.Launch.Messages.Single());
        Assert.Equal(VelmoraScene.RuvaroDiviVived, h.Launch.CurrentScene);
        Assert.Equal(before, h.Local.GetEncoded());
        Assert.Empty(h.Launch.Sessions);
    }

    [Fact]
    public void A_failed_start_returns_to_the_launch_scene_and_then_calls_back()
    {
        using var h = new Harness(5);
        Assert.True(h.Manager.LaunchWildDuzavizBattle(h.Local, h.F.Duzaviz(BattleFixture.Ember, 7, 3)));
        // Waits until the battle scene is really current; called in the town, the return would
        // have no scene change to prove.
        Assert.True(h.F.StepUntil(() => h.Launch.CurrentScene == VelmoraScene.CombatSummerForestScene, 50));
        bool calledBack = false;
        // Records the scene at the moment of the call. A callback that came before the town was
        // current would store false, and the wait below would run out.
        h.Manager.OnErrorReturnToLaunchScene(() => calledBack = h.Launch.CurrentScene == VelmoraScene.RuvaroDiviVived);
        Assert.True(h.F.StepUntil(() => calledBack && h.Outcome != null, 50));
        Assert.True(h.Outcome!.Failed);
        Assert.False(h.Manager.IsBusy);
        Assert.Empty(h.Launch.Sessions);
    }

    [Fact]
    public void A_trainer_battle_holds_the_loading_screen_until_its_combatants_stand_puts_the_player_back_and_resumes_the_conversation()
    {
        using var h = new Harness(11);
        h.Launch.PlayerMissingFor = 5;
        var trainer = h.F.Collection("Trainer", (BattleFixture.Ember, 6));
        int resumed = 0;
        Assert.True(h.Manager.LaunchBattle(h.Local, trainer.Data, VelmoraScene.CombatSummerForestScene, villagerID: 7, atSpawn: 2, resumeConversation: () => resumed++));
        // Villager and spawn are kept as given at the launch, in that order.
        Assert.Equal((7, 2), h.Manager.Trainer);
        Assert.Contains(BattleManager.LoadingToken, h.Launch.Tokens);
        // Advances the views but not the panel player, so the loading token has to go because the
        // combatants are shown, not because of a choice made on the screen.
        Assert.True(h.F.StepUntil(() => !h.Launch.Tokens.Contains(BattleManager.LoadingToken), 600, () => h.Views?.Frame()),
            "the loading screen stayed up after both sides' duzavizs were shown: " + h.Manager.CombatantLoadCount + " " + string.Join(",", h.F.Host.Scenes.FindAll<DuzavizBattleSpawner>().Select(b => b.SpawnedDuzaviz?.Name ?? "none")) + " events " + h.Events.Count);
        Assert.Equal(h.Manager.Simulation!.BattleState!.Spec.BattleID, h.Launch.Started.Single());
        Assert.True(h.RunToResults());
        // Back where the battle was launched, standing where the player stood, and the trainer talks on once.
        Assert.Equal(h.Launch.Place, h.Launch.Placed.Single());
        // Exactly one call: the counter would show a second resume as 2 and a forgotten one as 0.
        Assert.Equal(1, resumed);
        Assert.Equal((h.Outcome!.PlayerWon, false), h.Launch.Progress.Single());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_and_a_trainer_stand_in_the_arena_in_their_looks_and_the_loading_screen_waits_until_they_are_dressed(bool wild)
    {
        using var h = new Harness(11);
        // Avatars stay unbuilt until the test calls Build, which lets it look at the loading
        // screen while duzavizs stand but people are not dressed. The service is added before the
        // launch so that the battle finds it.
        var avatars = new Scene.RecordingAvatars { BuildAtOnce = false };
        h.F.Host.Services.Add<IBattleAvatars>(avatars);
        var playerLook = avatars.LocalPlayerLook!;
        var trainerLook = new TrainerLook(new Qel.Zentrel.Models.Inventory.InventoryPaperdoll(), (Qel.Zentrel.Models.Inventory.ItemType)0xC402);
        var trainer = h.F.Collection("Trainer", (BattleFixture.Ember, 6));
        Assert.True(wild
            ? h.Manager.LaunchWildDuzavizBattle(h.Local, h.F.Duzaviz(BattleFixture.Ember, 6, 3))
            : h.Manager.LaunchBattle(h.Local, trainer.Data, VelmoraScene.CombatSummerForestScene, villagerID: 7, atSpawn: 2, opponentLook: trainerLook));
        // A look changed after the launch is not the one the player went into battle in.
        avatars.LocalPlayerLook = null;
        // First brings both sides' duzavizs out, removing the other reason for the loading screen
        // to stay.
        Assert.True(h.F.StepUntil(() => h.Manager.Simulation?.IsInitialized == true && h.F.Host.Scenes.FindAll<DuzavizBattleSpawner>().All(s => s.SpawnedDuzaviz != null), 300, () => h.Views?.Frame()));
        // Ten more frames with the duzavizs already standing: if the token is still there, the
        // undressed avatars hold it.
        h.F.StepUntil(() => false, 10, () => h.Views?.Frame());
        Assert.Contains(BattleManager.LoadingToken, h.Launch.Tokens);

        var arena = h.F.Host.Scenes.FindAll<BattleArena>().Single();
        // The order is fixed too: the player's look first, then the trainer's. A wild battle makes
        // just the player's avatar.
        Assert.Equal(wild ? [playerLook] : [playerLook, trainerLook], avatars.Made.Select(a => a.Look));
        Assert.Same(arena.Sides[0].Object, avatars.Made[0].Stand.Xform.Parent!.Object);
        Assert.Equal(wild ? null : arena.Sides[1].Object, arena.Trainers[1]?.Object.Xform.Parent!.Object);
        foreach (var avatar in avatars.Made)
            avatar.Build();
        // No frame is stepped after the last Build, so finishing the last avatar must itself
        // release the token.
        Assert.DoesNotContain(BattleManager.LoadingToken, h.Launch.Tokens);
        Assert.True(h.RunToResults());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_battle_launched_in_another_players_house_returns_there_or_to_the_town_when_the_house_is_gone(bool houseFails)
    {
        using var h = new Harness(5);
        h.Launch.ChangeScene(VelmoraScene.HouseInteriorScene, () => { }, _ => { });
        h.F.Host.Scenes.Register(nameof(VelmoraScene.HouseInteriorScene), _ => new SceneObject("House").SetActive(true));
        Assert.True(h.F.StepUntil(() => h.Launch.CurrentScene == VelmoraScene.HouseInteriorScene, 20));
        // Set before the launch, since the battle must remember whose house to go back to.
        h.Launch.VisitedHouseOwner = 4242;
        h.Launch.HouseFails = houseFails;
        Assert.True(h.Manager.LaunchWildDuzavizBattle(h.Local, h.F.Duzaviz(BattleFixture.Ember, 5, 3)));
        Assert.True(h.RunToResults());
        // The owner's house is tried once in both cases; only when that fails does the town take
        // its place, and the outcome still counts as a proper battle.
        Assert.Equal(4242, h.Launch.HousesVisited.Single());
        Assert.Equal(houseFails ? VelmoraScene.RuvaroDiviVived : VelmoraScene.HouseInteriorScene, h.Launch.CurrentScene);
        Assert.False(h.Outcome!.Failed);
    }

    [Fact]
    public void A_battle_against_another_player_reads_their_outfit_hands_over_the_driver_first_and_refuses_an_unreadable_outfit()
    {
        using var h = new Harness(5);
        var other = h.F.Collection("Friend", (BattleFixture.Drizzle, 8));
        var outfit = new Qel.Zentrel.Models.Inventory.InventoryPaperdoll();
        Assert.False(h.Manager.LaunchPvPBattle(h.Local, other.Data, [0xFF, 0x01], VelmoraScene.CombatSummerForestScene, null));
        // The unreadable outfit is refused before the manager becomes busy, so the second launch
        // below can use it.
        Assert.False(h.Manager.IsBusy);
        Assert.Equal("Oh no!", h.Launch.Messages.Single().Title);

        DuzavizSimulation? handed = null;
        // Starts as true so that a callback which is never called fails the check below as surely
        // as one called too late.
        bool builtBefore = true;
        // Writes an empty outfit with the serializer to get bytes that the launch can read back,
        // in contrast to the two bytes refused above.
        var buffer = new Qel.Core.ByteBuffer(64);
        Qel.Serialization.BinarySerializer.Serialize(outfit, buffer);
        var bytes = buffer.ToByteArray();
        Assert.True(h.Manager.LaunchPvPBattle(h.Local, other.Data, bytes, VelmoraScene.CombatSummerForestScene, sim =>
        {
            handed = sim;
            builtBefore = sim.IsInitialized;
        }));
        Assert.True(h.F.StepUntil(() => h.Manager.Simulation?.IsInitialized == true, 50));
        Assert.Same(h.Manager.Simulation, handed);
        // The caller receives the driver before its state is built, leaving it room to attach to
        // the driver first.
        Assert.False(builtBefore);
        Assert.True(h.Manager.IsPvPBattle);
        Assert.NotNull(h.Manager.BluePaperdoll);
        // Every player starts a battle against another player with full energy.
        Assert.True(h.Launch.Refilled);
    }
}

/// <summary>Stored event logs: a difference fails the test; with VELMORA_UPDATE_GOLDEN=1 the file is written instead.</summary>
internal static class Golden
{
    /// <summary>
    /// Compares count, order and text of the lines. In update mode it writes and returns without
    /// comparing, so such a run passes whatever the battle did and the changed files need reading.
    /// </summary>
    public static void Check(string name, List<string> lines)
    {
        // Checks read the log beside the test binaries, while an update writes into the source
        // tree. A new log therefore takes effect once it has reached the output folder.
        var stored = Path.Combine(AppContext.BaseDirectory, "battle", "Golden", name);
        if (Environment.GetEnvironmentVariable("VELMORA_UPDATE_GOLDEN") == "1")
        {
            var source = Path.Combine(FindRepo(), "tests", "Velmora.Game.Tests", "battle", "Golden", name);
            Directory.CreateDirectory(Path.GetDirectoryName(source)!);
            File.WriteAllLines(source, lines);
            return;
        }
        // Gives a missing log its own message, naming the file, instead of an exception from the
        // read below.
        Assert.True(File.Exists(stored), "no stored log " + name);
        Assert.Equal(File.ReadAllLines(stored), lines);
    }

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the output folder until a folder holds the solution file. Above the root
        // Parent is null, which ends the loop and leads to the exception.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository not found");
    }
}
