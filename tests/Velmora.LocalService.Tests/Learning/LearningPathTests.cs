using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Tests.Learning;

public sealed class LearningPathTests : OnePlayerService
{
    [Theory]
    [InlineData(15, 10, true)]
    [InlineData(15, 9, false)]
    [InlineData(14, 14, false)]
    public void A_topic_is_mastered_only_with_enough_questions_and_score(int answered, int right, bool mastered)
    {
        var path = new LearningPath(Service.Host.Store, Service.Clock);
        var first = path.CurrentTopic(UserId);

        var masteredBy = Enumerable.Range(0, answered).Select(i => path.RecordAnswer(UserId, i < right)).LastOrDefault(t => t is not null);

        Assert.Equal(mastered, masteredBy is not null);
        Assert.Equal(mastered, path.CurrentTopic(UserId).ObjectiveId != first.ObjectiveId);
    }

    [Fact]
    public async Task The_current_progression_and_a_domain_change_come_back_by_their_names()
    {
        var current = await Client.PostAsync("/zentrel/learning_progression/get_current", new { ApiRequirement = "0.0.1" });
        var changed = await Client.PostAsync("/zentrel/learning_progression/change_domain", new { ApiRequirement = "0.0.1", DebugDomainId = (string?)null });
        var unknown = await Client.PostAsync("/zentrel/learning_progression/get_domain", new { ApiRequirement = "0.0.1", DomainId = "../x" });

        var progression = current.Data!["CurrentUser"]!["Progression"]!;
        Assert.Equal("4093", progression["CurrentTopic"]!["LearningObjective"]!.Value<string>("Id"));
        Assert.Equal("free_play", progression["CurrentPath"]!.Value<string>("Type"));
        Assert.Equal("mul_div", changed.Data!["changeDomain"]!["Progression"]!["CurrentPath"]!["Domain"]!.Value<string>("Id"));
        Assert.False(unknown.Success);
    }
}
