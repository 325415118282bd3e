namespace Velmora.Engine;

/// <summary>A clock that moves only when told to; tests step it frame by frame.</summary>
public sealed class ManualClock : IMonotonicClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A monotonic clock cannot go back.");
        Seconds += seconds;
    }
}
