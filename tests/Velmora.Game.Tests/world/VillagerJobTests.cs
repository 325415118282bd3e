/*
 * Covers where the manager places villagers, how each job picks its talk, and what the talk's
 * ending does. Town loads the content and builds the manager around one Battles object, which
 * answers the jobs' questions about the player and records the battles, stores and training they
 * ask for. Most tests then alternate Selected, which makes a job choose a talk, with
 * ConversationDone, which gives it the player's answer without playing the dialogue. The level,
 * seed and advice rules are static methods, and are checked directly on tables of numbers without
 * a town.
 */
using Qel.App;
using Qel.Duzaviz;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using Velmora.Game.Tests.Duzavizs;

namespace Velmora.Game.Tests.World;

/// <summary>
/// The villager manager's placement and each job's choice of talk and action: who stands where,
/// speakers and merchants, the healer, battlers' squads, advice and levels, and the talk after a battle.
/// </summary>
public sealed class VillagerJobTests : VornTestBase
{
    // Spots: 0 takes villager 1 (who prefers job 2), 1 names only villager 1 again, 2 requires the
    // healer whatever it lists, 3 is switched off, 4 is the battler's, 5 a speaker with its own pool,
    // 6 and 7 the merchants (level 3 and none asked), 8 the playground coach.
    private const string Villagers = """
    {
      "villagers": [
        { "id": 1, "name": "Ari", "preferredJob": 2 }, { "id": 2, "name": "Bela" }, { "id": 3, "name": "Cosmo" },
        { "id": 4, "name": "Dani" }, { "id": 5, "name": "Eli" }, { "id": 6, "name": "Fenna" }, { "id": 7, "name": "Gil" }, { "id": 8, "name": "Hana" }, { "id": 9, "name": "Iko" }
      ],
      "jobs": [
        { "id": 1, "name": "Greeter", "kind": "Speaker", "payload": { "conversations": [ 101, 102, 103 ] } },
        { "id": 2, "name": "Chatter", "kind": "Extra", "payload": { "conversationType": 0 } },
        { "id": 5, "name": "Healer", "kind": "Healer", "adult": true },
        { "id": 6, "name": "Merchant", "kind": "Merchant", "payload": { "pitch": 31, "levelRequirementNotMet": 32, "levelRequirement": 3, "stock": "stall" } },
        { "id": 7, "name": "Open merchant", "kind": "Merchant", "payload": { "pitch": 31, "levelRequirementNotMet": 32, "stock": "stall" } },
        { "id": 10, "name": "Battler", "kind": "Battler", "payload": { "cantFight": 78, "cooldownGiven": 80, "cooldownNotGiven": 79,
          "squad": [ { "species": 10, "level": 4 }, { "species": 20, "level": 6 }, { "species": 30, "level": 8 } ] } },
        { "id": 9, "name": "Coach", "kind": "Coach", "payload": { "pitch": 61, "keepGoing": 62, "completed": 63 } },
        { "id": 11, "name": "Trainer", "kind": "Trainer", "payload": { "cantFight": 78, "canFight": 92, "requirementsMet": 93, "levelRequirementNotMet": 91, "tier": 1,
          "overrideVictoriousJob": 22, "squad": [ { "species": 20, "level": 9 } ] } },
        { "id": 22, "name": "Beaten trainer", "kind": "VictoriousTrainer", "payload": { "defeatedTrainer": 94 } },
        { "id": 20, "name": "Beaten", "kind": "VictoriousBattler" },
        { "id": 21, "name": "Winner", "kind": "FailedBattler" }
      ],
      "battleWinnerJob": 20, "battleLoserJob": 21,
      "spawns": [
        { "scene": "RuvaroDiviVived", "at": [ 0, 0, 0 ], "villagers": [ 1 ], "jobs": [ 1, 2 ] },
        { "scene": "RuvaroDiviVived", "at": [ 4, 0, 0 ], "villagers": [ 1 ], "requiredJob": 1 },
        { "scene": "RuvaroDiviVived", "at": [ 8, 0, 0 ], "villagers": [ 2 ], "jobs": [ 1 ], "requiredJob": 5 },
        { "scene": "RuvaroDiviVived", "at": [ 12, 0, 0 ], "villagers": [ 3 ], "jobs": [ 1 ], "enabled": false },
        { "scene": "RuvaroDiviVived", "at": [ 16, 0, 0 ], "villagers": [ 4 ], "requiredJob": 10, "data": [ { "job": 10, "squadSize": 3 } ] },
        { "scene": "RuvaroDiviVived", "at": [ 20, 0, 0 ], "villagers": [ 5 ], "requiredJob": 1, "data": [ { "job": 1, "pool": [ 1, 2 ] } ] },
        { "scene": "RuvaroDiviVived", "at": [ 24, 0, 0 ], "villagers": [ 6 ], "requiredJob": 6 },
        { "scene": "RuvaroDiviVived", "at": [ 28, 0, 0 ], "villagers": [ 7 ], "requiredJob": 7 },
        { "scene": "RuvaroDiviVived", "at": [ 32, 0, 0 ], "villagers": [ 8 ], "requiredJob": 9 },
        { "scene": "RuvaroDiviVived", "at": [ 36, 0, 0 ], "villagers": [ 9 ], "requiredJob": 11 }
      ]
    }
    """;

    /// <summary>
    /// Set up before any job exists and passed to the manager and the merchant stores alike, so one
    /// object sees every request a test causes.
    /// </summary>
    private readonly Battles _battles = new();

    /// <summary>
    /// A test double for the battle and store services, used by VillagerGiftTests as well. It keeps
    /// one cooldown and one awaiting time for all villagers, whatever id is passed, so a test
    /// should follow one battler at a time.
    /// </summary>
    internal sealed class Battles : IVillagerBattles, IMerchantStore
    {
        public DuzavizWorld? World { get; set; }
        public DuzavizCollection? LocalCollection { get; set; }
        public bool LoserRanAwayLastBattle { get; set; }
        /// <summary>
        /// Start of the rest after a defeat, in UTC ticks; null means that no battler is resting.
        /// Tests write it directly to move the start into the past.
        /// </summary>
        public long? Cooldown;
        public readonly List<(ushort Villager, int Squad, int Spawn)> Launched = [];
        public readonly List<string> Stores = [];

        /// <summary>
        /// Notes the squad's size at the moment of launch, which shows whether it had already been
        /// cut to match the player's. It reports success every time, and no battle runs.
        /// </summary>
        public bool Launch(Villager villager, DuzavizCollection squad, int spawnID)
        {
            Launched.Add((villager.ID, squad.GetSquadSize(), spawnID));
            return true;
        }

        public long? GetBattlerCooldownStartTime(ushort villagerID) => Cooldown;
        /// <summary>
        /// Starts the rest at the present moment, so a battler asked straight afterwards is still
        /// within it.
        /// </summary>
        public void OnBattleWonWithoutGettingADuzaviz(ushort villagerID) => Cooldown = DateTime.UtcNow.Ticks;
        public void OnBattlerCooldownComplete(ushort villagerID) => Cooldown = null;
        public readonly HashSet<ushort> Defeated = [];
        public readonly List<string> Training = [];
        public bool HasDefeatedTrainer(ushort villagerID) => Defeated.Contains(villagerID);
        public void OnTrainerDefeated(ushort villagerID) => Defeated.Add(villagerID);
        public void OpenTraining(JobTrainer trainer) => Training.Add(trainer.Tier!.Name);
        /// <summary>
        /// Records the merchant and the stock it asked to sell. The closing callback is not called,
        /// so nothing that waits for the store to close happens in these tests.
        /// </summary>
        public void ShowStoreDisplay(Villager merchant, string stock, Action onClosed) => Stores.Add(merchant.Name + ":" + stock);
        public DuzavizEggCollection? LocalEggs { get; set; }
        public int BattlesWonSinceLastDuzavizAward { get; set; }
        /// <summary>
        /// Local time, unlike Cooldown, because it is compared with the local refresh hours; null
        /// means that the battler is not waiting for a new squad.
        /// </summary>
        public DateTime? AwaitingSince;
        public readonly List<ushort> Awarded = [];
        public int Refreshed;
        /// <summary>
        /// An award starts the wait for a new squad and sets the count of wins back to zero, so the
        /// chance of the next egg starts over. It leaves Cooldown alone, which lets a test tell
        /// waiting from resting.
        /// </summary>
        public void OnDuzavizAwardedAfterBattle(ushort villagerID)
        {
            Awarded.Add(villagerID);
            AwaitingSince = DateTime.Now;
            BattlesWonSinceLastDuzavizAward = 0;
        }
        public DateTime? GetBattlerAwaitingRefreshStartTimeLocal(ushort villagerID) => AwaitingSince;
        public void OnBattlerDuzavizsRefreshed(ushort villagerID)
        {
            AwaitingSince = null;
            Refreshed++;
        }
    }

    /// <summary>
    /// The conversations, the world and the store are in place before the manager is built, as it
    /// assigns the jobs that use them. The final step lets those jobs start.
    /// </summary>
    private VillagerManager Town()
    {
        DialogAssets.Of(Host).Use(ConversationContent.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "world", "conversations.json"))));
        VillagerAssets.Of(Host).Use(VillagerContent.Parse(Villagers), null, null);
        _battles.World = new DuzavizWorld(TestContent.Make(), new FixedTime(), new SeededRandomSource(5));
        MerchantStores.Of(Host).Use(_battles);
        DialogDisplay.Build(new SceneObject("Dialogue"));
        var manager = VillagerManager.Build(Host, VelmoraScene.RuvaroDiviVived, _battles)!;
        Host.Step();
        return manager;
    }

    /// <summary>
    /// Takes levels and not species: each number adds one duzaviz of species 10 at that level. Call
    /// it after Town, which creates the world; a test that skips it has a player with no
    /// collection.
    /// </summary>
    private DuzavizCollection Player(params int[] levels)
    {
        var c = new SceneObject("Player duzavizs").Add<DuzavizCollection>();
        c.World = _battles.World;
        c.Load(new DuzavizCollectionData(), false);
        foreach (var level in levels) c.AddDuzavizToCollection(_battles.World!.BattleUtil.GenerateUniqueDuzaviz(_battles.World.Content.GetSpeciesDef(10)!, level, level, level));
        return _battles.LocalCollection = c;
    }

    /// <summary>
    /// Each call is a real choice with its effects: a speaker moves on in its list, a battler may
    /// cut its squad or end its cooldown.
    /// </summary>
    private static ushort Selected(Villager v)
    {
        var talk = v.Object.Get<InteractionConversation>()!;
        v.CurrentJob!.SelectConversation();
        return talk.NextConversation;
    }

    /// <summary>
    /// The count of 10 is of spots, including the two that stay empty: spot 1 names only Ari, who
    /// already stands at spot 0, and spot 3 is switched off. An index past the end gives null as
    /// well. Asking for the spawn identifier of villager 3, who was not placed, gives 0 and logs an
    /// error.
    /// </summary>
    [Fact]
    public void Each_spot_takes_one_villager_a_villager_stands_at_one_spot_and_the_job_is_the_required_then_the_preferred_one()
    {
        var town = Town();
        Assert.Equal(10, town.VillagerCount);
        Assert.Equal(("Ari", (ushort)2), (town.GetVillager(0)!.Name, town.GetVillager(0)!.Job));
        Assert.Null(town.GetVillager(1));
        Assert.Equal((ushort)5, town.GetVillager(2)!.Job);
        Assert.Null(town.GetVillager(3));
        Assert.Null(town.GetVillager(99));
        Assert.Same(town.GetVillager(2), town.GetVillagerById(2));
        Assert.Equal(town.GetVillagerSpawnPoint(4)!.LocationID, town.GetSpawnIdentifier(4));
        Assert.Equal(0, town.GetSpawnIdentifier(3));
        Assert.True(Logger.Has("error", "A spawn identifier was requested for villager 3"));
        Assert.IsType<JobDuzavizHealer>(town.GetVillager(2)!.CurrentJob);
    }

    /// <summary>
    /// Gil is spawned away from any spot and given the job with null data, so he falls back on the
    /// job's own list, 101 to 103. Eli has the same job, but his spot's pool of 1 and 2 takes its
    /// place entirely.
    /// </summary>
    [Fact]
    public void A_speaker_plays_its_list_in_order_then_repeats_the_last_and_a_spot_pool_replaces_the_list()
    {
        var town = Town();
        var speaker = town.GetVillager(5)!;
        Assert.Equal([1, 2, 2], Enumerable.Range(0, 3).Select(_ => (int)Selected(speaker)));
        var other = VillagerManager.Spawn(7, default, default, null);
        other.AssignJob(1, null);
        Assert.Equal([101, 102, 103, 103], Enumerable.Range(0, 4).Select(_ => (int)Selected(other)));
    }

    /// <summary>
    /// No player collection exists here, so a requirement of level 3 is not met. The yes given to
    /// the refusal talk must not open the store: the answer counts only when the pitch was the talk
    /// chosen. The second merchant names no level and goes straight to its pitch.
    /// </summary>
    [Fact]
    public void A_merchant_below_its_level_asks_the_player_back_with_the_level_named_and_only_a_yes_to_its_pitch_opens_the_store()
    {
        var town = Town();
        var strict = town.GetVillager(6)!;
        Assert.Equal(32, Selected(strict));
        var talk = strict.Object.Get<InteractionConversation>()!;
        Assert.Equal(("target_player_level", "3"), (talk.CustomVariables![0].Name, talk.CustomVariables[0].Value));
        talk.Interact(true);
        Assert.Contains("level 3", DialogDisplay.Of(Host)!.Text, StringComparison.Ordinal);
        strict.CurrentJob!.ConversationDone(true);
        Assert.Empty(_battles.Stores);

        var open = town.GetVillager(7)!;
        Assert.Equal(31, Selected(open));
        open.CurrentJob!.ConversationDone(false);
        Assert.Empty(_battles.Stores);
        open.CurrentJob!.ConversationDone(true);
        Assert.Equal(["Gil:stall"], _battles.Stores);
    }

    /// <summary>
    /// The first question is put before a player collection exists and is answered false. The hurt
    /// duzaviz is written back with UpdateDuzavizInCollection and read again after the healing, so
    /// the check is on what the collection holds. The talk is one of several, hence a set and not a
    /// single number.
    /// </summary>
    [Fact]
    public void The_healer_answers_yes_and_heals_every_duzaviz_to_full_only_for_a_player_with_duzavizs()
    {
        var town = Town();
        var healer = (JobDuzavizHealer)town.GetVillager(2)!.CurrentJob!;
        var answers = new List<bool>();
        healer.DetermineCustomReaction(1, answers.Add);
        var player = Player(5, 7);
        var hurt = player.GetDuzavizByIndex(1)!;
        var full = hurt.HP;
        hurt.HP = 1;
        player.UpdateDuzavizInCollection(hurt);
        healer.DetermineCustomReaction(1, answers.Add);
        Assert.Equal([false, true], answers);
        Assert.Equal(full, player.GetDuzavizByIndex(1)!.HP);
        Assert.Contains(Selected(town.GetVillager(2)!), new ushort[] { 21, 22, 23 });
    }

    /// <summary>
    /// The squad aims for the higher of the player's and the zone's average, plus the offset. In
    /// the third row that is the higher of 5 and 9, less 2, so 7, and a battler at 12 moves by -5.
    /// In the first, 10 less 2 is 8, so one at 6 moves up by 2.
    /// </summary>
    public static TheoryData<float, float, int, float, int> LevelTargets => new()
    {
        // player average, battler average, offset, zone average -> levels the squad moves
        { 10, 6, -2, 4.5f, 2 },
        { 6, 6, -2, 4.5f, -2 },
        { 5, 12, -2, 9, -5 },
        { 5, 12, 0, 4, -7 },
        { 8, 8, 0, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(LevelTargets))]
    public void A_battler_levels_towards_the_player_plus_its_offset_and_a_stronger_one_only_down_to_the_zone_or_the_player(float player, float battler, int offset, float zone, int delta) =>
        Assert.Equal(delta, JobBattler.LevelDelta(player, battler, offset, zone));

    /// <summary>
    /// The sum has to be limited as an int before it becomes a byte. For level 2 and -200 it is
    /// -198, which gives 1; cut to a byte first, it would wrap to 58 and come out as 50.
    /// </summary>
    [Theory]
    [InlineData(3, -5, 50, 1)]
    [InlineData(2, -200, 50, 1)]
    [InlineData(48, 5, 50, 50)]
    [InlineData(10, 2, 50, 12)]
    public void Scaled_levels_stay_between_1_and_the_collections_maximum(byte level, int delta, byte max, byte expected) =>
        Assert.Equal(expected, JobBattler.ScaledLevel(level, delta, max));

    /// <summary>
    /// The refresh hour belongs to the new period: at exactly 03:00 the next change is 15:00 and
    /// the seed is already that of 03:00. The seed is the last refresh in whole hours of DateTime
    /// ticks, so it stays the same for twelve hours and needs nothing but the local time.
    /// </summary>
    [Theory]
    [InlineData("2026-05-04 02:59", "2026-05-04 03:00", "2026-05-03 15:00")]
    [InlineData("2026-05-04 03:00", "2026-05-04 15:00", "2026-05-04 03:00")]
    [InlineData("2026-05-04 15:00", "2026-05-05 03:00", "2026-05-04 15:00")]
    public void Squads_change_at_the_refresh_hour_and_twelve_hours_later_with_the_seed_of_the_last_refresh(string now, string next, string last)
    {
        var t = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(DateTime.Parse(next, System.Globalization.CultureInfo.InvariantCulture), JobBattler.NextRefresh(t, 3));
        Assert.Equal((int)(DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture).Ticks / TimeSpan.TicksPerHour), JobBattler.CurrentSeed(t, 3));
    }

    /// <summary>
    /// The last two rows pin the limit between the two warnings: a difference of -4.5 is still
    /// Warning, and one of -5.5 is Danger. The limits are the defaults of a new
    /// DifficultyZonesSettings, so a change to those can move these results.
    /// </summary>
    [Theory]
    [InlineData(10, 10, AdviceType.Safe)]
    [InlineData(8, 10, AdviceType.Warning)]
    [InlineData(4, 10, AdviceType.Danger)]
    [InlineData(4.5f, 10, AdviceType.Danger)]
    [InlineData(5.5f, 10, AdviceType.Warning)]
    public void The_advice_compares_the_squads_by_their_rounded_level_difference(float player, float battler, AdviceType type) =>
        Assert.Equal(type, JobBattlerBase.GetAdvice(player, battler, new DifficultyZonesSettings()).Type);

    /// <summary>
    /// The squad is drawn with 3 and cut to the player's 2 only when the talk is chosen, so the
    /// size is read on both sides of Selected. The launch is then recorded with 2. A rest that
    /// began 601 seconds ago is over, and it is the next choice of a talk that notices this and
    /// clears the cooldown.
    /// </summary>
    [Fact]
    public void A_battler_meets_as_many_of_its_squad_as_the_player_has_a_yes_launches_the_battle_and_a_player_without_duzavizs_is_told_so()
    {
        var town = Town();
        var battler = town.GetVillager(4)!;
        Assert.Equal(78, Selected(battler));
        Player(5, 5);
        var job = (JobBattler)battler.CurrentJob!;
        Assert.Equal(3, job.Collection!.GetSquadSize());
        var conversation = Selected(battler);
        Assert.Equal(2, job.Collection.GetSquadSize());
        Assert.Contains(conversation, new ushort[] { 71, 72, 73, 74, 75, 76, 77 });
        Assert.NotNull(battler.Object.Get<InteractionConversation>()!.Advice);
        job.ConversationDone(false);
        Assert.Empty(_battles.Launched);
        job.ConversationDone(true);
        Assert.Equal([(battler.ID, 2, town.GetVillagerSpawnPoint(4)!.LocationID)], _battles.Launched);

        // Beaten a moment ago, it rests and says so.
        _battles.Cooldown = DateTime.UtcNow.Ticks;
        Assert.Equal(79, Selected(battler));
        _battles.Cooldown = DateTime.UtcNow.AddSeconds(-601).Ticks;
        Assert.NotEqual(79, Selected(battler));
        Assert.Null(_battles.Cooldown);
    }

    /// <summary>
    /// Each row allows the talks its outcome can draw from, since the choice among them is random;
    /// running away has a single talk of its own. The two frames after the talk give the finished
    /// job time to go, and exactly one job may then be left on the villager. No egg collection
    /// exists here, so a win ends in the cooldown, while a loss starts none.
    /// </summary>
    [Theory]
    [InlineData(true, false, typeof(JobVictoriousBattler), new ushort[] { 81, 82, 85 })]
    [InlineData(false, false, typeof(JobFailedBattler), new ushort[] { 83, 84 })]
    [InlineData(false, true, typeof(JobFailedBattler), new ushort[] { 86 })]
    public void Back_from_a_battle_the_battler_talks_about_the_outcome_at_once_and_then_takes_its_battler_job_again(bool won, bool ranAway, Type job, ushort[] talks)
    {
        var town = Town();
        Player(5, 5);
        var spot = town.GetVillagerSpawnPoint(4)!;
        // After a scene reload the battled villager may stand elsewhere: it is put back at the battled spot.
        town.GetVillager(4)!.Object.DestroyNow();
        _battles.LoserRanAwayLastBattle = ranAway;
        town.AttemptToResumeConversation(4, spot.LocationID, won, 2, 3);
        var villager = town.GetVillager(4)!;
        Assert.IsType(job, villager.CurrentJob);
        var talk = villager.Object.Get<InteractionConversation>()!;
        Assert.True(talk.IsInteracting && DialogDisplay.Of(Host)!.IsOpen, "The talk did not open at once.");
        Assert.Contains(talk.NextConversation, talks);
        Talks.ToTheEnd(talk, true);
        Host.StepFrames(2);
        Assert.IsType<JobBattler>(villager.CurrentJob);
        Assert.Single(villager.Object.GetAll<VillagerJob>());
        Assert.Equal(won, _battles.Cooldown is not null);
    }

    /// <summary>
    /// Records the calls the coach makes, in order, and lets the test raise the hunt's events by
    /// hand. It keeps no state of its own, so the sequence in Calls comes from the coach alone.
    /// </summary>
    private sealed class Hunt : IPlaygroundHunt
    {
        public readonly List<string> Calls = [];
        public event Action? ReadyToTurnIn;
        public event Action? ExitTriggered;
        public void Initialize() => Calls.Add("init");
        public void StartPlaygroundHunt() => Calls.Add("start");
        public void EndHuntUnsuccessfully() => Calls.Add("end");
        public void CleanupGame() => Calls.Add("cleanup");
        public void RewardPlayer() => Calls.Add("reward");
        public void Ready() => ReadyToTurnIn?.Invoke();
        public void Exit() => ExitTriggered?.Invoke();
    }

    /// <summary>
    /// The hunt is shared under its name before Town, so that the coach can find it when its job
    /// starts. In steps: a no to 61 does nothing, a yes starts; at 62 a yes carries on and a no
    /// ends the hunt; a second yes starts it again. Once it is ready, even a no at 63 leads to
    /// cleanup and reward, and the coach is back at 61. Initialize is called once for both starts.
    /// </summary>
    [Fact]
    public void The_coach_offers_the_hunt_keeps_the_player_going_and_rewards_a_finished_hunt_whatever_the_last_answer()
    {
        var hunt = new Hunt();
        Qel.Core.Vorn.SharedObjectManager.SetSharedObject(JobPlaygroundCoach.HuntSharedName, hunt);
        var town = Town();
        var coach = town.GetVillager(8)!;
        var job = (JobPlaygroundCoach)coach.CurrentJob!;
        var steps = new List<ushort>();
        // One visit to the coach: notes the talk it chooses, then gives the answer. Choosing must
        // come first, because the answer is taken to be about the talk last chosen.
        void Talk(bool answer)
        {
            steps.Add(Selected(coach));
            job.ConversationDone(answer);
        }
        Talk(false);
        Talk(true);
        Talk(true);
        Talk(false);
        Talk(true);
        hunt.Ready();
        Talk(false);
        Assert.Equal([61, 61, 62, 62, 61, 63], steps);
        Assert.Equal(["init", "start", "end", "start", "cleanup", "reward"], hunt.Calls);
        Assert.Equal(61, Selected(coach));
    }

    /// <summary>
    /// Each row breaks one thing by replacing text in the good content, and names a part of the
    /// message expected. The replacement applies wherever the text occurs, so "cantFight" changes
    /// for both the battler and the trainer.
    /// </summary>
    [Theory]
    [InlineData("\"conversations\": [ 101, 102, 103 ]", "\"conversations\": [ 101, 1 ]", "plays conversation 1 by its id, but its type SmallTalk is drawn at random")]
    [InlineData("\"cantFight\": 78", "\"cantFight\": 71", "plays conversation 71 by its id, but its type Battle is drawn at random")]
    [InlineData("\"requiredJob\": 9", "\"requiredJob\": 12", "names unknown job 12")]
    [InlineData("\"villagers\": [ 8 ]", "\"villagers\": [ 80 ]", "names unknown villager 80")]
    [InlineData("\"pitch\": 31, \"levelRequirementNotMet\": 32, \"levelRequirement\": 3", "\"levelRequirementNotMet\": 32", "needs pitch and levelRequirementNotMet")]
    [InlineData("\"battleLoserJob\": 21", "\"battleLoserJob\": 10", "no former-battler job")]
    public void Villager_content_that_would_send_a_job_astray_is_refused_at_load(string from, string to, string fault)
    {
        // Loads the conversations, whose types the first two rows depend on, and shows that the
        // unbroken content is accepted.
        Town();
        // Guards the test itself: if the content above is edited and the text is no longer found,
        // Replace would change nothing, and this line says so directly.
        Assert.Contains(from, Villagers, StringComparison.Ordinal);
        // Parsing accepts the broken content; the references between jobs, villagers and
        // conversations are checked only when it is put to use.
        var broken = VillagerContent.Parse(Villagers.Replace(from, to, StringComparison.Ordinal));
        var e = Assert.Throws<InvalidDataException>(() => VillagerAssets.Of(Host).Use(broken, null, null));
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The trainer's overrideVictoriousJob, 22, is taken in place of the content's general winner
    /// job, 20. The defeat is recorded as the talk is resumed, before it has been played. The talk
    /// component stays the same while the jobs on the villager change, so the one fetched at the
    /// start can be read throughout. The last check shows that the second yes opened training and
    /// launched no further battle.
    /// </summary>
    [Fact]
    public void A_trainer_challenges_with_its_tier_named_and_once_beaten_trains_the_players_duzavizs_instead_of_battling()
    {
        var town = Town();
        Player(5);
        var trainer = town.GetVillager(9)!;
        var talk = trainer.Object.Get<InteractionConversation>()!;
        Assert.Equal(92, Selected(trainer));
        Assert.Equal(["target_player_level", "trainer_tier", "training_type"], talk.CustomVariables!.Select(v => v.Name));
        Assert.Equal("Silver", talk.CustomVariables![1].Value);
        trainer.CurrentJob!.ConversationDone(true);
        Assert.Equal([(trainer.ID, 1, town.GetVillagerSpawnPoint(9)!.LocationID)], _battles.Launched);

        // Beaten: the winner's job of the trainer records it, and from then on a yes opens training.
        town.AttemptToResumeConversation(trainer.ID, town.GetVillagerSpawnPoint(9)!.LocationID, true, 1, 2);
        Assert.IsType<JobVictoriousTrainerBattler>(trainer.CurrentJob);
        Assert.Equal(94, talk.NextConversation);
        Assert.Contains(trainer.ID, _battles.Defeated);
        Talks.ToTheEnd(talk, true);
        Host.StepFrames(2);
        Assert.Equal(93, Selected(trainer));
        trainer.CurrentJob!.ConversationDone(true);
        Assert.Equal(["Silver"], _battles.Training);
        Assert.Single(_battles.Launched);
    }
}
