using System.Globalization;
using Qel.App;
using Qel.Tollard;
using Qel.Tollard.Practice;
using System.Numerics;
using Qel.Tollard.Pyramid;
using Qel.Tollard.Site;
using Qel.Tollard.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The camp's practice game and fact pyramid in a real window with the real web view, by real clicks
/// and keys: after the typing step the child lands sitting in the helicopter, is carried by the
/// developer's skip key to exploring, walks the trail with the arrow keys onto the practice games'
/// mat, plays Fact Dash in the web view, leaves by the helicopter button, stands again at the practice
/// spot and is paid by the service for the right answers it accepted; then opens the fact pyramid and
/// taps a family. The screens are saved under artifacts/screenshots/camp-practice.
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

    private TollardSceneSteps Steps() => Host!.Scenes.FindAll<TollardSceneSteps>().Single();

    private CampTalkCard Talk() => Host!.Scenes.FindAll<CampTalkCard>().Single();

    private void ListenWhileTalking()
    {
        while (Host!.Scenes.FindAll<CampTalkCard>() is [{ IsTalking: true } talk]) RealClick(talk.NextButton!.Object);
    }

    // Walks the child to the point with the arrow keys, a short press at a time, as a child steers
    // looking at the screen: Up walks away from the camera, Right to the screen's right.
    private void WalkByKeys(Qel.Avatar.LocalPlayer player, Qel.Avatar.CameraFollow camera, Vector3 to, Func<bool> stop)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camera.DefaultRotation) with { Y = 0 };
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0, -forward.X);
        for (var i = 0; i < 300 && !stop(); i++)
        {
            var d = (to - player.Xform.Position) with { Y = 0 };
            if (d.Length() < 0.6f) return;
            var (ahead, aside) = (Vector3.Dot(d, forward), Vector3.Dot(d, right));
            var keys = new List<ulong>();
            if (aside > 0.3f) keys.Add(Right);
            else if (aside < -0.3f) keys.Add(Left);
            if (ahead > 0.3f) keys.Add(Up);
            else if (ahead < -0.3f) keys.Add(Down);
            foreach (var k in keys) X.Key(k, true);
            Paced(4);
            foreach (var k in keys) X.Key(k, false);
        }
    }

    [Fact]
    public void A_child_plays_a_practice_game_for_coins_the_service_pays_and_opens_the_fact_pyramid()
    {
        var student = Service.Accounts.CreateStudent("camppip", Pass, "Pip", "P")!;
        var teacher = Service.Accounts.CreateAccount("msfox", "fox-den-123", "teacher", "Fox")!;
        Service.Store.JoinTeacher(student.Id, teacher.Id, DateTimeOffset.UtcNow);
        var host = StartGame("campplay", webViews: true, dev: true);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=camppip&pass=" + Pass + "&math-tollard=true" });
        // The developer tools a development build loads (their Z key skips the rounds).
        Velmora.DevTools.DevToolsEntry.Install(host, null, null, null);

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

        ListenWhileTalking();

        // The landing: the child's own avatar sits beside the pilot in the helicopter.
        Until(() => InScene(VelmoraScene.TollardSiteScene) && host.Scenes.FindAll<CampSiteScene>() is [{ IsChildSeated: true }], "the landing");
        var site = host.Scenes.FindAll<CampSiteScene>().Single();
        var player = site.Player!;
        Paced(30);
        Assert.True(Vector3.Distance(player.Xform.Position, site.CopilotAttachment!.Position) < 0.05f, "The child is not in the copilot's seat: " + player.Xform.Position);
        Assert.True(CharacterInput.Of(host).IsLocalInputDisabled);
        Shot("1-seated");

        // A developer's skip key through the rounds to exploring (a development build only).
        for (var skips = 0; site.Site!.CurrentState != CampSiteState.EXPLORE_STEP && skips < 600; skips++)
        {
            if (Talk() is { IsTalking: true } talk) RealClick(talk.NextButton!.Object);
            else if (TollardManager.Of(host)?.UserDataPyramid is { IsShown: true, CloseButton: { } close }) RealClick(close.Object);
            else if (Steps().Current is not null) Tap('z');
            else Paced(5);
        }

        Assert.Equal(CampSiteState.EXPLORE_STEP, site.Site.CurrentState);
        Assert.False(site.IsChildSeated);
        // The first time the pilot says how to get about; then the trail leads from where the child stands.
        while (Talk().IsTalking) RealClick(Talk().NextButton!.Object);
        Until(() => site.Trail!.MovingMarkers.Count > 0 && !CharacterInput.Of(host).IsLocalInputDisabled, "the trail");
        Paced(40);
        Shot("2-trail");

        // The child walks along the trail with the arrow keys onto the practice games' mat, and the list opens.
        var trail = site.Data!.ExploreIntroToTrailWaypoints;
        bool Listed() => host.Scenes.FindAll<PracticeGamesList>().Count > 0;
        foreach (var point in trail.Skip(1).SkipLast(2)) WalkByKeys(player, site.Follow!, point, Listed);
        // The stand with its game screen and glowing mat in sight, the child walks on.
        Paced(20);
        Assert.False(Listed());
        Shot("3-the-stand");
        foreach (var point in trail.TakeLast(2)) WalkByKeys(player, site.Follow!, point, Listed);
        Until(() => host.Scenes.FindAll<PracticeGamesList>() is [{ Entries.Count: 1 }], "the practice games");
        var mat = site.PracticeSpot!.Xform.Position;
        Assert.True(Vector3.Distance(player.Xform.Position with { Y = 0 }, mat with { Y = 0 }) < 1.5f, "The list opened away from the mat: " + player.Xform.Position);
        Paced(20);
        Shot("3b-practice-list");
        RealClick(host.Scenes.FindAll<PracticeGamesList>().Single().Entries[0].Object);

        var game = TollardPracticeGames.For(host);
        Until(() => game.IsPlayingMinigame && InScene(VelmoraScene.TollardPracticeScene), "the practice game on screen");
        var view = (ChromiumWebView)game.Browser!.View;
        Until(() => InFrame(view, "return document.fonts.status === 'loaded' && d.querySelector('#board .tile') ? 'yes' : 'no';") == "yes", "the first fact");
        Until(() => view.FramesShown > 0 && view.Frame is { } f && (f.Width, f.Height) == view.Viewport, "the game's frames");
        Paced(20);
        Shot("4-fact-dash");

        var userId = PlatformConnection.GetUserId();
        var coins = Service.Store.GetPlayer(userId)!.Coins;
        var trialsBefore = Service.Store.FluencyTrials(userId).Count;
        var paidBefore = Service.Store.AwardTotal(userId, "fluency", null, "coins", null, gainsOnly: true);
        for (var answered = 0; answered < 5; answered++)
        {
            Until(() => InFrame(view, "return d.querySelector('#board button:not(:disabled)') ? 'open' : 'wait';") == "open", "the next fact");
            var question = InFrame(view, "return d.getElementById('question').textContent;")!;
            RealClickAt(Centre(view, "answer-" + RightNumber(question).ToString(CultureInfo.InvariantCulture)));
            Until(() => InFrame(view, "return d.querySelector('#board button:not(:disabled)') ? 'open' : 'taken';") == "taken", "the answer taken");
            if (answered == 2)
            {
                Paced(10);
                Shot("5-answered");
            }
        }

        // Five answers make a batch: the service takes its trials and the helicopter's ring fills.
        Until(() => Service.Store.FluencyTrials(userId).Count == trialsBefore + 5, "the trials on the service");
        Until(() => InPage(view, "var b = document.getElementById('minigame-quit-button'); return b ? b.dataset.fill : '';") is { } fill && fill != "0", "the ring filled");
        Paced(70);
        Shot("6-ring-filled");

        RealClickAt(Centre(view, "minigame-quit-button", inFrame: false));
        Until(() => InPage(view, "return document.getElementById('minigame-quit-popup').style.display;") == "flex", "the quit popup");
        Paced(20);
        Shot("7-quit-popup");
        RealClickAt(Centre(view, "minigame-quit-confirm", inFrame: false));

        Until(() => InScene(VelmoraScene.TollardSiteScene) && !game.IsBusy && !LoadingScreen.Instance!.IsAnyVisible, "the way back to the camp");
        // 10 coins for each of the five right trials, paid through the batch the service accepted.
        Until(() => Service.Store.AwardTotal(userId, "fluency", null, "coins", null, gainsOnly: true) == paidBefore + 50, "the practice coins through the fluency batch");
        Assert.True(Service.Store.GetPlayer(userId)!.Coins >= coins + 50);
        // Back at the site the child stands at the practice spot, exploring, beside the mat.
        site = host.Scenes.FindAll<CampSiteScene>().Single();
        Until(() => site.Player is not null && site.Site!.CurrentState == CampSiteState.EXPLORE_STEP, "the child back in the site");
        Assert.True(Vector3.Distance(site.Player!.Xform.Position, site.PracticeGameSpawnPoint!.Xform.Position) < 0.3f, "The child came back at " + site.Player.Xform.Position);
        Assert.Empty(host.Scenes.FindAll<PracticeGamesList>());
        Until(() => RewardPopup.ActiveIn(host).Count > 0, "the reward popup");
        Paced(40);
        Shot("9-camp-reward");
        for (var i = 0; i < 4 && PopupManager.IsShowing; i++)
        {
            if (host.Scenes.FindAll<VelmoraButton>().FirstOrDefault(b => b.Object.Name is "Dismiss" or "Affirmative" or "Close" or "Continue" && b.IsEnabledInTree && b.IsInteractable) is { } button) RealClick(button.Object);
            Paced(40);
        }

        Paced(30);
        Shot("8-back-at-the-practice-spot");
        var hud = host.Scenes.FindAll<TollardHUD>().Single();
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
        Shot("10-pyramid");
        // The facts just practised are checked now: their families are no longer all unassessed.
        Assert.Contains(pyramid.Hexes, h => h.FactGroup!.facts.Any(f => f.status != Qel.Zentrel.Models.FluencyFactProgressStatusType.UNASSESSED));

        var family = pyramid.Hexes.Single(h => (h.FactGroup!.a, h.FactGroup.b) == (3, 4));
        RealClick(family.Object);
        Until(() => pyramid.SelectedHex == family && pyramid.SelectedDisplay!.Object.IsActiveInTree, "the family shown");
        Paced(20);
        Shot("11-family");

        RealClick(pyramid.RightToggle!.Object);
        Until(() => pyramid.ShowingTable, "the subtraction table");
        Paced(20);
        Shot("12-table");
        RealClick(pyramid.CloseButton!.Object);
        Until(() => !pyramid.IsShown, "the pyramid closed");
    }
}
