namespace Velmora.Engine;

/// <summary>
/// A calendar clock for tests: it starts at the system's time (or where set) and moves only as the
/// host's manual clock does, so a test can put the date and time of day where it needs them.
/// </summary>
public sealed class ManualWallClock : TimeProvider
{
    private readonly IMonotonicClock _clock;
    private readonly TimeZoneInfo _zone;
    private DateTimeOffset _start;
    private double _startSeconds;

    public ManualWallClock(IMonotonicClock clock, TimeZoneInfo? zone = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _zone = zone ?? TimeZoneInfo.Local;
        _start = DateTimeOffset.UtcNow;
        _startSeconds = clock.Seconds;
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(_clock.Seconds - _startSeconds);

    /// <summary>From now on the clock reads <paramref name="now"/> and moves on from there.</summary>
    public void Set(DateTimeOffset now)
    {
        _start = now.ToUniversalTime();
        _startSeconds = _clock.Seconds;
    }

    /// <summary>Sets the local date and time of day in the clock's time zone.</summary>
    public void SetLocal(DateTime local) =>
        Set(new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), _zone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified))));
}
