using Qel.Duzaviz;
using Qel.LearningProgression;
using Qel.Velmora.UI;
using Qel.Web;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A child's learning path in the window, with real clicks: the duzaviz menu's Learning shows the
/// child's grade and its units with the progress the service counted from earlier answers, a unit's
/// card shows what it teaches, the arrows step through the grades, Help offers a game or video; a right answer to the practice
/// question (the battle's recharge question) completes the unit, and the next opening celebrates it
/// with its certificate before the path shows the unit done and the child's marker on the next grade's unit.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class LearningWindowTests : WorldWalkTest
{
    public LearningWindowTests()
        : base("learning")
    {
    }

    private LearningMenu? Menu => Host!.Scenes.FindAll<LearningMenu>().SingleOrDefault(m => m.IsEnabledInTree);

    private CertificatePopup? Certificate => Host!.Scenes.FindAll<CertificatePopup>().SingleOrDefault(m => m.IsEnabledInTree);

    private SuggestionPopup? Suggestions => Host!.Scenes.FindAll<SuggestionPopup>().SingleOrDefault(m => m.IsEnabledInTree);

    private QuestionDisplayRecovery Recovery => Host!.Scenes.FindAll<QuestionDisplayRecovery>().Single();

    private void OpenLearning()
    {
        var menu = Host!.Scenes.FindAll<DuzavizMenu>().Single();
        if (!menu.IsOpen) RealClickAt(menu.MenuRect.Center);
        Until(() => menu.IsOpen, "the duzaviz menu open");
        Paced(20);
        RealClickAt(menu.ButtonRect(DuzavizHUDItemType.Learning).Center);
    }

    [Fact]
    public void The_learning_menu_shows_the_childs_real_progress_and_a_completed_unit_its_certificate()
    {
        const string user = "learner";
        var host = SignInToTown(user, "learn7pass", "learning", webViews: true);
        var id = Service.Store.FindAccountByUsername(user)!.Id;
        // Fourteen right answers on "Add within 20" so far: one more masters it.
        Service.Store.SaveTopicProgress(id, new Velmora.LocalService.Storage.TopicProgressRow("4093", 14, 14, null));

        OpenLearning();
        Until(() => Menu is { Showing: "path" }, "the learning path");
        Paced(30);
        var menu = Menu!;
        Assert.Contains("Grade", menu.HeaderText, StringComparison.Ordinal);
        Assert.Equal("Your Learning Progress in Grade 1 • Addition and subtraction", menu.CurrentText);
        Assert.Equal(["Adding within 20", "Tens and ones", "Telling the time"], menu.Layout!.Tiles.Select(t => t.Title));
        Assert.InRange(menu.Layout.Tiles[0].Fill, 0.9f, 0.99f);
        Assert.Equal(0, menu.MarkerTile);
        Shot("1-path");

        // A unit's card tells what it teaches, in a child's words; pressed again it asks nothing new.
        Click("Unit1");
        Until(() => menu.ObjectiveTexts.Count == 2, "the unit's objectives");
        Paced(10);
        Shot("2-objectives");
        Assert.StartsWith("Tens and ones: See that 34 is 3 tens and 4 ones.", menu.ObjectiveTexts[0], StringComparison.Ordinal);
        Click("CloseObjectives");
        Paced(10);
        Click("Unit1");
        Paced(20);
        Assert.Equal(1, menu.ObjectiveRequests);
        Click("CloseObjectives");

        // The arrows step through the grades: grade 2's units come from the service.
        Click("NextGrade");
        Until(() => menu is { Showing: "path" } && menu.CurrentText.Contains("Grade 2", StringComparison.Ordinal), "grade 2");
        Paced(20);
        Shot("3-grade-2");
        Click("PreviousGrade");
        Until(() => menu is { Showing: "path" } && menu.CurrentText.Contains("Grade 1", StringComparison.Ordinal), "grade 1 again");

        // Help offers a game and a video of the topic from the service's lists.
        Click("Help");
        Until(() => Suggestions is { Showing: not "loading" }, "the help window");
        Paced(20);
        Shot("3b-help");
        Assert.Equal("options", Suggestions!.Showing);
        Assert.True(Suggestions.OffersGame || Suggestions.OffersVideo);
        CloseWindowOf("Suggestions");
        CloseWindow();

        // The practice question, answered right, masters the topic and with it the unit.
        AnswerThePracticeQuestionRight(host, store => store.LastCompletedStandardUnit is not null, "the unit's certificate from the service");
        var certificate = Certificate!;
        Assert.Equal(("Adding within 20", CertificatePopup.UnitTitle), (certificate.Shown!.Mastered, certificate.Shown.Heading));
        Assert.True(certificate.OffersParent);
        Shot("4-certificate");
        CloseWindowOf("Certificate");

        Until(() => Menu is { Showing: "path" }, "the path after the certificate");
        menu = Menu!;
        Paced(20);
        Shot("5-unit-done");
        Assert.True(menu.Layout!.Tiles[0].Done);
        Assert.Equal(1f, menu.Layout.Tiles[0].Fill);
        // The child has moved on to grade 2's first unit: the marker is there, not in grade 1.
        Assert.Equal(-1, menu.MarkerTile);
        Click("NextGrade");
        Until(() => menu is { Showing: "path" } && menu.CurrentText.Contains("Grade 2", StringComparison.Ordinal), "grade 2");
        Paced(20);
        Assert.Equal(0, menu.MarkerTile);
        // Without a teacher the child may pick one, or their grade and subject; no teacher's quests yet.
        Assert.Equal((false, true, true), (menu.TeacherQuestsShown, menu.ChangeTeacherShown, menu.GradeOrSubjectShown));
        Shot("6-next-unit");
        Click("ChangeTeacher");
        var quests = Qel.Assignments.QuestsScreen.Find(host)!;
        Until(() => quests.IsOpen && Menu is null, "the teacher list in place of the learning menu");
        Paced(20);
        Shot("7-select-teacher");
        Assert.Equal(Qel.Velmora.Platform.AssignmentState.TEACHER_SELECTION, quests.ScreenState);
    }

    [Fact]
    public void With_the_domain_switch_on_the_learning_menu_shows_the_childs_topics_by_domain_and_a_mastered_topic_its_certificate()
    {
        const string user = "topics";
        // The school's remote configuration turns the topics by domain on.
        var content = Path.Combine(Dir, "service-content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "remote-config.json"), "{\"" + LearningMenu.ShowDomainLearningProgressionKey + "\": true}");
        var host = SignInToTown(user, "topic7pass", "learning-domains", webViews: true, serviceContentPath: content);
        var id = Service.Store.FindAccountByUsername(user)!.Id;
        // "Add within 20" mastered with every answer right; "Subtract within 20" one right answer from mastery.
        Service.Store.SaveTopicProgress(id, new Velmora.LocalService.Storage.TopicProgressRow("4093", 15, 15, DateTimeOffset.UtcNow));
        Service.Store.SaveTopicProgress(id, new Velmora.LocalService.Storage.TopicProgressRow("4094", 9, 14, null));

        OpenLearning();
        Until(() => Menu is { Showing: "path", IsDomainDisplay: true }, "the child's topics");
        Paced(30);
        var menu = Menu!;
        Assert.Equal("Your Learning Progress in Addition and subtraction", menu.CurrentText);
        Assert.Equal(["Add within 20", "Subtract within 20", "Add and subtract within 20"], menu.Topics!.Tiles.Select(t => t.Title));
        Assert.Equal([3, 0, 0], menu.Topics.Tiles.Select(t => t.Stars));
        Assert.Equal([true, false], menu.Topics.LinesComplete);
        Assert.Equal(1, menu.MarkerTile);
        // The child's own domain is the first of the list: nothing before it.
        Assert.Equal((false, true), (menu.PreviousOn, menu.NextOn));
        Shot("d1-topics");

        // The next domains' topics come from the service, once each.
        Click("NextGrade");
        Until(() => menu is { Showing: "path" } && menu.CurrentText.EndsWith("Multiplication and division", StringComparison.Ordinal), "the next domain");
        Paced(20);
        Assert.Equal(["Multiply within 10", "Divide within 10", "Multiply within 12", "Divide within 12"], menu.Topics!.Tiles.Select(t => t.Title));
        Assert.Equal(-1, menu.MarkerTile);
        Shot("d2-next-domain");
        Click("NextGrade");
        Until(() => menu is { Showing: "path" } && menu.CurrentText.EndsWith("Bigger numbers", StringComparison.Ordinal), "the last domain");
        Assert.False(menu.NextOn);
        Click("PreviousGrade");
        Until(() => menu is { Showing: "path" } && menu.CurrentText.EndsWith("Multiplication and division", StringComparison.Ordinal), "back a domain");
        Click("PreviousGrade");
        Until(() => menu is { Showing: "path" } && menu.CurrentText.EndsWith("Addition and subtraction", StringComparison.Ordinal), "the child's own domain");
        Assert.Equal((2, 1), (menu.DomainRequests, menu.MarkerTile));
        CloseWindow();

        // The practice question, answered right, masters "Subtract within 20".
        AnswerThePracticeQuestionRight(host, store => store.LastCompletedDomainTopic is not null, "the topic's certificate from the service");
        Assert.Equal(("Subtract within 20", CertificatePopup.TopicTitle), (Certificate!.Shown!.Mastered, Certificate.Shown.Heading));
        Shot("d3-topic-certificate");
        CloseWindowOf("Certificate");

        Until(() => Menu is { Showing: "path", IsDomainDisplay: true }, "the topics after the certificate");
        menu = Menu!;
        Paced(20);
        Assert.Equal([3, 1, 0], menu.Topics!.Tiles.Select(t => t.Stars));
        Assert.Equal([true, true], menu.Topics.LinesComplete);
        Assert.Equal(2, menu.MarkerTile);
        Shot("d4-topic-mastered");
    }

    // With the energy bar empty the child presses Practice and answers the question right; then, once
    // the service's answer has said what it completed and the reward is closed, the learning menu
    // opens again and its certificate comes first.
    private void AnswerThePracticeQuestionRight(Velmora.Engine.GameHost host, Func<Qel.Zentrel.Client.UserDataStore, bool> completed, string what)
    {
        var store = Qel.Velmora.Platform.PlatformConnection.Api!.Store;
        Until(() => Recovery.Display is { Status: LoadingStatus.QuestionReadyForDisplay }, "a question ready");
        var bar = host.Scenes.FindAll<Qel.Adventure.EnergyDisplay>().Single();
        store.SetEnergy(0);
        RealClickAt(bar.PracticeButtonRect.Center);
        Until(() => Recovery.IsShowingQuestion, "the practice question");
        AnswerRight(Recovery);
        Until(() => completed(store), what);
        // The right answer's reward comes a moment later; the child closes it with its Ok.
        Until(() => TopReward() is not null, "the answer's reward");
        ConfirmRewards();
        Paced(30);

        OpenLearning();
        Until(() => Certificate is not null, "the certificate");
        Paced(40);
    }

    // The window holding the named content closes with its own cross.
    private void CloseWindowOf(string content)
    {
        var seam = Host!.Scenes.FindAll<PopupWindowSeam>().Single(s => s.IsEnabledInTree && s.ContentArea?.FindAllInChildren<Velmora.Engine.Component>().Any(c => c.Object.Name == content) == true);
        RealClick(seam.Object.FindAllInChildren<VelmoraButton>().First(b => b.Object.Name == "Close").Object);
        Paced(30);
    }
}
