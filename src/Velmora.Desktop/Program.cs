using System.Runtime.InteropServices;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Raylib;
using Velmora.Engine.WebView;
using Velmora.Game.App;

namespace Velmora.Desktop;

/// <summary>
/// Checks every option, hands a link to a game already running for the profile, finds or starts the
/// service, opens the window and runs the game until the window closes or the process is told to stop.
/// </summary>
internal static class Program
{
    public const int MinWindowWidth = 800;
    public const int MinWindowHeight = 600;

    private static int Main(string[] args)
    {
        // Before any other thread starts: the GL driver's settings live in the C library's environment.
        RaylibPlatform.PrepareEnvironment();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable(ServiceSettings.EnvironmentVariable), VelmoraApp.SceneNames);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }

        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.Usage);
            return 0;
        }

        var hostOptions = options.Host;
        var configRoot = hostOptions.ConfigRoot ?? ConfigPaths.DefaultRoot();
        var socketPath = DeepLinkChannel.SocketPath(Path.GetDirectoryName(ConfigPaths.SettingsFile(configRoot, hostOptions.Profile))!);
        if (options.DeepLink is { } given && !DeepLinkChannel.IsWellFormedLink(given))
        {
            Console.Error.WriteLine($"A link is one line of at most {DeepLinkChannel.MaxLinkBytes} bytes without control characters.");
            return 2;
        }
        // A profile runs once: a second start hands its link to the running game, or without one
        // brings that game to the front, and ends.
        if (options.DeepLink is { } handed ? DeepLinkChannel.TryHandOver(socketPath, handed) : DeepLinkChannel.TryBringToFront(socketPath))
        {
            Console.WriteLine(options.DeepLink is null
                ? "The game already runs for this profile; it came to the front."
                : "The link went to the game already running for this profile.");
            return 0;
        }

        // The whole log goes to the profile's own folder; the console shows what a person needs.
        var profileData = Path.GetDirectoryName(ServiceConnection.DatabasePathFor(hostOptions.Profile))!;
        using var log = new DesktopLog(DesktopLog.FolderFor(profileData), options.Verbose, Console.Error, Console.Out,
            sinceStart: DesktopLog.TimelineClock(Environment.GetEnvironmentVariable(DesktopLog.TimelineVariable)));
        log.Write(LogKind.Info, "The program has started", null);
        hostOptions = hostOptions with { Log = log };
        options = options with { Host = hostOptions };
        EngineLog.Fallback = log;

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // The first scene's content files are read and checked on worker threads while the window opens.
        var prefetch = VelmoraApp.PrefetchContent(content);
        // The local service starts on the thread pool while the window opens here: each takes a good
        // part of a second, and the player sees the loading screen sooner.
        var starting = Task.Run(() => ServiceConnection.Open(options.ServiceHost, ServiceConnection.DatabasePathFor(hostOptions.Profile), hostOptions.Profile,
            Path.Combine(content, "service"), hostOptions.IsDevelopment, log.ServiceLogger(), firstVisit: options.PlayTest is null));
        RaylibPlatform platform;
        try
        {
            // 800 x 600 is the smallest window whose layout keeps every button a big target.
            platform = new RaylibPlatform(1280, 720, "Velmora", vsync: hostOptions.FrameLimit is null, minWidth: MinWindowWidth, minHeight: MinWindowHeight);
            log.Write(LogKind.Info, "The window is open", null);
        }
        catch (InvalidOperationException ex)
        {
            // No display to open a window on: the person reads why, and nothing was started to lose.
            log.Write(LogKind.Error, ex.Message, null);
            DisposeService(starting);
            return 1;
        }
        catch
        {
            DisposeService(starting);
            throw;
        }
        // One line when the window first shows a drawn frame: what start-up measurements time.
        platform.Shown += () => log.Status("Shown: first frame");
        try
        {
            return Run(options, platform, content, prefetch, socketPath, starting, log);
        }
        finally
        {
            // The in-process service goes last, once the game has let go of it.
            DisposeService(starting);
        }
    }

    // A start that failed has nothing to close; the game has already said why.
    private static void DisposeService(Task<ServiceConnection> starting)
    {
        try
        {
            starting.Wait();
        }
        catch (AggregateException)
        {
            return;
        }

        starting.Result.Dispose();
    }

    // The game runs while the service may still be starting: the loading screen draws at once and
    // the game connects when the service is there.
    private static int Run(DesktopOptions options, RaylibPlatform platform, string content, ContentPrefetch prefetch, string socketPath, Task<ServiceConnection> starting, DesktopLog log)
    {
        var hostOptions = options.Host;
        // Crash reports go to the profile's data folder, next to its local service's database.
        var reporting = CrashReports.ForHost(hostOptions, Path.GetDirectoryName(ServiceConnection.DatabasePathFor(hostOptions.Profile))!);
        using var host = new GameHost(reporting with
        {
            ContentRoot = content,
            Window = platform,
            Renderer = platform,
            Input = platform,
            Audio = new RaylibAudio(),
            WebViews = ChromiumWebViews.Factory,
        });
        log.Write(LogKind.Info, "The game host is built", null);

        // Ctrl+C and SIGTERM end the game as closing the window does: the loop stops, and everything
        // below is released in order, the in-process service last.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            host.Inbox.Post(host.RequestQuit);
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var links = DeepLinkChannel.Listen(socketPath, link => host.Inbox.Post(() => DeepLinkManager.Instance?.OnDeepLinkActivated(link)),
            () => host.Inbox.Post(platform.BringToFront));

        var pending = starting.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                // An unforeseen failure of the start reaches the player's message like the foreseen ones.
                var why = "The game's service could not start: " + (t.Exception?.GetBaseException().Message ?? "it was stopped");
                log.Status("Service: " + why);
                return new ServiceStart(null, why);
            }

            var service = t.Result;
            _ = service.WarmUpAsync();
            log.Write(LogKind.Info, service.Error is null ? "The service is there at " + service.Host : "The service is not there", null);
            if (service.Error is { } error) log.Status("Service: " + error);
            return new ServiceStart(service.Host, service.Error);
        }, TaskScheduler.Default);
        VelmoraApp.Install(host, new AppStart
        {
            PendingService = pending,
            Content = prefetch,
            DeepLink = options.DeepLink,
            StartScene = hostOptions.StartScene,
            // One line on standard output, so scripts and tests can see the service state without the window.
            ServiceAnswered = ok => log.Status("Service: " + (ok ? starting.Result.ReadyCaption : starting.Result.NotAnsweringCaption)),
            // And one line each time a scene has opened and takes input, e.g. "Ready: LoginScene".
            SceneReady = scene => log.Status("Ready: " + scene),
        });
        int? playTestResult = null;
        if (hostOptions.IsDevelopment)
        {
            try
            {
                DevTools.Install(host, options.PlayTest, code => playTestResult = code, report => log.Status(DevTools.ReportPrefix + report));
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
        }

        try
        {
            host.Run();
        }
        finally
        {
            // The web view (when a browser was ever made) goes before the window and the service.
            EmbeddedBrowserSingleton.Reset();
        }

        if (options.PlayTest is not null) return playTestResult ?? 1;
        return host.Options.ScreenshotPath is { } shot && !File.Exists(shot) ? 1 : 0;
    }
}
