namespace Velmora.Engine.Diagnostics;

/// <summary>Kind of a log entry raised by the engine layer.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// Where engine messages go. The game installs its own sink (its log console) through
/// <see cref="HostOptions.Log"/> or <see cref="EngineLog.Fallback"/>; the engine never depends on it.
/// </summary>
public interface ILogSink
{
    void Write(LogKind kind, string message, Exception? exception);
}

/// <summary>Writes to standard error; the default when nothing else is installed.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogKind kind, string message, Exception? exception)
    {
        var line = exception is null ? $"[{kind}] {message}" : $"[{kind}] {message}: {exception}";
        Console.Error.WriteLine(line);
    }
}

/// <summary>Keeps entries in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogKind Kind, string Message, Exception? Exception)> _entries = new();

    public IReadOnlyList<(LogKind Kind, string Message, Exception? Exception)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(LogKind kind, string message, Exception? exception)
    {
        lock (_entries) _entries.Add((kind, message, exception));
    }
}

/// <summary>Engine-wide logging: the current host's sink, else <see cref="Fallback"/>.</summary>
public static class EngineLog
{
    /// <summary>Used when no host is current on this thread.</summary>
    public static ILogSink Fallback { get; set; } = new ConsoleLogSink();

    private static ILogSink Sink => EngineContext.Current?.Log ?? Fallback;

    public static void Info(string message) => Sink.Write(LogKind.Info, message, null);

    public static void Warning(string message) => Sink.Write(LogKind.Warning, message, null);

    public static void Error(string message) => Sink.Write(LogKind.Error, message, null);

    public static void Exception(string message, Exception exception) => Sink.Write(LogKind.Exception, message, exception);
}
