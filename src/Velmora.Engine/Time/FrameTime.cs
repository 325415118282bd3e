namespace Velmora.Engine;

/// <summary>
/// Time as one host sees it. The frame loop updates it; components read it through <see cref="Clock"/>.
/// Only <see cref="Frame"/> may be read from other threads.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Longest real frame the simulation accepts; a longer stall is cut to this.</summary>
    public const float MaxDelta = 0.25f;

    /// <summary>Fixed simulation step.</summary>
    public const float FixedStep = 1f / 50f;

    /// <summary>Most fixed steps run in one frame; the rest of the accumulator is dropped.</summary>
    public const int MaxFixedSteps = 5;

    private long _frame;
    private float _scale = 1f;

    public float Delta { get; private set; }

    public float RealDelta { get; private set; }

    public float SmoothDelta { get; private set; }

    public float FixedDelta => FixedStep;

    /// <summary>Scaled seconds since the host started.</summary>
    public double Now { get; private set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public double RealNow { get; private set; }

    /// <summary>Scaled seconds since the last single scene load.</summary>
    public double SceneTime => Now - SceneStart;

    internal double SceneStart { get; set; }

    /// <summary>True while fixed ticks run; <see cref="Delta"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    public float Scale
    {
        get => _scale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be finite and not negative.");
            _scale = value;
        }
    }

    /// <summary>
    /// Number of the current frame (1 during the first); between frames, the last one run.
    /// Safe to read from any thread.
    /// </summary>
    public long Frame => Interlocked.Read(ref _frame);

    internal double Accumulator { get; private set; }

    /// <summary>Moves time on by one frame and returns how many fixed steps to run.</summary>
    internal int BeginFrame(double realElapsed, double realNow)
    {
        Interlocked.Increment(ref _frame);
        var real = (float)Math.Clamp(realElapsed, 0, MaxDelta);
        RealDelta = real;
        RealNow = realNow;
        Delta = real * _scale;
        Now += Delta;
        SmoothDelta = SmoothDelta == 0 ? Delta : SmoothDelta + (Delta - SmoothDelta) * 0.2f;

        Accumulator += Delta;
        var steps = (int)(Accumulator / FixedStep);
        if (steps > MaxFixedSteps)
        {
            // A stall slows the game down rather than spiralling into ever more catch-up steps.
            steps = MaxFixedSteps;
            Accumulator = 0;
        }
        else
        {
            Accumulator -= steps * (double)FixedStep;
        }
        return steps;
    }

    internal float CurrentDelta => InFixedStep ? FixedStep : Delta;
}
