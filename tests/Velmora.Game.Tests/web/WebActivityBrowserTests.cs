using System.Globalization;
using Qel.Adventure;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Web;
using Qel.Zentrel.Models;
using Velmora.Engine.WebView;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.Web;

/// <summary>
/// The web activities in the real browser against the local service and its shipped minigames and
/// assignment page: each game played to its end by clicking in its page, the reward paid once and
/// found on the service; quitting and replaying; a page error; the assignment's stages; and a page
/// that floods answers and talks from another origin.
/// </summary>
public sealed class WebActivityBrowserTests() : GatewayFixture(withContent: true, webViews: ChromiumWebViews.Factory, shippedServiceContent: true,
    serviceContent: new Dictionary<string, string> { ["minigames/990/index.html"] = FloodPage })
{
    private const string User = "hopper";
    private const string Password = "hopper1pass";

    // Reports a thousand right answers, then turns itself into a page of no site (an opaque origin)
    // that reports another and the end: the first are bounded, the last are not the game's sites.
    private const string FloodPage = """
<!DOCTYPE html><html><body><p>Flood</p><script>
  var p = window.parent;
  p.postMessage({ message: 'init' }, location.origin);
  for (var i = 0; i < 1000; i++) { p.postMessage({ messageName: 'vlmEmbdAnswerResult', payload: { isCorrect: true } }, location.origin); }
  setTimeout(function () { location.href = 'data:text/html,<script>parent.postMessage({messageName:"vlmEmbdAnswerResult",payload:{isCorrect:true}},"*");parent.postMessage({message:"complete"},"*");</' + 'script>'; }, 300);
</script></body></html>
""";

    private static WebActivityPlayers Players => WebActivityPlayers.Instance!;

    private string Site => Service.BaseAddress.TrimEnd('/');

    private void SignIn()
    {
        RegisterAccount(User, Password);
        RegisterLoginScene();
        Boot(new Velmora.Game.App.AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={User}&pass={Password}" });
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn() && PlayerLevelController.Instance is { IsInitialized: true }, "the town");
    }

    private int ServiceCoins => Service.Store.GetPlayer(PlatformConnection.GetUserId())!.Coins;

    private int ServiceLevel => Service.Store.GetPlayer(PlatformConnection.GetUserId())!.Level;

    // Runs script in the game's frame (the wrapper's frame, on the same site).
    private string? InGame(EmbeddedMinigamePlayerBase player, string script) =>
        Evaluate(player, "var d = document.getElementById('activity-frame').contentWindow.document; " + script);

    private static int Solve(string text)
    {
        var p = text.Replace("= ?", "", StringComparison.Ordinal).Trim().Split(' ');
        var (a, b) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
        return p[1] switch { "+" => a + b, "−" => a - b, "×" => a * b, _ => a / b };
    }

    /// <summary>Plays one shipped game to its end by clicking the right answer (or pair) each round; returns the rounds.</summary>
    private int PlayToTheEnd(EmbeddedMinigamePlayerBase player, int gameId)
    {
        var rounds = 0;
        for (var guard = 0; guard < 40; guard++)
        {
            // An embedded game's end closes its page at once; an arcade game's shows its "Play again".
            StepUntil(() => !player.IsPlayingMinigame || InGame(player, "return d.querySelector('#again') ? 'end' : (d.querySelector('#board button:not(:disabled)') ? 'ready' : 'wait');") != "wait", "the next round");
            if (!player.IsPlayingMinigame || InGame(player, "return d.querySelector('#again') ? 'end' : '';") == "end") return rounds;
            if (gameId == 102)
            {
                var pair = InGame(player, "var c = Array.prototype.filter.call(d.querySelectorAll('.card'), function (x) { return !x.classList.contains('done'); }); return c.length ? c[0].dataset.pair : '';");
                if (string.IsNullOrEmpty(pair)) continue;
                InGame(player, "Array.prototype.filter.call(d.querySelectorAll('.card'), function (x) { return x.dataset.pair === '" + pair + "'; }).forEach(function (x) { x.click(); }); return 'ok';");
                StepUntil(() => !player.IsPlayingMinigame || InGame(player, "return String(d.querySelectorAll('.card.done').length);") != (rounds * 2).ToString(CultureInfo.InvariantCulture), "the pair found");
            }
            else
            {
                // A page that closed since the check above (the play ended) answers nothing: the loop's check then sees the end.
                if (InGame(player, "return d.getElementById('question').textContent;") is not { } question) continue;
                var answer = Solve(question).ToString(CultureInfo.InvariantCulture);
                InGame(player, "Array.prototype.filter.call(d.querySelectorAll('#board button'), function (x) { return x.textContent === '" + answer + "'; })[0].click(); return 'ok';");
                StepUntil(() => !player.IsPlayingMinigame || InGame(player, "return d.querySelector('#board button:not(:disabled)') ? 'open' : 'done';") == "done", "the answer taken");
            }

            rounds++;
        }

        throw new InvalidOperationException("The game did not end");
    }

    private static int LevelCoins(int from, int to) => Enumerable.Range(from + 1, Math.Max(0, to - from)).Sum(n => PlayerLevelController.GetLevel(n)!.CoinReward);

    private int CompletedCoins => ProgressActions.Of(Host).Rewards["minigameCompleted"].Coins;

    [Theory]
    [InlineData(101)]
    [InlineData(102)]
    [InlineData(103)]
    public void Each_shipped_minigame_is_played_to_its_end_and_pays_its_right_answers_once(int gameId)
    {
        SignIn();
        var coins = ServiceCoins;
        var level = ServiceLevel;
        Players.PlayEmbeddedMinigame(Site + "/content/minigames/" + gameId.ToString(CultureInfo.InvariantCulture) + "/index.html", gameId, 4093, ActivityContext.none);
        var player = Players.Embedded;
        StepUntil(() => player.IsPlayingMinigame, "the game on screen");
        // The service pays a play by the time it measured: the script answers faster than a child can.
        ServiceClock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(VelmoraScene.EmbeddedVelmoraPlayScene, LoadingManager.ActiveScene);
        Assert.True(player.Browser!.View.Visible);
        // The player's options reached the game: sounds as set, reading aloud as set.
        StepUntil(() => InGame(player, "return d.body.dataset.sfx || '';") == (GameOptions.Sound ? "on" : "off"), "the settings in the game");

        var rounds = PlayToTheEnd(player, gameId);
        Assert.True(rounds >= 6, "rounds " + rounds);
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !Players.IsPlaying, "the way back to the town");
        var paid = Math.Min(rounds * MinigameRewards.CoinsPerQuestionCorrect, WebActivityPlayers.EmbeddedCoinCap);
        StepUntil(() => Logged("Paying " + paid.ToString(CultureInfo.InvariantCulture) + " coins for " + rounds.ToString(CultureInfo.InvariantCulture) + " of"), "the payment");
        StepUntil(() => ServiceCoins == coins + paid + CompletedCoins + LevelCoins(level, ServiceLevel), "the coins on the service: " + ServiceCoins + " from " + coins);
        Assert.Single(Lines, l => l.Contains("[EmbeddedMinigamePlayer] Paying", StringComparison.Ordinal));
        Assert.Equal(rounds, PlatformConnection.Api!.Store.QuestionSuccessRate!.Answers!.Count(a => a));
    }

    [Fact]
    public void An_arcade_minigame_pays_by_its_checked_progress_and_is_quit_and_replayed_from_its_popups()
    {
        SignIn();
        var coins = ServiceCoins;
        var level = ServiceLevel;
        var played = System.Diagnostics.Stopwatch.StartNew();
        Players.PlayMinigame(Site + "/content/minigames/101/index.html", 101, 4093, ActivityContext.arcade, 1);
        var mode = Players.Minigame;
        StepUntil(() => mode.IsPlayingMinigame && Logged("Minigame Player Activity Started."), "the game on screen");
        ServiceClock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(VelmoraScene.MinigamePlayScene, LoadingManager.ActiveScene);
        PlayToTheEnd(mode, 101);
        // The completion popup over the finished game: play again.
        StepUntil(() => Evaluate(mode, "return document.getElementById('minigame-complete-popup').style.display;") == "flex", "the completion popup");
        Evaluate(mode, "document.getElementById('minigame-complete-replay').click(); return 'ok';");
        StepUntil(() => mode.IsPlayingMinigame && Lines.Count(l => l.Contains("Minigame Player Activity Started.", StringComparison.Ordinal)) == 2, "the replay");
        ServiceClock.Advance(TimeSpan.FromMinutes(2));
        // Both runs count as played; the game joins the set of games played once.
        var stats = Host.Scenes.FindAll<ProgressCatalogueSetup>().Single().Catalogue!.Stats;
        StepUntil(() => PlayerStatsManager.GetLifetimeStat(stats[WebActivityPlayers.MinigamesPlayedName]) == 2, "two plays counted");
        Assert.Equal([101L], PlayerStatsManager.GetLifetimeCompletionSet(stats[WebActivityPlayers.UniqueMinigamesPlayedName]));
        // Quit from the corner button: the popup first keeps the game, then leaves it.
        Evaluate(mode, "document.getElementById('minigame-quit-button').click(); return 'ok';");
        Assert.Equal("flex", Evaluate(mode, "return document.getElementById('minigame-quit-popup').style.display;"));
        Evaluate(mode, "document.getElementById('minigame-quit-cancel').click(); return 'ok';");
        Assert.True(mode.IsPlayingMinigame);
        // Progress counts only as far as the time played bears it out (a tenth of the expected minute
        // at least, to be paid): the player stays a little longer before leaving.
        StepUntil(() => played.Elapsed > TimeSpan.FromSeconds(10), "ten seconds of play");
        Evaluate(mode, "document.getElementById('minigame-quit-button').click(); document.getElementById('minigame-quit-confirm').click(); return 'ok';");
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !Players.IsPlaying, "the way back to the town");
        Assert.False(mode.IsPlayingMinigame);

        // Paid once the loading screen of the way back has gone.
        StepUntil(() => Logged("[MinigameMode] Paying"), "the payment");
        var line = Lines.Single(l => l.Contains("[MinigameMode] Paying", StringComparison.Ordinal));
        var paid = int.Parse(line.Split("Paying ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.InRange(paid, 1, MinigameRewards.MaxMinigameCoinReward);
        // The finished first run counts as a completed minigame; the quit second one does not.
        StepUntil(() => ServiceCoins == coins + paid + CompletedCoins + LevelCoins(level, ServiceLevel), "the coins on the service: " + ServiceCoins + " from " + coins);
    }

    [Fact]
    public void The_assignment_page_asks_the_services_questions_shows_on_its_first_stage_and_ends_with_its_step()
    {
        SignIn();
        var coins = ServiceCoins;
        var level = ServiceLevel;
        Players.PlayAssignment(101, "mini_game");
        var player = Players.Assignment;
        StepUntil(() => player.IsPlayingMinigame, "the assignment on screen");
        Assert.True(Logged("[EmbeddedAssignmentPlayer] Current Step: {\"id\":"));
        var right = 0;
        for (var question = 0; question < 5; question++)
        {
            StepUntil(() => !player.IsPlayingMinigame || InGame(player, "return d.querySelector('#question') && d.querySelector('button:not(:disabled)') ? 'ready' : 'wait';") == "ready", "a question");
            var text = InGame(player, "return d.getElementById('question').textContent;")!;
            // One answer of the five is wrong on purpose; the service grades them all.
            var wrong = question == 1;
            if (!wrong) right++;
            var correct = Solve(text).ToString(CultureInfo.InvariantCulture);
            if (InGame(player, "return d.getElementById('input-answer') ? 'typed' : 'choice';") == "typed")
            {
                var typed = wrong ? (Solve(text) + 1).ToString(CultureInfo.InvariantCulture) : correct;
                InGame(player, "d.getElementById('input-answer').value = '" + typed + "'; d.getElementById('check').click(); return 'ok';");
            }
            else
            {
                var clicked = InGame(player, "var b = Array.prototype.filter.call(d.querySelectorAll('.choices button'), function (x) { return (x.textContent === '" + correct + "') === " + (wrong ? "false" : "true") + "; })[0]; if (!b) { return 'missing'; } b.click(); return 'ok';");
                Assert.Equal("ok", clicked);
            }

            StepUntil(() => !player.IsPlayingMinigame || InGame(player, "return d.querySelector('.feedback.right, .feedback.wrong') ? 'graded' : '';") == "graded", "the service's grade");
        }

        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !Players.IsPlaying, "the way back to the town");
        var paid = right * MinigameRewards.CoinsPerQuestionCorrect;
        StepUntil(() => ServiceCoins == coins + paid + CompletedCoins + LevelCoins(level, ServiceLevel), "the coins on the service: " + ServiceCoins + " from " + coins);
        Assert.True(Logged("[EmbeddedAssignmentPlayer] Current Step: {\"id\":") && Logged("\"completed\":true}"));
    }

    [Fact]
    public void A_page_error_returns_the_player_with_the_message_and_pays_nothing()
    {
        SignIn();
        var coins = ServiceCoins;
        Players.PlaySelfAssignment("deadbeef");
        StepUntil(() => Logged("[EmbeddedAssignmentPlayer] Platform error"), "the page's error");
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !Players.IsPlaying, "the way back to the town");
        StepUntil(() => Host.Scenes.FindAll<Qel.Velmora.UI.MessagePopup>().Count > 0, "the Rats! message");
        Assert.False(Players.Assignment.IsPlayingMinigame);
        Assert.Equal(coins, ServiceCoins);
    }

    [Fact]
    public void A_page_that_floods_answers_pays_the_cap_and_a_page_of_another_origin_is_not_heard()
    {
        SignIn();
        var coins = ServiceCoins;
        var level = ServiceLevel;
        Players.PlayEmbeddedMinigame(Site + "/content/minigames/990/index.html", 990, 4093, ActivityContext.none);
        var player = Players.Embedded;
        StepUntil(() => player.IsPlayingMinigame, "the page on screen");
        ServiceClock.Advance(TimeSpan.FromMinutes(2));
        StepUntil(() => player.Answers.Count == AnswerCountingPlayer.MaxAnswersPerPlay, "the answers counted up to their bound");
        // The page became one of no site: its answer and its end are dropped by the relay.
        StepUntil(() => Evaluate(player, "return String(window.minigameDropped || 0);") == "2", "the foreign messages dropped");
        Assert.True(player.IsPlayingMinigame);
        Evaluate(player, "document.getElementById('minigame-quit-button').click(); document.getElementById('minigame-quit-confirm').click(); return 'ok';");
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !Players.IsPlaying, "the way back to the town");
        StepUntil(() => ServiceCoins == coins + WebActivityPlayers.EmbeddedCoinCap + LevelCoins(level, ServiceLevel), "the capped coins on the service: " + ServiceCoins + " from " + coins);
    }
}
