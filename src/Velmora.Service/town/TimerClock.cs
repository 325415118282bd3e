using System.Diagnostics;

namespace Qel.TownGame.Messages;

/// <summary>
/// A stopwatch over a monotonic millisecond source: elapsed time accumulates across stops.
/// The source is replaceable so countdowns can be checked on a fake clock.
/// </summary>
public sealed class TimerClock
{
    private static readonly Func<double> SystemSource = () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private readonly Func<double> _nowMs;
    private double _accumulatedMs;
    private double? _startedAtMs;

    public TimerClock(Func<double>? nowMs = null)
    {
        _nowMs = nowMs ?? DefaultSource ?? SystemSource;
    }

    /// <summary>
    /// The millisecond source of clocks created without one (timers read from the wire use it);
    /// null means the system's monotonic clock.
    /// </summary>
    public static Func<double>? DefaultSource { get; set; }

    public bool IsRunning => _startedAtMs.HasValue;

    public double ElapsedMilliseconds => _accumulatedMs + (_startedAtMs.HasValue ? _nowMs() - _startedAtMs.Value : 0);

    public void Start()
    {
        _startedAtMs ??= _nowMs();
    }

    public void Stop()
    {
        if (_startedAtMs.HasValue)
        {
            _accumulatedMs += _nowMs() - _startedAtMs.Value;
            _startedAtMs = null;
        }
    }

    public void Reset()
    {
        _startedAtMs = null;
        _accumulatedMs = 0;
    }
}
