/*
 * Checks how a GameHost gets its web view provider: without a browser it falls back to NoWebViews,
 * whose loads report failure on a later step, and otherwise it uses the factory in its options and
 * owns the result.
 */
using Velmora.Engine.Web;

namespace Velmora.Engine.Tests.Web;

public class NoWebViewsTests
{
    [Fact]
    public void A_host_without_a_browser_says_so_and_its_views_fail_every_load_on_the_main_thread()
    {
        using var host = new TestHost();
        Assert.Equal(NoWebViews.HeadlessReason, host.WebViews.Unavailable);
        using var view = host.WebViews.Create();
        var log = new List<string>();
        view.Started += u => log.Add("started " + u);
        view.Failed += (u, why) => log.Add($"failed {u}: {why}");
        // Starts as a non-null marker, so a null afterwards proves that the callback really ran.
        string? answer = "unset";
        view.Evaluate("1 + 1", a => answer = a);

        view.Load("https://example.org/a");
        view.Load("https://example.org/b");
        // Started is raised inside Load itself, while failure waits for the host's next step.
        Assert.Equal(["started https://example.org/a", "started https://example.org/b"], log);
        host.Step();
        // Only the load still current reports; a script has nothing to run in and answers null.
        Assert.Equal(["started https://example.org/a", "started https://example.org/b", "failed https://example.org/b: " + NoWebViews.HeadlessReason], log);
        Assert.Null(answer);
    }

    [Fact]
    public void The_host_makes_its_provider_from_the_options_and_disposes_it_with_itself()
    {
        Provider? made = null;
        // The factory is handed the host under construction. No using here, as the test disposes
        // the host itself and then looks at the provider.
        var host = new GameHost(new HostOptions { ConfigRoot = Path.Combine(Path.GetTempPath(), "velmora-nowebviews-" + Guid.NewGuid().ToString("N")), WebViews = h => made = new Provider(h) });
        Assert.Same(made, host.WebViews);
        Assert.Same(host, made!.Host);
        host.Dispose();
        Assert.True(made.Disposed);
    }

    private sealed class Provider(GameHost host) : IWebViewProvider
    {
        public GameHost Host { get; } = host;

        public bool Disposed { get; private set; }

        public string? Unavailable => null;

        /// <summary>
        /// Throws so that the test would fail if the host made a view on its own.
        /// </summary>
        public IWebView Create() => throw new NotSupportedException();

        public void Dispose() => Disposed = true;
    }
}
