using System.Numerics;
using Qel.Adventure.House;
using Qel.App;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The yard by real keys and clicks: the map's My Yard takes the child to the garden outside their
/// house, where their own house stands whole with its roof and door; walking up the path to the door
/// leads inside, and the gate leads back to the town. Screens go to artifacts/screenshots/yard.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class HouseYardWindowTests : WorldWalkTest
{
    public HouseYardWindowTests()
        : base("yard")
    {
    }

    [Fact]
    public void The_map_takes_the_child_to_the_yard_where_their_house_stands_and_its_door_leads_inside_and_the_gate_to_town()
    {
        var host = SignInToTown("gardener", "green-gate-4", "yard");
        // The map is for players who have a duzaviz: one bonds in the local collection, as a catch would.
        Until(() => Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection() is { World: not null }, "the local duzavizs");
        var duzavizs = Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection()!;
        duzavizs.AddDuzavizToCollection(duzavizs.World!.BattleUtil.GenerateUniqueDuzaviz(duzavizs.World.Content.GetSpeciesDef(4)!, 5, 5, 11));

        ToTheYardByMap(host, "1-map");
        var yard = host.Scenes.FindAll<HouseYardController>().Single();
        Until(() => yard.Shown, "the child's house in the yard");
        Assert.True(yard.House!.IsRoofAndDoorVisible);
        Assert.False(yard.View!.Inside);
        Assert.Null(Qel.TownGameBridge.TownGameInterface.PresenceOf(host));
        Paced(30);
        Shot("2-yard-house-from-outside");

        // Up the path to the front door, and in.
        Hold(Up, () => PopupManager.IsShowing, "the front door's question");
        Paced(20);
        Shot("3-front-door-question");
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.HouseInteriorScene), "the house interior from the yard");
        Paced(20);
        Assert.True(Vector3.Distance(At with { Y = 0 }, new Vector3(0, 0, -3.6f)) < 0.6f, "The player arrived at " + At + ", not inside the front door.");
        Assert.True(HouseOwner.Of(host).IsOwnHouse, "The yard's door led into someone else's house.");
        Shot("4-inside-the-house");

        // Back to the yard, and out through the gate to the town.
        ToTheYardByMap(host, "5-map-from-the-house");
        Paced(20);
        Hold(Down, () => PopupManager.IsShowing, "the gate's question");
        Paced(20);
        Shot("6-gate-question");
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town through the gate");
        Paced(20);
        Assert.True(Vector3.Distance(At with { Y = 0 }, new Vector3(-16, 0, 8.2f)) < 0.6f, "Through the gate the player stands at " + At + ", not outside the town's house.");
        Shot("7-town-after-the-gate");
    }

    // The menu's Map, then the My Yard button and yes.
    private void ToTheYardByMap(Velmora.Engine.GameHost host, string shot)
    {
        RealClick("Menu slot");
        Paced(20);
        RealClick("Map");
        Until(() => host.Scenes.FindAll<MapDisplay>().Count == 1, "the map");
        Paced(30);
        var map = host.Scenes.FindAll<MapDisplay>().Single();
        var index = WorldContent.Of(host).Locations.Select(l => l.Name).ToList().IndexOf("My Yard");
        Assert.True(index >= 0, "The map offers no My Yard.");
        Shot(shot);
        RealClickAt(map.DestinationButtons[index].Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(20);
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.HouseScene), "the yard by the map");
        Paced(20);
    }
}
