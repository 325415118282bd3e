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

    // The calendar clock of the run whose client configuration holds this schedule (the device's),
    // handed over when that configuration becomes current there; the system's until then. The forms
    // without a time read it, so they answer for that run whichever thread asks.
    private TimeProvider? _clock;

    internal void UseClockOf(GameHost? host) => _clock = host?.WallClock;

    private DateTime Now => (_clock ?? TimeProvider.System).GetLocalNow().DateTime;

    public bool IsInSchool() => IsInSchool(Now);

    /// <summary>Start inclusive, end exclusive, on the first entry for that day of the week.</summary>
    public bool IsInSchool(DateTime dateTime)
    {
        var today = Today(dateTime);
        return today != null && today.StartTime <= dateTime.TimeOfDay && dateTime.TimeOfDay < today.EndTime;
    }

    /// <summary>Today's start less the time of day: negative once it has passed, zero without school today.</summary>
    public TimeSpan UntilSchoolStarts(DateTime dateTime) => Today(dateTime) is { } today ? today.StartTime - dateTime.TimeOfDay : TimeSpan.Zero;

    public TimeSpan UntilSchoolStarts() => UntilSchoolStarts(Now);

    public TimeSpan UntilSchoolEnds(DateTime dateTime) => Today(dateTime) is { } today ? today.EndTime - dateTime.TimeOfDay : TimeSpan.Zero;

    public TimeSpan UntilSchoolEnds() => UntilSchoolEnds(Now);

    public (bool InSchool, TimeSpan UntilChange) StatusAndTimeUntilChange() => StatusAndTimeUntilChange(Now);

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
