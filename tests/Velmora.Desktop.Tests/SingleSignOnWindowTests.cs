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
public sealed class SingleSignOnWindowTests : GameWindowTest
{

    public SingleSignOnWindowTests()
        : base("single-sign-on")
    {
    }

    protected override void Dispose(bool disposing)
    {
        EmbeddedBrowserSingleton.Reset();
        base.Dispose(disposing);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void The_google_button_sits_under_the_card_says_when_it_cannot_open_and_signs_in_through_the_page(int width, int height)
    {
        var size = $"-{width}x{height}";
        using var ui = Open(width, height, "sso" + width);
        Views.Failure = new InvalidOperationException("The web browser package (Chromium for PuppeteerSharp) is not installed.");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        Frames(2);

        // Offered once the service's remote configuration (fetched before the sign-in) names a provider.
        Until(() => Host!.Scenes.FindAll<UiButton>().Any(b => b.Object.Name == "Sign in with Google" && b.IsEnabledInTree), "the Google button");
        var google = Named("Sign in with Google");
        var card = Login().Object.FindInChildren<UiTextField>()!.Object.Parent!.Parent!.Get<UiRect>()!.ScreenRect;
        var button = google.Get<UiRect>()!.ScreenRect;
        Assert.True(button.X >= 0 && button.X + button.W <= width && button.Y >= 0 && button.Y + button.H <= height, $"The Google button {button} is outside {width} x {height}.");
        Assert.True(button.Y >= card.Y + card.H || button.Y + button.H <= card.Y, $"The Google button {button} overlaps the card {card}.");
        Assert.DoesNotContain(Host!.Scenes.FindAll<UiButton>(), b => b.Object.Name == "Sign in with Apple" && b.IsEnabledInTree);
        Shot("1-login" + size);

        Click("Sign in with Google");
        var line = Login().SSOErrorText!;
        Assert.StartsWith("Google sign-in cannot open here: ", line.Text, StringComparison.Ordinal);
        AssertInside(line, width, height);
        Shot("2-no-web-view" + size);

        // With a web view: the page shows over the dimmed login, the back button below it.
        EmbeddedBrowserSingleton.Reset();
        var view = new ScriptedWebView(Host.Inbox);
        var page = new ScriptedIdentityPage(Service.BaseAddress);
        view.AddPage(page.Address, page);
        Views.Failure = null;
        Views.Next = view;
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

    private ScriptedWebViews Views => (ScriptedWebViews)Host!.WebViews;

    private IDisposable Open(int width, int height, string profile)
    {
        StartService(profile + ".db", testMode: true);
        StartGame(profile, width, height, views: host => new ScriptedWebViews(host.Inbox));
        VelmoraApp.Install(Host!, new AppStart { ServiceHost = Service.BaseAddress });
        return Lease(Host!);
    }

}
