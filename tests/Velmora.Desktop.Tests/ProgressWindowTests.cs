/*
 * Takes a newly registered player through the progress row in one long session against a local
 * service. Right answers fill the level bar, won battles carry it past the first level, and the
 * level-up popup is dismissed. A daily mission is then collected, and a trophy is opened, read
 * aloud and collected before its badge is looked up in the profile. The stages depend on their
 * order: the battles that raise the level also earn the trophy, and collecting the trophy brings
 * the badge. Windows are found by component type through _hubContent, and leftover ones are
 * dismissed between stages so that the row can be clicked again.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Qel.Adventure;
using Qel.App;
using Qel.Duzaviz;
using Qel.Web;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A signed-in player in the town with the progress row: right answers to practice questions and
/// won battles fill the level bar and, over a level, bring the level-up popup; a completed daily
/// mission is collected from its window; the duzaviz menu opens. Every press is a click through the
/// window's input; each screen is saved under artifacts/screenshots/progress.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ProgressWindowTests : GameWindowTest
{
    private const string Password = "progress1pass";

    public ProgressWindowTests()
        : base("progress")
    {
        // The service has to run before the test registers its account and starts the game.
        StartService(testMode: true);
    }

    /// <summary>
    /// Looked up on each use; Single throws unless exactly one exists.
    /// </summary>
    private QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();

    private void RealClickAt(UiBox box) => RealClickAt(box.Center);

    [Fact]
    public void Right_answers_and_won_battles_fill_the_level_bar_bring_the_level_up_popup_and_a_daily_mission_is_collected_from_its_window()
    {
        const string user = "progress1";
        Register(user, Password);
        var host = StartGame(user, webViews: true);
        SignInToTown(user, Password);
        var hud = host.Scenes.FindAll<ProgressHud>().Single();
        // The later checks count from level 1, so the test waits until the panel shows it.
        Until(() => DailyMissionManager.CurrentDailyMissions is { Count: > 0 } && hud.LevelPanel!.CurrentLevel == 1, "the day's missions and the level");
        Until(() => Recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready");
        Frames(30);
        Shot("1-town-progress-row");
        Assert.True(hud.LevelRect.H >= 48 && hud.MissionsRect.H >= 48 && hud.AchievementsRect.H >= 48 && hud.MenuRect.H >= 48, "A button of the progress row is smaller than 48 pixels.");
        // Compared to three decimals, so the bar has to start practically empty.
        Assert.Equal(0f, hud.LevelPanel!.Fill, 3);

        // Three practice questions answered right, each by clicking the card.
        var bar = host.Scenes.FindAll<EnergyDisplay>().Single();
        for (var round = 0; round < 3; round++)
        {
            var display = Recovery.Display!;
            Until(() => display.Status == LoadingStatus.QuestionReadyForDisplay, "the next question");
            var view = (ChromiumWebView)display.Browser.View;
            Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetEnergy(0);
            RealClickAt(bar.PracticeButtonRect);
            Until(() => display.IsShowingQuestion, "the question asked");
            // The game's flag and the web page are waited for separately, since the answer is
            // clicked on the page and the flag alone does not show that the card is drawn.
            Until(() => CardShows(view), "the question on the card");
            Frames(5);
            ClickRightAnswer(Recovery);

            Until(() => !display.IsShowingQuestion, "the question hidden");
            Until(() => host.Scenes.FindAll<Qel.Velmora.UI.RewardPopup>().Any(r => r.IsShowing), "the experience reward");
            ConfirmRewards(round == 0 ? "2-reward-popup" : null);
            // Each answer must add at least a tenth of the bar: the rounds need 0.099, 0.199 and
            // 0.299, where the 0.001 allows for float rounding.
            Until(() => hud.LevelPanel.Fill >= 0.1f * (round + 1) - 0.001f, "the level bar filled by the answer");
        }

        Frames(30);
        Shot("2-bar-after-right-answers");
        // Still level 1 after the answers, so the level-up that follows comes from the battles.
        Assert.Equal(1, hud.LevelPanel.CurrentLevel);

        // Battles won (the battle's result hook; the battle itself is its own screen) pass the level.
        for (var i = 0; i < 3; i++) ProgressActions.Of(Host!).BattleWon();
        // The condition also acts: each poll confirms any reward window, so that none stays in the
        // way of the level-up popup.
        Until(() =>
        {
            ConfirmRewards();
            return _hubContent<LevelUpPopup>() is not null;
        }, "the level-up popup");
        Frames(40);
        Shot("3-level-up-popup");
        var popup = _hubContent<LevelUpPopup>()!;
        Assert.Equal("2", popup.LevelNumberText!.Text);
        // More than one level-up popup may come, so the loop goes on until none is active. Each
        // must stop sliding first, because the click goes to where its button was when read.
        while (_hubContent<LevelUpPopup>() is { } open)
        {
            Until(() => !open.IsSliding, "the slide stopped");
            RealClickAt(open.ContinueRect);
            Frames(40);
        }

        ConfirmRewards();
        Until(() => hud.LevelPanel.CurrentLevel == 2, "the level shown as 2");
        Frames(60);
        Shot("4-level-two");

        // A completed mission is collected from the missions window.
        if (!DailyMissionManager.CurrentDailyMissions!.Any(m => DailyMissionManager.GetDailyMissionStatus(m.Id) is { Completed: true, Collected: false }))
        {
            // Runs when play so far has completed no mission that is still uncollected. Adding the
            // whole threshold completes the first mission whatever its progress: 2 of 5 becomes 7,
            // which is past 5.
            var first = DailyMissionManager.CurrentDailyMissions![0];
            PlayerStatsManager.AdjustStatRelative(first.StatId, first.StatThreshold);
        }

        Until(() => hud.Missions!.Badge!.IsShown, "the missions badge");
        Frames(20);
        RealClickAt(hud.MissionsRect);
        Until(() => _hubContent<DailyMissionDisplay>() is not null, "the missions window");
        Frames(40);
        Shot("5-missions-window");
        var list = _hubContent<DailyMissionDisplay>()!;
        var cell = list.Cells.First(c => c.IsClaimable);
        // Read before the click, so that the mission's coins show as an increase; the exact amount
        // is not checked.
        var coins = Qel.Velmora.Platform.PlatformConnection.GetCoins();
        RealClickAt(cell.View!.Root.Get<UiRect>()!.ScreenRect);
        Until(() => cell.CellState == DailyMissionDisplayStatus.Collected, "the mission collected");
        Until(() => Qel.Velmora.Platform.PlatformConnection.GetCoins() > coins, "the mission's coins");
        Frames(20);
        Shot("6-mission-collected");
        // The missions window has to go before the progress row's menu button is pressed.
        Qel.Velmora.UI.PopupManager.DismissAll();
        Until(() => !Qel.Velmora.UI.PopupManager.IsShowing, "the windows closed");
        Frames(30);

        // The duzaviz menu opens its column, and its trophies button opens the achievements.
        var menu = host.Scenes.FindAll<DuzavizMenu>().Single();
        RealClickAt(hud.MenuRect);
        Until(() => menu.IsOpen, "the duzaviz menu open");
        Frames(40);
        Shot("7-duzaviz-menu");
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Achievements));
        Until(() => _hubContent<AchievementsDisplay>() is not null, "the achievements window");
        Frames(40);
        Shot("8-achievements-window");
        // The battles reported earlier make this trophy claimable; without them the steps below
        // have nothing to collect.
        Assert.Contains(_hubContent<AchievementsDisplay>()!.Cells, c => c.Achievement!.Title == "First Win" && c.IsClaimable);

        // A trophy's details read their text aloud through the local service's speech.
        var trophies = _hubContent<AchievementsDisplay>()!;
        var firstWin = trophies.Cells.First(c => c.Achievement!.Title == "First Win");
        RealClickAt(firstWin.View!.Root.Get<UiRect>()!.ScreenRect);
        // The details are clicked only once they accept input.
        Until(() => trophies.Details is { IsInteractive: true }, "the trophy's details");
        var hear = trophies.Details!.ReadAloud!;
        RealClickAt(hear.Object.Get<UiRect>()!.ScreenRect);
        Until(() => hear.PlayedUrl is not null, "the details read aloud");
        // The trailing slash is trimmed, so the check holds whether or not the base address ends
        // with one.
        Assert.StartsWith(Service.BaseAddress.TrimEnd('/'), hear.PlayedUrl, StringComparison.Ordinal);
        Frames(30);
        Shot("9-trophy-details-read-aloud");

        // Closing the details collects the tier; the level number opens the profile, and its badges button the badges.
        RealClickAt(trophies.Details!.ButtonRect!.ScreenRect);
        // Collection is read from the achievement's status and not from the window, which is
        // closing at this point.
        Until(() => AchievementsManager.GetAchievementStatus(firstWin.Achievement!.Id)!.TiersCollected >= 1, "the trophy collected");
        Frames(30);
        ConfirmRewards();
        Qel.Velmora.UI.PopupManager.DismissAll();
        Until(() => !Qel.Velmora.UI.PopupManager.IsShowing, "the windows closed again");
        Frames(30);
        // The click goes to the parent of the level number's text, whose rectangle is the
        // pressable area.
        RealClickAt(hud.LevelPanel.LevelNumberText!.Object.Parent!.Get<UiRect>()!.ScreenRect);
        Until(() => host.Scenes.FindAll<Qel.Velmora.UI.PopupWindowSeam>().Any(w => w.Object.IsActiveInTree && w.Kind == PlayerProfileStandIn.Kind), "the profile");
        Frames(30);
        Shot("10-profile");
        // Another object may share this name, so the search takes the first one that is enabled.
        var badgesButton = host.Scenes.FindAll<UiButton>().First(b => b.Object.Name == "Badges" && b.IsEnabledInTree);
        RealClickAt(badgesButton.Object.Get<UiRect>()!.ScreenRect);
        Until(() => _hubContent<AchievementsBadgesDisplay>() is not null, "the badges");
        Frames(30);
        Shot("11-badges");
        // Tier 1 matches the single tier collected above.
        Assert.Contains(_hubContent<AchievementsBadgesDisplay>()!.Badges, b => b.Achievement.Title == "First Win" && b.Tier == 1);
    }

    /// <summary>
    /// Finds the first active component of the type, or null when there is none, so the same call
    /// serves for waiting, for reading and for noticing that a window has closed. It searches
    /// afresh each time, so a result goes stale once its window closes.
    /// </summary>
    private T? _hubContent<T>() where T : Component => Host!.Scenes.FindAll<T>().FirstOrDefault(c => c.Object.IsActiveInTree);
}
