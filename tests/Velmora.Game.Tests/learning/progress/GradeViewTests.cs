/*
 * Walks a GradeView down from subjects to objectives and back up, checking rows, selection text
 * and levels. Show calls turn entries into text rows, while Choose calls record the picks that the
 * selection text repeats. The picks build on each other in one view, so the level test depends on
 * the order of its calls.
 */
using Qel.LearningProgression;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;

namespace Velmora.Game.Tests.Learning.Progress;

public sealed class GradeViewTests
{
    /// <summary>
    /// The offered grades are 0 to 3, so a row's index equals its grade: "3" marks index 2, and "1"
    /// marks K. Text of "0", unreadable text and null also end at K.
    /// </summary>
    [Theory]
    [InlineData("3", 2)]
    [InlineData("1", 0)]
    [InlineData("0", 0)]
    [InlineData("x", 0)]
    [InlineData(null, 0)]
    public void The_marker_is_on_the_grade_before_the_players_and_k_is_written_for_0(string? gradeText, int marked)
    {
        var rows = new GradeView().ShowGrades([0, 1, 2, 3], gradeText);

        Assert.Equal(["K", "1", "2", "3"], rows.Select(r => r.Text));
        Assert.Equal(marked, rows.ToList().FindIndex(r => r.Marked));
    }

    [Fact]
    public void Each_level_narrows_the_selection_and_back_climbs_one_level_at_a_time()
    {
        var view = new GradeView();
        var subjects = view.ShowSubjects([new SubjectAreaSelection { StandardId = "math", Label = "Maths", IsSelected = true }, null]);
        view.ChooseStandard("math");
        view.ShowGrades([0, 1], "1");
        view.ChooseGrade(0);
        // Only the first entry may become a row: the focused one is left out, and so is the one
        // without an SuId.
        var units = view.ShowUnits([
            new StandardUnitProgressEntry { Name = "Counting", SuId = 1001, Order = 1, IsCurrent = true },
            new StandardUnitProgressEntry { Name = "Focus", SuId = 9, Focused = true },
            new StandardUnitProgressEntry { Name = "No id" },
        ]);
        view.ChooseUnit(1001);
        var objectives = view.ShowObjectives([new LOProgressEntry { Lo = "Count to 20", Correct = 3, Answered = 4 }, new LOProgressEntry { Lo = "How many?" }]);

        Assert.Equal([new GradeView.Row("Maths math", true)], subjects);
        Assert.Equal([new GradeView.Row("Counting  Grade: K  Order: 1", true)], units);
        Assert.Equal(["Count to 20: 3 / 4 Correct", "How many?: 0 / 0 Correct"], objectives.Select(o => o.Text));
        Assert.Equal("Selection: Standard Id: math - Grade: 0 - Standard Unit Id 1001", view.SelectionText);

        // Back returns the level it lands on and drops the pick made there, so the unit id leaves
        // the text first.
        Assert.Equal(GradeView.Level.Units, view.Back());
        Assert.Equal("Selection: Standard Id: math - Grade: 0", view.SelectionText);
        Assert.Equal(GradeView.Level.Grades, view.Back());
        Assert.Equal(GradeView.Level.Subjects, view.Back());
        view.ShowSubjects(null);
        Assert.False(view.BackShown);
        Assert.Null(view.Back());
    }
}
