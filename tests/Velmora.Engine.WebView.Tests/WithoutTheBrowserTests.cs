/*
 * Checks how ChromiumWebViews reports a browser that is missing, exits at once or never answers,
 * and which addresses PageAddresses lets through. The browser tests share one path: a TestHost,
 * the provider and a view are created, Failed is subscribed before Load so that no report is
 * missed, and the host is stepped until the reason arrives. That reason is then compared with the
 * provider's own Unavailable text. The address tests are plain tables and need neither a host nor
 * a browser.
 */
using Velmora.Engine.Web;

namespace Velmora.Engine.WebView.Tests;

/// <summary>What the game sees on a machine without the browser package, and which addresses pass.</summary>
public sealed class WithoutTheBrowserTests
{
    [Fact]
    public void Without_the_package_the_provider_names_it_and_views_fail_with_that_message()
    {
        using var host = new TestHost();
        // With the search turned off, a null path stays null, so the result is the same on a
        // machine that does have the browser.
        using var views = new ChromiumWebViews(host, executable: null, searchIfMissing: false);
        Assert.Null(views.Executable);
        Assert.Equal(ChromiumWebViews.MissingMessage, views.Unavailable);
        Assert.Contains("chromium-headless-shell", views.Unavailable);
        Assert.Contains("apt-get install -y chromium-headless-shell", views.Unavailable);

        using var view = views.Create();
        string? failure = null;
        view.Failed += (_, why) => failure = why;
        view.Load("https://example.org/");
        // One step is enough here because there is no process to wait for; the tests below have to
        // poll.
        host.Step();
        Assert.Equal(ChromiumWebViews.MissingMessage, failure);
        Assert.Null(views.BrowserProcessId);
    }

    [Fact]
    public void A_browser_that_cannot_start_fails_the_loads_with_the_reason_and_the_provider_says_so()
    {
        using var host = new TestHost();
        using var views = new ChromiumWebViews(host, executable: "/bin/false");
        views.AllowOrigin("https://example.org");
        // A path alone counts as available. The provider learns otherwise only from a failed
        // start, so the same property holds the reason at the end of the test.
        Assert.Null(views.Unavailable);
        using var view = views.Create();
        string? failure = null;
        view.Failed += (_, why) => failure = why;
        view.Load("https://example.org/");
        // The launcher notices a browser that exits at once either then or, when it misses the exit
        // over the pipe (seen now and then on a busy machine), the views' own patience runs out.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Twice the patience leaves room for the views' own timeout to end the wait. If neither
        // route reports, the loop still ends and the null check below fails instead of the test
        // hanging.
        while (failure is null && watch.Elapsed < views.StartPatience * 2)
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.NotNull(failure);
        // Only the beginning is compared, since the rest of the reason depends on which of the two
        // routes noticed the exit.
        Assert.StartsWith("The browser for web pages (chromium-headless-shell) could not start", failure);
        Assert.StartsWith("The browser for web pages (chromium-headless-shell) could not start", views.Unavailable);
    }

    [Fact]
    public void A_browser_that_starts_but_never_answers_fails_the_loads_once_the_views_patience_runs_out()
    {
        // A browser that neither answers nor exits (as one whose exit was missed looks to the driver).
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("velmora-silent-browser-").FullName;
        var silent = Path.Combine(dir, "silent-browser");
        // The exec replaces the shell with sleep, so the started process is itself the silent one
        // and leaves no child behind. Its 15 seconds outlast the patience of 3 set below, and it
        // ends by itself afterwards.
        File.WriteAllText(silent, "#!/bin/sh\nexec sleep 15\n");
        // The bits are rwxr-xr-x (755). Without the execute bits the start would fail at once,
        // which is a different case from silence.
        File.SetUnixFileMode(silent, (UnixFileMode)0b111_101_101);
        // A temporary subdirectory is created for its owner only, so it is opened as well to let a
        // browser process under another account reach the script.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        try
        {
            using var host = new TestHost();
            using var views = new ChromiumWebViews(host, executable: silent) { StartPatience = TimeSpan.FromSeconds(3) };
            views.AllowOrigin("https://example.org");
            using var view = views.Create();
            string? failure = null;
            view.Failed += (_, why) => failure = why;
            view.Load("https://example.org/");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (failure is null && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Step();
                Thread.Sleep(2);
            }
            Assert.NotNull(failure);
            Assert.Equal("The browser for web pages (chromium-headless-shell) could not start: it did not answer within 3 seconds", failure);
            // The lower bound shows that the failure came from waiting and not from an immediate
            // start error; it sits a second under the patience to allow for timing slack.
            Assert.InRange(watch.Elapsed, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(30));
            Assert.Equal(ChromiumWebViews.StartFailed, views.Unavailable);
        }
        finally
        {
            // The using declarations inside the try have been disposed by now (view, then
            // provider, then host), so the script is deleted only after its users are gone.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("https://accounts.example.com/signin?x=1", true)]
    [InlineData("http://127.0.0.1:5380/google_sso_identity", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://[::1]:9000/page", true)]
    [InlineData("http://127.8.9.10/", true)]
    [InlineData("http://192.168.1.20/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("data:text/html,<p>hi</p>", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("chrome://settings", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void Only_https_and_plain_http_to_this_machine_load(string url, bool allowed)
    {
        Assert.Equal(allowed, PageAddresses.MayLoad(url, out var reason));
        // The reason is empty exactly when the address is allowed, so callers can rely on having a
        // text for a refusal.
        Assert.Equal(allowed, reason.Length == 0);
    }

    /// <summary>
    /// A data address is refused as a page above but may be fetched by one, so the two checks must
    /// stay separate. Plain http and ws to other machines stay refused here as well.
    /// </summary>
    [Theory]
    [InlineData("data:image/png;base64,AAAA", true)]
    [InlineData("blob:http://127.0.0.1:5380/1234", true)]
    [InlineData("about:blank", true)]
    [InlineData("ws://example.com/socket", false)]
    [InlineData("http://10.0.0.1/x.js", false)]
    public void Pages_may_also_fetch_what_the_browser_answers_itself(string url, bool allowed) =>
        Assert.Equal(allowed, PageAddresses.MayFetch(url));
}
