/*
 * Forwards samples to one process-wide profiler, which does nothing until Initialize replaces it;
 * Initialize stores its argument unchecked, so it must not be null.
 */
namespace Qel.Core;

/// <summary>Static facade over the installed profiler.</summary>
public static class ProfileUtils
{
    private static IProfiler gGlobalProfiler = new DefaultProfiler();

    public static IProfiler GlobalProfiler => gGlobalProfiler;

    public static void Initialize(IProfiler globalProfiler) => gGlobalProfiler = globalProfiler;

    public static void BeginSample(string message) => gGlobalProfiler.BeginSample(message);

    public static void EndSample() => gGlobalProfiler.EndSample();
}
