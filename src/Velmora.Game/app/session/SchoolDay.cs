using System.Globalization;
using System.Runtime.Serialization;
using Qel.Core;

namespace Qel.App;

/// <summary>
/// One day of the weekly school hours as the service sends it: a day name and "HH:MM" start and end
/// texts. The texts are parsed once, on first use; a text that cannot be read is logged and counts
/// as Sunday or as midnight, so one bad entry never stops the schedule.
/// </summary>
public sealed class SchoolDay
{
    public string? day = "Monday";
    public string? start = "00:00";
    public string? end = "23:59";

    private bool _parsed;
    private DayOfWeek _dayOfWeek;
    private TimeSpan _start;
    private TimeSpan _end;

    public DayOfWeek DayOfWeek
    {
        get
        {
            Parse();
            return _dayOfWeek;
        }
    }

    /// <summary>Time of day school starts (inclusive).</summary>
    public TimeSpan StartTime
    {
        get
        {
            Parse();
            return _start;
        }
    }

    /// <summary>Time of day school ends (exclusive).</summary>
    public TimeSpan EndTime
    {
        get
        {
            Parse();
            return _end;
        }
    }

    [OnDeserialized]
    internal void OnDeserialized(StreamingContext context)
    {
        _parsed = false;
        if (string.IsNullOrEmpty(day) && string.IsNullOrEmpty(start) && string.IsNullOrEmpty(end))
        {
            day = "Monday";
            start = "00:00";
            end = "23:59";
        }
    }

    private void Parse()
    {
        if (_parsed)
        {
            return;
        }

        _parsed = true;
        // Only day names (any case) count; a number such as "8" names no day of the week.
        if (Enum.TryParse(day, ignoreCase: true, out DayOfWeek parsed) && Enum.IsDefined(parsed) && !int.TryParse(day, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            _dayOfWeek = parsed;
        }
        else
        {
            Log.Warning("[SchoolDay] Day not in proper format: " + day);
            _dayOfWeek = DayOfWeek.Sunday;
        }

        _start = ParseTime(start, "[SchoolDay] start timespan not in proper format (HH:MM): ");
        _end = ParseTime(end, "[SchoolDay] end timespan not in proper format (HH:MM): ");
    }

    private static TimeSpan ParseTime(string? text, string complaint)
    {
        if (!TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var time))
        {
            Log.Warning(complaint + text);
            return TimeSpan.Zero;
        }

        if (time >= TimeSpan.FromHours(24))
        {
            // Kept as read: such a day never ends inside the day.
            Log.Warning(complaint + text);
        }

        return time;
    }
}
