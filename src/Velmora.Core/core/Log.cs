namespace Qel.Core;

/// <summary>
/// Static logging facade. Adds nothing (no filter, lock or queue): every call goes straight to the
/// installed logger on the calling thread.
/// </summary>
public static class Log
{
    private static ILogger gGlobalLogger = new DefaultLogger();

    /// <summary>The logger calls are forwarded to.</summary>
    public static ILogger GlobalLogger => gGlobalLogger;

    /// <summary>Installs a logger; null keeps the current one, so the facade always has a logger.</summary>
    public static void Initialize(ILogger? globalLogger)
    {
        if (globalLogger != null)
            gGlobalLogger = globalLogger;
    }

    public static void Info(string message) => gGlobalLogger.Info(message);
    public static void Warning(string message) => gGlobalLogger.Warning(message);
    public static void Error(string message) => gGlobalLogger.Error(message);
    public static void Assert(string message) => gGlobalLogger.Assert(message);
    public static void Exception(Exception exception) => gGlobalLogger.Exception(exception);
}
