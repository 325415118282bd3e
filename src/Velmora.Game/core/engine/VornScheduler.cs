using System.Collections;
using Qel.Core.Assertions;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The game's one main-thread scheduler, owned by its <see cref="GameContext"/> and reached through
/// <see cref="VornThread"/>. It adds no queue of its own to the engine's: work for the update goes
/// through the host's inbox, delays and frame waits are routines of the dispatcher object with
/// absolute due times (scaled or real clock), so they end with the dispatcher, and only the late-update
/// and fixed-step hand-offs, which the engine has no inbox for, are kept here.
/// Work that arrives while no dispatcher runs waits for the next one.
/// </summary>
public sealed class VornScheduler : IDisposable
{
    private readonly GameContext _context;
    private readonly object _gate = new();
    private readonly List<Action> _late = new();
    private readonly List<Action> _fixed = new();
    private readonly List<Action> _parked = new();
    private readonly List<Action> _persistent = new();
    private readonly HashSet<Action> _persistentSet = new();
    private VornThreadComponent? _dispatcher;
    private int _generation;

    internal VornScheduler(GameContext context) => _context = context;

    internal VornThreadComponent? Dispatcher => _dispatcher;

    /// <summary>True while the dispatcher object is alive and enabled.</summary>
    public bool IsRunning => _dispatcher.IsAlive() && _dispatcher!.IsEnabledInTree;

    /// <summary>The host's frame number; safe on any thread.</summary>
    public long FrameCount => _context.Host?.Time.Frame ?? 0;

    /// <summary>Drops what is waiting, then makes the dispatcher object when a host runs and none is alive.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _generation++;
            _late.Clear();
            _fixed.Clear();
            _parked.Clear();
            _persistent.Clear();
            _persistentSet.Clear();
        }
        _dispatcher?.StopAllDelayed();
        EnsureDispatcher();
    }

    /// <summary>Makes the dispatcher object (kept across scene loads) if none is alive; main thread.</summary>
    public void EnsureDispatcher()
    {
        if (!_context.RunsOnThisThread || _dispatcher.IsAlive()) return;
        var go = new SceneObject("VornThread");
        go.Add<VornThreadComponent>();
        Assert.IsTrue(_dispatcher != null);
    }

    // ---- the update: the host's inbox --------------------------------------------------------------

    /// <summary>Runs the action in the update of the next inbox drain; thread-safe.</summary>
    public void Post(Action? action)
    {
        if (action == null) return;
        int generation;
        lock (_gate) generation = _generation;
        Post(action, generation);
    }

    private void Post(Action action, int generation)
    {
        var host = _context.Host;
        if (host == null)
        {
            Park(action);
            return;
        }
        host.Inbox.Post(() => Deliver(action, generation));
    }

    public void PostNowOrInUpdate(Action? action)
    {
        if (action == null) return;
        if (ThreadUtils.IsMainThread && _context.RunsOnThisThread) action();
        else Post(action);
    }

    private void Deliver(Action action, int generation)
    {
        lock (_gate)
        {
            if (generation != _generation) return;
        }
        if (IsRunning) Invoke(action);
        else Park(action);
    }

    private void Park(Action action)
    {
        lock (_gate) _parked.Add(action);
    }

    public void PostLate(Action? action)
    {
        if (action == null) return;
        lock (_gate) _late.Add(action);
    }

    public void PostFixed(Action? action)
    {
        if (action == null) return;
        lock (_gate) _fixed.Add(action);
    }

    // ---- delays and frame waits: routines of the dispatcher ----------------------------------------

    /// <summary>Runs the action once, <paramref name="seconds"/> of scaled (or real) time from now.</summary>
    public void After(Action? action, float seconds, bool realTime, CancellationToken token = default)
    {
        if (action == null) return;
        var generation = Generation;
        OnDispatcher(d => d.StartDelayed(DelaySteps(action, seconds, realTime, generation, token)));
    }

    /// <summary>Runs the action in the update <paramref name="frames"/> frames from now (at least one).</summary>
    public void AfterFrames(Action? action, int frames)
    {
        if (action == null) return;
        Assert.IsTrue(frames > 0, "Delayed frames should always be greater than 0");
        var target = FrameCount + Math.Max(frames, 1);
        var generation = Generation;
        OnDispatcher(d => d.StartDelayed(FrameSteps(action, target, generation)));
    }

    /// <summary>Starts a routine on the dispatcher (now on the main thread, else in the next update).</summary>
    public void StartRoutine(IEnumerator? routine)
    {
        if (routine == null) return;
        PostNowOrInUpdate(() =>
        {
            var d = _dispatcher;
            if (d.IsAlive() && d!.IsEnabledInTree) d.StartRoutine(routine);
        });
    }

    public void StopRoutine(IEnumerator? routine)
    {
        if (routine == null) return;
        var d = _dispatcher;
        if (d.IsAlive()) d!.StopRoutine(routine);
    }

    // Starts the routine where the dispatcher runs: now on its thread, else through the inbox.
    private void OnDispatcher(Action<VornThreadComponent> start)
    {
        void Begin()
        {
            var d = _dispatcher;
            if (d.IsAlive() && d!.IsEnabledInTree) start(d);
            else Park(() => Begin());
        }
        if (ThreadUtils.IsMainThread && _context.RunsOnThisThread && IsRunning) Begin();
        else Post(Begin);
    }

    private int Generation
    {
        get
        {
            lock (_gate) return _generation;
        }
    }

    // A due action goes through the inbox, so it runs in this frame's update after the work queued
    // before it, never inside the routine step and never at once when queued with no delay.
    private IEnumerator DelaySteps(Action action, float seconds, bool realTime, int generation, CancellationToken token)
    {
        var time = _context.Host!.Time;
        var due = (realTime ? time.RealNow : time.Now) + seconds;
        while ((realTime ? time.RealNow : time.Now) < due)
        {
            if (token.IsCancellationRequested) yield break;
            yield return null;
        }
        if (token.CanBeCanceled) Post(() => { if (!token.IsCancellationRequested) action(); }, generation);
        else Post(action, generation);
    }

    private IEnumerator FrameSteps(Action action, long target, int generation)
    {
        var time = _context.Host!.Time;
        // A target already passed (queued while no dispatcher ran) runs now instead of waiting for ever.
        while (time.Frame < target) yield return null;
        Post(action, generation);
    }

    // ---- every update ------------------------------------------------------------------------------

    public void Register(Action? action)
    {
        if (action == null) return;
        bool added;
        lock (_gate)
        {
            added = _persistentSet.Add(action);
            if (added) _persistent.Add(action);
        }
        Assert.IsTrue(added);
    }

    public void Unregister(Action? action)
    {
        if (action == null) return;
        bool removed;
        lock (_gate)
        {
            removed = _persistentSet.Remove(action);
            if (removed) _persistent.Remove(action);
        }
        Assert.IsTrue(removed);
    }

    // ---- the dispatcher's side ---------------------------------------------------------------------

    internal bool TryClaim(VornThreadComponent component)
    {
        if (_dispatcher.IsAlive() && _dispatcher != component) return false;
        _dispatcher = component;
        return true;
    }

    internal void Release(VornThreadComponent component)
    {
        if (_dispatcher == component) _dispatcher = null;
    }

    internal bool IsCurrent(VornThreadComponent component) => _dispatcher == component;

    internal void RunUpdate()
    {
        using var _ = new ProfileScope("VornThread.Update");
        RunAndClear(_parked);
        using var scope = CollectionCache.AcquireListScoped<Action>();
        lock (_gate)
        {
            if (_persistent.Count == 0) return;
            scope.Value.AddRange(_persistent);
        }
        InvokeAll(scope.Value);
    }

    internal void RunLateUpdate() => RunAndClear(_late);

    internal void RunFixedUpdate() => RunAndClear(_fixed);

    private void RunAndClear(List<Action> queue)
    {
        using var scope = CollectionCache.AcquireListScoped<Action>();
        lock (_gate)
        {
            if (queue.Count == 0) return;
            scope.Value.AddRange(queue);
            queue.Clear();
        }
        InvokeAll(scope.Value);
    }

    private static void InvokeAll(List<Action> list)
    {
        for (var i = 0; i < list.Count; i++) Invoke(list[i]);
    }

    // One failing action must not lose the rest of its batch, which is already out of the queue.
    private static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _generation++;
            _late.Clear();
            _fixed.Clear();
            _parked.Clear();
            _persistent.Clear();
            _persistentSet.Clear();
        }
    }
}
