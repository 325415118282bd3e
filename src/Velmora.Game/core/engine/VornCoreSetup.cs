using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Placed in the first scene: installs the engine logger, profiler and image coders and makes sure the dispatcher exists.</summary>
public sealed class VornCoreSetup : Component
{
    protected override void Enabled() => InitializeRun(GameContext.For(Object.Host));

    /// <summary>
    /// The process's part (invariant culture, profiler, start time) happens on the first call only; the
    /// run's part each time: this thread is the main thread, the run gets the engine logger unless it
    /// has one, and a missing dispatcher is made.
    /// </summary>
    public static void Initialize() => InitializeRun(GameContext.Current);

    // The run's part for the run the caller names.
    private static void InitializeRun(GameContext context)
    {
        CoreUtils.Initialize(null, new VornProfiler());
        ThreadUtils.Initialize();
        context.Logger ??= new VornLogger(context.Scheduler);
        EngineImageCoders.Install(context);
        if (!context.Scheduler.IsRunning) context.Scheduler.EnsureDispatcher();
    }
}
