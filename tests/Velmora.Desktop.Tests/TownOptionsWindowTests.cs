using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The town in a real window, with real clicks and keys through the window system: its options
/// button and Escape open the options, the window's X closes them, and signing out from them
/// returns to the login scene.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TownOptionsWindowTests : GameWindowTest
{
    private const string Pass = "secret-town-7";
    private LocalServiceHost? _service;
    private XInput? _x;

    public TownOptionsWindowTests()
        : base("town-options")
    {
    }

    protected override void Dispose(bool disposing)
    {
        _x?.Dispose();
        if (Host is { } host)
        {
            // The lasting objects are singletons: they must be gone before the next test's game makes its own.
            foreach (var root in host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
            foreach (var scene in host.Scenes.Loaded.ToList())
                foreach (var root in scene.Roots.ToList()) root.DestroyNow();
            host.Dispose();
        }
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose(disposing);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_options_open_from_the_town_by_button_and_by_escape_and_sign_out_returns_to_the_login(int width, int height)
    {
        RequireDisplay();
        var size = $"-{width}x{height}";
        StartService();
        Assert.NotNull(_service!.Accounts.CreateStudent("townie", Pass, "Tia", "T"));
        var platform = new RaylibPlatform(width, height, "Velmora town options", vsync: false);
        var host = Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 1,
            Profile = "town", ConfigRoot = Path.Combine(Dir, "config"),
        });
        _x = new XInput();
        VelmoraApp.Install(host, new AppStart { ServiceHost = _service.BaseAddress, DeepLink = "velmora://open?user=townie&pass=" + Pass });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(LoadingManager.ActiveScene is VelmoraScene.RuvaroDiviVived or VelmoraScene.Academy && !LoadingScreen.Instance!.IsAnyVisible))
        {
            Assert.True(watch.Elapsed < StepLimit, "No town: at " + LoadingManager.ActiveScene + ", popup: " + CriticalMessagePopup.Instance?.Message + ", tokens " + LoadingScreen.Instance?.LoadingTokensCount);
            host.RunFrame();
            Thread.Sleep(1);
        }
        Paced(10);
        var button = Named("OptionsButton").Get<UiRect>()!.ScreenRect;
        Assert.True(button.W >= 48 && button.H >= 48, $"The options button is {button.W} x {button.H} pixels.");
        Shot("1-town" + size);

        RealClick("OptionsButton");
        Paced(30);
        Assert.True(PopupManager.IsShowing, "The options button opened nothing.");
        Shot("2-options" + size);
        RealClick("Close");
        Paced(30);
        Assert.False(PopupManager.IsShowing, "The options did not close.");

        _x.Escape(true);
        Paced(3);
        _x.Escape(false);
        Paced(30);
        Assert.True(PopupManager.IsShowing, "Escape opened nothing.");
        RealClick("Logout");
        Paced(30);
        Shot("3-sign-out-question" + size);
        RealClick("Affirmative");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login after signing out");
        Assert.False(PlatformConnection.HasLoggedIn());
        Shot("4-signed-out" + size);
    }

    private void StartService() =>
        _service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(Dir, "town.db") }).GetAwaiter().GetResult();

    // Frames with a little real time between them, so openings and closings can run their course.
    private void Paced(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host!.RunFrame();
            Thread.Sleep(16);
        }
    }

    private SceneObject Clickable(string name)
    {
        foreach (var b in Host!.Scenes.FindAll<Qel.Velmora.UI.VelmoraButton>())
            if (b.Object.Name == name && b.IsEnabledInTree && b.IsInteractable) return b.Object;
        return Named(name);
    }

    private void RealClick(string name)
    {
        var at = Clickable(name).Get<UiRect>()!.ScreenRect.Center;
        _x!.MoveTo(at);
        Paced(3);
        _x.Press(true);
        Paced(3);
        _x.Press(false);
        Paced(3);
    }
}
