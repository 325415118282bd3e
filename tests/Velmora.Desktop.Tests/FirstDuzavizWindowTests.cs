using Qel.App;
using Qel.Avatar;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Villagers;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A new child's first steps with the villagers in a real window, every step a real key or click
/// through the window system: walks up to the villager who gives out first duzavizs, hears each one
/// offered with the camera on it, says no to one and yes to the next, finds it on the duzavizs
/// screen and in the service's stored collection; and, new to the wilds, walks down towards the
/// meadow until a den's informer starts talking about wild duzavizs; and flies with the camp pilot
/// to the maths camp for the first time, where the camp's welcome greets them.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class FirstDuzavizWindowTests : WorldWalkTest
{
    public FirstDuzavizWindowTests()
        : base("firstduzaviz")
    {
    }

    // Goes on line by line with Next, as a child reads, until the talk is over.
    private void ReadToTheEnd(DialogDisplay display, string what)
    {
        for (var i = 0; i < 6 && display.IsOpen; i++)
        {
            Until(() => !display.IsTyping, "a line typed out");
            RealClick("Next");
            Paced(20);
        }
        Assert.False(display.IsOpen, what + " did not end.");
    }

    // The name of the framing the main camera is in, or none while it follows the player.
    private static string? Framing => Qel.Core.Vorn.SharedObjectManager.GetSharedObject<SceneObject>(CameraFollow.MainCameraName)!.Get<CameraFollow>()!.NewTarget?.Object.Name;

    [Fact]
    public void A_new_player_walks_to_the_giver_takes_a_first_duzaviz_home_and_finds_it_on_the_duzavizs_screen()
    {
        SignInToTown("newpupil", "first-pal-2718", "firstduzaviz");
        Until(() => TownBattleButton.LocalPlayerCollection() != null, "the player's duzavizs");
        var local = TownBattleButton.LocalPlayerCollection()!;
        Assert.Equal(0, local.GetTotalDuzavizsCount());
        var manager = VillagerManager.Find()!;
        var giver = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobGiveFirstDuzaviz)!;
        var job = (JobGiveFirstDuzaviz)giver.CurrentJob!;
        var talk = giver.Object.Get<InteractionConversation>()!;
        Assert.Equal(3, job.Shown.Count(m => m is not null));
        Shot("1-town-arrival");

        // Across the square to the giver's side, then down towards her until her marker shows. The
        // walk ends a step to her right: the square's bench stands on the straight line down from her
        // other side, and a child held up by it never reaches her.
        WalkTo(x: giver.Object.Xform.Position.X + 1.5f, what: "the giver's side of the square");
        Approach(giver.Object.Xform.Position, () => talk.IsLocalPlayerInRange, "the giver's talking range");
        Shot("2-next-to-the-giver");
        Tap(E);
        var display = DialogDisplay.Of(Host!)!;
        Until(() => display.IsOpen && !display.IsTyping && display.Text.Length > 0, "the giver's greeting");
        Assert.Equal(giver.Name, display.NameLabel!.Text);
        Assert.Equal("Talk view", Framing);
        Paced(60);
        Shot("3-the-giver-greets");

        // Each offer names its duzaviz with the camera on it: no to the first, yes to the second.
        RealClick("Next");
        Until(() => display.PromptRoot!.IsActive && !display.IsTyping && job.Selection == 0, "the first offer");
        var names = Enumerable.Range(0, 3).Select(i => DuzavizAssetManager.Find()!.World!.Content.GetDuzavizAsset(job.Offered!.GetDuzavizByIndex(i)!.DuzavizID)!.Name).ToArray();
        Assert.Contains(names[0], display.Text, StringComparison.Ordinal);
        Assert.Equal("Offered duzaviz view 1", Framing);
        Paced(60);
        Shot("4-the-first-offer");
        RealClick("No");
        Until(() => display.PromptRoot!.IsActive && !display.IsTyping && job.Selection == 1, "the second offer");
        Assert.Contains(names[1], display.Text, StringComparison.Ordinal);
        Assert.Equal("Offered duzaviz view 2", Framing);
        var chosen = job.Offered!.GetDuzavizByIndex(1)!.DuzavizID;
        Paced(60);
        Shot("5-the-second-offer");
        RealClick("Yes");
        Until(() => display.ContinueRoot!.IsActive && !display.IsTyping, "the giver's answer to the yes");
        Assert.Contains(names[1] + " is yours", display.Text, StringComparison.Ordinal);
        Shot("6-it-is-yours");
        ReadToTheEnd(display, "The giver's talk");

        // Given for real: in the collection, in the squad, the camera back behind the player, and
        // stored by the service.
        Assert.Equal([chosen], Enumerable.Range(0, local.GetTotalDuzavizsCount()).Select(i => local.GetDuzavizByIndex(i)!.DuzavizID));
        Assert.Equal(1, local.GetSquadSize());
        Assert.Null(Framing);
        Assert.Equal(2, job.Shown.Count(m => m is not null));
        var user = Qel.Velmora.Platform.PlatformConnection.GetUserId();
        Until(() => Service.Store.GetRecord(user, "duzaviz")?.Data is { } stored
            && DuzavizJson.FromService(Newtonsoft.Json.Linq.JObject.Parse(stored)) is { } saved && saved.Collection.Duzavizs.Any(d => d.DuzavizID == chosen), "the first duzaviz stored by the service");
        Paced(40);
        Shot("7-back-in-the-town");

        // The duzavizs screen from the menu shows it.
        RealClick("Menu slot");
        Paced(20);
        RealClick("Duzavizs");
        Paced(40);
        var screen = Host!.Scenes.FindAll<DuzavizCollectionDisplay>().Single();
        Assert.Equal(chosen, screen.SelectedDuzaviz?.DuzavizID);
        Shot("8-the-duzavizs-screen");
        CloseWindow();

        // Asked again, the giver has no second gift.
        Tap(E);
        Until(() => display.IsOpen && !display.IsTyping && display.Text.Length > 0, "the giver's second talk");
        Assert.Equal(121, talk.NextConversation);
    }

    private static WildDuzavizsManager Wilds() => Qel.Core.Vorn.SharedObjectManager.GetSharedObject<WildDuzavizsManager>(WildDuzavizsManager.SharedName)!;

    [Fact]
    public void A_player_new_to_the_wilds_walks_towards_the_meadow_into_the_informers_circle_and_hears_about_wild_duzavizs()
    {
        SignInToTown("explorer", "meadow-news-1618", "informer");
        Until(() => TownBattleButton.LocalPlayerCollection() != null && Wilds() is { IsInitialized: true }, "the player's duzavizs and the dens");
        var local = TownBattleButton.LocalPlayerCollection()!;
        Assert.False(local.HasEncounteredWildDuzavizs);
        var den = Wilds().SpawnPoints.Single(p => p.SpawnInitialized);
        var stand = den.InfoVillagerParent!;
        Assert.True(den.InfoVillagerID != 0, "The den " + den.Object.Name + " has no informer (" + VillagerAssets.Of(Host!).Informers(VelmoraScene.RuvaroDiviVived).Count + " informers: " + string.Join(", ", VillagerAssets.Of(Host!).Informers(VelmoraScene.RuvaroDiviVived).Select(r => r.Den)) + ").");
        Shot("1-town");

        // Along the square to the informer's line, then down towards the meadow until the informer talks.
        WalkTo(x: stand.Xform.Position.X, what: "the informer's line");
        Hold(Down, () => DialogDisplay.Of(Host!) is { IsOpen: true } d && d.Text.Length > 0, "the informer's circle");
        var display = DialogDisplay.Of(Host!)!;
        Until(() => !display.IsTyping, "the informer's first line");
        var informer = stand.FindInChildren<Villager>()!;
        Assert.Equal(informer.Name, display.NameLabel!.Text);
        Assert.Contains("Wild duzavizs", display.Text, StringComparison.Ordinal);
        Assert.Equal("Talk view", Framing);
        Paced(60);
        Shot("2-the-informer-talks");
        ReadToTheEnd(display, "The informer's talk");
        Assert.True(local.HasEncounteredWildDuzavizs);
        Assert.Null(Framing);
        Paced(40);
        Shot("3-after-the-informer");

        // Walking out and back in again starts nothing more.
        Hold(Up, () => !stand.FindInChildren<Villager>()!.Object.Get<InteractionConversation>()!.IsLocalPlayerInRange && At.Z > stand.Xform.Position.Z + 5, "out of the circle");
        Hold(Down, () => At.Z < stand.Xform.Position.Z + 3, "back into the circle");
        Paced(30);
        Assert.False(display.IsOpen, "The informer talked again to a player who has met the wilds.");
    }

    [Fact]
    public void A_player_takes_the_camp_pilots_first_ride_to_the_maths_camp_and_hears_the_usual_offer_after()
    {
        SignInToTown("camper", "camp-flight-4142", "camppilot");
        var manager = VillagerManager.Find()!;
        var pilot = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobPilotToTollard)!;
        var talk = pilot.Object.Get<InteractionConversation>()!;

        // Up the road east, north past the square (between the lamp and the blue house's garden),
        // across in front of the pilot and up to it until its marker shows.
        ToRoadEast();
        WalkTo(z: 21f, what: "the lane below the academy");
        WalkTo(x: pilot.Object.Xform.Position.X, what: "the front of the camp pilot");
        Hold(Up, () => talk.IsLocalPlayerInRange, "the camp pilot's talking range");
        Tap(E);
        var display = DialogDisplay.Of(Host!)!;
        Until(() => display.IsOpen && !display.IsTyping && display.Text.Length > 0, "the camp pilot's offer");
        Assert.Equal(124, talk.NextConversation);
        Assert.Contains("maths camp", display.Text, StringComparison.Ordinal);
        Shot("c1-the-first-ride-offer");
        RealClick("Next");
        Until(() => display.PromptRoot!.IsActive && !display.IsTyping, "the question whether to fly");
        RealClick("Yes");
        Until(() => display.ContinueRoot!.IsActive && !display.IsTyping, "the pilot's answer");
        RealClick("Next");

        // At the camp a child without a teacher first chooses what to practise, then the welcome's
        // typing step begins (the camp's villagers and their greeting come with the camp's own world).
        Until(() => Host!.Scenes.FindAll<Qel.Tollard.UI.TollardSelfFocusDisplay>().Count == 1, "the camp's practice choice");
        Paced(10);
        RealClick(Host!.Scenes.FindAll<Qel.Tollard.UI.TollardSelfFocusDisplay>().Single().AddButton!.Object);
        Until(() => InScene(VelmoraScene.TollardWelcomeScene) && Host!.Scenes.FindAll<Qel.Tollard.TollardSceneSteps>() is [{ Step: "typing" }], "the camp's welcome");
        Paced(30);
        Shot("c2-welcome-at-the-camp");
        Assert.True(CampVisits.Of(Host!).VisitedCamp);
        // Back in the town, the camp pilot offers the usual ride from now on.
        RealClick(Host!.Scenes.FindAll<Qel.Tollard.UI.TollardHUD>().Single().LeaveButton!.Object);
        Until(() => InScene(VelmoraScene.RuvaroDiviVived) && VillagerManager.Find() is not null, "the town again");
        var again = VillagerManager.Find()!;
        var campPilot = Enumerable.Range(0, again.VillagerCount).Select(again.GetVillager).First(v => v?.CurrentJob is JobPilotToTollard)!;
        campPilot.CurrentJob!.SelectConversation();
        Assert.Equal(125, campPilot.Object.Get<InteractionConversation>()!.NextConversation);
    }
}
