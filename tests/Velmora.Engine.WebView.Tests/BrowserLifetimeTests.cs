using System.Diagnostics;

namespace Velmora.Engine.WebView.Tests;

/// <summary>The browser starts with the first view, not before, and ends with its host.</summary>
public sealed class BrowserLifetimeTests
{
    [Fact]
    public void The_browser_starts_with_the_first_view_and_ends_when_the_host_does()
    {
        var host = new TestHost(webViews: ChromiumWebViews.Factory);
        var views = (ChromiumWebViews)host.WebViews;
        Assert.True(views.Unavailable is null, views.Unavailable);
        Assert.Null(views.BrowserProcessId);

        var view = views.Create();
        string? answer = null;
        view.Evaluate("'up'", a => answer = a);
        var watch = Stopwatch.StartNew();
        while (answer is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "The browser did not answer within 30 s.");
            host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal("up", answer);
        var pid = views.BrowserProcessId;
        Assert.NotNull(pid);

        host.Dispose();
        Assert.True(Ended(pid.Value), $"The browser (process {pid}) still runs after its host ended.");
    }

    private static bool Ended(int pid)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            var stat = $"/proc/{pid}/stat";
            if (!File.Exists(stat)) return true;
            try
            {
                var fields = File.ReadAllText(stat);
                if (fields[(fields.LastIndexOf(')') + 2)..].StartsWith('Z')) return true;
            }
            catch (IOException)
            {
                return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }
}
