using System.Globalization;
using Qel.Zentrel.Models.Assignments;

namespace Qel.Assignments;

/// <summary>How soon an assignment ends, for the colour of its end-date line.</summary>
public enum EndDateTone
{
    /// <summary>No end date, or it has ended: plain ink.</summary>
    Plain,

    /// <summary>A day or more left.</summary>
    Default,

    /// <summary>Hours or minutes left.</summary>
    Soon,
}

/// <summary>
/// The words of the quests screen: teacher cards, assignment cards and the code entry. Kept apart
/// from the drawing so every rule reads and tests on its own.
/// </summary>
public static class AssignmentTexts
{
    public const string AlreadyJoined = "Already connected to teacher";
    public const string CodeNotFound = "Teacher code was not found";
    public const string CodeError = "Teacher code error";
    public const string NoQuests = "There are currently no quests available from this teacher.";
    /// <summary>The start-up teacher list's greeting: the player's name, else the account's username.</summary>
    public static string Welcome(string? playerName, string? username) =>
        ("Welcome " + (string.IsNullOrWhiteSpace(playerName) ? username : playerName)).TrimEnd();

    public const string CloseWithActiveTitle = "Close View?";
    public const string CloseWithActiveBody = "Are you sure you want to close without selecting an assignment?";
    public const string PlayFocusArea = "PLAY WITH ASSIGNED FOCUS";
    public const string PlayNow = "PLAY NOW";

    /// <summary>The end-date line of an assignment card at <paramref name="nowUtc"/>.</summary>
    public static (string Text, EndDateTone Tone) EndDate(DateTime? endUtc, DateTime nowUtc, CultureInfo? culture = null)
    {
        if (endUtc is not { } end) return ("", EndDateTone.Plain);
        if (nowUtc > end) return ("Ended", EndDateTone.Plain);
        var left = end - nowUtc;
        var days = left.Days;
        if (days >= 36) return ("Ends in over a month", EndDateTone.Default);
        if (days >= 28) return ("Ends in a month", EndDateTone.Default);
        if (days >= 1) return (string.Format(CultureInfo.InvariantCulture, "Ends in {0} days", days), EndDateTone.Default);
        if (left.Hours >= 1) return (string.Format(CultureInfo.InvariantCulture, "Ends in {0} hours", left.Hours), EndDateTone.Soon);
        if (left.Minutes >= 1) return (string.Format(CultureInfo.InvariantCulture, "Ends in {0} minutes", left.Minutes), EndDateTone.Soon);
        return ("Ends: " + end.ToString("d", culture ?? CultureInfo.CurrentCulture), EndDateTone.Default);
    }

    /// <summary>"Done!" and the day the child finished, as "March 3, 2024".</summary>
    public static string Completed(DateTime at) => "Done!\nCompleted " + at.ToString("MMMM d, yyyy", CultureInfo.InvariantCulture);

    public static string Banner(string? ownedBy) => ownedBy switch
    {
        "TEACHER" => "Teacher\nQuest",
        "DISTRICT" => "District\nQuest",
        _ => "Quest",
    };

    public static string StartButton(Assignment assignment) => assignment?.IsStarted() == true ? "CONTINUE" : "START";

    public static string PanelTitle(string? teacherName) => (string.IsNullOrEmpty(teacherName) ? "Teacher" : teacherName) + "'s Assignments";

    /// <summary>A teacher card's count: the joinable count, one fewer when the teacher has a focus area; "0" without a count.</summary>
    public static string AssignmentCount(int? joinableCount, bool hasFocusArea) =>
        joinableCount is { } count ? (hasFocusArea ? count - 1 : count).ToString(CultureInfo.InvariantCulture) : "0";

    /// <summary>
    /// Whether a typed code is one of the teachers already joined (letter case aside): then nothing
    /// is sent and the child is told so.
    /// </summary>
    public static bool IsJoined(string code, IEnumerable<Teacher?> teachers) =>
        teachers.Any(t => t?.Code is { } joined && string.Equals(joined.ToLowerInvariant(), code.ToLowerInvariant(), StringComparison.Ordinal));

    /// <summary>The error line for a failed join.</summary>
    public static string JoinError(string? error) => error == "teacher_code_not_found" ? CodeNotFound : CodeError;

    /// <summary>
    /// The play-in-the-world button of an assignment panel: shown with a focus area or when every
    /// assignment is the district's, and worded for which.
    /// </summary>
    public static (bool Shown, string Text) PlayInWorld(IReadOnlyList<Assignment> assignments, bool hasFocusArea, bool hasCamp)
    {
        var onlyDistrict = !hasCamp && !hasFocusArea && (assignments ?? []).All(a => a?.OwnedBy == "DISTRICT");
        return (hasFocusArea || onlyDistrict, onlyDistrict ? PlayNow : PlayFocusArea);
    }
}
