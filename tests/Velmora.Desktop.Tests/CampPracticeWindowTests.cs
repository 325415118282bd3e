using System.Globalization;
using Qel.App;
using Qel.Tollard;
using Qel.Tollard.Practice;
using Qel.Tollard.Pyramid;
using Qel.Tollard.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The camp's practice game and fact pyramid in a real window with the real web view, by real clicks
/// and keys: after the typing step a child opens the practice games from the camp's strip, plays
/// Fact Dash in the web view, leaves by the helicopter button and is paid by the service for the
/// right answers it accepted; then opens the fact pyramid and taps a family. The screens are saved
/// under artifacts/screenshots/camp-practice.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CampPracticeWindowTests : GameWindowTest
{
    private const string Pass = "camp-pip-7";

    public CampPracticeWindowTests()
        : base("camp-practice")
    {
        StartService(testMode: true, serviceContent: true);
    }

    private bool StepIs(string step) => Host!.Scenes.FindAll<TollardSceneSteps>() is [{ } steps] && steps.Step == step && !LoadingScreen.Instance!.IsAnyVisible;

    [Fact]
    public void A_child_plays_a_practice_game_for_coins_the_service_pays_and_opens_the_fact_pyramid()
    {
        var student = Service.Accounts.CreateStudent("camppip", Pass, "Pip", "P")!;
        var teacher = Service.Accounts.CreateAccount("msfox", "fox-den-123", "teacher", "Fox")!;
        Service.Store.JoinTeacher(student.Id, teacher.Id, DateTimeOffset.UtcNow);
        var host = StartGame("campplay", webViews: true);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=camppip&pass=" + Pass + "&math-tollard=true" });

        Until(() => StepIs("typing"), "the typing step");
        while (host.Scenes.FindAll<TollardSceneSteps>().Single().Current is TollardTypingAssessment { } step)
        {
            if (step.Phase != "typing")
            {
                Paced(1);
                continue;
            }

            foreach (var c in step.TargetNumber.ToString(CultureInfo.InvariantCulture)) Tap((ulong)c);
        }

        Until(() => InScene(VelmoraScene.TollardSiteScene) && StepIs("round"), "the camp site");
        Paced(20);
        var hud = host.Scenes.FindAll<TollardHUD>().Single();
        var games = hud.GamesButton!.Object.Get<UiRect>()!.ScreenRect;
        Assert.True(games.W >= 48 && games.H >= 48, $"The Games button is {games.W} x {games.H} pixels.");
        Shot("1-site-strip");

        RealClick(hud.GamesButton.Object);
        Until(() => host.Scenes.FindAll<PracticeGamesList>() is [{ Entries.Count: 1 }], "the practice games");
        Paced(20);
        Shot("2-practice-list");
        RealClick(host.Scenes.FindAll<PracticeGamesList>().Single().Entries[0].Object);

        var game = TollardPracticeGames.For(host);
        Until(() => game.IsPlayingMinigame && InScene(VelmoraScene.TollardPracticeScene), "the practice game on screen");
        var view = (ChromiumWebView)game.Browser!.View;
        Until(() => InFrame(view, "return document.fonts.status === 'loaded' && d.querySelector('#board .tile') ? 'yes' : 'no';") == "yes", "the first fact");
        Until(() => view.FramesShown > 0 && view.Frame is { } f && (f.Width, f.Height) == view.Viewport, "the game's frames");
        Paced(20);
        Shot("3-fact-dash");

        var userId = PlatformConnection.GetUserId();
        var coins = Service.Store.GetPlayer(userId)!.Coins;
        for (var answered = 0; answered < 5; answered++)
        {
            Until(() => InFrame(view, "return d.querySelector('#board button:not(:disabled)') ? 'open' : 'wait';") == "open", "the next fact");
            var question = InFrame(view, "return d.getElementById('question').textContent;")!;
            RealClickAt(Centre(view, "answer-" + RightNumber(question).ToString(CultureInfo.InvariantCulture)));
            Until(() => InFrame(view, "return d.querySelector('#board button:not(:disabled)') ? 'open' : 'taken';") == "taken", "the answer taken");
            if (answered == 2)
            {
                Paced(10);
                Shot("4-answered");
            }
        }

        // Five answers make a batch: the service takes its trials and the helicopter's ring fills.
        Until(() => Service.Store.FluencyTrials(userId).Count == 5, "the trials on the service");
        Until(() => InPage(view, "var b = document.getElementById('minigame-quit-button'); return b ? b.dataset.fill : '';") is { } fill && fill != "0", "the ring filled");
        Paced(70);
        Shot("5-ring-filled");

        RealClickAt(Centre(view, "minigame-quit-button", inFrame: false));
        Until(() => InPage(view, "return document.getElementById('minigame-quit-popup').style.display;") == "flex", "the quit popup");
        Paced(20);
        Shot("6-quit-popup");
        RealClickAt(Centre(view, "minigame-quit-confirm", inFrame: false));

        Until(() => InScene(VelmoraScene.TollardSiteScene) && !game.IsBusy && !LoadingScreen.Instance!.IsAnyVisible, "the way back to the camp");
        // 10 coins for each of the five right trials, paid through the batch the service accepted.
        Until(() => Service.Store.AwardTotal(userId, "fluency", null, "coins", null, gainsOnly: true) == 50, "the practice coins through the fluency batch");
        Assert.True(Service.Store.GetPlayer(userId)!.Coins >= coins + 50);
        Until(() => RewardPopup.ActiveIn(host).Count > 0, "the reward popup");
        Paced(40);
        Shot("7-camp-reward");
        for (var i = 0; i < 4 && PopupManager.IsShowing; i++)
        {
            if (host.Scenes.FindAll<VelmoraButton>().FirstOrDefault(b => b.Object.Name is "Dismiss" or "Affirmative" or "Close" or "Continue" && b.IsEnabledInTree && b.IsInteractable) is { } button) RealClick(button.Object);
            Paced(40);
        }

        hud = host.Scenes.FindAll<TollardHUD>().Single();
        // Back at the site the pilot may say a word first (the strip steps aside meanwhile): the child reads on.
        for (var i = 0; i < 60 && !hud.FactsButton!.Object.IsActiveInTree; i++)
        {
            if (host.Scenes.FindAll<Qel.Tollard.Site.CampTalkCard>().FirstOrDefault(t => t.IsTalking) is { NextButton: { } next }) RealClick(next.Object);
            else Paced(10);
        }

        Paced(20);
        RealClick(hud.FactsButton!.Object);
        var manager = TollardManager.Of(host)!;
        Until(() => manager.UserDataPyramid is { IsShown: true, Hexes.Count: 66 }, "the fact pyramid");
        var pyramid = manager.UserDataPyramid!;
        Paced(40);
        Shot("8-pyramid");
        // The facts just practised are checked now: their families are no longer all unassessed.
        Assert.Contains(pyramid.Hexes, h => h.FactGroup!.facts.Any(f => f.status != Qel.Zentrel.Models.FluencyFactProgressStatusType.UNASSESSED));

        var family = pyramid.Hexes.Single(h => (h.FactGroup!.a, h.FactGroup.b) == (3, 4));
        RealClick(family.Object);
        Until(() => pyramid.SelectedHex == family && pyramid.SelectedDisplay!.Object.IsActiveInTree, "the family shown");
        Paced(20);
        Shot("9-family");

        RealClick(pyramid.RightToggle!.Object);
        Until(() => pyramid.ShowingTable, "the subtraction table");
        Paced(20);
        Shot("10-table");
        RealClick(pyramid.CloseButton!.Object);
        Until(() => !pyramid.IsShown, "the pyramid closed");
    }
}
