using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The world in a real window, driven only by keys and clicks through the window system: a signed-in
/// player walks from the square through the house door and back out, opens every button of the
/// heads-up display, travels by the map, kicks the soccer ball and reads an element at the stand.
/// Each screen is saved under artifacts/screenshots/world.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WorldWindowTests : WorldWalkTest
{
    private const string Pass = "world-walk-5";

    public WorldWindowTests()
        : base("world")
    {
    }

    [Fact]
    public void A_player_walks_through_a_door_and_back_opens_the_heads_up_screens_travels_by_map_kicks_the_ball_and_reads_an_element()
    {
        var host = SignInToTown("walker", Pass, "world");
        Shot("1-town-square");
        AssertNoNameUnderTheInterface("the town square");
        // Villagers' names far across the town are drawn smaller and fainter and none past the far end,
        // so the crowd near the horizon stays out of the near names' way.
        var camera = Camera.Main!;
        var names = host.Scenes.FindAll<Qel.Villagers.Villager>().Where(v => v.NameLabel is not null)
            .Select(v => (Distance: Vector3.Distance(camera.Xform.Position, v.Object.Xform.Position), Text: v.NameLabel!.Object.Get<ScreenText>()!))
            .OrderBy(n => n.Distance).ToList();
        Assert.Contains(names, n => n.Text.IsEnabled);
        Assert.All(names.Where(n => n.Distance > Qel.Villagers.Villager.NameMaxDistance), n => Assert.False(n.Text.IsEnabled));
        Assert.All(names.Where(n => n.Text.IsEnabled).Zip(names.Where(n => n.Text.IsEnabled).Skip(1)), p =>
            Assert.True(p.First.Text.Size >= p.Second.Text.Size && p.First.Text.Color.A >= p.Second.Text.Color.A, "A farther name is drawn larger or stronger than a nearer one."));

        // To the house door: left along the square, then up the garden path into the doorway.
        WalkTo(x: -16f, what: "the path to the house");
        Hold(Up, () => PopupManager.IsShowing, "the house door's question");
        Paced(20);
        Shot("2-house-door-question");
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.HouseInteriorScene), "the house interior");
        Paced(20);
        Assert.True(Vector3.Distance(At, new Vector3(0, 0, -3.6f)) < 0.6f, "The player arrived at " + At + ", not at the house's \"FromTown\" point.");
        Shot("3-house-interior");
        Hold(Down, () => PopupManager.IsShowing, "the front door's question");
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town again");
        Paced(20);
        Assert.True(Vector3.Distance(At with { Y = 0 }, new Vector3(-16, 0, 8.2f)) < 0.6f, "Back in town the player stands at " + At + ", not outside the house door.");
        Shot("4-back-outside-the-house");

        // Every button of the heads-up display opens its screen. The map is for players who have a
        // duzaviz, so the player first bonds with one in the local collection, as a catch would.
        Until(() => Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection() is { World: not null }, "the local duzavizs");
        var duzavizs = Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection()!;
        duzavizs.AddDuzavizToCollection(duzavizs.World!.BattleUtil.GenerateUniqueDuzaviz(duzavizs.World.Content.GetSpeciesDef(4)!, 5, 5, 11));
        foreach (var (button, shot) in new[] { ("Missions", "5a-missions"), ("Achievements", "5b-trophies"), ("OptionsButton", "5c-options") })
        {
            RealClick(button);
            Paced(30);
            Assert.True(PopupManager.IsShowing, button + " opened nothing.");
            Shot(shot);
            CloseWindow();
        }
        foreach (var (item, shot) in new[] { ("Duzavizs", "6a-duzavizs"), ("Backpack", "6b-backpack"), ("Trophies", "6c-menu-trophies"), ("Options", "6d-menu-options"), ("Map", "6e-map") })
        {
            RealClick("Menu slot");
            Paced(20);
            RealClick(item);
            Paced(30);
            Assert.True(PopupManager.IsShowing, "The menu's " + item + " opened nothing.");
            Shot(shot);
            if (item != "Map") CloseWindow();
        }

        // The map: its markers, a marker's name on click, and fast travel to the academy.
        var map = host.Scenes.FindAll<MapDisplay>().Single();
        Assert.NotNull(map.PlayerIcon);
        Assert.Equal(6, map.PointIcons.Count(i => i.Object.IsActive));
        // Each place's name stands by its marker, whole, inside the picture and clear of the others.
        var placeNames = map.Minimap!.ShownNames.ToList();
        var area = map.Minimap.Object.Get<UiRect>()!.ScreenRect;
        Assert.Equal(map.PointIcons.Where(i => i.Object.IsActive).Select(i => i.Object.Name).Order(), placeNames.Select(n => n.Text).Order());
        foreach (var name in placeNames)
        {
            var box = name.Object.Parent!.Get<UiRect>()!.ScreenRect;
            Assert.True(name.TextSize.X <= name.Object.Get<UiRect>()!.Rect.W + 0.5f, $"\"{name.Text}\" does not fit its plate.");
            Assert.True(box.X >= area.X - 40 && box.Max.X <= area.Max.X + 40 && box.Y >= area.Y - 40 && box.Max.Y <= area.Max.Y + 40, $"\"{name.Text}\" at {box} stands off the map at {area}.");
            Assert.DoesNotContain(placeNames, other => other != name && other.Object.Parent!.Get<UiRect>()!.ScreenRect.Intersect(box) is { W: > 0, H: > 0 });
        }
        RealClickAt(map.PointIcons[2].Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(10);
        Assert.True(map.PointIcons[2].IsTooltipShown && !map.PointIcons[0].IsTooltipShown, "Clicking the academy's marker did not show only its name.");
        Shot("7-map-marker-name");
        RealClickAt(map.DestinationButtons[1].Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(20);
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.Academy), "the academy by fast travel");
        Paced(20);
        Shot("8-academy");
        Hold(Down, () => PopupManager.IsShowing, "the academy gate's question");
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town from the academy");
        Paced(20);

        // To the soccer ball, from below it, and a charged kick away from the player.
        WalkTo(z: 5f, what: "the square, down from the academy");
        WalkTo(x: 24f, what: "the playground path");
        WalkTo(z: -10f, what: "the south side of the town");
        WalkTo(x: 44f, what: "the field's edge");
        var ball = host.Scenes.FindAll<SoccerBall>().Single();
        var start = ball.Xform.Position;
        Hold(Up, () => ball.IsPlayerInRange, "the ball");
        Paced(5);
        Shot("9-at-the-ball");
        SignClearOfTheNameTag("at the ball");
        X.Key(Space, true);
        Paced(50);
        Shot("10-charging-the-kick");
        X.Key(Space, false);
        Paced(120);
        Assert.Equal(1, ball.Kicks);
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(ball.Xform.Position.X, ball.Xform.Position.Z)) > 2, "The kicked ball only went from " + start + " to " + ball.Xform.Position + ".");
        Shot("11-after-the-kick");

        // The reading stand beside the ball's spot: E opens the target element's card.
        var table = host.Scenes.FindAll<InteractivePeriodicTable>().Single();
        WalkTo(z: -6.5f, what: "the stand's row");
        // Tapped in from a few steps short of the stand's post: on a loaded machine a held key's late
        // release carried the child past the post, which then stood between the camera and her.
        var stand = host.Scenes.FindAll<ElementStandInteraction>().Single();
        Approach(stand.Object.Xform.Position, () => stand.IsLocalPlayerInRange, "the element stand");
        Paced(5);
        Shot("11b-at-the-stand");
        SignClearOfTheNameTag("at the stand");
        Tap(E);
        Paced(30);
        var card = host.Scenes.FindAll<ChemicalElementPopup>().Single();
        Assert.Equal(table.Target, card.Element);
        Shot("12-element-card");
        CloseWindow();
    }

    // The table's target sign and the child's own name tag (with its title) never cover each other.
    [Fact]
    public void Backed_against_a_house_wall_the_child_stays_in_the_picture_with_the_camera_out_of_her_head()
    {
        SignInToTown("backer", Pass, "world-wall");
        var follow = Qel.Core.Vorn.SharedObjectManager.GetSharedObject<SceneObject>(Qel.Avatar.CameraFollow.MainCameraName)!.Get<Qel.Avatar.CameraFollow>()!;
        // The garden house stands south-west of the square, its north wall at z -11.5; the camera
        // follows from the south, so walking south up to the wall puts the wall between the two.
        WalkTo(x: -14f, what: "the garden house's side of the square");
        var last = At;
        var still = 0;
        Hold(Down, () =>
        {
            still = System.Numerics.Vector3.Distance(last, At) < 0.002f ? still + 1 : 0;
            last = At;
            return At.Z < -12f || still > 20;
        }, "the garden house's north wall");
        Paced(60);
        Shot("wall-1-backed-against-the-house");
        var head = At + new System.Numerics.Vector3(0, follow.LookHeight, 0);
        var camera = follow.Object.Get<Camera>()!;
        Assert.True(camera.Xform.Position.Z > -11.5f, $"The camera at {camera.Xform.Position} stands inside or behind the house.");
        Assert.True(System.Numerics.Vector3.Distance(camera.Xform.Position, head) >= follow.LiftedDistance - 0.05f,
            $"The camera at {camera.Xform.Position} is {System.Numerics.Vector3.Distance(camera.Xform.Position, head)} from the child's head.");
        var seen = camera.WorldToScreen(head);
        Assert.True(seen is { Z: > 0, X: > 200 and < 1080, Y: > 80 and < 640 }, $"The child's head shows at {seen}.");
        var feet = camera.WorldToScreen(At + new System.Numerics.Vector3(0, 0.2f, 0));
        Assert.True(feet is { Z: > 0, X: > 100 and < 1180, Y: > 40 and < 700 }, $"The child's feet show at {feet}.");

        // Walking away from the wall, the camera comes back down behind her.
        Hold(Up, () => At.Z > -6f, "back to the square");
        Paced(60);
        Assert.False(follow.Lifted, "The camera stayed up over the child in the open square.");
        Shot("wall-2-back-in-the-square");
    }

    private void SignClearOfTheNameTag(string where)
    {
        var sign = Host!.Scenes.FindAll<TileLabels>().Single().Sign!;
        Assert.True(sign.IsEnabled && sign.Text.StartsWith("TARGET", StringComparison.Ordinal), "No target sign shows " + where + ".");
        var tag = Player.Get<Qel.Adventure.AvatarNameLabel>()!.ScreenBox;
        Assert.True(tag.HasValue, "The child's name tag does not show " + where + ".");
        Assert.True(sign.ScreenRect.Intersect(tag.Value) is { W: 0 } or { H: 0 }, "The target sign " + sign.ScreenRect + " covers the name tag " + tag + " " + where + ".");
    }
}
