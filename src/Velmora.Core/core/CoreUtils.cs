using System.Globalization;

namespace Qel.Core;

/// <summary>The one start-up call of the engine-free core; only the first call has any effect.</summary>
public static class CoreUtils
{
    private static bool isInitialized;
    private static CultureInfo? originalCulture;

    public static bool IsInitialized => isInitialized;

    /// <summary>The culture that was current before start-up switched to the invariant one.</summary>
    public static CultureInfo? OriginalCulture => originalCulture;

    public static void Initialize(ILogger? globalLogger, IProfiler? globalProfiler)
    {
        if (isInitialized)
            return;
        isInitialized = true;
        originalCulture = CultureInfo.CurrentCulture;

        // Numbers and dates must format and parse the same on every device.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;

        if (globalLogger != null)
            Log.Initialize(globalLogger);
        if (globalProfiler != null)
            ProfileUtils.Initialize(globalProfiler);

        TimeUtils.Initialize();
        ThreadUtils.Initialize();
    }
}
