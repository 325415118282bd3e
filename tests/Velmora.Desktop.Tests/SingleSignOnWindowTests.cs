using System.Diagnostics;
using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Engine.Web;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The login scene's single sign-on row in a real window: the Google button under the card (no
/// Apple button on this desktop), its message when no web view can be made, the dimmed backdrop with
/// the back button while the sign-in page shows, and the sign-in through the scripted web view into
/// the town. Screenshots go to artifacts/screenshots/single-sign-on.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SingleSignOnWindowTests : IDisposable
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-sso-window-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "screenshots", "single-sign-on"));
    private readonly InjectedInput _input = new();
    private LocalServiceHost? _service;
    private GameHost? _host;

    public SingleSignOnWindowTests()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        Browser.ResetStatics();
        EmbeddedBrowserSingleton.Reset();
        EmbeddedBrowserSingleton.Factory = null;
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void The_google_button_sits_under_the_card_says_when_it_cannot_open_and_signs_in_through_the_page(int width, int height)
    {
        var size = $"-{width}x{height}";
        EmbeddedBrowserSingleton.Factory = () => throw new InvalidOperationException("The web browser package (Chromium for PuppeteerSharp) is not installed.");
        using var ui = Open(width, height, "sso" + width);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        Frames(2);

        var google = Named("Sign in with Google");
        var card = Login().Object.FindInChildren<UiTextField>()!.Object.Parent!.Parent!.Get<UiRect>()!.ScreenRect;
        var button = google.Get<UiRect>()!.ScreenRect;
        Assert.True(button.X >= 0 && button.X + button.W <= width && button.Y >= 0 && button.Y + button.H <= height, $"The Google button {button} is outside {width} x {height}.");
        Assert.True(button.Y >= card.Y + card.H || button.Y + button.H <= card.Y, $"The Google button {button} overlaps the card {card}.");
        Assert.DoesNotContain(_host!.Scenes.FindAll<UiButton>(), b => b.Object.Name == "Sign in with Apple" && b.IsEnabledInTree);
        Shot("1-login" + size);

        Click("Sign in with Google");
        var line = Login().SSOErrorText!;
        Assert.StartsWith("Google sign-in cannot open here: ", line.Text, StringComparison.Ordinal);
        AssertInside(line, width, height);
        Shot("2-no-web-view" + size);

        // With a web view: the page shows over the dimmed login, the back button below it.
        EmbeddedBrowserSingleton.Reset();
        var view = new ScriptedWebView(_host.Inbox);
        var page = new ScriptedIdentityPage(_service!.BaseAddress);
        view.AddPage(page.Address, page);
        EmbeddedBrowserSingleton.Factory = () => view;
        Click("Sign in with Google");
        Frames(3);
        Assert.True(view.Visible);
        Assert.Equal("", line.Text);
        var back = Login().SSOBackButton!.Object.Get<UiRect>()!.ScreenRect;
        Assert.True(back.Y + back.H <= height && view.Margins.Bottom >= back.H, $"The back button {back} is not in the room the page leaves ({view.Margins.Bottom} px).");
        Shot("3-page-backdrop" + size);

        // The child types an address on the page and presses its button.
        view.Evaluate(IdentityPagePlayer.SubmitScript("sam" + width + "@example.org"));
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        Assert.True(PlatformConnection.GetUserId() > 0);
        Shot("4-town" + size);
    }

    private static void AssertInside(UiLabel label, int width, int height)
    {
        var rect = label.Object.Get<UiRect>()!;
        var box = rect.ScreenRect;
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.W <= width && box.Y + box.H <= height, $"\"{label.Text}\" sits at {box}, outside {width} x {height}.");
        var text = label.TextSize;
        Assert.True(text.Y <= rect.Rect.H + 0.5f && text.X <= rect.Rect.W + 0.5f, $"\"{label.Text}\" takes {text} and has {rect.Rect.W} x {rect.Rect.H}.");
    }

    private IDisposable Open(int width, int height, string profile)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        _service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(_dir, profile + ".db"), TestMode = true }).GetAwaiter().GetResult();
        var platform = new RaylibPlatform(width, height, "Velmora single sign-on", vsync: false);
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

    private string Shot(string name)
    {
        var path = Path.Combine(_shots, name + ".png");
        Assert.True(_host!.Window.SaveScreenshot(path), "The screenshot " + path + " could not be saved.");
        return path;
    }
}
