/*
 * Models a teacher's assignment, its activities and questions, the player's progress through them
 * and the steps of playing them. An assignment's state is not stored but worked out from its
 * player assignments, and AssignmentOrderer sorts by that state. Nearly all members are nullable,
 * so a reader must expect gaps at each level of nesting.
 */
using Newtonsoft.Json.Linq;

namespace Qel.Zentrel.Models.Assignments;

public class Assignment
{
    public string? Id { get; set; }
    public AssignmentSetAssignment? AssignmentSetAssignmentLink { get; set; }
    public Activity[]? Activities { get; set; }
    /// <summary>
    /// Used by AssignmentOrderer to sort. It is separate from PlayerAssignment.EndTime, which
    /// decides whether the assignment is complete.
    /// </summary>
    public DateTime? EndTime { get; set; }
    public DateTime? StartTime { get; set; }
    public string? ImageUrl { get; set; }
    public LearningObjective? InitialLearningObjective { get; set; }
    public string? Name { get; set; }
    public string? OwnedBy { get; set; }
    /// <summary>
    /// Only the first entry is read by CompleteAtTime, so the order of this array matters to
    /// IsComplete and to sorting.
    /// </summary>
    public PlayerAssignment[]? PlayerAssignments { get; set; }

    /// <summary>The end time of the first player assignment; none when there is none.</summary>
    public DateTime? CompleteAtTime() => PlayerAssignments is { Length: > 0 } ? PlayerAssignments[0]?.EndTime : null;

    /// <summary>
    /// False for a null or empty array, a null first entry, or a first entry without an end time. A
    /// past EndTime on the assignment itself does not make it complete.
    /// </summary>
    public bool IsComplete() => CompleteAtTime().HasValue;

    /// <summary>
    /// Looks only at the array's length, so an entry without an end time is enough. A complete
    /// assignment is therefore also a started one.
    /// </summary>
    public bool IsStarted() => PlayerAssignments is { Length: > 0 };
}

public class AssignmentSetAssignment
{
    public string? AssignmentSetId { get; set; }
    public float Order { get; set; }
}

public class Activity
{
    public string? Id { get; set; }
    public LearningObjective? LearningObjective { get; set; }
    public Game? MiniGame { get; set; }
    public GameVersion? MiniGameVersion { get; set; }
    public int? NumOfQuestions { get; set; }
    public ActivityQuestion[]? Questions { get; set; }
    public string? QuestionsType { get; set; }
    public string? Type { get; set; }
    public Video? Video { get; set; }
    public VelmoraActivity? VelmoraActivity { get; set; }
}

public class LearningObjective
{
    public string? Id { get; set; }
    /// <summary>
    /// Lower case at the start because C# does not let a member have the same name as its enclosing
    /// type.
    /// </summary>
    public string? learningObjective { get; set; }
    public string? ImageKey { get; set; }
    public string? NgssDciName { get; set; }
}

public class Game
{
    public string? Id { get; set; }
    /// <summary>
    /// Spelled in lower case for the same reason: a member of Game cannot be called Game.
    /// </summary>
    public string? game { get; set; }
    public string? Image { get; set; }
    public string? ContentType { get; set; }
    public bool? QuestionGame { get; set; }
}

public class GameVersion
{
    public string? Id { get; set; }
    public string? Url { get; set; }
    public string? GameType { get; set; }
}

public class Video
{
    public string? Id { get; set; }
    public string? ThumbnailUrl { get; set; }
    public string? Type { get; set; }
    public int? Duration { get; set; }
    public int? EndsAt { get; set; }
    public int? PlayDuration { get; set; }
    public int? StartsAt { get; set; }
    public string? Title { get; set; }
    public string? Url { get; set; }
}

public class VelmoraActivity
{
    public string? Id { get; set; }
    /// <summary>
    /// Keeps "timed" when the JSON has no such member.
    /// </summary>
    public string? Type { get; set; } = "timed";
    /// <summary>
    /// Null counts as 0 in GetPlayMinutes. With 600 here and 150 played, 450 / 60 gives 7, the rest
    /// being cut off; with 100 here and 70 played, 30 / 60 gives 0, which is raised to 1.
    /// </summary>
    public int? PlayDurationSeconds { get; set; }
    /// <summary>Seconds already played.</summary>
    public int? Playtime { get; set; }

    /// <summary>Whole minutes of play still to go, never less than 1.</summary>
    public int GetPlayMinutes() => Math.Max(1, ((PlayDurationSeconds ?? 0) - (Playtime ?? 0)) / 60);
}

public class ActivityQuestion
{
    public string? Id { get; set; }
    public float? Order { get; set; }
    public string? GroupingId { get; set; }
    public Question? Question { get; set; }
}

public class PlayerAssignment
{
    public string? Id { get; set; }
    /// <summary>When the player finished.</summary>
    public DateTime? EndTime { get; set; }
    public PlayerActivity[]? PlayerActivities { get; set; }
}

public class PlayerActivity
{
    public string? Id { get; set; }
    /// <summary>
    /// Not consulted by Assignment.IsComplete, which goes by the end time of the first player
    /// assignment.
    /// </summary>
    public bool? IsComplete { get; set; }
    public DateTime? CompletedAt { get; set; }
    public PlayerActivityGameplay? Gameplay { get; set; }
    public int? TotalPlaytimeSec { get; set; }
}

public class PlayerActivityGameplay
{
    public string? Id { get; set; }
    public float? VideoCurrentTimeSec { get; set; }
    public float? VideoFarthestTimeSec { get; set; }
}

public class AssignmentPlay
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public bool? Paused { get; set; }
    public bool? Completed { get; set; }
    public AssignmentPlayStep? CurrentStep { get; set; }
    public AssignmentPlayStep[]? Steps { get; set; }
    public bool? Stopped { get; set; }
}

public class AssignmentPlayStep
{
    public string? Id { get; set; }
    public Activity? Activity { get; set; }
    public bool? Completed { get; set; }
    /// <summary>Passed on untouched.</summary>
    public JObject? MiniGameState { get; set; }
    public ActivityQuestion? NextQuestion { get; set; }
    public int? Order { get; set; }
    public PlayerActivity? PlayerActivity { get; set; }
    /// <summary>
    /// Text, as ActivateActivityRequest and AnswerQuestionRequest take it;
    /// UpdatePlayerActivityRequest wants a number, so the id must be parsed for that call.
    /// </summary>
    public string? PlayerActivityId { get; set; }
    public float? Progress { get; set; }
    public ActivityQuestion[]? RemainingQuestions { get; set; }
    public ClassroomReward? Reward { get; set; }
    public string? RewardId { get; set; }
    public AssignmentPlayStepStage[]? Stages { get; set; }
    public string? Type { get; set; }
    public GameFrameAttrs? GameFrameAttrs { get; set; }
}

public class AssignmentPlayStepStage
{
    public string? Id { get; set; }
    public bool? Completed { get; set; }
    public string? Name { get; set; }
}

public class ClassroomReward
{
    public string? Id { get; set; }
    public int? Amount { get; set; }
    public int? Quantity { get; set; }
    public int? Total { get; set; }
}

public class GameFrameAttrs
{
    public string? Id { get; set; }
    public string? Url { get; set; }
    public GameLanguage? GameLanguage { get; set; }
}

public class GameLanguage
{
    public string? Id { get; set; }
    public string? LanguageCode { get; set; }
    /// <summary>
    /// These pairs are the KeyValue of this namespace, with members K and V, not the simulation
    /// type of the same name that the battle records use.
    /// </summary>
    public KeyValue[]? Phrases { get; set; }
}

/// <summary>Sorts a teacher's assignments: open before complete, then by end time when both have one.</summary>
public class AssignmentOrderer : IComparer<Assignment>
{
    public int Compare(Assignment? a, Assignment? b)
    {
        // Also covers two nulls, so below this point at most one side is null.
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        // Null entries go last: null against an assignment gives 1, the reverse gives -1. This
        // must come before the IsComplete calls, which need both objects.
        if (a == null || b == null)
        {
            return a == null ? 1 : -1;
        }

        // False compares lower than true, so an open assignment against a complete one gives a
        // negative number and comes first.
        int byState = a.IsComplete().CompareTo(b.IsComplete());
        if (byState != 0)
        {
            return byState;
        }

        // DateTime comparison ignores whether a value is local or UTC, so both end times must be
        // on the same clock for the order to be right.
        if (a.EndTime.HasValue && b.EndTime.HasValue)
        {
            return a.EndTime.Value.CompareTo(b.EndTime.Value);
        }

        return 0;
    }
}
