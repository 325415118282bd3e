using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Qel.Velmora.UI;
using Qel.Web;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.WebView;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.LocalService;

using Rl = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A battle as a child plays it in the window, every step a real click through the window system:
/// signed in, the town's battle button pressed, a move chosen on the battle screen against the
/// computer opponent, a recharge question answered in the real web view and graded by the local
/// service, the battle won, the summary read and closed, and the town again; the battle's XP and
/// level are stored by the service and are what the next session starts from.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class BattleWindowTests : GameWindowTest
{
    private const string User = "battler";
    private const string Password = "braveotter2207";
    private const int MostBattles = 8;
    private static readonly TimeSpan BattleLimit = TimeSpan.FromMinutes(4);

    public BattleWindowTests()
        : base("battle")
    {
    }

    private QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();

    [Fact]
    public void A_child_wins_a_battle_from_the_town_with_taps_and_a_maths_answer_and_the_next_session_keeps_its_xp()
    {
        StartService("battle.db", testMode: true);
        var account = Service.Accounts.CreateStudent(User, Password, "Bea", "B");
        Assert.NotNull(account);
        StartGameAndSignIn();
        Patiently(() => Recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready");
        var local = TownBattleButton.LocalPlayerCollection()!;
        // A player starts with one duzaviz; this one has three, so a battle against one wild duzaviz is one a child can win.
        var world = Qel.Duzaviz.DuzavizAssetManager.Find()!.World!;
        while (local.GetSquadSize() < 3)
            local.AddDuzavizToCollection(TownBattleButton.GetStarter(world));
        Frames(10);
        Shot("1-town-with-battle-button");

        // A wild duzaviz may run away (a chance each round, a tenth or more), and a short battle may
        // end before a recharge is needed: battles go on until one has been won and a maths answer
        // has recharged the squad, in the same battle or in different ones. Once an answer has
        // recharged, a battle starts with full energy and only attacks: the fewer its rounds, the
        // fewer the wild duzaviz's chances to run.
        bool won = false, answered = false;
        var shots = new HashSet<string>();
        var titles = new List<string>();
        for (int battle = 0; battle < MostBattles && !(won && answered); battle++)
        {
            var (thisWon, thisAnswered, title) = PlayOneBattle(shots, needAnswer: !answered);
            won |= thisWon;
            answered |= thisAnswered;
            titles.Add(title);
        }
        Assert.True(won, $"No battle of {MostBattles} was won: " + string.Join(", ", titles));
        Assert.True(answered, $"No recharge question was answered in {MostBattles} battles: " + string.Join(", ", titles));

        Frames(40);
        Shot("6-town-after-the-battle");
        DismissPopups();
        // A won wild battle pays its coins (a defeated duzaviz's, or the win's and the catch's when it
        // was caught) through the battle the service started for it, which the ledger checked: not
        // through the small allowance of payouts that name none.
        Patiently(() => Service.Store.AwardTotal(account!.Id, "battle", null, "coins", null, gainsOnly: true) > 0,
            "the battle's coins paid through its source");
        local = TownBattleButton.LocalPlayerCollection()!;
        var fighters = Enumerable.Range(0, local.GetTotalDuzavizsCount()).Select(i => local.GetDuzavizByIndex(i)!).ToArray();
        Assert.Contains(fighters, f => f.XP > Qel.Duzaviz.Simulation.Duzaviz.GetXPBaseForLevel(f.Level) || f.Level > 5);

        // The saver takes the result to the service...
        var saveWatch = Stopwatch.StartNew();
        while (!Stored(account!.Id, fighters))
        {
            Assert.True(saveWatch.Elapsed < StepLimit, "The battle's result was not stored on the service: "
                + (Service.Store.GetRecord(account.Id, "duzaviz")?.Data ?? "no record") + " against " + local.GetEncoded());
            Host!.RunFrame();
            Thread.Sleep(1);
        }
        var saved = fighters.Select(f => (f.DuzavizID, f.Level, f.XP)).ToArray();

        // ...and the next session starts from it.
        Lease(Host!).Dispose();
        Host = null;
        StartGameAndSignIn();
        var next = TownBattleButton.LocalPlayerCollection()!;
        Frames(10);
        Shot("7-next-session");
        var again = Enumerable.Range(0, next.GetTotalDuzavizsCount()).Select(i => next.GetDuzavizByIndex(i)!).Select(f => (f.DuzavizID, f.Level, f.XP)).ToArray();
        Assert.Equal(saved, again);
    }

    private void StartGameAndSignIn()
    {
        StartGame("battle", seed: 3, webViews: true);
        VelmoraApp.Install(Host!, new AppStart { ServiceHost = Service.BaseAddress });
        Patiently(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the login scene");
        RealClickAt(Named("User name field").Get<UiRect>()!.ScreenRect.Center);
        RealType(User);
        RealClickAt(Named("Password field").Get<UiRect>()!.ScreenRect.Center);
        RealType(Password);
        RealClickAt(Named("Sign in").Get<UiRect>()!.ScreenRect.Center);
        Patiently(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        Patiently(() => TownBattleButton.LocalPlayerCollection() != null, "the player's duzavizs");
    }

    /// <summary>One battle from the town's button to the town again: whether it was won, whether a recharge question was answered in it, and its summary's title.</summary>
    private (bool Won, bool Answered, string Title) PlayOneBattle(HashSet<string> shots, bool needAnswer)
    {
        void ShotOnce(string name)
        {
            if (shots.Add(name)) Shot(name);
        }

        // What the last battle brought (a reward, a new duzaviz) is tapped away first; it may come a
        // moment after the town, once the service has answered, so the button is pressed again then.
        // A player who has spent some energy in the town can recharge from the battle's first round.
        var energyStore = Qel.Velmora.Platform.PlatformConnection.Api!.Store;
        if (needAnswer)
            energyStore.SetEnergy(energyStore.MaxEnergy - 60);
        else
            energyStore.SetMaxEnergy();
        var pressWatch = Stopwatch.StartNew();
        while (Manager()?.IsBusy != true)
        {
            if (pressWatch.Elapsed > StepLimit)
            {
                Shot("failed-press");
                Assert.Fail("The battle button did not take the click.");
            }
            DismissPopups();
            RealClickAt(Named("Battle button").Get<UiRect>()!.ScreenRect.Center);
            Frames(60);
        }
        Patiently(() => LoadingManager.ActiveScene == VelmoraScene.CombatSummerForestScene && !LoadingScreen.Instance!.IsAnyVisible
            && Manager()?.Hud != null, "the battle");
        var hud = Manager()!.Hud!;
        // A wild duzaviz comes alone: only the player stands in the arena, behind their duzaviz.
        var trainers = Host!.Scenes.FindAll<BattleArena>().Single().Trainers;
        Assert.True(trainers[0] is { Avatar.IsReady: true }, "The player does not stand in the arena.");
        Assert.Null(trainers[1]);
        var emotes = new List<string>();
        trainers[0]!.Object.Get<Qel.Adventure.AvatarDisplay>()!.EmoteStarted += e => emotes.Add(e.Model);
        Frames(20);
        ShotOnce("2-battle-intro");
        var store = Qel.Velmora.Platform.PlatformConnection.Api!.Store;
        bool answered = false;
        string? title = null;
        var watch = Stopwatch.StartNew();
        while (title == null)
        {
            if (watch.Elapsed > BattleLimit)
            {
                Shot("failed-battle");
                Assert.Fail("The battle did not end: " + string.Join(" | ", hud.Announcements.CombatLog.TakeLast(6)) + "; " + BattleState(hud));
            }
            if (hud.Summary.Object.IsActive)
            {
                Frames(60);
                ShotOnce("5-summary");
                title = hud.Summary.Title;
                // A wild duzaviz's run goes before a recharge in the same round, so a battle it ran
                // away from can end with the answer's recharge never made: only a recharge made counts.
                if (title == UIBattleSummaryDisplay.WildDuzavizRanAwayMessage.Title)
                    answered &= emotes.Contains("cheer");
                // A right answer made the player cheer in the arena.
                if (answered)
                    Assert.True(emotes.Contains("cheer"), "The player did not cheer after a right answer; emotes seen: [" + string.Join(", ", emotes)
                        + "], the avatar " + (trainers[0]!.Avatar?.IsReady == true ? "ready" : "not ready") + "; the log: " + string.Join(" | ", hud.Announcements.CombatLog.TakeLast(6)));
                Assert.True(hud.Summary.ContinueButton!.Object.Get<UiRect>()!.ScreenRect.H >= 48, "The summary's button is smaller than 48 px.");
                RealClickAt(hud.Summary.ContinueButton!.Object.Get<UiRect>()!.ScreenRect.Center);
                break;
            }
            if (Recovery.IsShowingQuestion)
            {
                AnswerRight(ShotOnce);
                answered = true;
                continue;
            }
            // What the last battle paid may open once the service has answered, after the battle
            // button was pressed: over the battle, and a child taps it away before choosing a move.
            if (PopupManager.IsShowing)
            {
                ShotOnce("3-window-over-the-battle");
                DismissPopups();
                continue;
            }
            var panel = hud.ActionPanel;
            // Buttons slide in one after another: choose once they all stand, or the first one in
            // (Moves) would always be taken before Recharge arrives.
            var ready = panel.Widgets.Where(w => w.ClickEnabled && !w.IsAnimating).ToList();
            if (ready.Count == 0 || panel.Widgets.Any(w => w.IsAnimating))
            {
                Host!.RunFrame();
                continue;
            }
            foreach (var w in ready)
                Assert.True(w.Button.Object.Get<UiRect>()!.ScreenRect.H >= 48, $"\"{w.Caption.Text}\" is smaller than 48 px.");
            var pick = Choose(ready, store.Energy, recharge: needAnswer && !answered);
            if (pick == null)
            {
                Host!.RunFrame();
                continue;
            }
            if (pick.Option is UIActionButtonsPanel.ActionOption)
                ShotOnce("3-action-panel");
            if (pick.Option is UIActionButtonsPanel.MoveOption)
            {
                ShotOnce("3-moves");
            }
            RealClickAt(pick.Button.Object.Get<UiRect>()!.ScreenRect.Center);
        }
        Patiently(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible && !(Manager()?.IsBusy ?? false), "the town after the battle");
        // A win whose wild duzaviz ran away first is not the win this test is after.
        return (title is "YOU WON!" or "GREAT JOB!" or "OH NO!", answered, title ?? "none");
    }

    /// <summary>A recharge once a move was made and none answered yet; otherwise the moves and the strongest attack the player's energy pays for; the first duzaviz able to come in.</summary>
    private UIOptionWidget? Choose(List<UIOptionWidget> ready, float energy, bool recharge)
    {
        var content = Manager()!.World!.Content;
        UIOptionWidget? Action(BattleRequest.RequestType type) =>
            ready.FirstOrDefault(w => w.Option is UIActionButtonsPanel.ActionOption a && a.Request == type && a.Enabled);
        if (ready.Any(w => w.Option is UIActionButtonsPanel.ActionOption))
        {
            return (recharge ? Action(BattleRequest.RequestType.RECHARGE_ENERGY) : null)
                ?? Action(BattleRequest.RequestType.LIST_MOVES) ?? Action(BattleRequest.RequestType.RECHARGE_ENERGY);
        }
        // The buttons say how well each move works on the other duzaviz: a child takes the strongest.
        var moves = ready.Where(w => w.Option is UIActionButtonsPanel.MoveOption m
            && content.GetMoveAsset(m.MoveID) is { Category: Qel.Duzaviz.Simulation.MoveCategory.ATTACK } move && move.EnergyCost <= energy)
            .OrderByDescending(w => ((UIActionButtonsPanel.MoveOption)w.Option!).Effectiveness).ToList();
        if (ready.Any(w => w.Option is UIActionButtonsPanel.MoveOption))
            return moves.FirstOrDefault() ?? ready.FirstOrDefault(w => w.Caption.Text == "Back");
        return ready.FirstOrDefault(w => w.Option is UIActionButtonsPanel.DuzavizOption { CanBattle: true });
    }

    private void AnswerRight(Action<string> shot) => AnswerRight(Recovery, shot, Patiently);

    /// <summary>Taps each popup's button away with a real click until none is left.</summary>
    private void DismissPopups()
    {
        for (int i = 0; i < 20 && (PopupManager.IsShowing || Host!.Scenes.FindAll<Qel.Adventure.LevelUpPopup>().Any(p => p.IsEnabledInTree)); i++)
        {
            Frames(40);
            if (TopReward() is not null)
            {
                ConfirmRewards();
                continue;
            }
            // A level reached on the way: its slides go on with its Continue button.
            if (Host!.Scenes.FindAll<Qel.Adventure.LevelUpPopup>().FirstOrDefault(p => p.IsEnabledInTree) is { } level)
            {
                RealClickAt(level.ContinueRect.Center);
                Frames(30);
                continue;
            }
            if (Host.Scenes.FindAll<AffirmationPopup>().FirstOrDefault(p => p.IsEnabledInTree) is { AffirmativeButton: { } yes })
            {
                RealClickAt(yes.Object.Get<UiRect>()!.ScreenRect.Center);
                Frames(30);
                continue;
            }
            var button = PopupManager.Of(Host)?.Rect?.Object.FindAllInChildren<UiButton>().FirstOrDefault(b => b.IsInteractable);
            if (button == null)
                break;
            RealClickAt(button.Object.Get<UiRect>()!.ScreenRect.Center);
            Frames(30);
        }
    }

    private BattleManager? Manager() => Host!.Scenes.FindAll<BattleManager>().FirstOrDefault();

    /// <summary>Where a battle that did not end stood: the scene, the event held, the buttons, any popup and the question card.</summary>
    private string BattleState(BattleHud hud)
    {
        var simulation = Manager()?.Simulation;
        var buttons = hud.ActionPanel.IsAlive()
            ? string.Join(", ", hud.ActionPanel.Widgets.Select(w => w.Caption.Text + (w.ClickEnabled ? "" : " (off)") + (w.IsAnimating ? " (moving)" : "")))
            : "gone";
        var popup = PopupManager.IsShowing
            ? string.Join(" / ", PopupManager.Of(Host!)?.Rect?.Object.FindAllInChildren<UiLabel>().Select(l => l.Text) ?? [])
            : "none";
        return $"scene {LoadingManager.ActiveScene}; simulation {(simulation == null ? "gone" : simulation.HasFailed ? "failed" : "running")}, "
            + $"event held {simulation?.Dispatcher.PendingDelta?.DeltaType.ToString() ?? "none"}; buttons [{buttons}]; popup {popup}; "
            + $"question {Recovery.Display?.Status.ToString() ?? "no display"}{(Recovery.IsShowingQuestion ? " (showing)" : "")}; energy {Qel.Velmora.Platform.PlatformConnection.Api!.Store.Energy}";
    }

    /// <summary>
    /// As the shared wait, with the longer limit of a whole battle (the machine may be busy with other
    /// window tests); on running out it keeps a screenshot of where the game stood.
    /// </summary>
    private void Patiently(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > BattleLimit)
            {
                Shot("failed-waiting");
                Assert.Fail($"The game did not reach {what} within {BattleLimit.TotalSeconds} s; it is in {LoadingManager.ActiveScene}.");
            }
            Host!.RunFrame();
            Thread.Sleep(1);
        }
    }

    private bool Stored(long userId, Qel.Duzaviz.Simulation.Duzaviz[] fighters) =>
        Service.Store.GetRecord(userId, "duzaviz")?.Data is { } stored
        && DuzavizJson.FromService(Newtonsoft.Json.Linq.JObject.Parse(stored)) is { } saved
        && saved.Collection.Duzavizs.Length == fighters.Length
        && saved.Collection.Duzavizs.Zip(fighters).All(p => p.First.XP == p.Second.XP && p.First.Level == p.Second.Level);
}
