using System.Numerics;
using Qel.Activities;
using Qel.Activities.PhysicsToybox;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The toybox in a real 800×600 window with real keys and mouse drags: a child walks into the academy
/// to the toybox station and plays; on the board they drag a box, a ball and a plank from the tray,
/// then a push arrow under the ball, press Play and watch them fall and bounce, and leave through
/// Exit to be paid for the time played. Screens go to artifacts/screenshots/toybox.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PhysicsToyboxWindowTests : WorldWalkTest
{
    public PhysicsToyboxWindowTests()
        : base("toybox")
    {
    }

    private int ServiceCoins => Service.Store.GetPlayer(PlatformConnection.GetUserId())!.Coins;

    private PhysicsToyboxActivity Toybox => Host!.Scenes.FindAll<PhysicsToyboxActivity>().Single();

    private Vector2 OnScreen(Vector2 board)
    {
        var at = Toybox.BoardCamera!.WorldToScreen(new Vector3(board, 0));
        return new Vector2(at.X, at.Y);
    }

    private void DragFromTray(string kind, Vector2 to)
    {
        var entry = Toybox.Tray.Single(e => e.Kind == kind);
        var before = Toybox.Play!.Placed.Count;
        RealDrag(OnScreen(entry.At), OnScreen(to));
        Until(() => Toybox.Play!.Placed.Count == before + 1, "the " + kind + " placed");
        Paced(5);
    }

    [Fact]
    public void A_child_places_three_toys_and_an_arrow_runs_them_and_is_paid_on_the_way_out()
    {
        SignInToTown("tinker", "toybox-4", "toybox", width: 800, height: 600);
        Paced(20);
        var station = WalkToAcademyStation(VelmoraScene.PhysicsToyboxScene);
        Shot("1-at-the-station");
        var coins = ServiceCoins;
        Tap(E);
        var play = Button("Affirmative");
        RealClick(play);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.PhysicsToyboxScene && Host!.Scenes.FindAll<PhysicsToyboxActivity>().Count == 1
            && Toybox.PlayId is not null, "the toybox");
        Until(() => Qel.App.LoadingScreen.Of(Host!) is { IsAnyVisible: false }, "the overlay gone");
        Paced(30);
        Shot("2-board");

        // Play with nothing on the board only says what to do.
        RealClick(Named("Play"));
        Until(() => PopupManager.IsShowing, "the nothing-placed message");
        Paced(20);
        Shot("3-nothing-placed");
        Assert.False(Toybox.Play!.IsSimulationRunning);
        CloseWindow();

        // The tray starts closed: a drag where its toys would be places nothing. Its button opens it.
        Assert.False(Toybox.TrayPanel!.IsActive);
        RealDrag(OnScreen(Toybox.Tray.Single(e => e.Kind == "box").At), OnScreen(new Vector2(-1.5f, -1.8f)));
        Paced(10);
        Assert.Empty(Toybox.Play!.Placed);
        RealClick(Named("TrayButton"));
        Until(() => Toybox.TrayPanel.IsActive, "the tray open");
        Assert.Equal(PhysicsToyboxActivity.CloseTrayCaption, Toybox.TrayButtonCaption!.Text);
        Paced(20);
        Shot("3b-tray-open");

        DragFromTray("box", new Vector2(-1.5f, -1.8f));
        DragFromTray("plank", new Vector2(1.2f, -0.6f));
        DragFromTray("arrow", new Vector2(-1f, 0.6f));
        DragFromTray("ball", new Vector2(-1.5f, 1.6f));
        Paced(10);
        Shot("4-placed-ball-selected");
        var placed = Toybox.Play!.Placed;
        Assert.Equal(["box", "plank", "arrow", "ball"], placed.Select(p => p.Kind));
        Assert.Equal(4, Toybox.Play.Placements);
        var ball = (PhysicsToy)placed[3];
        Assert.Same(ball, Toybox.Play.Selected);

        // A drop onto the box is refused: the ball goes back to the tray.
        var box = Toybox.Tray.Single(e => e.Kind == "ball");
        RealDrag(OnScreen(box.At), OnScreen(new Vector2(-1.5f, -1.8f)));
        Paced(10);
        Assert.Equal(4, Toybox.Play.Placed.Count);

        var start = ball.Position;
        RealClick(Named("Play"));
        Until(() => Toybox.Play.IsSimulationRunning, "the run");
        // The visit and the run are counted in the child's statistics (the ids are the tuning file's).
        var stats = Qel.Adventure.PlayerStatsManager.Of(Host!)!;
        Assert.Equal((1L, 1L, 1L), (stats.LifetimeOf(Toybox.Play.Config.SessionsStat) ?? 0, stats.LifetimeOf(Toybox.Play.Config.SimulationsRanStat) ?? 0, stats.LifetimeOf(Toybox.Play.Config.UniqueSimulationsRanStat) ?? 0));
        Until(() => ball.Position.Y < start.Y - 1, "the ball falling");
        Assert.False(Toybox.TrayPanel.IsActive || Toybox.TrayButton!.IsActive, "The tray shows while the toys run.");
        Paced(6);
        Shot("5-running");
        Until(() => Toybox.Play.Shake.Magnitude > 0, "an impact");
        Paced(60);
        Shot("6-bounced");
        Assert.True(ball.Position.X > start.X + 0.05f, "The arrow pushed nothing: the ball is at " + ball.Position);
        RealClick(Named("Stop"));
        Until(() => !Toybox.Play.IsSimulationRunning, "the stop");
        Assert.Equal(start, ball.Position);
        Paced(10);
        Shot("7-back-in-place");

        RealClick(Named("Exit"));
        Until(() => PopupManager.IsShowing, "the exit question");
        Paced(10);
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.Academy) && Qel.App.LoadingScreen.Of(Host!) is { IsAnyVisible: false }, "the academy again");
        Until(() => ServiceCoins > coins, "the coins on the service");
        ConfirmRewards("8-paid");
        Paced(20);
        Shot("9-back-by-the-toybox");
        var back = Host!.Scenes.FindAll<ActivityStation>().Single(s => s.ActivityScene == VelmoraScene.PhysicsToyboxScene);
        Assert.True(Vector3.Distance(At, back.Xform.Position) < 4, "The child came back at " + At + ", far from the toybox.");
    }

    // Drags a slider's knob with the mouse to its far end: left for 0, right for 1.
    private void SlideTo(UiSlider slider, bool right)
    {
        var rect = slider.Object.Get<UiRect>()!.ScreenRect;
        var knob = new Vector2(rect.X + rect.W * slider.Value, rect.Center.Y);
        RealDrag(knob, new Vector2(right ? rect.X + rect.W + 40 : rect.X - 40, rect.Center.Y));
    }

    [Fact]
    public void A_slippery_toy_looks_smooth_and_a_grippy_one_bumpy_side_by_side()
    {
        SignInToTown("gripper", "toybox-5", "toybox", width: 800, height: 600);
        Paced(20);
        WalkToAcademyStation(VelmoraScene.PhysicsToyboxScene);
        Tap(E);
        RealClick(Button("Affirmative"));
        Until(() => LoadingManager.ActiveScene == VelmoraScene.PhysicsToyboxScene && Host!.Scenes.FindAll<PhysicsToyboxActivity>().Count == 1
            && Toybox.PlayId is not null, "the toybox");
        Until(() => Qel.App.LoadingScreen.Of(Host!) is { IsAnyVisible: false }, "the overlay gone");
        RealClick(Named("TrayButton"));
        Until(() => Toybox.TrayPanel!.IsActive, "the tray open");
        Paced(10);

        // Each toy placed is the selected one, so the friction slider below sets it.
        DragFromTray("box", new Vector2(-1.2f, -1.6f));
        var slippery = (PhysicsToy)Toybox.Play!.Placed[^1];
        SlideTo(Toybox.FrictionSlider!, right: false);
        DragFromTray("box", new Vector2(1.2f, -1.6f));
        var grippy = (PhysicsToy)Toybox.Play.Placed[^1];
        SlideTo(Toybox.FrictionSlider!, right: true);
        Paced(10);
        Assert.Equal((0f, 1f), (slippery.NormalizedFriction, grippy.NormalizedFriction));

        var pictures = Host!.Scenes.FindAll<MeshView>().Where(v => v.Object.Name == "Box" && v.Object.Parent?.Name == "box" && v.Object.Parent.IsActive)
            .Select(v => v.Material.Texture).ToList();
        var surface = Toybox.Views!.Surface;
        Assert.Contains(surface.Texture(0), pictures);
        Assert.Contains(surface.Texture(ToySurface.Steps - 1), pictures);
        Shot("10-slippery-and-grippy");
    }
}
