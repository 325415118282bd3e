using Qel.Adventure;
using Qel.App;
using Qel.Assignments;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine.WebView;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A teacher's quests in a real window with the real web view and real input: the teacher and two
/// assignments made by the service's teacher command, the class joined by the code it printed, the
/// first assignment's minigame step played in the web view, its 15 s timed step played in the
/// world with its countdown and the timeline seen complete; then the second one's timed step,
/// ended by the teacher's stop sent by the command. Screens go to artifacts/screenshots/quests.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class QuestsWindowTests : GameWindowTest
{
    private const string User = "questpia";
    private const string Pass = "quest-pia-4";
    private const string TeacherUser = "ms.bee";
    private const string TeacherPass = "hive keeper";

    public QuestsWindowTests()
        : base("quests")
    {
        StartService(testMode: true, serviceContent: true);
    }

    private string Teacher(params string[] args) => RunTeacher(Service.BaseAddress, args);

    /// <summary>Runs the service's teacher command against <paramref name="service"/> and gives what it printed.</summary>
    internal static string RunTeacher(string service, params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var all = new List<string> { args[0], "--service", service };
        all.AddRange(args.Skip(1));
        var code = TeacherCommand.RunAsync(all, output, errors).GetAwaiter().GetResult();
        Assert.True(code == TeacherCommand.Done, "The teacher command " + args[0] + " failed: " + errors);
        return output.ToString().Trim();
    }

    private void TypeText(string text)
    {
        foreach (var c in text.ToLowerInvariant()) Tap(c);
    }

    [Fact]
    public void A_child_joins_by_code_plays_a_minigame_step_and_a_timed_step_to_the_end_and_the_teachers_stop_ends_a_timed_step()
    {
        var code = Teacher("create-teacher", "--username", TeacherUser, "--password", TeacherPass, "--name", "Ms Bee").Split(' ')[3];
        Teacher("create-assignment", "--username", TeacherUser, "--password", TeacherPass, "--timed", "15", "--title", "Bee quest", "--days", "7");
        var stopQuest = Teacher("create-assignment", "--username", TeacherUser, "--password", TeacherPass, "--timed", "15", "--title", "Stop quest", "--days", "14").Split(' ')[1];
        Assert.NotNull(Service.Accounts.CreateStudent(User, Pass, "Pia", "P"));
        var host = StartGame("quests", webViews: true);
        SignInToTown(User, Pass);
        Until(() => PlayerLevelController.Instance is { IsInitialized: true }, "the town ready");
        Paced(20);

        QuestsScreen? Live() => QuestsScreen.Find(host);
        var screen = host.Scenes.FindAll<QuestsScreen>().Single();
        var open = screen.OpenButton!.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect;
        Assert.True(open.W >= 48 && open.H >= 48, $"The Quests button is {open.W} x {open.H} pixels.");
        Shot("1-town");
        RealClick(screen.OpenButton.Object);
        Until(() => screen.IsOpen && screen.CodeField is not null, "the teacher list");
        Paced(10);
        RealClick(screen.CodeField!.Object);
        Until(() => screen.CodeField.IsEditing, "the code field taking the keys");
        TypeText(code);
        Until(() => string.Equals(screen.CodeField.Text, code, StringComparison.OrdinalIgnoreCase), "the code typed");
        Until(() => screen.JoinButton is { Interactable: true }, "the join button on");
        Paced(5);
        Shot("2-code-typed");
        RealClick(screen.JoinButton!.Object);
        Until(() => screen.ScreenState == AssignmentState.ASSIGNMENT_SELECTION && screen.ListButtons.Count == 2, "Ms Bee's two quests");
        Paced(10);
        Shot("3-assignments");
        Assert.Contains("Bee quest Ends in 6 days", screen.Showing, StringComparison.Ordinal);

        // The card's time is the quests' own: the town's heartbeats wait while it is open.
        var heartbeats = VelmoraHeartbeats.Of(host)!;
        Assert.Equal(VelmoraHeartbeatArea.TEMP_EXCLUDE, heartbeats.VelmoraArea);
        Assert.False(screen.ClosePulsing);
        // With quests still to play, Close asks first; Ok closes the card and the heartbeats go on.
        RealClick(screen.CloseButton!.Object);
        var sure = Button("Affirmative");
        Until(() => Host!.Scenes.FindAll<MessagePopup>().Any(p => p.IsEnabledInTree && p.Body == AssignmentTexts.CloseWithActiveBody), "the close confirmation");
        Assert.True(screen.IsOpen);
        Paced(15);
        Shot("3b-close-confirmation");
        RealClick(sure);
        Until(() => !screen.IsOpen, "the card closed by Ok");
        Assert.NotEqual(VelmoraHeartbeatArea.TEMP_EXCLUDE, heartbeats.VelmoraArea);
        Paced(10);
        RealClick(screen.OpenButton!.Object);
        Until(() => screen.ScreenState == AssignmentState.ASSIGNMENT_SELECTION && screen.ListButtons.Count == 2, "Ms Bee's quests again");
        Paced(10);

        // The minigame step, played in the web view.
        RealClick(screen.ListButtons[0].Object);
        Until(() => screen.Timeline is not null && screen.StartButton is { Interactable: true }, "the timeline");
        Paced(10);
        Shot("4-timeline");
        Assert.Equal("0 of 2 completed", screen.Timeline!.Progress);
        var stood = Qel.Avatar.LocalPlayer.GetSharedObject()!.Object.Xform.Position;
        RealClick(screen.StartButton!.Object);
        var plays = AssignmentPlays.Of(host)!;
        // The web step plays in a scene of its own, not over the town.
        Until(() => LoadingManager.ActiveScene == VelmoraScene.AssignmentActivityPlayScene, "the web step's own scene");
        Until(() => plays.Web.IsPlaying && plays.Web.Browser is not null, "the web play");
        var view = (ChromiumWebView)plays.Web.Browser!.View;
        for (var question = 0; question < 5 && plays.Web.IsPlaying; question++)
        {
            Until(() => !plays.Web.IsPlaying || InFrame(view, "return document.fonts.status === 'loaded' && d.querySelector('#question') && d.querySelector('.choices button:not(:disabled), #check:not(:disabled)') ? 'ready' : 'wait';") == "ready", "a question");
            if (!plays.Web.IsPlaying) break;
            Paced(10);
            if (question == 0) Shot("5-minigame-step");
            var answer = RightNumber(InFrame(view, "return d.getElementById('question').textContent;")!).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (InFrame(view, "return d.getElementById('input-answer') ? 'typed' : 'choice';") == "typed")
            {
                RealClickAt(Centre(view, "input-answer"));
                foreach (var digit in answer.TrimStart('-')) Tap(digit);
                RealClickAt(Centre(view, "check"));
            }
            else
            {
                RealClickAt(Centre(view, InFrame(view, "return Array.prototype.filter.call(d.querySelectorAll('.choices button'), function (x) { return x.textContent === '" + answer + "'; })[0].id;")!));
            }

            Until(() => !plays.Web.IsPlaying || InFrame(view, "return d.querySelector('.feedback.right, .feedback.wrong') ? 'graded' : '';") == "graded", "the service's grade");
        }

        // The step is over: the quest room opens on the timeline, now at the timed play.
        Until(() => !plays.Web.IsPlaying && InScene(VelmoraScene.AssignmentPlayScene) && Live() is { IsOpen: true, Timeline.Start: StepStart.Timed, StartButton.Interactable: true }, "the quest room's timeline at the timed step");
        screen = Live()!;
        Paced(10);
        Shot("6-timeline-timed");
        Assert.Equal("1 of 2 completed", screen.Timeline!.Progress);
        // The right answers were paid through the assignment's play, which the service graded.
        Until(() => Service.Store.AwardTotal(PlatformConnection.GetUserId(), "assignment", null, "coins", null, gainsOnly: true) > 0, "the quest's coins through its play");
        Until(() => RewardPopup.ActiveIn(Host!).Count > 0, "the reward popup");
        ConfirmRewards("6b-quest-reward");
        // Timed play is in the world: back in the town where the child stood, the countdown starts.
        RealClick(screen.StartButton!.Object);
        Until(() => InScene(VelmoraScene.RuvaroDiviVived), "the town again for the timed play");
        Until(() => Qel.Avatar.LocalPlayer.GetSharedObject() is { } back && System.Numerics.Vector3.Distance(stood, back.Object.Xform.Position) < 0.5f, "the child back where they stood");
        var go = Button("Affirmative");
        Paced(15);
        RealClick(go);
        Until(() => plays.Timed.Running && plays.TimerText is not null, "the countdown in the world");
        Paced(30);
        Shot("7-timed-in-world");
        Assert.Matches("Time left 0:1[0-5]", plays.TimerText!);
        Until(() => plays.Timed.Completing || !plays.Timed.IsActive, "the time up");
        var timesUp = Button("Affirmative");
        Paced(10);
        Shot("8-times-up");
        RealClick(timesUp);
        Until(() => InScene(VelmoraScene.AssignmentPlayScene) && Live() is { IsOpen: true, Timeline.Start: StepStart.Exit }, "the timeline complete");
        screen = Live()!;
        Paced(10);
        Shot("9-timeline-complete");
        Assert.Equal("2 of 2 completed", screen.Timeline!.Progress);
        RealClick(screen.StartButton!.Object);
        Until(() => InScene(VelmoraScene.RuvaroDiviVived) && Live() is { IsOpen: false, OpenButton: not null }, "the way back to the world");
        screen = Live()!;

        // The second quest's timed step, stopped by the teacher.
        Paced(10);
        RealClick(screen.OpenButton!.Object);
        // The finished quest is done (no button, last in the row); the open one comes first.
        Until(() => screen.ScreenState == AssignmentState.ASSIGNMENT_SELECTION && screen.ListButtons.Count == 1, "the quests again");
        Paced(10);
        Shot("10-bee-quest-done");
        Assert.Contains("Done!", screen.Showing, StringComparison.Ordinal);
        RealClick(screen.ListButtons[0].Object);
        Until(() => screen.Timeline is not null && screen.StartButton is { Interactable: true }, "the second timeline");
        Assert.Equal(StepStart.Web, screen.Timeline!.Start);
        // The teacher skips the second quest's minigame for the class, so the child goes to the timed play.
        Teacher("skip", "--username", TeacherUser, "--password", TeacherPass, "--assignment", stopQuest);
        RealClick(screen.BackButton!.Object);
        Until(() => screen.ScreenState == AssignmentState.ASSIGNMENT_SELECTION && screen.ListButtons.Count == 1, "the quests once more");
        RealClick(screen.ListButtons[0].Object);
        Until(() => screen.Timeline?.Start == StepStart.Timed && screen.StartButton is { Interactable: true }, "the second quest's timed step");
        // Started in the world, the timed play stays where the child is.
        RealClick(screen.StartButton!.Object);
        RealClick(Button("Affirmative"));
        Until(() => plays.Timed.Running, "the second countdown");
        Assert.Equal(VelmoraScene.RuvaroDiviVived, LoadingManager.ActiveScene);
        Paced(20);
        Teacher("stop", "--username", TeacherUser, "--password", TeacherPass, "--assignment", stopQuest);
        Until(() => !plays.Timed.IsActive, "the teacher's stop to end the timed play");
        Until(() => InScene(VelmoraScene.AssignmentPlayScene) && Live() is { IsOpen: true, ScreenState: AssignmentState.ASSIGNMENT_SELECTION }, "the quests after the stop");
        Paced(30);
        Shot("11-teacher-stopped");
        Assert.NotNull(Button("Affirmative"));
    }
}
