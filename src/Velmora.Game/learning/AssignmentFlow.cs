using System.Globalization;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Assignments;

namespace Qel.Assignments;

/// <summary>A titled message of the quests screen.</summary>
public sealed record QuestMessage(string Title, string Body);

/// <summary>The maths-or-science question's answers.</summary>
public enum QuestTopic
{
    MATH = 0,
    SCIENCE = 1,
}

/// <summary>What choosing a teacher does with their focus areas: ask maths or science, or take this focus (none at all for no focus).</summary>
public sealed record FocusChoice(bool AskSubject, FocusArea? Focus);

/// <summary>What a reload of an assignment's timeline found.</summary>
public enum ReloadKind
{
    Found,
    Ended,
    NotInGroup,
    NotFound,
    NoTeacher,
}

/// <summary>The outcome of a reload: the assignment found, or the log line and the message to show.</summary>
public sealed record ReloadOutcome(ReloadKind Kind, Assignment? Assignment, string? Error, QuestMessage? Message);

/// <summary>
/// The rules of the quests screen that decide where it goes: the loader's short form, the reload of
/// one assignment's timeline and the close button. The screen asks these and draws what they say.
/// </summary>
public static class AssignmentFlow
{
    public static readonly QuestMessage CloseWithActiveAssignments = new("Close View?", "Are you sure you want to close without selecting an assignment?");
    public static readonly QuestMessage CloseWithinAssignment = new("Close View?", "Are you sure you want to close the assignment?");
    public static readonly QuestMessage CloseWithError = new("Oops...", "There has been an error. Closing.");
    public static readonly QuestMessage ActivityError = new("Oops...", "There has been an error with the activity.");
    public static readonly QuestMessage TeacherStopped = new("Stopped", "Your teacher stopped the assignment.");
    public static readonly QuestMessage TeacherSkipped = new("Skipped", "Your teacher skipped the activity.");
    public static readonly QuestMessage TeacherRestarted = new("Restarted", "Your teacher restarted the assignment.");
    public static readonly QuestMessage TeacherNotFound = new("Oops...", "Your selected teacher was not found.");
    public static readonly QuestMessage AssignmentEnded = new("Assignment Ended", "This assignment has ended.");
    public static readonly QuestMessage PlayWithoutTeacher = new("Play Without Teacher?", "Are you sure you want to play without a teacher? You can select a teacher later from the Learning Menu.");
    public static readonly QuestMessage RemoveTeacher = new("Remove Teacher?", "Are you sure you want to remove this teacher?\n\nYou can add them back using their teacher code.");
    public static readonly QuestMessage NotInGroup = new("Oops...", "The assignment is not available or you are not in the group it is assigned to.");

    /// <summary>
    /// The loader's short form: NONE opens the selected teacher's assignments (or the teacher list
    /// without one) and never names an assignment; ACTIVITY_RELOAD names the current assignment when
    /// there is one.
    /// </summary>
    public static (AssignmentState State, string? TeacherId, string? AssignmentId) ShortForm(AssignmentState state, string? selectedTeacherId, long? currentAssignmentId)
    {
        string? assignmentId = null;
        if (state == AssignmentState.NONE)
        {
            state = string.IsNullOrEmpty(selectedTeacherId) ? AssignmentState.TEACHER_SELECTION : AssignmentState.ASSIGNMENT_SELECTION;
        }
        else if (state == AssignmentState.ACTIVITY_RELOAD && currentAssignmentId is { } id)
        {
            assignmentId = id.ToString(CultureInfo.InvariantCulture);
        }

        return (state, string.IsNullOrEmpty(selectedTeacherId) ? null : selectedTeacherId, assignmentId);
    }

    /// <summary>
    /// Finds <paramref name="assignmentId"/> among the first teacher's assignments of a reply: found
    /// and open, ended (now past its end), not the child's group (during the start-up flow), not
    /// found, or no teacher at all.
    /// </summary>
    public static ReloadOutcome Reload(AssignmentsResponse? reply, string? assignmentId, DateTime nowUtc, bool startupFlow)
    {
        if (reply?.ListTeachers?.Entries is not { Length: > 0 } teachers || teachers[0] is not { } teacher)
        {
            return new ReloadOutcome(ReloadKind.NoTeacher, null, "Could not find teacher.", TeacherNotFound);
        }

        var found = (teacher.User?.CreatedAssignments ?? []).FirstOrDefault(a => a?.Id is { } id && id == assignmentId);
        if (found is not null)
        {
            return found.EndTime is { } end && nowUtc > end
                ? new ReloadOutcome(ReloadKind.Ended, found, "This assignment has ended.", AssignmentEnded)
                : new ReloadOutcome(ReloadKind.Found, found, null, null);
        }

        return startupFlow
            ? new ReloadOutcome(ReloadKind.NotInGroup, null, "You are not in the group this assignment is assigned to.", NotInGroup)
            : new ReloadOutcome(ReloadKind.NotFound, null, "Could not reload activity timeline for assignment " + assignmentId, CloseWithError);
    }

    /// <summary>A teacher's focus areas among the teacher list's.</summary>
    public static IReadOnlyList<FocusArea> FocusAreasOf(AssignmentsResponse? data, string? teacherUserId) =>
        string.IsNullOrEmpty(teacherUserId) ? [] : (data?.ListFocusAreas?.Entries ?? []).Where(a => a is not null && a.TeacherUserId == teacherUserId).ToList();

    private static string? SubjectOf(FocusArea area) => area.LearningObjective?.Subject?.SubjectArea?.ToLowerInvariant();

    /// <summary>The focus areas reach over more than one subject area.</summary>
    public static bool SpansSubjects(IReadOnlyList<FocusArea> areas) => areas.Select(SubjectOf).Distinct(StringComparer.Ordinal).Skip(1).Any();

    /// <summary>
    /// On choosing a teacher: with focus areas over several subjects and no open assignment the
    /// child is asked maths or science; with several subjects and assignments to play, no focus;
    /// within one subject, one of the teacher's areas at random (none without any).
    /// </summary>
    public static FocusChoice ChooseFocus(IReadOnlyList<FocusArea> areas, bool teacherHasOpenAssignments, Random random)
    {
        ArgumentNullException.ThrowIfNull(areas);
        ArgumentNullException.ThrowIfNull(random);
        if (SpansSubjects(areas)) return new FocusChoice(!teacherHasOpenAssignments, null);
        return new FocusChoice(false, areas.Count == 0 ? null : areas[random.Next(areas.Count)]);
    }

    /// <summary>The first focus area whose subject area is the answer ("math" or "science", in any letter case), or none.</summary>
    public static FocusArea? FocusFor(IReadOnlyList<FocusArea> areas, QuestTopic topic)
    {
        var wanted = topic.ToString().ToLowerInvariant();
        return areas.FirstOrDefault(a => SubjectOf(a) == wanted);
    }

    /// <summary>A child at start-up must choose a teacher (or play without one): the close button is hidden there only.</summary>
    public static bool CloseShown(bool isStartup, AssignmentState state) => !(isStartup && state == AssignmentState.TEACHER_SELECTION);

    /// <summary>With neither assignments nor the camp the close button pulses, to show the way on.</summary>
    public static bool ClosePulses(int assignments, string? campInstructorId) => assignments == 0 && string.IsNullOrEmpty(campInstructorId);

    /// <summary>
    /// The play-time limit view's words: the teacher's daily minutes when the service's message
    /// names them ("Today's 20 minutes of quest time are played"), else the same without a number.
    /// </summary>
    public static string LimitText(string? message)
    {
        var match = message is null ? null : System.Text.RegularExpressions.Regex.Match(message, @"\b(\d{1,4}) minutes?\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));
        return match is { Success: true } && int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var minutes)
            ? string.Format(CultureInfo.InvariantCulture, "You played your {0} {1} of quests today. Come back tomorrow!", minutes, minutes == 1 ? "minute" : "minutes")
            : "You played all your quest time today. Come back tomorrow!";
    }

    /// <summary>The play-time limit refusal, in the error code or the message.</summary>
    public static bool IsPlaytimeLimit(string? error, string? message) =>
        message == "playtime_limit_exceeded" || (error?.Contains("playtime_limit_exceeded", StringComparison.Ordinal) ?? false);
}
