using System.Diagnostics;
using Velmora.Engine.Web;
using Velmora.LocalService;

namespace Velmora.Engine.WebView.Tests;

/// <summary>
/// One headless host, one browser and one local service (test mode, a free loopback port) shared by
/// a test class; each test makes and disposes its own views. A missing browser fails every test with
/// the line that installs it (./test installs it; nothing is skipped quietly).
/// </summary>
public sealed class BrowserFixture : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-webview-" + Guid.NewGuid().ToString("N"));

    public BrowserFixture()
    {
        var content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "webview"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Pages", "probe.html"), Path.Combine(content, "webview", "probe.html"));
        Service = LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(_folder, "service.db"),
            PasswordIterations = 100_000,
            TestMode = true,
            ContentPath = content,
        }).GetAwaiter().GetResult();
        Host = new TestHost(webViews: ChromiumWebViews.Factory);
        Views = (ChromiumWebViews)Host.WebViews;
        Views.AllowOrigin(Service.BaseAddress);
        Assert.True(Views.Unavailable is null, Views.Unavailable);
    }

    public LocalServiceHost Service { get; }

    public TestHost Host { get; }

    public ChromiumWebViews Views { get; }

    /// <summary>The service's address for a path ("/content/webview/probe.html").</summary>
    public string Address(string path) => Service.BaseAddress.TrimEnd('/') + path;

    public string Probe => Address("/content/webview/probe.html");

    /// <summary>A fresh view on this thread's host.</summary>
    public ChromiumWebView NewView()
    {
        Host.MakeCurrent();
        return (ChromiumWebView)Views.Create();
    }

    /// <summary>Runs frames (real time passing) until the condition holds; fails naming what did not happen.</summary>
    public void Until(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < (limit ?? Patience), $"The web view did not reach {what} within {(limit ?? Patience).TotalSeconds} s.");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a stretch of real time (for checking that something does not happen).</summary>
    public void For(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            Host.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>Evaluates a script and waits for its answer.</summary>
    public string? Eval(IWebView view, string script)
    {
        var done = false;
        string? answer = null;
        view.Evaluate(script, a =>
        {
            answer = a;
            done = true;
        });
        Until(() => done, $"an answer to {script}");
        return answer;
    }

    /// <summary>Loads an address and waits for Finished; fails on Failed or HttpFailed.</summary>
    public void LoadAndWait(IWebView view, string url)
    {
        string? outcome = null;
        void Finished(string u) => outcome ??= "finished";
        void Failed(string u, string why) => outcome ??= "failed: " + why;
        void Http(string u, int status) => outcome ??= "HTTP " + status;
        view.Finished += Finished;
        view.Failed += Failed;
        view.HttpFailed += Http;
        try
        {
            view.Load(url);
            Until(() => outcome is not null, "the end of loading " + url);
            Assert.Equal("finished", outcome);
        }
        finally
        {
            view.Finished -= Finished;
            view.Failed -= Failed;
            view.HttpFailed -= Http;
        }
    }

    public void Dispose()
    {
        // The host closes its views and the browser.
        Host.Dispose();
        Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
