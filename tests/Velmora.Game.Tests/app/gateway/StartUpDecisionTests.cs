/*
 * Gives AssignmentStartUp.Decide hand-made facts and checks the decision it returns, with no host
 * or service running. The table covers whether the assignment screen opens and in which state; the
 * other tests cover the teacher, the assignment id, the order of the callbacks and the drawn focus
 * area. Decide learns about the session through the facts alone, some of them plain values and
 * some delegates it calls while deciding. Its random choices come from the Random passed in, so a
 * fixed seed makes a result repeatable.
 */
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Assignments;

namespace Velmora.Game.Tests.App.Gateway;

/// <summary>The assignment check before the start scene, as a table of its cases.</summary>
public sealed class StartUpDecisionTests
{
    /// <summary>
    /// A stored teacher id with this value means that no choice was made. The last test shows that
    /// Decide then selects no teacher, even with the automatic choice on.
    /// </summary>
    private const string Never = AssignmentUserSettings.cTEACHER_NEVER_SELECTED;

    /// <summary>
    /// The two ids differ on purpose: link and stored choice are matched with the teacher's id,
    /// such as "7", while focus areas are asked for by the user id, such as "u7".
    /// </summary>
    private static Teacher T(string id, string userId) => new() { Id = id, User = new TeacherUser { Id = userId } };

    private static FocusArea Area(string id, string subject) => new() { Id = id, TeacherUserId = "u7", LearningObjective = new FocusAreaLearningObjective { Subject = new Subject { SubjectArea = subject } } };

    /// <summary>
    /// Each row gives a name, the facts, whether the screen opens and its state; facts left out
    /// keep their defaults. Neighbouring rows often differ in one fact, which is then the one that
    /// decides: with no teachers, a first visit opens the screen and a later one does not. The camp
    /// row also sets the assignment link, to show that the camp wins. NONE may go with an open
    /// screen, as the state is set only for assignment links.
    /// </summary>
    public static TheoryData<string, AssignmentStartUpFacts, bool, AssignmentState> Cases() => new()
    {
        { "camp link skips the screen", new() { IsTollardFlow = true, IsAssignmentLink = true, AssignmentsInVelmora = true }, false, AssignmentState.NONE },
        { "a parent never sees it", new() { IsParent = true, AssignmentsInVelmora = true, InSchool = true }, false, AssignmentState.NONE },
        { "assignment link without an id lists the assignments", new() { IsAssignmentLink = true, LinkTeacherId = "7" }, true, AssignmentState.ASSIGNMENT_SELECTION },
        { "assignment link with an id reloads it", new() { IsAssignmentLink = true, LinkTeacherId = "7", LinkAssignmentId = "42" }, true, AssignmentState.ACTIVITY_RELOAD },
        { "never selected, auto on, teachers listed", new() { AssignmentsInVelmora = true, AutoSelectTeacherAfterSchool = true, Teachers = [T("7", "u7")], CurrentTeacherId = Never }, true, AssignmentState.NONE },
        { "never selected, auto on, in school", new() { AssignmentsInVelmora = true, AutoSelectTeacherAfterSchool = true, InSchool = true, CurrentTeacherId = Never }, true, AssignmentState.NONE },
        { "no teachers, out of school, auto off, first time here", new() { AssignmentsInVelmora = true, FirstTimeSeeingTeacherSelection = true }, true, AssignmentState.NONE },
        { "no teachers, out of school, auto off, seen before", new() { AssignmentsInVelmora = true, FirstTimeSeeingTeacherSelection = false }, false, AssignmentState.NONE },
        { "assignments off and auto off", new() { AssignmentsInVelmora = false, Teachers = [T("7", "u7")] }, false, AssignmentState.NONE },
        { "chosen teacher after school with nothing open", new() { AssignmentsInVelmora = true, AutoSelectTeacherAfterSchool = true, Teachers = [T("7", "u7")], CurrentTeacherId = "7" }, false, AssignmentState.NONE },
        { "chosen teacher after school with work open", new() { AssignmentsInVelmora = true, AutoSelectTeacherAfterSchool = true, Teachers = [T("7", "u7")], CurrentTeacherId = "7", SelectedTeacherHasAssignments = () => true }, true, AssignmentState.NONE },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_assignment_screen_opens_first_only_when_the_table_says_so(string name, AssignmentStartUpFacts facts, bool opens, AssignmentState state)
    {
        var decision = AssignmentStartUp.Decide(facts, new Random(1));
        // Compared through Assert.True because it takes a message, so a failure names the row.
        Assert.True(opens == decision.OpenAssignmentScene, name);
        Assert.Equal(state, decision.State);
    }

    /// <summary>
    /// Text that is not a number, such as "x42", gives a null assignment id but does not stop the
    /// teacher from being selected.
    /// </summary>
    [Theory]
    [InlineData("42", 42L)]
    [InlineData("x42", null)]
    public void An_assignment_link_selects_its_teacher_and_parses_its_assignment(string text, long? id)
    {
        var teacher = T("7", "u7");
        // The wanted teacher is second in the list, so taking the first one instead of matching
        // the id would fail.
        var decision = AssignmentStartUp.Decide(new AssignmentStartUpFacts { IsAssignmentLink = true, LinkTeacherId = "7", LinkAssignmentId = text, Teachers = [T("6", "u6"), teacher] }, new Random(1));
        Assert.Same(teacher, decision.Teacher);
        Assert.Equal(id, decision.AssignmentId);
    }

    [Fact]
    public void The_selection_is_in_force_before_the_check_asks_whether_the_selected_teacher_has_work()
    {
        // The session cache answers for whichever teacher is selected when it is asked.
        Teacher? selected = null;
        var chosen = T("7", "u7");
        // ApplySelection stores the teacher and SelectedTeacherHasAssignments compares against
        // that store. If Decide asked before applying, selected would still be null, the answer
        // would be false and the screen would stay closed.
        var facts = new AssignmentStartUpFacts
        {
            AssignmentsInVelmora = true,
            AutoSelectTeacherAfterSchool = true,
            Teachers = [T("6", "u6"), chosen],
            CurrentTeacherId = "7",
            ApplySelection = (teacher, _) => selected = teacher,
            SelectedTeacherHasAssignments = () => selected == chosen,
        };
        var decision = AssignmentStartUp.Decide(facts, new Random(1));
        Assert.Same(chosen, selected);
        Assert.True(decision.OpenAssignmentScene);
    }

    [Fact]
    public void The_automatic_choice_keeps_the_stored_subject_and_draws_its_focus_area_from_the_seeded_source()
    {
        var areas = new[] { Area("a", "Math"), Area("b", "science"), Area("c", "MATH"), Area("d", "math") };
        // The stored area "c" has the subject "MATH", so "a", "c" and "d" qualify and "b" does
        // not. Areas are returned for "u7" only; a lookup by the teacher id "7" would leave
        // FocusArea null and fail in the loop below.
        var facts = new AssignmentStartUpFacts
        {
            AssignmentsInVelmora = false,
            AutoSelectTeacherAfterSchool = true,
            Teachers = [T("7", "u7")],
            CurrentTeacherId = "7",
            CurrentFocusAreaId = "c",
            FocusAreas = id => id == "u7" ? areas : [],
        };
        var seen = new HashSet<string>();
        var random = new Random(5);
        // One Random serves all 200 draws so that it moves on between them; a new one with the
        // same seed on each pass would repeat the same area.
        for (var i = 0; i < 200; i++) seen.Add(AssignmentStartUp.Decide(facts, random).FocusArea!.Id!);
        // Only the areas of the stored area's subject, in any letter case; each of them is drawn.
        Assert.Equal(new[] { "a", "c", "d" }, seen.Order());
        // Two fresh sources with the same seed must agree, which would not hold if Decide also
        // drew from a source of its own.
        Assert.Equal(AssignmentStartUp.Decide(facts, new Random(9)).FocusArea!.Id, AssignmentStartUp.Decide(facts, new Random(9)).FocusArea!.Id);
    }

    [Fact]
    public void Without_a_stored_subject_any_area_may_be_drawn_and_none_without_areas()
    {
        var areas = new[] { Area("a", "Math"), Area("b", "science") };
        // "zz" matches no area, so there is no subject to keep and both areas stay open to the
        // draw.
        var facts = new AssignmentStartUpFacts { AutoSelectTeacherAfterSchool = true, Teachers = [T("7", "u7")], CurrentTeacherId = "7", CurrentFocusAreaId = "zz", FocusAreas = _ => areas };
        var random = new Random(3);
        Assert.Equal(2, Enumerable.Range(0, 100).Select(_ => AssignmentStartUp.Decide(facts, random).FocusArea!.Id).Distinct().Count());
        // The with expression copies the facts and changes one member, so the missing areas are
        // the only cause of the null.
        Assert.Null(AssignmentStartUp.Decide(facts with { FocusAreas = _ => [] }, random).FocusArea);
        Assert.False(AssignmentStartUp.Decide(facts with { CurrentTeacherId = Never }, random).SelectsTeacher);
    }
}
