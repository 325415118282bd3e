/*
 * Checks the switches that make the service fail on demand, where a rule pairs a path glob with a
 * kind of fault and a count. FaultSwitchesTests tries matching and counting on the switches alone,
 * with no service running. InjectedFaultsTests adds rules to a running host and reads what a
 * registered player's client receives. A matching rule takes the place of the normal answer until
 * its count is used up or the rules are cleared, so the order in which rules are added and calls
 * are sent matters.
 */
using System.Net;
using Velmora.LocalService.Faults;

namespace Velmora.LocalService.Tests.Faults;

public sealed class FaultSwitchesTests
{
    [Theory]
    [InlineData("/zentrel/*", "/zentrel/velmora/start", true)]
    [InlineData("*/save_user_state", "/zentrel/dynamic_state/save_user_state", true)]
    [InlineData("/zentrel/velmora/start", "/zentrel/velmora/start_x", false)]
    [InlineData("/auth/*", "/zentrel/auth/login", false)]
    [InlineData("*", "", true)]
    public void Globs_match_whole_paths(string glob, string path, bool matches) =>
        Assert.Equal(matches, FaultSwitches.GlobMatches(glob, path));

    [Fact]
    public void A_counted_rule_is_used_up_and_an_open_ended_one_stays()
    {
        var faults = new FaultSwitches();
        faults.Add(new FaultRule("/a", FaultKind.Status) { Count = 2 });
        faults.Add(new FaultRule("/b", FaultKind.Status) { Count = null });

        // Take hands out the matching rule and uses up one of its count: with 2, two calls get a
        // rule and the third gets null. A null count has no end.
        Assert.NotNull(faults.Take("/a", null));
        Assert.NotNull(faults.Take("/a", null));
        Assert.Null(faults.Take("/a", null));
        Assert.All(Enumerable.Range(0, 5), _ => Assert.NotNull(faults.Take("/b", null)));
    }
}

public sealed class InjectedFaultsTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync();
        _client = _service.NewClient();
        // The player registers before any test adds a rule, so a broad glob cannot break the
        // setup.
        await _client.RegisterAsync("mila");
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task A_503_twice_then_the_request_is_served()
    {
        _service.Host.Faults.Add(new FaultRule("*/save_user_state", FaultKind.Status) { StatusCode = 503, Count = 2 });
        const string body = """{"Key":"qel.vlm.quest","Version":2,"Data":{"variables":[]}}""";

        var statuses = new List<HttpStatusCode>();
        // The same body is sent three times and each status is kept. Seeing both 503s also shows
        // that this client does not retry by itself, which would hide them.
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((await _client.PostAsync("/zentrel/dynamic_state/save_user_state", body)).Status);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task Routing_and_sign_in_faults_carry_the_headers_the_client_reads()
    {
        var faults = _service.Host.Faults;
        faults.Add(new FaultRule("/zentrel/server_pool/*", FaultKind.NoServerPool) { Message = "Update me" });
        // Two rules share this path and neither sets a Count, so each serves one request, in the
        // order added: the first start call gets the session header, the second does not, and the
        // third is answered normally. Swapping these lines would swap the two results.
        faults.Add(new FaultRule("/zentrel/velmora/start", FaultKind.Unauthenticated) { IncludeSessionIdHeader = true });
        faults.Add(new FaultRule("/zentrel/velmora/start", FaultKind.Unauthenticated));
        faults.Add(new FaultRule("/zentrel/velmora/get_username", FaultKind.Refuse) { Error = "insufficent_balance", Message = "m" });

        var pool = await _client.PostAsync("/zentrel/server_pool/get_pool_revision_id_by_client", new { });
        var withId = await _client.StartAsync();
        var withoutId = await _client.StartAsync();
        var refused = await _client.PostAsync("/zentrel/velmora/get_username", new { });
        var normal = await _client.StartAsync();

        Assert.Equal(HttpStatusCode.Gone, pool.Status);
        Assert.Equal("pool_revision_not_found", pool.Headers["Qel-Routing-Error"]);
        Assert.Equal("Update me", pool.Headers["Qel-Routing-Message"]);
        Assert.Equal(HttpStatusCode.Unauthorized, withId.Status);
        Assert.True(withId.Headers.ContainsKey("LastQelSessionId"));
        Assert.Equal(HttpStatusCode.Unauthorized, withoutId.Status);
        Assert.False(withoutId.Headers.ContainsKey("LastQelSessionId"));
        Assert.Equal(("insufficent_balance", false), (refused.Error, refused.Success));
        Assert.True(normal.Success);
    }

    [Fact]
    public async Task Ping_can_be_taken_down()
    {
        // With a null count the rule would go on answering 502, so only Clear brings the ping
        // back.
        _service.Host.Faults.Add(new FaultRule("/ping", FaultKind.Status) { StatusCode = 502, Count = null });

        Assert.Equal(HttpStatusCode.BadGateway, await _client.GetStatusAsync("/ping"));
        _service.Host.Faults.Clear();
        Assert.Equal(HttpStatusCode.OK, await _client.GetStatusAsync("/ping"));
    }

    [Fact]
    public async Task Faults_can_be_switched_over_http_in_test_mode()
    {
        using var http = new HttpClient { BaseAddress = new Uri(_service.Host.BaseAddress) };
        // The kind is given by its name, and an unknown name is refused with 400. The null count
        // keeps the rule in force until the DELETE below removes it.
        var added = await http.PostAsync("/_test/faults", new StringContent("""{"PathGlob":"/zentrel/velmora/*","Kind":"Status","StatusCode":408,"Count":null}"""));
        var bad = await http.PostAsync("/_test/faults", new StringContent("""{"Kind":"Nonsense"}"""));

        var during = await _client.StartAsync();
        await http.DeleteAsync("/_test/faults");
        var after = await _client.StartAsync();

        Assert.Equal(HttpStatusCode.NoContent, added.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.RequestTimeout, during.Status);
        Assert.True(after.Success);
    }

    [Fact]
    public async Task Expiring_a_users_sessions_gives_401_on_the_next_call()
    {
        var userId = (await _client.StartAsync()).Data!.Value<long>("UserId");

        // The client keeps sending the session it already has, so its next call is turned away
        // with 401.
        _service.Host.ExpireSessions(userId);

        Assert.Equal(HttpStatusCode.Unauthorized, (await _client.StartAsync()).Status);
    }

    [Fact]
    public async Task An_aborted_request_gets_no_answer_and_a_newer_sign_in_shows()
    {
        // Read first, as the value to compare with after the bump. The abort rule names another
        // path and does not touch these reads.
        var before = (await _client.PostAsync("/zentrel/velmora/get_current_sign_in_at", new { })).Data!.Value<DateTime>("CurrentSignInAt");
        var userId = (await _client.StartAsync()).Data!.Value<long>("UserId");
        _service.Host.Faults.Add(new FaultRule("/zentrel/velmora/get_username", FaultKind.Abort));

        // An aborted request has no status to read, so it reaches the caller as an exception
        // instead of a reply.
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.PostAsync("/zentrel/velmora/get_username", new { }));
        _service.Host.BumpSignIn(userId, TimeSpan.FromMinutes(1));
        var after = (await _client.PostAsync("/zentrel/velmora/get_current_sign_in_at", new { })).Data!.Value<DateTime>("CurrentSignInAt");

        Assert.True(after > before);
    }
}
