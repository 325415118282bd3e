using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.Web;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>
/// The one web view the game shows pages in (sign-in page, web activities), made on first use from
/// the running host's web views. A host that cannot show pages gives no view, and
/// <see cref="UnavailableReason"/> says why so the screens can tell the player.
/// </summary>
public static class EmbeddedBrowserSingleton
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public IWebView? s_view;
        public string? UnavailableReason;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>Said when the build has no web view at all.</summary>
    public const string NoBrowserReason = "This build of the game has no web browser to show the page in.";

    /// <summary>Said when the web view could not be made.</summary>
    public const string BrowserFailedReason = "The game's web browser could not start.";

    /// <summary>Why the last attempt to make the web view failed; null while it exists or was never asked for.</summary>
    public static string? UnavailableReason
    {
        get => ThisRun.UnavailableReason;
    }

    /// <summary>The shared web view, made on first use; null when it cannot be made.</summary>
    public static IWebView? Instance => In(GameContext.Current);

    /// <summary>The web view of <paramref name="host"/>'s run, made on first use; null when it cannot be made.</summary>
    public static IWebView? Of(GameHost host) => In(GameContext.For(host));

    /// <summary>Why the last attempt of <paramref name="host"/>'s run to make the web view failed; null while it exists or was never asked for.</summary>
    public static string? UnavailableReasonOf(GameHost host) => GameContext.For(host).Get<RunState>().UnavailableReason;

    private static IWebView? In(GameContext context)
    {
        var run = context.Get<RunState>();
        if (run.s_view is not null)
        {
            return run.s_view;
        }

        if (context is not { RunsOnThisThread: true, Host: { } host })
        {
            run.UnavailableReason = NoBrowserReason;
            return null;
        }

        // The running host's browser, unless it has said it cannot show pages (and why); making
        // one may throw when the browser cannot start.
        if (host.WebViews.Unavailable is { } why)
        {
            run.UnavailableReason = why;
            return null;
        }

        try
        {
            run.s_view = host.WebViews.Create();
            run.UnavailableReason = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A browser that cannot start leaves the game as it was; the screen that asked says so in
            // words of ours, and the exception's own text goes to the log.
            run.UnavailableReason = BrowserFailedReason;
            Log.Warning("[EmbeddedBrowser] The web view could not be made: " + e.Message);
        }

        return run.s_view;
    }

    /// <summary>True while the web view exists and shows.</summary>
    public static bool InUse => ThisRun.s_view is { Visible: true };

    /// <summary>Closes the web view and forgets the factory's failure (the next use tries again); without a run there is nothing to close.</summary>
    public static void Reset()
    {
        if (GameContext.Find()?.Peek<RunState>() is not { } run) return;
        run.s_view?.Dispose();
        run.s_view = null;
        run.UnavailableReason = null;
    }
}
