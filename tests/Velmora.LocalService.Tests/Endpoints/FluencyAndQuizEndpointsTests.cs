/*
 * Drives the fluency and quiz player endpoints over HTTP-style posts from a client registered as
 * mila. xUnit builds a new instance of the class for each test and awaits InitializeAsync before
 * it and DisposeAsync after it, so a test starts with its own service and a newly registered
 * account. The tests send their requests first and assert afterwards, which makes the order of the
 * posts part of what is checked.
 */
namespace Velmora.LocalService.Tests.Endpoints;

public sealed class FluencyAndQuizEndpointsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        _client = _service.NewClient();
        await _client.RegisterAsync("mila");
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task The_focus_list_takes_the_empty_json_text_and_shows_a_self_chosen_focus()
    {
        var empty = await _client.PostAsync("/zentrel/fluency/list_fluency_focuses_v2", "\"\"");
        var bad = await _client.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = 9 });
        var set = await _client.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = 2 });

        Assert.True(empty.Success, empty.Text);
        Assert.Empty(empty.Data!["listFluencyFocuses"]!["Entries"]!);
        Assert.False(bad.Success);
        // The refused 9 was sent before the 2, so a single entry with 2 also shows that the
        // refused value left no entry behind.
        Assert.Equal(2, Assert.Single(set.Data!["listFluencyFocuses"]!["Entries"]!).Value<int>("Focus"));
    }

    [Fact]
    public async Task The_blue_light_rises_per_batch_of_trials_up_to_100_and_a_restart_clears_it()
    {
        var percents = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var reply = await _client.PostAsync("/zentrel/fluency/put_fluency_trials", new { InstructorId = 0, Results = "[{\"a\":2,\"b\":3}]", GameType = "PRACTICE" });
            percents.Add(reply.Data!.Value<int>("blueLightPercent"));
        }

        // Results has to be text that itself holds JSON; here it is sent as a real array.
        var notText = await _client.PostAsync("/zentrel/fluency/put_fluency_trials", new { InstructorId = 0, Results = new[] { 1 } });
        await _client.PostAsync("/zentrel/fluency/restart_fluency_session", new { InstructorId = 0 });
        var after = await _client.PostAsync("/zentrel/fluency/get_fluency_session", new { InstructorId = 0 });

        Assert.Equal([25, 50, 75, 100, 100], percents);
        Assert.False(notText.Success);
        Assert.Equal(0, after.Data!.Value<int>("blueLightPercent"));
    }

    [Fact]
    public async Task The_quiz_player_state_is_kept_as_sent()
    {
        // Loading before the first save pins the reply for a player with nothing stored: data is
        // present but null.
        var none = await _client.PostAsync("/zentrel/rorezeda/load", new { ApiRequirement = "0.0.1", Version = 1 });
        var saved = await _client.PostAsync("/zentrel/rorezeda/save", """{"ApiRequirement":"0.0.1","Version":1,"Data":{"gameId":"g1","round":2,"complete":false,"questionKey":"3_7","originalStartedAt":"2026-03-02T09:00:00Z"}}""");
        var loaded = await _client.PostAsync("/zentrel/rorezeda/load", new { ApiRequirement = "0.0.1", Version = 1 });

        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, none.Data!["data"]!.Type);
        Assert.True(saved.Data!.Value<bool>("success"));
        // Compares the raw reply text, because Json.NET by default reads an ISO time string as a
        // date, which would hide a change in how originalStartedAt was written. It also pins the
        // property order.
        Assert.Contains("""{"gameId":"g1","round":2,"complete":false,"questionKey":"3_7","originalStartedAt":"2026-03-02T09:00:00Z"}""", loaded.Text);
    }

    [Theory]
    [InlineData(null, "add")]
    [InlineData(1, "add")]
    [InlineData(3, "mul")]
    public async Task The_session_activity_names_the_game_of_the_focus_and_carries_its_facts(int? focus, string gameType)
    {
        // The null case sends no focus, so the activity is asked for by an account that has chosen
        // none.
        if (focus is { } f)
        {
            await _client.PostAsync("/zentrel/fluency/set_self_fluency_focus", new { Focus = f });
        }

        var activity = await _client.PostAsync("/zentrel/fluency/get_fluency_session_activity", new { ApiRequirement = "0.0.1" });

        Assert.Equal(gameType, activity.Data!.Value<string>("gameType"));
        Assert.Equal(10, activity.Data!["facts"]!.Count());
    }
}
