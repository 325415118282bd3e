using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread, drained once a frame. Only the work queued
/// before a drain begins runs in it, so work that posts more work cannot hold a frame.
/// </summary>
public sealed class MainThreadInbox
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _incoming = new();
    private List<(SendOrPostCallback Callback, object? State)> _draining = new();

    /// <summary>Thread-safe.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Thread-safe.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        lock (_gate) _incoming.Add((callback, state));
    }

    /// <summary>Thread-safe.</summary>
    public int Pending
    {
        get { lock (_gate) return _incoming.Count; }
    }

    private volatile bool _woken;
    private readonly object _wakeGate = new();

    /// <summary>
    /// Thread-safe. Asks for the next frame to come as soon as this one is presented: work whose result
    /// should be seen at once (a web page's new frame) is not held up by the frame pacing's wait. A
    /// window that paces its frames waits through <see cref="WaitForWake"/>, which this ends at once.
    /// The next drain clears it, since that frame serves the work.
    /// </summary>
    public void Wake()
    {
        lock (_wakeGate)
        {
            _woken = true;
            Monitor.PulseAll(_wakeGate);
        }
    }

    /// <summary>
    /// Waits until <see cref="Wake"/> is called or the time is up; true when woken (at once if it was
    /// called since the last drain began). For the frame pacing's wait between two frames.
    /// </summary>
    public bool WaitForWake(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) return _woken;
        lock (_wakeGate) return _woken || Monitor.Wait(_wakeGate, timeout) || _woken;
    }

    /// <summary>Whether <see cref="Wake"/> was called since the last drain began (thread-safe).</summary>
    public bool Woken => _woken;

    /// <summary>Runs what was queued so far; an entry that throws is logged and the rest still run.</summary>
    internal int Drain()
    {
        // Cleared first: a wake that comes once the lists are swapped stays for the next frame.
        _woken = false;
        lock (_gate)
        {
            if (_incoming.Count == 0) return 0;
            (_incoming, _draining) = (_draining, _incoming);
        }
        var n = _draining.Count;
        foreach (var (callback, state) in _draining)
        {
            try
            {
                callback(state);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("Main-thread work failed", ex);
            }
        }
        _draining.Clear();
        return n;
    }
}

/// <summary>Sends awaited continuations on the engine thread through the inbox.</summary>
public sealed class InboxSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadInbox _inbox;

    public InboxSynchronizationContext(MainThreadInbox inbox) => _inbox = inbox;

    public override void Post(SendOrPostCallback d, object? state) => _inbox.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Blocking sends to the engine thread would deadlock the frame; post instead.");

    public override SynchronizationContext CreateCopy() => this;
}
