using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Tests.Learning;

public sealed class LearningPathTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;
    private ServiceClient _client = null!;
    private long _userId;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        _client = _service.NewClient();
        _userId = (await _client.RegisterAsync("mila")).Data!.Value<long>("UserId");
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Theory]
    [InlineData(15, 10, true)]
    [InlineData(15, 9, false)]
    [InlineData(14, 14, false)]
    public void A_topic_is_mastered_only_with_enough_questions_and_score(int answered, int right, bool mastered)
    {
        var path = new LearningPath(_service.Host.Store, _service.Clock);
        var first = path.CurrentTopic(_userId);

        var masteredBy = Enumerable.Range(0, answered).Select(i => path.RecordAnswer(_userId, i < right)).LastOrDefault(t => t is not null);

        Assert.Equal(mastered, masteredBy is not null);
        Assert.Equal(mastered, path.CurrentTopic(_userId).ObjectiveId != first.ObjectiveId);
    }

    [Fact]
    public async Task The_current_progression_and_a_domain_change_come_back_by_their_names()
    {
        var current = await _client.PostAsync("/zentrel/learning_progression/get_current", new { ApiRequirement = "0.0.1" });
        var changed = await _client.PostAsync("/zentrel/learning_progression/change_domain", new { ApiRequirement = "0.0.1", DebugDomainId = (string?)null });
        var unknown = await _client.PostAsync("/zentrel/learning_progression/get_domain", new { ApiRequirement = "0.0.1", DomainId = "../x" });

        var progression = current.Data!["CurrentUser"]!["Progression"]!;
        Assert.Equal("4093", progression["CurrentTopic"]!["LearningObjective"]!.Value<string>("Id"));
        Assert.Equal("free_play", progression["CurrentPath"]!.Value<string>("Type"));
        Assert.Equal("mul_div", changed.Data!["changeDomain"]!["Progression"]!["CurrentPath"]!["Domain"]!.Value<string>("Id"));
        Assert.False(unknown.Success);
    }
}
