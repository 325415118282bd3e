using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Imaging;

namespace Velmora.Engine.WebView;

/// <summary>
/// The browser side of one web view. Work arrives from the main thread in order and runs one piece at
/// a time on the thread pool, so input reaches the page in the order it happened; navigations are
/// started in that order but not waited for, so a page that never answers holds up nothing behind it.
/// Screencast frames are acknowledged at once and decoded off the main thread, newest first: a frame
/// that arrives while one is decoding replaces any still waiting.
/// </summary>
internal sealed class PageSession : IPageInput
{
    /// <summary>The one function a page calls to send the game a message: <c>window.Vorn.call(text)</c>.</summary>
    public const string BridgeFunction = "__vornPost";


    private readonly ChromiumWebViews _provider;
    private readonly ChromiumWebView _view;
    private readonly MainThreadInbox _inbox;
    private readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private volatile bool _closed;
    private readonly object _frameGate = new();
    private readonly Task _loop;
    private (byte[] Data, PageFrameTimes Times)? _waitingFrame;
    private bool _decoding;
    private (RgbaImage Image, bool Opaque, PageFrameTimes Times)? _decodedFrame;
    private readonly PageFrameDecoder _decoder = new();
    // A frame's pixels once copied into the view's texture, for the next frame to decode into.
    private byte[]? _spare;
    private bool _framePosted;
    private bool _shown;
    private bool _transparent;
    private bool _casting;
    private (int W, int H) _viewport = (800, 600);
    private string? _defaultAgent;
    private string? _userAgent;
    private readonly object _navigationGate = new();
    private int _ownNavigations;
    private int _ownWaiting;
    private IRequest? _pageNavigation;

    public PageSession(ChromiumWebViews provider, ChromiumWebView view, MainThreadInbox inbox)
    {
        _provider = provider;
        _view = view;
        _inbox = inbox;
        _loop = Task.Run(RunAsync);
    }

    // ---- from the main thread ----

    public void Navigate(int load, string url) => Queue(page =>
    {
        _ = NavigateAsync(page, load, url);
        return Task.CompletedTask;
    }, failed: reason => _view.LoadFailed(load, url, reason), reopens: true);

    public void Evaluate(string script, Action<string?>? result) => Queue(async page =>
    {
        string? value = null;
        try
        {
            value = Text(await page.EvaluateExpressionAsync<JsonElement?>(script).ConfigureAwait(false));
        }
        catch (Exception ex)
        {
            // Whatever the driver throws (a closed connection throws its own kinds) is the script's failure.
            EngineLog.Warning("A web view script failed: " + ex.Message);
        }
        result?.Invoke(value);
    }, failed: _ => result?.Invoke(null));

    public void SetShown(bool shown) => Queue(async page =>
    {
        _shown = shown;
        await CastAsync(page).ConfigureAwait(false);
    });

    public void SetViewport(int w, int h) => Queue(async page =>
    {
        _viewport = (w, h);
        await page.SetViewportAsync(new ViewPortOptions { Width = w, Height = h, DeviceScaleFactor = 1 }).ConfigureAwait(false);
        if (_casting) await RestartCastAsync(page).ConfigureAwait(false);
    });

    public void SetUserAgent(string? agent) => Queue(page =>
    {
        _userAgent = agent;
        return page.SetUserAgentAsync(agent ?? _defaultAgent ?? "");
    });

    // In order with the loads, so a page loaded after it already carries the cookie.
    public void SetCookie(string url, string name, string value) => Queue(page =>
        page.Client.SendAsync("Network.setCookie", new { name, value, url, path = "/", httpOnly = true, sameSite = "Lax" }));

    public void SetTransparent(bool transparent) => Queue(async page =>
    {
        _transparent = transparent;
        // No colour puts the page's own white back.
        object args = transparent ? new { color = new { r = 0, g = 0, b = 0, a = 0 } } : new { };
        await page.Client.SendAsync("Emulation.setDefaultBackgroundColorOverride", args).ConfigureAwait(false);
        // Only PNG frames keep the page's alpha; JPEG is lighter for opaque pages.
        if (_casting) await RestartCastAsync(page).ConfigureAwait(false);
    });

    public void Close()
    {
        _closed = true;
        _work.Writer.TryComplete();
    }



    // ---- input (main thread, in order) ----

    public void MouseMoved(Vector2 at, int buttons, int modifiers) =>
        Mouse("mouseMoved", at, ButtonName(buttons), buttons, 0, modifiers);

    public void MouseButton(Vector2 at, int button, bool down, int clicks, int buttons, int modifiers) =>
        Mouse(down ? "mousePressed" : "mouseReleased", at, button switch { 1 => "right", 2 => "middle", _ => "left" }, buttons, clicks, modifiers);

    public void Wheel(Vector2 at, float deltaY, int modifiers) => Queue(page => page.Client.SendAsync("Input.dispatchMouseEvent",
        new { type = "mouseWheel", x = at.X, y = at.Y, deltaX = 0, deltaY, modifiers }));

    public void Key(PageKey key, bool down, bool repeat, string? text, int modifiers) => Queue(page => page.Client.SendAsync("Input.dispatchKeyEvent", new
    {
        // A key that types text goes down as keyDown with it (Return submits a form); others as rawKeyDown,
        // so letters are not typed twice (typed text comes on its own, below).
        type = down ? (text is null ? "rawKeyDown" : "keyDown") : "keyUp",
        key = key.Key,
        code = key.Code,
        windowsVirtualKeyCode = key.KeyCode,
        nativeVirtualKeyCode = key.KeyCode,
        text = down ? text ?? "" : "",
        unmodifiedText = down ? text ?? "" : "",
        autoRepeat = repeat,
        modifiers,
    }));

    public void Text(string text) => Queue(page => page.Client.SendAsync("Input.insertText", new { text }));

    private void Mouse(string type, Vector2 at, string button, int buttons, int clicks, int modifiers) =>
        Queue(page => page.Client.SendAsync("Input.dispatchMouseEvent", new { type, x = at.X, y = at.Y, button, buttons, clickCount = clicks, modifiers }));

    private static string ButtonName(int buttons) => (buttons & 1) != 0 ? "left" : (buttons & 2) != 0 ? "right" : (buttons & 4) != 0 ? "middle" : "none";

    // ---- the worker ----

    /// <summary>
    /// A step for the page, what to tell the caller if it cannot be done (null: log it), and whether
    /// it gives a view whose browser died a new one (showing a page does; input and scripts do not).
    /// </summary>
    private readonly record struct Work(Func<IPage, Task> Run, Action<string>? Failed, bool Reopens);

    private void Queue(Func<IPage, Task> run, Action<string>? failed = null, bool reopens = false)
    {
        if (!_work.Writer.TryWrite(new Work(run, failed, reopens))) failed?.Invoke("The web view is closed.");
    }

    private async Task RunAsync()
    {
        IPage? page = null;
        string? broken = null;
        try
        {
            page = await OpenAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            broken = ChromiumWebViews.StartFailure(ex);
            EngineLog.Error(broken);
        }
        try
        {
            await foreach (var work in _work.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                if (work.Reopens && !_closed && IsDead(page))
                {
                    (page, broken) = await ReopenAsync(page).ConfigureAwait(false);
                }

                if (page is null)
                {
                    // Loads report it as Failed and scripts answer null; the rest has nothing to act on.
                    work.Failed?.Invoke(broken!);
                    continue;
                }
                // A step that fails in any way is reported and the next still runs: a dead browser
                // connection throws kinds of its own, and one lost step must not stop the view.
                try
                {
                    await work.Run(page).ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    if (work.Failed is { } failed) failed(ex.Message);
                    else if (!_closed) EngineLog.Warning("The web view's browser refused a step: " + ex.Message);
                }
            }
        }
        finally
        {
            if (page is not null)
            {
                try
                {
                    await page.CloseAsync().ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // The browser is going too.
                }
            }
        }
    }

    // ---- a browser that died ----

    private static bool IsDead(IPage? page) => page is null || page.IsClosed || !page.Browser.IsConnected;

    /// <summary>
    /// A new page in a new browser for a view whose browser died (or never started), with what the
    /// view had set on the old one: its size, user agent, background and screencast.
    /// </summary>
    private async Task<(IPage? Page, string? Broken)> ReopenAsync(IPage? dead)
    {
        if (dead is not null) EngineLog.Warning("The web view's browser is gone; the page is opened in a new one.");
        _casting = false;
        IPage page;
        try
        {
            page = await OpenAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            var why = ChromiumWebViews.StartFailure(ex);
            EngineLog.Error(why);
            return (null, why);
        }
        try
        {
            if (_userAgent is not null) await page.SetUserAgentAsync(_userAgent).ConfigureAwait(false);
            if (_transparent)
                await page.Client.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = new { r = 0, g = 0, b = 0, a = 0 } }).ConfigureAwait(false);
            if (_shown) await StartCastAsync(page).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("The web view's new page refused a setting: " + ex.Message);
        }
        return (page, null);
    }

    private async Task<IPage> OpenAsync()
    {
        var browser = await _provider.Browser().ConfigureAwait(false);
        var page = await browser.NewPageAsync().ConfigureAwait(false);
        _defaultAgent = await browser.GetUserAgentAsync().ConfigureAwait(false);
        page.DefaultNavigationTimeout = 0;
        page.Dialog += (_, e) => _ = Quietly(e.Dialog.Dismiss());
        await page.SetViewportAsync(new ViewPortOptions { Width = _viewport.W, Height = _viewport.H, DeviceScaleFactor = 1 }).ConfigureAwait(false);
        await FrameBridge.InstallAsync(page, _provider.AllowList, message => _inbox.Post(() => _view.Posted(message))).ConfigureAwait(false);
        // Every request the page makes is checked: only origins on the allow-list (and what the browser makes itself).
        await page.SetRequestInterceptionAsync(true).ConfigureAwait(false);
        page.Request += (_, e) =>
        {
            Watch(page, e.Request);
            _ = Quietly(MayGo(e.Request.Url) ? e.Request.ContinueAsync() : Refuse(page, e.Request));
        };
        page.Load += (_, _) => PageLoaded();
        page.RequestFailed += (_, e) => PageNavigationFailed(e.Request);
        // File pickers never open: with the chooser intercepted and nobody answering it, the page gets no file.
        await page.Client.SendAsync("Page.setInterceptFileChooserDialog", new { enabled = true }).ConfigureAwait(false);
        page.Client.MessageReceived += (_, e) =>
        {
            if (e.MessageID == "Page.screencastFrame") OnFrame(page, e.MessageData);
        };
        return page;
    }

    // The browser's own inline kinds pass; everything else only to an origin on the allow-list.
    private bool MayGo(string url) =>
        PageAddresses.MayFetch(url) && (!PageAddresses.MayLoad(url, out _) || _provider.AllowList.Allows(url));

    private Task Refuse(IPage page, IRequest request)
    {
        EngineLog.Warning($"The web view refused a request to {request.Url}.");
        // A frame sent off the list leaves its part of the page blank with nothing said (the main
        // frame's own refusal reports through its failed navigation): the view tells the game.
        if (request.IsNavigationRequest && request.Frame != page.MainFrame)
        {
            var url = request.Url;
            _inbox.Post(() => _view.FrameRefused(url));
        }
        return request.AbortAsync(RequestAbortErrorCode.AccessDenied);
    }

    private static async Task Quietly(Task t)
    {
        try
        {
            await t.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The page or request went away meanwhile.
        }
    }

    // ---- navigations the page makes itself (links, forms, location changes) ----

    // The page's own navigations report as the view's loads do: Started, then Finished, HttpFailed or
    // Failed (a page that reloads itself with a new address is loaded again as far as the game sees).
    private void Watch(IPage page, IRequest request)
    {
        if (!request.IsNavigationRequest || request.Frame != page.MainFrame || request.RedirectChain.Length > 0) return;
        lock (_navigationGate)
        {
            // The first navigation request after one of ours began is ours.
            if (_ownWaiting != 0)
            {
                _ownWaiting = 0;
                _pageNavigation = null;
                return;
            }
            _pageNavigation = request;
        }
        var url = request.Url;
        _inbox.Post(() => _view.PageStarted(url));
    }

    private void PageLoaded()
    {
        IRequest? request;
        lock (_navigationGate)
        {
            request = _pageNavigation;
            _pageNavigation = null;
        }
        if (request is null) return;
        var url = request.Url;
        int? status = request.Response is { } response ? (int)response.Status : null;
        _inbox.Post(() => _view.PageFinished(url, status));
    }

    private void PageNavigationFailed(IRequest request)
    {
        lock (_navigationGate)
        {
            if (!ReferenceEquals(request, _pageNavigation)) return;
            _pageNavigation = null;
        }
        var url = request.Url;
        // A page that leads off the list is told apart from one that failed to load.
        var reason = MayGo(url) ? request.FailureText ?? "The page could not be loaded." : WebAllowList.RefusedMessage;
        _inbox.Post(() => _view.PageFailed(url, reason));
    }

    private async Task NavigateAsync(IPage page, int load, string url)
    {
        int own;
        lock (_navigationGate) _ownWaiting = own = ++_ownNavigations;
        try
        {
            var response = await page.GoToAsync(url, new NavigationOptions { Timeout = 0, WaitUntil = [WaitUntilNavigation.Load] }).ConfigureAwait(false);
            int? status = response is null ? null : (int)response.Status;
            _inbox.Post(() => _view.LoadFinished(load, url, status));
        }
        catch (Exception ex)
        {
            if (!_closed) _view.LoadFailed(load, url, ex.Message);
        }
        finally
        {
            // A navigation that ended without a request of its own leaves the next one to the page.
            lock (_navigationGate)
            {
                if (_ownWaiting == own) _ownWaiting = 0;
            }
        }
    }

    // ---- frames ----

    private async Task CastAsync(IPage page)
    {
        if (_shown == _casting) return;
        if (_shown) await StartCastAsync(page).ConfigureAwait(false);
        else
        {
            _casting = false;
            await page.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        }
    }

    private async Task RestartCastAsync(IPage page)
    {
        await page.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        await StartCastAsync(page).ConfigureAwait(false);
    }

    private async Task StartCastAsync(IPage page)
    {
        _casting = true;
        await page.Client.SendAsync("Page.startScreencast", new
        {
            format = _transparent ? "png" : "jpeg",
            quality = 90,
            maxWidth = _viewport.W,
            maxHeight = _viewport.H,
            everyNthFrame = 1,
        }).ConfigureAwait(false);
    }

    private void OnFrame(IPage page, JsonElement message)
    {
        var arrived = Stopwatch.GetTimestamp();
        if (!message.TryGetProperty("sessionId", out var id) || !message.TryGetProperty("data", out var data)) return;
        // Acknowledged at once, so the browser goes on producing frames while this one decodes.
        _ = Quietly(page.Client.SendAsync("Page.screencastFrameAck", new { sessionId = id.GetInt32() }));
        var painted = message.TryGetProperty("metadata", out var meta) && meta.TryGetProperty("timestamp", out var stamp) && stamp.TryGetDouble(out var seconds)
            ? DateTime.UnixEpoch.AddSeconds(seconds)
            : (DateTime?)null;
        if (data.ValueKind != JsonValueKind.String || !data.TryGetBytesFromBase64(out var bytes))
        {
            EngineLog.Warning("A web view frame could not be decoded: its data is not base64.");
            return;
        }
        lock (_frameGate)
        {
            _waitingFrame = (bytes, new PageFrameTimes(painted, arrived, 0, 0));
            if (_decoding) return;
            _decoding = true;
        }
        _ = Task.Run(DecodeFrames);
    }

    private void DecodeFrames()
    {
        while (true)
        {
            (byte[] Data, PageFrameTimes Times) frame;
            lock (_frameGate)
            {
                if (_waitingFrame is not { } waiting)
                {
                    _decoding = false;
                    return;
                }
                frame = waiting;
                _waitingFrame = null;
            }
            try
            {
                byte[]? spare;
                lock (_frameGate)
                {
                    spare = _spare;
                    _spare = null;
                }
                var image = _decoder.Decode(frame.Data, spare);
                // JPEG has no alpha: every pixel of its frame is opaque.
                var opaque = ImageCodec.Sniff(frame.Data) == ImageFormat.Jpeg;
                var times = frame.Times with { Decoded = Stopwatch.GetTimestamp() };
                // One delivery waits in the inbox at a time and takes the newest frame, so a slow game
                // frame copies one page frame, not every one that came meanwhile.
                bool post;
                lock (_frameGate)
                {
                    // A frame the game has not taken yet gives way to this one, and its pixels to the next.
                    if (_decodedFrame is { } passed) _spare = passed.Image.Pixels;
                    _decodedFrame = (image, opaque, times);
                    post = !_framePosted;
                    _framePosted = true;
                }
                if (post) _inbox.Post(DeliverFrame);
                // Seen as soon as the game frame being drawn is presented, not after its pacing wait.
                _inbox.Wake();
            }
            catch (Exception ex) when (ex is FormatException or ImageFormatException)
            {
                EngineLog.Warning("A web view frame could not be decoded: " + ex.Message);
            }
        }
    }

    // From the inbox, at the start of a game frame. A frame the view will take just before the
    // interface draws waits for that (this delivery looks again next frame): it then goes into the
    // texture once, as late as this game frame allows, and a frame that comes meanwhile replaces it.
    private void DeliverFrame()
    {
        (RgbaImage Image, bool Opaque, PageFrameTimes Times)? waiting;
        lock (_frameGate) waiting = _decodedFrame;
        if (waiting is { } w && _view.TakesBeforeDraw(w.Image, w.Opaque))
        {
            _inbox.Post(DeliverFrame);
            return;
        }
        Show(beforeDraw: false);
    }

    /// <summary>
    /// Main thread, in the open frame just before the interface draws: the newest decoded frame goes
    /// into the view's texture if it fits the picture already in this frame's draw list (same size
    /// and kind), so a frame that came while the game frame ran is seen in it, not a frame later.
    /// </summary>
    internal void DeliverBeforeDraw() => Show(beforeDraw: true);

    /// <summary>The decoded frame waiting for the main thread, if any (any thread).</summary>
    internal RgbaImage? FrameWaiting
    {
        get
        {
            lock (_frameGate) return _decodedFrame?.Image;
        }
    }

    private void Show(bool beforeDraw)
    {
        (RgbaImage Image, bool Opaque, PageFrameTimes Times)? frame;
        lock (_frameGate)
        {
            frame = _decodedFrame;
            // The inbox's delivery ends here either way; a frame decoded after it posts a new one.
            if (!beforeDraw) _framePosted = false;
            if (frame is not { } w || (beforeDraw && !_view.Fits(w.Image, w.Opaque))) return;
            _decodedFrame = null;
        }
        var f = frame.Value;
        _view.ShowFrame(f.Image, f.Opaque, f.Times with { Shown = Stopwatch.GetTimestamp() });
        // The texture has its own copy now.
        lock (_frameGate) _spare = f.Image.Pixels;
    }

    private static string? Text(JsonElement? value) => value is not { } v ? null : v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => v.GetRawText(),
    };
}
