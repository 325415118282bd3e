/*
 * Follows real browser processes by their ids: when one starts, which user it runs as, and what a
 * view does after its browser is killed. The tests make hosts of their own, since they end or kill
 * the browser that a shared host would still need. Nothing arrives unless the host is stepped, so
 * Answer and Run step frames until a callback or a condition comes true, with a limit of 30 s. A
 * process id has to be read while the browser lives, because the provider drops it afterwards.
 */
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
        // No page has been loaded; asking a fresh view for a script's value is enough to need a
        // running browser.
        view.Evaluate("'up'", a => answer = a);
        var watch = Stopwatch.StartNew();
        // Null doubles as "not answered yet", which works because this script's value is a string.
        while (answer is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "The browser did not answer within 30 s.");
            host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal("up", answer);
        // Read before the host is disposed, as the wait for the process to end needs the id
        // afterwards.
        var pid = views.BrowserProcessId;
        Assert.NotNull(pid);

        host.Dispose();
        Assert.True(ProcessEnd.Waited(pid.Value), $"The browser (process {pid}) still runs after its host ended.");
    }

    [Fact]
    public void As_root_the_browser_runs_as_a_user_of_its_own_with_its_sandbox_on()
    {
        if (!Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux()) return; // The sandbox is the browser's own then.
        // What a killed game left behind goes when the next browser starts.
        int gone;
        // A command that exits at once yields the id of a process that has already ended.
        using (var ended = System.Diagnostics.Process.Start("true")!)
        {
            ended.WaitForExit();
            gone = ended.Id;
        }
        var leftOver = Directory.CreateTempSubdirectory("velmora-browser-").FullName;
        File.WriteAllText(Path.Combine(leftOver, "game.pid"), gone.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var host = new TestHost(webViews: ChromiumWebViews.Factory);
        var views = (ChromiumWebViews)host.WebViews;
        using var view = views.Create();
        // An answer proves that the browser is up, so its process id can be read and the left-over
        // folder should be gone.
        Assert.Equal("2", Answer(host, view, "String(1 + 1)"));

        var pid = views.BrowserProcessId!.Value;
        // The Uid line holds tab-separated ids after its label, the real one first: "Uid:",
        // "1001", "1001" and so on gives "1001" at index 1. Root would be "0".
        var uid = File.ReadAllLines($"/proc/{pid}/status").Single(l => l.StartsWith("Uid:", StringComparison.Ordinal)).Split('\t', StringSplitOptions.RemoveEmptyEntries)[1];
        // Linux separates the arguments in cmdline with NUL characters.
        var arguments = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');

        Assert.Null(views.SandboxOff);
        Assert.False(Directory.Exists(leftOver), "A dead game's browser folder was left behind.");
        Assert.NotEqual("0", uid);
        Assert.DoesNotContain("--no-sandbox", arguments);
        Assert.Contains(arguments, a => a.EndsWith("chromium-headless-shell", StringComparison.Ordinal) || a.Contains("chromium", StringComparison.Ordinal));
    }

    [Fact]
    public void A_view_whose_browser_was_killed_gets_a_new_one_the_next_time_it_shows_a_page()
    {
        using var host = new TestHost(webViews: ChromiumWebViews.Factory);
        var views = (ChromiumWebViews)host.WebViews;
        using var first = views.Create();
        first.Visible = true;
        Assert.Equal("1", Answer(host, first, "String(1)"));
        string? failure = null;
        first.Failed += (_, why) => failure = why;
        var pid = views.BrowserProcessId!.Value;
        System.Diagnostics.Process.GetProcessById(pid).Kill(entireProcessTree: true);
        Assert.True(ProcessEnd.Waited(pid));
        // The process is already dead here, but the provider learns of it only while frames run.
        Run(host, () => views.BrowserProcessId is null, "the provider forgetting the dead browser");
        // The view says at once that its page is gone with its browser, so whoever shows it can load it again.
        Run(host, () => failure is not null, "the view telling its browser ended");
        Assert.Equal(ChromiumWebView.BrowserLostMessage, failure);

        // The same view shows a page again: a new browser answers it (here, with its refusal of the port).
        failure = null;
        // The origin has to be allowed, or the view's own refusal would come back instead of a
        // net::ERR_ text, which only a running browser can give.
        views.AllowOrigin("http://127.0.0.1:1");
        first.Load("http://127.0.0.1:1/");
        Run(host, () => failure is not null, "the view's next load being answered");
        Assert.StartsWith("net::ERR_", failure, StringComparison.Ordinal);
        Assert.NotNull(views.BrowserProcessId);
        Assert.NotEqual(pid, views.BrowserProcessId);
        Assert.Equal("2", Answer(host, first, "String(2)"));

        // A second death and a second page: again.
        var second = views.BrowserProcessId!.Value;
        System.Diagnostics.Process.GetProcessById(second).Kill(entireProcessTree: true);
        Assert.True(ProcessEnd.Waited(second));
        Run(host, () => views.BrowserProcessId is null, "the provider forgetting the second dead browser");
        // Waits for the exact message, not just any failure: the variable still holds the
        // net::ERR_ text of the previous load, so a null check would pass at once.
        Run(host, () => failure == ChromiumWebView.BrowserLostMessage, "the view telling its second browser ended");
        failure = null;
        first.Load("http://127.0.0.1:1/");
        Run(host, () => failure is not null, "the view's load after the second death");
        Assert.StartsWith("net::ERR_", failure, StringComparison.Ordinal);
        Assert.Equal("3", Answer(host, first, "String(3)"));

        // A view made meanwhile shares the new browser.
        using var other = views.Create();
        Assert.Equal("4", Answer(host, other, "String(4)"));
    }

    /// <summary>
    /// Uses a separate flag because null is a valid answer, for example for a script that returns
    /// nothing.
    /// </summary>
    private static string? Answer(TestHost host, Web.IWebView view, string script)
    {
        var done = false;
        string? answer = null;
        view.Evaluate(script, a =>
        {
            answer = a;
            done = true;
        });
        Run(host, () => done, "an answer to " + script);
        return answer;
    }

    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs no frame. The
    /// short sleep leaves the browser process time to work between frames.
    /// </summary>
    private static void Run(TestHost host, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"No {what} within 30 s.");
            host.Step();
            Thread.Sleep(2);
        }
    }
}
