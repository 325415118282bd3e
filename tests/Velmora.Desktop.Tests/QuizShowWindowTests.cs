using System.Numerics;
using Qel.App;
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Villagers;
using Velmora.LocalService.Games;
using Velmora.LocalService.Learning;
using Velmora.Engine;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.Game.TestSupport;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The quiz show played in a real window with real keys and clicks: a signed-in child walks along
/// the road east to the host villager on his stage, talks to him with E and says Yes, and in the studio plays alone: each
/// question shows on the question card with the spots' letters and colours; the first is answered
/// with a tap there, which takes the child to its spot, the next by walking to the right spot (the
/// card goes); a safe spot in the chance round, keeps playing, walks onto the trap door in round 4
/// and falls, and back in the town the host says goodbye, the prize of round 3 shows in the coins on
/// the heads-up display and the board beside the host shows the games the service counted. Screens
/// go to artifacts/screenshots/quiz.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class QuizShowWindowTests : WorldWalkTest
{
    public QuizShowWindowTests()
        : base("quiz")
    {
    }

    private RorezedaView View => Host!.Scenes.FindAll<RorezedaView>().Single();

    [Fact]
    public void A_child_takes_the_hosts_offer_plays_by_walking_to_spots_falls_through_a_trap_door_and_sees_the_prize_in_the_coins()
    {
        SignInToTown("quizkid", "quiz-show-9", "quiz", webViews: true);
        var account = Service.Store.FindAccountByUsername("quizkid")!;
        var coinsBefore = Service.Store.GetPlayer(account.Id)!.Coins;
        ToTheStudio();
        Shot("4-studio-waiting");
        RealClick("Play alone");
        Until(() => View.IsSinglePlayerMode, "solo play");
        var game = Service.QuizShows.Find(View.Player.gameId)!;

        for (var round = 0; round < 4; round++)
        {
            var asking = round % 2 == 0 ? GameState.ASK_QUESTION : GameState.ASK_CHANCE;
            Until(() => View.Current == asking && View.Player.round == round, "round " + (round + 1) + " asking");
            // A question round: the bank's right choice; the chance rounds: a safe spot, then the trap door in round 4.
            var spot = asking == GameState.ASK_QUESTION
                ? QuestionBank.Quiz(QuizShowGames.QuestionId(game, round, Service.QuizShows.KeyFor(account.Id, View.Player.questionKey))!.Value)!.CorrectIndex
                : round == 3 ? View.TrapSpot : (View.TrapSpot + 1) % 4;
            if (asking == GameState.ASK_QUESTION)
            {
                // The question on the card, its answers marked with the spots' letters in their colours.
                var card = Recovery.Display!;
                var page = (ChromiumWebView)card.Browser.View;
                Until(() => View.QuestionOnCard && card.IsShowingQuestion && page.Frame is { } f && (f.Width, f.Height) == page.Viewport && CardShows(page), "the question of round " + (round + 1) + " on the card");
                Assert.Equal(Screen(View.Screens!.Title.Text), Screen(card.LastQuestion!.QuestionText!));
                Assert.Equal(string.Join(",", QuizStudioScene.SpotLetters), InFrame(page, "return Array.prototype.map.call(d.querySelectorAll('.answer .mark'), function (m) { return m.textContent; }).join(',');"));
                Paced(10);
                Shot(round == 0 ? "5-first-question-on-the-card" : "5b-question-on-the-card");
            }

            if (round == 0)
            {
                // The first answer a tap on the card: the child is taken to its spot, and the service grades it there.
                var page = (ChromiumWebView)Recovery.Display!.Browser.View;
                RealClickAt(Centre(page, "answer-" + Recovery.Display.LastQuestion!.CorrectAnswerId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                Until(() => View.UserRegisteredValidInput && View.Player.answerIndex == spot && !Recovery.IsShowingQuestion, "the card's answer taken");
                Until(() => View.Player.isCorrect == true, "the service's verdict");
                var at = QuizStudioScene.SpotAt(spot);
                Assert.True(new Vector2(At.X - at.X, At.Z - at.Z).Length() < QuizStudioScene.SpotRadius, "The child was not taken to spot " + QuizStudioScene.SpotLetters[spot] + ".");
                Paced(20);
                Shot("5c-taken-to-the-spot");
            }
            else
            {
                // Walking to a spot answers too; the card goes as the child steps on it.
                StandOn(spot, asking, "spot " + QuizStudioScene.SpotLetters[spot] + " in round " + (round + 1));
                Assert.False(Recovery.IsShowingQuestion);
            }

            if (round == 1) Shot("6-on-a-safe-spot");
            if (round == 3) break;
            Until(() => View.Current == GameState.RISK_OR_REWARD, "the prize screen of round " + (round + 1));
            Paced(20);
            if (round == 0) Shot("7-prize-ladder");
            RealClick("Keep playing");
        }

        Until(() => View.Current == GameState.PRE_REVEAL_CHANCE_ANSWER, "the wheel spinning");
        Paced(30);
        Shot("8-wheel");
        Until(() => View.LocalGameComplete, "the fall through the trap door");
        Paced(25);
        Shot("9-falling");

        // Back in the town: the host's goodbye, and the prize of round 3 from the service's grading.
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && DialogDisplay.Of(Host!) is { IsOpen: true, IsTyping: false }, "the host's goodbye in the town");
        Paced(20);
        Shot("10-goodbye");
        ReadToTheEnd(DialogDisplay.Of(Host!)!, "the host's goodbye");
        var prize = RorezedaRules.PrizeFor(game.Config.rounds, 2);
        Until(() => Service.Store.GetPlayer(account.Id)!.Coins == coinsBefore + prize, "the prize kept by the service");
        Until(() => PlatformConnection.GetCoins() == coinsBefore + prize, "the prize in the game");
        // The reward window counts the prize up; once it is closed the coins on the display show it.
        Until(() => TopReward() is { } reward && reward.CoinsText!.Text == prize.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), "the reward window counting up to the prize");
        ConfirmRewards("11-reward");
        Until(() => Host!.Scenes.FindAll<Velmora.Engine.UI.UiLabel>().Any(l => l.Object.Name == "Coins amount" && l.IsEnabledInTree && l.Text == (coinsBefore + prize).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), "the coins on the heads-up display");
        Paced(30);
        Shot("12-prize-in-the-coins");
        Assert.Equal(prize, Service.QuizShows.Scores.PaidCoins(account.Id, game.Id));

        // The lobby board over the stage shows this child's games as the service counted them: one
        // played, none won, round 4 the best, two questions right.
        var board = Host!.Scenes.FindAll<QuizStatsBoard>().Single();
        Until(() => board.Stats is not null, "the service's statistics for the board");
        Until(() => board.IsShown, "the child's quiz statistics on the board");
        Assert.Equal(["1", "0", "4", "2"], Enum.GetValues<QuizStatsBoard.Stat>().Select(board.NumberOf));
        Paced(10);
        Shot("13-statistics-on-the-board");
    }

    private Qel.Web.QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<Qel.Web.QuestionDisplayRecovery>().Single();

    // The question as text to compare: the board and the card may write the minus sign apart.
    private static string Screen(string text) => text.Replace("= ?", "", StringComparison.Ordinal).Trim();

    [Fact]
    public void Another_contestant_is_seen_walking_to_the_spot_he_chose_and_falling_through_its_trap_door()
    {
        SignInToTown("quizpal", "quiz-show-9", "quizpal");
        // Long enough asking for a child to walk, short enough build-ups for a test.
        Service.QuizShows.Config = new Qel.Zentrel.Models.Rorezeda.RorezedaConfig
        {
            startTimer = 12, roundTimer = 1, questionPreTimer = 2, questionTimer = 14, chancePreTimer = 2, chanceTimer = 14,
            revealPreChanceTimer = 4, revealPreQuestionTimer = 4, revealTimer = 3, rewardTimer = 10,
        };
        var friend = Service.Accounts.CreateStudent("quizfriend", "quiz-show-9", "Milo", "M")!;
        using var other = new FriendsGame(Service, friend.Id, Path.Combine(Dir, "friend"), "velmora://open?user=quizfriend&pass=quiz-show-9");
        try
        {
            ToTheStudio("together-");
            // The friend takes the host's offer too and comes into the same game.
            other.TakeTheOffer();
            Until(() => Host!.Scenes.FindAll<Qel.Adventure.RemotePlayer>().Any(p => p.UserId == friend.Id) && View.OnStage!.Find(friend.Id) is not null, "the friend in the studio");
            Paced(30);
            Shot("together-4-studio-with-the-friend");

            // Round 1's question: the friend stands on a wrong spot, and this studio walks him there.
            Until(() => View.Current == GameState.ASK_QUESTION, "the first question");
            Until(() => View.OnStage!.Find(friend.Id) is { WalkTarget: not null }, "the friend walking to his spot");
            Paced(8);
            Shot("together-5-the-friend-walking");
            var milo = View.OnStage!.Find(friend.Id)!;
            var hisSpot = milo.AnswerIndex!.Value;
            var game = Service.QuizShows.Find(View.Player.gameId)!;
            var account = Service.Store.FindAccountByUsername("quizpal")!;
            var right = QuestionBank.Quiz(QuizShowGames.QuestionId(game, 0, Service.QuizShows.KeyFor(account.Id, View.Player.questionKey))!.Value)!.CorrectIndex;
            Assert.NotEqual(right, hisSpot);
            StandOn(right, GameState.ASK_QUESTION, "the right spot " + QuizStudioScene.SpotLetters[right]);
            var avatar = milo.Avatar!;
            var off = avatar.Xform.Position - QuizStudioScene.SpotAt(hisSpot);
            Assert.True(new Vector2(off.X, off.Z).Length() < QuizStudioScene.SpotRadius, "The friend stands " + off + " from his spot.");

            // The reveal: his trap door opens under him and he drops out of sight; this child is safe.
            Until(() => View.Current == GameState.REVEAL_ANSWER, "the reveal");
            // His own game leaves the studio soon after his fall, and his character goes with it.
            var fell = false;
            Until(() => !avatar.IsAlive() || (fell = avatar.Xform.Position.Y < -0.4f), "the friend falling");
            Shot("together-6-the-friend-falling");
            Assert.True(fell, "The friend's character went before it was seen falling.");
            Until(() => !avatar.IsAlive() || avatar.Xform.Position.Y < -5f, "the friend out of sight");
            Until(() => !avatar.IsAlive() || !avatar.Object.IsActiveInTree, "the friend gone from the stage");
            Paced(10);
            Shot("together-7-the-friend-gone");
            Assert.False(View.LocalGameComplete);
            Assert.Null(View.OnStage.Find(friend.Id));
            Assert.StartsWith("1 playing", View.Screens!.Status.Text, StringComparison.Ordinal);
            Assert.Null(other.Failure);
        }
        finally
        {
            other.KeepLog(Path.Combine(Shots, "together-friend.log"));
        }
    }

    /// <summary>
    /// The friend's game: the game without a window, on a thread of its own so that each game's
    /// frames run as that game's, signed in to the same service; once told, it takes the host's
    /// offer, then stands on a wrong spot in the first round.
    /// </summary>
    private sealed class FriendsGame : IDisposable
    {
        private readonly Thread _thread;
        private readonly ManualResetEventSlim _ready = new();
        private volatile bool _stop;
        private volatile bool _offer;
        private Velmora.Engine.Diagnostics.MemoryLogSink? _log;

        public FriendsGame(Velmora.LocalService.LocalServiceHost service, long userId, string dir, string link)
        {
            _thread = new Thread(() =>
            {
                try
                {
                    using var game = new Velmora.Engine.TestHost(seed: 5, configRoot: dir, contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
                    _log = game.Logs;
                    game.Scenes.Register(nameof(VelmoraScene.LoginScene), _ => { });
                    VelmoraApp.Install(game, new AppStart { ServiceHost = service.BaseAddress, DeepLink = link });
                    var keeper = new Velmora.Engine.SceneObject("Friend's quiz");
                    game.Scenes.KeepAcrossLoads(keeper);
                    var probe = keeper.Add<QuizContestantProbe>();
                    probe.WrongInRound = 0;
                    probe.RightSpot = v => QuestionBank.Quiz(QuizShowGames.QuestionId(service.QuizShows.Find(v.Player.gameId)!, v.Player.round, service.QuizShows.KeyFor(userId, v.Player.questionKey))!.Value)!.CorrectIndex;
                    probe.Waiting = true;
                    _ready.Set();
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    while (!_stop)
                    {
                        if (_offer) probe.Waiting = false;
                        game.Step((float)Math.Clamp(clock.Elapsed.TotalSeconds, 0.001, 0.1));
                        clock.Restart();
                        Thread.Sleep(10);
                    }

                    foreach (var root in game.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
                    foreach (var scene in game.Scenes.Loaded.ToList())
                        foreach (var root in scene.Roots.ToList()) root.DestroyNow();
                }
                catch (Exception e)
                {
                    Failure = e;
                    _ready.Set();
                }
            }) { IsBackground = true, Name = "Friend's game" };
            _thread.Start();
            Assert.True(_ready.Wait(TimeSpan.FromSeconds(60)), "The friend's game did not start.");
        }

        public Exception? Failure { get; private set; }

        public void TakeTheOffer() => _offer = true;

        public void KeepLog(string path)
        {
            if (_log is { } log) File.WriteAllLines(path, log.Entries.ToList().Select(e => e.Kind + " " + e.Message));
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join(TimeSpan.FromSeconds(30));
            _ready.Dispose();
        }
    }

    // Along the road east to the host on his stage, his offer taken in his talk, and the studio waiting for its game.
    private void ToTheStudio(string shots = "")
    {
        var manager = VillagerManager.Find()!;
        var host = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).Single(v => v?.CurrentJob is JobRorezedaHost)!;
        var talk = host.Object.Get<InteractionConversation>()!;
        var board = Host!.Scenes.FindAll<LobbyStatsDisplay>().Single();
        // Nobody waits yet: the board shows the show's name alone.
        Assert.Equal("Quiz Show", board.Label!.Text);
        Shot(shots + "1-town");
        ToRoadEast();
        WalkTo(x: QuizShowTown.StageAt.X, what: "the quiz show's stage");
        Approach(host.Object.Xform.Position + new Vector3(0, 0, 2.5f), () => talk.IsLocalPlayerInRange, "the host");
        Shot(shots + "2-at-the-host");
        Tap(E);
        var display = DialogDisplay.Of(Host!)!;
        Until(() => display.IsOpen && !display.IsTyping, "the host's first line");
        Shot(shots + "3a-the-host-says-hello");
        for (var i = 0; i < 6 && !display.PromptRoot!.IsActive; i++)
        {
            Until(() => !display.IsTyping, "a line typed out");
            if (display.ContinueRoot!.IsActive) RealClick("Next");
            Paced(10);
        }

        Until(() => display.PromptRoot!.IsActive && !display.IsTyping, "the host's question");
        Shot(shots + "3-the-hosts-offer");
        var standing = Qel.Avatar.LocalPlayer.GetSharedObject()!.Object.Xform.Position;
        RealClick("Yes");
        // His cheer is the talk's last line: its Next ends the talk, and the spring throws at once.
        Until(() => display.IsOpen && !display.IsTyping, "the host's cheer");
        RealClick("Next");
        // The spring beside the host throws the child up into the show.
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && Qel.Avatar.LocalPlayer.GetSharedObject() is { } flying && flying.Object.Xform.Position.Y > standing.Y + 8, "the child flying up from the spring");
        Shot(shots + "3b-up-from-the-spring");

        // The lobby opens with its game, and the studio loads for it.
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RorezedaScene && Host.Scenes.FindAll<RorezedaView>().Count > 0 && View.Current == GameState.GAME_START, "the studio waiting for the game");
        Paced(20);
    }

    // Clicks on through the host's lines until his talk closes.
    private void ReadToTheEnd(DialogDisplay display, string what)
    {
        for (var i = 0; i < 10 && display.IsOpen; i++)
        {
            Until(() => !display.IsOpen || !display.IsTyping, "a line of " + what);
            if (display.IsOpen) RealClick("Next");
            Paced(20);
        }

        Assert.False(display.IsOpen, "The talk of " + what + " stayed open.");
    }

    // Across to the spot's column, then up onto it, and still there until it counts.
    private void StandOn(int spot, GameState asking, string what)
    {
        var at = QuizStudioScene.SpotAt(spot);
        WalkTo(x: at.X, what: what + "'s column");
        WalkTo(z: at.Z, what: what);
        // Each walk stops within a metre of its line, which may leave the child at the spot's rim: a few steps more.
        bool Answered() => View.Current != asking || View.LocalGameComplete;
        Approach(at, () => Answered() || new Vector2(At.X - at.X, At.Z - at.Z).Length() < QuizStudioScene.SpotRadius - 0.4f, what + "'s middle");
        Until(Answered, what + " taken as the answer");
    }
}
