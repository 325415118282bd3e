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
