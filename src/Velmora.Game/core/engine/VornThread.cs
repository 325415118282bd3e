using System.Collections;

namespace Qel.Core.Vorn;

/// <summary>
/// The one place where work is handed to the main thread and the frame loop: a thin forward to the
/// current run's <see cref="VornScheduler"/> (<see cref="GameContext.Current"/>). Any thread may queue;
/// update work goes through the host's inbox, delays are routines of the dispatcher object with
/// absolute due times, and a throwing action is logged while the rest of its batch still runs.
/// </summary>
public static class VornThread
{
    private static VornScheduler Scheduler => GameContext.Current.Scheduler;

    /// <summary>True while the dispatcher object is alive.</summary>
    public static bool IsInitialized => Scheduler.IsRunning;

    /// <summary>Drops the work waiting in this run, then creates the dispatcher object if none exists.</summary>
    public static void InitVornThread() => Scheduler.Reset();

    public static void ExecuteInUpdate(Action? action) => Scheduler.Post(action);

    public static void ExecuteInLateUpdate(Action? action) => Scheduler.PostLate(action);

    public static void ExecuteInFixedUpdate(Action? action) => Scheduler.PostFixed(action);

    /// <summary>On the main thread runs the action at once (its exceptions reach the caller); elsewhere queues it for the next update.</summary>
    public static void ExecuteNowOrInUpdate(Action? action) => Scheduler.PostNowOrInUpdate(action);

    /// <summary>Runs the action once after <paramref name="delay"/> seconds of scaled game time.</summary>
    public static void ExecuteDelayedUpdate(Action? action, float delay) => Scheduler.After(action, delay, realTime: false);

    /// <summary>Runs the action once after <paramref name="delay"/> seconds of unscaled time.</summary>
    public static void ExecuteUnscaledTimeDelayedUpdate(Action? action, float delay) => Scheduler.After(action, delay, realTime: true);

    /// <summary>As <see cref="ExecuteUnscaledTimeDelayedUpdate"/>, dropped as soon as the token is cancelled.</summary>
    public static void ExecuteUnscaledTimeCancelableDelayedUpdate(Action? action, float delay, CancellationToken token) =>
        Scheduler.After(action, delay, realTime: true, token);

    /// <summary>Runs the action in the update of the next frame.</summary>
    public static void ExecuteInNextUpdate(Action? action) => Scheduler.AfterFrames(action, 1);

    /// <summary>Runs the action in the update <paramref name="frames"/> frames from now; below 1 means now or in the next update.</summary>
    public static void ExecuteFrameDelayedUpdate(Action? action, int frames)
    {
        if (frames < 1) ExecuteNowOrInUpdate(action);
        else Scheduler.AfterFrames(action, frames);
    }

    /// <summary>Runs the action in every update until <see cref="UnregisterUpdate"/>.</summary>
    public static void RegisterUpdate(Action? action) => Scheduler.Register(action);

    public static void UnregisterUpdate(Action? action) => Scheduler.Unregister(action);

    /// <summary>Starts a routine on the dispatcher object (now on the main thread, else in the next update); nothing without a dispatcher.</summary>
    public static void ExecuteCoroutine(IEnumerator? routine) => Scheduler.StartRoutine(routine);

    /// <summary>Stops a routine started by <see cref="ExecuteCoroutine"/>; main thread only.</summary>
    public static void StopExecutingCoroutine(IEnumerator? routine) => Scheduler.StopRoutine(routine);
}
