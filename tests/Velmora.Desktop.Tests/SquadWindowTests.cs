using System.Numerics;
using Qel.App;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The duzavizs screen in a real window, driven by real pointer moves, presses and drags through the
/// window system: from the town's menu a resting duzaviz is dragged into the squad, one of its moves is
/// changed in the moves window, and after signing out and in again (a new session from the service)
/// the same squad and moves come back. Each screen is saved under artifacts/screenshots/squad.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SquadWindowTests : GameWindowTest
{
    private const string User = "squadie";
    private const string Pass = "squad-pass-9";

    public SquadWindowTests()
        : base("squad")
    {
    }

    [Fact]
    public void A_duzaviz_dragged_into_the_squad_and_a_changed_move_come_back_in_the_next_session()
    {
        StartService("squad.db");
        Assert.NotNull(Service.Accounts.CreateStudent(User, Pass, "Sam", "Q"));
        var host = StartGame("squad");
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={User}&pass={Pass}" });
        var collection = InTown();

        // A first duzaviz in the squad and a second one resting, as a player who has caught two has.
        var world = DuzavizAssetManager.Find()!.World!;
        var sprigu = world.BattleUtil.GenerateUniqueDuzaviz(world.Content.GetSpeciesDef(4)!, 5, 5, 11);
        var emberlo = world.BattleUtil.GenerateUniqueDuzaviz(world.Content.GetSpeciesDef(1)!, 12, 12, 12);
        collection.AddDuzavizToCollection(sprigu);
        collection.AddDuzavizToCollection(emberlo);
        var resting = collection.GetDuzavizByIndex(1)!;
        if (collection.DuzavizInSquad(resting)) collection.RemoveDuzavizFromSquad(resting);
        Assert.Equal(1, collection.GetSquadSize());

        // Every button of the menu opens its window (or the emote row) and the window's own button
        // closes it again, releasing the menu's lock; the camp's pyramid is not in the town's menu.
        var menu = host.Scenes.FindAll<DuzavizMenu>().Single();
        Assert.True(menu.Hud!.IsHidden(DuzavizHUDItemType.FluencyData));
        var items = new[]
        {
            DuzavizHUDItemType.Inventory, DuzavizHUDItemType.Map, DuzavizHUDItemType.Achievements, DuzavizHUDItemType.Options,
            DuzavizHUDItemType.Learning, DuzavizHUDItemType.Buddies, DuzavizHUDItemType.Store,
        };
        foreach (var item in items)
        {
            OpenMenu(menu);
            RealClickAt(menu.ButtonRect(item).Center);
            Until(() => PopupManager.IsShowing && menu.Hud.PopupVisible, "the window of " + item);
            Paced(30);
            Shot("0-menu-" + item.ToString().ToLowerInvariant());
            CloseTopPopup();
            Until(() => !PopupManager.IsShowing && !menu.Hud.PopupVisible, "the window of " + item + " closed");
        }

        OpenMenu(menu);
        Shot("1-menu");
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Emote).Center);
        var emotes = host.Scenes.FindAll<Qel.Avatar.EmotesPanel>().Single();
        Until(() => emotes.IsOpen, "the emote panel");
        Paced(10);
        Shot("1-emotes");
        emotes.OpenClose();
        Paced(10);

        // The menu's duzavizs button opens the screen.
        OpenMenu(menu);
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Collection).Center);
        Until(() => Screen() is { } s && s.Grid!.Cards.Count == 1, "the duzavizs screen with one resting duzaviz");
        Paced(40);
        var screen = Screen()!;
        Assert.NotNull(screen.Display!.SpawnedDuzaviz);
        Shot("2-duzavizs-screen");
        TheShownDuzavizFacesTheChildAndMoves(screen.Display);

        // The resting duzaviz is dragged onto the free squad place next to the first one.
        var card = screen.Grid!.Cards[0];
        var place = screen.Squad!.Grid[1];
        Assert.True(place.IsEmpty);
        RealDrag(card.Object.Get<UiRect>()!.ScreenRect.Center, place.Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => collection.GetSquadSize() == 2, "the dragged duzaviz in the squad");
        Assert.Equal((resting.DuzavizID, resting.CollectionID), (collection.GetSquadDuzaviz(1)!.DuzavizID, collection.GetSquadDuzaviz(1)!.CollectionID));
        Paced(30);
        Shot("3-dragged-into-the-squad");

        // Its moves window: a move it knows goes onto its first move place.
        screen.Select(resting.DuzavizID, resting.CollectionID);
        Paced(10);
        RealClickAt(screen.Buttons["Moves"].ScreenRect.Center);
        Until(() => Moves() is { Options.Count: > 0 }, "the moves window with a move to choose");
        Paced(40);
        Shot("4-moves-window");
        var moves = Moves()!;
        var chosen = moves.Options[0].MoveID;
        var replaced = moves.CurrentMovesSlots[0].MoveID;
        RealDrag(moves.Options[0].Object.Get<UiRect>()!.ScreenRect.Center, moves.CurrentMovesSlots[0].Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => collection.FindDuzaviz(resting.DuzavizID, resting.CollectionID)!.EquippedMoveIDs[0] == chosen, "the move changed");
        Assert.Contains(moves.Options, o => o.MoveID == replaced);
        Paced(30);
        Shot("5-move-changed");
        var squadBefore = Squad(collection);
        var movesBefore = collection.FindDuzaviz(resting.DuzavizID, resting.CollectionID)!.EquippedMoveIDs.ToArray();

        // Both windows close with their X; the collection is saved to the service.
        CloseTopWindow();
        CloseTopWindow();
        Until(() => !PopupManager.IsShowing, "the windows closed");
        var sync = collection.Object.Get<DuzavizsDataSync>()!;
        Until(() => !sync.IsDirty, "the duzavizs saved");
        Paced(30);

        // A new session: signed out and in again, the collection comes from the service.
        PopupManager.ShowOptionsPopup(null, launchFromMouse: false);
        Paced(30);
        RealClick("Logout");
        Paced(30);
        RealClick("Affirmative");
        Until(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login after signing out");
        PlatformConnection.Login(User, Pass, PlatformConnection.StartVelmora, null);
        var again = InTown();
        Assert.NotSame(collection, again);
        Assert.Equal(squadBefore, Squad(again));
        Assert.Equal(movesBefore, again.FindDuzaviz(resting.DuzavizID, resting.CollectionID)!.EquippedMoveIDs);
        var menuAgain = host.Scenes.FindAll<DuzavizMenu>().Single();
        RealClickAt(menuAgain.MenuRect.Center);
        Until(() => menuAgain.IsOpen, "the menu open again");
        Paced(10);
        RealClickAt(menuAgain.ButtonRect(DuzavizHUDItemType.Collection).Center);
        Until(() => Screen() is { } s && s.Squad!.Grid[1].DuzavizID == resting.DuzavizID, "the screen with the same squad");
        Paced(40);
        Shot("6-next-session");
    }

    private static List<(ushort, ushort)> Squad(DuzavizCollection c) =>
        Enumerable.Range(0, c.GetSquadSize()).Select(i => c.GetSquadDuzaviz(i)!).Select(d => (d.DuzavizID, d.CollectionID)).ToList();

    // The preview turns its face, not its back, to the child, and plays its idle rather than standing still in its rest pose.
    private void TheShownDuzavizFacesTheChildAndMoves(DuzavizDisplay display)
    {
        var model = display.SpawnedDuzaviz!;
        var camera = display.Platform!.DuzavizCamera!.Xform.Position;
        for (var look = 0; look < 3; look++)
        {
            var ahead = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, model.Xform.Rotation) with { Y = 0 };
            var toCamera = (camera - model.Xform.Position) with { Y = 0 };
            var facing = System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(ahead), System.Numerics.Vector3.Normalize(toCamera));
            Assert.True(facing > 0.2f, $"The duzaviz looks away from the child (facing {facing}).");
            Paced(40);
        }

        // The pose of every part under the model (its bones): the sway turns the whole model, the idle moves the parts.
        var parts = new List<Velmora.Engine.Xform>();
        void Collect(Velmora.Engine.Xform x)
        {
            for (var i = 0; i < x.ChildCount; i++)
            {
                parts.Add(x.Child(i));
                Collect(x.Child(i));
            }
        }

        Collect(model.Xform);
        List<(System.Numerics.Vector3, System.Numerics.Quaternion)> Pose() => [.. parts.Select(x => (x.LocalPosition, x.LocalRotation))];
        var before = Pose();
        Paced(30);
        var after = Pose();
        Assert.True(after.Where((p, i) => System.Numerics.Vector3.Distance(p.Item1, before[i].Item1) > 1e-4f || MathF.Abs(System.Numerics.Quaternion.Dot(p.Item2, before[i].Item2)) < 0.99999f).Any(),
            "The duzaviz stands still in its rest pose.");
    }

    private DuzavizCollectionDisplay? Screen() => Host!.Scenes.FindAll<DuzavizCollectionDisplay>().FirstOrDefault(s => s.Object.IsActiveInTree);

    private MoveSelectionPopup? Moves() => Host!.Scenes.FindAll<MoveSelectionPopup>().FirstOrDefault(s => s.Object.IsActiveInTree);

    // The town with the local player's duzavizs loaded from the session (their saver has read the record).
    private DuzavizCollection InTown()
    {
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        Until(() => DuzavizCollectionDisplay.LocalCollection() is { World: not null }, "the local duzavizs");
        Paced(30);
        return DuzavizCollectionDisplay.LocalCollection()!;
    }

    private void OpenMenu(DuzavizMenu menu)
    {
        if (!menu.IsOpen) RealClickAt(menu.MenuRect.Center);
        Until(() => menu.IsOpen, "the menu open");
        Paced(20);
    }

    // The newest window of the popup hub, closed by its own "Ok" or "X" button.
    private void CloseTopPopup()
    {
        var hub = PopupManager.Of(Host!)!.Rect!.Object.Xform;
        SceneObject? top = null;
        for (var i = 0; i < hub.ChildCount; i++)
            if (hub.Child(i).Object.IsActive) top = hub.Child(i).Object;
        var button = top!.FindAllInChildren<VelmoraButton>().First(b => b.Object.Name is "Close" or "Affirmative" && b.IsEnabledInTree);
        RealClickAt(button.Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(30);
    }

    private void CloseTopWindow()
    {
        var windows = Host!.Scenes.FindAll<PopupWindowSeam>().Where(w => w.Object.IsActiveInTree).ToList();
        var top = windows.OrderBy(w => w.Object.Xform.SiblingIndex).Last();
        var close = top.Object.FindAllInChildren<VelmoraButton>().First(b => b.Object.Name == "Close");
        RealClickAt(close.Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(30);
    }
}
