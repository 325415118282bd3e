/*
 * Checks how a StandardPath turns a player's grade, subject and unit entries into a header,
 * numbered tiles, a progress marker and grade arrows. Lay builds the layout for the path's present
 * grade, and the arrow methods move that grade and tell the caller whether to request data, show
 * the focused unit again or do nothing. Because a path remembers its grade, focused unit and last
 * pressed unit between calls, tests either build a fresh path or rely on call order. The last
 * tests cover certificate texts and the teacher buttons, which are computed from their arguments
 * alone.
 */
using Qel.LearningProgression;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;

namespace Velmora.Game.Tests.Learning.Progress;

public sealed class StandardPathTests
{
    /// <summary>
    /// The label's capitals are mixed on purpose for the checks: the header is expected to read
    /// "Maths standard", so the label has to be recased and not copied.
    /// </summary>
    private static readonly SubjectAreaSelection Maths = new() { StandardId = "math", Label = "MATHS standard", IsSelected = true };

    /// <summary>
    /// Without an explicit id, the id comes from the name's hash. Equal names share an id within
    /// one run, but .NET seeds string hashes per process, so no test may expect a particular
    /// number.
    /// </summary>
    private static StandardUnitProgressEntry Unit(string name, float progress = 0, bool current = false, bool focused = false, uint? id = null) =>
        new() { Name = name, Progress = progress, IsCurrent = current, Focused = focused, SuId = id ?? (uint)name.GetHashCode(StringComparison.Ordinal), LoIds = [1] };

    /// <summary>
    /// The text keeps the player's grade while the path shows the one before: "5" reads Grade 5 and
    /// gives 4, "1" gives 0. Zero, empty, unreadable and null text all read K and stay at 0 instead
    /// of going negative.
    /// </summary>
    [Theory]
    [InlineData("0", "K", 0)]
    [InlineData("", "K", 0)]
    [InlineData("x", "K", 0)]
    [InlineData(null, "K", 0)]
    [InlineData("5", "5", 4)]
    [InlineData("1", "1", 0)]
    public void The_header_reads_the_grade_text_and_shows_the_grade_before_it_without_learning_data(string? gradeText, string shown, int grade)
    {
        var header = StandardPath.ReadHeader(gradeText, null, Maths, null);

        Assert.Equal("Grade " + shown + " • Maths standard", header.Alignment);
        Assert.Equal(grade, header.Grade);
        Assert.Equal("math", header.StandardId);
    }

    /// <summary>
    /// Text "5" alone would give grade 4 and standard "math"; the learning data replaces both with
    /// 2 and "math_fluency". The visible line still takes its grade from the text and its subject
    /// from the selection's label.
    /// </summary>
    [Fact]
    public void The_learning_datas_grade_and_standard_win_and_a_selected_teacher_heads_the_line()
    {
        var header = StandardPath.ReadHeader("5", new LearningProgressionData { GradeLevel = 2, StandardId = "math_fluency" }, Maths, "Ms Bee");

        Assert.Equal(("Ms Bee • Grade 5 • Maths standard", 2, "math_fluency"), (header.Alignment, header.Grade, header.StandardId));
    }

    /// <summary>
    /// The number is grade times 100 plus order, padded to three digits: grade 8 with order 12
    /// gives 812, and K with order 1 gives 001.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Unit 001")]
    [InlineData(2, 3, "Unit 302")]
    [InlineData(2, 4, "Unit 402")]
    [InlineData(12, 8, "Unit 812")]
    public void Units_are_numbered_with_their_grades_hundreds(int order, int grade, string text) =>
        Assert.Equal(text, StandardPath.UnitNumber(order, grade));

    [Fact]
    public void A_grade_lays_its_units_in_order_with_lines_coloured_by_progress_and_text_with_the_label()
    {
        var path = new StandardPath(3);

        // The null entry gets no tile and uses up no number, so C is 303 and not 304.
        var layout = path.Lay([Unit("A", 1), Unit("B", 0.4f, current: true), null, Unit("C")], "Your Learning Progress in Grade", "maths FACTS");

        Assert.Equal(["Unit 301", "Unit 302", "Unit 303"], layout.Tiles.Select(t => t.Number));
        // Three tiles have two lines between them, each following the tile before it: A at 1
        // completes the first, B at 0.4 leaves the second open.
        Assert.Equal([true, false], layout.LinesComplete);
        // A Next of -1 means the marker has no step to make, here because the current unit B is
        // not done.
        Assert.Equal((1, -1), (layout.Current, layout.Next));
        Assert.Equal("Your Learning Progress in Grade 3 • Maths facts", layout.CurrentText);
        Assert.Equal([true, false, false], layout.Tiles.Select(t => t.Done));
        Assert.True(layout.HasMarker);
        // The child's current unit in another grade: no marker here.
        Assert.False(new StandardPath(4).Lay([Unit("D", 1), Unit("E")], "", null).HasMarker);
    }

    [Theory]
    // A done current unit that is not the last: the marker starts on it and steps to the next one.
    [InlineData(1f, 1, false, false, 1, 2)]
    // The last unit done: the marker stays.
    [InlineData(1f, 2, false, false, 2, -1)]
    // After the certificate of this standard, the marker steps from the unit before onto the current one.
    [InlineData(0.2f, 1, true, false, 0, 1)]
    // A focused session: no headshot on the current unit; after a certificate it steps onto it.
    [InlineData(0.2f, 1, false, true, 1, -1)]
    [InlineData(0.2f, 1, true, true, 0, 1)]
    public void The_marker_stands_on_the_current_unit_and_steps_on_when_it_is_done(float progress, int currentIndex, bool afterCertificate, bool focusedSession, int current, int next)
    {
        // Both flags are set before Lay, whose result depends on them. With both on and the
        // current unit at index 1, the marker starts at 0 and steps to 1; with only the focused
        // session it stays at 1.
        var path = new StandardPath(2) { AnimateToCurrent = afterCertificate, FocusedSession = focusedSession };
        var units = new[] { Unit("A", 1), Unit("B", 0), Unit("C", 0) };
        // Overrides the helper's values for the row's current unit, so a row can make B or C done
        // or partly done while A stays complete.
        units[currentIndex].IsCurrent = true;
        units[currentIndex].Progress = progress;

        var layout = path.Lay(units, "", null);

        Assert.Equal((current, next), (layout.Current, layout.Next));
        // In a focused session the tile's entry must no longer say it is current, although the
        // flag was set above.
        Assert.Equal(!focusedSession, layout.Tiles[currentIndex].Entry.IsCurrent);
        // A focused session has a marker only while a step is pending; otherwise the marker is
        // present.
        Assert.Equal(!focusedSession || next >= 0, layout.HasMarker);
    }

    /// <summary>
    /// One path is used throughout because each step needs the state left by the one before: focus
    /// view, next to K, previous to the focus again, then nothing further back. Next from the focus
    /// view leads to K and not to grade 5, although the path began at 4.
    /// </summary>
    [Fact]
    public void A_focused_unit_opens_the_focus_view_and_the_arrows_lead_to_k_and_back_without_asking()
    {
        var path = new StandardPath(4);

        var focus = path.Lay([Unit("A"), Unit("Teacher's pick", 0.3f, focused: true)], "x", null);
        var next = path.NextGrade();
        var gradeK = path.Lay([Unit("A"), Unit("Teacher's pick", focused: true), Unit("B")], "In Grade", null);
        var back = path.PreviousGrade();
        // The path has kept the focused unit from the first Lay, so the focus view can be laid
        // again from it without a new request.
        var again = path.Lay([path.FocusedUnit], "x", null);
        var beyond = path.PreviousGrade();

        Assert.True(focus.IsFocusView);
        Assert.Equal((StandardPath.CustomUnitText, StandardPath.CustomUnitTitle, StandardPath.FocusText), (focus.Tiles[0].Number, focus.Tiles[0].Title, focus.CurrentText));
        Assert.Equal((false, true), (focus.PreviousOn, focus.NextOn));
        Assert.Equal(StandardPath.ArrowStep.Request, next);
        // At K the focused entry gets no tile, and the previous arrow leads back to the focus.
        Assert.Equal(["A", "B"], gradeK.Tiles.Select(t => t.Title));
        Assert.Equal("In Grade K", gradeK.CurrentText);
        Assert.True(gradeK.PreviousOn);
        Assert.Equal(StandardPath.ArrowStep.ShowFocus, back);
        Assert.True(again.IsFocusView);
        Assert.Equal(StandardPath.ArrowStep.None, beyond);
    }

    /// <summary>
    /// Each row checks the arrows twice, as shown by the layout and as answered by the methods. At
    /// K without a focused unit the previous arrow is off, unlike in the focus test above.
    /// </summary>
    [Theory]
    [InlineData(8, false, true, StandardPath.ArrowStep.None, StandardPath.ArrowStep.Request)]
    [InlineData(0, true, false, StandardPath.ArrowStep.Request, StandardPath.ArrowStep.None)]
    [InlineData(7, true, true, StandardPath.ArrowStep.Request, StandardPath.ArrowStep.Request)]
    public void The_arrows_stop_at_grades_8_and_k(int grade, bool nextOn, bool previousOn, StandardPath.ArrowStep next, StandardPath.ArrowStep previous)
    {
        var layout = new StandardPath(grade).Lay([Unit("A")], "", null);

        Assert.Equal((nextOn, previousOn), (layout.NextOn, layout.PreviousOn));
        // Each arrow is tried on a new path, since a press moves the grade and would change the
        // answer of the next one.
        Assert.Equal(next, new StandardPath(grade).NextGrade());
        Assert.Equal(previous, new StandardPath(grade).PreviousGrade());
    }

    [Fact]
    public void Pressing_the_same_unit_twice_asks_once_and_a_unit_without_an_id_asks_every_time()
    {
        var path = new StandardPath(1);

        // The ids are asked in array order on one path, so each answer depends on the earlier
        // ones: the second 7 and the second 8 are refused, while both nulls are let through.
        Assert.Equal([true, false, true, true, true, false], new uint?[] { 7, 7, null, null, 8, 8 }.Select(path.AsksForObjectives));
    }

    /// <summary>
    /// Counts are held between 0 and 6, so 9 shows 6 and -3 shows 0; null counts as 0.
    /// </summary>
    [Theory]
    [InlineData(9, 6)]
    [InlineData(6, 6)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(null, 0)]
    public void A_topic_shows_at_most_six_stars(int? stars, int shown) => Assert.Equal(shown, StandardPath.Stars(stars));

    /// <summary>
    /// There is no rounding or tolerance: 0.9999 still leaves the line incomplete.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.9999f, false)]
    [InlineData(0f, false)]
    public void Only_a_topic_exactly_done_has_a_complete_line(float progress, bool complete) =>
        Assert.Equal(complete, StandardPath.TopicLineComplete(progress));

    /// <summary>
    /// The argument's type decides the kind, giving the heading and the IsTopic flag; the unit's id
    /// is a number and the topic's is a string.
    /// </summary>
    [Fact]
    public void The_certificates_read_as_their_kind()
    {
        var unit = CertificatePopup.TextsOf(new Qel.Velmora.UI.LearningUnitCompletedArgument(1101, "Bea", "brave_otter", "Adding within 20", "30 December 2026", "add"));
        var topic = CertificatePopup.TextsOf(new Qel.Velmora.UI.LearningTopicCompletedArgument("4093", "Bea", "brave_otter", "Add within 20", "30/12/2026", "add"));

        Assert.Equal(("MASTERED TOPICS IN", "(a.k.a. brave_otter)", "Adding within 20", false), (unit.Heading, unit.AvatarLine, unit.Mastered, unit.IsTopic));
        Assert.Equal(("MASTERED TOPIC", "Add within 20", true), (topic.Heading, topic.Mastered, topic.IsTopic));
    }

    /// <summary>
    /// In these rows a timed step hides both quests and change even with a teacher chosen, and a
    /// teacher or parent gets no change button. The label and the grade or subject button depend
    /// only on whether a teacher is chosen.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true, "SELECT TEACHER", true)]
    [InlineData(false, true, false, true, true, "CHANGE TEACHER", false)]
    [InlineData(true, false, false, false, false, "SELECT TEACHER", true)]
    [InlineData(false, true, true, false, false, "CHANGE TEACHER", false)]
    public void The_teacher_buttons_follow_the_chosen_teacher_the_players_role_and_a_timed_quest_step(
        bool teacherOrParent, bool teacherSelected, bool timedStep, bool quests, bool change, string changeText, bool gradeOrSubject) =>
        Assert.Equal((quests, change, changeText, gradeOrSubject), LearningMenu.TeacherButtons(teacherOrParent, teacherSelected, timedStep));
}
