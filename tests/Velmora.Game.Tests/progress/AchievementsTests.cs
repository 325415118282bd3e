/*
 * Checks AchievementsManager through its static calls: how many tiers a statistic completes, what
 * collecting a tier pays, and what reaches the stored record. The constructor sets up one small
 * catalogue and listens to the completed and collected events. A test then seeds statistics with
 * StartWith, which also opens the session, acts on the manager, and compares the calls recorded in
 * World, the event list and the saves. An achievements record that a test needs must be in
 * World.Stored before StartWith runs.
 */
using Qel.Adventure;
using Velmora.Engine;

namespace Velmora.Game.Tests.Progress;

/// <summary>Achievements: tiers from the statistics, collecting and its rewards, status, and the stored record.</summary>
public sealed class AchievementsTests : ProgressFixture
{
    private static readonly AchievementId Battles = (AchievementId)12;
    private static readonly AchievementId FastRound = (AchievementId)13;
    private static readonly AchievementId Friends = (AchievementId)14;

    private readonly AchievementsManager _achievements;
    private readonly List<string> _events = new();

    public AchievementsTests()
    {
        _achievements = new SceneObject("AchievementsManager").Add<AchievementsManager>();
        _achievements.DefaultCoinReward = 15;
        // Each entry covers a different rule: a rising statistic, a lower-is-better one, a null to
        // be skipped, a tier with no coins of its own, and a disabled entry. The disabled one
        // shares its statistic with Battler and has a threshold of 1, so it would show up in the
        // events and lists below if it were not left out.
        _achievements.AchievementsData = new AchievementsData
        {
            Achievements =
            [
                new Achievement { Id = Battles, Title = "Battler", StatId = S(3), Tiers = [new(1, 10), new(5, 20, RewardItem: 500), new(10, 30, RewardDuzaviz: 7)] },
                new Achievement { Id = FastRound, Title = "Quick", StatId = S(4), MinimumStat = true, Tiers = [new(60, 5), new(45, 5), new(30, 5)] },
                null,
                new Achievement { Id = Friends, Title = "Friendly", StatId = S(6), Tiers = [new(2, 0, RewardTitle: 950)] },
                new Achievement { Id = (AchievementId)15, Title = "Gone", StatId = S(3), Disabled = true, Tiers = [new(1)] },
            ],
        };
        Host.Step();
        AchievementsManager.AchievementCompleted += a => _events.Add("completed " + a.Title);
        AchievementsManager.AchievementCollected += a => _events.Add("collected " + a.Title);
    }

    protected override void Cleanup()
    {
        base.Cleanup();
    }

    /// <summary>
    /// Seeds lifetime values only. The record has to be stored before StartSession, and the calls
    /// made during start are cleared so that a test's expected list begins with its own first
    /// action.
    /// </summary>
    private void StartWith(params (uint Stat, long Value)[] values)
    {
        var stats = new PlayerStatsData { LastUpdateTime = World.Now.ToUnixTimeSeconds() };
        foreach (var (stat, value) in values) stats.Lifetime[S(stat)] = value;
        World.Stored[ProgressRecord.PlayerStats] = stats.Encode();
        StartSession();
        World.Calls.Clear();
    }

    [Fact]
    public void Completed_tiers_come_from_the_statistic_and_are_collected_one_at_a_time()
    {
        StartWith((3, 7));
        // The value 7 reaches the thresholds 1 and 5 but not 10, so two tiers are complete and the
        // third collect below is refused.
        Assert.Equal(2, AchievementsManager.GetAchievementStatus(Battles)!.TiersCompleted);
        Assert.Equal([Battles, FastRound, Friends], AchievementsManager.CurrentAchievements!.Select(a => a.Id));
        Assert.True(AchievementsManager.HasUncollectedAchievements);
        Assert.True(AchievementsManager.CollectAchievement(Battles));
        Assert.True(AchievementsManager.CollectAchievement(Battles));
        Assert.False(AchievementsManager.CollectAchievement(Battles));
        // The order matters: coins, then the other reward, then the popup, then the badge. The
        // popup carries coins, item, title and whether a duzaviz was given. The badge stays on
        // after the first collect because one completed tier is still waiting.
        Assert.Equal(["coins 10", "tier popup 10 0 0 False", "badge True", "coins 20", "item 500", "tier popup 20 500 0 False", "badge False"], World.Calls);
        Assert.Equal(["collected Battler", "collected Battler"], _events);
        Assert.Equal("AAEMAg==", World.SavesOf(ProgressRecord.Achievements)[^1]);
    }

    [Fact]
    public void A_statistic_that_rises_in_the_session_completes_tiers_shows_the_badge_and_saves_once()
    {
        StartWith((3, 0));
        // Going from 0 to 12 passes all three thresholds in one change, yet gives one event, one
        // badge call and one save rather than one for each tier.
        PlayerStatsManager.AdjustStatAbsolute(S(3), 12);
        Assert.Equal(["badge True"], World.Calls);
        Assert.Equal(["completed Battler"], _events);
        Assert.Equal(3, AchievementsManager.GetAchievementStatus(Battles)!.TiersCompleted);
        Assert.Single(World.SavesOf(ProgressRecord.Achievements));
        // A fall from 12 to 11 still meets the last threshold, and must not announce the
        // completion again.
        PlayerStatsManager.AdjustStatAbsolute(S(3), 11);
        Assert.Single(_events);
        Assert.True(AchievementsManager.CollectAchievement(Battles));
        Assert.True(AchievementsManager.CollectAchievement(Battles));
        Assert.True(AchievementsManager.CollectAchievement(Battles));
        Assert.Contains("duzaviz 7", World.Calls);
        Assert.Contains("tier popup 30 0 0 True", World.Calls);
    }

    [Fact]
    public void A_lower_is_better_achievement_reports_its_progress_against_the_next_tier_to_collect()
    {
        StartWith((4, 40));
        var status = AchievementsManager.GetAchievementStatus(FastRound)!;
        // A value of 40 is within the limits 60 and 45 but not 30, so two tiers are complete. The
        // threshold reported is still 60, because it follows the first tier not yet collected, not
        // the first not yet completed.
        Assert.Equal((0, 2, 3, 40L, 60L), (status.TiersCollected, status.TiersCompleted, status.TiersTotal, status.StatValue, status.NextStatThreshold));
        // Progress here is exp((threshold - value) / 60): about 1.396 for 40 against 60, and about
        // 0.846 for 40 against 30 below. It passes 1 once the tier is reached.
        Assert.Equal(MathF.Exp(20f / 60), status.Progress!.Value, 5);
        // Naming the same id twice collects two of its tiers, which moves the next threshold from
        // 60 to 30.
        AchievementsManager.CollectAchievements([FastRound, FastRound]);
        status = AchievementsManager.GetAchievementStatus(FastRound)!;
        Assert.Equal(30L, status.NextStatThreshold);
        Assert.Equal(MathF.Exp(-10f / 60), status.Progress!.Value, 5);
    }

    /// <summary>
    /// A missing statistic reads as 0 when higher is better, but stays null when lower is better: a
    /// 0 there would beat the limit of 30 and complete every tier.
    /// </summary>
    [Theory]
    [InlineData(12u, 0L, 0f)]
    [InlineData(13u, null, 0f)]
    public void Without_a_value_there_are_no_completed_tiers_and_no_progress(uint id, long? value, float progress)
    {
        StartWith();
        var status = AchievementsManager.GetAchievementStatus((AchievementId)id)!;
        Assert.Equal((0, value, progress), (status.TiersCompleted, status.StatValue, status.Progress));
        // With nothing to collect, the id comes back in the result, so the list returned names
        // what was not collected.
        Assert.Equal([(AchievementId)id], AchievementsManager.CollectAchievements([(AchievementId)id])!);
    }

    [Fact]
    public void A_tier_that_gives_only_a_title_also_pays_the_default_coins()
    {
        // The Friendly tier sets its coins to 0, so the payment of 15 comes from
        // DefaultCoinReward, ahead of the title.
        StartWith((6, 2));
        Assert.True(AchievementsManager.CollectAchievement(Friends));
        Assert.Equal(["coins 15", "title 950", "tier popup 15 0 950 False", "badge False"], World.Calls);
    }

    [Fact]
    public void The_stored_record_matches_its_golden_text_and_keeps_unknown_ids()
    {
        // The fixed text pins the stored format in both directions. A change that breaks it would
        // also break reading of records already saved.
        Assert.Equal("AAEMAQ==", AchievementsRecord.Encode(new Dictionary<AchievementId, int> { [Battles] = 1 }));
        Assert.Equal(new Dictionary<AchievementId, int> { [Battles] = 1 }, AchievementsRecord.Decode("AAEMAQ=="));
        Assert.Empty(AchievementsRecord.Decode("AA=="));
        // Id 99 is not in the catalogue. Its count of 4 must survive the save that raises Battler
        // from 1 to 2, or progress on an achievement this catalogue lacks would be lost.
        World.Stored[ProgressRecord.Achievements] = AchievementsRecord.Encode(new Dictionary<AchievementId, int> { [Battles] = 1, [(AchievementId)99] = 4 });
        StartWith((3, 7));
        Assert.True(AchievementsManager.CollectAchievement(Battles));
        Assert.Equal(new Dictionary<AchievementId, int> { [Battles] = 2, [(AchievementId)99] = 4 }, AchievementsRecord.Decode(World.SavesOf(ProgressRecord.Achievements)[^1]));
    }

    /// <summary>
    /// The rows cover a version that is not known, data that stops too early, and text that is not
    /// Base64. Each must leave the manager read-only.
    /// </summary>
    [Theory]
    [InlineData("AQ==", "unknown serialization version 1")]
    [InlineData("AAMM", "ends inside a section")]
    [InlineData("@@", "not Base64")]
    public void An_unreadable_record_lets_no_tier_be_collected_and_is_never_saved_over(string stored, string error)
    {
        World.Stored[ProgressRecord.Achievements] = stored;
        // A value of 12 would complete all of Battler's tiers, so the refusal to collect comes
        // from the unreadable record and not from a lack of progress.
        StartWith((3, 12));
        Assert.True(_achievements.IsReadOnly);
        Assert.True(Logger.Has("error", error));
        Assert.False(AchievementsManager.CollectAchievement(Battles));
        // A new completion and a reset are both tried, since either could otherwise write a fresh
        // record over the stored one.
        PlayerStatsManager.AdjustStatAbsolute(S(6), 5);
        AchievementsManager.ResetAchievements();
        Assert.Empty(World.SavesOf(ProgressRecord.Achievements));
        Assert.DoesNotContain(World.Calls, c => c.StartsWith("coins", StringComparison.Ordinal));
    }
}
