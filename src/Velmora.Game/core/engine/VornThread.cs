using System.Collections;
using Qel.Core.Assertions;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The one place where work is handed to the main thread and the frame loop. Any thread may queue;
/// the drains run on the main thread in the dispatcher object's update, late update and fixed step.
/// Each queue is its own lock, held only to append, remove or copy, never while an action runs.
/// </summary>
public static class VornThread
{
    private static readonly List<Action> oneShotUpdateActions = new();
    private static readonly List<Action> oneShotLateUpdateActions = new();
    private static readonly List<Action> oneShotFixedUpdateActions = new();
    private static readonly HashSet<Action> persistentUpdateActions = new();
    private static readonly List<DelayedAction> delayedOneShotActions = new();
    private static readonly List<DelayedAction> unscaledTimeDelayedOneShotActions = new();
    private static readonly List<CancelableDelayedAction> unscaledTimeCancelableDelayedOneShotActions = new();
    private static readonly List<FrameDelayedAction> frameDelayedOnShotActions = new();

    private static VornThreadComponent? instance;

    // The frame counter of the host that runs the dispatcher; kept apart so other threads can read it.
    private static volatile FrameTime? frameSource;

    internal static VornThreadComponent? Instance => instance;

    /// <summary>True while the dispatcher object is alive.</summary>
    public static bool IsInitialized => instance.IsAlive();

    /// <summary>The engine's current frame number as the dispatcher sees it; safe on any thread.</summary>
    public static long FrameCount => frameSource?.Frame ?? 0;

    /// <summary>Empties every queue, then creates the dispatcher object if none exists.</summary>
    public static void InitVornThread()
    {
        lock (oneShotUpdateActions) oneShotUpdateActions.Clear();
        lock (oneShotLateUpdateActions) oneShotLateUpdateActions.Clear();
        lock (oneShotFixedUpdateActions) oneShotFixedUpdateActions.Clear();
        lock (persistentUpdateActions) persistentUpdateActions.Clear();
        lock (unscaledTimeDelayedOneShotActions) unscaledTimeDelayedOneShotActions.Clear();
        lock (delayedOneShotActions) delayedOneShotActions.Clear();
        lock (unscaledTimeCancelableDelayedOneShotActions) unscaledTimeCancelableDelayedOneShotActions.Clear();
        lock (frameDelayedOnShotActions) frameDelayedOnShotActions.Clear();

        // Only a running host can hold the object ("the game is playing").
        if (EngineContext.Current is null || instance.IsAlive()) return;
        var go = new SceneObject("VornThread");
        go.Add<VornThreadComponent>();
        Assert.IsTrue(instance != null);
    }

    public static void ExecuteInUpdate(Action? action) => AddAction(oneShotUpdateActions, action);

    public static void ExecuteInLateUpdate(Action? action) => AddAction(oneShotLateUpdateActions, action);

    public static void ExecuteInFixedUpdate(Action? action) => AddAction(oneShotFixedUpdateActions, action);

    /// <summary>On the main thread runs the action at once (its exceptions reach the caller); elsewhere queues it for the next update.</summary>
    public static void ExecuteNowOrInUpdate(Action? action)
    {
        if (action == null) return;
        if (ThreadUtils.IsMainThread) action();
        else ExecuteInUpdate(action);
    }

    /// <summary>Runs the action once after <paramref name="delay"/> seconds of scaled game time.</summary>
    public static void ExecuteDelayedUpdate(Action? action, float delay) => AddDelayedAction(delayedOneShotActions, action, delay);

    /// <summary>Runs the action once after <paramref name="delay"/> seconds of unscaled time.</summary>
    public static void ExecuteUnscaledTimeDelayedUpdate(Action? action, float delay) => AddDelayedAction(unscaledTimeDelayedOneShotActions, action, delay);

    /// <summary>As <see cref="ExecuteUnscaledTimeDelayedUpdate"/>, skipped when the token is cancelled by the time it comes due.</summary>
    public static void ExecuteUnscaledTimeCancelableDelayedUpdate(Action? action, float delay, CancellationToken token) =>
        AddCancelableDelayedAction(action, delay, token);

    /// <summary>Runs the action in the update of the next frame.</summary>
    public static void ExecuteInNextUpdate(Action? action) => AddFrameDelayedAction(action, 1);

    /// <summary>Runs the action in the update <paramref name="frames"/> frames from now; below 1 means now or in the next update.</summary>
    public static void ExecuteFrameDelayedUpdate(Action? action, int frames)
    {
        if (frames < 1) ExecuteNowOrInUpdate(action);
        else AddFrameDelayedAction(action, frames);
    }

    /// <summary>Runs the action in every update drain until <see cref="UnregisterUpdate"/>.</summary>
    public static void RegisterUpdate(Action? action)
    {
        if (action == null) return;
        bool added;
        lock (persistentUpdateActions) added = persistentUpdateActions.Add(action);
        Assert.IsTrue(added);
    }

    public static void UnregisterUpdate(Action? action)
    {
        if (action == null) return;
        bool removed;
        lock (persistentUpdateActions) removed = persistentUpdateActions.Remove(action);
        Assert.IsTrue(removed);
    }

    /// <summary>Starts a routine on the dispatcher object (now on the main thread, else in the next update); nothing without a dispatcher.</summary>
    public static void ExecuteCoroutine(IEnumerator? routine)
    {
        if (routine == null || instance == null) return;
        ExecuteNowOrInUpdate(() =>
        {
            var owner = instance;
            if (owner.IsAlive() && owner!.IsEnabledInTree) owner.StartRoutine(routine);
        });
    }

    /// <summary>Stops a routine started by <see cref="ExecuteCoroutine"/>; main thread only.</summary>
    public static void StopExecutingCoroutine(IEnumerator? routine)
    {
        if (routine == null) return;
        var owner = instance;
        if (owner.IsAlive()) owner!.StopRoutine(routine);
    }

    /// <summary>For a host without a frame loop: one update, late-update and fixed-step drain.</summary>
    public static void EditorUpdate()
    {
        using var _ = new ProfileScope("VornThread.EditorUpdate");
        RunUpdate(ReadDelta(scaled: true), ReadDelta(scaled: false));
        RunLateUpdate();
        RunFixedUpdate();
    }

    private static float ReadDelta(bool scaled)
    {
        var host = EngineContext.Current;
        if (host == null) return 0f;
        return scaled ? host.Time.Delta : host.Time.RealDelta;
    }

    // ---- registration of the live component ------------------------------------------------------

    internal static bool TryClaim(VornThreadComponent component, FrameTime time)
    {
        if (instance.IsAlive() && instance != component) return false;
        instance = component;
        frameSource = time;
        return true;
    }

    internal static void Release(VornThreadComponent component)
    {
        if (instance == component) instance = null;
    }

    // ---- queuing ---------------------------------------------------------------------------------

    private static void AddAction(List<Action> queue, Action? action)
    {
        if (action == null) return;
        lock (queue) queue.Add(action);
    }

    private static void AddDelayedAction(List<DelayedAction> queue, Action? action, float delay)
    {
        if (action == null) return;
        lock (queue) queue.Add(new DelayedAction(action, delay));
    }

    private static void AddCancelableDelayedAction(Action? action, float delay, CancellationToken token)
    {
        if (action == null) return;
        var queue = unscaledTimeCancelableDelayedOneShotActions;
        lock (queue) queue.Add(new CancelableDelayedAction(action, delay, token));
    }

    private static void AddFrameDelayedAction(Action? action, int frames)
    {
        if (action == null) return;
        Assert.IsTrue(frames > 0, "Delayed frames should always be greater than 0");
        var queue = frameDelayedOnShotActions;
        lock (queue) queue.Add(new FrameDelayedAction(action, FrameCount + frames));
    }

    // ---- drains ----------------------------------------------------------------------------------

    internal static void RunUpdate(float scaledDelta, float unscaledDelta)
    {
        ExecuteAndClearActions(oneShotUpdateActions);
        ExecuteActions();
        ExecuteAndClearDelayedActions(delayedOneShotActions, scaledDelta);
        ExecuteAndClearDelayedActions(unscaledTimeDelayedOneShotActions, unscaledDelta);
        ExecuteAndClearCancelableDelayedActions(unscaledDelta);
        ExecuteAndClearFrameDelayedActions();
    }

    internal static void RunLateUpdate() => ExecuteAndClearActions(oneShotLateUpdateActions);

    internal static void RunFixedUpdate() => ExecuteAndClearActions(oneShotFixedUpdateActions);

    private static void ExecuteAndClearActions(List<Action> queue)
    {
        using var _ = new ProfileScope("VornThread.ExecuteAndClearActions");
        using var scope = CollectionCache.AcquireListScoped<Action>();
        var list = scope.Value;
        lock (queue)
        {
            if (queue.Count == 0) return;
            list.AddRange(queue);
            queue.Clear();
        }
        InvokeAll(list);
    }

    private static void ExecuteActions()
    {
        using var _ = new ProfileScope("VornThread.ExecuteActions");
        using var scope = CollectionCache.AcquireListScoped<Action>();
        var list = scope.Value;
        lock (persistentUpdateActions)
        {
            if (persistentUpdateActions.Count == 0) return;
            foreach (var a in persistentUpdateActions) list.Add(a);
        }
        InvokeAll(list);
    }

    private static void ExecuteAndClearDelayedActions(List<DelayedAction> queue, float dt)
    {
        using var _ = new ProfileScope("VornThread.ExecuteAndClearDelayedActions");
        using var scope = CollectionCache.AcquireListScoped<Action>();
        var list = scope.Value;
        lock (queue)
        {
            if (queue.Count == 0) return;
            for (var i = 0; i < queue.Count;)
            {
                var e = queue[i];
                var remaining = e.Remaining - dt;
                if (!(remaining > 0))
                {
                    list.Add(e.Action);
                    queue.RemoveAt(i);
                }
                else
                {
                    queue[i] = e with { Remaining = remaining };
                    i++;
                }
            }
        }
        InvokeAll(list);
    }

    private static void ExecuteAndClearCancelableDelayedActions(float dt)
    {
        using var _ = new ProfileScope("VornThread.ExecuteAndClearDelayedActions");
        var queue = unscaledTimeCancelableDelayedOneShotActions;
        using var scope = CollectionCache.AcquireListScoped<CancelableDelayedAction>();
        var list = scope.Value;
        lock (queue)
        {
            if (queue.Count == 0) return;
            for (var i = 0; i < queue.Count;)
            {
                var e = queue[i];
                var remaining = e.Remaining - dt;
                if (!(remaining > 0))
                {
                    list.Add(e);
                    queue.RemoveAt(i);
                }
                else
                {
                    queue[i] = e with { Remaining = remaining };
                    i++;
                }
            }
        }
        foreach (var e in list)
        {
            if (e.Token.IsCancellationRequested) continue;
            Invoke(e.Action);
        }
    }

    private static void ExecuteAndClearFrameDelayedActions()
    {
        using var _ = new ProfileScope("VornThread.ExecuteAndClearFrameDelayedActions");
        var queue = frameDelayedOnShotActions;
        using var scope = CollectionCache.AcquireListScoped<Action>();
        var list = scope.Value;
        lock (queue)
        {
            if (queue.Count == 0) return;
            var frame = FrameCount;
            for (var i = 0; i < queue.Count;)
            {
                // A target already passed (queued while no dispatcher ran) runs now instead of waiting for ever.
                if (queue[i].TargetFrame <= frame)
                {
                    list.Add(queue[i].Action);
                    queue.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
        }
        InvokeAll(list);
    }

    private static void InvokeAll(List<Action> list)
    {
        for (var i = 0; i < list.Count; i++) Invoke(list[i]);
    }

    // One failing action must not lose the rest of its batch, which is already out of the queue.
    private static void Invoke(Action? action)
    {
        if (action == null) return;
        using var _ = new ProfileScope("VornThread.InvokeAction");
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private readonly record struct DelayedAction(Action Action, float Remaining);

    private readonly record struct CancelableDelayedAction(Action Action, float Remaining, CancellationToken Token);

    private readonly record struct FrameDelayedAction(Action Action, long TargetFrame);
}
