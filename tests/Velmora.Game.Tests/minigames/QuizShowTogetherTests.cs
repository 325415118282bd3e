using Qel;
using Qel.App;
using Qel.Rorezeda;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Tests.App.Gateway;
using Velmora.Game.Tests.Core.Engine;
using GameState = Qel.TownGame.Messages.GameState;

namespace Velmora.Game.Tests.Minigames;

/// <summary>
/// Two children's games, each with its own host and run, on one local service: both join the quiz
/// lobby as the host's offer does, meet in one studio for one game, see each other and the same
/// question with the same prize ladder; when one child's game is gone the other plays on alone.
/// </summary>
public sealed class QuizShowTogetherTests : GatewayFixture
{
    private readonly TestHost _other;
    private bool _otherGone;

    public QuizShowTogetherTests()
    {
        _other = new TestHost(seed: 2, configRoot: Path.Combine(Path.GetTempPath(), "velmora-quiz-" + Guid.NewGuid().ToString("N")));
        Service.QuizShows.Config = new RorezedaConfig
        {
            startTimer = 4, roundTimer = 1, questionPreTimer = 1, questionTimer = 3, chancePreTimer = 1, chanceTimer = 3,
            revealPreChanceTimer = 1, revealPreQuestionTimer = 1, revealTimer = 1, rewardTimer = 2,
        };
    }

    protected override void Cleanup()
    {
        if (_otherGone) return;
        _otherGone = true;
        foreach (var root in _other.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        foreach (var scene in _other.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
        _other.Dispose();
    }

    // The service's quiz runs on real time, so the games' frames are stepped by the real time gone.
    private void Step(Func<bool> condition, string what, bool both = true, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var last = DateTime.UtcNow;
        while (!condition())
        {
            var now = DateTime.UtcNow;
            var dt = (float)Math.Clamp((now - last).TotalSeconds, 0.001, 0.1);
            last = now;
            Assert.True(DateTime.UtcNow < until, $"Timed out waiting for {what}. Log:\n{LogText}");
            Play(Host);
            Host.Step(dt);
            if (both)
            {
                Play(_other);
                _other.Step(dt);
            }

            Thread.Sleep(5);
        }
    }

    private void SignIn(TestHost host, string user)
    {
        RegisterAccount(user, "quizzing5pass");
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={user}&pass=quizzing5pass" });
    }

    private static RorezedaView? View(TestHost host) => host.Scenes.FindAll<RorezedaView>().FirstOrDefault(v => v.IsAlive());

    private static TownGame? Town(TestHost host) => host.Scenes.FindAll<TownGame>().FirstOrDefault(t => t.IsAlive());

    // What the host's yes does: the quiz lobby of the stage, whose game is entered at once.
    private static void TakeTheOffer(TestHost host)
    {
        var talk = host.Scenes.FindAll<QuizSpringPlatform>().Single();
        var probe = new SceneObject("Probe", talk.Object).Add<OfferProbe>();
        probe.Talk = talk;
    }

    private sealed class OfferProbe : Component
    {
        public QuizSpringPlatform? Talk { get; set; }

        protected override void Tick()
        {
            if (Talk is null) return;
            var host = Object.Host;
            LobbyController.Obtain(host).JoinLobby(new LobbyJoinData("rorezeda", QuizShowTown.Grouping, null, ids => QuizShowSession.Of(host).Enter(host, ids.GameId, ids.LobbyId), autoJoinGame: true, leaveLobbyOnGameJoin: false));
            Talk = null;
        }
    }

    // Each child answers as a child who knows their tables: the right spot of a question, a safe spot of a chance round.
    private void Play(TestHost host)
    {
        if (View(host) is { } view && view.Object.Get<AutoPlayer>() is null)
        {
            var player = view.Object.Add<AutoPlayer>();
            player.Service = Service;
            player.WrongInRound = host == _other ? _otherWrongInRound : null;
        }
    }

    // The round in which the other child stands on a wrong spot, if any.
    private int? _otherWrongInRound;

    private sealed class AutoPlayer : Component
    {
        public Velmora.LocalService.LocalServiceHost? Service { get; set; }

        public int? WrongInRound { get; set; }

        protected override void Tick()
        {
            var view = Object.Get<RorezedaView>()!;
            if (view.UserRegisteredValidInput || view.LocalGameComplete || Service?.QuizShows.Find(view.Player.gameId) is not { } game) return;
            if (view.Current == GameState.ASK_QUESTION)
            {
                var right = Velmora.LocalService.Learning.QuestionBank.Quiz(Velmora.LocalService.Games.QuizShowGames.QuestionId(game, view.Player.round, Service.QuizShows.KeyFor(PlatformConnection.GetUserId(), view.Player.questionKey))!.Value)!.CorrectIndex;
                view.OnQuestionAnswered(view.Player.round == WrongInRound ? (right + 1) % 4 : right);
            }
            else if (view.Current == GameState.ASK_CHANCE && view.TrapSpot >= 0)
                view.MoveToChoice((view.TrapSpot + 1) % 4);
        }
    }

    [Fact]
    public void Two_children_play_one_game_with_the_same_question_and_ladder_and_one_left_alone_plays_on_solo()
    {
        RegisterLoginScene();
        _other.Scenes.Register(nameof(VelmoraScene.LoginScene), _ => { });
        SignIn(Host, "ana" + Guid.NewGuid().ToString("N")[..6]);
        SignIn(_other, "ben" + Guid.NewGuid().ToString("N")[..6]);
        Step(() => Town(Host) is { IsJoined: true } && Town(_other) is { IsJoined: true }, "both games in the town");

        TakeTheOffer(Host);
        TakeTheOffer(_other);
        Step(() => View(Host) is { Current: GameState.ROUND_START or GameState.PRE_ASK_QUESTION } && View(_other) is { Current: GameState.ROUND_START or GameState.PRE_ASK_QUESTION }, "both children in the studio's first round");
        var (ana, ben) = (View(Host)!, View(_other)!);
        Assert.Equal(ana.Player.gameId, ben.Player.gameId);
        Assert.False(ana.IsSinglePlayerMode, ana.SinglePlayerReason);
        Assert.False(ben.IsSinglePlayerMode, ben.SinglePlayerReason);
        Assert.Equal(TownGame.AreaOf(VelmoraScene.RorezedaScene, "~" + ana.Player.gameId), TownGame.AreaOf(VelmoraScene.RorezedaScene, TownGame.FilterOf(Host, VelmoraScene.RorezedaScene)));

        Step(() => ana.Current == GameState.ASK_QUESTION && ben.Current == GameState.ASK_QUESTION && ana.Screens!.Title.Text.Contains('=', StringComparison.Ordinal) && ben.Screens!.Title.Text.Contains('=', StringComparison.Ordinal), "the same question on both screens");
        Assert.Equal(ana.Screens!.Title.Text, ben.Screens!.Title.Text);
        Assert.Equal(ana.Screens.Ladder.Select(r => r.Amount.Text), ben.Screens.Ladder.Select(r => r.Amount.Text));
        Assert.Single(ana.Contestants);

        // Ben's game is gone mid-game: Ana hears nothing more of him and plays on alone.
        Cleanup();
        Step(() => ana.IsSinglePlayerMode, "Ana alone", both: false, seconds: 45);
        Assert.Equal(SoloReasons.NoOtherPlayers, ana.SinglePlayerReason);
        Step(() => ana.Current == GameState.ROUND_START && ana.Player.round >= 1 || ana.Current is GameState.RISK_OR_REWARD, "Ana's solo game going on", both: false);
    }

    [Fact]
    public void A_saved_game_at_round_four_continues_alone_at_round_threes_prize_screen()
    {
        RegisterLoginScene();
        SignIn(Host, "cara" + Guid.NewGuid().ToString("N")[..6]);
        Step(() => Town(Host) is { IsJoined: true }, "the game in the town", both: false);
        var game = Service.QuizShows.Create();
        var saved = new PlayerState { gameId = game.Id, round = 4, originalStartedAt = DateTime.UtcNow.AddDays(-2) };
        var probe = new SceneObject("Probe", Town(Host)!.Object).Add<ContinueProbe>();
        probe.Saved = saved;

        Step(() => View(Host) is { Current: GameState.RISK_OR_REWARD }, "the prize screen of the saved game", both: false);
        var view = View(Host)!;
        Assert.Equal((SoloReasons.Continuing, 3), (view.SinglePlayerReason, view.Player.round));
        Assert.Equal("ROUND 4 COMPLETE", view.Screens!.Title.Text);
        Assert.Contains("500", view.Screens.Line.Text, StringComparison.Ordinal);
        Assert.True(view.Screens.RewardButtons.IsActive);
        // What the stage knows of a round is a developer's; a child's build never shows it.
        Assert.False(view.Screens.Developer.IsActive);
    }

    internal sealed class ContinueProbe : Component
    {
        public PlayerState? Saved { get; set; }

        protected override void Tick()
        {
            if (Saved is null) return;
            Assert.False(QuizShowSession.Of(Object.Host).EnterSaved(Object.Host, new PlayerState { gameId = Saved.gameId, round = 4, complete = true }));
            Assert.True(QuizShowSession.Of(Object.Host).EnterSaved(Object.Host, Saved));
            Saved = null;
        }
    }

    [Fact]
    public void A_child_sees_the_other_contestant_walk_to_the_spot_of_his_answer_and_fall_through_its_trap_door()
    {
        RegisterLoginScene();
        _other.Scenes.Register(nameof(VelmoraScene.LoginScene), _ => { });
        _otherWrongInRound = 0;
        SignIn(Host, "dia" + Guid.NewGuid().ToString("N")[..6]);
        var eliUser = "eli" + Guid.NewGuid().ToString("N")[..6];
        SignIn(_other, eliUser);
        Step(() => Town(Host) is { IsJoined: true } && Town(_other) is { IsJoined: true }, "both games in the town");
        TakeTheOffer(Host);
        TakeTheOffer(_other);
        Step(() => View(Host) is { Current: GameState.ASK_QUESTION } && View(_other) is { Current: GameState.ASK_QUESTION }, "both children asked the first question");
        var (dia, eli) = (View(Host)!, View(_other)!);
        // On the stage the children walk through each other.
        var (playerLayer, remoteLayer) = (Layers.IndexOf("Player"), Layers.IndexOf("RemotePlayer"));
        Assert.True(Host.Physics.IsPairIgnored(playerLayer, remoteLayer) && Host.Physics.IsPairIgnored(remoteLayer, remoteLayer));
        var eliHeard = eli.Speaker.Heard;
        Assert.Equal(dia.Player.gameId, eli.Player.gameId);
        // From the first round the child's time counts as the show's.
        Assert.Equal(VelmoraHeartbeatArea.ROREZEDA, PlatformConnection.Of(Host)!.Heartbeats!.VelmoraArea);
        var eliId = Service.Store.FindAccountByUsername(eliUser)!.Id;

        // Eli stands on a wrong spot: Dia's stage walks his character there, facing the host.
        Step(() => eli.Player.answerIndex >= 0 && eli.Player.isCorrect == false, "Eli's wrong answer graded");
        var spot = eli.Player.answerIndex;
        Step(() => dia.OnStage!.Find(eliId) is { Avatar: { } a, WalkTarget: null } c && c.AnswerIndex == spot, "Eli's character on his spot in Dia's studio");
        var standing = dia.OnStage!.Find(eliId)!.Avatar!;
        var offSpot = standing.Xform.Position - QuizStudioScene.SpotAt(spot);
        Assert.True(new System.Numerics.Vector2(offSpot.X, offSpot.Z).Length() < QuizStudioScene.SpotRadius, "Eli's character stands " + offSpot + " from his spot");

        // At the reveal his trap door opens and he drops out of sight, and is off Dia's stage for good.
        Step(() => dia.Current == GameState.REVEAL_ANSWER, "the reveal in Dia's studio");
        Assert.Null(dia.OnStage.Find(eliId));
        Assert.Contains(dia.OnStage.Falling, c => c.UserId == eliId);
        Step(() => standing.Xform.Position.Y < -5, "Eli's character falling");
        // His own game leaves the studio soon after, and may take his character with it first.
        Step(() => !standing.IsAlive() || !standing.Object.IsActiveInTree, "Eli's character gone from the stage");
        Assert.False(dia.LocalGameComplete);
        // Dia, safe, heard the hush before the reveal, the doors opening, the chime and the cheer; Eli his fall.
        Assert.Equal([QuizShowSound.PreReveal, QuizShowSound.TrapDoors, QuizShowSound.Correct, QuizShowSound.Cheer], dia.Speaker.Heard.Take(4));
        Assert.Contains(QuizShowSound.Fall, eliHeard);
        // Eli's studio is gone: his world bumps players into each other again.
        Step(() => View(_other) is null, "Eli back out of the studio");
        Assert.False(_other.Physics.IsPairIgnored(playerLayer, remoteLayer) || _other.Physics.IsPairIgnored(remoteLayer, remoteLayer));
        Assert.DoesNotContain(QuizShowSound.Cheer, eliHeard);
    }
}

/// <summary>A developer's build (--dev) shows what the stage knows of the round; the child's build does not (above).</summary>
public sealed class QuizShowDeveloperTests() : GatewayFixture(development: true)
{
    [Fact]
    public void A_developers_studio_shows_the_state_and_the_spot_to_avoid()
    {
        RegisterLoginScene();
        var user = "fay" + Guid.NewGuid().ToString("N")[..6];
        RegisterAccount(user, "quizzing5pass");
        VelmoraApp.Install(Host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={user}&pass=quizzing5pass" });
        Step(() => Host.Scenes.FindAll<TownGame>().Any(t => t.IsAlive() && t.IsJoined), "the town");
        var game = Service.QuizShows.Create();
        new SceneObject("Probe", Host.Scenes.FindAll<TownGame>().First(t => t.IsAlive()).Object).Add<QuizShowTogetherTests.ContinueProbe>().Saved =
            new PlayerState { gameId = game.Id, round = 4, originalStartedAt = DateTime.UtcNow.AddDays(-2) };
        Step(() => Host.Scenes.FindAll<RorezedaView>().FirstOrDefault(v => v.IsAlive()) is { Current: GameState.RISK_OR_REWARD }, "the saved game's prize screen");
        var screens = Host.Scenes.FindAll<RorezedaView>().First(v => v.IsAlive()).Screens!;
        Assert.True(screens.Developer.IsActive);
        Assert.Contains("RISK_OR_REWARD", screens.DeveloperText.Text, StringComparison.Ordinal);
        Assert.Contains("Choice Answer TO AVOID: ", screens.DeveloperText.Text, StringComparison.Ordinal);
    }

    // The service answers on real time, so the game's frames follow it.
    private void Step(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"Timed out waiting for {what}. Log:\n{LogText}");
            Host.Step(0.02f);
            Thread.Sleep(5);
        }
    }
}
