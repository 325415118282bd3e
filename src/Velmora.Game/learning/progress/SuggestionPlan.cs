using Qel.Zentrel.Models.Minigame;

namespace Qel.LearningProgression;

/// <summary>
/// What the help popup offers a child who is stuck, headless: one minigame of the topic and one
/// video, each picked at random from the service's lists (in the staging environment always the
/// video 3672, titled "(STAGING DEBUG) ..."); the video is asked for with the chosen minigame's
/// objective, 0 without one. The topic options (another topic, an easier one) only when the caller
/// allows them and the remote flag "showDomainLearningProgression" is on. With nothing to offer, a
/// "Sorry" message closes the popup.
/// </summary>
public sealed class SuggestionPlan
{
    public const string FlagKey = "showDomainLearningProgression";
    public const int StagingVideoId = 3672;
    public const string StagingPrefix = "(STAGING DEBUG) ";
    public const string NoOptionsTitle = "Sorry";
    public const string NoOptionsBody = "No minigames or videos were found for your current topic.";

    /// <summary>The minigame picked (its game id and objective), or null.</summary>
    public (int GameId, int ObjectiveId)? Minigame { get; private set; }

    /// <summary>The video picked and the objective it is asked for with, or null.</summary>
    public (int GameId, int ObjectiveId)? Video { get; private set; }

    /// <summary>Whether the topic options are asked for.</summary>
    public bool AsksTopicOptions { get; }

    public SuggestionPlan(bool hideTopicButtons, bool domainFlag) => AsksTopicOptions = !hideTopicButtons && domainFlag;

    /// <summary>Picks from the service's lists.</summary>
    public void Pick(AvailableMinigamesResponseData? reply, bool staging, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var games = reply?.AvailableMinigames?.Where(g => g is not null).ToList() ?? [];
        if (games.Count > 0)
        {
            var game = games[random.Next(games.Count)];
            Minigame = (game.GameId, game.LearningObjectiveId);
        }

        var videos = reply?.AvailableVideos?.Where(v => v is not null).ToList() ?? [];
        if (videos.Count > 0)
        {
            var video = videos[random.Next(videos.Count)];
            Video = (staging ? StagingVideoId : video.GameId, Minigame?.ObjectiveId ?? 0);
        }
    }

    /// <summary>Whether anything is offered once the replies are in; without anything the "Sorry" message shows.</summary>
    public static bool HasOptions(bool play, bool watch, bool changeTopic, bool easierTopic) => play || watch || changeTopic || easierTopic;

    /// <summary>A title as the popup shows it: prefixed in the staging environment.</summary>
    public static string VideoTitle(string? title, bool staging) => (staging ? StagingPrefix : "") + title;

    /// <summary>Whether a minigame's details name a video (in any letter case).</summary>
    public static bool IsVideo(MinigameDetailsResponseData? details) => string.Equals(details?.ContentType, "video", StringComparison.OrdinalIgnoreCase);
}
