using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Placed in the first scene: installs the engine logger, profiler and image coders and makes sure the dispatcher exists.</summary>
public sealed class VornCoreSetup : Component
{
    protected override void Enabled() => Initialize();

    /// <summary>
    /// The process's part (invariant culture, profiler, start time) happens on the first call only; the
    /// run's part each time: this thread is the main thread, the run gets the engine logger unless it
    /// has one, and a missing dispatcher is made.
    /// </summary>
    public static void Initialize()
    {
        CoreUtils.Initialize(null, new VornProfiler());
        ThreadUtils.Initialize();
        var context = GameContext.Current;
        context.Logger ??= new VornLogger(context.Scheduler);
        EngineImageCoders.Install(context);
        if (!context.Scheduler.IsRunning) context.Scheduler.EnsureDispatcher();
    }
}
