using System.Globalization;
using Qel.App;
using Qel.Tollard;
using Qel.Tollard.Site;
using Qel.Tollard.UI;
using Qel.Velmora.Platform;
using Velmora.Engine.UI;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The camp as a place in a real window, played with real keys and clicks: a new camp child hears the
/// pilot at the welcome, types the numbers, lands at the crash site, answers the assessment and sees
/// each piece of debris thrown onto its pile and the helicopter's charge grow; a developer's skip key
/// carries the child through the teaching and the shelter round to exploring, where a full charge
/// lets the child press the Power bar and the helicopter flies off along its path. The screens are
/// saved under artifacts/screenshots/camp-site.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CampSiteWindowTests : GameWindowTest
{
    private const string Pass = "camp-site-6";

    public CampSiteWindowTests()
        : base("camp-site")
    {
        StartService();
    }

    private void TypeDigits(string digits)
    {
        foreach (var c in digits) Tap((ulong)c);
    }

    private TollardSceneSteps Steps() => Host!.Scenes.FindAll<TollardSceneSteps>().Single();

    private CampTalkCard Talk() => Host!.Scenes.FindAll<CampTalkCard>().Single();

    // Every line of the pilot's conversation, each by the card's arrow, as a child taps on.
    private void ListenToThePilot(string? shot = null)
    {
        Until(() => Host!.Scenes.FindAll<CampTalkCard>() is [{ IsTalking: true }] && !LoadingScreen.Instance!.IsAnyVisible, "the pilot talking");
        var talk = Talk();
        Paced(15);
        if (shot is not null) Shot(shot);
        while (talk.IsTalking)
        {
            RealClick(talk.NextButton!.Object);
            Paced(3);
        }
    }

    [Fact]
    public void A_new_camp_child_types_at_the_welcome_clears_the_crash_site_with_answers_and_flies_off_when_the_charge_is_full()
    {
        var student = Service.Accounts.CreateStudent("campsita", Pass, "Sita", "S")!;
        var owl = Service.Accounts.CreateAccount("mrsowl", "night-owl-33", "teacher", "Owl")!;
        Service.Store.JoinTeacher(student.Id, owl.Id, DateTimeOffset.UtcNow);
        var host = StartGame("camp-site", dev: true);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=campsita&pass=" + Pass + "&math-tollard=true" });
        // The developer tools a development build loads (their Z key skips ahead).
        Velmora.DevTools.DevToolsEntry.Install(host, null, null, null);

        // The welcome: the pilot by the helicopter, then the typing check.
        ListenToThePilot("1-welcome");
        Until(() => Steps().Step == "typing" && Steps().Current is TollardTypingAssessment { Phase: "typing" }, "the typing step");
        while (Steps().Current is TollardTypingAssessment { } typing)
        {
            if (typing.Phase != "typing") Paced(1);
            else TypeDigits(typing.TargetNumber.ToString(CultureInfo.InvariantCulture));
        }

        // The site: the landing, then the pilot explains the tidying.
        Until(() => InScene(VelmoraScene.TollardSiteScene) && !LoadingScreen.Instance!.IsAnyVisible, "the camp site");
        var site = host.Scenes.FindAll<CampSiteScene>().Single();
        Paced(30);
        Shot("2-landing");
        ListenToThePilot("3-pilot");

        Until(() => Steps().Current is TollardFluencyAssessment { Phase: "question" }, "the assessment");
        var round = (TollardFluencyAssessment)Steps().Current!;
        var debris = site.Debris!;
        var scattered = debris.Instances.Count;
        // One piece a question (the queue counts the question showing too).
        Assert.Equal(round.QuestionQueue.Count, scattered);
        Paced(10);
        Shot("4-debris");
        var answered = 0;
        while (round.Phase is "question" or "held")
        {
            if (round.Phase == "held")
            {
                Paced(1);
                continue;
            }

            var next = debris.NextInstance!;
            TypeDigits(round.QuestionQueue.Current!.CorrectAnswer.ToString(CultureInfo.InvariantCulture));
            answered++;
            // The piece furthest along flies onto its pile.
            Assert.Contains(debris.Piles, p => p.Elements.Any(e => e.Piece == next));
            if (answered == 2)
            {
                Paced(12);
                Shot("5-thrown");
            }
        }

        Assert.Equal(scattered - answered, debris.Instances.Count);
        Until(() => round.Phase == "summary" && round.SummaryDisplay!.CloseButton!.Object.IsActiveInTree, "the summary");
        var hud = host.Scenes.FindAll<TollardHUD>().Single();
        Until(() => hud.Charge!.Fill > 0, "the helicopter's charge growing");
        Paced(40);
        Shot("6-charged");
        RealClick(round.SummaryDisplay!.CloseButton!.Object);

        // A developer's skip key through the teaching and the shelter round (a development build only).
        var skips = 0;
        while (site.Site!.CurrentState != CampSiteState.EXPLORE_STEP && skips < 400)
        {
            if (Talk().IsTalking) RealClick(Talk().NextButton!.Object);
            // After the shelter round the child's fact pyramid shows; its Close goes on.
            else if (TollardManager.Of(host)?.UserDataPyramid is { IsShown: true, CloseButton: { } close }) RealClick(close.Object);
            else if (Steps().Current is not null) Tap('z');
            else Paced(5);
            skips++;
        }

        Assert.Equal(CampSiteState.EXPLORE_STEP, site.Site.CurrentState);
        Assert.Equal(site.Debris!.Shelter!.Capacity, site.Debris.Shelter.Count);
        // The first time the pilot says how to get about, then the trail shows the way.
        ListenToThePilot("7-explore-help");
        Until(() => site.Trail!.MovingMarkers.Count > 0, "the trail");
        Paced(60);
        Shot("8-trail");
        Assert.False(hud.Charge!.Button!.Interactable);

        // The full charge (the developer's key), the Power bar pressed, the pilot's word, and off it flies.
        Tap('z');
        Until(() => hud.Charge.Button.Interactable, "the Power bar ready");
        Paced(40);
        Shot("9-full");
        RealClick(hud.Charge.Object);
        ListenToThePilot();
        var heli = site.Helicopter!;
        Until(() => heli.WaypointsReached >= 1, "the helicopter up");
        Paced(60);
        Shot("10-takeoff");
        Until(() => !heli.IsTakingOff && heli.WaypointsReached == 3, "the helicopter away");
    }
}
