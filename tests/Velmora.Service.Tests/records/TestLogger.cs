/*
 * Swaps itself in as the global logger and holds a static lock until disposed, so tests that
 * capture log lines run one at a time. Monitor locks belong to a thread, so construct and dispose
 * it on the same one.
 */
using Qel.Core;

namespace Velmora.Service.Tests;

/// <summary>Captures log lines; installed for the duration of a test that checks warnings.</summary>
public sealed class TestLogger : ILogger, IDisposable
{
    private static readonly object Gate = new();
    private readonly ILogger _previous;

    public TestLogger()
    {
        Monitor.Enter(Gate);
        _previous = Log.GlobalLogger;
        Log.Initialize(this);
    }

    public List<string> Warnings { get; } = new();

    public void Info(string message) { }
    public void Warning(string message) => Warnings.Add(message);
    public void Error(string message) => Warnings.Add(message);
    public void Assert(string message) { }
    public void Exception(Exception exception) => Warnings.Add(exception.Message);

    public void Dispose()
    {
        // Restore before releasing the lock, or the next instance could save this one as its
        // previous logger.
        Log.Initialize(_previous);
        Monitor.Exit(Gate);
    }
}
