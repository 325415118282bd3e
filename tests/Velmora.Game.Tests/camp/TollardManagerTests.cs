/*
 * Tests the manager that takes a child into the camp: which teacher is followed, which scene loads
 * and who hears that an activity starts. The Manager helper creates it with FakeTollardCalls in
 * place of the real services; that object supplies the focus list and records each scene, message,
 * instructor and coin request for the test to compare. Entry runs by itself in the frames the
 * helper steps, so whatever should influence it must be set before the helper is called. After
 * that, tests drive the manager directly, mostly through OnGameStart.
 */
using Qel.App;
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp;

/// <summary>The camp manager's scene table, teacher choice, entry and game-start dispatch, with the session's calls answered by the test.</summary>
public sealed class TollardManagerTests : VornTestBase
{
    private (TollardManager Manager, FakeTollardCalls Calls) Manager(FakeTollardCalls? calls = null)
    {
        calls ??= new FakeTollardCalls();
        var manager = new SceneObject("TollardManager").Add<TollardManager>();
        // The calls and the store are replaced before the first frame is stepped, because entry
        // starts in those frames and would otherwise use the ones the manager came with.
        manager.Calls = calls;
        manager.CampStore = new MemoryCampStore();
        Host.StepFrames(2);
        return (manager, calls);
    }

    /// <summary>
    /// The bootstrap counts as a camp scene although it only leads on to another one, so a load
    /// requested from there goes straight to its target.
    /// </summary>
    [Theory]
    [InlineData(VelmoraScene.TollardWelcomeScene, true)]
    [InlineData(VelmoraScene.TollardSiteScene, true)]
    [InlineData(VelmoraScene.TollardBootstrap, true)]
    [InlineData(VelmoraScene.TollardPracticeScene, true)]
    [InlineData((VelmoraScene)16, false)]
    [InlineData(VelmoraScene.PhysicsToyboxScene, false)]
    [InlineData((VelmoraScene)22, false)]
    public void Only_the_welcome_site_bootstrap_and_practice_are_camp_scenes(VelmoraScene scene, bool camp) =>
        Assert.Equal(camp, TollardManager.IsTollardScene(scene));

    /// <summary>
    /// From the town the bootstrap is loaded in place of the wanted scene. The wanted one is
    /// remembered for the host in both cases, so that the bootstrap can know where to go next.
    /// </summary>
    [Theory]
    [InlineData(VelmoraScene.RuvaroDiviVived, VelmoraScene.TollardBootstrap)]
    [InlineData(VelmoraScene.TollardWelcomeScene, VelmoraScene.TollardSiteScene)]
    public void A_camp_scene_is_reached_through_the_bootstrap_from_outside_and_directly_from_inside(VelmoraScene from, VelmoraScene loaded)
    {
        var calls = new FakeTollardCalls { ActiveScene = from };
        TollardManager.LoadTollardScene(Host, calls, VelmoraScene.TollardSiteScene);
        Assert.Equal([loaded], calls.Loaded);
        Assert.Equal(VelmoraScene.TollardSiteScene, TollardManager.LoadingRequestSceneOf(Host));
    }

    /// <summary>
    /// Each row gives a label, the focus list, the web page's id, the assignment's id and whether
    /// the choice was set by hand, then the expected kind, id and self-focus flag. The child's own
    /// id is 100. The web page's 8 wins over the assignment's 7, and an id missing from the list is
    /// ignored, which leaves the choice screen. A single real teacher is taken even beside the
    /// child's own entry. Self-focus shows only when the own entry stands alone and was never set
    /// by hand.
    /// </summary>
    public static TheoryData<string, FluencyFocusList, string, string?, bool, InstructorChoiceKind, string?, bool> Choices() => new()
    {
        { "no entry", FakeTollardCalls.List(), "", null, false, InstructorChoiceKind.NoAccess, null, false },
        { "one teacher", FakeTollardCalls.List(("7", FluencyFocusType.ADD10)), "", null, false, InstructorChoiceKind.Take, "7", false },
        { "own, never chosen", FakeTollardCalls.List(("100", FluencyFocusType.ADD10)), "", null, false, InstructorChoiceKind.Take, "100", true },
        { "own, chosen by hand", FakeTollardCalls.List(("100", FluencyFocusType.ADD10)), "", null, true, InstructorChoiceKind.Take, "100", false },
        { "own and a teacher", FakeTollardCalls.List(("100", FluencyFocusType.ADD10), ("7", FluencyFocusType.MUL12)), "", null, false, InstructorChoiceKind.Take, "7", false },
        { "three teachers", FakeTollardCalls.List(("7", FluencyFocusType.ADD10), ("8", FluencyFocusType.ADD10), ("9", FluencyFocusType.ADD10)), "", null, false, InstructorChoiceKind.TeacherSelect, null, false },
        { "the web page's", FakeTollardCalls.List(("7", FluencyFocusType.ADD10), ("8", FluencyFocusType.ADD10)), "8", "7", false, InstructorChoiceKind.Take, "8", false },
        { "the assignment's", FakeTollardCalls.List(("7", FluencyFocusType.ADD10), ("8", FluencyFocusType.ADD10), ("9", FluencyFocusType.ADD10)), "", "9", false, InstructorChoiceKind.Take, "9", false },
        { "an assignment id not in the list", FakeTollardCalls.List(("7", FluencyFocusType.ADD10), ("8", FluencyFocusType.ADD10)), "", "666", false, InstructorChoiceKind.TeacherSelect, null, false },
        { "a web page id not in the list", FakeTollardCalls.List(("7", FluencyFocusType.ADD10), ("8", FluencyFocusType.ADD10)), "666", null, false, InstructorChoiceKind.TeacherSelect, null, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_teacher_is_chosen_by_the_first_rule_that_decides(string what, FluencyFocusList list, string webPage, string? assignment, bool setByHand, InstructorChoiceKind kind, string? id, bool selfFocus)
    {
        var choice = TollardManager.SelectInstructorFromFocusList(list, "100", webPage, assignment, setByHand);
        // The three results are compared as one tuple under Assert.True so that a failure can name
        // the row and print the whole choice.
        Assert.True((kind, id, selfFocus) == (choice.Kind, choice.InstructorId, choice.ShowSelfFocus), what + ": " + choice);
    }

    [Fact]
    public void An_assignment_teacher_is_taken_without_the_choice_screen_and_forgotten_afterwards()
    {
        var calls = new FakeTollardCalls { FocusList = FakeTollardCalls.List(("7", FluencyFocusType.ADD10), ("8", FluencyFocusType.ADD10)) };
        // This must come before the manager is created, since entry reads the id during the
        // helper's frames. With two teachers in the list and no id, the choice screen would open
        // instead.
        TollardManager.SetAssignmentSelectedInstructorId(Host, "8");
        var (manager, _) = Manager(calls);
        Assert.Equal("8", calls.Instructor);
        Assert.Null(manager.ChoiceScreen);
        // The id serves one entry only; if it stayed, a later entry would be forced to the same
        // teacher.
        Assert.Null(TollardManager.AssignmentSelectedInstructorIdOf(Host));
    }

    [Fact]
    public void Several_teachers_open_the_choice_screen_and_the_chosen_one_enters_the_camp()
    {
        var calls = new FakeTollardCalls { FocusList = FakeTollardCalls.List(("7", FluencyFocusType.ADD10), ("8", FluencyFocusType.MUL12), ("9", FluencyFocusType.ADD9)) };
        var (manager, _) = Manager(calls);
        var select = Assert.IsType<TollardTeacherSelect>(manager.ChoiceScreen);
        Assert.Equal(3, select.Cards.Count);
        // Cards keep the order of the list, so index 2 is teacher 9. The toggle only marks the
        // card, and Confirm acts on it.
        select.Cards[2].Toggle!.IsOn = true;
        select.Confirm();
        Assert.Equal("9", calls.Instructor);
        Assert.Null(manager.ChoiceScreen);
    }

    /// <summary>
    /// The two lists fail at different points. The empty one gives the loading error, while the one
    /// holding a single null entry does have an entry but nothing to choose, and gives the
    /// no-access message.
    /// </summary>
    [Theory]
    [InlineData(false, TollardManager.ErrorLoadingMessage)]
    [InlineData(true, TollardManager.NoAccessMessage)]
    public void A_child_without_a_teacher_to_follow_is_told_and_sent_to_the_start_scene(bool listWithoutUsableEntries, string message)
    {
        // An empty list is no access at all; a list whose entries are all unusable leaves nothing to choose from.
        var calls = new FakeTollardCalls { FocusList = listWithoutUsableEntries ? new FluencyFocusList { Entries = [null!] } : FakeTollardCalls.List() };
        Manager(calls);
        Assert.Equal([TollardManager.MessageTitle + "|" + message + "|OK"], calls.Critical);
        // The child is sent away exactly once, and no instructor is passed on after the message.
        Assert.Equal(1, calls.Left);
        Assert.Null(calls.Instructor);
    }

    /// <summary>
    /// Typing alone belongs to the welcome scene; the other three kinds start in the site scene.
    /// </summary>
    [Theory]
    [InlineData(GameType.TYPING, VelmoraScene.TollardWelcomeScene)]
    [InlineData(GameType.ASSESS, VelmoraScene.TollardSiteScene)]
    [InlineData(GameType.ESTABLISH, VelmoraScene.TollardSiteScene)]
    [InlineData(GameType.PRACTICE, VelmoraScene.TollardSiteScene)]
    public void The_first_activity_of_a_visit_picks_the_scene_and_later_ones_load_nothing(GameType first, VelmoraScene scene)
    {
        var calls = new FakeTollardCalls { FocusList = FakeTollardCalls.List(("7", FluencyFocusType.ADD10)) };
        var (manager, _) = Manager(calls);
        Assert.Equal(GameType.NONE, manager.CurrentGameType);
        manager.OnGameStart(first);
        // The second start changes the current type and the count but loads no scene, as the visit
        // already has one. Loading again would throw away the scene the child is playing in.
        manager.OnGameStart(GameType.ESTABLISH);
        Assert.Equal([scene], calls.Loaded);
        Assert.Equal((GameType.ESTABLISH, 2), (manager.CurrentGameType, manager.GameStartCount));

        // A later entry of the same run goes straight to the camp data: the teacher is kept.
        manager.Reenter();
        manager.OnGameStart(GameType.TYPING);
        Assert.Equal([scene, VelmoraScene.TollardWelcomeScene], calls.Loaded);
        Assert.Equal(2, manager.Entries);
    }

    /// <summary>
    /// A handler stays registered until it answers true. Here it refuses the assessment, accepts
    /// the practice and is dropped, so the third start never reaches it.
    /// </summary>
    [Fact]
    public void A_handler_that_answers_false_waits_for_the_next_game_start()
    {
        var (manager, _) = Manager(new FakeTollardCalls { FocusList = FakeTollardCalls.List(("7", FluencyFocusType.ADD10)) });
        var heard = new List<GameType>();
        manager.AddGameStartHandler(t =>
        {
            heard.Add(t);
            return t == GameType.PRACTICE;
        });
        manager.OnGameStart(GameType.ASSESS);
        manager.OnGameStart(GameType.PRACTICE);
        manager.OnGameStart(GameType.ESTABLISH);
        Assert.Equal([GameType.ASSESS, GameType.PRACTICE], heard);
    }

    /// <summary>
    /// A change of 0 must not reach the service at all, so just the 30 is recorded, together with
    /// its source.
    /// </summary>
    [Fact]
    public void No_coins_asks_nothing_and_coins_name_their_source()
    {
        var (manager, calls) = Manager(new FakeTollardCalls { FocusList = FakeTollardCalls.List(("7", FluencyFocusType.ADD10)) });
        manager.AdjustCoins(0, "fluency:a");
        manager.AdjustCoins(30, "fluency:b");
        Assert.Equal([(30, "fluency:b")], calls.Coins);
    }

    [Fact]
    public void The_developer_shortcuts_do_nothing_outside_a_developer_build()
    {
        var (manager, calls) = Manager(new FakeTollardCalls { FocusList = FakeTollardCalls.List(("7", FluencyFocusType.ADD10)) });
        manager.ForceTeacherSelectCount = 0;
        manager.Debug_ResetAllProgress();
        manager.Debug_SetSkipActivityHotkey();
        Host.PressKey(Key.Z);
        // The key is checked in two frames running, so that a press taken up one frame late would
        // show as well.
        Host.Step();
        Assert.False(manager.Debug_IsSkipActivityHotkey());
        Host.Step();
        Assert.False(manager.Debug_IsSkipActivityHotkey());
        Assert.Equal(0, calls.Deletes);
        // The very same list object must come back, not one that was changed or filled for
        // testing.
        Assert.Same(calls.FocusList, manager.Debug_GetFluencyFocusList(calls.FocusList));
        // Taken before the next three shortcuts, so that a handler registered by one of them would
        // show as a higher count.
        var handlers = manager.GameStartHandlerCount;
        manager.Debug_AdvancePhase(() => { });
        manager.Debug_StartTollardAtScene(VelmoraScene.TollardSiteScene);
        manager.Debug_SubmitAllFacts(true);
        Assert.Equal(handlers, manager.GameStartHandlerCount);
    }

    // The whole range the developer's "answer everything" sends: every sum to 10 + 10 and product to
    // 12 × 12 with its turned-round fact, each difference and quotient of them, and no fact twice.
    [Fact]
    public void Every_fact_of_the_camp_s_range_is_answered_once_and_rightly()
    {
        var facts = TollardManager.AllFacts().ToList();
        // The answer is left out of the key, so the same fact listed with two different answers
        // would also count as a repeat.
        Assert.Equal(facts.Count, facts.Select(f => (f.A, f.B, f.Op)).Distinct().Count());
        // Sums run over 0 to 10 on both sides, 11 × 11 = 121, with one difference for each.
        // Products run over 0 to 12, 13 × 13 = 169. Quotients lose the divisor 0, which leaves 13
        // × 12 = 156.
        Assert.Equal((121, 121, 169, 156), (
            facts.Count(f => f.Op == FluencyFactOperation.ADD), facts.Count(f => f.Op == FluencyFactOperation.SUB),
            facts.Count(f => f.Op == FluencyFactOperation.MUL), facts.Count(f => f.Op == FluencyFactOperation.DIV)));
        // Each answer is worked out again from the two numbers. Integer division is exact here,
        // because each dividend is a product of its divisor, such as 144 / 12.
        Assert.All(facts, f => Assert.Equal(f.Answer, f.Op switch
        {
            FluencyFactOperation.ADD => f.A + f.B,
            FluencyFactOperation.SUB => f.A - f.B,
            FluencyFactOperation.MUL => f.A * f.B,
            _ => f.A / f.B,
        }));
        // Multiplying by 0 is part of the range, but its turned-round division is not: 0 may be
        // divided, never divide.
        Assert.Contains((12, 0, FluencyFactOperation.MUL, 0), facts);
        Assert.DoesNotContain(facts, f => f.Op == FluencyFactOperation.DIV && f.B == 0);
    }
}
