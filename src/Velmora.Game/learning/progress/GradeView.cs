using System.Globalization;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;

namespace Qel.LearningProgression;

/// <summary>
/// The grade browser's levels, headless: the player's subjects, a standard's grades (the player's
/// own grade, the one before the chosen grade text, marked), a grade's units (focused units and
/// units without an id left out) and a unit's objectives with the answers counted; Back climbs one
/// level, asking again for the level it returns to. The service answers the subjects and the units;
/// it has no grade or objective progress to give, so the game offers the browser nowhere and a
/// level without its answer shows nothing.
/// </summary>
public sealed class GradeView
{
    public enum Level
    {
        Subjects,
        Grades,
        Units,
        Objectives,
    }

    /// <summary>A row: its text and whether it carries the marker.</summary>
    public sealed record Row(string Text, bool Marked);

    public Level Shown { get; private set; } = Level.Subjects;

    public string? StandardId { get; private set; }

    public int? Grade { get; private set; }

    public uint? UnitId { get; private set; }

    public string SelectionText { get; private set; } = "Selection: None";

    public bool BackShown => Shown != Level.Subjects;

    public static string GradeName(int grade) => grade == 0 ? "K" : grade.ToString(CultureInfo.InvariantCulture);

    /// <summary>The subject rows; the selection is cleared.</summary>
    public IReadOnlyList<Row> ShowSubjects(IEnumerable<SubjectAreaSelection?>? subjects)
    {
        (Shown, StandardId, Grade, UnitId, SelectionText) = (Level.Subjects, null, null, null, "Selection: None");
        return [.. (subjects ?? []).OfType<SubjectAreaSelection>().Select(s => new Row((s.Label ?? "") + " " + (s.StandardId ?? ""), s.IsSelected))];
    }

    public void ChooseStandard(string standardId)
    {
        (StandardId, Grade, UnitId) = (standardId, null, null);
        SelectionText = "Selection: Standard Id: " + standardId;
    }

    /// <summary>The grade rows; the marker is on the grade before the player's grade text (K for one below 1 or unreadable).</summary>
    public IReadOnlyList<Row> ShowGrades(IEnumerable<int> grades, string? playerGradeText)
    {
        Shown = Level.Grades;
        var c = int.TryParse(playerGradeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n - 1 : 0;
        return [.. grades.Select(g => new Row(GradeName(g), g == c))];
    }

    public void ChooseGrade(int grade)
    {
        (Grade, UnitId) = (grade, null);
        SelectionText = string.Format(CultureInfo.InvariantCulture, "Selection: Standard Id: {0} - Grade: {1}", StandardId, grade);
    }

    public IReadOnlyList<Row> ShowUnits(IEnumerable<StandardUnitProgressEntry?>? units)
    {
        Shown = Level.Units;
        return [.. (units ?? []).OfType<StandardUnitProgressEntry>().Where(u => !u.Focused && u.SuId is not null)
            .Select(u => new Row(string.Format(CultureInfo.InvariantCulture, "{0}  Grade: {1}  Order: {2}", u.Name, GradeName(Grade ?? 0), u.Order), u.IsCurrent))];
    }

    public void ChooseUnit(uint unitId)
    {
        UnitId = unitId;
        SelectionText = string.Format(CultureInfo.InvariantCulture, "Selection: Standard Id: {0} - Grade: {1} - Standard Unit Id {2}", StandardId, Grade, unitId);
    }

    public IReadOnlyList<Row> ShowObjectives(IEnumerable<LOProgressEntry?>? objectives)
    {
        Shown = Level.Objectives;
        return [.. (objectives ?? []).OfType<LOProgressEntry>()
            .Select(o => new Row(string.Format(CultureInfo.InvariantCulture, "{0}: {1} / {2} Correct", o.Lo, o.Correct ?? 0, o.Answered ?? 0), o.IsCurrent))];
    }

    /// <summary>Where Back leads: the level to ask for again (with the selection it keeps), or null on the subjects.</summary>
    public Level? Back()
    {
        if (UnitId is not null && Grade is { } grade)
        {
            ChooseGrade(grade);
            return Level.Units;
        }

        if (Grade is not null && StandardId is { } standard)
        {
            ChooseStandard(standard);
            return Level.Grades;
        }

        if (StandardId is not null) return Level.Subjects;
        return null;
    }
}
