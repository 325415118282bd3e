namespace Qel.Core;

/// <summary>
/// Static logging facade. Adds nothing (no filter, lock or queue): every call goes straight to the
/// logger in force on the calling thread. A layer that runs several independent worlds in one
/// process (the game runs one per engine host, and its tests many at once) installs a
/// <see cref="UseScope">scope</see> once, so each world has its own logger; code outside every world
/// writes to the process's fallback.
/// </summary>
public static class Log
{
    private static ILogger gGlobalLogger = new DefaultLogger();
    private static ILogScope? gScope;

    /// <summary>The logger calls are forwarded to: the scope's, else the process's fallback.</summary>
    public static ILogger GlobalLogger => gScope?.Current ?? gGlobalLogger;

    /// <summary>
    /// Installs a logger for the scope in force (the process's fallback when there is none); null
    /// keeps the current one, so the facade always has a logger.
    /// </summary>
    public static void Initialize(ILogger? globalLogger)
    {
        if (globalLogger == null) return;
        if (gScope?.TryInstall(globalLogger) == true) return;
        gGlobalLogger = globalLogger;
    }

    /// <summary>Installs the resolver of per-world loggers; the same one again does nothing, another is refused.</summary>
    public static void UseScope(ILogScope scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        var previous = Interlocked.CompareExchange(ref gScope, scope, null);
        if (previous != null && previous != scope)
            throw new InvalidOperationException("A log scope is already installed.");
    }

    public static void Info(string message) => GlobalLogger.Info(message);
    public static void Warning(string message) => GlobalLogger.Warning(message);
    public static void Error(string message) => GlobalLogger.Error(message);
    public static void Assert(string message) => GlobalLogger.Assert(message);
    public static void Exception(Exception exception) => GlobalLogger.Exception(exception);
}

/// <summary>Finds the logger of the world the calling code belongs to.</summary>
public interface ILogScope
{
    /// <summary>The current world's logger, or null outside every world (or when it has none).</summary>
    ILogger? Current { get; }

    /// <summary>Gives the current world <paramref name="logger"/>; false outside every world.</summary>
    bool TryInstall(ILogger logger);
}
