using PuppeteerSharp;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Web;

namespace Velmora.Engine.WebView;

/// <summary>
/// The web views of one game client, each a tab of one headless Chromium (Debian's
/// chromium-headless-shell) driven over the DevTools protocol. The browser starts on the first view
/// and ends with the provider (the host disposes it on exit); if the game dies without disposing it,
/// the browser ends anyway: it talks to us over a pipe, which closes with our process, and a crash
/// handler kills it first where it can.
/// </summary>
public sealed class ChromiumWebViews : IWebViewProvider
{
    /// <summary>The Debian package that provides the browser.</summary>
    public const string Package = "chromium-headless-shell";

    /// <summary>Environment variable naming another browser executable (for machines that keep it elsewhere).</summary>
    public const string BrowserVariable = "VELMORA_BROWSER";

    // The real binary first: the /usr/bin entry is a shell script that does not exec, so killing the
    // process we started would leave the browser behind it running.
    private static readonly string[] _knownPaths = ["/usr/lib/chromium/chromium-headless-shell", "/usr/bin/chromium-headless-shell"];

    private readonly GameHost _host;
    private readonly object _gate = new();
    private readonly List<ChromiumWebView> _views = new();
    private Task<IBrowser>? _browser;
    private System.Diagnostics.Process? _process;
    private BrowserSandbox? _sandbox;
    private bool _disposed;
    private int _popupsClosed;

    /// <param name="host">The host whose inbox and UI the views use.</param>
    /// <param name="executable">The browser to run; null to look for the installed one.</param>
    /// <param name="searchIfMissing">False to take <paramref name="executable"/> as given, even null (no browser).</param>
    public ChromiumWebViews(GameHost host, string? executable = null, bool searchIfMissing = true)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        Executable = executable ?? (searchIfMissing ? FindBrowser() : null);
        // Once for the provider's life, whichever browser (first or restarted) is running then.
        AppDomain.CurrentDomain.UnhandledException += OnCrash;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Where this client's views may go and which frames may message the game (see <see cref="WebAllowList"/>).</summary>
    public WebAllowList AllowList { get; } = new();

    /// <summary>Puts an origin (or "https://*.domain") on <see cref="AllowList"/>.</summary>
    public void AllowOrigin(string address) => AllowList.Add(address);

    /// <summary>For <see cref="HostOptions.WebViews"/>.</summary>
    public static Func<GameHost, IWebViewProvider> Factory { get; } = host => new ChromiumWebViews(host);

    /// <summary>What a view without the browser reports, and the one line that fixes it.</summary>
    public static string MissingMessage =>
        $"Web pages need the {Package} package, which is not installed. Install it with: sudo apt-get install -y {Package}";

    /// <summary>The browser executable, or null when none is installed.</summary>
    public string? Executable { get; }

    /// <summary>Null while pages can show; the missing package, or why the browser failed to start once it has.</summary>
    public string? Unavailable
    {
        get
        {
            if (Executable is null) return MissingMessage;
            Task<IBrowser>? browser;
            lock (_gate) browser = _browser;
            // Said to the player: the exception's own text is in the log (and in each view's failure).
            return browser is { IsFaulted: true } ? StartFailed : null;
        }
    }

    /// <summary>Why pages cannot show once the browser failed to start, without the failure's own text.</summary>
    public static string StartFailed => $"The browser for web pages ({Package}) could not start.";

    internal static string StartFailure(Exception ex) =>
        $"The browser for web pages ({Package}) could not start: {(ex is AggregateException { InnerException: { } inner } ? inner.Message : ex.Message)}";

    /// <summary>The browser's process id once it has started (tests check it ends).</summary>
    public int? BrowserProcessId
    {
        get
        {
            lock (_gate)
            {
                try
                {
                    return _process?.Id;
                }
                catch (InvalidOperationException)
                {
                    return null;
                }
            }
        }
    }

    /// <summary>Windows pages opened that were closed at once.</summary>
    internal int PopupsClosed => Volatile.Read(ref _popupsClosed);

    /// <summary>Whether the browser can be found: an installed package, or the executable the environment names.</summary>
    public static string? FindBrowser()
    {
        if (Environment.GetEnvironmentVariable(BrowserVariable) is { Length: > 0 } named) return File.Exists(named) ? named : null;
        foreach (var path in _knownPaths)
            if (File.Exists(path)) return path;
        return null;
    }

    public IWebView Create()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Executable is null) return new UnavailableWebView(_host.Inbox, MissingMessage);
        var view = new ChromiumWebView(_host, this);
        lock (_gate) _views.Add(view);
        return view;
    }

    internal void Forget(ChromiumWebView view)
    {
        lock (_gate) _views.Remove(view);
    }

    /// <summary>The browser, started on first use (from any thread).</summary>
    internal Task<IBrowser> Browser()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _browser ??= Task.Run(StartAsync);
        }
    }

    /// <summary>
    /// How long the browser may take to start and answer before it counts as one that could not start.
    /// A browser that exits at once is mostly noticed at once, but now and then its exit is missed
    /// over the pipe, and the driver would only notice when its first call times out, three minutes on.
    /// </summary>
    internal TimeSpan StartPatience { get; init; } = TimeSpan.FromSeconds(60);

    private async Task<IBrowser> StartAsync()
    {
        var launch = LaunchAsync();
        if (await Task.WhenAny(launch, Task.Delay(StartPatience)).ConfigureAwait(false) == launch) return await launch.ConfigureAwait(false);
        // The views are told it could not start; one that answers after all is closed, not kept.
        _ = launch.ContinueWith(static (t, state) =>
        {
            if (t.IsCompletedSuccessfully) ((ChromiumWebViews)state!).CloseLate(t.Result);
            else _ = t.Exception;
        }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        throw new TimeoutException($"it did not answer within {StartPatience.TotalSeconds:0} seconds");
    }

    private void CloseLate(IBrowser browser)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_process, browser.Process)) _process = null;
        }
        try
        {
            if (browser.Process is { HasExited: false } p) p.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
        _ = browser.DisposeAsync().AsTask().ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
    }

    private async Task<IBrowser> LaunchAsync()
    {
        var args = new List<string>
        {
            "--mute-audio",
            "--hide-scrollbars",
            "--disable-features=Translate,MediaRouter",
            "--force-color-profile=srgb",
        };
        // The sandbox stays on: as root the browser runs as a user of its own (see BrowserSandbox).
        var sandbox = Sandbox();
        if (sandbox.NoSandbox) args.Add("--no-sandbox");
        var options = new LaunchOptions
        {
            ExecutablePath = sandbox.Executable,
            HeadlessMode = HeadlessMode.Shell,
            Pipe = true,
            Args = args.ToArray(),
            DefaultViewport = null,
            // Pop-ups are refused: the browser's own blocker stays on, and any window that opens anyway is closed.
            IgnoredDefaultArgs = ["--disable-popup-blocking"],
            Timeout = 30_000,
        };
        if (sandbox.NewProfile() is { } profile)
        {
            options.UserDataDir = profile;
            options.Env["VELMORA_BROWSER_HOME"] = profile;
        }
        var browser = await Puppeteer.LaunchAsync(options).ConfigureAwait(false);
        lock (_gate)
        {
            _process = browser.Process;
            if (_disposed)
            {
                KillBrowser();
                throw new ObjectDisposedException(nameof(ChromiumWebViews));
            }
        }
        browser.TargetCreated += (_, e) => _ = CloseIfPopupAsync((Target)e.Target);
        browser.Disconnected += (_, _) => Lost(browser);
        var session = await browser.Target.CreateCDPSessionAsync().ConfigureAwait(false);
        await session.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny" }).ConfigureAwait(false);
        foreach (var permission in _refusedPermissions)
        {
            try
            {
                await session.SendAsync("Browser.setPermission", new { permission = new { name = permission }, setting = "denied" }).ConfigureAwait(false);
            }
            catch (PuppeteerException ex)
            {
                EngineLog.Warning($"The web view could not refuse the \"{permission}\" permission: {ex.Message}");
            }
        }
        return browser;
    }

    private BrowserSandbox Sandbox()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _sandbox ??= BrowserSandbox.For(Executable!);
        }
    }

    /// <summary>Why the browser runs without its sandbox; null while it runs with it (or has not started).</summary>
    public string? SandboxOff
    {
        get
        {
            lock (_gate) return _sandbox?.Unavailable;
        }
    }

    // What a page may ask the player for; in the game every one is refused without a prompt.
    private static readonly string[] _refusedPermissions =
        ["geolocation", "notifications", "camera", "microphone", "midi", "clipboard-read", "display-capture", "idle-detection", "storage-access"];

    private async Task CloseIfPopupAsync(Target target)
    {
        if (target.Type != TargetType.Page || target.Opener is null) return;
        try
        {
            if (await target.PageAsync().ConfigureAwait(false) is { } page)
            {
                await page.CloseAsync().ConfigureAwait(false);
                Interlocked.Increment(ref _popupsClosed);
            }
        }
        catch (PuppeteerException)
        {
            // Already gone.
        }
    }

    // A browser that died (or was killed) while the game runs is forgotten: its views fail from now
    // on, and the next view starts a new one, so pages come back without restarting the game.
    private void Lost(IBrowser browser)
    {
        List<ChromiumWebView> views;
        lock (_gate)
        {
            if (_disposed || _browser is not { IsCompletedSuccessfully: true } current || current.Result != browser) return;
            _browser = null;
            _process = null;
            views = _views.ToList();
        }
        EngineLog.Error("The web view's browser ended unexpectedly; the next page shown starts it again.");
        foreach (var view in views) view.BrowserLost();
    }

    private void OnCrash(object? sender, UnhandledExceptionEventArgs e) => KillBrowser();

    private void OnExit(object? sender, EventArgs e) => KillBrowser();

    private void KillBrowser()
    {
        lock (_gate)
        {
            try
            {
                if (_process is { HasExited: false } p) p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }
        }
    }

    /// <summary>Closes every view and the browser; waits a few seconds for it to end, then kills it.</summary>
    public void Dispose()
    {
        Task<IBrowser>? browser;
        ChromiumWebView[] views;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            browser = _browser;
            views = _views.ToArray();
            _views.Clear();
        }
        foreach (var v in views) v.Dispose();
        AppDomain.CurrentDomain.UnhandledException -= OnCrash;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        if (browser is null) return;
        try
        {
            if (browser.Wait(TimeSpan.FromSeconds(10)) && !browser.Result.CloseAsync().Wait(TimeSpan.FromSeconds(5)))
                EngineLog.Warning("The browser did not close in time; ending it.");
        }
        catch (AggregateException ex)
        {
            EngineLog.Warning("The browser ended with an error: " + ex.InnerException?.Message);
        }
        KillBrowser();
        lock (_gate)
        {
            try
            {
                _process?.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            _sandbox?.Dispose();
        }
    }
}
