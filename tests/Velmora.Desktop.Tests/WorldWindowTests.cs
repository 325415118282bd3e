using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The world in a real window, driven only by keys and clicks through the window system: a signed-in
/// player walks from the square through the house door and back out, opens every button of the
/// heads-up display, travels by the map, kicks the soccer ball and reads an element at the stand.
/// Each screen is saved under artifacts/screenshots/world.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WorldWindowTests : GameWindowTest
{
    private const string Pass = "world-walk-5";
    private const ulong Up = 0xff52, Down = 0xff54, Left = 0xff51, Right = 0xff53, Space = 0x20, E = 0x65, Escape = 0xff1b;
    private LocalServiceHost? _service;
    private XInput? _x;

    public WorldWindowTests()
        : base("world")
    {
    }

    protected override void Dispose(bool disposing)
    {
        _x?.Dispose();
        if (Host is { } host)
        {
            foreach (var root in host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
            foreach (var scene in host.Scenes.Loaded.ToList())
                foreach (var root in scene.Roots.ToList()) root.DestroyNow();
            host.Dispose();
        }
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose(disposing);
    }

    private static SceneObject Player => Qel.Core.Vorn.SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer")!;

    private static Vector3 At => Player.Xform.Position;

    [Fact]
    public void A_player_walks_through_a_door_and_back_opens_the_heads_up_screens_travels_by_map_kicks_the_ball_and_reads_an_element()
    {
        RequireDisplay();
        StartService();
        Assert.NotNull(_service!.Accounts.CreateStudent("walker", Pass, "Wren", "W"));
        var platform = new RaylibPlatform(1280, 720, "Velmora world", vsync: false);
        var host = Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 3,
            Profile = "world", ConfigRoot = Path.Combine(Dir, "config"), ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        _x = new XInput();
        VelmoraApp.Install(host, new AppStart { ServiceHost = _service.BaseAddress, DeepLink = "velmora://open?user=walker&pass=" + Pass });
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town");
        // A full energy bar, so the trips below are not held up by the recharge question.
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
        Paced(20);
        Shot("1-town-square");

        // To the house door: left along the square, then up the garden path into the doorway.
        WalkTo(x: -16f, "the path to the house");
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

        // Every button of the heads-up display opens its screen.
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

        // To the soccer ball, from below it, and a charged kick up the field.
        Hold(Down, () => At.Z <= 24f, "the way down from the academy");
        Hold(Right, () => At.X >= 24f, "the way along the path");
        Hold(Down, () => At.Z <= -10f, "the south side of the square");
        WalkTo(x: 44f, "the field's edge");
        var ball = host.Scenes.FindAll<SoccerBall>().Single();
        var start = ball.Xform.Position;
        Hold(Up, () => ball.IsPlayerInRange && Vector3.Distance(At with { Y = 0 }, ball.Xform.Position with { Y = 0 }) < 1.8f, "the ball");
        Shot("9-at-the-ball");
        _x.Key(Space, true);
        Paced(50);
        Shot("10-charging-the-kick");
        _x.Key(Space, false);
        Paced(120);
        Assert.Equal(1, ball.Kicks);
        Assert.True(ball.Xform.Position.Z > start.Z + 2, "The kicked ball only went from " + start + " to " + ball.Xform.Position + ".");
        Shot("11-after-the-kick");

        // The reading stand beside the ball's spot: E opens the target element's card.
        var table = host.Scenes.FindAll<InteractivePeriodicTable>().Single();
        Hold(Down, () => At.Z <= -7f, "the stand's row");
        Hold(Right, () => host.Scenes.FindAll<ElementStandInteraction>().Single().IsLocalPlayerInRange, "the element stand");
        Paced(5);
        Tap(E);
        Paced(30);
        var card = host.Scenes.FindAll<ElementPopup>().Single();
        Assert.Equal(table.Target, card.Element);
        Shot("12-element-card");
        CloseWindow();
    }

    private void StartService() =>
        _service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(Dir, "world.db") }).GetAwaiter().GetResult();

    private static bool Ready(VelmoraScene scene) =>
        LoadingManager.ActiveScene == scene && !LoadingScreen.Instance!.IsAnyVisible && Qel.Core.Vorn.SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") is not null;

    // Holds a key down until the condition holds (a real key through the window system).
    private void Hold(ulong key, Func<bool> done, string what)
    {
        _x!.Key(key, true);
        try
        {
            Until(done, what);
        }
        catch (Xunit.Sdk.XunitException)
        {
            Shot("failed-at-" + what.Replace(' ', '-').Replace('\'', '-'));
            var doors = string.Join("; ", Host!.Scenes.FindAll<DoorTrigger>().Select(d => d.Object.Name + " " + d.Object.Get<Velmora.Engine.Physics.BoxShape>()!.Box + " trips " + d.Trips));
            throw new Xunit.Sdk.XunitException("Walking to " + what + " stopped at " + At + "; a window is " + (PopupManager.IsShowing ? "open" : "not open")
                + ", triggers ignored " + TriggerManager.IsIgnoringTriggers + ", interactions " + InteractionBase.AreLocalPlayerInteractionsEnabled + ", mover " + Player.Get<Velmora.Engine.Physics.CharacterMover>()?.Box + ", doors " + doors + ".");
        }
        finally
        {
            _x.Key(key, false);
            Paced(3);
        }
    }

    // Walks along one axis to within half a step of the goal: held while far, then short taps, since a
    // real key's release reaches the game a few frames after it is sent.
    private void WalkTo(float? x = null, string what = "", float? z = null)
    {
        for (var i = 0; i < 40; i++)
        {
            var d = x is { } gx ? gx - At.X : z!.Value - At.Z;
            if (MathF.Abs(d) < 0.5f) return;
            var key = x is not null ? (d > 0 ? Right : Left) : (d > 0 ? Up : Down);
            if (MathF.Abs(d) > 3) Hold(key, () => MathF.Abs((x is { } hx ? hx - At.X : z!.Value - At.Z)) < 2.5f, what);
            else Tap(key);
            Paced(4);
        }
        Assert.Fail("Walking to " + what + " ended at " + At + ".");
    }

    private void Tap(ulong key)
    {
        _x!.Key(key, true);
        Paced(3);
        _x.Key(key, false);
        Paced(3);
    }

    private void CloseWindow()
    {
        Tap(Escape);
        Paced(30);
        if (PopupManager.IsShowing) PopupManager.DismissAll();
        Paced(20);
        Assert.False(PopupManager.IsShowing, "A window stayed open.");
    }

    private void Paced(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host!.RunFrame();
            Thread.Sleep(16);
        }
    }

    private SceneObject Clickable(string name)
    {
        foreach (var b in Host!.Scenes.FindAll<VelmoraButton>())
            if (b.Object.Name == name && b.IsEnabledInTree && b.IsInteractable) return b.Object;
        return Named(name);
    }

    private void RealClick(string name) => RealClickAt(Clickable(name).Get<UiRect>()!.ScreenRect.Center);

    private void RealClickAt(Vector2 at)
    {
        _x!.MoveTo(at);
        Paced(3);
        _x.Press(true);
        Paced(3);
        _x.Press(false);
        Paced(3);
    }
}
