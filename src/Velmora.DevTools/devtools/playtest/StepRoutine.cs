using System.Collections;

namespace Qel.Core.UnitTests;

/// <summary>
/// Runs a step's routine one frame at a time against a real-time clock: nested routines first,
/// waits until they are over. A routine that throws ends with its error kept, never taking the
/// game down with it.
/// </summary>
public sealed class StepRoutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private PlayWait? _wait;
    private double _waitStarted;

    public StepRoutine(IEnumerator routine) => _stack.Push(routine ?? throw new ArgumentNullException(nameof(routine)));

    public bool IsDone { get; private set; }

    public Exception? Error { get; private set; }

    /// <summary>Runs the routine up to its next wait; <paramref name="now"/> is real time in seconds.</summary>
    public void Advance(double now)
    {
        if (IsDone) return;
        if (_wait is { } wait)
        {
            if (!wait.Done(_waitStarted, now)) return;
            _wait = null;
        }

        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }

                switch (top.Current)
                {
                    case null:
                        return;
                    case IEnumerator inner:
                        _stack.Push(inner);
                        continue;
                    case PlayWait w:
                        _wait = w;
                        _waitStarted = now;
                        if (w.Done(now, now))
                        {
                            _wait = null;
                            continue;
                        }

                        return;
                    default:
                        return;
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Error = ex;
        }

        IsDone = true;
    }
}
