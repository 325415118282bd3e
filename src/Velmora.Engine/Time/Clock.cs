namespace Velmora.Engine;

/// <summary>The current host's time (see <see cref="FrameTime"/>).</summary>
public static class Clock
{
    private static FrameTime T => EngineContext.Require().Time;

    /// <summary>Scaled seconds of this frame (the fixed step while fixed ticks run).</summary>
    public static float Delta => T.CurrentDelta;

    public static float RealDelta => T.RealDelta;

    public static float SmoothDelta => T.SmoothDelta;

    public static float FixedDelta => FrameTime.FixedStep;

    public static double Now => T.Now;

    public static double RealNow => T.RealNow;

    public static double SceneTime => T.SceneTime;

    public static long Frame => T.Frame;

    public static float Scale
    {
        get => T.Scale;
        set => T.Scale = value;
    }
}
