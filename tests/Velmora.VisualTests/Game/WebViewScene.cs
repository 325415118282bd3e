using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Web;
using Velmora.Engine.WebView;
using Velmora.Game.App;

namespace Velmora.VisualTests.Game;

/// <summary>
/// A page in a web view over the town (--url, an address the caller serves). Prints "Browser: PID"
/// once the page has loaded, so a test can watch the browser process; with --crash, the main loop
/// then dies of an exception it does not catch, as a crash of the game would.
/// </summary>
public static class WebViewScene
{
    public const string Name = "web-view";

    public static void Show(GameHost host, string url, bool crash)
    {
        VelmoraApp.Install(host, new AppStart { StartScene = nameof(VelmoraScene.RuvaroDiviVived) });
        var views = (ChromiumWebViews)host.WebViews;
        // The shown address is the one origin the view may open.
        views.AllowOrigin(url);
        var view = views.Create();
        var size = host.ScreenSize;
        view.SetMargins(new WebMargins((int)(size.X / 8), (int)(size.Y / 8), (int)(size.X / 8), (int)(size.Y / 4)));
        view.Visible = true;
        view.Failed += (u, why) => Console.WriteLine($"Failed: {u}: {why}");
        view.HttpFailed += (u, status) => Console.WriteLine($"HttpFailed: {u}: {status}");
        view.Finished += _ =>
        {
            Console.WriteLine("Browser: " + views.BrowserProcessId);
            if (crash) host.AddFrameHook(FramePhase.Update, () => Crashing = true);
        };
        view.Load(url);
    }

    /// <summary>Set once the page has loaded in a run asked to crash.</summary>
    public static bool Crashing { get; private set; }
}
