using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// The weekly school hours. Every test uses the device's local date and time: the schedule knows
/// no time zone. No days (or none listed) means no school at all.
/// </summary>
public sealed class SchoolSchedule
{
    public SchoolDay[]? days;

    /// <summary>The local date and time of <paramref name="host"/>'s calendar clock (the device's; the system's without a host).</summary>
    public static DateTime LocalNow(GameHost? host) => (host?.WallClock ?? TimeProvider.System).GetLocalNow().DateTime;

    // The schedule is the service's record, not an object of one run: the design's forms without a
    // time read the clock of the run that asks.
    private static DateTime RunNow() => LocalNow(GameContext.Current.Host);

    public bool IsInSchool() => IsInSchool(RunNow());

    /// <summary>Start inclusive, end exclusive, on the first entry for that day of the week.</summary>
    public bool IsInSchool(DateTime dateTime)
    {
        var today = Today(dateTime);
        return today != null && today.StartTime <= dateTime.TimeOfDay && dateTime.TimeOfDay < today.EndTime;
    }

    /// <summary>Today's start less the time of day: negative once it has passed, zero without school today.</summary>
    public TimeSpan UntilSchoolStarts(DateTime dateTime) => Today(dateTime) is { } today ? today.StartTime - dateTime.TimeOfDay : TimeSpan.Zero;

    public TimeSpan UntilSchoolStarts() => UntilSchoolStarts(RunNow());

    public TimeSpan UntilSchoolEnds(DateTime dateTime) => Today(dateTime) is { } today ? today.EndTime - dateTime.TimeOfDay : TimeSpan.Zero;

    public TimeSpan UntilSchoolEnds() => UntilSchoolEnds(RunNow());

    public (bool InSchool, TimeSpan UntilChange) StatusAndTimeUntilChange() => StatusAndTimeUntilChange(RunNow());

    public (bool InSchool, TimeSpan UntilChange) StatusAndTimeUntilChange(DateTime dateTime)
    {
        var inSchool = IsInSchool(dateTime);
        return (inSchool, inSchool ? UntilSchoolEnds(dateTime) : UntilSchoolStarts(dateTime));
    }

    /// <summary>The first entry, in array order, for the day of the week of <paramref name="dateTime"/>.</summary>
    private SchoolDay? Today(DateTime dateTime)
    {
        if (days == null)
        {
            return null;
        }

        foreach (var entry in days)
        {
            if (entry != null && entry.DayOfWeek == dateTime.DayOfWeek)
            {
                return entry;
            }
        }

        return null;
    }
}
