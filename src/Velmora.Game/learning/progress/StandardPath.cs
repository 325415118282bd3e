using System.Globalization;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;

namespace Qel.LearningProgression;

/// <summary>
/// The learning menu's rules, headless: the header from the player's grade, standard and teacher,
/// the path of one grade's units (or the single tile of a focus a teacher or parent set), the
/// headshot's place and its step onto the next unit, the arrows, and which unit presses ask the
/// service again. The service decides what is current and done; this only lays out its answer.
/// </summary>
public sealed class StandardPath
{
    public const int GradeFloor = 0;
    public const int GradeCeil = 8;

    /// <summary>The grade shown in the focus view, which holds the focus unit alone.</summary>
    public const int FocusView = -1;

    public const string FocusText = "Your Learning Progress in the Custom Focus";
    public const string CustomUnitText = "Custom";
    public const string CustomUnitTitle = "Your focus is currently set by a teacher or parent";

    private uint? _objectivesUnit;

    /// <summary>The grade whose units are shown, 0 (K) to 8, or <see cref="FocusView"/>.</summary>
    public int Grade { get; private set; }

    /// <summary>The unit a reply marked as focused, once one has.</summary>
    public StandardUnitProgressEntry? FocusedUnit { get; private set; }

    /// <summary>Set when the certificate of a unit of the current standard was shown at this opening: the headshot steps onto the current unit.</summary>
    public bool AnimateToCurrent { get; set; }

    /// <summary>A session the client configuration marks as focused: no unit carries the headshot.</summary>
    public bool FocusedSession { get; init; }

    public StandardPath(int grade) => Grade = grade;

    /// <summary>The header: the grade's text and the grade first shown.</summary>
    public sealed record Header(string Alignment, string GradeText, int Grade, string? StandardId);

    /// <summary>
    /// The header from the grade text the player chose (not a number, or 0, reads as "K"), the current
    /// learning data's grade when there is one (else the chosen grade less one, never below K), the
    /// current standard's label (first letter kept, the rest lower case) and the selected teacher.
    /// </summary>
    public static Header ReadHeader(string? gradeLevelText, LearningProgressionData? current, SubjectAreaSelection? standard, string? teacherName)
    {
        if (!int.TryParse(gradeLevelText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) n = 0;
        var gradeText = n == 0 ? "K" : n.ToString(CultureInfo.InvariantCulture);
        var grade = current?.GradeLevel is { } given ? given : Math.Max(0, n - 1);
        var label = FirstCapital(standard?.Label, keepFirst: true);
        var alignment = "Grade " + gradeText + " • " + label;
        if (!string.IsNullOrEmpty(teacherName)) alignment = teacherName + " • " + alignment;
        var standardId = current?.StandardId is { Length: > 0 } id ? id : standard?.StandardId;
        return new Header(alignment, gradeText, Math.Clamp(grade, GradeFloor, GradeCeil), standardId);
    }

    public static string GradeName(int grade) => grade == 0 ? "K" : grade.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Unit " and the unit's place counted with its grade's hundreds, three digits at least: 001 for K's first, 302 for grade 3's second.</summary>
    public static string UnitNumber(int order, int grade) => "Unit " + (order + grade * 100).ToString("D3", CultureInfo.InvariantCulture);

    private static string FirstCapital(string? text, bool keepFirst)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var first = keepFirst ? text[..1] : text[..1].ToUpperInvariant();
        return first + text[1..].ToLowerInvariant();
    }

    /// <summary>A unit's tile: its number, title, the fill, and whether it carries the check mark.</summary>
    public sealed record Tile(StandardUnitProgressEntry Entry, string Number, string Title, float Fill, bool Done, bool Custom);

    /// <summary>
    /// What a reply lays out: the tiles, whether each line after a tile is the complete colour, the
    /// tile with the headshot (<see cref="Current"/>) and the one it steps to (<see cref="Next"/>, -1
    /// for none), the text under the path and the arrows.
    /// </summary>
    public sealed record Layout(IReadOnlyList<Tile> Tiles, IReadOnlyList<bool> LinesComplete, int Current, int Next, string CurrentText, bool PreviousOn, bool NextOn)
    {
        public bool IsFocusView => Tiles.Count == 1 && Tiles[0].Custom;

        /// <summary>Whether the child's marker shows in this layout: on the current unit, or stepping onto it.</summary>
        public bool HasMarker => Next >= 0 || Tiles.Any(t => t.Custom || t.Entry.IsCurrent);

        /// <summary>Where the scroll ends, 0 to 1: the headshot's tile over the number of tiles.</summary>
        public float ScrollTo => Tiles.Count == 0 ? 0 : (float)Math.Max(Current, 0) / Tiles.Count;
    }

    /// <summary>
    /// Lays out a reply. The first reply with a focused entry shows the focus view; a grade view
    /// never shows focused entries. <paramref name="currentAlignment"/> begins the text of a grade
    /// view; the standard's label of the current learning data follows when it has one.
    /// </summary>
    public Layout Lay(IReadOnlyList<StandardUnitProgressEntry?>? entries, string currentAlignment, string? standardLabel)
    {
        var list = entries?.Where(e => e is not null).Select(e => e!).ToList() ?? [];
        if (FocusedUnit is null && list.FirstOrDefault(e => e.Focused) is { } focused)
        {
            FocusedUnit = focused;
            Grade = FocusView;
        }

        if (FocusedUnit is { } focus && Grade == FocusView)
        {
            var tile = new Tile(focus, CustomUnitText, CustomUnitTitle, focus.Progress, focus.Progress >= 1, Custom: true);
            return new Layout([tile], [], 0, -1, FocusText, PreviousOn: false, NextOn: true);
        }

        var tiles = new List<Tile>();
        var lines = new List<bool>();
        int current = 0, next = -1;
        var shown = list.Where(e => !e.Focused).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var entry = shown[i];
            var last = i == shown.Count - 1;
            if (!last) lines.Add(entry.Progress >= 1);
            var isCurrent = entry.IsCurrent;
            if (isCurrent)
            {
                if (FocusedSession || FocusedUnit is not null)
                {
                    // The headshot belongs to the focus, not to a unit; only after a certificate does it step onto the current one.
                    isCurrent = false;
                    current = i;
                    if (i > 0 && AnimateToCurrent) (current, next) = (i - 1, i);
                }
                else
                {
                    current = i;
                    if (entry.Progress >= 1 && !last) next = i + 1;
                    else if (i > 0 && AnimateToCurrent) (current, next) = (i - 1, i);
                }
            }

            entry.Order = tiles.Count + 1;
            entry.IsCurrent = isCurrent;
            tiles.Add(new Tile(entry, UnitNumber(entry.Order, Grade), entry.Name ?? "", entry.Progress, entry.Progress >= 1, Custom: false));
        }

        var text = currentAlignment + " " + GradeName(Grade);
        if (!string.IsNullOrEmpty(standardLabel)) text += " • " + FirstCapital(standardLabel, keepFirst: false);
        return new Layout(tiles, lines, current, next, text, PreviousOn: Grade >= 1 || FocusedUnit is not null, NextOn: Grade < GradeCeil);
    }

    /// <summary>What an arrow press does.</summary>
    public enum ArrowStep
    {
        /// <summary>Nothing: the path is at its end.</summary>
        None,

        /// <summary>Ask the service for the units of <see cref="Grade"/>.</summary>
        Request,

        /// <summary>Show the focus view again, without asking.</summary>
        ShowFocus,
    }

    public ArrowStep NextGrade()
    {
        if (Grade > GradeCeil - 1) return ArrowStep.None;
        Grade++;
        return ArrowStep.Request;
    }

    public ArrowStep PreviousGrade()
    {
        if (FocusedUnit is not null && Grade == 0)
        {
            Grade = FocusView;
            return ArrowStep.ShowFocus;
        }

        if (Grade <= 0) return ArrowStep.None;
        Grade--;
        return ArrowStep.Request;
    }

    /// <summary>Whether pressing a unit asks for its objectives: a unit with an id only the first time in a row, one without every time.</summary>
    public bool AsksForObjectives(uint? unitId)
    {
        if (unitId is { } id && id == _objectivesUnit) return false;
        if (unitId is { } given) _objectivesUnit = given;
        return true;
    }

    /// <summary>How many stars a topic tile shows: its stars, at most 6, none below 1.</summary>
    public static int Stars(int? stars) => Math.Clamp(stars ?? 0, 0, 6);

    /// <summary>Whether the line after a topic is the complete colour: only a topic exactly done (0.9999 is not).</summary>
    public static bool TopicLineComplete(float progress) => 1 - progress <= float.Epsilon;
}
