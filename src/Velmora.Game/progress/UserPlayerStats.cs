using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Turns account facts into statistics that achievements and daily missions can watch: days played
/// in a row, a verified parent, coins collected and spent, the level, and days with every daily
/// mission collected. The statistic ids are data of the build; every change is saved at once.
/// </summary>
public sealed class UserPlayerStats : LastingStore<UserPlayerStats>
{
    public PlayerStatId VerifiedParentStat { get; set; }

    public PlayerStatId LastPlayedDayStat { get; set; }

    public PlayerStatId ConsecutiveDaysPlayedStat { get; set; }

    /// <summary>Days played in all, one more on the first session of each new day.</summary>
    public PlayerStatId DaysPlayedStat { get; set; }

    public PlayerStatId AllDailyMissionsCompletedStat { get; set; }

    public PlayerStatId LastAllDailyMissionsCompletedDayStat { get; set; }

    public PlayerStatId ConsecutiveAllDailyMissionsCompletedStat { get; set; }

    public PlayerStatId CoinsCollectedStat { get; set; }

    public PlayerStatId CoinsSpentStat { get; set; }

    public PlayerStatId PlayerLevelStat { get; set; }

    protected override void Listen(bool listening)
    {
        // This store's own run's events, whichever host the thread runs.
        var session = PlatformConnection.EventsIn(RunContext);
        if (listening)
        {
            RunContext.Get<PlayerStatsManager.RunEvents>().Initialized += HandleStatsInitialized;
            RunContext.Get<DailyMissionManager.RunEvents>().DailyMissionCollected += HandleMissionCollected;
            session.OnParentDataChanged += CheckParent;
            session.OnCoinsAdjusted += HandleCoinsAdjusted;
            session.OnPlayerLevelChanged += HandleLevelChanged;
        }
        else
        {
            RunContext.Get<PlayerStatsManager.RunEvents>().Initialized -= HandleStatsInitialized;
            RunContext.Get<DailyMissionManager.RunEvents>().DailyMissionCollected -= HandleMissionCollected;
            session.OnParentDataChanged -= CheckParent;
            session.OnCoinsAdjusted -= HandleCoinsAdjusted;
            session.OnPlayerLevelChanged -= HandleLevelChanged;
        }
    }

    private void HandleStatsInitialized()
    {
        CheckParent();
        if (PlayerStatsManager.Of(Object.Host) is not { } stats) return;
        var today = stats.SessionDayNumber;
        if ((stats.LifetimeOf(LastPlayedDayStat) ?? 0) != today) stats.AdjustRelative(DaysPlayedStat, 1);
        CountRun(stats, LastPlayedDayStat, ConsecutiveDaysPlayedStat, today);
    }

    private void CheckParent()
    {
        var stored = PlayerStatsManager.Of(Object.Host)?.LifetimeOf(VerifiedParentStat) ?? 0;
        var verified = ProgressWorld.Of(Object.Host).HasVerifiedParent() ? 1 : 0;
        if (stored == verified) return;
        PlayerStatsManager.Of(Object.Host)?.AdjustAbsolute(VerifiedParentStat, verified);
        if (verified == 1) Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).ParentEmailVerified();
    }

    // One more day in a row when the last was yesterday, a new run of 1 after a gap; then today is the last.
    private static void CountRun(PlayerStatsManager stats, PlayerStatId lastDayStat, PlayerStatId runStat, int today)
    {
        var last = stats.LifetimeOf(lastDayStat) ?? 0;
        if (today == last + 1) stats.AdjustRelative(runStat, 1);
        else if (today > last + 1) stats.AdjustAbsolute(runStat, 1);
        stats.AdjustAbsolute(lastDayStat, today);
    }

    private void HandleMissionCollected(DailyMission mission)
    {
        if (PlayerStatsManager.Of(Object.Host) is not { } stats) return;
        var missions = DailyMissionManager.Of(Object.Host);
        var day = (missions?.Missions ?? []).Where(m => m.Id != DailyMissionManager.AllCollectedMissionId).ToList();
        var collected = day.Count(m => missions?.HasCollected(m.Id) == true);
        stats.AdjustAbsolute(AllDailyMissionsCompletedStat, collected);
        if (collected >= day.Count) CountRun(stats, LastAllDailyMissionsCompletedDayStat, ConsecutiveAllDailyMissionsCompletedStat, stats.SessionDayNumber);
    }

    private void HandleCoinsAdjusted(int delta)
    {
        if (delta > 0) PlayerStatsManager.Of(Object.Host)?.AdjustRelative(CoinsCollectedStat, delta);
        else if (delta < 0) PlayerStatsManager.Of(Object.Host)?.AdjustRelative(CoinsSpentStat, -(long)delta);
    }

    private void HandleLevelChanged() => PlayerStatsManager.Of(Object.Host)?.AdjustAbsolute(PlayerLevelStat, ProgressWorld.Of(Object.Host).Level ?? 0);

    /// <summary>Feeds a coin change as the gateway reports it (the seam tests use instead of a service).</summary>
    internal void CoinsAdjusted(int delta) => HandleCoinsAdjusted(delta);

    /// <summary>Feeds a level change as the gateway reports it.</summary>
    internal void LevelChanged() => HandleLevelChanged();

}
