/*
 * Checks how a SuggestionPlan chooses what to offer a player: whether to ask for topic options,
 * and which game and video to take from a reply. Pick stores its choices in the plan's Minigame
 * and Video, and the video's objective depends on whether a game was picked too. The static
 * helpers decide content type, titles and whether there is anything to offer.
 */
using Qel.LearningProgression;
using Qel.Zentrel.Models.Minigame;

namespace Velmora.Game.Tests.Learning.Progress;

public sealed class SuggestionPlanTests
{
    private static AvailableMinigameData Game(int id, int objective) => new() { GameId = id, LearningObjectiveId = objective };

    /// <summary>
    /// Hiding wins over the flag, so only hide off with flag on asks.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Topic_options_are_asked_for_only_when_allowed_and_the_flag_is_on(bool hide, bool flag, bool asks) =>
        Assert.Equal(asks, new SuggestionPlan(hide, flag).AsksTopicOptions);

    [Theory]
    // Minigames without videos: a game only.
    [InlineData(true, false, false, 7, null, null)]
    // Videos without minigames: the video, asked for with objective 0.
    [InlineData(false, true, false, null, 30, 0)]
    // Both: the video is asked for with the game's objective.
    [InlineData(true, true, false, 7, 30, 70)]
    // Staging: always the video 3672.
    [InlineData(true, true, true, 7, SuggestionPlan.StagingVideoId, 70)]
    public void One_game_and_one_video_are_picked_from_the_lists(bool games, bool videos, bool staging, int? game, int? video, int? videoObjective)
    {
        var plan = new SuggestionPlan(true, false);
        // The lists hold null entries that must be passed over, and the missing videos are a null
        // list where the missing games are an empty one.
        var reply = new AvailableMinigamesResponseData
        {
            AvailableMinigames = games ? [null!, Game(7, 70)] : [],
            AvailableVideos = videos ? [Game(30, 300), null!] : null,
        };

        // Each list has at most one real entry, so the outcome does not hinge on the seed.
        plan.Pick(reply, staging, new Random(1));

        Assert.Equal(game, plan.Minigame?.GameId);
        Assert.Equal(video, plan.Video?.GameId);
        // The video's own objective, 300, is never expected: it is 70 from the picked game, or 0
        // without one.
        Assert.Equal(videoObjective, plan.Video?.ObjectiveId);
    }

    [Theory]
    [InlineData("video", true)]
    [InlineData("VIDEO", true)]
    [InlineData("game", false)]
    [InlineData(null, false)]
    public void A_content_type_of_video_in_any_case_is_a_video(string? type, bool video) =>
        Assert.Equal(video, SuggestionPlan.IsVideo(new MinigameDetailsResponseData { ContentType = type }));

    [Fact]
    public void Staging_titles_say_so_and_nothing_to_offer_says_sorry()
    {
        Assert.Equal("(STAGING DEBUG) Fractions", SuggestionPlan.VideoTitle("Fractions", staging: true));
        Assert.Equal("Fractions", SuggestionPlan.VideoTitle("Fractions", staging: false));
        Assert.False(SuggestionPlan.HasOptions(false, false, false, false));
        // A single true among the four is enough to have options.
        Assert.True(SuggestionPlan.HasOptions(false, true, false, false));
        Assert.Equal(("Sorry", "No minigames or videos were found for your current topic."), (SuggestionPlan.NoOptionsTitle, SuggestionPlan.NoOptionsBody));
    }
}
