using Velmora.Engine.Diagnostics;
using Velmora.Engine.Imaging;
using Velmora.Engine.UI;
using Velmora.Engine.Web;

namespace Velmora.Engine.WebView;

/// <summary>
/// One page of the browser, shown in the window. The page's state lives here, on the main thread;
/// its <see cref="PageSession"/> does the browser's work on the thread pool and hands back results,
/// frames and messages through the host's inbox, so every event is raised on the main thread.
/// The page draws as a UI layer of its own (<see cref="DrawOrder"/>), inside the window less its
/// margins; its viewport follows that rectangle as the window is resized.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    /// <summary>Above the game's interface and popups, beneath the loading screen and the critical message.</summary>
    public const int DefaultDrawOrder = 950;

    private readonly GameHost _host;
    private readonly ChromiumWebViews _provider;
    private readonly PageSession _session;
    private readonly SceneObject _layer;
    private readonly UiRoot _root;
    private readonly UiRect _rect;
    private readonly WebPageGraphic _graphic;
    private readonly Action _follow;
    private readonly Action _beforeDraw;
    // The game frame in which the interface last drew with this view's work before it (-1: never).
    private long _drawnFrame = -1;
    private Texture? _frame;
    private (int W, int H) _viewport;
    private int _load;
    private int _pageLoad = -1;
    private bool _visible;
    private bool _transparent;
    private string? _userAgent;
    private bool _disposed;

    internal ChromiumWebView(GameHost host, ChromiumWebViews provider)
    {
        _host = host;
        _provider = provider;
        _session = new PageSession(provider, this, host.Inbox);
        host.MakeCurrent();
        _layer = new SceneObject("Web view");
        host.Scenes.KeepAcrossLoads(_layer);
        _root = _layer.Add<UiRoot>();
        _root.ReferenceSize = null;
        _root.DrawOrder = DefaultDrawOrder;
        var page = new SceneObject("Page", _layer);
        _rect = page.Add<UiRect>().Insets(0, 0, 0, 0);
        _graphic = page.Add<WebPageGraphic>();
        var input = page.Add<WebPageInput>();
        input.Sink = _session;
        input.Host = host;
        input.Navigable = false;
        _layer.SetActive(false);
        _follow = FollowWindow;
        host.AddFrameHook(FramePhase.Layout, _follow);
        _beforeDraw = BeforeDraw;
        host.Ui.AddBeforeDraw(_beforeDraw);
        FollowWindow();
    }

    /// <summary>The page's UI layer order (overlay roots: higher draws later and takes the pointer first).</summary>
    public int DrawOrder
    {
        get => _root.DrawOrder;
        set => _root.DrawOrder = value;
    }

    /// <summary>The latest frame of the page, or null before the first.</summary>
    public Texture? Frame => _frame;

    /// <summary>Where the latest frame was when, on its way from the page to the view's texture.</summary>
    public PageFrameTimes LastFrameTimes { get; private set; }

    /// <summary>The newest decoded frame not yet in <see cref="Frame"/>, if any.</summary>
    internal RgbaImage? FrameWaiting => _session.FrameWaiting;

    /// <summary>Frames shown so far.</summary>
    public long FramesShown { get; private set; }

    /// <summary>The page's viewport in pixels: the window less the margins.</summary>
    public (int Width, int Height) Viewport => _viewport;

    /// <summary>The screen rectangle the page filled in the last layout.</summary>
    public UiBox ScreenRect => _rect.ScreenRect;

    public bool Visible
    {
        get => _visible;
        set
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_visible == value) return;
            _visible = value;
            // A page shown again draws only frames of its own showing: the last frame of the time
            // before (an old question, its feedback) must not flash up while the new one comes.
            if (!value) _graphic.Frame = null;
            _layer.SetActive(value);
            _session.SetShown(value);
        }
    }

    public WebMargins Margins { get; private set; }

    public string? UserAgent
    {
        get => _userAgent;
        set
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_userAgent == value) return;
            _userAgent = value;
            _session.SetUserAgent(value);
        }
    }

    public bool Transparent
    {
        get => _transparent;
        set
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_transparent == value) return;
            _transparent = value;
            _session.SetTransparent(value);
        }
    }

    public string? Url { get; private set; }

    public event Action<string>? Started;

    public event Action<string>? Finished;

    public event Action<string, string>? Failed;

    public event Action<string, int>? HttpFailed;

    public event Action<string>? Message;

    public void SetMargins(WebMargins margins)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (margins.Left < 0 || margins.Top < 0 || margins.Right < 0 || margins.Bottom < 0)
            throw new ArgumentOutOfRangeException(nameof(margins), $"Margins cannot be negative: {margins}.");
        Margins = margins;
        _rect.Insets(margins.Left, margins.Top, margins.Right, margins.Bottom);
        FollowWindow();
    }

    public void Load(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(url);
        var load = ++_load;
        Url = url;
        Started?.Invoke(url);
        if (!PageAddresses.MayLoad(url, out var reason))
        {
            EngineLog.Warning($"The web view refused {url}: {reason}");
            LoadFailed(load, url, reason);
            return;
        }
        if (!_provider.AllowList.Allows(url))
        {
            EngineLog.Warning($"The web view refused {url}: it is not on the web view's allow-list.");
            LoadFailed(load, url, WebAllowList.RefusedMessage);
            return;
        }
        _session.Navigate(load, url);
    }

    public void SetCookie(string url, string name, string value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!PageAddresses.MayLoad(url, out _) || !_provider.AllowList.Allows(url))
        {
            EngineLog.Warning("The web view gave no cookie to a site off its allow-list.");
            return;
        }

        _session.SetCookie(url, name, value);
    }

    public void Evaluate(string script, Action<string?>? result = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(script);
        _session.Evaluate(script, result is null ? null : value => Deliver(() => result(value)));
    }

    // ---- from the session, already on the main thread ----

    internal void LoadFinished(int load, string url, int? status)
    {
        if (_disposed || load != _load) return;
        if (status is { } code and >= 400) HttpFailed?.Invoke(url, code);
        else Finished?.Invoke(url);
    }

    internal void LoadFailed(int load, string url, string reason) => Deliver(() =>
    {
        if (load == _load) Failed?.Invoke(url, reason);
    });

    // A navigation the page began itself (a link, a form, a change of location) becomes the current load.
    internal void PageStarted(string url)
    {
        if (_disposed) return;
        _pageLoad = ++_load;
        Url = url;
        Started?.Invoke(url);
    }

    internal void PageFinished(string url, int? status)
    {
        if (_pageLoad != _load) return;
        LoadFinished(_load, url, status);
    }

    /// <summary>What a view whose browser ended reports as its page's failure.</summary>
    public const string BrowserLostMessage = "The browser for web pages ended; the page is opened again in a new one when it is shown.";

    // The browser ended under the page: whoever shows it is told at once (a page on screen is gone,
    // and its scripts no longer answer), so it can load its page again, which starts a new browser.
    internal void BrowserLost() => Deliver(() => Failed?.Invoke(Url ?? "", BrowserLostMessage));

    // A frame of the page refused by the allow-list: the page cannot be shown as it is meant to be.
    internal void FrameRefused(string url)
    {
        if (_disposed) return;
        Failed?.Invoke(url, WebAllowList.RefusedMessage);
    }

    internal void PageFailed(string url, string reason)
    {
        if (_disposed || _pageLoad != _load) return;
        Failed?.Invoke(url, reason);
    }

    internal void Posted(string message)
    {
        if (!_disposed) Message?.Invoke(message);
    }

    /// <summary>
    /// A decoded frame: copied into the view's texture (one per size; the frame's own buffer goes back
    /// to the decoder), uploaded when next drawn.
    /// </summary>
    internal void ShowFrame(RgbaImage image, bool opaque, PageFrameTimes times)
    {
        if (_disposed) return;
        if (_frame is null || _frame.Width != image.Width || _frame.Height != image.Height || _frame.Order != image.Order)
        {
            _frame?.Release();
            _frame = new Texture(image.Width, image.Height, image.Pixels.ToArray(), image.Order) { Name = "web view" };
        }
        else
        {
            image.Pixels.AsSpan().CopyTo(_frame.Pixels!);
            _frame.Upload();
        }
        _graphic.Frame = _frame;
        _graphic.Opaque = opaque;
        FramesShown++;
        LastFrameTimes = times;
    }

    /// <summary>
    /// Whether a decoded frame can go into the texture the draw list already shows: the page is
    /// shown with a frame of the same size and kind (a new size or kind needs the list built anew).
    /// </summary>
    internal bool Fits(RgbaImage image, bool opaque) =>
        !_disposed && _visible && _frame is { } f && ReferenceEquals(_graphic.Frame, f)
        && f.Width == image.Width && f.Height == image.Height && f.Order == image.Order && _graphic.Opaque == opaque;

    /// <summary>
    /// Whether a frame waiting in the inbox is better left for the moment before the interface
    /// draws: it fits, and that moment came in the last game frame, so it comes in this one too (a
    /// window that draws no interface, hidden or minimised, gets its frames through the inbox).
    /// </summary>
    internal bool TakesBeforeDraw(RgbaImage image, bool opaque) => Fits(image, opaque) && _drawnFrame >= _host.Time.Frame - 1;

    private void BeforeDraw()
    {
        if (!_visible) return;
        _drawnFrame = _host.Time.Frame;
        _session.DeliverBeforeDraw();
    }

    private void Deliver(Action a) => _host.Inbox.Post(() =>
    {
        if (!_disposed) a();
    });

    // Runs in every frame's layout step: the viewport is the window less the margins.
    private void FollowWindow()
    {
        var size = _host.ScreenSize;
        var w = Math.Max(1, (int)MathF.Round(size.X) - Margins.Left - Margins.Right);
        var h = Math.Max(1, (int)MathF.Round(size.Y) - Margins.Top - Margins.Bottom);
        if ((w, h) == _viewport) return;
        _viewport = (w, h);
        _session.SetViewport(w, h);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.RemoveFrameHook(FramePhase.Layout, _follow);
        _host.Ui.RemoveBeforeDraw(_beforeDraw);
        _provider.Forget(this);
        _session.Close();
        if (_layer.IsAlive()) _layer.DestroyNow();
        _frame?.Release();
        _frame = null;
    }
}
