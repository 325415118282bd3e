namespace Qel.Core.UnitTests;

/// <summary>What a play-test step waits for: real seconds, or a condition that holds.</summary>
public sealed class PlayWait
{
    private PlayWait(double seconds, Func<bool>? until)
    {
        Seconds = seconds;
        Until = until;
    }

    public double Seconds { get; }

    private Func<bool>? Until { get; }

    public static PlayWait ForSeconds(double seconds) => new(seconds, null);

    public static PlayWait ForCondition(Func<bool> condition) => new(0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>A condition that holds, or <paramref name="seconds"/> gone by, whichever comes first.</summary>
    public static PlayWait ForCondition(Func<bool> condition, double seconds) => new(seconds, condition ?? throw new ArgumentNullException(nameof(condition)));

    internal bool Done(double startedAt, double now) =>
        Until is { } until ? until() || (Seconds > 0 && now - startedAt >= Seconds) : now - startedAt >= Seconds;
}

/// <summary>A step gave up waiting: it names what never came.</summary>
public sealed class PlayTestTimeoutException(string message) : Exception(message);
