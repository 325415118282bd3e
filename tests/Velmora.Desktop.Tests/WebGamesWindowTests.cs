using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Qel.Adventure;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Web;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The town's games in a real window with the real web view, played with real clicks and keys
/// through the window system: the Games card, an arcade minigame played to its end, its reward
/// paid and found on the service; then the pond's challenge, an assignment of the service's
/// questions, answered and paid the same way. Each screen is saved under
/// artifacts/screenshots/web-games for a person to look at, and the window's frame rate while the
/// minigame fills it is written beside them.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WebGamesWindowTests : GameWindowTest
{
    private const string User = "pondpia";
    private const string Pass = "pond-pia-4";

    public WebGamesWindowTests()
        : base("web-games")
    {
        StartService(testMode: true, serviceContent: true);
    }

    private int ServiceCoins => Service.Store.GetPlayer(PlatformConnection.GetUserId())!.Coins;

    [Fact]
    public void A_minigame_and_an_assignment_are_played_from_the_town_with_real_clicks_and_keys_and_pay_their_rewards()
    {
        Assert.NotNull(Service.Accounts.CreateStudent(User, Pass, "Pia", "P"));
        var host = StartGame("webgames", webViews: true);
        SignInToTown(User, Pass);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible && PlayerLevelController.Instance is { IsInitialized: true }))
        {
            Assert.True(watch.Elapsed < StepLimit, "No town: at " + LoadingManager.ActiveScene + ", loading " + LoadingScreen.Instance?.IsAnyVisible + ", level controller " + PlayerLevelController.Instance?.IsInitialized + ", popup " + CriticalMessagePopup.Instance?.Message);
            host.RunFrame();
            Thread.Sleep(1);
        }
        Paced(20);
        var menu = host.Scenes.FindAll<TownGamesMenu>().Single();
        var open = menu.OpenButton!.Object.Get<UiRect>()!.ScreenRect;
        Assert.True(open.W >= 48 && open.H >= 48, $"The Games button is {open.W} x {open.H} pixels.");
        Shot("1-town");

        RealClick(menu.OpenButton.Object);
        Until(() => menu.PondButton is not null && menu.GameButtons.Count == 4, "the games on the card");
        Paced(20);
        Shot("2-games-card");
        var coins = ServiceCoins;

        // Number Hop, the first of the arcade's games.
        RealClick(menu.GameButtons[0].Object);
        var players = WebActivityPlayers.Instance!;
        var mode = players.Minigame;
        Until(() => mode.IsPlayingMinigame, "the minigame on screen");
        var view = (ChromiumWebView)mode.Browser!.View;
        Until(() => InFrame(view, "return document.fonts.status === 'loaded' && d.querySelector('#board .tile') ? 'yes' : 'no';") == "yes", "the number line");
        Until(() => view.FramesShown > 0 && view.Frame is { } f && (f.Width, f.Height) == view.Viewport, "the game's frames");
        Paced(20);
        Shot("3-number-hop");
        File.WriteAllText(Path.Combine(Shots, "frame-rate.txt"), string.Create(CultureInfo.InvariantCulture, $"{FrameRate():0.0} frames a second while the minigame fills the 1280x720 window\n"));

        var round = 0;
        while (InFrame(view, "return d.getElementById('again') ? 'end' : 'play';") == "play")
        {
            Until(() => InFrame(view, "return d.getElementById('again') ? 'ready' : (d.querySelector('#board button:not(:disabled)') ? 'ready' : 'wait');") == "ready", "the next round");
            if (InFrame(view, "return d.getElementById('again') ? 'end' : 'play';") == "end") break;
            var answer = RightNumber(InFrame(view, "return d.getElementById('question').textContent;")!);
            if (round == 1)
            {
                // By keys: the round starts on the line's first number; Tab moves along the line, Return hops.
                var first = int.Parse(InFrame(view, "return d.querySelector('#board button').textContent;")!, CultureInfo.InvariantCulture);
                Until(() => InFrame(view, "return d.activeElement && d.activeElement.id || '';") == "n-" + first.ToString(CultureInfo.InvariantCulture), "the line's first number focused");
                for (var i = first; i < answer; i++) Tap(0xff09);
                Until(() => InFrame(view, "return d.activeElement && d.activeElement.id || '';") == "n-" + answer.ToString(CultureInfo.InvariantCulture), "the answer focused");
                Tap(0xff0d);
            }
            else
            {
                // The question and the line's numbers are read together (a round's line changes with
                // its question), and a tap the page missed while the frog was still landing from the
                // last hop is tapped again, as a child would.
                for (var tap = 0; tap < 3 && !AnswerTaken(view); tap++)
                {
                    var line = InFrame(view, "return d.getElementById('question').textContent + '|' + Array.from(d.querySelectorAll('#board button:not(:disabled)')).map(b => b.id).join(',');")!.Split('|');
                    var id = "n-" + RightNumber(line[0]).ToString(CultureInfo.InvariantCulture);
                    if (!line[1].Split(',').Contains(id))
                    {
                        Paced(10);
                        continue;
                    }

                    RealClickAt(Centre(view, id));
                    var tapWatch = System.Diagnostics.Stopwatch.StartNew();
                    while (!AnswerTaken(view) && tapWatch.Elapsed < TimeSpan.FromSeconds(10)) Paced(2);
                }
            }

            Until(() => AnswerTaken(view), "the answer taken");
            if (round == 0) Shot("4-number-hop-answered");
            round++;
        }

        Until(() => InPage(view, "return document.getElementById('minigame-complete-popup').style.display;") == "flex", "the completion popup");
        Paced(20);
        Shot("5-minigame-complete");
        RealClickAt(Centre(view, "minigame-complete-quit", inFrame: false));
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !players.IsPlaying && !LoadingScreen.Instance!.IsAnyVisible, "the way back to the town");
        Until(() => ServiceCoins > coins, "the minigame's coins on the service");
        // Paid through the play the service started and timed, not the allowance of payouts without a source.
        Assert.True(Service.Store.AwardTotal(PlatformConnection.GetUserId(), "minigame", null, "coins", null, gainsOnly: true) > 0, "the minigame's coins through its play");
        Until(() => RewardPopup.ActiveIn(Host!).Count > 0, "the reward popup");
        Paced(40);
        Shot("6-town-reward");
        Assert.Equal(ServiceCoins, PlatformConnection.GetCoins());
        DismissPopups();

        // The pond's challenge: an assignment of the service's questions.
        coins = ServiceCoins;
        // The town was built anew on the way back, with its own Games button.
        menu = host.Scenes.FindAll<TownGamesMenu>().Single();
        RealClick(menu.OpenButton!.Object);
        Until(() => menu.IsOpen, "the games card");
        RealClick(menu.PondButton!.Object);
        Paced(30);
        Shot("7-pond-question");
        RealClick(Button("Affirmative"));
        var assignment = players.Assignment;
        Until(() => assignment.IsPlayingMinigame, "the assignment on screen");
        view = (ChromiumWebView)assignment.Browser!.View;
        for (var question = 0; question < 5 && assignment.IsPlayingMinigame; question++)
        {
            Until(() => !assignment.IsPlayingMinigame || InFrame(view, "return document.fonts.status === 'loaded' && d.querySelector('#question') && d.querySelector('.choices button:not(:disabled), #check:not(:disabled)') ? 'ready' : 'wait';") == "ready", "a question");
            if (!assignment.IsPlayingMinigame) break;
            Paced(10);
            if (question == 0) Shot("8-assignment-question");
            var answer = RightNumber(InFrame(view, "return d.getElementById('question').textContent;")!).ToString(CultureInfo.InvariantCulture);
            if (InFrame(view, "return d.getElementById('input-answer') ? 'typed' : 'choice';") == "typed")
            {
                RealClickAt(Centre(view, "input-answer"));
                foreach (var digit in answer.TrimStart('-')) Tap(0x30UL + (ulong)(digit - '0'));
                Until(() => InFrame(view, "return d.getElementById('input-answer').value;") == answer.TrimStart('-'), "the typed answer");
                RealClickAt(Centre(view, "check"));
            }
            else
            {
                var id = InFrame(view, "return Array.prototype.filter.call(d.querySelectorAll('.choices button'), function (x) { return x.textContent === '" + answer + "'; })[0].id;")!;
                RealClickAt(Centre(view, id));
            }

            Until(() => !assignment.IsPlayingMinigame || InFrame(view, "return d.querySelector('.feedback.right, .feedback.wrong') ? 'graded' : '';") == "graded", "the service's grade");
            if (question == 0 && assignment.IsPlayingMinigame) Shot("9-assignment-graded");
        }

        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !players.IsPlaying && !LoadingScreen.Instance!.IsAnyVisible, "the way back from the assignment");
        Until(() => ServiceCoins > coins, "the assignment's coins on the service");
        // The assignment pays for the answers the service graded right, 100 coins each, through its play.
        var assignmentCoins = Service.Store.AwardTotal(PlatformConnection.GetUserId(), "assignment", null, "coins", null, gainsOnly: true);
        Assert.True(assignmentCoins is > 0 and <= Velmora.LocalService.Endpoints.AwardRules.AssignmentCoinCap + Velmora.LocalService.Endpoints.AwardRules.MinigameCompletedCoins,
            "the assignment's coins through its play: " + assignmentCoins);
        Paced(40);
        Shot("10-town-after-assignment");
        Assert.Equal(ServiceCoins, PlatformConnection.GetCoins());
    }

    private bool AnswerTaken(ChromiumWebView view) =>
        InFrame(view, "return d.querySelector('#board button:not(:disabled)') ? 'open' : 'taken';") == "taken";

    // Frames run back to back for two seconds of real time, as the game's loop runs them.
    private double FrameRate()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(2))
        {
            Host!.RunFrame();
            frames++;
        }

        return frames / watch.Elapsed.TotalSeconds;
    }

    // The reward and level-up popups of the way back, closed with their own buttons.
    private void DismissPopups()
    {
        for (var i = 0; i < 6 && PopupManager.IsShowing; i++)
        {
            var button = Host!.Scenes.FindAll<VelmoraButton>().FirstOrDefault(b => b.Object.Name is "Dismiss" or "Affirmative" or "Close" or "Continue" && b.IsEnabledInTree && b.IsInteractable);
            if (button is null)
            {
                Paced(10);
                continue;
            }

            RealClick(button.Object);
            Paced(40);
        }
    }
}
