using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

/// <summary>
/// Tests of what is process-wide by nature (the process's unhandled-exception handlers and the crash
/// reports' labels) run in this one collection, one at a time and apart from every other test. Everything else of the game lives in each host's own context, so
/// the other tests run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VornCollection
{
    public const string Name = "Process-wide handlers";
}

/// <summary>A fresh headless host (with its own game context) with the dispatcher on it and a capturing logger.</summary>
public abstract class VornTestBase : IDisposable
{
    protected VornTestBase()
        : this(null)
    {
    }

    /// <param name="webViews">The host's web views; none that show pages by default.</param>
    protected VornTestBase(Func<GameHost, global::Velmora.Engine.Web.IWebViewProvider>? webViews)
    {
        Host = new TestHost(webViews: webViews);
        ThreadUtils.Initialize();
        Logger = new CapturingLogger();
        GameContext.Current.Logger = Logger;
        VornThread.InitVornThread();
    }

    protected TestHost Host { get; }

    protected CapturingLogger Logger { get; }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, letting real time pass between frames so
    /// work on other threads (HTTP replies) can finish. Fails after a generous bound.
    /// </summary>
    protected void StepUntil(Func<bool> condition, int maxFrames = 5000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "The condition did not hold in time.");
    }

    /// <summary>Runs <paramref name="work"/> on a fresh thread (not the main thread) and waits for it.</summary>
    protected static void OnWorker(Action work)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("Worker failed", failure);
    }

    /// <summary>Undo process-wide switches a test class set.</summary>
    protected virtual void Cleanup() { }

    public void Dispose()
    {
        Cleanup();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

public sealed class CapturingLogger : ILogger
{
    private readonly List<(string Kind, string Text)> _lines = new();

    public IReadOnlyList<(string Kind, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Has(string kind, string fragment) => Lines.Any(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    public int Count(string kind) => Lines.Count(l => l.Kind == kind);

    private void Add(string kind, string text)
    {
        lock (_lines) _lines.Add((kind, text));
    }

    public void Info(string message) => Add("info", message);

    public void Warning(string message) => Add("warning", message);

    public void Error(string message) => Add("error", message);

    public void Assert(string message) => Add("assert", message);

    public void Exception(Exception exception) => Add("exception", exception.Message);
}
