using System.Globalization;
using Qel.Zentrel.Models.Assignments;

namespace Qel.Assignments;

/// <summary>How the timeline's start button plays the current step.</summary>
public enum StepStart
{
    /// <summary>A web activity (minigame, video, assessment, reward) in the web view.</summary>
    Web,

    /// <summary>A timed play in the world.</summary>
    Timed,

    /// <summary>Back into the world: the assignment's last step.</summary>
    Exit,

    /// <summary>A step the game cannot start (a world activity of an unknown kind).</summary>
    None,
}

/// <summary>What a timed step asks: its length, what is left of it, and the ids its activity is made with.</summary>
public sealed record TimedStep(int TotalSeconds, int RemainingSeconds, long? PlayerActivityId, string? AssignmentActivityId, string? LearningObjectiveId);

/// <summary>
/// The activity timeline of one assignment play, read from the service's play record: the steps,
/// the progress line, what comes next and how the start button plays it.
/// </summary>
public sealed class AssignmentTimeline
{
    private static readonly System.Collections.Frozen.FrozenSet<string> WatchedGameTypes = System.Collections.Frozen.FrozenSet.ToFrozenSet(["vorn", "construct 2", "construct 3", "html 5"], StringComparer.Ordinal);

    public AssignmentTimeline(AssignmentPlay play, string? owner)
    {
        ArgumentNullException.ThrowIfNull(play);
        Play = play;
        Steps = play.Steps ?? [];
        Current = play.CurrentStep;
        IsPaused = play.Paused == true;
        Title = owner switch { "TEACHER" => "TEACHER QUEST", "DISTRICT" => "DISTRICT QUEST", _ => "QUEST" };
        var completed = Steps.Count(s => s?.Completed == true);
        var counted = Steps.Count(s => s?.Type != "EXIT");
        Progress = string.Format(CultureInfo.InvariantCulture, "{0} of {1} completed", completed, counted);
        var timed = TimedOf(Current);
        Timed = timed.Step;
        Start = Current?.Type switch
        {
            "VELMORA_ACTIVITY" => timed.Step is null ? StepStart.None : StepStart.Timed,
            "EXIT" => StepStart.Exit,
            null => StepStart.None,
            _ => StepStart.Web,
        };
        var activity = Current?.Activity;
        NextActivity = Current?.Type switch
        {
            "REWARDS" => "REWARD",
            "ASSESSMENT" => string.Format(CultureInfo.InvariantCulture, "{0} QUESTION ASSESSMENT", activity?.NumOfQuestions?.ToString(CultureInfo.InvariantCulture) ?? ""),
            "VELMORA_ACTIVITY" => timed.Label ?? "",
            "VIDEO" or "VIDEO_LESSON" => activity?.MiniGame?.game ?? "VIDEO LESSON",
            "MINI_GAME" => activity?.MiniGame?.game ?? "GAME",
            "EXIT" => "Velmora",
            _ => "NEXT ACTIVITY",
        };
        CheckMinigameIsReady = Current?.Type == "MINI_GAME"
            && string.Equals(activity?.MiniGame?.ContentType, "game", StringComparison.OrdinalIgnoreCase)
            && activity?.MiniGameVersion?.GameType?.ToLowerInvariant() is { } gameType && WatchedGameTypes.Contains(gameType);
        var objective = activity?.LearningObjective;
        ObjectiveLabel = string.IsNullOrEmpty(objective?.learningObjective) ? null
            : string.IsNullOrEmpty(objective.NgssDciName) ? objective.learningObjective : objective.NgssDciName + " " + objective.learningObjective;
    }

    public AssignmentPlay Play { get; }

    public IReadOnlyList<AssignmentPlayStep?> Steps { get; }

    public AssignmentPlayStep? Current { get; }

    public bool IsPaused { get; }

    public string Title { get; }

    /// <summary>"{completed} of {counted} completed"; the way back to the world is not counted.</summary>
    public string Progress { get; }

    public string NextActivity { get; }

    /// <summary>The learning objective's label, or none to keep the layout's own.</summary>
    public string? ObjectiveLabel { get; }

    public StepStart Start { get; }

    /// <summary>The current step is a web game whose signs of life are watched.</summary>
    public bool CheckMinigameIsReady { get; }

    /// <summary>The current step's timed play, when it is one the game can start.</summary>
    public TimedStep? Timed { get; }

    public bool IsCurrent(AssignmentPlayStep? step) => step?.Id is { } id && id == Current?.Id;

    /// <summary>
    /// A timed step's start and its label ("10 minutes in Velmora", "7 minutes left in Velmora").
    /// What is left never goes below zero: a step played beyond its length is ready to complete, not
    /// one that ends the moment it starts with a negative count.
    /// </summary>
    public static (TimedStep? Step, string? Label) TimedOf(AssignmentPlayStep? step)
    {
        if (step?.Activity?.VelmoraActivity is not { } world) return (null, null);
        if (world.Type != "timed")
        {
            Qel.Core.Log.Error("[AssignmentActivityTimelineDisplay] VelmoraActivity type not supported: " + world.Type);
            return (null, null);
        }

        long? playerActivityId = long.TryParse(step.PlayerActivityId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
        var played = step.PlayerActivity?.TotalPlaytimeSec ?? 0;
        world.Playtime = played;
        var minutes = world.GetPlayMinutes();
        var total = world.PlayDurationSeconds ?? 1;
        var remaining = Math.Max(0, total - played);
        var label = string.Format(CultureInfo.InvariantCulture, "{0} {1}{2} in Velmora", minutes, minutes == 1 ? "minute" : "minutes", played > 0 ? " left" : "");
        return (new TimedStep(total, remaining, playerActivityId, step.Activity.Id, step.Activity.LearningObjective?.Id), label);
    }

    /// <summary>The badge of a step's icon: "game", "video", "exit", "reward", "assessment", "timed" or none.</summary>
    public static string IconOf(AssignmentPlayStep? step) => step?.Type switch
    {
        "MINI_GAME" => "game",
        "VIDEO" or "VIDEO_LESSON" => "video",
        "EXIT" => "exit",
        "REWARDS" => "reward",
        "ASSESSMENT" => "assessment",
        "VELMORA_ACTIVITY" => "timed",
        _ => "",
    };

    /// <summary>
    /// The small text on a timed step's icon: its length in whole minutes ("1m" without a length; a
    /// play shorter than a minute in seconds, never "0m"), or on an assessment its count.
    /// </summary>
    public static string IconTextOf(AssignmentPlayStep? step) => step?.Type switch
    {
        "VELMORA_ACTIVITY" when step.Activity?.VelmoraActivity is { Type: "timed" } world => world.PlayDurationSeconds switch
        {
            null => "1m",
            < 60 and var seconds => string.Format(CultureInfo.InvariantCulture, "{0}s", Math.Max(0, seconds)),
            var seconds => string.Format(CultureInfo.InvariantCulture, "{0}m", seconds / 60),
        },
        "ASSESSMENT" => string.Format(CultureInfo.InvariantCulture, "{0} Questions", step.Activity?.NumOfQuestions?.ToString(CultureInfo.InvariantCulture) ?? ""),
        _ => "",
    };

    /// <summary>The assignment id as the service's number; none (and nothing is sent) when it is not one.</summary>
    public static long? AssignmentNumber(string? assignmentId) =>
        long.TryParse(assignmentId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
}
