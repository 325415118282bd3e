/*
 * Plays the camp from the town to the end of an activity, with the screens clicked and typed on a
 * headless host and a local service keeping the coins and answered facts. EnterAsOwnTeacher signs
 * in, takes the camp entrance, picks a practice and stops at the typing step; TypeUntilDone then
 * types that step to its end, after which the site scene loads its first round. Steps is the
 * window on the running scene: tests read its step name, current step and phase to know when to
 * act. Scene changes and service calls take several frames, so results are awaited with StepUntil
 * before they are checked.
 */
using Qel.App;
using Qel.Tollard;
using Qel.Tollard.UI;
using Qel.Velmora.Platform;
using Qel.Web.Fluency;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.App;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Camp;

/// <summary>The camp on a headless host against the local service, entered from the town and played by typed keys.</summary>
public sealed class TollardCampFlowTests : CallsFixture
{
    /// <summary>
    /// The click goes to a point on the screen, not to the button itself, so the button must be
    /// active and laid out by then. That is why callers step a few frames before clicking something
    /// that has just appeared.
    /// </summary>
    private void Click(UiButton button)
    {
        Host.Click(button.Object.Get<UiRect>()!.ScreenRect.Center);
        Host.StepFrames(3);
    }

    // Each digit typed in a frame of its own, as a child presses keys one by one.
    private void TypeNumber(int value)
    {
        // No confirming key follows: the step judges the number from its digits alone.
        foreach (var c in value.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Host.Type(c.ToString());
            Host.StepFrames(2);
        }
    }

    /// <summary>
    /// Single throws when there are no steps or two sets of them, as can happen while scenes
    /// change. Waits that span a scene change therefore test for a count of 1 before they call
    /// this.
    /// </summary>
    private TollardSceneSteps Steps() => Host.Scenes.FindAll<TollardSceneSteps>().Single();

    /// <summary>
    /// The child has no teacher here and is asked to choose a practice for itself. On return the
    /// welcome scene is active and its typing step is running, which the callers rely on.
    /// </summary>
    private void EnterAsOwnTeacher()
    {
        SignIn();
        StepUntil(() => Host.Scenes.FindAll<TollardEntrance>().Count == 1, "the town's camp entrance");
        var entrance = Host.Scenes.FindAll<TollardEntrance>().Single().Button!;
        StepUntil(() => entrance.Object.IsActiveInTree, "the camp entrance");
        Host.StepFrames(3);
        Click(entrance);
        StepUntil(() => Host.Scenes.FindAll<TollardSelfFocusDisplay>().Count == 1, "the child's own practice choice");
        Host.StepFrames(3);
        Click(Host.Scenes.FindAll<TollardSelfFocusDisplay>().Single().AddButton!);
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.TollardWelcomeScene && Host.Scenes.FindAll<TollardSceneSteps>().Count == 1 && Steps().Step == "typing", "the typing step");
    }

    /// <summary>
    /// The current step is read again on every pass, so the loop ends as soon as the scene moves on
    /// to something other than typing. Outside the typing phase a key would come too early, so only
    /// a frame is stepped.
    /// </summary>
    private void TypeUntilDone()
    {
        while (Steps().Current is TollardTypingAssessment typing)
        {
            if (typing.Phase != "typing")
            {
                Host.Step();
                continue;
            }

            TypeNumber(typing.TargetNumber);
            Host.StepFrames(2);
        }
    }

    [Fact]
    public void A_child_types_the_numbers_and_an_assessment_pays_ten_coins_a_right_answer_under_the_accepted_batch()
    {
        EnterAsOwnTeacher();
        var user = PlatformConnection.GetUserId();
        // Read before anything is answered, since the payment is checked as a difference from this
        // amount.
        var coinsBefore = Service.Store.GetPlayer(user)!.Coins;
        TypeUntilDone();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.TollardSiteScene && Host.Scenes.FindAll<TollardSceneSteps>().Count == 1 && Steps().Current is TollardFluencyAssessment { Phase: "question" }, "the assessment");
        // The typing step has left a measured latency behind, which the timed round needs to judge
        // how fast an answer is.
        Assert.True(FluencyNetwork.InputLatencyMsOf(Host) > 0);
        // The typing step's trials never reach the service: they only measure the typing time.
        Assert.Empty(Service.Store.FluencyTrials(user));

        var round = (TollardFluencyAssessment)Steps().Current!;
        var answered = 0;
        // The phase alternates between question and held until the round ends by itself, so the
        // number of questions isn't fixed by the test.
        while (round.Phase is "question" or "held")
        {
            if (round.Phase == "held")
            {
                Host.Step();
                continue;
            }

            // The answer has to be read before typing, because the queue moves on once the
            // question is judged.
            var right = round.QuestionQueue.Current!.CorrectAnswer;
            // Every third answered wrongly: one digit that cannot begin the answer.
            if (answered % 3 == 2) TypeNumber(right == 9 ? 8 : 9 + (right >= 90 ? 0 : 0));
            else TypeNumber(right);
            // The count is raised after the answer, so remainder 2 marks the third, sixth and
            // ninth question as the wrong ones.
            answered++;
            Host.StepFrames(2);
        }

        StepUntil(() => round.Phase == "summary", "the summary");
        var correct = round.CorrectAnswers;
        // Integer division gives the wrong answers: of 20 answered, 20 / 3 = 6 are wrong and 14
        // right, which pays 140 coins.
        Assert.Equal(answered - (answered / 3), correct);
        Assert.Equal(10 * correct, round.Coins);
        // The service must hold the coins first, and the strip follows; both are awaited because
        // neither changes in the frame the round ends.
        StepUntil(() => Service.Store.GetPlayer(user)!.Coins == coinsBefore + (10 * correct), "the coins on the service");
        var hud = Host.Scenes.FindAll<TollardHUD>().Single();
        StepUntil(() => hud.Coins!.Coins == coinsBefore + (10 * correct), "the coins on the heads-up strip");
        // Wrong answers are stored as trials too, so the count is of all answers, not just the
        // right ones.
        Assert.Equal(answered, Service.Store.FluencyTrials(user).Count);

        // The summary counts up its score, best score and coins in turn.
        StepUntil(() => round.SummaryDisplay!.CoinAmountLabel!.CurrentValue == 10 * correct, "the coins counted on the summary");
        Assert.Equal(IntegerLabelDisplay.Format(10 * correct, true), round.SummaryDisplay!.CoinAmountLabel!.Label!.Text);
        // This is the only round played in the test, so its score is also the best one.
        Assert.Equal(round.ScoreDisplay!.Score, round.SummaryDisplay.BestScoreLabel!.Value);
        Click(round.SummaryDisplay.CloseButton!);
        // Closing the summary may remove the round before its finished phase can be seen, so a
        // round that no longer exists counts as closed too.
        StepUntil(() => round.Phase == "finished" || !round.IsAlive(), "the summary closed");

        // The charge shows the progress the service reported, and the next activity plays: an establish
        // activity first teaches its families (the activate step, walked through in ActivateCampFlowTests), then its round.
        Assert.True(hud.Charge!.Fill > 0, "The charge is empty after a fluent assessment: " + TollardManager.Of(Host)!.CurrentFluencyProgress);
        StepUntil(() => Steps() is { Step: "activate", Current: TollardActivateStep } || Steps().Current is TollardEstablishStep { Phase: "question" }, "the establish activity");
    }

    [Fact]
    public void A_failed_request_at_entry_tells_the_child_and_leads_back_to_the_town()
    {
        SignIn();
        // The refusal is set before the entrance is clicked, so the session request made on entry
        // meets it. The choice of practice still appears, as it comes before that request.
        Refuse("/zentrel/fluency/get_fluency_session", "asleep");
        StepUntil(() => Host.Scenes.FindAll<TollardEntrance>() is [{ Button.Object.IsActiveInTree: true }], "the camp entrance");
        Host.StepFrames(3);
        Click(Host.Scenes.FindAll<TollardEntrance>().Single().Button!);
        StepUntil(() => Host.Scenes.FindAll<TollardSelfFocusDisplay>().Count == 1, "the child's own practice choice");
        Host.StepFrames(3);
        Click(Host.Scenes.FindAll<TollardSelfFocusDisplay>().Single().AddButton!);
        StepUntil(() => Popup.IsShowing, "the message");
        Assert.Equal((TollardManager.MessageTitle, TollardManager.ErrorLoadingMessage, "OK"), (Popup.Title, Popup.Message, Popup.ConfirmText));
        Popup.PressConfirm();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !Popup.IsShowing, "the town again");
        // Confirming the message must end the camp flow as well as change the scene; a flag left
        // on would still mark the child as being in the camp.
        Assert.False(PlatformConnection.IsTollardFlow);
    }

    [Fact]
    public void A_failure_in_a_camp_scene_is_told_there_and_the_strip_leads_back()
    {
        EnterAsOwnTeacher();
        // Set only after entry, so the typing activity has loaded already and the refusal hits the
        // request for the activity after it. The failure then shows as a step of the welcome
        // scene.
        Refuse("/zentrel/fluency/get_fluency_session_activity", "asleep");
        TypeUntilDone();
        StepUntil(() => Steps().Step == "failed", "the failure in the welcome");
        Assert.True(Steps().FailedNotice!.IsActiveInTree);
        Click(Host.Scenes.FindAll<TollardHUD>().Single().LeaveButton!);
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived, "the town again");
    }

    [Fact]
    public void Facts_answered_before_leaving_a_round_still_reach_the_service()
    {
        EnterAsOwnTeacher();
        TypeUntilDone();
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.TollardSiteScene && Host.Scenes.FindAll<TollardSceneSteps>().Count == 1 && Steps().Current is TollardFluencyAssessment { Phase: "question" }, "the assessment");
        var round = (TollardFluencyAssessment)Steps().Current!;
        // Two answers leave the round unfinished, so the facts have to be sent because of leaving,
        // not because of a summary.
        for (var i = 0; i < 2; i++)
        {
            StepUntil(() => round.Phase == "question", "the next question");
            TypeNumber(round.QuestionQueue.Current!.CorrectAnswer);
        }

        Click(Host.Scenes.FindAll<TollardHUD>().Single().LeaveButton!);
        var user = PlatformConnection.GetUserId();
        StepUntil(() => Service.Store.FluencyTrials(user).Count == 2, "the two answered facts on the service");
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived, "the town again");
        // Both were typed at once and so count as fluent, and each trial carries the latency
        // measured in the typing step.
        Assert.All(Service.Store.FluencyTrials(user), t => Assert.True(t.Fluent && t.InputLatencyMs > 0));

        // Back in the same run: no choice again and no typing step, straight to the next activity's round.
        StepUntil(() => Host.Scenes.FindAll<TollardEntrance>() is [{ Button.Object.IsActiveInTree: true }], "the camp entrance");
        Host.StepFrames(3);
        Click(Host.Scenes.FindAll<TollardEntrance>().Single().Button!);
        // An establish activity teaches its families first (the activate step), then plays its round.
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.TollardSiteScene && Host.Scenes.FindAll<TollardSceneSteps>().Count == 1
            && (Steps().Step == "round" || Steps() is { Step: "activate", Current: TollardActivateStep }), "the next round");
        Assert.Empty(Host.Scenes.FindAll<TollardSelfFocusDisplay>());
        // The same manager has counted both entries, so it outlived the way back to the town.
        Assert.Equal(2, TollardManager.Of(Host)!.Entries);
    }

    [Fact]
    public void A_wrong_typed_number_counts_for_nothing_and_a_new_number_follows()
    {
        EnterAsOwnTeacher();
        var typing = (TollardTypingAssessment)Steps().Current!;
        StepUntil(() => typing.Phase == "typing", "the first number");
        var number = typing.TargetNumber;
        TypeNumber(number == 9 ? 8 : 9 + (number >= 90 ? 0 : 0));
        // The step is still held two frames after the wrong key, so the phase can be checked here
        // before the next number appears.
        Assert.Equal(("held", 0), (typing.Phase, typing.CorrectCount));
        StepUntil(() => typing.Phase == "typing", "the next number");
        // This can't fail by chance, since the step never draws the same number twice running.
        Assert.NotEqual(number, typing.TargetNumber);
    }

    [Fact]
    public void A_camp_link_signs_the_child_in_without_its_password_or_token_reaching_the_log()
    {
        RegisterAccount(User, Password);
        RegisterLoginScene();
        // The account and the login scene have to exist before the start, because the link signs
        // the child in while the app boots.
        Boot(new AppStart { ServiceHost = Service.BaseAddress, DeepLink = $"velmora://open?user={User}&pass={Password}&mbqh-cmqe-aizzd=tok-secret-77&math-tollard=true" });
        StepUntil(() => Host.Scenes.FindAll<TollardSelfFocusDisplay>().Count == 1, "the camp's first screen");
        Assert.True(PlatformConnection.HasLoggedIn());
        Assert.True(PlatformConnection.IsTollardFlow);
        // The log is searched only after the sign-in has gone through, so everything written on
        // the way there is covered.
        Assert.DoesNotContain(Lines, l => l.Contains(Password, StringComparison.Ordinal) || l.Contains("tok-secret-77", StringComparison.Ordinal));
        // The password is needed once, to sign in, and must be gone from the connection
        // afterwards.
        Assert.Null(PlatformConnection.AutoLoginPassword);
    }
}
