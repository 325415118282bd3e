using Qel.MessageQueue;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>The lasting progress stores of the first scene, and the reset of their static state.</summary>
public static class ProgressSetup
{
    /// <summary>
    /// The statistics store, achievements, daily missions and account statistics, and the level
    /// controller once its table (content "progress/player-levels.json") has been read. The
    /// catalogues and statistic ids are data of the build and start empty.
    /// </summary>
    public static void AddLastingStores()
    {
        new SceneObject("PlayerStatsManager").Add<PlayerStatsManager>();
        new SceneObject("AchievementsManager").Add<AchievementsManager>();
        new SceneObject("DailyMissionManager").Add<DailyMissionManager>();
        new SceneObject("UserPlayerStats").Add<UserPlayerStats>();
        new SceneObject("PlayerLevelController").Add<PlayerLevelSetup>();
    }

}
