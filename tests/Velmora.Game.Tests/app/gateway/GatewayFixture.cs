using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Tests.Core.Engine;
using Velmora.LocalService;
using Velmora.TestSupport;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>
/// The game as the desktop starts it, headless: a test host, the local service on a free port with
/// its own database, and the first scene with the gateway. Frames are stepped with a little real
/// time between them so the service's replies can arrive.
/// </summary>
public abstract class GatewayFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-gw-" + Guid.NewGuid().ToString("N"));

    /// <param name="development">Runs the game as a development build (--dev).</param>
    /// <param name="withContent">Gives the game the content the program ships (levels, sounds), copied beside the tests.</param>
    /// <param name="serviceTestMode">Runs the service in test mode (its sign-in page mints codes).</param>
    /// <param name="webViews">The host's web views (a real browser); none by default.</param>
    /// <param name="serviceContent">Files the service serves from its content folder ("remote-config.json", "minigames/9/index.html", ...); none by default.</param>
    /// <param name="shippedServiceContent">Starts the service's content folder with the one the program ships (its minigames and pages).</param>
    /// <param name="behindProxy">Puts a <see cref="FaultProxy"/> between the game and the service (the service's public address); <see cref="GameAddress"/> is the proxy's.</param>
    /// <param name="damagedContent">With <paramref name="withContent"/>: the shipped file (relative to the content folder) the game finds cut short halfway.</param>
    protected GatewayFixture(bool development = false, bool withContent = false, bool serviceTestMode = false,
        Func<Velmora.Engine.GameHost, Velmora.Engine.Web.IWebViewProvider>? webViews = null, IReadOnlyDictionary<string, string>? serviceContent = null,
        bool shippedServiceContent = false, bool behindProxy = false, string? damagedContent = null)
    {
        Directory.CreateDirectory(_dir);
        string? contentPath = null;
        if (serviceContent is not null || shippedServiceContent)
        {
            contentPath = Path.Combine(_dir, "service-content");
            Directory.CreateDirectory(contentPath);
            if (shippedServiceContent)
            {
                var shipped = Path.Combine(ShippedContent, "service");
                foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
                {
                    var to = Path.Combine(contentPath, Path.GetRelativePath(shipped, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(file, to);
                }
            }

            foreach (var (name, text) in serviceContent ?? new Dictionary<string, string>())
            {
                var to = Path.Combine(contentPath, name);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.WriteAllText(to, text);
            }
        }
        Proxy = behindProxy ? new FaultProxy() : null;
        Service = LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            Port = 0, DatabasePath = Path.Combine(_dir, "service.db"), TestMode = serviceTestMode, ContentPath = contentPath, Clock = ServiceClock,
            PublicAddress = Proxy?.Address,
        }).GetAwaiter().GetResult();
        if (Proxy is not null) Proxy.Target = Service.BaseAddress;
        var gameContent = withContent ? damagedContent is null ? ShippedContent : ContentWithDamaged(damagedContent) : null;
        Host = new TestHost(configRoot: Path.Combine(_dir, "config"), development: development, contentRoot: gameContent, webViews: webViews);
        ThreadUtils.Initialize();
        Logger = new CapturingLogger();
        GameContext.Current.Logger = Logger;
    }

    // The shipped content linked file by file into the fixture's folder, with one file cut short halfway.
    private string ContentWithDamaged(string damaged)
    {
        var content = Path.Combine(_dir, "content");
        var found = false;
        foreach (var file in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(ShippedContent, file).Replace('\\', '/');
            var target = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (relative != damaged)
            {
                File.CreateSymbolicLink(target, file);
                continue;
            }
            var text = File.ReadAllText(file);
            File.WriteAllText(target, text[..(text.Length / 2)]);
            found = true;
        }
        return found ? content : throw new FileNotFoundException("No shipped content file " + damaged);
    }

    /// <summary>The shipped content folder's copy in the tests' output.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    protected LocalServiceHost Service { get; }

    /// <summary>The proxy in front of the service, when the fixture was made behind one.</summary>
    protected FaultProxy? Proxy { get; }

    /// <summary>The address the game is given: the proxy's, or the service's own.</summary>
    protected string GameAddress => Proxy?.Address ?? Service.BaseAddress;

    /// <summary>The service's clock: real time, which a test moves on where a child's play would take longer than the script's.</summary>
    protected ShiftedClock ServiceClock { get; } = new();

    /// <summary>The system's time plus what a test has moved it on by.</summary>
    protected sealed class ShiftedClock : TimeProvider
    {
        private long _shiftTicks;

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _shiftTicks));

        public void Advance(TimeSpan by) => Interlocked.Add(ref _shiftTicks, by.Ticks);
    }

    protected TestHost Host { get; }

    protected CapturingLogger Logger { get; }

    protected static CriticalMessagePopup Popup => CriticalMessagePopup.Instance!;

    /// <summary>Builds the first scene with the gateway on the local service (or as told) and steps until it stands.</summary>
    protected void Boot(AppStart? start = null)
    {
        VelmoraApp.Install(Host, start ?? new AppStart { ServiceHost = Service.BaseAddress });
        StepUntil(() => CriticalMessagePopup.Instance is not null, "the first scene");
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, allowing up to <paramref name="seconds"/> of real time (a bound for a busy machine, where every test assembly runs at once, not a speed check).</summary>
    protected void StepUntil(Func<bool> condition, string what, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"Timed out waiting for {what}. Log:\n{LogText}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="script"/> in a web play's page and waits for its answer (none once the play has closed its page).</summary>
    protected string? Evaluate(Qel.Web.EmbeddedMinigamePlayerBase player, string script)
    {
        ArgumentNullException.ThrowIfNull(player);
        string? answer = null;
        var done = false;
        if (player.Browser is not { } browser) return null;
        browser.View.Evaluate("(function () { " + script + " })()", a => { answer = a; done = true; });
        // A play that ends meanwhile closes its page, which then answers nothing.
        StepUntil(() => done || !ReferenceEquals(player.Browser, browser), "the page's answer to a script");
        return answer;
    }

    /// <summary>A plain scene under the login scene's name, until the login screens are part of this build.</summary>
    protected void RegisterLoginScene() => Host.Scenes.Register(nameof(VelmoraScene.LoginScene), _ => { });

    /// <summary>Creates an account at the service directly.</summary>
    protected void RegisterAccount(string user, string pass)
    {
        using var http = new HttpClient();
        var body = "{\"Fields\":{\"Username\":\"" + user + "\",\"Password\":\"" + pass + "\",\"PasswordConfirmation\":\"" + pass + "\",\"FirstName\":\"" + user + "\",\"LastInitial\":\"x\"},\"ApiRequirement\":\"0.1\"}";
        var reply = http.PostAsync(Service.BaseAddress + "/api/services/auth/register_student", new StringContent(body, System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, "The account could not be registered: " + reply.StatusCode);
    }

    /// <summary>Signs in to the account from another device, which moves its sign-in time.</summary>
    protected void SignInElsewhere(string user, string pass)
    {
        using var http = new HttpClient();
        var body = "{\"Username\":\"" + user + "\",\"Password\":\"" + pass + "\",\"ApiRequirement\":\"0.1\",\"DeviceId\":\"" + Guid.NewGuid() + "\"}";
        var reply = http.PostAsync(Service.BaseAddress + "/api/services/auth/login", new StringContent(body, System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode);
    }

    /// <summary>The last lines logged, by the engine's sink and the facade.</summary>
    protected string LogText => string.Join("\n", Lines.TakeLast(25));

    // The facade's logger is installed once per process: the first host's engine log, else the capture.
    protected IEnumerable<string> Lines => Host.Logs.Entries.Select(e => e.Kind + ": " + e.Message + (e.Exception is null ? "" : " " + e.Exception.Message))
        .Concat(Logger.Lines.Select(l => l.Kind + ": " + l.Text));

    /// <summary>Whether a line of <paramref name="kind"/> containing <paramref name="fragment"/> was logged.</summary>
    protected bool Logged(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A test's own undoing, before the lasting objects go.</summary>
    protected virtual void Cleanup()
    {
    }

    public void Dispose()
    {
        Cleanup();
        // The lasting objects are singletons: they must count as gone before the next test's host makes its own.
        foreach (var root in Host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        foreach (var scene in Host.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
        Host.Dispose();
        Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Proxy?.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
