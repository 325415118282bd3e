using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Qel.Zentrel;
using Qel.Zentrel.Client;

namespace Velmora.Service.Tests.Transport;

[Collection(TransportCollection.Name)]
public sealed class NetworkLayerTests : IClassFixture<LoopbackServer>
{
    private readonly LoopbackServer _server;

    public NetworkLayerTests(LoopbackServer server) => _server = server;

    [Fact]
    public void Request_carries_client_headers_content_types_and_device_cookie_and_returns_server_cookies()
    {
        using var rig = new NetworkRig(_server);
        _server.Handler = LoopbackServer.Reply(200, "{}", "application/json", ("Set-Cookie", "qel_session=abc; Path=/; HttpOnly"));
        var first = rig.Post("/api/services/zentrel/house/save", "{}", ContentType.QEL_BIN, new[] { AcceptedContent.QelBinary(), AcceptedContent.JsonType(0.9f) });
        rig.Wait(() => first.Done);
        var second = rig.Post("/api/services/zentrel/house/load");
        rig.Wait(() => second.Done);

        var seen = _server.Seen.ToArray();
        Assert.Equal("True", seen[0].Header("Qel-Use-Jexon"));
        Assert.Equal("velmora", seen[0].Header("Qel-Client-Name"));
        Assert.Equal("1.2.3", seen[0].Header("Qel-Client-Version"));
        Assert.Equal("linux", seen[0].Header("Qel-Client-Platform"));
        Assert.Equal("application/qel-bin", seen[0].Header("Content-Type"));
        Assert.Equal("application/qel-bin,application/json; q=0.9", seen[0].Header("Accept"));
        Assert.Equal("application/json", seen[1].Header("Accept"));
        Assert.Contains("qel_device_id=3f2504e0-4f89-11d3-9a0c-0305e82c3301", seen[0].Cookie);
        Assert.DoesNotContain("qel_session", seen[0].Cookie);
        Assert.Contains("qel_session=abc", seen[1].Cookie);
        Assert.False(first.OffMainThread || second.OffMainThread);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("session-1", false)]
    public void Deep_link_token_header_is_sent_only_while_no_session_id_is_set(string? sessionId, bool expected)
    {
        using var rig = new NetworkRig(_server);
        rig.Shell.DeepLinkAuthToken = "deep-link-token";
        rig.Network.SetSessionId(sessionId);
        _server.Handler = LoopbackServer.Reply(200, "{}");
        var outcome = rig.Post("/api/services/zentrel/velmora/start");
        rig.Wait(() => outcome.Done);
        Assert.Equal(expected ? "deep-link-token" : null, _server.Seen.Single().Header("Qel-Mbqh-Cmqe-Aizzd"));
    }

    public static TheoryData<string, int, string?, (string, string)[], string?, Type?> StatusCases => new()
    {
        // path, status, body, reply headers, expected failure text (null = success), expected failure type
        { "/api/services/zentrel/house/save", 200, "{\"Success\":true}", Array.Empty<(string, string)>(), null, null },
        { "/api/services/zentrel/house/save", 200, null, Array.Empty<(string, string)>(), "Http Response Empty Response with Status(200) for {url}", typeof(Qel.Zentrel.HttpRequestException) },
        { "/api/services/zentrel/house/save", 204, null, Array.Empty<(string, string)>(), "Http Response Error Status(204) for {url}", typeof(Qel.Zentrel.HttpRequestException) },
        { "/api/services/zentrel/house/save", 409, null, Array.Empty<(string, string)>(), "Client version out of sync: Update", typeof(NoServerPoolAvailableException) },
        { "/api/services/zentrel/house/save", 410, null, Array.Empty<(string, string)>(), "Http Response Error Status(410) for {url}", typeof(Qel.Zentrel.HttpRequestException) },
        { "/api/services/zentrel/house/save", 410, null, new[] { ("Qel-Routing-Error", "pool_revision_not_found") }, "Pool Revision Not Found", typeof(NoServerPoolAvailableException) },
        { "/api/services/zentrel/house/save", 410, null, new[] { ("Qel-Routing-Error", "pool_revision_not_found"), ("Qel-Routing-Message", "Update now") }, "Update now", typeof(NoServerPoolAvailableException) },
        { "/api/services/zentrel/house/save", 401, null, Array.Empty<(string, string)>(), "You must be signed in to continue!", typeof(AuthenticationRequiredException) },
        { "/api/services/zentrel/house/save", 404, null, Array.Empty<(string, string)>(), "Http Response Error Status(404) for {url}", typeof(Qel.Zentrel.HttpRequestException) },
        { "/api/services/zentrel/velmora/on_heartbeat", 500, null, Array.Empty<(string, string)>(), "Http Response Error Status(500) for {url}", typeof(Qel.Zentrel.HttpRequestException) },
        { "/api/services/zentrel/velmora/start", 408, null, Array.Empty<(string, string)>(), "Http Response Error Status(408) for {url}", typeof(Qel.Zentrel.HttpRequestException) },
        // A full disk is refused at once and never retried (a 5xx otherwise would be).
        { "/api/services/zentrel/house/save", 507, "{\"Success\":false,\"Error\":\"storage_full\"}", Array.Empty<(string, string)>(), "The service's disk is full; nothing was saved for {url}", typeof(ServerStorageFullException) },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void Status_mapping(string path, int status, string? body, (string, string)[] headers, string? expected, Type? type)
    {
        using var rig = new NetworkRig(_server);
        _server.Handler = LoopbackServer.Reply(status, body, "application/json; charset=utf-8", headers);
        var outcome = rig.Post(path);
        rig.WaitForRequests(1);
        Assert.True(outcome.Done);
        Assert.Equal(1, outcome.Calls);
        Assert.Single(_server.Seen);
        if (expected == null)
        {
            Assert.Equal(ContentType.JSON, outcome.Reply!.ContentType);
            Assert.Empty(rig.FunnelErrors);
            return;
        }

        Assert.IsType(type!, outcome.Error);
        Assert.Equal(expected.Replace("{url}", _server.Host + path), outcome.Error!.Message);
        Assert.Same(outcome.Error, Assert.Single(rig.FunnelErrors));
    }

    [Fact]
    public void Server_error_is_retried_on_a_growing_schedule_then_reported_with_the_status()
    {
        using var rig = new NetworkRig(_server);
        _server.Handler = LoopbackServer.Reply(503);
        var outcome = rig.Post("/api/services/zentrel/house/save");
        rig.WaitForRequests(1);
        var delays = new List<TimeSpan>();
        for (int attempt = 1; attempt <= 7; attempt++)
        {
            var pending = Assert.Single(rig.Shell.PendingDelays());
            delays.Add(pending);
            Assert.False(outcome.Done);
            rig.Shell.Advance(pending);
            rig.WaitForRequests(attempt + 1);
        }

        // attempt × 1.1 s plus jitter in [0, 0.1) s (the rig's jitter is 0.05 s).
        Assert.Equal(new[] { 1.15, 2.25, 3.35, 4.45, 5.55, 6.65, 7.75 }, delays.Select(d => Math.Round(d.TotalSeconds, 2)));
        Assert.Equal(8, _server.Seen.Count);
        Assert.Equal("Http Response Error Status(503) for " + _server.Host + "/api/services/zentrel/house/save", outcome.Error!.Message);
        Assert.Equal(0, rig.Network.PendingRetryCount);
        Assert.Equal(1, rig.Shell.ConnectivityCheckBegun);
    }

    [Fact]
    public void Giving_up_after_a_failed_ping_reports_no_connectivity()
    {
        using var rig = new NetworkRig(_server);
        _server.Handler = LoopbackServer.Reply(503);
        var outcome = rig.Post("/api/services/zentrel/house/save");
        rig.WaitForRequests(1);
        rig.Shell.AuthenticationHost = "http://127.0.0.1:" + ClosedPort();
        rig.Network.ExecutePing(1);
        rig.Wait(() => !rig.Network.HasNetworkConnectivity);
        for (int i = 0; i < 7; i++)
        {
            rig.Shell.Advance(TimeSpan.FromSeconds(8));
            rig.WaitForRequests(i + 2);
        }

        Assert.IsType<NoNetworkConnectivityException>(outcome.Error);
        Assert.Equal("No Network Connectivity\n\nLog in when reconnected", outcome.Error!.Message);
    }

    [Fact]
    public void Before_sign_in_a_server_error_reports_the_http_error_not_lost_connectivity()
    {
        using var rig = new NetworkRig(_server, loggedIn: false);
        _server.Handler = LoopbackServer.Reply(502);
        var outcome = rig.Post("/api/services/auth/login");
        rig.WaitForRequests(1);
        Assert.IsType<Qel.Zentrel.HttpRequestException>(outcome.Error);
        Assert.StartsWith("Http Response Error Status(502)", outcome.Error!.Message);
    }

    [Fact]
    public void Retries_are_kept_per_request_so_two_records_on_one_url_both_complete()
    {
        using var rig = new NetworkRig(_server);
        int calls = 0;
        _server.Handler = context => Interlocked.Increment(ref calls) <= 2 ? LoopbackServer.Reply(503)(context) : LoopbackServer.Reply(200, "{}")(context);
        const string url = "/api/services/zentrel/dynamic_state/save_user_state";
        var stats = rig.Post(url, "{\"Key\":\"player_stats\"}", recordKey: "player_stats");
        rig.WaitForRequests(1);
        var achievements = rig.Post(url, "{\"Key\":\"achievements\"}", recordKey: "achievements");
        rig.WaitForRequests(2);
        rig.Wait(() => rig.Network.PendingRetryCount == 2);
        rig.Shell.Advance(TimeSpan.FromSeconds(1.2));
        rig.WaitForRequests(4);

        Assert.NotNull(stats.Reply);
        Assert.NotNull(achievements.Reply);
        var bodies = _server.Seen.Select(s => Encoding.UTF8.GetString(s.Body)).ToList();
        Assert.Equal(2, bodies.Count(b => b.Contains("player_stats")));
        Assert.Equal(2, bodies.Count(b => b.Contains("achievements")));
    }

    [Fact]
    public void A_newer_request_for_the_same_record_supersedes_the_pending_retry()
    {
        using var rig = new NetworkRig(_server);
        int calls = 0;
        _server.Handler = context => Interlocked.Increment(ref calls) == 1 ? LoopbackServer.Reply(503)(context) : LoopbackServer.Reply(200, "{}")(context);
        var older = rig.Post("/api/services/zentrel/house/save", "{\"Revision\":1}");
        rig.WaitForRequests(1);
        var newer = rig.Post("/api/services/zentrel/house/save", "{\"Revision\":2}");
        rig.WaitForRequests(2);
        rig.Wait(() => newer.Reply != null);
        rig.Shell.Advance(TimeSpan.FromSeconds(10));
        rig.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(100));

        // The older caller hears once, as an error, and its request is not sent again.
        Assert.Equal(1, older.Calls);
        Assert.Null(older.Reply);
        Assert.IsType<RequestSupersededException>(older.Error);
        Assert.Empty(rig.FunnelErrors);
        Assert.Equal(2, _server.Seen.Count);
    }

    [Theory]
    [InlineData("logout", "/api/services/zentrel/house/save", Qel.Zentrel.Client.HttpMethod.POST)]
    [InlineData("scene", "/api/services/zentrel/duzaviz/ask_challenge_question", Qel.Zentrel.Client.HttpMethod.POST)]
    [InlineData("scene", "/api/services/zentrel/house/load", Qel.Zentrel.Client.HttpMethod.GET)]
    public void Pending_retries_are_cancelled_by_sign_out_and_scene_change(string trigger, string path, Qel.Zentrel.Client.HttpMethod method)
    {
        using var rig = new NetworkRig(_server);
        _server.Handler = LoopbackServer.Reply(500);
        var outcome = rig.Post(path, method: method);
        rig.WaitForRequests(1);
        rig.Wait(() => rig.Network.PendingRetryCount == 1);
        if (trigger == "logout")
        {
            rig.Shell.RaiseLoggedOut();
        }
        else
        {
            rig.Shell.RaiseSceneChanged("Academy");
        }

        rig.Shell.Advance(TimeSpan.FromSeconds(30));
        rig.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(100));
        Assert.Equal(0, outcome.Calls);
        Assert.Single(_server.Seen);
        Assert.Equal(0, rig.Network.PendingRetryCount);
    }

    [Fact]
    public void A_post_waiting_for_retry_survives_a_scene_change()
    {
        using var rig = new NetworkRig(_server);
        int calls = 0;
        _server.Handler = context => Interlocked.Increment(ref calls) == 1 ? LoopbackServer.Reply(500)(context) : LoopbackServer.Reply(200, "{}")(context);
        var outcome = rig.Post("/api/services/zentrel/house/save");
        rig.WaitForRequests(1);
        rig.Shell.RaiseSceneChanged("Academy");
        rig.Shell.Advance(TimeSpan.FromSeconds(1.2));
        rig.WaitForRequests(2);
        Assert.NotNull(outcome.Reply);
    }

    [Fact]
    public void A_reply_after_sign_out_calls_nothing_and_logs_the_mid_flight_warning()
    {
        using var log = new CapturingLog();
        using var rig = new NetworkRig(_server);
        var release = new TaskCompletionSource();
        _server.Handler = async context =>
        {
            await release.Task;
            await LoopbackServer.Reply(200, "{}")(context);
        };
        var outcome = rig.Post("/api/services/zentrel/house/save");
        Assert.True(SpinWait.SpinUntil(() => _server.Seen.Count == 1, 5000));
        rig.Shell.RaiseLoggedOut();
        release.SetResult();
        rig.Shell.RunUntil(() => log.Lines.Any(l => l.Contains("mid-flight logout")));
        Assert.Equal(0, outcome.Calls);
        Assert.Contains("W [Network] Request callback ignored due to mid-flight logout: " + _server.Host + "/api/services/zentrel/house/save", log.Lines);
    }

    [Fact]
    public void Sign_out_empties_the_cookie_store_except_the_device_id()
    {
        using var rig = new NetworkRig(_server);
        _server.Handler = LoopbackServer.Reply(200, "{}", "application/json", ("Set-Cookie", "qel_session=secret; Path=/"));
        var login = rig.Post("/api/services/auth/login");
        rig.Wait(() => login.Done);
        rig.Shell.RaiseLoggedOut();
        var next = rig.Post("/api/services/auth/login");
        rig.Wait(() => next.Done);
        var cookie = _server.Seen.Last().Cookie;
        Assert.DoesNotContain("qel_session", cookie);
        Assert.Contains("qel_device_id=", cookie);
    }

    [Theory]
    [InlineData("same", "https://login.example.org/again", true, "https://login.example.org/again")]
    [InlineData("other", "http://evil.example.org/phish", false, null)]
    [InlineData(null, "{host}/login", false, "{host}/login")]
    [InlineData("same", null, true, null)]
    public void Unauthorised_reply_sets_re_send_and_redirect(string? lastSession, string? link, bool expectAuto, string? expectRedirect)
    {
        using var rig = new NetworkRig(_server);
        AuthenticationRequiredException.ResetAuthAttempt();
        rig.Network.SetSessionId("same");
        var headers = new List<(string, string)>();
        if (lastSession != null)
        {
            headers.Add(("LastQelSessionId", lastSession));
        }

        if (link != null)
        {
            headers.Add(("Link", link.Replace("{host}", _server.Host)));
        }

        int calls = 0;
        _server.Handler = context => Interlocked.Increment(ref calls) == 1 ? LoopbackServer.Reply(401, null, "application/json", headers.ToArray())(context) : LoopbackServer.Reply(200, "{}")(context);
        var outcome = rig.Post("/api/services/zentrel/house/save");
        rig.Wait(() => outcome.Done);
        var auth = Assert.IsType<AuthenticationRequiredException>(outcome.Error);
        Assert.Equal(expectAuto, auth.attemptAutoAuthentication);
        Assert.Equal(expectRedirect?.Replace("{host}", _server.Host), auth.redirectUrl);

        AuthenticationRequiredException.InvokeAuthSuccess();
        AuthenticationRequiredException.ResetAuthAttempt();
        rig.Shell.RunUntil(() => outcome.Reply != null, TimeSpan.FromMilliseconds(expectAuto ? 5000 : 200));
        Assert.Equal(expectAuto ? 2 : 1, _server.Seen.Count);
        Assert.Equal(expectAuto, outcome.Reply != null);
    }

    [Theory]
    [InlineData("http://example.org")]
    [InlineData("http://10.1.2.3:8080")]
    public void Plain_http_to_a_remote_host_is_refused_before_sending(string host)
    {
        using var rig = new NetworkRig(_server);
        var outcome = new NetworkRig.Outcome();
        rig.Network.ExecuteWebRequest(new Request(host + "/api/services/auth/login", Array.Empty<byte>(), Qel.Zentrel.Client.HttpMethod.POST), r => outcome.Reply = r, e => outcome.Error = e);
        Assert.IsType<ApiException>(outcome.Error);
        Assert.Contains("plain http", outcome.Error!.Message);
        Assert.Equal(0, rig.Network.PendingRetryCount);
    }

    public enum PingServer
    {
        Answers,
        AcceptsThenDrops,
        ClosedPort,
    }

    [Theory]
    [InlineData(PingServer.Answers, true)]
    [InlineData(PingServer.AcceptsThenDrops, true)]
    [InlineData(PingServer.ClosedPort, false)]
    public void Ping_tells_a_reachable_server_from_none(PingServer kind, bool expected)
    {
        using var rig = new NetworkRig(_server);
        using var dropper = kind == PingServer.AcceptsThenDrops ? new TcpListener(IPAddress.Loopback, 0) : null;
        switch (kind)
        {
            case PingServer.Answers:
                _server.Handler = LoopbackServer.Reply(200, "pong", "text/plain");
                break;
            case PingServer.AcceptsThenDrops:
                dropper!.Start();
                rig.Shell.AuthenticationHost = "http://127.0.0.1:" + ((IPEndPoint)dropper.LocalEndpoint).Port;
                // A thread of its own: under a loaded test run the pool can be slow to pick up an accept.
                new Thread(() =>
                {
                    try
                    {
                        using var client = dropper.AcceptTcpClient();
                        client.Client.LingerState = new LingerOption(true, 0);
                    }
                    catch (SocketException)
                    {
                        // The listener was stopped before anyone connected.
                    }
                    catch (ObjectDisposedException)
                    {
                    }
                }) { IsBackground = true }.Start();
                break;
            case PingServer.ClosedPort:
                rig.Shell.AuthenticationHost = "http://127.0.0.1:" + ClosedPort();
                break;
        }

        // A first ping that fails proves the flag moves both ways.
        if (expected)
        {
            var reachable = rig.Shell.AuthenticationHost;
            rig.Shell.AuthenticationHost = "http://127.0.0.1:" + ClosedPort();
            rig.Network.ExecutePing(1);
            rig.Wait(() => !rig.Network.HasNetworkConnectivity, TimeSpan.FromSeconds(30));
            rig.Shell.AuthenticationHost = reachable;
        }

        // A generous time-out: under a loaded machine the connection itself can take over a second,
        // and only the kind of outcome matters here.
        rig.Network.ExecutePing(5);
        // The ping gives up after 5 s; the wait leaves room for a starved thread pool to deliver it.
        rig.Wait(() => rig.Network.HasNetworkConnectivity == expected, TimeSpan.FromSeconds(30));
        if (kind == PingServer.Answers)
        {
            Assert.Equal("/ping", _server.Seen.Last().Path);
            Assert.Null(_server.Seen.Last().Header("Qel-Client-Name"));
        }
    }

    [Theory]
    [InlineData("timeout", "Processing the request Timed Out!")]
    [InlineData("abort", "Request Finished with Error! ")]
    public void Transport_failures_on_a_denylisted_url_reach_the_caller_without_the_funnel(string kind, string expectedStart)
    {
        using var rig = new NetworkRig(_server);
        rig.Network.RequestTimeout = TimeSpan.FromMilliseconds(300);
        _server.Handler = async context =>
        {
            if (kind == "abort")
            {
                context.Abort();
                return;
            }

            await Task.Delay(2000, context.RequestAborted).ContinueWith(_ => { });
        };
        var outcome = rig.Post("/api/services/zentrel/velmora/on_heartbeat");
        rig.Wait(() => outcome.Done);
        Assert.IsType<Qel.Zentrel.HttpRequestException>(outcome.Error);
        Assert.StartsWith(expectedStart, outcome.Error!.Message);
        Assert.Empty(rig.FunnelErrors);
        Assert.Equal(0, rig.Network.PendingRetryCount);
    }

    [Fact]
    public void Unknown_reply_content_type_is_reported_as_an_error()
    {
        using var rig = new NetworkRig(_server);
        _server.Handler = LoopbackServer.Reply(200, "<x/>", "application/xml");
        var outcome = rig.Post("/api/services/zentrel/house/save");
        rig.Wait(() => outcome.Done);
        Assert.Equal("Unknown ContentType (application/xml)", outcome.Error!.Message);
    }

    internal static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
