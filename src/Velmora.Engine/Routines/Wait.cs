namespace Velmora.Engine;

/// <summary>
/// What a routine yields to pause. <c>yield return null</c> waits one frame; a nested
/// <see cref="System.Collections.IEnumerator"/> runs as a sub-routine; a <see cref="Routine"/>,
/// <see cref="IPending"/> or <see cref="Task"/> is waited for.
/// </summary>
public abstract class WaitInstruction
{
    /// <summary>Called when the routine yields this wait.</summary>
    internal virtual void Begin(FrameTime time) { }

    /// <summary>True when the routine may go on.</summary>
    internal abstract bool IsDue(FrameTime time);

    internal virtual bool AtEndOfFrame => false;
}

public static class Wait
{
    /// <summary>Resumes after <paramref name="frames"/> frames (at least one).</summary>
    public static WaitInstruction Frames(int frames) => new FramesWait(Math.Max(1, frames));

    /// <summary>Resumes after scaled seconds; at time scale 0 it never comes due.</summary>
    public static WaitInstruction Seconds(double seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Resumes after real seconds, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(double seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Resumes on the first frame the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), whenTrue: true);

    /// <summary>Resumes on the first frame the condition no longer holds.</summary>
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), whenTrue: false);

    /// <summary>Resumes after this frame has rendered.</summary>
    public static WaitInstruction EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resumes when a custom pending operation is done.</summary>
    public static WaitInstruction For(IPending pending) => new PendingWait(pending ?? throw new ArgumentNullException(nameof(pending)));

    /// <summary>Resumes when a task has completed (in any way).</summary>
    public static WaitInstruction For(Task task) => new TaskWait(task ?? throw new ArgumentNullException(nameof(task)));

    private sealed class FramesWait(int frames) : WaitInstruction
    {
        private long _due;

        internal override void Begin(FrameTime time) => _due = time.Frame + frames;

        internal override bool IsDue(FrameTime time) => time.Frame >= _due;
    }

    private sealed class SecondsWait(double seconds, bool scaled) : WaitInstruction
    {
        private double _due;

        internal override void Begin(FrameTime time) => _due = (scaled ? time.Now : time.RealNow) + seconds;

        internal override bool IsDue(FrameTime time) => (scaled ? time.Now : time.RealNow) >= _due;
    }

    private sealed class ConditionWait(Func<bool> condition, bool whenTrue) : WaitInstruction
    {
        internal override bool IsDue(FrameTime time) => condition() == whenTrue;
    }

    private sealed class EndOfFrameWait : WaitInstruction
    {
        internal override bool IsDue(FrameTime time) => true;

        internal override bool AtEndOfFrame => true;
    }

    private sealed class PendingWait(IPending pending) : WaitInstruction
    {
        internal override bool IsDue(FrameTime time) => pending.IsDone;
    }

    private sealed class TaskWait(Task task) : WaitInstruction
    {
        internal override bool IsDue(FrameTime time) => task.IsCompleted;
    }
}
