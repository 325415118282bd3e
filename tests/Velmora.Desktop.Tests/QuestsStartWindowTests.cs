using Qel.App;
using Qel.Assignments;
using Qel.Velmora.Platform;
using Velmora.Game.App;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A child of two teachers signs in with a quest waiting: the quest room opens on the teacher list
/// before the world (no way to close it but choosing), the teacher whose focus spans maths and
/// science asks which with two pictures, that teacher is removed for real, and the other's quest
/// is refused by the day's quest time the service keeps, whose view leads on into the world; there
/// the class teacher, talked to, opens the quests again.
/// Screens go to artifacts/screenshots/quests-start.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class QuestsStartWindowTests : WorldWalkTest
{
    private const string Pass = "quest-rua-5";

    public QuestsStartWindowTests()
        : base("quests-start")
    {
        StartService(testMode: true, serviceContent: true);
    }

    private void Teacher(params string[] args) => QuestsWindowTests.RunTeacher(Service.BaseAddress, args);

    [Fact]
    public void Start_up_opens_the_quests_then_a_focus_question_a_removed_teacher_and_the_days_quest_time_used_up()
    {
        Teacher("create-teacher", "--username", "ms.bee", "--password", "hive keeper", "--name", "Ms Bee");
        Teacher("create-assignment", "--username", "ms.bee", "--password", "hive keeper", "--timed", "15", "--title", "Bee quest", "--days", "7");
        Teacher("set-limit", "--username", "ms.bee", "--password", "hive keeper", "--minutes", "1");
        Teacher("create-teacher", "--username", "mr.owl", "--password", "night owl", "--name", "Mr Owl");
        Teacher("set-focus", "--username", "mr.owl", "--password", "night owl", "--subjects", "math,science");
        var rua = Service.Accounts.CreateStudent("questrua", Pass, "Rua", "R")!;
        var bee = Service.Store.FindAccountByUsername("ms.bee")!;
        var owl = Service.Store.FindAccountByUsername("mr.owl")!;
        Service.Store.JoinTeacher(rua.Id, bee.Id, DateTimeOffset.UtcNow);
        Service.Store.JoinTeacher(rua.Id, owl.Id, DateTimeOffset.UtcNow.AddSeconds(1));
        // Rua has played today's minute of quest time already.
        var today = DateTimeOffset.UtcNow;
        Service.Store.PutEntry("assignment_played_today", rua.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + today.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            rua.Id, "60", today, TimeSpan.FromDays(2), 50);

        var host = StartGame("quests-start");
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=questrua&pass=" + Pass });
        QuestsScreen? Live() => QuestsScreen.Find(host);
        Until(() => InScene(VelmoraScene.AssignmentPlayScene) && Live() is { IsOpen: true, ScreenState: AssignmentState.TEACHER_SELECTION, ListButtons.Count: 2 }, "the quest room's teacher list at start-up");
        var screen = Live()!;
        Paced(20);
        Shot("1-start-up-teachers");
        Assert.False(screen.CloseButton!.Object.IsActive, "At start-up the teacher list has no close button.");
        Assert.True(screen.IsStartup);
        Assert.Contains("\nWelcome Rua\n", screen.Showing, StringComparison.Ordinal);
        Assert.True(screen.LogoutButton!.Object.IsActiveInTree);

        // Mr Owl has no quest and a focus over maths and science: the child picks one.
        RealClick(screen.ListButtons[1].Object);
        Until(() => screen.SubjectButtons.Count == 2, "the maths-or-science question");
        Paced(15);
        Shot("2-maths-or-science");
        RealClick(screen.SubjectButtons[1].Object);
        Until(() => screen.ScreenState == AssignmentState.ASSIGNMENT_SELECTION && screen.Showing.Contains(AssignmentTexts.NoQuests, StringComparison.Ordinal), "Mr Owl's empty quest list");
        Assert.Equal("science", AssignmentPlays.Of(host)!.FocusArea?.LearningObjective?.Subject?.SubjectArea);
        // Nothing to play here: the close button pulses to show the way on, and the log-out is gone.
        Assert.True(screen.ClosePulsing);
        Assert.Null(screen.LogoutButton);
        Paced(15);
        Shot("2b-no-quests-close-pulses");
        RealClick(screen.BackButton!.Object);
        Until(() => screen.ScreenState == AssignmentState.TEACHER_SELECTION && screen.OptionButtons.Count == 2, "the teacher list again");
        Paced(10);

        // Mr Owl is removed behind the card's options button, and the service forgets the link.
        RealClick(screen.OptionButtons[1].Object);
        Until(() => screen.RemoveButtons[1].Object.IsActive && screen.RemoveButtons[1].Interactable, "the remove button");
        Paced(5);
        Shot("3-remove-shown");
        RealClick(screen.RemoveButtons[1].Object);
        var sure = Button("Affirmative");
        Paced(15);
        Shot("4-remove-asked");
        RealClick(sure);
        Until(() => screen.ScreenState == AssignmentState.TEACHER_SELECTION && screen.ListButtons.Count == 1, "the list without Mr Owl");
        Assert.Equal([bee.Id], Service.Store.TeachersOf(rua.Id));
        Paced(10);
        Shot("5-one-teacher-left");

        // Ms Bee's quest: today's quest time is played, so the service refuses it and the view says so.
        RealClick(screen.ListButtons[0].Object);
        Until(() => screen.ScreenState == AssignmentState.ASSIGNMENT_SELECTION && screen.ListButtons.Count == 1, "Ms Bee's quest");
        Paced(10);
        RealClick(screen.ListButtons[0].Object);
        Until(() => screen.LimitButtons.Count == 2, "the play-time limit");
        Paced(15);
        Shot("6-quest-time-used-up");
        Assert.Contains("You played your 1 minute of quests today.", screen.Showing, StringComparison.Ordinal);
        RealClick(screen.LimitButtons[1].Object);
        Until(() => InScene(VelmoraScene.RuvaroDiviVived) && Live() is { IsOpen: false }, "the world after the quests");
        Paced(20);
        Shot("7-into-the-world");

        // The class teacher stands in the town; a talk to its end opens the quests card.
        var manager = Qel.Villagers.VillagerManager.Find()!;
        var teacher = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is Qel.Villagers.JobTeacher)!;
        Until(() => teacher.Object.IsActiveInTree, "the teacher in the town");
        var talk = teacher.Object.Get<Qel.Villagers.InteractionConversation>()!;
        var town = Live()!;
        // Round the fountain on the teacher's side of the square, then up to the teacher.
        WalkTo(x: teacher.Object.Xform.Position.X, what: "the teacher's side of the square", stop: () => talk.IsLocalPlayerInRange);
        Approach(teacher.Object.Xform.Position, () => talk.IsLocalPlayerInRange, "the teacher");
        Paced(5);
        Shot("8-the-teacher");
        Tap(E);
        var display = Qel.Villagers.DialogDisplay.Of(host)!;
        for (var i = 0; i < 8 && !town.IsOpen; i++)
        {
            Until(() => town.IsOpen || (display.IsOpen && !display.IsTyping && display.ContinueRoot!.IsActive), "a line of the teacher's");
            if (town.IsOpen) break;
            if (i == 0) Shot("9-the-teacher-talks");
            RealClick("Next");
            Paced(10);
        }

        Until(() => town.IsOpen && town.ScreenState == AssignmentState.ASSIGNMENT_SELECTION, "the quests from the teacher");
        Paced(15);
        Shot("10-quests-from-the-teacher");
    }

    [Fact]
    public void The_start_up_teacher_list_logs_out_after_asking()
    {
        Teacher("create-teacher", "--username", "ms.bee", "--password", "hive keeper", "--name", "Ms Bee");
        Teacher("create-assignment", "--username", "ms.bee", "--password", "hive keeper", "--timed", "15", "--title", "Bee quest", "--days", "7");
        Teacher("create-teacher", "--username", "mr.owl", "--password", "night owl", "--name", "Mr Owl");
        var rua = Service.Accounts.CreateStudent("questrua", Pass, "Rua", "R")!;
        Service.Store.JoinTeacher(rua.Id, Service.Store.FindAccountByUsername("ms.bee")!.Id, DateTimeOffset.UtcNow);
        Service.Store.JoinTeacher(rua.Id, Service.Store.FindAccountByUsername("mr.owl")!.Id, DateTimeOffset.UtcNow.AddSeconds(1));

        var host = StartGame("quests-start");
        VelmoraApp.Install(host, new AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=questrua&pass=" + Pass });
        Until(() => InScene(VelmoraScene.AssignmentPlayScene) && QuestsScreen.Find(host) is { IsOpen: true, ScreenState: AssignmentState.TEACHER_SELECTION, LogoutButton: not null }, "the start-up teacher list");
        var screen = QuestsScreen.Find(host)!;
        Paced(15);
        RealClick(screen.LogoutButton!.Object);
        var sure = Button("Affirmative");
        Until(() => host.Scenes.FindAll<Qel.Velmora.UI.MessagePopup>().Any(p => p.IsEnabledInTree && p.Body == "Are you sure you want to log out?"), "the log-out question");
        Paced(15);
        Shot("11-log-out-asked");
        RealClick(sure);
        Until(() => InScene(VelmoraScene.LoginScene), "the login scene after logging out");
        Assert.False(PlatformConnection.Of(host)?.IsSignedIn ?? false);
        Paced(20);
        Shot("12-logged-out");
    }
}
