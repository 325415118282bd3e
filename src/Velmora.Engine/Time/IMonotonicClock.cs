using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>A source of monotonic seconds. The frame loop reads it once per frame.</summary>
public interface IMonotonicClock
{
    double Seconds { get; }
}

/// <summary>Wall-clock monotonic time from <see cref="Stopwatch"/>.</summary>
public sealed class SystemClock : IMonotonicClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told to; tests and headless runs use it.</summary>
public sealed class ManualClock : IMonotonicClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A monotonic clock cannot go back.");
        Seconds += seconds;
    }
}
