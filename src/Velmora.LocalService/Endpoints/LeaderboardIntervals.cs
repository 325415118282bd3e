namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Leaderboard intervals in the configured time zone: days cut at midnight, weeks on Monday, the
/// school year on 1 August.
/// </summary>
public static class LeaderboardIntervals
{
    /// <summary>[from, to) in UTC for the interval name; null for an unknown name.</summary>
    public static (DateTimeOffset From, DateTimeOffset To)? Range(string? interval, DateTimeOffset now, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(now, zone).DateTime;
        var today = local.Date;
        var weekStart = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var yearStart = new DateTime(today.Month >= 8 ? today.Year : today.Year - 1, 8, 1);
        (DateTime From, DateTime To)? range = interval switch
        {
            "today" => (today, today.AddDays(1)),
            "yesterday" => (today.AddDays(-1), today),
            "this_week" => (weekStart, weekStart.AddDays(7)),
            "last_week" => (weekStart.AddDays(-7), weekStart),
            "this_year" => (yearStart, yearStart.AddYears(1)),
            _ => null,
        };
        return range is { } r ? (ToUtc(r.From, zone), ToUtc(r.To, zone)) : null;
    }

    private static DateTimeOffset ToUtc(DateTime local, TimeZoneInfo zone)
    {
        // A midnight that does not exist (a clock change at midnight) moves to the next valid hour.
        while (zone.IsInvalidTime(local))
        {
            local = local.AddHours(1);
        }

        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone), TimeSpan.Zero);
    }
}
