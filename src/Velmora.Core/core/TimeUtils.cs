using System.Diagnostics;

namespace Qel.Core;

/// <summary>Seconds since start-up on the monotonic clock, independent of frame time and time scale.</summary>
public static class TimeUtils
{
    private static long startTimestamp;

    public static void Initialize() => startTimestamp = Stopwatch.GetTimestamp();

    public static double TimeSinceStart =>
        (Stopwatch.GetTimestamp() - startTimestamp) / (double)Stopwatch.Frequency;
}
