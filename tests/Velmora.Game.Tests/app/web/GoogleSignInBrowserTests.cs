using Qel.App;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Engine.Web;
using Velmora.Engine.WebView;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.App.Web;

/// <summary>
/// The login scene's Google button in the real headless browser against the local service: the
/// browser shows the service's identity page, the child's part is played on the page itself, and
/// the page's code signs the child in through single sign-on.
/// </summary>
public sealed class GoogleSignInBrowserTests : GatewayFixture
{
    public GoogleSignInBrowserTests()
        : base(serviceTestMode: true, webViews: ChromiumWebViews.Factory)
    {
        Assert.True(Host.WebViews.Unavailable is null, Host.WebViews.Unavailable);
    }

    protected override void Cleanup()
    {
        EmbeddedBrowserSingleton.Reset();
    }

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
        Host.Click(button.Object.Get<UiRect>()!.ScreenRect.Center);
        Host.StepFrames(3);
    }

    [Fact]
    public void The_identity_page_in_the_browser_signs_the_child_in_and_the_session_starts()
    {
        var login = OpenLoginScene();
        var view = EmbeddedBrowserSingleton.Instance;
        Assert.IsType<ChromiumWebView>(view);
        using var player = IdentityPagePlayer.Attach(view!, Service.BaseAddress, "noor@example.org");

        ClickGoogle();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.IsReady, "the start scene", seconds: 60);

        Assert.Equal(1, player.Submissions);
        Assert.False(view!.Visible);
        Assert.False(login.IsAlive() && login.LoginPending);
        Assert.True(PlatformConnection.GetUserId() > 0);
        Assert.True(Logged("A Google sign-in code arrived"));
    }

    [Fact]
    public void A_sign_in_message_from_another_page_in_the_browser_signs_nobody_in()
    {
        var login = OpenLoginScene();
        ClickGoogle();
        var view = EmbeddedBrowserSingleton.Instance!;
        StepUntil(() => view.Visible, "the identity page showing", seconds: 60);

        // Another address of the same service (not the identity page) posts a real code as the identity page would.
        var finished = false;
        view.Finished += _ => finished = true;
        view.Load(Service.BaseAddress.TrimEnd('/') + "/ping");
        StepUntil(() => finished, "the other page", seconds: 60);
        var code = Service.Accounts.IssueSingleSignOnCode("eve@example.org");
        view.Evaluate("window.Vorn.call(JSON.stringify({ type: 'GoogleOnSignIn', data: '" + code + "' }));");
        StepUntil(() => Logged("was ignored"), "the message being ignored", seconds: 60);

        Assert.False(login.LoginPending);
        Assert.Equal(-1, PlatformConnection.GetUserId());
        Assert.Equal(VelmoraScene.LoginScene, LoadingManager.ActiveScene);
    }
}
