using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Velmora.Engine.Web;

namespace Qel.Web;

/// <summary>
/// The bridge between the game and one web view: it loads pages, shows and places the view,
/// evaluates script in the page and turns each message the page sends through
/// <c>window.Vorn.call</c> into a call of the listeners registered for the message's type. A message
/// is the JSON object text <c>{ "type": string, "data": any }</c>; <c>data</c> reaches the listeners
/// as it came (null when absent). Only pages whose origin is on <see cref="Origins"/> get the message
/// function and have their messages dispatched; others are logged and dropped. Addresses are logged
/// without their query strings.
/// </summary>
public sealed class EmbeddedBrowser : IDisposable
{
    /// <summary>The page-side function every page message is sent through.</summary>
    public const string DomToVornCallback = "window.Vorn.call";

    /// <summary>Asks the page for its outer size.</summary>
    public const string ResolutionScript = "window.Vorn.call(JSON.stringify({ type: 'GET_BROWSER_RESOLUTION', data: { width: window.outerWidth, height: window.outerHeight } } ))";

    /// <summary>Asks the page for the player's time zone name.</summary>
    public const string TimezoneScript = "window.Vorn.call(JSON.stringify({ type: 'GET_USER_TIMEZONE', data: { iana: Intl.DateTimeFormat().resolvedOptions().timeZone } } ))";

    /// <summary>
    /// Defines <c>window.Vorn.call</c> where the web view has not already: the native message handler
    /// when there is one, else the message scheme the view intercepts.
    /// </summary>
    public const string ShimScript = "(function () { if (window.Vorn && typeof window.Vorn.call === 'function') { return; } window.Vorn = { call: function (msg) { if (window.webkit && window.webkit.messageHandlers && window.webkit.messageHandlers.vorn) { window.webkit.messageHandlers.vorn.postMessage(String(msg)); } else { window.location = 'vorn:' + encodeURIComponent(String(msg)); } } }; })();";

    public const string ResolutionType = "GET_BROWSER_RESOLUTION";
    public const string TimezoneType = "GET_USER_TIMEZONE";

    /// <summary>The user agent of desktop builds.</summary>
    public const string DesktopUserAgent = "Safari Embedded Client Browser";

    private readonly IWebView _view;
    private readonly Dictionary<string, Action<JToken?>?> _listeners = new(StringComparer.Ordinal);
    private readonly ITimezoneStore? _timezone;
    private Action? _onBrowserResolution;
    private bool _isVisible;
    private bool _disposed;

    /// <param name="view">The web view this bridge owns (disposed with it).</param>
    /// <param name="origins">The sites whose pages may send messages.</param>
    /// <param name="timezone">Where the player's time zone is kept; none to never ask for it.</param>
    public EmbeddedBrowser(IWebView view, WebOrigins origins, ITimezoneStore? timezone = null)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        Origins = origins ?? throw new ArgumentNullException(nameof(origins));
        _timezone = timezone;
        Log.Info("[EmbeddedBrowser] Init");
        _view.UserAgent = DesktopUserAgent;
        _view.Transparent = true;
        _view.SetMargins(new WebMargins(0, 0, 0, 0));
        _view.Visible = false;
        _view.Started += OnStarted;
        _view.Finished += OnFinished;
        _view.Failed += OnFailed;
        _view.HttpFailed += OnHttpFailed;
        _view.Message += OnMessage;
        // Installs the message function on every newly finished page of an allowed site.
        onFinishedLoading += InstallShimOnNewPage;
    }

    /// <summary>The sites whose pages may talk to the game.</summary>
    public WebOrigins Origins { get; }

    /// <summary>The web view itself (for its frames and size).</summary>
    public IWebView View => _view;

    /// <summary>The page's outer size as last reported; 768 by 392 until a page answers.</summary>
    public (int Width, int Height) CurrentResolution { get; set; } = (768, 392);

    /// <summary>The address of the page that last finished loading.</summary>
    public string? CurrentURL { get; set; }

    public bool IsDestroyed => _disposed;

    public event Action<string>? onStartedLoading;

    public event Action<string>? onFinishedLoading;

    /// <summary>The raw text of each dispatched page message.</summary>
    public event Action<string>? onEvaluateJS;

    public event Action<string>? onError;

    public event Action<string>? onHttpError;

    /// <summary>Shows or hides the view.</summary>
    public bool IsVisible
    {
        get => _isVisible;
        set
        {
            _isVisible = value;
            if (!_disposed)
            {
                _view.Visible = value;
            }
        }
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[EmbeddedBrowser] SetMargins({0}, {1}, {2}, {3})", left, top, right, bottom));
        if (!_disposed)
        {
            _view.SetMargins(new WebMargins(left, top, right, bottom));
        }
    }

    /// <summary>
    /// Loads a page. <paramref name="onFinish"/> runs once the first load after this call has
    /// finished and the page has answered the resolution request.
    /// </summary>
    public void LoadURL(string url, Action<string>? onFinish, Action<string>? onStart = null, bool preventInputZoom = false, bool preventMobileZoom = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (_disposed)
        {
            return;
        }

        if (onStart is not null)
        {
            onStartedLoading += onStart;
        }

        void Finished(string finished)
        {
            onFinishedLoading -= Finished;
            if (onStart is not null)
            {
                onStartedLoading -= onStart;
            }

            if (preventInputZoom || preventMobileZoom)
            {
                var content = "width=device-width" + (preventInputZoom ? ", initial-scale=1, maximum-scale=1" : "") + (preventMobileZoom ? ", user-scalable=no" : "");
                EvaluateJS("document.head.insertAdjacentHTML('beforeend', " + ScriptText.Literal("<meta name=\"viewport\" content=\"" + content + "\">") + ")");
            }

            if (!_listeners.ContainsKey(ResolutionType))
            {
                AddTypeValueListener(ResolutionType, OnResolution);
            }

            GetBrowserResolution(() => onFinish?.Invoke(finished));
            if (_timezone is { NeedsTimezone: true })
            {
                GetUserTimezone();
            }
        }

        onFinishedLoading += Finished;
        _view.Load(url);
    }

    /// <summary>Runs script in the current page.</summary>
    public void EvaluateJS(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (!_disposed)
        {
            _view.Evaluate(script);
        }
    }

    /// <summary>Adds a listener of a message type (listeners of one type run in the order added).</summary>
    public void AddTypeValueListener(string type, Action<JToken?> callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(callback);
        _listeners[type] = _listeners.TryGetValue(type, out var existing) ? existing + callback : callback;
    }

    /// <summary>Removes a listener; the type stays known, so its messages are then dropped quietly.</summary>
    public void RemoveTypeValueListener(string type, Action<JToken?> callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_listeners.TryGetValue(type, out var existing))
        {
            _listeners[type] = existing - callback;
        }
    }

    /// <summary>Asks the page for its outer size; <paramref name="onResolution"/> (the only one pending) runs on the answer.</summary>
    public void GetBrowserResolution(Action onResolution)
    {
        _onBrowserResolution = onResolution;
        EvaluateJS(ResolutionScript);
    }

    /// <summary>Asks the page for the player's time zone; the answer goes to the time zone store.</summary>
    public void GetUserTimezone()
    {
        RemoveTypeValueListener(TimezoneType, OnTimezone);
        AddTypeValueListener(TimezoneType, OnTimezone);
        EvaluateJS(TimezoneScript);
    }

    /// <summary>Whether the page now shown may talk to the game.</summary>
    public bool CurrentPageAllowed => Origins.Allows(_view.Url);

    private void OnResolution(JToken? data)
    {
        if (_disposed || data is not JObject o)
        {
            return;
        }

        var width = Int(o["width"]);
        var height = Int(o["height"]);
        if (width > 0 && height > 0)
        {
            CurrentResolution = (width, height);
        }

        var pending = _onBrowserResolution;
        _onBrowserResolution = null;
        pending?.Invoke();
    }

    private void OnTimezone(JToken? data)
    {
        if (_disposed)
        {
            return;
        }

        RemoveTypeValueListener(TimezoneType, OnTimezone);
        if (data is JObject o && o["iana"] is { Type: JTokenType.String } iana && (string?)iana is { Length: > 0 and <= 64 } name)
        {
            _timezone?.SetTimezone(name);
        }
    }

    private static int Int(JToken? token) =>
        token is { Type: JTokenType.Integer or JTokenType.Float } && (double)token is var d && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;

    private void InstallShimOnNewPage(string url)
    {
        if (url != CurrentURL)
        {
            if (Origins.Allows(url))
            {
                EvaluateJS(ShimScript);
            }
            else
            {
                Log.Warning("[EmbeddedBrowser] No message function for a page outside the game's sites: " + Qel.App.Browser.ForLog(url));
            }
        }

        CurrentURL = url;
    }

    private void OnMessage(string message)
    {
        if (_disposed)
        {
            return;
        }

        // The page the view shows now decides; a page outside the game's sites never reaches a listener.
        if (!CurrentPageAllowed)
        {
            Log.Warning("[EmbeddedBrowser] Dropped a message from a page outside the game's sites: " + Qel.App.Browser.ForLog(_view.Url));
            return;
        }

        var trimmed = message.TrimStart();
        if (!trimmed.StartsWith('{'))
        {
            Log.Warning("[EmbeddedBrowser] Ignoring non-json message (" + message.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
            return;
        }

        JObject envelope;
        try
        {
            envelope = JObject.Parse(trimmed, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonReaderException)
        {
            Log.Warning("[EmbeddedBrowser] Ignoring a message that is not a JSON object (" + message.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
            return;
        }

        if (envelope["type"] is not { Type: JTokenType.String } typeToken || (string?)typeToken is not { } type)
        {
            Log.Warning("[EmbeddedBrowser] Ignoring a message without a type");
            return;
        }

        // The type only: page messages can carry answers and codes, which stay out of the log.
        Log.Info("[EmbeddedBrowser] OnDomToVornCallback: " + type);
        onEvaluateJS?.Invoke(message);
        if (_listeners.TryGetValue(type, out var listeners))
        {
            var data = envelope["data"];
            listeners?.Invoke(data is null || data.Type == JTokenType.Null ? null : data);
        }
        else
        {
            Log.Warning("[EmbeddedBrowser] No callback response registered for type: " + type);
        }
    }

    private void OnStarted(string url)
    {
        if (_disposed) return;
        Log.Info("[EmbeddedBrowser] OnStarted: " + Qel.App.Browser.ForLog(url));
        onStartedLoading?.Invoke(url);
    }

    private void OnFinished(string url)
    {
        if (_disposed) return;
        Log.Info("[EmbeddedBrowser] OnFinished: " + Qel.App.Browser.ForLog(url));
        onFinishedLoading?.Invoke(url);
    }

    private void OnFailed(string url, string reason)
    {
        if (_disposed) return;
        var text = Qel.App.Browser.ForLog(url) + ": " + reason;
        Log.Error("[EmbeddedBrowser] OnError: " + text);
        onError?.Invoke(text);
    }

    private void OnHttpError(string url, int status)
    {
        if (_disposed) return;
        var text = Qel.App.Browser.ForLog(url) + ": " + status.ToString(CultureInfo.InvariantCulture);
        Log.Error("[EmbeddedBrowser] OnHttpError: " + text);
        onHttpError?.Invoke(text);
    }

    private void OnHttpFailed(string url, int status) => OnHttpError(url, status);

    /// <summary>Destroys the bridge and its web view; later callbacks are ignored.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _view.Started -= OnStarted;
        _view.Finished -= OnFinished;
        _view.Failed -= OnFailed;
        _view.HttpFailed -= OnHttpFailed;
        _view.Message -= OnMessage;
        _view.Dispose();
    }
}

/// <summary>Where the player's time zone is kept and sent.</summary>
public interface ITimezoneStore
{
    /// <summary>The time zone is still unknown and the player has signed in.</summary>
    bool NeedsTimezone { get; }

    void SetTimezone(string iana);
}
