using Qel.Adventure;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Web;
using Qel.Zentrel.Models;
using Velmora.Engine.WebView;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.Web;

/// <summary>
/// A web game whose page the network keeps back past the loading overlay's watchdog: the child is
/// never left with a bare window (the page still loading, no overlay, no word) but told the game
/// could not be opened, back in the town. The page is held by the proxy between the game and the
/// service, the wrapper shown in the real browser.
/// </summary>
public sealed class LoadingWatchdogTests() : GatewayFixture(withContent: true, webViews: ChromiumWebViews.Factory, shippedServiceContent: true, behindProxy: true)
{
    private const string User = "waiter";
    private const string Password = "waiter1pass";

    [Fact]
    public void A_game_page_held_past_the_loading_watchdog_ends_with_the_message_and_the_town_never_a_bare_window()
    {
        RegisterAccount(User, Password);
        RegisterLoginScene();
        Boot(new Velmora.Game.App.AppStart { ServiceHost = GameAddress, DeepLink = $"velmora://open?user={User}&pass={Password}" });
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn() && PlayerLevelController.Instance is { IsInitialized: true }, "the town");

        const string page = "/content/minigames/101/";
        Proxy!.HoldRequestsTo = page;
        var players = WebActivityPlayers.Instance!;
        players.PlayEmbeddedMinigame(Service.PublicAddress.TrimEnd('/') + page + "index.html", 101, 4093, ActivityContext.none);
        StepUntil(() => Logged("Failed to clear loading tokens"), "the loading overlay's watchdog");
        Assert.True(Proxy.HeldChunks > 0, "The game's page was never asked for.");

        // From the watchdog on, the overlay stays up or the game's scene is left, until the message shows in the town.
        var screen = LoadingScreen.Instance!;
        StepUntil(() =>
        {
            Assert.False(LoadingManager.ActiveScene == VelmoraScene.EmbeddedVelmoraPlayScene && !screen.IsAnyVisible,
                "The window shows the game's page still loading with no overlay and no message.");
            return Message() is { } m && m.Title == EmbeddedMinigamePlayerBase.LoadFailedTitle;
        }, "the message that the game could not be opened");
        Assert.Equal(VelmoraScene.RuvaroDiviVived, LoadingManager.ActiveScene);
        Assert.False(players.IsPlaying);

        // The network answers again: the same game opens.
        Proxy.HoldRequestsTo = null;
        Message()!.OnAffirmativeButton();
        StepUntil(() => Message() is null, "the message closed");
        players.PlayEmbeddedMinigame(Service.PublicAddress.TrimEnd('/') + page + "index.html", 101, 4093, ActivityContext.none);
        StepUntil(() => players.Embedded.IsPlayingMinigame, "the game on screen once the page comes");
    }

    private MessagePopup? Message() => Host.Scenes.FindAll<MessagePopup>().FirstOrDefault(p => p.IsEnabledInTree);
}
