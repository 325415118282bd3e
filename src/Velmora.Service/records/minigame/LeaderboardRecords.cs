namespace Qel.Zentrel.Models.Leaderboard;

// The interval and grouping travel as the lower-case names of these enumerations, never as numbers.

public enum LeaderboardInterval
{
    today = 0,
    this_week = 1,
    this_year = 2,
    yesterday = 3,
    last_week = 4,
}

public enum LeaderboardGrouping
{
    friends = 0,
    classmates = 1,
    global = 2,
    school = 3,
    district = 4,
    state = 5,
}

public class LeaderboardInsertRequest
{
    public string? ApiRequirement { get; set; } = "0.1";
    public int Points { get; set; }
}

public class LeaderboardGetRequest
{
    public string? ApiRequirement { get; set; } = "0.1";
    /// <summary>A <see cref="LeaderboardInterval"/> name.</summary>
    public string? Interval { get; set; }
    /// <summary>A <see cref="LeaderboardGrouping"/> name, or null.</summary>
    public string? Grouping { get; set; }
    public long? TeacherUserId { get; set; }
}

public class LeaderboardGetResponse
{
    public LeaderboardEntry[]? Entries { get; set; }
}

public class LeaderboardEntry
{
    public int Kp { get; set; }
    public long Id { get; set; }
    public int Rank { get; set; }
    public string? Name { get; set; }
    public bool IsRequester { get; set; }
}

public class LeaderboardGetTeacherKpResponse
{
    public int Kp { get; set; }
    public int StudentCount { get; set; }
}
