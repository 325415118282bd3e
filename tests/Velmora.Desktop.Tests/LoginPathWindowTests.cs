using System.Diagnostics;
using System.Numerics;
using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The game in a real window against the local service, driven by synthetic clicks and typing: a fresh
/// profile sees the loading screen, then the login scene; a wrong password shows its message; the
/// child creates an account and reaches the town. Each step is saved as a screenshot under
/// artifacts/screenshots/login-path for a person to look at.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class LoginPathWindowTests : IDisposable
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-login-path-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "screenshots", "login-path"));
    private readonly InjectedInput _input = new();
    private LocalServiceHost? _service;
    private GameHost? _host;

    public LoginPathWindowTests()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_fresh_profile_goes_from_the_loading_screen_through_the_login_scene_into_the_town()
    {
        using var ui = Open(1280, 720, "fresh");

        Frames(2);
        Assert.True(LoadingScreen.Instance!.IsFullyVisible, "The loading screen is not up while the game starts.");
        Shot("1-loading-1280x720");

        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        var login = Login();
        Assert.Equal(LoginScreens.SignInPanel, login.Screens!.Current);
        Shot("2-login-1280x720");

        TypeInto("User name field", "Robin");
        TypeInto("Password field", "notmine99");
        Click("Sign in");
        var error = login.AutoLoginValidator!.Error!;
        Until(() => error.Text.Length > 0 && !LoadingScreen.Instance!.IsAnyVisible, "the wrong-password message");
        Assert.Equal("Incorrect Username or Password", error.Text);
        Shot("3-wrong-password-1280x720");

        Click("New here? Create an account");
        Assert.Equal(LoginScreens.NewNamePanel, login.Screens.Current);
        Shot("4-create-account-name-1280x720");
        Click("Next");
        Until(() => login.Screens.Current == LoginScreens.NewPasswordPanel && !LoadingScreen.Instance!.IsAnyVisible, "the password panel");
        TypeInto("Password field", "tiger1234");
        TypeInto("Type it again field", "tiger1234");
        Shot("5-create-account-password-1280x720");

        Click("Create my account");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        Frames(10);
        Assert.True(PlatformConnection.IsReady);
        Assert.Equal("robin", PlatformConnection.Api!.Store.Username);
        Assert.False(CriticalMessagePopup.Instance!.IsShowing, "A critical message is up in the town: " + CriticalMessagePopup.Instance.Message);
        var town = Shot("6-town-1280x720");
        Assert.True(Shares(town)[0] < 0.6, "The town was not drawn.");
    }

    [Fact]
    public void The_loading_screen_and_the_login_scene_fit_a_small_window()
    {
        using var ui = Open(800, 600, "small");
        Frames(2);
        Shot("1-loading-800x600");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        Frames(2);
        var shot = Shot("2-login-800x600");

        // Every part of the card lies inside the window.
        var card = Login().Object.FindInChildren<UiTextField>()!.Object.Parent!.Parent!.Get<UiRect>()!.ScreenRect;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.W <= 800 && card.Y + card.H <= 600, $"The login card {card} does not fit 800 x 600.");
        Assert.True(Shares(shot).Count(s => s > 0.01) >= 3, "The login scene was not drawn.");
    }

    private IDisposable Open(int width, int height, string profile)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        _service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(_dir, profile + ".db") }).GetAwaiter().GetResult();
        var platform = new RaylibPlatform(width, height, "Velmora login path", vsync: false);
        _host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = _input, Seed = 1,
            Profile = profile, ConfigRoot = Path.Combine(_dir, "config"),
        });
        VelmoraApp.Install(_host, new AppStart { ServiceHost = _service.BaseAddress });
        return _host;
    }

    private LoginManager Login() => _host!.Scenes.FindAll<LoginManager>().Single();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host!.RunFrame();
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < StepLimit, $"The game did not reach {what} within {StepLimit.TotalSeconds} s.");
            _host!.RunFrame();
            Thread.Sleep(1);
        }
    }

    private SceneObject Named(string name)
    {
        foreach (var o in _host!.Scenes.FindAll<UiSelectable>())
        {
            if (o.Object.Name == name && o.IsInteractable) return o.Object;
        }

        throw new InvalidOperationException($"Nothing called \"{name}\" takes input now.");
    }

    private void Click(string name)
    {
        var at = Named(name).Get<UiRect>()!.ScreenRect.Center;
        _input.Click(at);
        Frames(3);
    }

    private void TypeInto(string field, string text)
    {
        Click(field);
        _input.Type(text);
        Frames(2);
        Assert.Equal(text, Named(field).Get<UiTextField>()!.Text);
    }

    private string Shot(string name)
    {
        var path = Path.Combine(_shots, name + ".png");
        Assert.True(_host!.Window.SaveScreenshot(path), "The screenshot " + path + " could not be saved.");
        return path;
    }

    private static List<double> Shares(string png) => WindowSmokeTests.ColourShares(png).Shares;

    /// <summary>Releases the interface's fonts, then the host and its window.</summary>
}
