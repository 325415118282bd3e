using System.Globalization;
using Qel.Zentrel.Models.Assignments;

namespace Qel.Velmora.Platform;

/// <summary>What the assignment check at start-up looks at.</summary>
public sealed record AssignmentStartUpFacts
{
    public bool IsTollardFlow { get; init; }
    public bool IsParent { get; init; }
    public bool IsTeacher { get; init; }
    public bool IsAssignmentLink { get; init; }
    public string? LinkTeacherId { get; init; }
    public string? LinkAssignmentId { get; init; }
    public IReadOnlyList<Teacher> Teachers { get; init; } = [];
    public long? UserTeacherId { get; init; }
    public bool AssignmentsInVelmora { get; init; }
    public bool AutoSelectTeacherAfterSchool { get; init; }
    public bool InSchool { get; init; }
    public bool FirstTimeSeeingTeacherSelection { get; init; }
    public string? CurrentTeacherId { get; init; } = AssignmentUserSettings.cTEACHER_NEVER_SELECTED;
    public string? CurrentFocusAreaId { get; init; }

    /// <summary>The focus areas of a teacher user id (none for null).</summary>
    public Func<string?, IReadOnlyList<FocusArea>> FocusAreas { get; init; } = _ => [];

    /// <summary>Applies the decision's teacher selection; called before <see cref="SelectedTeacherHasAssignments"/> is asked.</summary>
    public Action<Teacher?, FocusArea?> ApplySelection { get; init; } = (_, _) => { };

    /// <summary>Whether the selected teacher has open assignments, asked only after the selection.</summary>
    public Func<bool> SelectedTeacherHasAssignments { get; init; } = () => false;
}

/// <summary>The outcome: whether the assignment scene opens first, in which state, and whom to select.</summary>
public sealed record AssignmentStartUpDecision
{
    public bool OpenAssignmentScene { get; init; }
    public AssignmentState State { get; init; }
    public bool SelectsTeacher { get; init; }
    public Teacher? Teacher { get; init; }
    public FocusArea? FocusArea { get; init; }
    public string? TeacherId { get; init; }
    public string? AssignmentIdText { get; init; }

    /// <summary>The link's assignment id as a number, or null when it does not parse.</summary>
    public long? AssignmentId { get; init; }
}

/// <summary>
/// The start-up decision whether a teacher or an assignment has to be picked before the start scene,
/// as a pure function of the facts and a random source (the focus area is drawn at random).
/// </summary>
public static class AssignmentStartUp
{
    public static AssignmentStartUpDecision Decide(AssignmentStartUpFacts facts, Random random)
    {
        ArgumentNullException.ThrowIfNull(facts);
        ArgumentNullException.ThrowIfNull(random);
        if (facts.IsTollardFlow || facts.IsParent) return new AssignmentStartUpDecision();

        var teachers = facts.Teachers;
        if (facts.IsAssignmentLink)
        {
            var assignmentText = string.IsNullOrEmpty(facts.LinkAssignmentId) ? null : facts.LinkAssignmentId;
            long? assignmentId = long.TryParse(assignmentText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : null;
            var linked = teachers.FirstOrDefault(t => t.Id == facts.LinkTeacherId);
            facts.ApplySelection(linked, null);
            return new AssignmentStartUpDecision
            {
                OpenAssignmentScene = true,
                State = assignmentText is null ? AssignmentState.ASSIGNMENT_SELECTION : AssignmentState.ACTIVITY_RELOAD,
                SelectsTeacher = true,
                Teacher = linked,
                TeacherId = facts.LinkTeacherId,
                AssignmentIdText = assignmentText,
                AssignmentId = assignmentId,
            };
        }

        var auto = facts.AutoSelectTeacherAfterSchool;
        var decision = new AssignmentStartUpDecision();
        if (facts.IsTeacher)
        {
            var own = facts.UserTeacherId?.ToString(CultureInfo.InvariantCulture);
            decision = decision with { SelectsTeacher = true, Teacher = own is null ? null : teachers.LastOrDefault(t => t.Id == own) };
        }
        else if (facts.AssignmentsInVelmora)
        {
            if (!facts.InSchool && auto) decision = AutoSelect(facts, random, decision);
        }
        else
        {
            if (!auto) return decision;
            decision = AutoSelect(facts, random, decision);
        }

        // The selection is in force before anything asks about the selected teacher.
        if (decision.SelectsTeacher) facts.ApplySelection(decision.Teacher, decision.FocusArea);
        var open = facts.AssignmentsInVelmora;
        if (auto && facts.AssignmentsInVelmora)
        {
            open = facts.CurrentTeacherId == AssignmentUserSettings.cTEACHER_NEVER_SELECTED || facts.InSchool || facts.SelectedTeacherHasAssignments();
        }
        if (facts.AssignmentsInVelmora && teachers.Count == 0 && !facts.InSchool) open = open && facts.FirstTimeSeeingTeacherSelection;
        return decision with { OpenAssignmentScene = open, State = AssignmentState.NONE };
    }

    private static AssignmentStartUpDecision AutoSelect(AssignmentStartUpFacts facts, Random random, AssignmentStartUpDecision decision)
    {
        if (facts.CurrentTeacherId == AssignmentUserSettings.cTEACHER_NEVER_SELECTED) return decision;
        var teacher = facts.Teachers.LastOrDefault(t => t.Id == facts.CurrentTeacherId);
        var areas = facts.FocusAreas(teacher?.User?.Id);
        FocusArea? focus = null;
        if (areas.Count > 0)
        {
            string? subject = null;
            foreach (var area in areas)
            {
                if (area.Id != facts.CurrentFocusAreaId) continue;
                var text = area.LearningObjective?.Subject?.SubjectArea?.ToLowerInvariant();
                if (string.IsNullOrEmpty(text)) continue;
                subject = text;
                break;
            }
            var pool = subject is null ? areas : areas.Where(a => a.LearningObjective?.Subject?.SubjectArea?.ToLowerInvariant() == subject).ToList();
            focus = pool[random.Next(pool.Count)];
        }
        return decision with { SelectsTeacher = true, Teacher = teacher, FocusArea = focus };
    }
}
