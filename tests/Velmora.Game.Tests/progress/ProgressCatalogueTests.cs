/*
 * Checks the progress catalogue and what the game does with it. Parsing is tested on the shipped
 * file and on small faulty texts. The other tests call Install, which builds the managers and
 * applies the shipped catalogue, and then StartSession, which loads the records in World. They go
 * on to perform game actions and read the outcome from the managers and from the calls logged in
 * World. Those logs also hold what happened at session start, so they are cleared before the
 * payments under test.
 */
using Qel.Adventure;
using Qel.Duzaviz.Battle;
using Velmora.Engine;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.Progress;

/// <summary>The shipped progress catalogue, its refusals, the game actions it counts, and the fresh record after a damaged one.</summary>
public sealed class ProgressCatalogueTests : ProgressFixture
{
    private static string Shipped => File.ReadAllText(Path.Combine(GatewayFixture.ShippedContent, ProgressCatalogue.Address));

    [Fact]
    public void The_shipped_catalogue_has_tiered_achievements_for_every_action_missions_and_every_account_statistic()
    {
        var c = ProgressCatalogue.Parse(Shipped);
        var achievements = c.Achievements.Achievements.OfType<Achievement>().ToList();
        Assert.True(achievements.Count >= 20);
        Assert.True(achievements.Count(a => a.Tiers.Count > 1) >= 20);
        // These statistics must each have an achievement, looked up by id through the catalogue's
        // names.
        foreach (var stat in new[] { "battles_won", "duzavizs_caught", "questions_right", "days_played", "coins_collected" })
            Assert.Contains(achievements, a => a.StatId == c.Stats[stat]);
        var missions = c.DailyMissions.DailyMissions.OfType<DailyMission>().ToList();
        // The mission for collecting all the others is left out of the twelve, and is checked
        // separately for its link to the account statistic.
        Assert.True(missions.Count(m => m.Id != DailyMissionId.ALL_DAILY_MISSIONS_COLLECTED) >= 12);
        Assert.Contains(missions, m => m.Id == DailyMissionId.ALL_DAILY_MISSIONS_COLLECTED && m.StatId == c.AccountStats["allDailyMissionsCompleted"]);
        // Both sides are sorted and compared whole, so a key missing from the file fails as surely
        // as a surplus one.
        Assert.Equal(ProgressCatalogue.AccountStatKeys.Order(), c.AccountStats.Keys.Order());
        Assert.Equal(ProgressCatalogue.ActionKeys.Order(), c.Actions.Keys.Order());
        Assert.All(missions, m => Assert.True(m.RewardCoins > 0 && m.Title.Length > 0 && m.Description.Length > 0));
    }

    /// <summary>
    /// Each text is small and has one fault, so the message can be tied to it. Two tiers at 5 are
    /// refused, so thresholds must strictly rise, and an unknown property such as a colour is an
    /// error, not something skipped.
    /// </summary>
    [Theory]
    [InlineData("""{"stats":[{"id":1,"name":"a"}],"achievements":[{"id":1,"title":"T","category":"Town","stat":"b","tiers":[{"threshold":1}]}]}""", "names the statistic \"b\"")]
    [InlineData("""{"stats":[{"id":1,"name":"a"},{"id":1,"name":"b"}]}""", "the statistic id 1 is used twice")]
    [InlineData("""{"stats":[{"id":0,"name":"a"}]}""", "has the id 0")]
    [InlineData("""{"stats":[{"id":1,"name":"a"}],"achievements":[{"id":1,"title":"T","category":"Town","stat":"a","tiers":[{"threshold":5},{"threshold":5}]}]}""", "tiers out of order")]
    [InlineData("""{"stats":[{"id":1,"name":"a"}],"achievements":[{"id":1,"title":"T","category":"Moon","stat":"a","tiers":[{"threshold":1}]}]}""", "unknown category")]
    [InlineData("""{"stats":[{"id":1,"name":"a"}],"dailyMissions":[{"id":2,"title":"M","stat":"a","threshold":0,"coins":5}]}""", "threshold of 1 or more")]
    [InlineData("""{"stats":[{"id":1,"name":"a"}],"dailyMissions":[{"id":2,"title":"M","stat":"a","threshold":1,"coins":5},{"id":2,"title":"N","stat":"a","threshold":1,"coins":5}]}""", "used twice")]
    [InlineData("""{"stats":[{"id":1,"name":"a"}],"accountStats":{"shoeSize":"a"}}""", "unknown entry \"shoeSize\"")]
    [InlineData("""{"stats":[{"id":1,"name":"a"}],"actions":{"battleWon":{"stat":"a","coins":-1}}}""", "negative amount")]
    [InlineData("""{"stats":[{"id":1,"name":"a","colour":"red"}]}""", "colour")]
    public void A_catalogue_that_cannot_be_read_whole_is_refused_with_what_is_wrong(string json, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => ProgressCatalogue.Parse(json));
        // The fixed opening names the file, and the faulty entry follows it, so a content author
        // can find the mistake from the message alone.
        Assert.StartsWith("The progress catalogue \"progress/catalogue.json\" cannot be read: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Prepares a test in a set order: create the managers, give the level controller its table,
    /// run one frame, then apply the catalogue. Call it before StartSession, so that statistics,
    /// achievements and missions are defined when the stored records are read. The returned
    /// catalogue lets a test find ids and rewards by name.
    /// </summary>
    private ProgressCatalogue Install()
    {
        new SceneObject("AchievementsManager").Add<AchievementsManager>();
        new SceneObject("DailyMissionManager").Add<DailyMissionManager>();
        new SceneObject("UserPlayerStats").Add<UserPlayerStats>();
        var controller = new SceneObject("PlayerLevelController").Add<PlayerLevelController>();
        controller.Settings = PlayerLevelTable.Parse(File.ReadAllText(Path.Combine(GatewayFixture.ShippedContent, PlayerLevelTable.Address)));
        Host.Step();
        var c = ProgressCatalogue.Parse(Shipped);
        c.Apply(Host);
        return c;
    }

    [Fact]
    public void Game_actions_count_their_statistic_and_pay_experience_and_coins_and_a_new_day_counts_a_day_played()
    {
        // Start from a known level and no experience, since the sums below are absolute.
        World.LevelValue = 1;
        World.XpValue = 0;
        var c = Install();
        StartSession();
        // Starting the first session already counts one day played, before any action.
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(c.Stats["days_played"]));
        Assert.True(DailyMissionManager.CurrentDailyMissions!.Count > 0);
        World.Calls.Clear();

        var actions = ProgressActions.Of(Host);
        // Three answers pay 3 × 10 = 30 experience and 3 × 2 = 6 coins.
        actions.RightAnswers(3);
        Assert.Equal(3, PlayerStatsManager.GetDailyStat(c.Stats["questions_right"]));
        Assert.Equal(30, World.XpValue);
        Assert.Contains("coins 6", World.Calls);
        actions.BattleWon();
        actions.DuzavizCaught();
        actions.MinigameCompleted();
        Assert.Equal((1L, 1L, 1L), (PlayerStatsManager.GetLifetimeStat(c.Stats["battles_won"])!.Value, PlayerStatsManager.GetLifetimeStat(c.Stats["duzavizs_caught"])!.Value,
            PlayerStatsManager.GetLifetimeStat(c.Stats["minigames_completed"])!.Value));
        Assert.Equal(2, World.LevelValue); // 30 + 30 + 20 + 40 experience is past level 1's 100.
        // One battle won reaches the first tier, whose threshold is 1.
        Assert.Equal(1, AchievementsManager.GetAchievementStatus((AchievementId)1)!.TiersCompleted);

        // The battle launcher's count of a battle's results (the battle manager applies each battle once):
        // a win with a catch counts both, a lost battle counts nothing.
        var launcher = new GameBattleLaunchHost(Host);
        // Adds to the win and the catch counted above, giving 2 and 2; the lost battle leaves both
        // as they are.
        launcher.CountProgress(battleWon: true, duzavizCaught: true);
        launcher.CountProgress(battleWon: false, duzavizCaught: false);
        Assert.Equal((2L, 2L), (PlayerStatsManager.GetLifetimeStat(c.Stats["battles_won"])!.Value, PlayerStatsManager.GetLifetimeStat(c.Stats["duzavizs_caught"])!.Value));

        // Playing again the same day counts no second day.
        StartSession();
        // The day played was kept in the statistics record, and the second session falls on the
        // same date, so the count stays 1.
        Assert.Equal(1, PlayerStatsManager.GetLifetimeStat(c.Stats["days_played"]));
    }

    // A battle's right answers, its coins and its win are one award in one window; the tutorial's
    // first battle keeps that award for the battler's coins right after it, so that battle too is
    // followed by one window, stating both.
    [Fact]
    public void A_battle_is_paid_in_one_window_and_the_tutorials_first_battle_in_the_battlers_coins_window()
    {
        World.LevelValue = 1;
        World.XpValue = 0;
        var c = Install();
        StartSession();
        var table = PlayerLevelController.Instance!.Settings!;
        var won = c.Actions["battleWon"];
        World.Calls.Clear();
        var launcher = new GameBattleLaunchHost(Host);
        // A precondition: holding the award back applies only while the tutorial is unfinished.
        Assert.False(launcher.IsTutorialComplete);
        // Two right answers are handed in first, then the win. At this point both are only
        // gathered, so there is no window and experience is still 0.
        launcher.EndQuestionSession(Guid.NewGuid(), 2, 0, _ => { });
        launcher.CountProgress(battleWon: true, duzavizCaught: false);
        Assert.DoesNotContain(World.Calls, call => call.StartsWith("reward popup", StringComparison.Ordinal));
        Assert.Equal(0, World.XpValue);

        // The battler's 500 coins release the award that was held, and everything is stated
        // together.
        PlayerLevelController.AddCoinsAndXPInFTUEBattle(500, TransactionContexts.QUEST_REWARD, null);
        // Worked out from the level table and the catalogue, so retuning a reward does not break
        // the test.
        var xp = 2 * table.XpPerQuestionAnsweredCorrectly + won.Xp + table.XpRewardInFTUEBattle;
        Assert.Single(World.Calls, call => call.StartsWith("reward popup", StringComparison.Ordinal));
        // The spaces around the figures make them match as whole numbers: without the one before
        // the coins, a total of 1504 would also pass for 504.
        Assert.Contains(World.Calls, call => call.StartsWith($"reward popup {xp}+0 ", StringComparison.Ordinal) && call.EndsWith($" {500 + won.Coins}", StringComparison.Ordinal));
    }

    // An activity's own coins handed in with its right answers are one award: paid once, stated in
    // one reward window with the right answers' coins and experience, under the activity's context.
    [Theory]
    [InlineData(2, 200, 2, 20, 204)]
    [InlineData(0, 150, 0, 0, 150)]
    [InlineData(5, 0, 5, 50, 10)]
    public void Coins_an_activity_pays_with_its_right_answers_are_paid_once_and_all_shown_in_one_reward_window(int right, int activityCoins, int counted, int xp, int paid)
    {
        // For two answers and 200 activity coins: 2 × 10 = 20 experience and 200 + 2 × 2 = 204
        // coins. With no right answers the activity's 150 are paid alone, and with no activity
        // coins five answers pay 10.
        World.LevelValue = 1;
        World.XpValue = 0;
        var c = Install();
        StartSession();
        World.Calls.Clear();
        // Calls and reports are separate logs, and both are checked for coins below, so both are
        // emptied.
        World.Reports.Clear();

        ProgressActions.Of(Host).RightAnswers(right, null, activityCoins, TransactionContexts.PLAYER_LEVEL_REWARD);

        // With no right answers the statistic may never have been created, so an absent value is
        // read as 0.
        Assert.Equal(counted, PlayerStatsManager.GetDailyStat(c.Stats["questions_right"]) ?? 0);
        // Compares the whole list of coin payments, so paying the two amounts separately would
        // fail even if the sum were right.
        Assert.Equal(["coins " + paid], World.Calls.Where(call => call.StartsWith("coins ", StringComparison.Ordinal)));
        var popup = Assert.Single(World.Calls, call => call.StartsWith("reward popup", StringComparison.Ordinal));
        Assert.StartsWith($"reward popup {xp}+0 ", popup, StringComparison.Ordinal);
        Assert.EndsWith($"' {paid}", popup, StringComparison.Ordinal);
        // The payment is reported under the activity's context when the activity brought coins,
        // and under the learning activity context when only the answers paid.
        Assert.Equal(["coins " + paid + " " + (activityCoins > 0 ? TransactionContexts.PLAYER_LEVEL_REWARD : TransactionContexts.LEARNING_ACTIVITY_REWARD)],
            World.Reports.Where(r => r.StartsWith("coins ", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_a_damaged_record_the_fresh_one_counts_everything_reached_as_collected_so_nothing_is_paid_twice()
    {
        var c = Install();
        var battles = c.Stats["battles_won"];
        // The statistics record stays readable while the other two are damaged. That is what lets
        // the managers work out which rewards had already been reached.
        var stats = new PlayerStatsData { LastUpdateTime = World.Now.ToUnixTimeSeconds() };
        stats.Lifetime[battles] = 4;
        World.Stored[ProgressRecord.PlayerStats] = stats.Encode();
        World.Stored[ProgressRecord.Achievements] = "not a record";
        World.Stored[ProgressRecord.DailyMissions] = "not a record";
        StartSession();

        // This session collects nothing, but a fresh record is written at once.
        Assert.True(AchievementsManager.Instance!.IsReadOnly);
        // Tiers have been reached, yet collecting is refused for the whole of this session.
        Assert.False(AchievementsManager.CollectAchievement((AchievementId)1));
        // Read back from storage, because the replacement must be there before the next session.
        // The statistics store differs: it leaves an unreadable record untouched.
        var fresh = AchievementsRecord.Decode(World.Stored[ProgressRecord.Achievements]!);
        Assert.Equal(2, fresh[(AchievementId)1]); // 4 battles reach the tiers at 1 and 3.
        var (collected, day) = DailyMissionRecord.Decode(World.Stored[ProgressRecord.DailyMissions]!);
        Assert.Equal(DailyMissionManager.CurrentDailyMissions!.Select(m => m.Id), day);
        // Today's selection may not include this mission, so the checks on it depend on whether it
        // was drawn.
        var hello = (DailyMissionId)2;
        Assert.Equal(day.Contains(hello), collected.Contains(hello)); // Played today: completed, so counted collected.

        // The next session collects again, and only what was not reached before.
        World.Calls.Clear();
        // Loads the replacement record, which is readable, so collecting is allowed again.
        StartSession();
        Assert.False(AchievementsManager.Instance.IsReadOnly);
        // The tiers at 1 and 3 are already marked collected, so four battles leave nothing to
        // claim.
        Assert.False(AchievementsManager.CollectAchievement((AchievementId)1));
        // The fifth win reaches one more tier. It can be collected once, and the second attempt
        // returns false.
        PlayerStatsManager.AdjustStatRelative(battles, 1);
        Assert.True(AchievementsManager.CollectAchievement((AchievementId)1));
        Assert.False(AchievementsManager.CollectAchievement((AchievementId)1));
        Assert.Single(World.Calls, s => s.StartsWith("coins ", StringComparison.Ordinal));
        if (day.Contains(hello))
        {
            // The mission was marked collected in the replacement record, so this must not add a
            // second coin payment to the achievement's one.
            DailyMissionManager.CollectDailyMission(hello);
            Assert.Single(World.Calls, s => s.StartsWith("coins ", StringComparison.Ordinal));
        }
    }
}
