/*
 * Runs an iterator piece by piece, each Step going on to the next yield that has to wait. IsDue
 * must be asked first, since Step checks no wait itself and drops whatever was pending. At most
 * one of the wait, pending and task fields is set between steps; with none set, the frame number
 * decides. Running out, Stop and an exception all end the routine, and each lets a routine waiting
 * on it go on.
 */
using System.Collections;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>A resumable routine owned by a component. Waitable from another routine.</summary>
public sealed class Routine : IPending
{
    /// <summary>
    /// The innermost nested iterator is on top; those below it are paused at the yield that started
    /// it.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private WaitInstruction? _wait;
    private IPending? _pending;
    private Task? _task;
    private long _resumeFrame;

    internal Routine(Component owner, IEnumerator steps, bool scheduled)
    {
        Owner = owner;
        Scheduled = scheduled;
        _stack.Push(steps);
    }

    public Component Owner { get; }

    internal bool Scheduled { get; }

    public bool IsRunning { get; private set; } = true;

    bool IPending.IsDone => !IsRunning;

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _wait = null;
        _pending = null;
        _task = null;
    }

    internal bool WaitsForEndOfFrame => _wait is { AtEndOfFrame: true };

    /// <summary>True when the routine may go on this phase.</summary>
    internal bool IsDue(FrameTime time, bool endOfFrame)
    {
        if (!IsRunning) return false;
        if (endOfFrame) return WaitsForEndOfFrame;
        if (WaitsForEndOfFrame) return false;
        if (_wait is not null) return _wait.IsDue(time);
        if (_pending is not null) return _pending.IsDone;
        // A failed or cancelled task is completed too, so the routine resumes after it.
        if (_task is not null) return _task.IsCompleted;
        return time.Frame >= _resumeFrame;
    }

    /// <summary>Runs until the next yield that waits, or the end.</summary>
    internal void Step(FrameTime time)
    {
        _wait = null;
        _pending = null;
        _task = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"A routine of {Owner} failed", ex);
                Stop();
                return;
            }
            // The steps may have called Stop on their own routine, which empties the stack, so the
            // Pop below would throw.
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    // A yield of null in frame 10 makes the routine due from frame 11.
                    _resumeFrame = time.Frame + 1;
                    return;
                case WaitInstruction w:
                    w.Begin(time);
                    _wait = w;
                    return;
                case IEnumerator nested:
                    // The nested iterator starts in this same step, and when it ends its parent
                    // goes on without losing a frame.
                    _stack.Push(nested);
                    continue;
                case IPending p:
                    if (p.IsDone) continue;
                    _pending = p;
                    return;
                case Task t:
                    if (t.IsCompleted) continue;
                    _task = t;
                    return;
                default:
                    // Any other value counts as "next frame".
                    _resumeFrame = time.Frame + 1;
                    return;
            }
        }
        IsRunning = false;
    }
}
