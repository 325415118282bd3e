using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The town's newer pieces in a real window, driven only by keys and clicks through the window
/// system: the corner map and the big map it opens, snowballs picked up and thrown, the gondola
/// ride to the academy (seated, carried, walked out, the controls back), and the academy gate shut
/// in school hours. Each screen is saved under artifacts/screenshots/town.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TownRideWindowTests : WorldWalkTest
{
    private const ulong H = 0x68, T = 0x74;

    public TownRideWindowTests()
        : base("town")
    {
    }

    [Fact]
    public void A_player_opens_the_corner_map_throws_a_snowball_rides_the_gondola_to_the_academy_and_finds_the_gate_shut_in_school_hours()
    {
        var host = SignInToTown("rider", "gondola-ride-7", "town");
        var corner = host.Scenes.FindAll<MinimapCorner>().Single();
        Assert.Equal(6, corner.Minimap!.PointIcons.Count(i => i.Object.IsActive));
        Shot("1-town-with-corner-map");

        // The corner map opens the big one.
        RealClickAt(corner.Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(30);
        var big = host.Scenes.FindAll<MinimapDisplay>().Single(m => m != corner.Minimap);
        Assert.Equal(6, big.PointIcons.Count);
        Shot("2-big-map");
        CloseWindow();

        // To the snow pile, south of the playground path: H picks up, T thrown.
        ToRoadEast();
        WalkTo(x: 24f, what: "the road east");
        var thrower = Player.FindInChildren<PlayerPhysicsInteract>()!;
        Hold(Down, () => thrower.ObjGrouping is not null, "the snow pile");
        Paced(10);
        Shot("3-at-the-snow-pile");
        Tap(H);
        Paced(10);
        Assert.Equal(10, thrower.CountLeft);
        X.Key(T, true);
        Paced(14);
        X.Key(T, false);
        Paced(12);
        Assert.Equal(1, thrower.Throws);
        Assert.Equal(9, thrower.CountLeft);
        Shot("4-snowball-thrown");
        Paced(60);

        // South to the bell, which rings when walked into, and the campfire, lit and put out with E.
        WalkTo(z: -22.5f, what: "the south lane");
        var bell = host.Scenes.FindAll<BellInstrument>().Single();
        WalkTo(x: 6f, what: "the bell");
        Hold(Down, () => bell.Rings > 0, "the bell's ring");
        Paced(6);
        Shot("4b-bell-swinging");
        Hold(Up, () => At.Z > -23f, "back to the lane");
        WalkTo(x: -6f, what: "the campfire");
        var fire = host.Scenes.FindAll<CampfireInteraction>().Single();
        Hold(Down, () => fire.IsLocalPlayerInRange, "the campfire's warmth");
        Shot("4c-at-the-campfire");
        Tap(E);
        Paced(10);
        Assert.False(fire.Fire!.IsEmitting, "E did not put the fire out.");
        Tap(E);
        Paced(20);
        Assert.True(fire.Fire.IsEmitting, "E did not light the fire again.");
        WalkTo(x: -10f, what: "past the campfire");

        // To the gondola station west of my house: along the road, up past the house, over to the platform.
        WalkTo(z: -5.5f, what: "the road");
        WalkTo(x: -22f, what: "the west road");
        WalkTo(z: 17f, what: "the lane by my house");
        WalkTo(x: -32f, what: "the gondola's steps");
        Hold(Up, () => PopupManager.IsShowing, "the gondola's question");
        Paced(20);
        Shot("5-gondola-question");
        // Found before the ride: on a slow machine the seat can reach the academy, a scene of its own, within the frames below.
        var door = host.Scenes.FindAll<DoorTrigger>().Single(d => d.ExitAnimation is GondolaController);
        RealClick("Affirmative");
        Until(() => ScriptedAvatarBehavior.GetOrAdd(Player)!.IsBoarded, "the gondola's seat");
        Assert.True(Player.Get<Qel.Adventure.AvatarDisplay>()!.Animator!.IsLayerOn(Qel.Avatar.AvatarAnimator.SittingLayer), "The player stands on the gondola's seat.");
        // The ride takes a few seconds, so on a slow machine a few frames may already bring it to the academy.
        Paced(5);
        Shot("6-riding-up-the-cable");
        Assert.True(ScriptedAvatarBehavior.GetOrAdd(Player)!.IsBoarded || LoadingManager.ActiveScene == VelmoraScene.Academy, "The player did not hop into the seat: trips " + door.Trips + ", a window " + (PopupManager.IsShowing ? "open" : "closed")
            + ", input held by [" + string.Join(", ", CharacterInput.Of(Host!).DisableTokens) + "], at " + At);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.Academy && !LoadingScreen.Instance!.IsAnyVisible, "the academy by gondola");
        var arrival = host.Scenes.FindAll<GondolaController>().Single();
        Assert.True(arrival.IsArriving, "The ride was not coming in at the academy.");
        Assert.True(CharacterInput.Of(Host!).IsLocalInputDisabled);
        Paced(20);
        Shot("7-coming-in-at-the-academy");
        Until(() => !arrival.IsArriving, "the walk off the platform");
        Paced(10);
        Shot("8-walked-out");
        Assert.False(CharacterInput.Of(Host!).IsLocalInputDisabled, "Input still held by [" + string.Join(", ", CharacterInput.Of(Host!).DisableTokens) + "].");
        Assert.True(Vector2.Distance(new Vector2(At.X, At.Z), new Vector2(-10, 5)) < 0.8f, "The player walked out to " + At + ".");

        // School starts: the gate back to town stays shut and says when it opens.
        Assert.True(VelmoraClientConfig.FromJson(Host!, "{\"schoolSchedule\":{\"days\":[" + string.Join(",", Enum.GetNames<DayOfWeek>().Select(d => "{\"day\":\"" + d + "\",\"start\":\"00:00\",\"end\":\"23:59\"}")) + "]}}").SetActive());
        WalkTo(x: -4f, what: "the courtyard, beside the fountain");
        WalkTo(z: -8f, what: "the courtyard's south side");
        WalkTo(x: 0f, what: "the way to the gate");
        Hold(Down, () => PopupManager.IsShowing, "the gate's message");
        Paced(20);
        Assert.Contains(host.Scenes.FindAll<UiLabel>(), l => l.IsEnabledInTree && l.Text == "Not Time Yet");
        Shot("9-gate-shut-in-school-hours");
        CloseWindow();
        Assert.Equal(VelmoraScene.Academy, LoadingManager.ActiveScene);
    }
}
