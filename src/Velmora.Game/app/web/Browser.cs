using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.Web;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>
/// The bridge to the web page that hosts the game on web builds. This desktop build has no hosting
/// page, so every operation takes its fixed fallback, and the Google sign-in runs in the shared
/// embedded web view: it shows the service's identity page and waits for the page's message with the
/// sign-in code.
/// </summary>
public static class Browser
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public int s_fullScreen;
        public int s_mobileBrowser = -1;
        public string? s_deviceId;
        public GoogleFlow? s_google;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>The identity page's path below the authentication host.</summary>
    public const string IdentityPath = "/google_sso_identity";

    /// <summary>The error given to the sign-in's error callback when no web view can be made; the reason follows.</summary>
    public const string WebViewUnavailablePrefix = "web_view_unavailable: ";

    /// <summary>The error given when the identity page cannot be shown; the web view's reason follows.</summary>
    public const string PageFailedPrefix = "web_view_failed: ";

    /// <summary>True while the sign-in page (or any page) shows in the embedded web view.</summary>
    public static bool InUse => EmbeddedBrowserSingleton.InUse;

    public static int GetInitialLoadMilliseconds() => 0;

    /// <summary>The page's time zone name; none without a hosting page.</summary>
    public static string? GetUserTimezone() => null;

    /// <summary>Opens an address; without a hosting page, in the player's browser.</summary>
    public static void OpenURL_SELF(string url) => GameContext.Current.Host?.App.OpenUrl(url);

    public static bool IsMathTollard() => false;

    public static string GetTollardInstructorUserId() => "";

    public static void AttachToVelmoraCanvas(string name)
    {
    }

    /// <summary>Gives keyboard focus back to the game canvas of a hosting page; nothing to do here.</summary>
    public static void FocusOnVelmoraCanvas()
    {
    }

    /// <summary>Whether the hosting page reports open developer tools; never without one.</summary>
    public static bool AreDevToolsOpen() => false;

    public static bool IsWebGLFullscreen() => ThisRun.s_fullScreen == 1;

    /// <summary>Flips the page's full-screen state; without a page the change is only logged.</summary>
    public static void WebGLToggleFullscreen()
    {
        ThisRun.s_fullScreen = ThisRun.s_fullScreen == 1 ? 0 : 1;
        Log.Info("Fullscreen Mode: " + (ThisRun.s_fullScreen == 1 ? "True" : "False"));
    }

    /// <summary>Asks the page once whether it runs in a mobile browser; without a page, never.</summary>
    public static bool OnMobileBrowser() => MobileIn(ThisRun);

    /// <summary>Whether <paramref name="host"/>'s run runs in a mobile browser; without a page, never.</summary>
    public static bool OnMobileBrowserOf(GameHost host) => MobileIn(GameContext.For(host).Get<RunState>());

    private static bool MobileIn(RunState run)
    {
        if (run.s_mobileBrowser < 0)
        {
            run.s_mobileBrowser = 0;
        }

        return run.s_mobileBrowser == 1;
    }

    /// <summary>Shows the page's input element for a text field; only in a mobile browser (never here).</summary>
    public static void MobileBrowserInput(WebglInputOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!OnMobileBrowser())
        {
            return;
        }

        // The page function exists only on web builds; this build has no hosting page to hand it to.
        Log.Info("[Browser] Mobile input for " + options.gameObjectName);
    }

    /// <summary>A device id for this run: made on first use and kept until the game ends.</summary>
    public static string GetDeviceId() => ThisRun.s_deviceId ??= Guid.NewGuid().ToString();

    /// <summary>
    /// Shows the identity page of the authentication host in the embedded web view, leaving
    /// <paramref name="bottomOffset"/> pixels free at the bottom for the back button. The page's
    /// code goes to <paramref name="onSignIn"/>; failures (also a missing web view) go to
    /// <paramref name="onError"/> and hide the view; <paramref name="onReady"/> runs once the page shows.
    /// </summary>
    public static void GoogleSSO(Action<string> onSignIn, Action<string> onError, int bottomOffset, Action? onReady) =>
        GoogleSSO(PlatformConnection.AuthenticationHost, onSignIn, onError, bottomOffset, onReady);

    /// <summary>As <see cref="GoogleSSO(Action{string}, Action{string}, int, Action?)"/>, with the identity page of <paramref name="authenticationHost"/>.</summary>
    public static void GoogleSSO(string authenticationHost, Action<string> onSignIn, Action<string> onError, int bottomOffset, Action? onReady)
    {
        ArgumentNullException.ThrowIfNull(authenticationHost);
        ArgumentNullException.ThrowIfNull(onSignIn);
        ArgumentNullException.ThrowIfNull(onError);
        StartGoogle(ThisRun, () => EmbeddedBrowserSingleton.Instance, () => EmbeddedBrowserSingleton.UnavailableReason, authenticationHost, onSignIn, onError, bottomOffset, onReady);
    }

    /// <summary>As <see cref="GoogleSSO(Action{string}, Action{string}, int, Action?)"/>, on <paramref name="host"/>'s web view with its gateway's authentication host.</summary>
    public static void GoogleSSOOn(GameHost host, Action<string> onSignIn, Action<string> onError, int bottomOffset, Action? onReady)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(onSignIn);
        ArgumentNullException.ThrowIfNull(onError);
        StartGoogle(GameContext.For(host).Get<RunState>(), () => EmbeddedBrowserSingleton.Of(host), () => EmbeddedBrowserSingleton.UnavailableReasonOf(host),
            PlatformConnection.GatewayOf(host).AuthenticationHost, onSignIn, onError, bottomOffset, onReady);
    }

    // A page already up goes first; without a web view the error callback hears why.
    private static void StartGoogle(RunState run, Func<IWebView?> view, Func<string?> unavailable, string authenticationHost,
        Action<string> onSignIn, Action<string> onError, int bottomOffset, Action? onReady)
    {
        run.s_google?.Stop();
        run.s_google = null;
        if (view() is not { } shown)
        {
            onError(WebViewUnavailablePrefix + (unavailable() ?? EmbeddedBrowserSingleton.NoBrowserReason));
            return;
        }

        run.s_google = new GoogleFlow(run, shown, authenticationHost, onSignIn, onError, bottomOffset, onReady);
        run.s_google.Start();
    }

    /// <summary>The sign-in page has been hidden by the hosting page; nothing to do here.</summary>
    public static void GoogleSSOHidden()
    {
    }

    /// <summary>The player went back: stop listening and hide the page.</summary>
    public static void CancelGoogleSSO() => CancelGoogle(ThisRun);

    /// <summary>The player of <paramref name="host"/>'s run went back: stop listening and hide the page.</summary>
    public static void CancelGoogleSSOOf(GameHost host) => CancelGoogle(GameContext.For(host).Get<RunState>());

    private static void CancelGoogle(RunState run)
    {
        run.s_google?.Stop();
        run.s_google = null;
    }

    /// <summary>Whether <paramref name="url"/> is the identity page itself on <paramref name="authenticationHost"/> (any query or fragment).</summary>
    public static bool IsIdentityPage(string? url, string authenticationHost)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var at) || !Uri.TryCreate(authenticationHost.TrimEnd('/') + IdentityPath, UriKind.Absolute, out var page))
        {
            return false;
        }

        return string.Equals(at.Scheme, page.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(at.Host, page.Host, StringComparison.OrdinalIgnoreCase)
            && at.Port == page.Port
            && string.Equals(at.AbsolutePath, page.AbsolutePath, StringComparison.Ordinal)
            && string.IsNullOrEmpty(at.UserInfo);
    }

    /// <summary>An address as it may be logged: without its query and fragment, which can carry codes.</summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "";
        }

        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>One Google sign-in in the web view, from the first page load to the code or the cancel.</summary>
    private sealed class GoogleFlow
    {
        // What the page is given as its message function: send(target, function, text) posts {type, data}.
        private const string MessageFunctionScript =
            "window.VelmoraBridge = { send: function (target, name, text) { window.Vorn.call(JSON.stringify({ type: name, data: text })); } };";

        private const string GetCodeScript = "window.setTimeout(function(){ window.getGoogleCode(); }, 500);";

        // The run whose sign-in this is: the flow clears its own place there when it ends, whichever
        // thread the web view's events arrive on.
        private readonly RunState _run;
        private readonly IWebView _view;
        private readonly string _host;
        private readonly string _page;
        private readonly Action<string> _onSignIn;
        private readonly Action<string> _onError;
        private readonly int _bottomOffset;
        private readonly Action? _onReady;
        private bool _listeningForMessages;
        private bool _listeningForLoads;

        public GoogleFlow(RunState run, IWebView view, string host, Action<string> onSignIn, Action<string> onError, int bottomOffset, Action? onReady)
        {
            _run = run;
            _view = view;
            _host = host.TrimEnd('/');
            _page = _host + IdentityPath;
            _onSignIn = onSignIn;
            _onError = onError;
            _bottomOffset = bottomOffset;
            _onReady = onReady;
        }

        public void Start()
        {
            _view.Finished += FirstLoadFinished;
            _view.Failed += LoadFailed;
            _view.HttpFailed += HttpFailed;
            _view.Load(_page);
        }

        public void Stop()
        {
            _view.Finished -= FirstLoadFinished;
            _view.Failed -= LoadFailed;
            _view.HttpFailed -= HttpFailed;
            StopListeningForMessages();
            StopListeningForLoads();
            Hide();
        }

        private void FirstLoadFinished(string url)
        {
            if (!string.Equals(url, _page, StringComparison.Ordinal))
            {
                return;
            }

            _view.Finished -= FirstLoadFinished;
            _view.SetMargins(new WebMargins(0, 0, 0, _bottomOffset));
            _view.Visible = true;
            _view.Message += OnMessage;
            _listeningForMessages = true;
            _view.Finished += RefreshAfterGoogleAuthentication;
            _listeningForLoads = true;
            _onReady?.Invoke();
        }

        // The page reloads itself with "?" or "#" once the player has signed in; then it can hand over the code.
        private void RefreshAfterGoogleAuthentication(string url)
        {
            if (!url.StartsWith(_page + "?", StringComparison.Ordinal) && !url.StartsWith(_page + "#", StringComparison.Ordinal))
            {
                return;
            }

            StopListeningForLoads();
            _view.Evaluate(MessageFunctionScript);
            _view.Evaluate(GetCodeScript);
        }

        private void OnMessage(string text)
        {
            if (!TryRead(text, out var type, out var data) || type is not ("GoogleOnSignIn" or "SSOError"))
            {
                return;
            }

            // Only the identity page of our own host may sign the player in (or end the sign-in):
            // any other page the view reaches could post a message of the same type.
            if (!IsIdentityPage(_view.Url, _host))
            {
                Log.Warning("[Browser] A " + type + " message from " + ForLog(_view.Url) + " was ignored: it did not come from the sign-in page.");
                return;
            }

            if (type == "GoogleOnSignIn")
            {
                Log.Info("[Browser] The sign-in page handed over a Google sign-in code.");
                StopListeningForMessages();
                Hide();
                Finish();
                _onSignIn(data);
            }
            else
            {
                Fail(data);
            }
        }

        private void LoadFailed(string url, string reason)
        {
            if (IsIdentityPage(url, _host))
            {
                Log.Warning("[Browser] The sign-in page " + ForLog(url) + " could not be shown: " + reason);
                Fail(PageFailedPrefix + reason);
            }
        }

        private void HttpFailed(string url, int status)
        {
            if (IsIdentityPage(url, _host))
            {
                Fail(PageFailedPrefix + "the sign-in page answered " + status.ToString(CultureInfo.InvariantCulture));
            }
        }

        private void Fail(string error)
        {
            Stop();
            Finish();
            _onError(error);
        }

        private void Finish()
        {
            _view.Finished -= FirstLoadFinished;
            _view.Failed -= LoadFailed;
            _view.HttpFailed -= HttpFailed;
            if (ReferenceEquals(_run.s_google, this))
            {
                _run.s_google = null;
            }
        }

        private void Hide()
        {
            if (_view.Visible)
            {
                _view.Visible = false;
                FocusOnVelmoraCanvas();
            }
        }

        private void StopListeningForMessages()
        {
            if (_listeningForMessages)
            {
                _view.Message -= OnMessage;
                _listeningForMessages = false;
            }
        }

        private void StopListeningForLoads()
        {
            if (_listeningForLoads)
            {
                _view.Finished -= RefreshAfterGoogleAuthentication;
                _listeningForLoads = false;
            }
        }

        // A page message is a JSON object with "type" and "data"; data that is not a text is passed as its JSON.
        private static bool TryRead(string text, out string type, out string data)
        {
            type = "";
            data = "";
            try
            {
                if (JToken.Parse(text) is not JObject message || message["type"] is not JValue { Type: JTokenType.String } t)
                {
                    return false;
                }

                type = (string)t!;
                data = message["data"] switch
                {
                    null => "",
                    JValue { Type: JTokenType.Null } => "",
                    JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "",
                    var other => other.ToString(Formatting.None),
                };
                return true;
            }
            catch (JsonException)
            {
                return false;
            }
        }
    }
}
