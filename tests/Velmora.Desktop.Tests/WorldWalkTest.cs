using System.Numerics;
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A signed-in game in a real window on its own local service, driven by real keys and clicks
/// through the window system: the walking, clicking and pacing the world's window tests share.
/// </summary>
public abstract class WorldWalkTest : GameWindowTest
{
    protected WorldWalkTest(string name)
        : base(name)
    {
    }

    protected static SceneObject Player => Qel.Core.Vorn.SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer")!;

    protected static Vector3 At => Player.Xform.Position;

    /// <summary>
    /// Fails when a name drawn over the 3D view lies under a shown button of the interface or under
    /// the child's own name tag and title, which would show through the button or run into the tag.
    /// </summary>
    protected void AssertNoNameUnderTheInterface(string where)
    {
        var host = Host!;
        // Buttons on boards in the world (a cabinet's keys) are part of the 3D view, not over it, and
        // buttons faded out of sight (a keypad put away) cover nothing.
        static bool Shown(SceneObject o)
        {
            for (var x = o.Xform; x is not null; x = x.Parent)
            {
                if (x.Object.Get<UiRoot>() is { Mode: UiRootMode.World }) return false;
                if (x.Object.Get<UiGroup>() is { IsEnabledInTree: true } g && (g.Alpha <= 0 || !g.BlocksPointer)) return false;
            }
            return true;
        }

        var covers = host.Scenes.FindAll<UiButton>().Where(b => b.IsEnabledInTree && b.Object.Get<UiRect>() is not null && Shown(b.Object))
            .Select(b => (What: b.Object.Name, Box: b.Object.Get<UiRect>()!.ScreenRect)).ToList();
        if (Player.Get<Qel.Adventure.AvatarNameLabel>()?.ScreenBox is { } tag) covers.Add(("the child's name tag", tag));
        var under = host.Scenes.FindAll<Qel.Overworld.WorldLabel>().Select(l => l.Object.Get<ScreenText>()).OfType<ScreenText>().Where(t => t.IsEnabled)
            // A pixel or two of slack: the name and the tag each follow the camera from their own frame's view.
            .SelectMany(t => covers.Where(c => c.Box.Intersect(t.ScreenRect) is { W: > 2, H: > 2 }).Select(c => $"\"{t.Text}\" at {t.ScreenRect} under {c.What} at {c.Box}"))
            .ToList();
        Assert.True(under.Count == 0, where + ": " + string.Join("; ", under));
    }

    /// <summary>
    /// Fails unless <paramref name="line"/> (a key's hint, a countdown) is drawn over the 3D view and
    /// meets no shown name tag or name: a line a child must read is neither hidden by a tag nor run into it.
    /// </summary>
    protected void AssertReads(Qel.Overworld.WorldLabel line, string where)
    {
        var text = line.Object.Get<ScreenText>();
        Assert.True(text is { IsEnabled: true }, $"{where}: \"{line.Text}\" at {text?.ScreenRect} is not drawn (behind scenery: {line.IsHidden}, under the interface: {line.IsCovered}"
            + (text is null ? "" : ", " + string.Join(", ", Host!.Ui.HitAll(text.ScreenRect.Center).Select(h => h.Object.Name))) + ").");
        var met = NamesShown().Where(n => n.Box.Intersect(text!.ScreenRect) is { W: > 2, H: > 2 }).Select(n => $"\"{line.Text}\" at {text!.ScreenRect} meets {n.What} at {n.Box}").ToList();
        Assert.True(met.Count == 0, where + ": " + string.Join("; ", met));
    }

    /// <summary>Fails when two shown names over the 3D view (avatars' tags, villagers' names) meet: text over text.</summary>
    protected void AssertNamesApart(string where)
    {
        var names = NamesShown();
        var met = names.SelectMany((a, i) => names.Skip(i + 1).Where(b => a.Box.Intersect(b.Box) is { W: > 2, H: > 2 }).Select(b => $"{a.What} at {a.Box} meets {b.What} at {b.Box}")).ToList();
        Assert.True(met.Count == 0, where + ": " + string.Join("; ", met));
    }

    private List<(string What, UiBox Box)> NamesShown() =>
        Host!.Scenes.FindAll<Qel.Adventure.AvatarNameLabel>().Where(t => t.ScreenBox is not null).Select(t => ("the tag \"" + t.Shown + "\"", t.ScreenBox!.Value))
            .Concat(Host.Scenes.FindAll<Qel.Overworld.WorldLabel>().Where(l => l.IsName && l.Object.Get<ScreenText>() is { IsEnabled: true })
                .Select(l => ("the name \"" + l.Text + "\"", l.Object.Get<ScreenText>()!.ScreenRect)))
            .ToList();

    /// <summary>
    /// Starts the service and the game in a 1280x720 window (or the size given), signed in as a new pupil, and waits for the
    /// town. <paramref name="fullResolution"/> is the device's stored choice of the options' switch, as
    /// a player who turned it on left it (without it the device starts as its renderer suggests).
    /// </summary>
    protected GameHost SignInToTown(string user, string pass, string profile, bool webViews = false, bool fullResolution = false, int width = 1280, int height = 720, bool serviceContent = false, string? serviceContentPath = null)
    {
        StartService("world.db", serviceContent: serviceContent, contentPath: serviceContentPath);
        Assert.NotNull(Service.Accounts.CreateStudent(user, pass, "Wren", "W"));
        var host = StartGame(profile, width, height, seed: 3, webViews: webViews);
        if (fullResolution) host.Settings.SetInt(Qel.App.GameOptions.FullResolutionKey, 1);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=" + user + "&pass=" + pass });
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town");
        // A full energy bar, so the walks are not held up by the recharge question.
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
        Paced(20);
        return host;
    }

    /// <summary>Starts the game signed in by a link as <paramref name="user"/> to the test's service; the caller waits for its scene.</summary>
    protected GameHost OpenSignedIn(string user, string pass, string profile, string linkExtra = "")
    {
        var host = StartGame(profile, seed: 3);
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=" + user + "&pass=" + pass + linkExtra });
        return host;
    }

    /// <summary>Ends the open game as closing its window does, keeping the service for a later session.</summary>
    protected void CloseGame()
    {
        if (Host is not { } host) return;
        Lease(host).Dispose();
        Host = null;
    }

    /// <summary>
    /// Plays the battle under way with real clicks until its summary shows: the moves' first attack,
    /// else a recharge (each question answered right, <paramref name="asked"/> told first), else the
    /// first duzaviz able to come in. Answers the summary's title.
    /// </summary>
    protected string PlayTheBattle(Qel.Duzaviz.Battle.BattleManager manager, TimeSpan limit, Action<Qel.Web.QuestionDisplayRecovery>? asked = null)
    {
        var hud = manager.Hud!;
        var recovery = Host!.Scenes.FindAll<Qel.Web.QuestionDisplayRecovery>().Single();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!hud.Summary.Object.IsActive)
        {
            Assert.True(watch.Elapsed < limit, "The battle did not end: " + string.Join(" | ", hud.Announcements.CombatLog.TakeLast(6)));
            if (recovery.IsShowingQuestion)
            {
                asked?.Invoke(recovery);
                AnswerRight(recovery);
                continue;
            }
            var panel = hud.ActionPanel;
            var ready = panel.Widgets.Where(w => w.ClickEnabled && !w.IsAnimating).ToList();
            if (ready.Count == 0 || PopupManager.IsShowing || panel.Widgets.Any(w => w.IsAnimating))
            {
                Host.RunFrame();
                continue;
            }
            var content = manager.World!.Content;
            var pick = ready.FirstOrDefault(w => w.Option is Qel.Duzaviz.Battle.UIActionButtonsPanel.ActionOption { Request: Qel.Duzaviz.Simulation.BattleRequest.RequestType.LIST_MOVES, Enabled: true })
                ?? ready.FirstOrDefault(w => w.Option is Qel.Duzaviz.Battle.UIActionButtonsPanel.MoveOption m && content.GetMoveAsset(m.MoveID) is { Category: Qel.Duzaviz.Simulation.MoveCategory.ATTACK })
                ?? ready.FirstOrDefault(w => w.Option is Qel.Duzaviz.Battle.UIActionButtonsPanel.ActionOption { Request: Qel.Duzaviz.Simulation.BattleRequest.RequestType.RECHARGE_ENERGY, Enabled: true })
                ?? ready.FirstOrDefault(w => w.Option is Qel.Duzaviz.Battle.UIActionButtonsPanel.DuzavizOption { CanBattle: true });
            if (pick is null)
            {
                Host.RunFrame();
                continue;
            }
            RealClickAt(pick.Button.Object.Get<UiRect>()!.ScreenRect.Center);
        }
        Paced(60);
        return hud.Summary.Title;
    }

    protected static bool Ready(VelmoraScene scene) =>
        LoadingManager.ActiveScene == scene && !LoadingScreen.Instance!.IsAnyVisible && Qel.Core.Vorn.SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") is not null;

    /// <summary>Signs out through the options' Logout, signs in again (a new session from the service) and waits for the town.</summary>
    protected void SignOutAndIn(string user, string pass)
    {
        PopupManager.ShowOptionsPopup(null, launchFromMouse: false);
        Paced(30);
        RealClick("Logout");
        Paced(30);
        RealClick("Affirmative");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login after signing out");
        Qel.Velmora.Platform.PlatformConnection.Login(user, pass, Qel.Velmora.Platform.PlatformConnection.StartVelmora, null);
        Until(() => Ready(VelmoraScene.RuvaroDiviVived), "the town again");
        Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
    }

    // Holds a key down until the condition holds (a real key through the window system).
    protected void Hold(ulong key, Func<bool> done, string what)
    {
        X.Key(key, true);
        try
        {
            Until(done, what);
        }
        catch (Xunit.Sdk.XunitException)
        {
            Shot("failed-at-" + what.Replace(' ', '-').Replace('\'', '-'));
            throw new Xunit.Sdk.XunitException("Walking to " + what + " stopped at " + At + "; a window is " + (PopupManager.IsShowing ? "open" : "not open")
                + ", interactions " + (Qel.Overworld.InteractionBase.AreLocalPlayerInteractionsEnabled ? "on" : "off") + ", input held by [" + string.Join(", ", CharacterInput.Of(Host!).DisableTokens) + "].");
        }
        finally
        {
            X.Key(key, false);
            Paced(3);
        }
    }

    // Walks towards a spot along the axis it lies furthest on until <paramref name="reached"/> holds:
    // held only to a few steps short of it, then tapped in, towards where it is at each tap. On a
    // loaded machine a held key's release reaches the game frames late, and a child held all the way
    // walks through a talking range and out of it before the release lands.
    protected void Approach(Vector3 spot, Func<bool> reached, string what)
    {
        var alongX = MathF.Abs(spot.X - At.X) > MathF.Abs(spot.Z - At.Z);
        float Gap() => alongX ? spot.X - At.X : spot.Z - At.Z;
        ulong Towards() => alongX ? (Gap() > 0 ? Right : Left) : (Gap() > 0 ? Up : Down);
        if (!reached() && MathF.Abs(Gap()) > 4f) Hold(Towards(), () => reached() || MathF.Abs(Gap()) < 4f, "a few steps short of " + what);
        for (var i = 0; i < 30 && !reached(); i++)
        {
            Tap(Towards());
            Paced(4);
        }
        Assert.True(reached(), "Walking to " + what + " stopped at " + At + ", short of " + spot + ".");
    }

    /// <summary>Clicks the ground at <paramref name="spot"/> (it must be in view) and waits until the player has walked there.</summary>
    protected void ClickWalkTo(Vector3 spot, string what)
    {
        var camera = Qel.Core.Vorn.SharedObjectManager.GetSharedObject<Camera>(Qel.Avatar.CameraFollow.MainCameraName)!;
        var screen = camera.WorldToScreen(spot);
        Assert.True(screen.X is > 260 and < 1020 && screen.Y is > 200 and < 560, "The spot " + spot + " is not on the open ground of the view: " + screen);
        RealClickAt(new Vector2(screen.X, screen.Y));
        var movement = Player.Get<Qel.Avatar.CharacterMovement>()!;
        Until(() => movement.MovementTarget == null, what);
        Paced(5);
        Assert.True(Vector2.Distance(new Vector2(At.X, At.Z), new Vector2(spot.X, spot.Z)) < 0.8f, "Walking to " + what + " by a click stopped at " + At + ".");
    }


    // Closes the open window with its own button (its close cross, or the message's Ok), as a child
    // would, so the screen's own close runs (the menu's lock is released there).
    protected void CloseWindow()
    {
        foreach (var name in new[] { "Close", "Affirmative" })
        {
            if (!Host!.Scenes.FindAll<VelmoraButton>().Any(b => b.Object.Name == name && b.IsEnabledInTree && b.IsInteractable)) continue;
            RealClick(name);
            break;
        }
        Paced(40);
        if (PopupManager.IsShowing)
        {
            Tap(Escape);
            Paced(30);
        }
        Assert.False(PopupManager.IsShowing, "A window stayed open.");
    }

    // From the square along the path west, up through the house door and into the house interior.
    protected void IntoTheHouse()
    {
        WalkTo(x: -16f, what: "the path to the house");
        Hold(Up, () => PopupManager.IsShowing, "the house door's question");
        Paced(20);
        RealClick("Affirmative");
        Until(() => Ready(Qel.App.VelmoraScene.HouseInteriorScene), "the house interior");
        Paced(20);
    }

    // In the house, up to the nest of that id and E: its window. A press the busy game missed is
    // pressed again, as a child would.
    protected Qel.Duzaviz.DuzavizEggNestDisplay OpenNest(byte id, string? shot = null)
    {
        var nest = Qel.Duzaviz.DuzavizEggNest.Find(id)!;
        WalkTo(x: nest.Xform.Position.X, what: "the nest's side of the room");
        Hold(Up, () => Host!.Scenes.FindAll<Qel.Overworld.InteractionBase>().Any(i => i.IsLocalPlayerInRange && i.Object == nest.Object), "the nest");
        if (shot != null) Shot(shot);
        for (var press = 0; press < 3 && Host!.Scenes.FindAll<Qel.Duzaviz.DuzavizEggNestDisplay>().Count == 0; press++)
        {
            Tap(E);
            var pressWatch = System.Diagnostics.Stopwatch.StartNew();
            while (Host.Scenes.FindAll<Qel.Duzaviz.DuzavizEggNestDisplay>().Count == 0 && pressWatch.Elapsed < TimeSpan.FromSeconds(10)) Paced(2);
        }

        Paced(40);
        return Host!.Scenes.FindAll<Qel.Duzaviz.DuzavizEggNestDisplay>().Single();
    }

    // From the town's arrival point onto the road east: the square's market stall stands on the
    // straight line east, so the walk goes up to the road before it.
    protected void ToRoadEast()
    {
        WalkTo(x: 6.5f, what: "the square's east side");
        WalkTo(z: 0f, what: "the road east");
    }

    // Walks along one axis to within a step of the goal: held while far, then short taps, since a
    // real key's release reaches the game a few frames after it is sent. A walk that meets what it
    // was going for on the way (<paramref name="stop"/>) ends there.
    protected void WalkTo(float? x = null, string what = "", float? z = null, Func<bool>? stop = null)
    {
        float Gap() => x is { } gx ? gx - At.X : z!.Value - At.Z;
        for (var i = 0; i < 40; i++)
        {
            var d = Gap();
            if (MathF.Abs(d) < 1f || stop?.Invoke() == true) return;
            var key = x is not null ? (d > 0 ? Right : Left) : (d > 0 ? Up : Down);
            if (MathF.Abs(d) > 3) Hold(key, () => MathF.Abs(Gap()) < 2.5f || stop?.Invoke() == true, what);
            else Tap(key);
            Paced(4);
        }

        Shot("failed-at-" + what.Replace(' ', '-').Replace('\'', '-'));
        Assert.Fail("Walking to " + what + " ended at " + At + "; a window is " + (PopupManager.IsShowing ? "open" : "not open")
            + ", interactions " + (Qel.Overworld.InteractionBase.AreLocalPlayerInteractionsEnabled ? "on" : "off") + ", input held by ["
            + string.Join(", ", CharacterInput.Of(Host!).DisableTokens) + "].");
    }

    /// <summary>
    /// From the town's square to the academy (up its east side, along the lane south of the garden's
    /// booth and the path to the door), then across the courtyard's west path to the post of the station
    /// that opens <paramref name="activity"/>, in reach of it.
    /// </summary>
    protected Qel.Activities.ActivityStation WalkToAcademyStation(VelmoraScene activity)
    {
        WalkTo(x: 6.5f, what: "the square's east side");
        WalkTo(z: 17f, what: "the lane south of the garden's booth");
        WalkTo(x: 0f, what: "the path north");
        WalkTo(z: 28f, what: "the path below the academy");
        Hold(Up, () => PopupManager.IsShowing, "the academy door's question");
        RealClick("Affirmative");
        Until(() => Ready(VelmoraScene.Academy), "the academy");
        Paced(30);

        var station = Host!.Scenes.FindAll<Qel.Activities.ActivityStation>().Single(s => s.ActivityScene == activity);
        WalkTo(x: -4.4f, what: "the courtyard's west path");
        WalkTo(z: station.Xform.Position.Z, what: "the row of the station");
        WalkTo(x: station.Xform.Position.X, what: "the station's post", stop: () => station.IsLocalPlayerInRange);
        Until(() => station.IsLocalPlayerInRange, "in reach of the station");
        Paced(20);
        return station;
    }
}
