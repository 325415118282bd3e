using System.Diagnostics;
using System.Numerics;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The steps the game's window tests share: a folder of their own for profiles and databases, a
/// folder of screenshots under artifacts/screenshots for a person to look at, a local service of
/// the test's own, the game in a real window signed in by a link, real pointer and key input
/// through the window system, and running frames of the real window until something holds.
/// </summary>
public abstract partial class GameWindowTest : IDisposable
{
    protected const ulong Up = 0xff52, Down = 0xff54, Left = 0xff51, Right = 0xff53, Space = 0x20, E = 0x65, Escape = 0xff1b, Return = 0xff0d;
    protected static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);
    private XInput? _x;

    protected GameWindowTest(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), "velmora-" + name + "-" + Guid.NewGuid().ToString("N"));
        Shots = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "screenshots", name));
        Directory.CreateDirectory(Dir);
        Directory.CreateDirectory(Shots);
    }

    /// <summary>This test's own folder, removed afterwards.</summary>
    protected string Dir { get; }

    /// <summary>Where the screenshots go.</summary>
    protected string Shots { get; }

    protected GameHost? Host { get; set; }

    /// <summary>The test's own local service, once <see cref="StartService"/> ran.</summary>
    protected LocalServiceHost Service => ServiceOrNull ?? throw new InvalidOperationException("The test started no service.");

    private LocalServiceHost? ServiceOrNull { get; set; }

    /// <summary>Real input through the window system (opened on first use).</summary>
    protected XInput X => _x ??= new XInput();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        _x?.Dispose();
        if (Host is { } host) Lease(host).Dispose();
        ServiceOrNull?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Starts the test's local service on a free port, its database in the test's folder.</summary>
    /// <param name="firstVisit">New accounts come to their first visit (making their character), as with the game's own service.</param>
    /// <param name="contentPath">A content folder of the test's own for the service (its remote configuration, say), in place of none or the game's.</param>
    protected LocalServiceHost StartService(string database = "service.db", bool testMode = false, bool serviceContent = false, int port = 0, bool firstVisit = false, string? contentPath = null)
    {
        ServiceOrNull = LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            Port = port, DatabasePath = Path.Combine(Dir, database), TestMode = testMode, FirstVisitTutorial = firstVisit,
            ContentPath = contentPath ?? (serviceContent ? Path.Combine(AppContext.BaseDirectory, "content", "service") : null),
        }).GetAwaiter().GetResult();
        return ServiceOrNull;
    }

    /// <summary>Registers a new pupil through the service's own sign-up call, as the game's form does.</summary>
    protected void Register(string user, string password)
    {
        using var http = new HttpClient();
        var body = "{\"Fields\":{\"Username\":\"" + user + "\",\"Password\":\"" + password + "\",\"PasswordConfirmation\":\"" + password + "\",\"FirstName\":\"Robin\",\"LastInitial\":\"x\"},\"ApiRequirement\":\"0.1\"}";
        var reply = http.PostAsync(Service.BaseAddress + "/api/services/auth/register_student", new StringContent(body, System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, "The sign-up of " + user + " was refused: " + reply.StatusCode);
    }

    /// <summary>Stops the test's service (a test of a service that goes away); the game stays.</summary>
    protected void StopService()
    {
        ServiceOrNull?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ServiceOrNull = null;
    }

    /// <summary>
    /// The game in a real window of that size, its input the window's own (so only real input through
    /// the window system reaches it), with the shipped content and, when asked, the real web view
    /// and a development build (--dev).
    /// </summary>
    protected GameHost StartGame(string profile, int width = 1280, int height = 720, int seed = 1, bool webViews = false, Func<GameHost, Velmora.Engine.Web.IWebViewProvider>? views = null, bool dev = false)
    {
        RequireDisplay();
        var platform = new RaylibPlatform(width, height, "Velmora " + profile, vsync: false);
        return Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = seed,
            Profile = profile, ConfigRoot = Path.Combine(Dir, "config"), ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            WebViews = views ?? (webViews ? ChromiumWebViews.Factory : null),
            // Pictures the game keeps go beside the test's screens, never into the machine's own album.
            PicturesRoot = Path.Combine(Dir, "pictures"),
            IsDevelopment = dev,
        });
    }

    /// <summary>
    /// Installs the game signed in by a link to the test's service and waits for the town. The link
    /// signs in the first game of a process only; a later one is signed in at the login scene.
    /// </summary>
    protected void SignInToTown(string user, string pass)
    {
        VelmoraApp.Install(Host!, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=" + user + "&pass=" + pass });
        Until(() => LoadingManager.ActiveScene is VelmoraScene.RuvaroDiviVived or VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the town or the login scene");
        if (LoadingManager.ActiveScene == VelmoraScene.LoginScene) PlatformConnection.Login(user, pass, PlatformConnection.StartVelmora, null);
        Until(() => InScene(VelmoraScene.RuvaroDiviVived), "the town");
    }

    /// <summary>Gives the signed-in player items as a reward from the service would, so the game may keep them in its saved inventory.</summary>
    protected void Rewarded(string user, int item, ulong count = 1) =>
        Service.GrantItems(Service.Store.FindAccountByUsername(user)!.Id, (ushort)item, count);

    /// <summary>That scene is the active one and no loading screen covers it.</summary>
    protected static bool InScene(VelmoraScene scene) => LoadingManager.ActiveScene == scene && !LoadingScreen.Instance!.IsAnyVisible;

    /// <summary>
    /// The game's host for one test: on disposal its scene objects go first, so the lasting singletons
    /// (popup hub, gateway, loading screen) are gone before the next test's game makes its own.
    /// </summary>
    protected static IDisposable Lease(GameHost host) => new HostLease(host);

    private sealed class HostLease(GameHost host) : IDisposable
    {
        public void Dispose()
        {
            // A test may have let its game go already (a lease of its own, a second session).
            if (host.IsDisposed) return;
            foreach (var root in host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
            foreach (var scene in host.Scenes.Loaded.ToList())
                foreach (var root in scene.Roots.ToList()) root.DestroyNow();
            host.Dispose();
        }
    }

    protected static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");

    protected LoginManager Login() => Host!.Scenes.FindAll<LoginManager>().Single();

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host!.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; on running out the window is kept as "failed-waiting" for a person to look at.</summary>
    protected void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed >= StepLimit)
            {
                if (Host is { IsDisposed: false } host) host.Window.SaveScreenshot(Path.Combine(Shots, "failed-waiting.png"));
                Assert.Fail($"The game did not reach {what} within {StepLimit.TotalSeconds} s.");
            }

            Host!.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The object of that name that takes input now.</summary>
    protected SceneObject Named(string name)
    {
        foreach (var o in Host!.Scenes.FindAll<UiSelectable>())
        {
            if (o.Object.Name == name && o.IsInteractable) return o.Object;
        }

        throw new InvalidOperationException($"Nothing called \"{name}\" takes input now.");
    }

    /// <summary>A real click on the selectable of that name that takes input now.</summary>
    protected void Click(string name) => RealClick(Named(name));

    /// <summary>Frames with a little real time between them, so openings, closings and real input can run their course.</summary>
    protected void Paced(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host!.RunFrame();
            Thread.Sleep(16);
        }
    }

    /// <summary>A real key stroke: pressed, held a few frames, let go.</summary>
    protected void Tap(ulong keysym)
    {
        X.Key(keysym, true);
        Paced(3);
        X.Key(keysym, false);
        Paced(3);
    }

    /// <summary>A real click: the pointer moves there, presses and lets go, a few frames apart.</summary>
    protected void RealClickAt(Vector2 at)
    {
        X.MoveTo(at);
        Paced(3);
        X.Press(true);
        Paced(3);
        X.Press(false);
        Paced(5);
    }

    /// <summary>A press, a slow move across in small steps and a release over the target, as a hand drags.</summary>
    protected void RealDrag(Vector2 from, Vector2 to)
    {
        X.MoveTo(from);
        Paced(3);
        X.Press(true);
        Paced(3);
        for (var i = 1; i <= 20; i++)
        {
            X.MoveTo(Vector2.Lerp(from, to, i / 20f));
            Paced(2);
        }

        Paced(5);
        X.Press(false);
        Paced(5);
    }

    protected void RealClick(SceneObject target) => RealClickAt(target.Get<UiRect>()!.ScreenRect.Center);

    protected void RealClick(string name) => RealClick(Clickable(name));

    /// <summary>The enabled button of that name that takes input now (any other selectable when no button has it).</summary>
    protected SceneObject Clickable(string name)
    {
        foreach (var b in Host!.Scenes.FindAll<VelmoraButton>())
            if (b.Object.Name == name && b.IsEnabledInTree && b.IsInteractable) return b.Object;
        return Named(name);
    }

    /// <summary>Waits for an enabled button of that name.</summary>
    protected SceneObject Button(string name)
    {
        SceneObject? found = null;
        Until(() => (found = Host!.Scenes.FindAll<VelmoraButton>().FirstOrDefault(b => b.Object.Name == name && b.IsEnabledInTree && b.IsInteractable)?.Object) is not null, "the button " + name);
        return found!;
    }

    protected string Shot(string name)
    {
        var path = Path.Combine(Shots, name + ".png");
        Assert.True(Host!.Window.SaveScreenshot(path), "The screenshot " + path + " could not be saved.");
        return path;
    }

    // The reward popup a child can close now: the newest of the stacked ones (the older ones wait
    // under it and take no clicks), and only while no other window has opened above it.
    protected RewardPopup? TopReward()
    {
        if (RewardPopup.ActiveIn(Host!) is not [.., var newest] || !newest.IsShowing) return null;
        var button = newest.DismissButton?.Object.Get<UiRect>();
        return button is not null && Host!.Ui.HitTop(button.ScreenRect.Center)?.Object.FindInParents<RewardPopup>() == newest ? newest : null;
    }

    // The reward popups on top, each confirmed by clicking its "Ok" as a child would. A reward that
    // arrives while one is open goes on top of it, so the top one is taken again after each wait.
    protected void ConfirmRewards(string? shot = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (TopReward() is not null)
        {
            Assert.True(watch.Elapsed < StepLimit, "A reward popup stayed open.");
            Frames(40);
            if (shot is not null)
            {
                Shot(shot);
                shot = null;
            }

            if (TopReward() is not { } reward) break;
            RealClick(reward.DismissButton!.Object);
            Frames(20);
        }
    }

    /// <summary>The label lies inside the window and its text fits its rectangle.</summary>
    protected static void AssertInside(UiLabel label, int width, int height)
    {
        var rect = label.Object.Get<UiRect>()!;
        var box = rect.ScreenRect;
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.W <= width && box.Y + box.H <= height, $"\"{label.Text}\" sits at {box}, outside {width} x {height}.");
        var text = label.TextSize;
        Assert.True(text.Y <= rect.Rect.H + 0.5f && text.X <= rect.Rect.W + 0.5f, $"\"{label.Text}\" takes {text} and has {rect.Rect.W} x {rect.Rect.H}.");
    }
}
