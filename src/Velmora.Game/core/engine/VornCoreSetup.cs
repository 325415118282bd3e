using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Placed in the first scene: installs the engine logger, profiler and image coders and makes sure the dispatcher exists.</summary>
public sealed class VornCoreSetup : Component
{
    protected override void Enabled() => Initialize();

    /// <summary>Only the first call in a run installs anything; later calls only create a missing dispatcher.</summary>
    public static void Initialize()
    {
        var globalLogger = new VornLogger();
        var globalProfiler = new VornProfiler();
        CoreUtils.Initialize(globalLogger, globalProfiler);
        EngineImageCoders.Install();
        if (!VornThread.IsInitialized) VornThread.InitVornThread();
    }
}
