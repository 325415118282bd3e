using System.Numerics;
using Qel.App;
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.LocalService.Games;
using Velmora.LocalService.Learning;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The quiz show played in a real window with real keys and clicks: a signed-in child walks along
/// the road east to the host's stage, talks to him with E and says Play, and in the studio plays alone: walks to
/// the spot of each right answer, a safe spot in the chance round, keeps playing, walks onto the
/// trap door in round 4 and falls, and back in the town the host says goodbye and the prize of
/// round 3 shows in the coins on the heads-up display. Screens go to artifacts/screenshots/quiz.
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
        SignInToTown("quizkid", "quiz-show-9", "quiz");
        var talk = Host!.Scenes.FindAll<QuizHostTalk>().Single();
        var board = Host.Scenes.FindAll<LobbyStatsDisplay>().Single();
        var account = Service.Store.FindAccountByUsername("quizkid")!;
        var coinsBefore = Service.Store.GetPlayer(account.Id)!.Coins;
        // Nobody waits yet: the board shows the show's name alone.
        Assert.Equal("Quiz Show", board.Label!.Text);
        Shot("1-town");

        // Along the road east to the host's post just south of it.
        ToRoadEast();
        WalkTo(x: QuizShowTown.StageAt.X, what: "the quiz show's stage");
        Approach(QuizShowTown.StageAt + new Vector3(0, 0, 3.2f), () => talk.IsLocalPlayerInRange, "the host's post");
        Shot("2-at-the-host");
        Tap(E);
        Until(() => PopupManager.IsShowing, "the host's offer");
        Paced(20);
        Shot("3-the-hosts-offer");
        RealClick("Affirmative");

        // The lobby opens with its game, and the studio loads for it.
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RorezedaScene && Host.Scenes.FindAll<RorezedaView>().Count > 0 && View.Current == GameState.GAME_START, "the studio waiting for the game");
        Paced(20);
        Shot("4-studio-waiting");
        RealClick("Play alone");
        Until(() => View.IsSinglePlayerMode, "solo play");
        var game = Service.QuizShows.Find(View.Player.gameId)!;

        for (var round = 0; round < 4; round++)
        {
            var asking = round % 2 == 0 ? GameState.ASK_QUESTION : GameState.ASK_CHANCE;
            Until(() => View.Current == asking && View.Player.round == round, "round " + (round + 1) + " asking");
            Paced(30);
            if (round == 0) Shot("5-first-question");
            // A question round: the bank's right choice; the chance rounds: a safe spot, then the trap door in round 4.
            var spot = asking == GameState.ASK_QUESTION
                ? QuestionBank.Quiz(QuizShowGames.QuestionId(game, round, Service.QuizShows.KeyFor(account.Id, View.Player.questionKey))!.Value)!.CorrectIndex
                : round == 3 ? View.TrapSpot : (View.TrapSpot + 1) % 4;
            StandOn(spot, asking, "spot " + QuizStudioScene.SpotLetters[spot] + " in round " + (round + 1));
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
        Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PopupManager.IsShowing, "the host's goodbye in the town");
        Paced(20);
        Shot("10-goodbye");
        RealClick("Affirmative");
        var prize = RorezedaRules.PrizeFor(game.Config.rounds, 2);
        Until(() => Service.Store.GetPlayer(account.Id)!.Coins == coinsBefore + prize, "the prize kept by the service");
        Until(() => PlatformConnection.GetCoins() == coinsBefore + prize, "the prize in the game");
        // The reward window counts the prize up; once it is closed the coins on the display show it.
        Until(() => TopReward() is { } reward && reward.CoinsText!.Text == prize.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), "the reward window counting up to the prize");
        ConfirmRewards("11-reward");
        Until(() => Host.Scenes.FindAll<Velmora.Engine.UI.UiLabel>().Any(l => l.Object.Name == "Coins amount" && l.IsEnabledInTree && l.Text == (coinsBefore + prize).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)), "the coins on the heads-up display");
        Paced(30);
        Shot("12-prize-in-the-coins");
        Assert.Equal(prize, Service.QuizShows.Scores.PaidCoins(account.Id, game.Id));
    }

    // Across to the spot's column, then up onto it, and still there until it counts.
    private void StandOn(int spot, GameState asking, string what)
    {
        var at = QuizStudioScene.SpotAt(spot);
        WalkTo(x: at.X, what: what + "'s column");
        WalkTo(z: at.Z, what: what);
        Until(() => View.Current != asking || View.LocalGameComplete, what + " taken as the answer");
    }
}
