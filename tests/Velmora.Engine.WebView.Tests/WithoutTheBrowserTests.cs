using Velmora.Engine.Web;

namespace Velmora.Engine.WebView.Tests;

/// <summary>What the game sees on a machine without the browser package, and which addresses pass.</summary>
public sealed class WithoutTheBrowserTests
{
    [Fact]
    public void Without_the_package_the_provider_names_it_and_views_fail_with_that_message()
    {
        using var host = new TestHost();
        using var views = new ChromiumWebViews(host, executable: null, searchIfMissing: false);
        Assert.Null(views.Executable);
        Assert.Equal(ChromiumWebViews.MissingMessage, views.Unavailable);
        Assert.Contains("chromium-headless-shell", views.Unavailable);
        Assert.Contains("apt-get install -y chromium-headless-shell", views.Unavailable);

        using var view = views.Create();
        string? failure = null;
        view.Failed += (_, why) => failure = why;
        view.Load("https://example.org/");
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
        Assert.Null(views.Unavailable);
        using var view = views.Create();
        string? failure = null;
        view.Failed += (_, why) => failure = why;
        view.Load("https://example.org/");
        // The launcher notices a browser that exits at once either then or, when it misses the exit
        // over the pipe (seen once in many runs on a busy machine), only when its first call to the
        // browser times out (the driver's 180 s protocol time-out): the wait allows for that.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (failure is null && watch.Elapsed < TimeSpan.FromSeconds(240))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.NotNull(failure);
        Assert.StartsWith("The browser for web pages (chromium-headless-shell) could not start", failure);
        Assert.StartsWith("The browser for web pages (chromium-headless-shell) could not start", views.Unavailable);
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
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Theory]
    [InlineData("data:image/png;base64,AAAA", true)]
    [InlineData("blob:http://127.0.0.1:5380/1234", true)]
    [InlineData("about:blank", true)]
    [InlineData("ws://example.com/socket", false)]
    [InlineData("http://10.0.0.1/x.js", false)]
    public void Pages_may_also_fetch_what_the_browser_answers_itself(string url, bool allowed) =>
        Assert.Equal(allowed, PageAddresses.MayFetch(url));
}
