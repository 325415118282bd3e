using Qel.Core.Vorn;
using Qel.Zentrel.Models;

namespace Qel.App;

/// <summary>
/// How any part of the game starts a web activity (an arcade minigame, an embedded minigame, an
/// assignment) without depending on the web activities themselves: the session's players register
/// under <see cref="SharedKey"/>, and an arcade, a station or a villager's offer asks through
/// <see cref="Find"/>. Every play fills the window, and brings the player back with the reward.
/// </summary>
public interface IWebActivities
{
    /// <summary>A play is under way (from its start request to the return).</summary>
    bool IsPlaying { get; }

    /// <summary>An arcade minigame by address, paid by progress (checked against the time played).</summary>
    void PlayMinigame(string url, int minigameId, int learningObjectiveId, ActivityContext context, int expectedPlayMins);

    /// <summary>A minigame through a one-activity assignment made for it, paid by progress.</summary>
    void PlayMinigameThroughAssignment(int minigameId, ActivityContext context, string? expectedPlayMins, bool isVideo, long? learningObjectiveId = null);

    /// <summary>A minigame page by address that reports its answers, paid by right answers.</summary>
    void PlayEmbeddedMinigame(string url, int minigameId, int learningObjectiveId, ActivityContext context);

    /// <summary>Makes a one-activity assignment of <paramref name="type"/> ("mini_game", ...) for the game and plays it, paid by right answers.</summary>
    void PlayAssignment(int gameId, string type, long? learningObjectiveId = null);

    /// <summary>Plays an assignment that exists already.</summary>
    void PlaySelfAssignment(string assignmentId);
}

public static class WebActivities
{
    public const string SharedKey = "WebActivities";

    /// <summary>The session's players, or none before the game has made them.</summary>
    public static IWebActivities? Find() => SharedObjectManager.GetSharedObject<IWebActivities>(SharedKey);
}
