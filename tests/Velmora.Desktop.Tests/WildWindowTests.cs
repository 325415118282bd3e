using System.Numerics;
using Qel.App;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Velmora.UI;
using Qel.Web;
using Velmora.Engine.UI;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Wild duzavizs in a real window, driven by real keys through the window system: a signed-in
/// player with a squad walks south into a difficulty zone's meadow, into the den the town placed a
/// wild duzaviz in; the duzaviz is alerted, runs at the player and the wild battle starts. The
/// collection opens from the menu with its eggs tab and a trainer buys a duzaviz; an egg found in the
/// town goes into a house nest, is sped up by right answers and hatches.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WildWindowTests : WorldWalkTest
{
    public WildWindowTests()
        : base("wild")
    {
    }

    private static WildDuzavizsManager Manager() => Qel.Core.Vorn.SharedObjectManager.GetSharedObject<WildDuzavizsManager>(WildDuzavizsManager.SharedName)!;

    [Fact]
    public void A_player_walks_into_a_den_and_its_wild_duzaviz_alerts_runs_at_them_and_starts_a_battle()
    {
        SignInToTown("roamer", "meadow-walk-3", "wild");
        Until(() => TownBattleButton.LocalPlayerCollection() != null, "the player's duzavizs");
        var local = TownBattleButton.LocalPlayerCollection()!;
        var world = DuzavizAssetManager.Find()!.World!;
        while (local.GetSquadSize() < 2) local.AddDuzavizToCollection(TownBattleButton.GetStarter(world));

        Until(() => Manager() is { IsInitialized: true }, "the wild duzavizs placed");
        Assert.True(Manager().SpawnPoints.Any(p => p.SpawnInitialized), "No den of " + Manager().SpawnPoints.Count + " was chosen (" + Manager().SpawnCount + " placed; zones " + string.Join(",", Manager().SpawnPoints.Select(p => p.DifficultyZone?.Number + "/" + (p.Duzaviz?.DuzavizID.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + "/" + p.Object.IsActive)) + ").");
        var den = Manager().SpawnPoints.Single(p => p.SpawnInitialized);
        Assert.Equal(1, Manager().SpawnCount);
        Assert.NotNull(den.DifficultyZone);
        var level = den.Duzaviz!.Level;
        Assert.InRange(level, den.DifficultyZone!.MinDuzavizLevelFloor, den.DifficultyZone.MinDuzavizLevelCeil);
        Shot("1-town");

        // Out along the road, down beside the meadow, round to the den's south side, then north into
        // its circle with the camera behind the player, so the duzaviz is in front of them.
        var centre = den.Xform.Position;
        var edge = den.SpawnSphereRadius + 3;
        WalkTo(x: centre.X + MathF.CopySign(den.SpawnSphereRadius + 5, centre.X), what: "the road beside the meadow");
        WalkTo(z: centre.Z - edge, what: "the meadow south of the den");
        WalkTo(x: centre.X, what: "the den's south side");
        Until(() => den.SpawnedObject?.Model != null, "the wild duzaviz in view");
        Paced(10);
        Assert.True(Host!.Scenes.FindAll<UiLabel>().Any(l => l.Text == den.DifficultyZone.Name && l.IsEnabledInTree), "The caption does not name the zone " + den.DifficultyZone.Name + ".");
        Shot("2-at-the-meadow-edge");
        var controller = den.SpawnedObject!;
        Hold(Up, () => controller.IsAlerted, "the den's circle");
        Paced(20);
        Assert.True(controller.AlertedIndicator!.IsActive, "The alerted duzaviz shows no mark.");
        Shot("3-alerted");
        Until(() => controller.IsHoldingPlayer || controller.BattleHasBeenLaunched, "the duzaviz running at the player");
        Paced(4);
        Shot("4-running-at-the-player");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible, "the wild battle");
        Paced(60);
        Shot("5-wild-battle");
        Assert.False(Qel.Velmora.UI.CharacterInput.Of(Host!).DisableTokens.Contains(WildDuzavizController.InteractionToken), "The player stayed held after the battle began.");
    }

    [Fact]
    public void The_collection_opens_from_the_menu_with_its_eggs_tab_and_a_trainer_buys_a_duzaviz()
    {
        SignInToTown("seller", "trainer-tent-8", "wild-sale");
        Until(() => TownBattleButton.LocalPlayerCollection() != null, "the player's duzavizs");
        var local = TownBattleButton.LocalPlayerCollection()!;
        var world = DuzavizAssetManager.Find()!.World!;
        while (local.GetTotalDuzavizsCount() < 3) local.AddDuzavizToCollection(TownBattleButton.GetStarter(world));
        var eggs = local.Object.Get<DuzavizEggCollection>()!;
        eggs.Add(new Qel.Zentrel.Models.DuzavizEggs.DuzavizEggData(1), false);
        eggs.Add(new Qel.Zentrel.Models.DuzavizEggs.DuzavizEggData(2), false);
        Paced(10);

        // From the heads-up menu: no trainer, so nothing is for sale; the eggs tab shows the eggs.
        RealClick("Menu slot");
        Paced(20);
        RealClick("Duzavizs");
        Paced(40);
        var screen = Host!.Scenes.FindAll<DuzavizCollectionDisplay>().Single();
        Assert.False(screen.Buttons["Sell"].Object.IsActiveInTree, "The menu's collection offers a sale without a trainer.");
        Shot("6-collection-from-the-menu");
        RealClickAt(screen.Buttons["Eggs tab"].ScreenRect.Center);
        Paced(30);
        Assert.True(screen.IsEggsTabShown && screen.EggList!.BaseSlots.Count(s => !s.IsEmpty) == 2, "The eggs tab does not show the two eggs.");
        Shot("7-eggs-tab");
        CloseWindow();

        // The trainer's tent south of the square: E opens the collection with the trainer, who buys.
        // It is come at from above, along the gap between the square's benches and the tent's reach:
        // walked at along its own row, a child slides round its post and can miss the reach, and on
        // a loaded machine a released key carries them a step further than asked.
        WalkTo(z: -11f, what: "the gap between the benches and the trainer's tent");
        Hold(Right, () => At.X > 3f, "the trainer's tent's side");
        // Granny Plum, who gives a first duzaviz, stands on the tent's row: the tent's own reach is the one to wait for.
        var tent = Host!.Scenes.FindAll<Qel.Overworld.InteractionBase>().Single(i => i.GetType().Name == "TrainerStand");
        Approach(tent.Object.Xform.Position, () => tent.IsLocalPlayerInRange, "the trainer's tent's reach");
        Tap(E);
        // The collection is built over several frames, more of them on a loaded machine.
        Until(() => Host.Scenes.FindAll<DuzavizCollectionDisplay>().Any(s => s.IsAlive()), "the trainer's collection");
        Paced(20);
        screen = Host.Scenes.FindAll<DuzavizCollectionDisplay>().Single(s => s.IsAlive());
        Assert.NotNull(screen.Trainer);
        var sold = screen.SelectedDuzaviz!;
        var price = screen.SellingPrice;
        Assert.True(price > 0, "The trainer offers nothing for the duzaviz.");
        Shot("8-trainer-offers-a-price");
        var coins = Qel.Velmora.Platform.PlatformConnection.GetCoins();
        RealClickAt(screen.Buttons["Sell"].ScreenRect.Center);
        Paced(30);
        Shot("9-sell-confirmation");
        RealClick("Affirmative");
        Until(() => local.GetTotalDuzavizsCount() == 2, "the sold duzaviz gone");
        Assert.Null(local.FindDuzaviz(sold.DuzavizID, sold.CollectionID));
        Until(() => Qel.Velmora.Platform.PlatformConnection.GetCoins() == coins + price, "the coins paid");
        Paced(30);
        Shot("10-after-the-sale");
    }

    [Fact]
    public void An_egg_found_in_the_town_goes_into_a_house_nest_is_sped_up_by_right_answers_and_hatches_after_six_taps()
    {
        SignInToTown("hatcher", "cosy-nest-4", "wild-eggs", webViews: true);
        Until(() => TownBattleButton.LocalPlayerCollection() != null, "the player's duzavizs");
        var local = TownBattleButton.LocalPlayerCollection()!;
        var recovery = Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();
        Until(() => recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready");

        // World eggs lie out once a player has had a first egg (a trainer's, later): today's two places.
        var eggs = local.Object.Get<DuzavizEggCollection>()!;
        eggs.FTUEState = DuzavizEggsFTUEState.EggGivenFromBattler;
        var places = Host.Scenes.FindAll<DuzavizEggsManager>().Single();
        Until(() => places.SpawnPoints.Count(p => p.SpawnInitialized) == 2, "the day's world eggs");
        // A two-hour egg, which two right answers make ready in a plain nest.
        var place = places.SpawnPoints.Where(p => p.SpawnInitialized && p.EggType == 1).OrderBy(p => Vector3.Distance(p.Xform.Position, At)).First();
        if (place.Xform.Position.X > 8f) ToRoadEast();
        WalkTo(x: place.Xform.Position.X, what: "the world egg's side of the town");
        Hold(place.Xform.Position.Z < At.Z ? Down : Up, () => recovery.IsShowingQuestion, "the world egg");
        AnswerRight(recovery, name => Shot("10a-world-egg-question"));
        Until(() => eggs.GetEggNotInNestCount() == 1 && Host.Scenes.FindAll<RewardPopup>().Any(r => r.IsShowing), "the found egg's reward");
        Paced(30);
        Shot("10b-world-egg-found");
        ConfirmRewards();
        Until(() => place.IsCollected && place.SpawnedObject == null, "the found egg gone from the town");
        Paced(20);

        // Back to the road, into the house, up to the cosy nest by the rug.
        if (At.X > 8f)
        {
            // Round the square's market stall by the road east, as on the way out.
            WalkTo(z: 0f, what: "the road east");
            WalkTo(x: 6.5f, what: "the square's east side");
        }

        WalkTo(z: -5.5f, what: "the road");
        IntoTheHouse();
        var nest = DuzavizEggNest.Find(1)!;
        var window = OpenNest(1, "11-house-nest");
        Shot("12-nest-window-empty");

        // The egg chosen from the row and put in the nest, after the question whether to.
        RealClickAt(window.EggList!.BaseSlots[0].Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(10);
        RealClickAt(window.PlaceButton!.Get<UiRect>()!.ScreenRect.Center);
        Paced(30);
        RealClick("Affirmative");
        Until(() => !nest.IsEmpty, "the egg in the nest");
        Paced(30);
        Assert.True(window.SpeedUpButton!.IsActiveInTree, "An incubating egg offers no speed-up.");
        Shot("13-egg-incubating");

        // Two right answers, each a speed-up; each answer's experience is shown and confirmed.
        for (var i = 0; i < 2; i++)
        {
            var before = nest.Egg!.AmountOfSpeedsUp;
            RealClickAt(window.SpeedUpButton!.Get<UiRect>()!.ScreenRect.Center);
            Until(() => recovery.IsShowingQuestion, "the speed-up's question");
            AnswerRight(recovery, i == 0 ? name => Shot("14-speed-up-question") : null);
            Until(() => nest.Egg!.AmountOfSpeedsUp == before + 1, "the speed-up");
            Until(() => TopReward() != null, "the answer's experience");
            ConfirmRewards(i == 0 ? "14b-answer-experience" : null);
            Paced(20);
        }
        Until(() => window.HatchButton!.IsActiveInTree, "the hatch button");
        Shot("15-ready-to-hatch");

        RealClickAt(window.HatchButton!.Get<UiRect>()!.ScreenRect.Center);
        Paced(20);
        // The house has the player's duzavizs of its own scene.
        local = TownBattleButton.LocalPlayerCollection()!;
        var before6 = local.GetTotalDuzavizsCount();
        for (var tap = 0; tap < 6; tap++)
        {
            RealClickAt(window.TapEgg!.Get<UiRect>()!.ScreenRect.Center);
            Paced(8);
            if (tap == 2) Shot("16-cracking");
        }
        Assert.Equal(6, window.Cracks);
        Until(() => local.GetTotalDuzavizsCount() == before6 + 1, "the hatched duzaviz");
        Assert.True(nest.IsEmpty);
        Paced(20);
        Shot("17-hatched");
        Until(() => Host.Scenes.FindAll<RewardPopup>().Any(r => r.IsShowing), "the hatched duzaviz's reward");
        Paced(40);
        Shot("18-reward");
    }
}
