using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class SessionEndpointsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    private static Dictionary<string, JToken> ByKey(Reply start)
    {
        var items = (JArray)start.Data!["StartData"]!;
        Assert.All(items, item => Assert.False(string.IsNullOrEmpty(item.Value<string>("key"))));
        var keys = items.Select(i => i.Value<string>("key")!).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        return items.ToDictionary(i => i.Value<string>("key")!, i => i["data"]!);
    }

    [Fact]
    public async Task Start_sends_the_account_the_stored_state_and_asked_keys_only_when_asked()
    {
        var client = _service.NewClient();
        var userId = (await client.RegisterAsync("mila")).Data!.Value<long>("UserId");
        await client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"sound":false}}""");
        await client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"player_stats","Version":0,"Data":{"Encoded":"AQ=="}}""");

        var plain = await client.StartAsync();
        var asked = await client.StartAsync("player_stats", "qel.vlm.bst.eggs");

        Assert.True(plain.Success, plain.Text);
        Assert.Equal(userId, plain.Data!.Value<long>("UserId"));
        Assert.True(plain.Data!.Value<bool>("UseClientBridge"));
        Assert.False(plain.Data!["Config"]!.Value<bool>("assignmentsInVelmora"));
        var keys = ByKey(plain);
        Assert.Equal("mila", keys["username"].Value<string>());
        Assert.Equal(userId, keys["player_data"].Value<long>("Id"));
        Assert.False(keys["qel.vlm.usr.settings"].Value<bool>("sound"));
        Assert.False(keys.ContainsKey("player_stats"));
        Assert.Equal(plain.Data!["StartData"]!.Count(), keys.Count);
        var withAsked = ByKey(asked);
        Assert.Equal("AQ==", withAsked["player_stats"].Value<string>("Encoded"));
        Assert.False(withAsked.ContainsKey("qel.vlm.bst.eggs"));
        Assert.Equal("TOWN_POND", keys["embedded_minigames"][0]!.Value<string>("Location"));
        Assert.Equal(4093u, keys["current_learning_progression_data"].Value<uint>("LearningObjectiveId"));
        Assert.Equal(10, keys["learning_domain"]["Globals"]!["Progression"]!["Mastery"]!.Value<int>("MinimumMasteryScore"));
    }

    [Fact]
    public async Task Initialisation_answers_without_a_session_and_locate_offers_the_hub_only_to_signed_in_callers()
    {
        var client = _service.NewClient();
        var pool = await client.PostAsync("/zentrel/server_pool/get_pool_revision_id_by_client", new { ApiRequirement = "0.0.1", ClientName = "velmora" });
        var anonymous = await client.PostAsync("/client_bridge/locate_client_bridge", new { UserId = 0, ClientBridgeId = client.DeviceId });
        await client.RegisterAsync("mila");

        var located = await client.PostAsync("/client_bridge/locate_client_bridge", new { UserId = 0, ClientBridgeId = client.DeviceId });

        Assert.True(pool.Success);
        Assert.False(string.IsNullOrEmpty(pool.Data!.Value<string>("PoolRevisionId")));
        Assert.Equal(JTokenType.Null, anonymous.Data!["ConnInfo"]!.Type);
        Assert.Equal(_service.Host.BaseAddress + "/client-bridge", located.Data!["ConnInfo"]!.Value<string>("ServerUrl"));
        Assert.Equal(client.DeviceId, Guid.Parse(located.Data!["ConnInfo"]!.Value<string>("ClientBridgeId")!));
    }

    [Fact]
    public async Task A_restart_keeps_accounts_and_every_stored_record()
    {
        var client = _service.NewClient();
        await client.RegisterAsync("mila");
        await client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.quest","Version":2,"Data":{"variables":[{"key":"tutorial","value":"done"}]}}""");

        await _service.RestartAsync();
        var stillSignedIn = await client.StartAsync();
        var fresh = _service.NewClient();
        var login = await fresh.LoginAsync("mila");
        var load = await fresh.PostAsync("/zentrel/dynamic_state/get_user_state", new { Key = "qel.vlm.quest", Version = 2 });

        Assert.True(stillSignedIn.Success, stillSignedIn.Text);
        Assert.True(login.Success);
        Assert.Equal("done", load.Data!["State"]!["data"]!["variables"]![0]!.Value<string>("value"));
    }

    [Fact]
    public async Task A_deep_link_token_starts_a_session_once()
    {
        var owner = _service.NewClient();
        var userId = (await owner.RegisterAsync("mila")).Data!.Value<long>("UserId");
        var token = _service.Host.Accounts.MintDeepLinkToken(userId);
        var linked = _service.NewClient();
        var reuse = _service.NewClient();

        var first = await linked.PostWithHeaderAsync("/zentrel/velmora/start", "Qel-Mbqh-Cmqe-Aizzd", token);
        var second = await reuse.PostWithHeaderAsync("/zentrel/velmora/start", "Qel-Mbqh-Cmqe-Aizzd", token);

        Assert.True(first.Success, first.Text);
        Assert.Equal(userId, first.Data!.Value<long>("UserId"));
        Assert.NotNull(linked.SessionCookie);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, second.Status);
    }

    [Fact]
    public async Task A_second_service_on_the_same_database_file_is_refused()
    {
        var error = await Assert.ThrowsAsync<Velmora.LocalService.Storage.DatabaseInUseException>(() =>
            LocalServiceHost.StartAsync(new LocalServiceOptions { DatabasePath = _service.DatabasePath, PasswordIterations = 100_000 }));

        Assert.Contains("already uses this database", error.Message);
    }

    [Fact]
    public async Task The_sign_in_time_reads_the_same_in_the_start_data_and_its_own_operation()
    {
        var client = _service.NewClient();
        await client.RegisterAsync("mila");

        var start = await client.StartAsync();
        var own = await client.PostAsync("/zentrel/velmora/get_current_sign_in_at", new { ApiRequirement = "0.0.1" });

        static string Raw(string text, string marker)
        {
            var at = text.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
            return text[at..text.IndexOf('"', at + 1)];
        }

        Assert.Equal(Raw(own.Text, "\"CurrentSignInAt\":"), Raw(start.Text, "\"key\":\"current_sign_in_at\",\"data\":"));
    }
}
