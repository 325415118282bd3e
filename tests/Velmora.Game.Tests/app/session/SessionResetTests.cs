using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz.Battle;
using Qel.Velmora.Platform;
using Qel.Web;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.WebView;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.App.Session;

/// <summary>
/// A session that ends in the middle of a battle, whatever ends it (the child signing out, the hub's
/// websocket lost for good, the service gone), leaves nothing behind for the next: signed in again,
/// the child plays a maths question, a minigame and a battle as in a fresh game. The faults are made
/// by a proxy between the game and the service, the pages shown in the real browser.
/// </summary>
public sealed class SessionResetTests() : GatewayFixture(withContent: true, webViews: ChromiumWebViews.Factory, shippedServiceContent: true, behindProxy: true)
{
    private const string User = "resetter";
    private const string Password = "resetter1pass";

    private static QuestionDisplayRecovery Recovery => SharedObjectManager.GetSharedObject<QuestionDisplayRecovery>(QuestionDisplayRecovery.SharedKey)!;

    private static WebActivityPlayers Players => WebActivityPlayers.Instance!;

    private static BattleManager? Manager => Scenes.FindAll<BattleManager>().FirstOrDefault();

    [Theory]
    [InlineData("sign-out")]
    [InlineData("lost hub")]
    [InlineData("lost service")]
    public void A_session_ended_mid_battle_leaves_the_next_session_a_question_a_minigame_and_a_battle(string ending)
    {
        RegisterAccount(User, Password);
        RegisterLoginScene();
        Boot(new Velmora.Game.App.AppStart { ServiceHost = GameAddress, DeepLink = $"velmora://open?user={User}&pass={Password}" });
        UntilTown();
        StartBattle();

        End(ending);
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !PlatformConnection.HasLoggedIn(), "the login scene after the " + ending);
        Proxy!.Down = false;
        Proxy.RefuseRequestsTo = null;
        if (Popup.IsShowing) Popup.PressCancel();

        PlatformConnection.Login(User, Password, PlatformConnection.StartVelmora, null);
        UntilTown();
        Assert.False(Manager?.IsBusy ?? false, "The last session's battle is still under way.");

        // A maths question on the card, answered.
        StepUntil(() => Recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready on the card");
        QuestionOutcome? outcome = null;
        Recovery.Ask(o => outcome = o);
        StepUntil(() => Recovery.IsShowingQuestion, "the question on screen");
        Recovery.HideQuestion();
        StepUntil(() => outcome is not null || !Recovery.IsShowingQuestion, "the question put away");

        // A minigame on screen, and quit.
        Players.PlayEmbeddedMinigame(Service.PublicAddress.TrimEnd('/') + "/content/minigames/101/index.html", 101, 4093, ActivityContext.none);
        var player = Players.Embedded;
        StepUntil(() => player.IsPlayingMinigame, "the minigame on screen");
        Assert.Equal(VelmoraScene.EmbeddedVelmoraPlayScene, LoadingManager.ActiveScene);
        Evaluate(player, "document.getElementById('minigame-quit-button').click(); document.getElementById('minigame-quit-confirm').click(); return 'ok';");
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !Players.IsPlaying, "the town after the minigame");

        // And a battle.
        StartBattle();
        Assert.DoesNotContain(Lines, l => l.Contains("A battle is already under way", StringComparison.Ordinal));
    }

    private void End(string ending)
    {
        switch (ending)
        {
            case "sign-out":
                PlatformConnection.Logout();
                break;
            case "lost hub":
                // The hub's websocket breaks and every new one is refused until the hub gives up (about a minute).
                Proxy!.RefuseRequestsTo = Velmora.LocalService.Hub.ClientBridgeHub.Path;
                StepUntil(() => Proxy.DropWebSockets() > 0, "the hub's websocket to break");
                StepUntil(() => Popup.IsShowing && Popup.Title == PlatformConnection.NetworkIssueTitle, "the hub giving up", 180);
                break;
            default:
                Proxy!.Down = true;
                StepUntil(() => Popup.IsShowing && Popup.Title == PlatformConnection.NetworkIssueTitle, "the service's loss noticed", 180);
                break;
        }
    }

    private void UntilTown() =>
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn() && PlayerLevelController.Instance is { IsInitialized: true }
            && TownBattleButton.LocalPlayerCollection() is not null, "the town");

    // Presses the town's battle button until the battle's scene stands with its heads-up display.
    private void StartBattle()
    {
        var button = Scenes.FindAll<TownBattleButton>().Single();
        StepUntil(() =>
        {
            if (Manager?.IsBusy != true) button.Launch();
            return Manager?.IsBusy == true;
        }, "the battle launched");
        StepUntil(() => LoadingManager.ActiveScene == BattleManager.WildBattleScene && Manager?.Hud is not null, "the battle on screen");
    }
}
