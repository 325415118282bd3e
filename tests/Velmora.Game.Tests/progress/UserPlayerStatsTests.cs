/*
 * Drives the account statistics component through whole sessions and reads back the lifetime
 * numbers it leaves in PlayerStatsManager. The constructor puts a mission manager and the account
 * component into the scene, gives every statistic an id of its own, and only then steps the host.
 * Each test starts one or more sessions, changes the fake world's clock, parent flag or level
 * between them, and checks the totals through Get. The mission tests also go through
 * DailyMissionManager, whose collections the account component turns into statistics.
 */
using Qel.Adventure;
using Velmora.Engine;

namespace Velmora.Game.Tests.Progress;

/// <summary>Account statistics: days in a row, the verified parent, coins, the level and days with every mission collected.</summary>
public sealed class UserPlayerStatsTests : ProgressFixture
{
    /// <summary>
    /// These ids must stay clear of 1, 3, 5 and 7, which the constructor uses both as mission ids
    /// and as the missions' own statistics; a shared id would mix two counters.
    /// </summary>
    private static readonly PlayerStatId Parent = (PlayerStatId)101, LastDay = (PlayerStatId)102, Run = (PlayerStatId)103, Collected = (PlayerStatId)104,
        LastAllDay = (PlayerStatId)105, AllRun = (PlayerStatId)106, CoinsIn = (PlayerStatId)107, CoinsOut = (PlayerStatId)108, Level = (PlayerStatId)109;

    private readonly UserPlayerStats _account;
    private readonly DailyMissionManager _missions;

    public UserPlayerStatsTests()
    {
        _missions = new SceneObject("DailyMissionManager").Add<DailyMissionManager>();
        _missions.DailyMissionData = new DailyMissionData
        {
            DailyMissions = new uint[] { 1, 3, 5, 7 }.Select(id => (DailyMission?)new DailyMission { Id = (DailyMissionId)id, Title = "M" + id, StatId = (PlayerStatId)id, StatThreshold = 1 }).ToList(),
        };
        _account = new SceneObject("UserPlayerStats").Add<UserPlayerStats>();
        _account.VerifiedParentStat = Parent;
        _account.LastPlayedDayStat = LastDay;
        _account.ConsecutiveDaysPlayedStat = Run;
        _account.AllDailyMissionsCompletedStat = Collected;
        _account.LastAllDailyMissionsCompletedDayStat = LastAllDay;
        _account.ConsecutiveAllDailyMissionsCompletedStat = AllRun;
        _account.CoinsCollectedStat = CoinsIn;
        _account.CoinsSpentStat = CoinsOut;
        _account.PlayerLevelStat = Level;
        Host.Step();
    }

    protected override void Cleanup()
    {
        base.Cleanup();
    }

    private static long? Get(PlayerStatId id) => PlayerStatsManager.GetLifetimeStat(id);

    // Sessions on these days after the first (0 = the same day).
    [Theory]
    [InlineData(new[] { 0 }, 1L)]
    [InlineData(new[] { 1, 1 }, 3L)]
    [InlineData(new[] { 1, 2 }, 1L)]
    [InlineData(new[] { 1, 5, 1 }, 2L)]
    public void Days_in_a_row_count_up_on_the_next_day_and_start_again_after_a_gap(int[] laterDays, long run)
    {
        StartSession();
        var first = PlayerStatsManager.SessionDay;
        Assert.Equal((1L, (long)first), (Get(Run), Get(LastDay)));
        // Taken before any step, so the first session's changes are not yet in this count. In the
        // same-day case exactly one save may follow, which shows that the second session changed
        // nothing worth saving.
        var saves = World.Saves.Count;
        foreach (var days in laterDays)
        {
            Host.Step();
            // For the days 1, 5, 1 the run goes 1, 2, back to 1 after the gap, then 2. A day
            // offset of 0 leaves it at 1.
            World.Now = World.Now.AddDays(days);
            StartSession();
        }

        Assert.Equal((run, (long)PlayerStatsManager.SessionDay), (Get(Run), Get(LastDay)));
        if (laterDays is [0])
        {
            Host.Step();
            Assert.Equal(saves + 1, World.Saves.Count); // only the first session's changes were saved
        }
    }

    [Fact]
    public void A_verified_parent_is_recorded_once_and_follows_the_account()
    {
        World.VerifiedParent = true;
        StartSession();
        Assert.Equal(1, Get(Parent));
        Host.Step();
        World.VerifiedParent = false;
        StartSession();
        // The statistic falls back to 0 when the flag is withdrawn, so it mirrors the current
        // state and is no lasting mark.
        Assert.Equal(0, Get(Parent));
    }

    [Fact]
    public void Coins_and_the_level_become_statistics()
    {
        StartSession();
        _account.CoinsAdjusted(5);
        _account.CoinsAdjusted(-3);
        _account.CoinsAdjusted(0);
        _account.CoinsAdjusted(7);
        World.LevelValue = 4;
        _account.LevelChanged();
        // Gains add up to 5 + 7 = 12, and the spent 3 is kept as a positive number in its own
        // statistic. LevelChanged carries no value, so the 4 is read from the world when it is
        // called.
        Assert.Equal((12L, 3L, 4L), (Get(CoinsIn)!.Value, Get(CoinsOut)!.Value, Get(Level)!.Value));
    }

    [Fact]
    public void Collecting_every_mission_of_the_day_counts_the_day_and_mission_one_adds_nothing()
    {
        StartSession();
        var day = DailyMissionManager.CurrentDailyMissions!.Select(m => m.Id).ToList();
        Assert.Equal(DailyMissionId.ALL_DAILY_MISSIONS_COLLECTED, day[^1]);
        DailyMissionManager.CollectDailyMission(day[0]);
        DailyMissionManager.CollectDailyMission(day[1]);
        // The run is null here, not 0: nothing is written to it until the day's last ordinary
        // mission is collected.
        Assert.Equal((2L, (long?)null), (Get(Collected)!.Value, Get(AllRun)));
        DailyMissionManager.CollectDailyMission(day[2]);
        Assert.Equal((3L, 1L, (long)PlayerStatsManager.SessionDay), (Get(Collected)!.Value, Get(AllRun)!.Value, Get(LastAllDay)!.Value));
        // The closing mission is the reward for the others, so collecting it must raise neither
        // the count of 3 nor the run of 1.
        DailyMissionManager.CollectDailyMission(day[3]);
        Assert.Equal((3L, 1L), (Get(Collected)!.Value, Get(AllRun)!.Value));
    }

    [Fact]
    public void With_no_missions_but_mission_one_a_collection_counts_as_all_collected()
    {
        _missions.DailyMissionData = new DailyMissionData { DailyMissions = [new DailyMission { Id = DailyMissionId.ALL_DAILY_MISSIONS_COLLECTED, StatId = (PlayerStatId)1 }] };
        StartSession();
        DailyMissionManager.CollectDailyMission(DailyMissionId.ALL_DAILY_MISSIONS_COLLECTED);
        // With no ordinary mission left to wait for, the day is complete at once: the run becomes
        // 1 while the collected count stays 0.
        Assert.Equal((0L, 1L), (Get(Collected)!.Value, Get(AllRun)!.Value));
    }
}
