/*
 * Checks how DailyMissionManager picks the day's missions, follows them through daily statistics,
 * pays for collected ones and keeps its record. The constructor installs a default catalogue and
 * collects the manager's events in one list. A test puts any stored record, statistics, seed or
 * other catalogue in place first and then calls StartSession, which restores the day's list or
 * draws a new one. Results are read back through Day, the calls and saves in World, and the event
 * list.
 */
using Qel.Adventure;
using Velmora.Engine;

namespace Velmora.Game.Tests.Progress;

/// <summary>Daily missions: the draw, completion from daily statistics, collecting, the day and the stored record.</summary>
public sealed class DailyMissionTests : ProgressFixture
{
    private readonly DailyMissionManager _missions;
    private readonly List<string> _events = new();

    /// <summary>
    /// A stat of 0 means the mission follows the statistic with its own id, so changing statistic 3
    /// moves mission 3.
    /// </summary>
    private static DailyMission Mission(uint id, uint stat = 0, int threshold = 3, int coins = 25, bool disabled = false) =>
        new() { Id = (DailyMissionId)id, Title = "M" + id, StatId = (PlayerStatId)(stat == 0 ? id : stat), StatThreshold = threshold, RewardCoins = coins, Disabled = disabled };

    /// <summary>
    /// Puts a disabled mission first and a null last around the ids asked for, so each draw from it
    /// also shows that both are skipped.
    /// </summary>
    private static DailyMissionData Catalogue(params uint[] ids) => new() { DailyMissions = ids.Select(id => Mission(id)).Prepend(Mission(20, disabled: true)).Append(null).ToList() };

    public DailyMissionTests()
    {
        _missions = new SceneObject("DailyMissionManager").Add<DailyMissionManager>();
        _missions.DailyMissionData = Catalogue(1, 3, 5, 7, 9, 11);
        Host.Step();
        DailyMissionManager.DailyMissionCompleted += m => _events.Add("completed " + m.Title);
        DailyMissionManager.DailyMissionProgress += m => _events.Add("progress " + m.Title);
        DailyMissionManager.DailyMissionCollected += m => _events.Add("collected " + m.Title);
    }

    protected override void Cleanup()
    {
        base.Cleanup();
    }

    private static uint[] Day => DailyMissionManager.CurrentDailyMissions!.Select(m => (uint)m.Id).ToArray();

    /// <summary>
    /// Writes the same value as daily and lifetime. The time of the last change is what decides
    /// whether the session opens on a new day, so a test picks it to keep or drop the stored list.
    /// </summary>
    private void StoreStats(DateTimeOffset lastChange, params (uint Stat, long Daily)[] values)
    {
        var stats = new PlayerStatsData { LastUpdateTime = lastChange.ToUnixTimeSeconds() };
        foreach (var (stat, value) in values) stats.Daily[S(stat)] = stats.Lifetime[S(stat)] = value;
        World.Stored[ProgressRecord.PlayerStats] = stats.Encode();
    }

    /// <summary>
    /// Mission 1 is held out of the shuffle and put last: six missions give three drawn ones plus
    /// 1. A catalogue of 5, 1 and 9 gives only 9, 5, 1, and without mission 1 nothing takes its
    /// place. The expected orders depend on the seed, so a change to the shuffle or to how it uses
    /// random numbers alters these rows.
    /// </summary>
    [Theory]
    [InlineData(7, new uint[] { 1, 3, 5, 7, 9, 11 }, new uint[] { 7, 3, 11, 1 })]
    [InlineData(8, new uint[] { 1, 3, 5, 7, 9, 11 }, new uint[] { 7, 9, 5, 1 })]
    [InlineData(7, new uint[] { 5, 1, 9 }, new uint[] { 9, 5, 1 })]
    [InlineData(7, new uint[] { 5, 9 }, new uint[] { 9, 5 })]
    public void The_day_is_three_shuffled_missions_then_mission_one(int seed, uint[] catalogue, uint[] day)
    {
        // The seed and the catalogue must be set before the session starts, because the draw
        // happens there.
        World.Seed = seed;
        _missions.DailyMissionData = Catalogue(catalogue);
        StartSession();
        Assert.Equal(day, Day);
        // The draw is saved once, with nothing collected, so that a later session on the same day
        // can restore the same list.
        Assert.Equal(DailyMissionRecord.Encode([], day.Select(i => (DailyMissionId)i).ToList()), World.SavesOf(ProgressRecord.DailyMissions).Single());
    }

    [Fact]
    public void Missions_complete_from_daily_values_and_one_already_reached_at_start_raises_nothing()
    {
        World.Stored[ProgressRecord.DailyMissions] = DailyMissionRecord.Encode([], [(DailyMissionId)3, (DailyMissionId)5, (DailyMissionId)9, (DailyMissionId)1]);
        // Mission 5 starts at 4 against a threshold of 3, so it is complete from the start and
        // must not be announced.
        StoreStats(World.Now.AddHours(-1), (5, 4));
        StartSession();
        Assert.Equal([3u, 5, 9, 1], Day);
        Assert.True(DailyMissionManager.GetDailyMissionStatus((DailyMissionId)5)!.Completed);
        Assert.Empty(_events);
        // Statistic 3 goes from 0 to 2, which is progress, then to 3, which completes the mission.
        // Statistic 5 goes from 4 to 5 on a mission already complete and raises nothing.
        PlayerStatsManager.AdjustStatRelative(S(3), 2);
        PlayerStatsManager.AdjustStatRelative(S(3), 1);
        PlayerStatsManager.AdjustStatRelative(S(5), 1);
        Assert.Equal(["progress M3", "completed M3"], _events);
        // The status holds the value, the threshold, the progress as a fraction, completed and
        // collected: 3 of 3 gives 1.
        Assert.Equal(new DailyMissionStatus(3, 3, 1, true, false), DailyMissionManager.GetDailyMissionStatus((DailyMissionId)3));
        Assert.Equal(new DailyMissionStatus(0, 3, 0, false, false), DailyMissionManager.GetDailyMissionStatus((DailyMissionId)9));
        Assert.Single(World.SavesOf(ProgressRecord.DailyMissions));
    }

    [Fact]
    public void Without_a_catalogue_the_day_is_empty_and_nothing_is_written()
    {
        // An empty catalogue must not save an empty day over the record.
        _missions.DailyMissionData = new DailyMissionData();
        StartSession();
        Assert.Empty(Day);
        Assert.Empty(World.SavesOf(ProgressRecord.DailyMissions));
    }

    [Fact]
    public void Collecting_pays_once_and_is_stored()
    {
        StartSession();
        DailyMissionManager.CollectDailyMission((DailyMissionId)Day[0]);
        // The second call for the same mission must change nothing: the calls and events below
        // show one payment of 25 and one event.
        DailyMissionManager.CollectDailyMission((DailyMissionId)Day[0]);
        Assert.Equal(["coins 25", "coin popup 25"], World.Calls);
        Assert.Equal(["collected M" + Day[0]], _events);
        Assert.Equal([(DailyMissionId)Day[0]], DailyMissionRecord.Decode(World.SavesOf(ProgressRecord.DailyMissions)[^1]).Collected);
        Assert.True(DailyMissionManager.GetDailyMissionStatus((DailyMissionId)Day[0])!.Collected);
    }

    [Fact]
    public void A_new_day_forgets_the_stored_list_and_its_collected_missions()
    {
        // Mission 3 is stored as collected and is also in the list that seed 7 draws, so the last
        // check shows that the collected mark was dropped and not just that the mission is gone.
        World.Stored[ProgressRecord.DailyMissions] = DailyMissionRecord.Encode([(DailyMissionId)3], [(DailyMissionId)3, (DailyMissionId)5, (DailyMissionId)7, (DailyMissionId)1]);
        StoreStats(World.Now.AddDays(-1));
        World.Seed = 7;
        StartSession();
        Assert.True(PlayerStatsManager.NewDay);
        Assert.Equal([7u, 3, 11, 1], Day);
        Assert.False(DailyMissionManager.IsCollected((DailyMissionId)3));
    }

    [Fact]
    public void A_stored_list_of_missions_no_longer_in_the_catalogue_reads_as_empty_and_a_new_day_is_drawn()
    {
        // The statistics are from the same day, so the list is not dropped for its age. It comes
        // out empty because neither 40 nor 41 is in the catalogue, and that leads to a draw of
        // three missions plus mission 1.
        World.Stored[ProgressRecord.DailyMissions] = DailyMissionRecord.Encode([], [(DailyMissionId)40, (DailyMissionId)41]);
        StoreStats(World.Now);
        StartSession();
        Assert.Equal(4, Day.Length);
        Assert.Single(World.SavesOf(ProgressRecord.DailyMissions));
        Assert.True(Logger.Has("warning", "Daily Mission 40 was not found in the cache!"));
    }

    [Fact]
    public void The_stored_record_matches_its_golden_text()
    {
        const string golden = "AAEDBAMFCQE=";
        // Encode takes the collected ids first and the day's list second, and the order of the day
        // survives the round trip. This text pins the format that saved records rely on.
        Assert.Equal(golden, DailyMissionRecord.Encode([(DailyMissionId)3], [(DailyMissionId)3, (DailyMissionId)5, (DailyMissionId)9, (DailyMissionId)1]));
        var (collected, day) = DailyMissionRecord.Decode(golden);
        Assert.Equal([3u], collected.Select(i => (uint)i));
        Assert.Equal([3u, 5, 9, 1], day.Select(i => (uint)i));
        Assert.Equal((0, 0), (DailyMissionRecord.Decode("AA==").Collected.Count, DailyMissionRecord.Decode("AA==").Day.Count));
    }

    [Theory]
    [InlineData("AQ==", "unknown serialization version 1")]
    [InlineData("AAIDBAMF", "ends inside a section")]
    public void An_unreadable_record_collects_and_saves_nothing(string stored, string error)
    {
        World.Stored[ProgressRecord.DailyMissions] = stored;
        StoreStats(World.Now);
        StartSession();
        Assert.True(_missions.IsReadOnly);
        Assert.True(Logger.Has("error", error));
        // The child still gets a full day of four missions, but it lives only in memory:
        // collecting pays nothing and the stored text stays exactly as it was.
        Assert.Equal(4, Day.Length);
        DailyMissionManager.CollectDailyMission((DailyMissionId)Day[0]);
        Assert.Empty(World.Calls);
        Assert.Empty(World.SavesOf(ProgressRecord.DailyMissions));
        Assert.Equal(stored, World.Stored[ProgressRecord.DailyMissions]);
    }
}
