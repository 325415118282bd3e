namespace Qel.Adventure;

/// <summary>A numbered player statistic. Every id but <see cref="NONE"/> is data of the build.</summary>
public enum PlayerStatId : uint
{
    NONE = 0,
}

/// <summary>An achievement's id; 0 is none.</summary>
public enum AchievementId : uint
{
    NONE = 0,
}

/// <summary>A daily mission's id; 1 is the mission placed after the day's draw.</summary>
public enum DailyMissionId : uint
{
    NONE = 0,
    ALL_DAILY_MISSIONS_COLLECTED = 1,
}

/// <summary>How a change combines with a statistic's current values.</summary>
public enum PlayerStatChangeType
{
    Relative = 0,
    Absolute = 1,
    Minimum = 2,
    Maximum = 3,
    CompletionSet = 4,
    Clear = 5,
}

/// <summary>One statistic's values before and after a change; absent means no value.</summary>
public readonly record struct PlayerStatChange(PlayerStatId StatId, long? PrevLifetimeValue, long? PrevDailyValue, long? NewLifetimeValue, long? NewDailyValue);

/// <summary>A statistic's id with its authoring name.</summary>
public readonly record struct PlayerStatInfo(PlayerStatId Id, string Name);
