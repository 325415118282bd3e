/*
 * Plays the maths camp against the running service and checks what the screen objects show against
 * what the service stored. Each test makes its account first, and any class memberships, then
 * starts the game, so the child's state is ready at sign-in. From there it alternates between
 * waiting with Until on a scene, step or phase and sending clicks or digit taps. StepIs is the
 * check to poll with, while Steps fetches the step holder once it is known to be there.
 */
using System.Globalization;
using Qel.App;
using Qel.Tollard;
using Qel.Tollard.UI;
using Qel.Velmora.Platform;
using Qel.Web.Fluency;
using Velmora.Engine.UI;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The maths camp in a real window, played with real keys and clicks: a child follows a camp link,
/// chooses one of their two teachers, types the numbers of the typing step (nothing of it goes to the
/// service), answers the first assessment on the number keyboard and sees the score, the summary and
/// the coins on the heads-up strip; another child walks in through the town's camp entrance. The
/// screens are saved under artifacts/screenshots/camp.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CampWindowTests : GameWindowTest
{
    /// <summary>
    /// The password goes into the link unescaped, so it must hold only characters that are plain in
    /// a query.
    /// </summary>
    private const string Pass = "camp-cara-5";

    public CampWindowTests()
        : base("camp")
    {
        // xUnit builds a new instance for each test, so both tests find Service started before
        // their first line.
        StartService();
    }

    /// <summary>
    /// Each character's code serves as its key code, '7' giving 55, so pass plain digits. The phase
    /// is not checked here; callers do that first.
    /// </summary>
    private void TypeDigits(string digits)
    {
        foreach (var c in digits) Tap((ulong)c);
    }

    /// <summary>
    /// Single throws when there is no step holder or more than one, so call this only after a wait
    /// has shown the camp is up.
    /// </summary>
    private TollardSceneSteps Steps() => Host!.Scenes.FindAll<TollardSceneSteps>().Single();

    /// <summary>
    /// Gives false instead of throwing while no holder, or more than one, is loaded, which suits
    /// polling. A visible loading screen also counts as not there yet.
    /// </summary>
    private bool StepIs(string step) => Host!.Scenes.FindAll<TollardSceneSteps>() is [{ } steps] && steps.Step == step && !LoadingScreen.Instance!.IsAnyVisible;

    [Fact]
    public void A_camp_link_lets_the_child_choose_a_teacher_type_the_numbers_and_be_paid_for_an_assessment()
    {
        var student = Service.Accounts.CreateStudent("campcara", Pass, "Cara", "C")!;
        var bee = Service.Accounts.CreateAccount("msbee", "hive-keeper-1", "teacher", "Bee")!;
        var owl = Service.Accounts.CreateAccount("mrowl", "night-owl-22", "teacher", "Owl")!;
        Service.Store.JoinTeacher(student.Id, bee.Id, DateTimeOffset.UtcNow);
        // Join order matters: the test picks the second card and expects Owl.
        Service.Store.JoinTeacher(student.Id, owl.Id, DateTimeOffset.UtcNow);
        var host = StartGame("camp");
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=campcara&pass=" + Pass + "&math-tollard=true" });

        Until(() => host.Scenes.FindAll<TollardTeacherSelect>() is [{ Cards.Count: 2 }], "the teacher choice");
        Paced(20);
        Shot("1-teachers");
        var select = host.Scenes.FindAll<TollardTeacherSelect>().Single();
        Assert.False(select.ConfirmButton!.Interactable);
        RealClick(select.Cards[1].Object);
        Assert.True(select.ConfirmButton.Interactable);
        Paced(5);
        Shot("2-teacher-chosen");
        RealClick(select.ConfirmButton.Object);
        Assert.Equal(owl.Id.ToString(CultureInfo.InvariantCulture), PlatformConnection.GetFluencyInstructorId());

        Until(() => StepIs("typing"), "the typing step");
        Paced(20);
        Shot("3-typing");
        // The first number by the keyboard's keys on the screen, as a small hand would; the rest by the device's keys.
        var typing = (TollardTypingAssessment)Steps().Current!;
        Until(() => typing.Phase == "typing", "the first number");
        // The target becomes text before the first click, so a new number appearing after the last
        // digit cannot disturb the loop; '7' - '0' picks button 7.
        foreach (var c in typing.TargetNumber.ToString(CultureInfo.InvariantCulture)) RealClick(typing.NumberRowController!.DigitsButtons[c - '0']!.Object);
        // Current is read afresh on each turn, so the loop ends once the typing step gives way to
        // another or to none.
        while (Steps().Current is TollardTypingAssessment { } step)
        {
            if (step.Phase != "typing")
            {
                Paced(1);
                continue;
            }

            TypeDigits(step.TargetNumber.ToString(CultureInfo.InvariantCulture));
        }

        Until(() => InScene(VelmoraScene.TollardSiteScene) && StepIs("round") && Steps().Current is TollardFluencyAssessment { Phase: "question" }, "the assessment");
        var latency = FluencyNetwork.InputLatencyMsOf(host);
        Assert.True(latency > 0, "The typing step measured no typing time.");
        Paced(20);
        Shot("4-question");

        var round = (TollardFluencyAssessment)Steps().Current!;
        var answered = 0;
        while (round.Phase is "question" or "held")
        {
            if (round.Phase == "held")
            {
                Paced(1);
                continue;
            }

            // On the fourth question an answer of 42 gets a lone 9, and 9 or 90 gets a lone 8. One
            // digit has to settle it, because answered rises once per typed answer and is later
            // matched against the stored trials.
            var right = round.QuestionQueue.Current!.CorrectAnswer.ToString(CultureInfo.InvariantCulture);
            // The fourth answered wrongly: a first digit the answer cannot begin with.
            TypeDigits(answered == 3 ? (right[0] == '9' ? "8" : "9") : right);
            if (answered == 1)
            {
                Paced(10);
                Shot("5-answered");
            }

            answered++;
        }

        Until(() => round.Phase == "summary", "the summary");
        var userId = PlatformConnection.GetUserId();
        Until(() => Service.Store.FluencyTrials(userId).Count == answered, "the trials on the service");
        Assert.All(Service.Store.FluencyTrials(userId), t => Assert.Equal(latency, t.InputLatencyMs));
        // Each right answer pays 10 coins, so 12 answered with one wrong makes 11 right and 110
        // coins. A round of fewer than four questions would never reach the wrong answer and would
        // fail the next check.
        var coins = 10 * round.CorrectAnswers;
        Assert.Equal(answered - 1, round.CorrectAnswers);
        var hud = host.Scenes.FindAll<TollardHUD>().Single();
        Until(() => Service.Store.GetPlayer(userId)!.Coins == coins && hud.Coins!.Coins == coins, "the coins on the service and the heads-up strip");
        Until(() => round.SummaryDisplay!.CoinAmountLabel!.CurrentValue == coins, "the coins counted on the summary");
        Paced(20);
        Shot("6-summary");
        // The round's best score is kept in the camp's own record on the service.
        var best = "\"FluencyAssessmentHighScore\":\"" + round.ScoreDisplay!.Score.ToString(CultureInfo.InvariantCulture) + "\"";
        // For a score of 1200 the closing quote in the search text keeps a stored 12000 from
        // matching. A record not yet saved is null here and only means another wait.
        Until(() => Service.Store.GetUserState(userId, "velmora_mobile_camp", 0) is { } camp && camp.Contains(best, StringComparison.Ordinal), "the best score in the camp record");

        RealClick(round.SummaryDisplay!.CloseButton!.Object);
        Until(() => round.Phase == "finished", "the summary closed");
        Paced(10);
        Shot("7-after-summary");
    }

    /// <summary>
    /// With no class joined, the child gets a choice of their own practice instead of teacher
    /// cards. Leaving is tried during the typing step, before any number is typed.
    /// </summary>
    [Fact]
    public void A_child_without_a_teacher_walks_in_through_the_towns_camp_entrance_chooses_adding_and_can_go_back()
    {
        Assert.NotNull(Service.Accounts.CreateStudent("campdan", Pass, "Dan", "D"));
        var host = StartGame("camp");
        SignInToTown("campdan", Pass);
        Until(() => host.Scenes.FindAll<TollardEntrance>() is [{ Button.Object.IsActiveInTree: true }], "the camp entrance");
        Paced(20);
        var entrance = host.Scenes.FindAll<TollardEntrance>().Single().Button!;
        var rect = entrance.Object.Get<UiRect>()!.ScreenRect;
        // Both sides must reach 48 pixels as drawn, so 60 x 40 fails.
        Assert.True(rect.W >= 48 && rect.H >= 48, $"The camp entrance is {rect.W} x {rect.H} pixels.");
        Shot("entrance-1-town");

        RealClick(entrance.Object);
        Until(() => host.Scenes.FindAll<TollardSelfFocusDisplay>().Count == 1, "the child's own practice choice");
        Paced(20);
        Shot("entrance-2-choice");
        RealClick(host.Scenes.FindAll<TollardSelfFocusDisplay>().Single().AddButton!.Object);
        Until(() => StepIs("typing"), "the typing step");
        Paced(20);
        Shot("entrance-3-typing");

        RealClick(host.Scenes.FindAll<TollardHUD>().Single().LeaveButton!.Object);
        Until(() => InScene(VelmoraScene.RuvaroDiviVived), "the town again");
        Paced(20);
        Shot("entrance-4-back");
    }
}
