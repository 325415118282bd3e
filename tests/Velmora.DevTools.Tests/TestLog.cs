/*
 * Collects log lines with their kind in one list under a lock, so code on several threads can log
 * while a test reads.
 */
using Qel.Core;

namespace Velmora.DevTools.Tests;

/// <summary>The run's log lines, kept for a test to read.</summary>
public sealed class TestLog : ILogger
{
    private readonly List<(string Kind, string Text)> _lines = new();

    public IReadOnlyList<(string Kind, string Text)> Lines
    {
        // Returns a copy made under the lock, so a reader can enumerate it while further lines are
        // added.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Of(string kind) => Lines.Where(l => l.Kind == kind).Select(l => l.Text);

    private void Add(string kind, string text)
    {
        lock (_lines) _lines.Add((kind, text));
    }

    public void Info(string message) => Add("info", message);

    public void Warning(string message) => Add("warning", message);

    public void Error(string message) => Add("error", message);

    public void Assert(string message) => Add("assert", message);

    /// <summary>
    /// Keeps the message alone; the exception's type and stack trace are dropped.
    /// </summary>
    public void Exception(Exception exception) => Add("exception", exception.Message);
}
