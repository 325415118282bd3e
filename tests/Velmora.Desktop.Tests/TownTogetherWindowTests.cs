using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Qel.Adventure;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Two children playing together: this test's game in its window and a second game, a process of
/// its own on an X screen of its own with its own profile, both on one local service. Each walks
/// with real keys and sees the other walk; one asks the other to be friends from the other's
/// profile, the other adds the first by code; both see each other on the friends list and the leaderboard.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TownTogetherWindowTests : WorldWalkTest
{
    private const string Pass = "together7";
    private const int Width = 1280, Height = 720;
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);
    private Process? _xvfb;
    private Process? _other;
    private XInput? _otherInput;
    private readonly List<string> _otherOutput = [];
    private string _otherLog = "";

    public TownTogetherWindowTests()
        : base("together")
    {
    }

    protected override void Dispose(bool disposing)
    {
        _otherInput?.Dispose();
        Stop(_other);
        Stop(_xvfb);
        base.Dispose(disposing);
    }

    private static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited)
            {
                using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
                if (!p.WaitForExit(20_000)) p.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }

        p.Dispose();
    }

    [Fact]
    public void Two_games_see_each_other_walk_become_friends_and_share_the_leaderboard()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        var (userA, userB) = ("amara" + tag, "bodhi" + tag);
        SignInToTown(userA, Pass, "amara");
        var b = Service.Accounts.CreateStudent(userB, Pass, "Bodhi", "B")!;
        var a = Service.Store.GetAccount(Qel.Velmora.Platform.PlatformConnection.GetUserId())!;
        // Both have bonded with a duzaviz (the map is for players who have one): this child as a
        // catch would, the other with the same collection before their game starts.
        Until(() => Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection() is { World: not null }, "the local duzavizs");
        var duzavizs = Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection()!;
        var savedBefore = Service.Store.GetRecord(a.Id, "duzaviz")?.Revision ?? -1;
        duzavizs.AddDuzavizToCollection(duzavizs.World!.BattleUtil.GenerateUniqueDuzaviz(duzavizs.World.Content.GetSpeciesDef(4)!, 5, 5, 11));
        Until(() => (Service.Store.GetRecord(a.Id, "duzaviz")?.Revision ?? -1) > savedBefore, "the duzaviz saved");
        var bonded = Service.Store.GetRecord(a.Id, "duzaviz")!;
        // Points both have earned before today's play, so the leaderboard has them to rank.
        Service.Store.AddKnowledgePoints(a.Id, 150, DateTimeOffset.UtcNow);
        Service.Store.AddKnowledgePoints(b.Id, 90, DateTimeOffset.UtcNow);

        Service.Store.SaveRecord(b.Id, "duzaviz", bonded.Revision, bonded.Data, DateTimeOffset.UtcNow);
        var display = StartOtherScreen();
        var otherData = Path.Combine(Dir, "other", "data");
        _other = Process.Start(WindowSmokeTests.StartInfo(WindowSmokeTests.AppPath(), Path.Combine(Dir, "other", "config"),
            new Dictionary<string, string?> { ["DISPLAY"] = display },
            "--profile", "bodhi", "--service-host", Service.BaseAddress, "--screenshot", Path.Combine(Shots, "other-last-frame.png"),
            "velmora://open?user=" + userB + "&pass=" + Pass))!;
        _other.OutputDataReceived += (_, e) => { lock (_otherOutput) if (e.Data is not null) _otherOutput.Add(e.Data); };
        _other.ErrorDataReceived += (_, e) => { lock (_otherOutput) if (e.Data is not null) _otherOutput.Add(e.Data); };
        _other.BeginOutputReadLine();
        _other.BeginErrorReadLine();
        var otherLog = _otherLog = Path.Combine(otherData, "velmora", "profiles", "bodhi", "logs", "velmora.log");
        Pump(() => OtherSaid("Ready: RuvaroDiviVived"), "the other game in its town");
        _otherInput = new XInput(display);

        // Each sees the other arrive, then walk.
        var players = Host!.Scenes.FindAll<RemotePlayers>().Single();
        Pump(() => players.Players.ContainsKey(b.Id), "the other child arriving in this town");
        var other = players.Players[b.Id];
        Pump(() => other.AvatarDisplay?.Model is not null, "the other child's avatar");
        var arrived = other.Xform.Position;
        Shot("1-the-other-arrives");
        _otherInput.MoveToScreen(new Vector2(Width / 2f, Height / 2f));
        _otherInput.Key(Up, true);
        try
        {
            Pump(() => Vector3.Distance(other.Xform.Position, arrived) > 2f, "the other child walking here");
        }
        finally
        {
            _otherInput.Key(Up, false);
        }

        Paced(30);
        Shot("2-the-other-walked");
        var start = At;
        // Far enough from the other that a click on the other's avatar cannot land on this child's.
        Hold(Right, () => MathF.Abs(At.X - start.X) > 3f && Vector3.Distance(At with { Y = 0 }, other.Xform.Position with { Y = 0 }) > 2.5f, "this child walking");
        Pump(() => File.Exists(otherLog) && File.ReadAllText(otherLog).Contains("Another player is walking here.", StringComparison.Ordinal), "the other game seeing this child walk");
        Paced(30);
        _otherInput.SaveScreen(Path.Combine(Shots, "3-the-other-sees-this-child.png"), Width, Height);

        // This child opens the other's profile by clicking the avatar and asks to be friends.
        var camera = Qel.Core.Vorn.SharedObjectManager.GetSharedObject<Camera>(Qel.Avatar.CameraFollow.MainCameraName)!;
        var onScreen = camera.WorldToScreen(other.Xform.Position + new Vector3(0, 0.9f, 0));
        RealClickAt(new Vector2(onScreen.X, onScreen.Y));
        Pump(() => Host.Scenes.FindAll<UiSelectable>().Any(x => x.Object.Name == "FriendAction" && x.IsInteractable), "the other child's profile");
        Paced(20);
        Shot("4-the-profile");
        RealClick("FriendAction");
        Paced(30);
        RealClick("Affirmative");
        var profile = Host.Scenes.FindAll<PlayerProfilePopup>().Single();
        Pump(() => profile.StatusText.StartsWith("Waiting for", StringComparison.Ordinal), "the friend request sent");
        Shot("5-request-sent");
        CloseWindow();
        // This child's friends window (the F key) lists the request, waiting.
        Tap(0x66);
        Pump(() => Host.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault() is { } waiting && waiting.EntryNames.Any(), "the request on the friends list");
        Paced(20);
        Shot("6-friends-list-waiting");
        CloseWindow();

        // The other child answers by typing this child's code into the friends window (F, the code, Return).
        _otherInput.MoveToScreen(new Vector2(Width / 2f, Height / 2f));
        OtherTap(0x66);
        Pump(() => false, "the other friends window opening", TimeSpan.FromSeconds(2));
        foreach (var c in a.BuddyCode.ToLowerInvariant()) OtherTap(c);
        OtherTap(0xff0d);
        Pump(() => Service.Store.GetInvite(a.Id, b.Id)?.Status == "ACCEPTED", "the two children becoming friends");
        Pump(() => false, "the other friends window showing the new friend", TimeSpan.FromSeconds(2));
        _otherInput.SaveScreen(Path.Combine(Shots, "7-the-other-friends-list.png"), Width, Height);

        // This child's friends list and leaderboard show the other.
        // As the windows show them: cut to what a label holds.
        var otherName = PeerText.Clean(Service.Store.GetPlayer(b.Id)!.Name, PeerText.NameLimit);
        var ownName = PeerText.Clean(Service.Store.GetPlayer(a.Id)!.Name, PeerText.NameLimit);
        Tap(0x66);
        Pump(() => Host.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault() is { } list && list.EntryNames.Contains(otherName), "the other child on the friends list");
        Paced(20);
        Shot("8-friends-list");
        var leaderboardButton = Clickable("Leaderboard").Get<UiRect>()!.ScreenRect.Center;
        RealClick("Leaderboard");
        Pump(() => Host.Scenes.FindAll<LeaderboardDisplay>().SingleOrDefault() is { } board && board.RowNames.Contains(otherName) && board.RowNames.Contains(ownName) && board.RowNames.Count(n => n != "...") == 2, "both children on the leaderboard");
        Paced(20);
        Shot("9-leaderboard");

        // The other game's window lies at its screen's corner: the same button is at the same place there.
        OtherClickAt(leaderboardButton);
        Pump(() => false, "the other leaderboard answering", TimeSpan.FromSeconds(1));
        _otherInput.SaveScreen(Path.Combine(Shots, "10-the-other-leaderboard.png"), Width, Height);
        // Both show the leaderboard over the friends window: as many clicks on the close button as this window takes close the other's.
        var closeAt = Clickable("Close").Get<UiRect>()!.ScreenRect.Center;
        var closes = 0;
        while (PopupManager.IsShowing && closes < 3)
        {
            RealClickAt(closeAt);
            Paced(40);
            closes++;
        }

        Assert.False(PopupManager.IsShowing, "The friends windows stayed open.");
        for (var i = 0; i < closes; i++) OtherClickAt(closeAt);

        // Where the other child will click: the same windows stand at the same places in both games.
        var menuSlot = Clickable("Menu slot").Get<UiRect>()!.ScreenRect.Center;
        RealClick("Menu slot");
        var mapButton = Settled("Map");
        RealClickAt(mapButton);
        Pump(() => Host.Scenes.FindAll<MapDisplay>().Count > 0, "the map window");
        var map = Host.Scenes.FindAll<MapDisplay>().Single();
        var (academy, home) = (Settled(map.DestinationButtons[1].Object.Name), Settled(map.DestinationButtons[2].Object.Name));
        RealClickAt(academy);
        var yes = Settled("Affirmative");
        RealClick("Negative");
        Paced(20);
        CloseWindow();
        RealClick("Number");
        var openHouse = Settled("OpenHouse");
        var closeProfile = Clickable("Close").Get<UiRect>()!.ScreenRect.Center;
        Shot("11a-own-profile");
        // This child's own profile hides the other children and shows them again.
        RealClick("HideAvatars");
        Pump(() => !other.IsShown, "the other child hidden");
        CloseWindow();
        Paced(20);
        Shot("11-others-hidden");
        RealClick("Number");
        Paced(30);
        RealClick("HideAvatars");
        Pump(() => other.IsShown, "the other child shown again");
        CloseWindow();

        // The other child goes to the academy by the map; this child visits them there from the friends list.
        foreach (var spot in new[] { menuSlot, mapButton, academy, yes }) OtherClickAt(spot);
        Pump(() => FriendIn(b.Id, Qel.App.VelmoraScene.Academy) is not null, "the other child at the academy");
        _otherInput.SaveScreen(Path.Combine(Shots, "12-the-other-at-the-academy.png"), Width, Height);
        OpenFriendsProfile();
        Pump(() => Host.Scenes.FindAll<UiSelectable>().Any(x => x.Object.Name == "VisitFriend" && x.IsEnabledInTree && x.IsInteractable), "the visit button on the friend's profile");
        Paced(20);
        Shot("13-friend-profile-visit");
        RealClickAt(Settled("VisitFriend"));
        var question = Settled("Affirmative");
        Shot("14-visit-question");
        RealClickAt(question);
        Pump(() => Ready(Qel.App.VelmoraScene.Academy), "this child at the academy");
        var friendAt = FriendIn(b.Id, Qel.App.VelmoraScene.Academy)!.Value;
        Pump(() => Vector3.Distance(At, friendAt) < 3f, "this child beside the other at the academy");
        var academyPlayers = Host.Scenes.FindAll<RemotePlayers>().Single();
        Pump(() => academyPlayers.Players.TryGetValue(b.Id, out var there) && there.AvatarDisplay?.Model is not null, "the other child seen at the academy");
        Paced(40);
        Shot("15-together-at-the-academy");
        var visitSpot = At;
        _otherInput.SaveScreen(Path.Combine(Shots, "16-the-other-sees-the-visitor.png"), Width, Height);

        // The other child opens the house to friends from their own profile and goes home; this child visits the house.
        foreach (var spot in new[] { LevelNumber(), openHouse }) OtherClickAt(spot);
        Pump(() => Service.Store.GetPlayer(b.Id)!.OpenedHouse, "the other child's house open to friends");
        foreach (var spot in new[] { closeProfile, menuSlot, mapButton, home, yes }) OtherClickAt(spot);
        Pump(() => FriendIn(b.Id, Qel.App.VelmoraScene.HouseInteriorScene) is not null, "the other child at home");
        OpenFriendsProfile();
        Pump(() => Host.Scenes.FindAll<UiSelectable>().Any(x => x.Object.Name == "VisitHouse" && x.IsEnabledInTree && x.IsInteractable), "the house button on the friend's profile");
        Paced(20);
        Shot("17-friend-profile-house");
        RealClickAt(Settled("VisitHouse"));
        RealClickAt(Settled("Affirmative"));
        Pump(() => Ready(Qel.App.VelmoraScene.HouseInteriorScene) && HouseOwner.Of(Host).OwnerUserId == b.Id, "this child in the other's house");
        var housePlayers = Host.Scenes.FindAll<RemotePlayers>().Single();
        Pump(() => housePlayers.Players.TryGetValue(b.Id, out var host) && host.AvatarDisplay?.Model is not null, "the other child met at home");
        Assert.Equal(HouseVisitCaption.Title(otherName), Host.Scenes.FindAll<Velmora.Engine.UI.UiLabel>().FirstOrDefault(l => l.Text.EndsWith("'s House", StringComparison.Ordinal))?.Text);
        // Both came in by the door: a step aside, and the other child stands in view.
        var inside = At;
        Hold(Left, () => MathF.Abs(At.X - inside.X) > 1.5f, "this child stepping aside in the house");
        Paced(40);
        Shot("18-in-the-friends-house");
        _otherInput.SaveScreen(Path.Combine(Shots, "19-the-other-has-a-visitor.png"), Width, Height);

        // The visitor sees the house as the other child saved it, and a toy box the other child's
        // house gains (saved on the service) appears for the visitor within a few seconds.
        var shown = Qel.Adventure.House.HouseInteriorController.Find()!;
        Assert.True(shown.IsVisit);
        var storedHouse = Service.Store.GetRecord(b.Id, "house")!;
        Assert.Equal(Newtonsoft.Json.Linq.JObject.Parse(storedHouse.Data).Value<string>("Encoded"), shown.ShownEncoding);
        var copy = Qel.Adventure.House.House.Create(new SceneObject("Changed house"), shown.House!.Style);
        copy.SetHouse(shown.ShownEncoding);
        copy.EntranceRoom.PlacedItems.AddPlacedItem(new Qel.Adventure.House.PlacedItem((Qel.Zentrel.Models.Inventory.ItemType)0xA007, 4, 8, Qel.Adventure.House.ItemRotations.CW_0));
        var changed = copy.Encode();
        copy.Object.Destroy();
        var revision = (int)storedHouse.Revision + 1;
        Service.Store.SaveRecord(b.Id, "house", revision, Newtonsoft.Json.JsonConvert.SerializeObject(new Qel.Zentrel.Models.House.HouseModel(changed, 2, revision)), DateTimeOffset.UtcNow);
        Pump(() => shown.ShownEncoding == changed && shown.Models.Count == 3, "the changed house shown to the visitor");
        Paced(30);
        Shot("19b-the-friends-house-changed");

        // The house's door takes the visitor back to where they stood before the visit.
        // The house's front door is in the middle of its front wall.
        WalkTo(x: 0f, what: "this child back in front of the door");
        for (var i = 0; i < 12 && MathF.Abs(At.X) > 0.3f; i++) Tap(At.X > 0 ? Left : Right);
        Hold(Down, () => PopupManager.IsShowing, "the house door's question");
        Pump(() => Host.Scenes.FindAll<AffirmationPopup>().Any(p => p.Title == HouseInteriorDoorExitTrigger.RestoreLastLocationMessage.Title), "the question to leave the visit");
        Shot("20-leaving-the-visit");
        RealClickAt(Settled("Affirmative"));
        Pump(() => Ready(Qel.App.VelmoraScene.Academy), "this child back at the academy");
        Pump(() => Vector3.Distance(At with { Y = 0 }, visitSpot with { Y = 0 }) < 1.5f, "this child back where they stood");
        Paced(30);
        Shot("21-back-from-the-visit");
    }

    // Where a button rests once the window that holds it has finished sliding in.
    private Vector2 Settled(string name)
    {
        var at = new Vector2(float.NaN);
        for (var i = 0; i < 40; i++)
        {
            Paced(6);
            var now = Clickable(name).Get<UiRect>()!.ScreenRect.Center;
            if (Vector2.Distance(now, at) < 0.5f) return now;
            at = now;
        }

        return at;
    }

    // The level badge of the heads-up row opens the own profile.
    private Vector2 LevelNumber() => Clickable("Number").Get<UiRect>()!.ScreenRect.Center;

    private void OpenFriendsProfile()
    {
        Tap(0x66);
        Pump(() => Host!.Scenes.FindAll<BuddyListDisplay>().SingleOrDefault() is { } list && list.EntryNames.Any(), "the friends list");
        RealClickAt(Settled("Open"));
        Pump(() => Host!.Scenes.FindAll<PlayerProfilePopup>().SingleOrDefault() is { Invite: not null }, "the friend's profile");
    }

    // Where the service last heard the friend was, when it was in that scene.
    private Vector3? FriendIn(long userId, Qel.App.VelmoraScene scene)
    {
        if (Service.Store.GetLocation(userId) is not { } stored) return null;
        var location = Newtonsoft.Json.JsonConvert.DeserializeObject<Qel.Zentrel.Models.PlayerLocation>(stored.Json);
        return location is { Pos: { } pos } && location.Scene == (int)scene ? new Vector3(pos.x, pos.y, pos.z) : null;
    }

    private void OtherClickAt(Vector2 at)
    {
        _otherInput!.MoveToScreen(at);
        Pump(() => false, "the pointer over the other's button", TimeSpan.FromMilliseconds(500));
        _otherInput.Press(true);
        Pump(() => false, "the press", TimeSpan.FromMilliseconds(300));
        _otherInput.Press(false);
        Pump(() => false, "the other game answering", TimeSpan.FromSeconds(2));
    }

    private void OtherTap(char c) => OtherTap((ulong)c);

    private void OtherTap(ulong keysym)
    {
        _otherInput!.Key(keysym, true);
        Pump(() => false, "a key held", TimeSpan.FromMilliseconds(400));
        _otherInput.Key(keysym, false);
        Pump(() => false, "a key let go", TimeSpan.FromMilliseconds(250));
    }

    private bool OtherSaid(string line)
    {
        lock (_otherOutput) return _otherOutput.Any(l => l.Contains(line, StringComparison.Ordinal));
    }

    // Runs this game's frames (the other runs on its own) until the condition holds or the bound passes.
    private void Pump(Func<bool> condition, string what, TimeSpan? bound = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = bound ?? Generous;
        while (!condition())
        {
            if (watch.Elapsed > limit)
            {
                if (bound is not null) return;
                Shot("failed-at-" + what.Replace(' ', '-'));
                if (_otherInput != null) _otherInput.SaveScreen(Path.Combine(Shots, "failed-other-at-" + what.Replace(' ', '-') + ".png"), Width, Height);
                if (File.Exists(_otherLog)) File.Copy(_otherLog, Path.Combine(Shots, "failed-other.log"), true);
                string tail;
                lock (_otherOutput) tail = string.Join("\n", _otherOutput.TakeLast(15));
                Assert.Fail("Waited " + limit.TotalSeconds + " s for " + what + ". The other game said:\n" + tail);
            }

            Assert.False(_other is { HasExited: true }, "The other game ended early.");
            Host!.RunFrame();
            Thread.Sleep(16);
        }
    }

    // A screen of its own for the second game, the same size as this window.
    private string StartOtherScreen()
    {
        (_xvfb, var display) = Support.OtherGame.StartScreen(Width, Height);
        return display;
    }
}
