/*
 * Checks how the service tracks a child's learning path, both on LearningPath directly and through
 * the learning_progression endpoints. Each test starts from the registered player that
 * OnePlayerService sets up, so no progress is stored until the test records answers or saves
 * progress rows in the store itself. The endpoint tests then read back what the service derives
 * from those rows: the current topic, mastery by domain, stars and normalized progress.
 */
using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Tests.Learning;

public sealed class LearningPathTests : OnePlayerService
{
    /// <summary>
    /// Both bounds are needed: 15 answers with 10 right master the topic, one right answer fewer
    /// does not, and 14 perfect answers are still one question short.
    /// </summary>
    [Theory]
    [InlineData(15, 10, true)]
    [InlineData(15, 9, false)]
    [InlineData(14, 14, false)]
    public void A_topic_is_mastered_only_with_enough_questions_and_score(int answered, int right, bool mastered)
    {
        var path = new LearningPath(Service.Host.Store, Service.Clock);
        var first = path.CurrentTopic(UserId);

        // The first `right` answers are sent as right and the others as wrong, so the row 15, 9
        // records nine right answers and then six wrong ones. LastOrDefault runs through the whole
        // lazy sequence, so every answer is recorded even after one has returned a mastered topic.
        var masteredBy = Enumerable.Range(0, answered).Select(i => path.RecordAnswer(UserId, i < right)).LastOrDefault(t => t is not null);

        Assert.Equal(mastered, masteredBy is not null);
        // Mastery must also move the player on: the current topic changes exactly when an answer
        // reported mastery.
        Assert.Equal(mastered, path.CurrentTopic(UserId).ObjectiveId != first.ObjectiveId);
    }

    [Fact]
    public async Task The_current_progression_and_a_domain_change_come_back_by_their_names()
    {
        var current = await Client.PostAsync("/zentrel/learning_progression/get_current", new { ApiRequirement = "0.0.1" });
        var changed = await Client.PostAsync("/zentrel/learning_progression/change_domain", new { ApiRequirement = "0.0.1", DebugDomainId = (string?)null });
        // An id that names no domain has to come back as a refused call, not as an empty
        // progression.
        var unknown = await Client.PostAsync("/zentrel/learning_progression/get_domain", new { ApiRequirement = "0.0.1", DomainId = "../x" });

        var progression = current.Data!["CurrentUser"]!["Progression"]!;
        Assert.Equal("4093", progression["CurrentTopic"]!["LearningObjective"]!.Value<string>("Id"));
        Assert.Equal("free_play", progression["CurrentPath"]!.Value<string>("Type"));
        Assert.Equal("mul_div", changed.Data!["changeDomain"]!["Progression"]!["CurrentPath"]!["Domain"]!.Value<string>("Id"));
        Assert.False(unknown.Success);
    }

    [Fact]
    public async Task The_mastery_list_names_every_domain_and_a_domain_comes_alone_with_the_childs_progress_on_its_topics()
    {
        // Multiplication mastered with 14 of 15 right, division half way, the rest untouched.
        Service.Host.Store.SaveTopicProgress(UserId, new Velmora.LocalService.Storage.TopicProgressRow("4101", 14, 15, DateTimeOffset.UtcNow));
        Service.Host.Store.SaveTopicProgress(UserId, new Velmora.LocalService.Storage.TopicProgressRow("4104", 5, 8, null));

        var current = await Client.PostAsync("/zentrel/learning_progression/get_current", new { ApiRequirement = "0.0.1" });
        var domain = await Client.PostAsync("/zentrel/learning_progression/get_domain", new { ApiRequirement = "0.0.1", DomainId = "mul_div" });

        var mastery = current.Data!["CurrentUser"]!["Progression"]!["DomainMastery"]!;
        Assert.Equal(["add_sub", "mul_div", "big_add_sub"], mastery.Select(d => d.Value<string>("Id")));
        // The full list carries only the domains; their topics come with get_domain.
        Assert.All(mastery, d => Assert.False(d["Topics"]?.HasValues ?? false));
        var read = domain.Data!.ToObject<Qel.Zentrel.Models.LearningProgression.CurrentProgressionResponse>()!;
        var alone = Assert.Single(read.CurrentUser!.Progression!.DomainMastery!);
        Assert.Null(read.CurrentUser.Progression.CurrentPath);
        var topics = alone.Topics!.Entries!;
        Assert.Equal(["Multiply within 10", "Divide within 10", "Multiply within 12", "Divide within 12"], topics.Select(t => t!.LearningObjective!.Name));
        Assert.Equal([3, 0, 0, 0], topics.Select(t => t!.Stars ?? 0));
        var globals = new Qel.Zentrel.Models.LearningProgression.GlobalsProgression();
        // A mastered topic counts as complete although one of its 15 answers was wrong. The
        // unfinished one below multiplies its two shares: 0.533 × 0.5 is about 0.267.
        Assert.Equal(1f, topics[0]!.NormalizedProgress(globals));
        // 8 of the 15 answers, 5 of the 10 right ones.
        Assert.Equal(8f / 15 * 0.5f, topics[1]!.NormalizedProgress(globals), 3);
        Assert.StartsWith("Share into equal groups", topics[1]!.LearningObjective!.Description, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stars follow right / answered once the topic is mastered: 15/15 gives 3, 12/15 = 0.8 gives 2
    /// and 12/20 = 0.6 gives 1. Without a mastery date there are none.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(15, 15, 3, 1)]
    [InlineData(15, 12, 2, 1)]
    [InlineData(20, 12, 1, 1)]
    public void A_mastered_topic_has_stars_for_its_share_of_right_answers(int answered, int right, int stars, int mastered)
    {
        var row = new Velmora.LocalService.Storage.TopicProgressRow("4093", right, answered, mastered == 1 ? DateTimeOffset.UtcNow : null);
        Assert.Equal(stars, LearningPath.Stars(row));
    }
}
