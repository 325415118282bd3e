using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace Qel.TownGame.Messages;

/// <summary>
/// A countdown carried in lobby, quiz-show and ingredient-hunt state. The wire holds the share
/// left when the clock started, the full length and whether it runs; a running timer read from
/// the wire counts down from the moment it is read.
/// </summary>
public class Timer
{
    /// <summary>The share of <see cref="MaxSeconds"/> left when the clock started.</summary>
    public float RemainingNormalized = 1;
    public float MaxSeconds;
    public bool Running;

    [JsonIgnore]
    private TimerClock _stopwatch;

    public Timer()
    {
        _stopwatch = new TimerClock();
    }

    public Timer(float max, bool running) : this(1, max, running)
    {
    }

    public Timer(float remainingNormalized, float maxSeconds, bool running)
    {
        _stopwatch = new TimerClock();
        RemainingNormalized = remainingNormalized;
        MaxSeconds = maxSeconds;
        if (running)
        {
            Start();
        }
    }

    /// <summary>A timer counting on the given clock (an authority keeps its countdowns on its own clock).</summary>
    public Timer(float remainingNormalized, float maxSeconds, bool running, TimerClock clock)
    {
        _stopwatch = clock ?? throw new ArgumentNullException(nameof(clock));
        RemainingNormalized = remainingNormalized;
        MaxSeconds = maxSeconds;
        if (running)
        {
            Start();
        }
    }

    private Timer(Timer shared)
    {
        _stopwatch = shared._stopwatch;
        RemainingNormalized = shared.RemainingNormalized;
        MaxSeconds = shared.MaxSeconds;
        Running = shared.Running;
    }

    public void Start()
    {
        if (!_stopwatch.IsRunning)
        {
            _stopwatch.Start();
        }

        Running = true;
    }

    public void Stop()
    {
        if (_stopwatch.IsRunning)
        {
            _stopwatch.Stop();
        }

        Running = false;
    }

    public void Reset()
    {
        _stopwatch.Reset();
        Running = false;
    }

    /// <summary>Milliseconds left; negative once the countdown has passed.</summary>
    public float GetRemainingMs() => (float)(RemainingNormalized * MaxSeconds * 1000.0 - _stopwatch.ElapsedMilliseconds);

    /// <summary>The remaining time as a share of <see cref="MaxSeconds"/>, clamped to 0..1.</summary>
    public float GetNormalizedRemaining()
    {
        float d = MaxSeconds * 1000f;
        if (!(d > 0))
        {
            d = float.Epsilon;
        }

        return Clamp(GetRemainingMs() / d, 0, 1);
    }

    public static float Clamp(float value, float min, float max) => Math.Min(max, Math.Max(value, min));

    /// <summary>A new timer holding the remaining share now, with its own clock: what a sender puts into a message.</summary>
    public Timer Snapshot() => new(GetNormalizedRemaining(), MaxSeconds, Running);

    /// <summary>A timer sharing this timer's clock, so both report the same elapsed time.</summary>
    public Timer Clone() => new(this);

    [OnDeserialized]
    internal void OnDeserializedMethod(StreamingContext context)
    {
        _stopwatch ??= new TimerClock();
        if (Running)
        {
            _stopwatch.Start();
        }
    }
}
