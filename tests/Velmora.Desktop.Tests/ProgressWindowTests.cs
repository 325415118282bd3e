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
    private readonly LocalServiceHost _service;

    public ProgressWindowTests()
        : base("progress")
    {
        _service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(Dir, "service.db"), TestMode = true }).GetAwaiter().GetResult();
    }

    protected override void Dispose(bool disposing)
    {
        Host?.Dispose();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose(disposing);
    }

    private QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();

    // A click through the window's input: the pointer moves there, presses and releases.
    private void XClick(Vector2 at)
    {
        Input.Click(at);
        Frames(5);
    }

    private void XClick(UiBox box) => XClick(box.Center);

    // The reward popup a child can close now: the newest of the stacked ones (the older ones wait
    // under it and take no clicks), and only while no other window has opened above it.
    private Qel.Velmora.UI.RewardPopup? TopReward()
    {
        if (Qel.Velmora.UI.RewardPopup.ActiveInstances is not [.., var newest] || !newest.IsShowing) return null;
        var button = newest.DismissButton?.Object.Get<UiRect>();
        return button is not null && Host!.Ui.HitTop(button.ScreenRect.Center)?.Object.FindInParents<Qel.Velmora.UI.RewardPopup>() == newest ? newest : null;
    }

    // The reward popups on top, each confirmed by clicking its "Ok" as a child would. A reward that
    // arrives while one is open goes on top of it, so the top one is taken again after each wait.
    private void ConfirmRewards(string? shot = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (TopReward() is not null)
        {
            Assert.True(watch.Elapsed < StepLimit, "A reward popup stayed open.");
            Frames(40);
            if (shot is not null)
            {
                Shot(shot);
                shot = null;
            }

            if (TopReward() is not { } reward) break;
            XClick(reward.DismissButton!.Object.Get<UiRect>()!.ScreenRect);
            Frames(20);
        }
    }

    [Fact]
    public void Right_answers_and_won_battles_fill_the_level_bar_bring_the_level_up_popup_and_a_daily_mission_is_collected_from_its_window()
    {
        RequireDisplay();
        const string user = "progress1";
        Register(user);
        var platform = new RaylibPlatform(1280, 720, "Velmora progress", vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = Input, Seed = 1,
            Profile = user, ConfigRoot = Path.Combine(Dir, "config"), WebViews = ChromiumWebViews.Factory,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        VelmoraApp.Install(Host, new AppStart { ServiceHost = _service.BaseAddress, DeepLink = $"velmora://open?user={user}&pass={Password}" });
        Until(() => LoadingManager.ActiveScene is VelmoraScene.RuvaroDiviVived or VelmoraScene.LoginScene && !LoadingScreen.Instance!.IsAnyVisible, "the town or the login scene");
        if (LoadingManager.ActiveScene == VelmoraScene.LoginScene)
            Qel.Velmora.Platform.PlatformConnection.Login(user, Password, Qel.Velmora.Platform.PlatformConnection.StartVelmora, null);
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
        var hud = Host.Scenes.FindAll<ProgressHud>().Single();
        Until(() => DailyMissionManager.CurrentDailyMissions is { Count: > 0 } && hud.LevelPanel!.CurrentLevel == 1, "the day's missions and the level");
        Until(() => Recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready");
        Frames(30);
        Shot("1-town-progress-row");
        Assert.True(hud.LevelRect.H >= 48 && hud.MissionsRect.H >= 48 && hud.AchievementsRect.H >= 48 && hud.MenuRect.H >= 48, "A button of the progress row is smaller than 48 pixels.");
        Assert.Equal(0f, hud.LevelPanel!.Fill, 3);

        // Three practice questions answered right, each by clicking the card.
        var bar = Host.Scenes.FindAll<EnergyDisplay>().Single();
        for (var round = 0; round < 3; round++)
        {
            var display = Recovery.Display!;
            Until(() => display.Status == LoadingStatus.QuestionReadyForDisplay, "the next question");
            var question = display.LastQuestion!;
            var view = (ChromiumWebView)display.Browser.View;
            Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetEnergy(0);
            XClick(bar.PracticeButtonRect);
            Until(() => display.IsShowingQuestion, "the question asked");
            Until(() => CardShows(view), "the question on the card");
            Frames(5);
            if (display.UsesKeypad)
            {
                Until(() => display.FocusedInput.Name == "answer", "the typed box taking the keypad");
                foreach (var digit in RightNumber(question.QuestionText!).ToString(CultureInfo.InvariantCulture))
                    XClick(Recovery.Keyboard.KeyCentre(digit.ToString())!.Value);
                XClick(Centre(view, "check"));
            }
            else
            {
                XClick(Centre(view, "answer-" + question.CorrectAnswerId.ToString(CultureInfo.InvariantCulture)));
            }

            Until(() => !display.IsShowingQuestion, "the question hidden");
            Until(() => Host.Scenes.FindAll<Qel.Velmora.UI.RewardPopup>().Any(r => r.IsShowing), "the experience reward");
            ConfirmRewards(round == 0 ? "2-reward-popup" : null);
            Until(() => hud.LevelPanel.Fill >= 0.1f * (round + 1) - 0.001f, "the level bar filled by the answer");
        }

        Frames(30);
        Shot("2-bar-after-right-answers");
        Assert.Equal(1, hud.LevelPanel.CurrentLevel);

        // Battles won (the battle's result hook; the battle itself is its own screen) pass the level.
        for (var i = 0; i < 3; i++) ProgressActions.BattleWon();
        Until(() =>
        {
            ConfirmRewards();
            return _hubContent<LevelUpPopup>() is not null;
        }, "the level-up popup");
        Frames(40);
        Shot("3-level-up-popup");
        var popup = _hubContent<LevelUpPopup>()!;
        Assert.Equal("2", popup.LevelNumberText!.Text);
        while (_hubContent<LevelUpPopup>() is { } open)
        {
            Until(() => !open.IsSliding, "the slide stopped");
            XClick(open.ContinueRect);
            Frames(40);
        }

        ConfirmRewards();
        Until(() => hud.LevelPanel.CurrentLevel == 2, "the level shown as 2");
        Frames(60);
        Shot("4-level-two");

        // A completed mission is collected from the missions window.
        if (!DailyMissionManager.CurrentDailyMissions!.Any(m => DailyMissionManager.GetDailyMissionStatus(m.Id) is { Completed: true, Collected: false }))
        {
            var first = DailyMissionManager.CurrentDailyMissions![0];
            PlayerStatsManager.AdjustStatRelative(first.StatId, first.StatThreshold);
        }

        Until(() => hud.Missions!.Badge!.IsShown, "the missions badge");
        Frames(20);
        XClick(hud.MissionsRect);
        Until(() => _hubContent<DailyMissionDisplay>() is not null, "the missions window");
        Frames(40);
        Shot("5-missions-window");
        var list = _hubContent<DailyMissionDisplay>()!;
        var cell = list.Cells.First(c => c.IsClaimable);
        var coins = Qel.Velmora.Platform.PlatformConnection.GetCoins();
        XClick(cell.View!.Root.Get<UiRect>()!.ScreenRect);
        Until(() => cell.CellState == DailyMissionDisplayStatus.Collected, "the mission collected");
        Until(() => Qel.Velmora.Platform.PlatformConnection.GetCoins() > coins, "the mission's coins");
        Frames(20);
        Shot("6-mission-collected");
        Qel.Velmora.UI.PopupManager.DismissAll();
        Until(() => !Qel.Velmora.UI.PopupManager.IsShowing, "the windows closed");
        Frames(30);

        // The duzaviz menu opens its column, and its trophies button opens the achievements.
        var menu = Host.Scenes.FindAll<DuzavizMenu>().Single();
        XClick(hud.MenuRect);
        Until(() => menu.IsOpen, "the duzaviz menu open");
        Frames(40);
        Shot("7-duzaviz-menu");
        XClick(menu.ButtonRect(DuzavizHUDItemType.Achievements));
        Until(() => _hubContent<AchievementsDisplay>() is not null, "the achievements window");
        Frames(40);
        Shot("8-achievements-window");
        Assert.Contains(_hubContent<AchievementsDisplay>()!.Cells, c => c.Achievement!.Title == "First Win" && c.IsClaimable);

        // A trophy's details read their text aloud through the local service's speech.
        var trophies = _hubContent<AchievementsDisplay>()!;
        var firstWin = trophies.Cells.First(c => c.Achievement!.Title == "First Win");
        XClick(firstWin.View!.Root.Get<UiRect>()!.ScreenRect);
        Until(() => trophies.Details is { IsInteractive: true }, "the trophy's details");
        var hear = trophies.Details!.ReadAloud!;
        XClick(hear.Object.Get<UiRect>()!.ScreenRect);
        Until(() => hear.PlayedUrl is not null, "the details read aloud");
        Assert.StartsWith(_service.BaseAddress.TrimEnd('/'), hear.PlayedUrl, StringComparison.Ordinal);
        Frames(30);
        Shot("9-trophy-details-read-aloud");

        // Closing the details collects the tier; the level number opens the profile, and its badges button the badges.
        XClick(trophies.Details!.ButtonRect!.ScreenRect);
        Until(() => AchievementsManager.GetAchievementStatus(firstWin.Achievement!.Id)!.TiersCollected >= 1, "the trophy collected");
        Frames(30);
        ConfirmRewards();
        Qel.Velmora.UI.PopupManager.DismissAll();
        Until(() => !Qel.Velmora.UI.PopupManager.IsShowing, "the windows closed again");
        Frames(30);
        XClick(hud.LevelPanel.LevelNumberText!.Object.Parent!.Get<UiRect>()!.ScreenRect);
        Until(() => Host.Scenes.FindAll<Qel.Velmora.UI.PopupWindowSeam>().Any(w => w.Object.IsActiveInTree && w.Kind == PlayerProfileStandIn.Kind), "the profile");
        Frames(30);
        Shot("10-profile");
        var badgesButton = Host.Scenes.FindAll<UiButton>().First(b => b.Object.Name == "Badges" && b.IsEnabledInTree);
        XClick(badgesButton.Object.Get<UiRect>()!.ScreenRect);
        Until(() => _hubContent<AchievementsBadgesDisplay>() is not null, "the badges");
        Frames(30);
        Shot("11-badges");
        Assert.Contains(_hubContent<AchievementsBadgesDisplay>()!.Badges, b => b.Achievement.Title == "First Win" && b.Tier == 1);
    }

    private T? _hubContent<T>() where T : Component => Host!.Scenes.FindAll<T>().FirstOrDefault(c => c.Object.IsActiveInTree);

    private void Register(string user)
    {
        using var http = new HttpClient();
        var body = "{\"Fields\":{\"Username\":\"" + user + "\",\"Password\":\"" + Password + "\",\"PasswordConfirmation\":\"" + Password + "\",\"FirstName\":\"Robin\",\"LastInitial\":\"x\"},\"ApiRequirement\":\"0.1\"}";
        var reply = http.PostAsync(_service.BaseAddress + "/api/services/auth/register_student", new StringContent(body, System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode);
    }

    private static int RightNumber(string text)
    {
        var p = text.Split(' ');
        var (a, b) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
        return p[1] switch { "+" => a + b, "−" => a - b, "×" => a * b, _ => a / b };
    }

    private bool CardShows(ChromiumWebView view) => InCard(view, "return d.getElementById('card') && d.getElementById('card').className === 'shown' && document.fonts.status === 'loaded' ? 'yes' : 'no';") == "yes";

    private string? InCard(ChromiumWebView view, string script)
    {
        string? answer = null;
        var done = false;
        view.Evaluate("(function () { var d = document.getElementById('activity-frame').contentWindow.document; " + script + " })()", a => { answer = a; done = true; });
        Until(() => done, "the card's answer");
        return answer;
    }

    private Vector2 Centre(ChromiumWebView view, string id)
    {
        var json = InCard(view, "var r = d.getElementById('" + id + "').getBoundingClientRect(); return JSON.stringify([r.left + r.width / 2, r.top + r.height / 2]);")!;
        var xy = JsonSerializer.Deserialize<float[]>(json)!;
        var box = view.ScreenRect;
        var (w, h) = view.Viewport;
        return new Vector2(box.X + xy[0] * box.W / w, box.Y + xy[1] * box.H / h);
    }
}
