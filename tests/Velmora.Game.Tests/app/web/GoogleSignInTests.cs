using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Engine.Web;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.App.Web;

/// <summary>
/// The login scene's Google button against the real local service: the scripted web view shows the
/// service's identity page, the page gets a real one-time code from the service, and the game signs in
/// with it through single sign-on and starts the session.
/// </summary>
// It reads the crash reports' labels, which are the process's: no other game may run meanwhile.
[Collection(Velmora.Game.Tests.Core.Engine.VornCollection.Name)]
public sealed class GoogleSignInTests : GatewayFixture
{
    private readonly ScriptedWebView _view;

    public GoogleSignInTests()
        : base(serviceTestMode: true, webViews: host => new ScriptedWebViews(host.Inbox))
    {
        _view = new ScriptedWebView(Host.Inbox);
    }

    private ScriptedWebViews Views => (ScriptedWebViews)Host.WebViews;

    protected override void Cleanup() => EmbeddedBrowserSingleton.Reset();

    private LoginManager OpenLoginScene()
    {
        Boot();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        return Host.Scenes.FindAll<LoginManager>().Single();
    }

    private void ClickGoogle()
    {
        // Offered once the service's remote configuration (fetched before the sign-in) names a provider.
        StepUntil(() => Host.Scenes.FindAll<UiButton>().Any(b => b.Object.Name == "Sign in with Google" && b.IsEnabledInTree), "the Google button");
        var button = Host.Scenes.FindAll<UiButton>().Single(b => b.Object.Name == "Sign in with Google");
        Assert.True(button.IsInteractable);
        Host.Click(button.Object.Get<UiRect>()!.ScreenRect.Center);
        Host.StepFrames(3);
    }

    [Fact]
    public void The_identity_page_code_signs_the_child_in_and_the_session_starts()
    {
        var page = new ScriptedIdentityPage(Service.BaseAddress);
        _view.AddPage(page.Address, page);
        Views.Next = _view;
        using var player = IdentityPagePlayer.Attach(_view, Service.BaseAddress, "mia@example.org");
        var login = OpenLoginScene();
        Assert.DoesNotContain(Host.Scenes.FindAll<UiButton>(), b => b.Object.Name == "Sign in with Apple" && b.IsEnabledInTree);
        Assert.Null(AppleSSO.Instance);

        var fetchesBefore = Qel.Duzaviz.RemoteConfigManager.FetchCount;
        ClickGoogle();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.IsReady, "the start scene");

        Assert.Equal(page.Address, _view.Loads[0]);
        Assert.Equal(1, player.Submissions);
        var code = Assert.Single(page.Codes);
        Assert.False(_view.Visible);
        Assert.False(login.IsAlive() && login.LoginPending);
        Assert.True(PlatformConnection.GetUserId() > 0);
        Assert.True(Logged("A Google sign-in code arrived"));
        Assert.False(Logged(code), "The sign-in code was logged.");

        // The session start labels crash reports and fetches the player's configuration; a logout relabels.
        var userId = PlatformConnection.GetUserId().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(userId, Qel.Duzaviz.CrashReports.Metadata["userId"]);
        Assert.Equal("STAGING", Qel.Duzaviz.CrashReports.Metadata["api-env"]);
        StepUntil(() => Qel.Duzaviz.RemoteConfigManager.ConfigRetrieved, "the remote configuration");
        Assert.Equal(fetchesBefore + 1, Qel.Duzaviz.RemoteConfigManager.FetchCount);
        Assert.False(Logged("Fetching with RemoteConfigUserAttributes"));
        PlatformConnection.Logout();
        StepUntil(() => Qel.Duzaviz.CrashReports.Metadata["userId"] == "-1", "the logout");
        Assert.Equal(fetchesBefore + 1, Qel.Duzaviz.RemoteConfigManager.FetchCount);
        Assert.False(Logged("[CrashReporting] Crash-report metadata set for environment STAGING " + userId));
    }

    [Fact]
    public void A_code_posted_while_the_view_shows_another_page_signs_nobody_in()
    {
        Views.Next = _view;
        var identity = new ScriptedIdentityPage(Service.BaseAddress);
        _view.AddPage(identity.Address, identity);
        var login = OpenLoginScene();
        ClickGoogle();
        Assert.True(_view.Visible);

        // A page of another host gets a real code from somewhere and posts it.
        var foreign = "http://127.0.0.1:1/google_sso_identity";
        _view.AddPage(foreign, new QuietPage());
        _view.Load(foreign + "?x=1");
        Host.StepFrames(2);
        _view.Post("{\"type\":\"GoogleOnSignIn\",\"data\":\"" + Service.Accounts.IssueSingleSignOnCode("eve@example.org") + "\"}");
        Host.StepFrames(30);

        Assert.False(login.LoginPending);
        Assert.Equal(-1, PlatformConnection.GetUserId());
        Assert.Equal(VelmoraScene.LoginScene, LoadingManager.ActiveScene);
        Assert.True(Logged("was ignored"));
    }

    [Fact]
    public void Without_a_web_view_the_button_says_so_and_the_screen_stays_usable()
    {
        Views.Failure = new InvalidOperationException("The browser package (Chromium) is not installed.");
        var login = OpenLoginScene();
        ClickGoogle();

        Assert.Equal("Google sign-in cannot open here: " + EmbeddedBrowserSingleton.BrowserFailedReason, login.SSOErrorText!.Text);
        Assert.False(login.LoginPending);
        Assert.False(login.SSOBrowserBackground!.IsActiveInTree);
        Assert.Equal(LoginScreens.SignInPanel, login.Screens!.Current);

        // A browser whose page cannot load says so in the same line, in words of ours.
        EmbeddedBrowserSingleton.Reset();
        Views.Failure = null;
        Views.Next = _view;
        ClickGoogle();
        Host.StepFrames(3);
        Assert.Equal(LoginMessages.SignInPageFailed, login.SSOErrorText.Text);
        Assert.False(login.SSOBrowserBackground.IsActiveInTree);
    }

    [Fact]
    public void The_back_button_under_the_page_ends_the_sign_in_quietly()
    {
        var page = new ScriptedIdentityPage(Service.BaseAddress);
        _view.AddPage(page.Address, page);
        Views.Next = _view;
        var login = OpenLoginScene();
        ClickGoogle();
        Assert.True(login.SSOBrowserBackground!.IsActiveInTree);
        Assert.True(login.SSOBackButton!.IsInteractable);
        var back = login.SSOBackButton.Object.Get<UiRect>()!;
        Host.StepFrames(2);
        Assert.Equal((int)((back.Rect.H + 20) * back.ScreenRect.H / back.Rect.H), _view.Margins.Bottom);

        Host.Click(back.ScreenRect.Center);
        Host.StepFrames(3);
        Assert.False(_view.Visible);
        Assert.False(login.SSOBrowserBackground.IsActiveInTree);
        Assert.Equal("", login.SSOErrorText!.Text);
        Assert.False(login.LoginPending);

        // The login scene going away (a restart, a link) takes the page with it.
        ClickGoogle();
        Assert.True(_view.Visible);
        login.Object.DestroyNow();
        Assert.False(_view.Visible);
    }

    private sealed class QuietPage : IScriptedPage
    {
        public string? Evaluate(ScriptedWebView view, string script) => null;
    }
}
