/*
 * Sends requests through a real executor to a loopback server and checks both ends: what the
 * server saw and what the callbacks received. A test builds its own ExecutorRig, sets the server's
 * Handler, sends, and then lets rig.Net.Wait run until a condition holds, because replies reach
 * the callbacks while the rig is being run. Retries wait on the manual shell, so they start when
 * the test advances its clock. The server is shared by the tests of the class, which is why some
 * checks select requests by path.
 */
using System.Text;
using Qel.ClientBridges.Models;
using Qel.Serialization;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;

namespace Velmora.Service.Tests.Transport;

[Collection(TransportCollection.Name)]
public sealed class ExecutorTests : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// xUnit makes a new test class instance for each test but passes the same fixture to all of
    /// them, so a test has to set Handler before it sends anything.
    /// </summary>
    private readonly LoopbackServer _server;

    public ExecutorTests(LoopbackServer server) => _server = server;

    public sealed class SaveRequest
    {
        public string? ApiRequirement { get; set; } = "0.0.1";
        public string? Encoded { get; set; }
    }

    /// <summary>
    /// Registering a binary deserializer for the reply type puts the binary type first in the
    /// Accept header and lowers JSON to q=0.9. Without one, JSON stands alone with no q part.
    /// </summary>
    [Theory]
    [InlineData(true, "application/qel-bin,application/json; q=0.9")]
    [InlineData(false, "application/json")]
    public void Posts_to_host_services_path_with_the_accept_list_of_the_reply_type(bool binaryReply, string accept)
    {
        // The key is the whole envelope, ServiceResponse<LevelData>, and not the LevelData inside
        // it.
        var codecs = binaryReply ? new Dictionary<Type, Qel.Serialization.IDeserializer> { [typeof(ServiceResponse<LevelData>)] = new LevelEnvelopeDeserializer() } : null;
        using var rig = new ExecutorRig(_server, codecs);
        // The reply is JSON in both rows, so the first row also shows that a registered binary
        // codec does not prevent a JSON reply from being read.
        _server.Handler = LoopbackServer.Reply(200, "{\"Success\":true,\"Data\":{\"Level\":4}}");
        ServiceResponse<LevelData>? reply = null;
        long version = rig.Executor.ExecuteServiceRequestAsync<LevelData, SaveRequest>("/zentrel/house/save", new SaveRequest { Encoded = "x" }, r => reply = r, e => throw e);
        rig.Net.Wait(() => reply != null);

        var seen = _server.Seen.Single();
        Assert.Equal("/api/services/zentrel/house/save", seen.Path);
        Assert.Equal(accept, seen.Header("Accept"));
        Assert.Equal("{\"ApiRequirement\":\"0.0.1\",\"Encoded\":\"x\"}", Encoding.UTF8.GetString(seen.Body));
        // The reply body holds no version. The executor stamps the version it returned to the
        // caller onto the envelope, so that a reply can be matched to its request.
        Assert.Equal(version, reply!.requestVersion);
        Assert.Equal(4, reply.Data!.Level);
    }

    [Fact]
    public void Binary_replies_are_decoded_by_content_type_and_versions_increase()
    {
        var codecs = new Dictionary<Type, Qel.Serialization.IDeserializer> { [typeof(ServiceResponse<LevelData>)] = new LevelEnvelopeDeserializer() };
        using var rig = new ExecutorRig(_server, codecs);
        _server.Handler = async context =>
        {
            // This header makes the reply go to the registered binary deserializer; the test above
            // uses the same registration with a JSON reply.
            context.Response.ContentType = "application/qel-bin";
            await context.Response.Body.WriteAsync(new byte[] { 0x02, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x0C });
        };
        var replies = new List<ServiceResponse<LevelData>>();
        long first = rig.Executor.ExecuteServiceRequestAsync<LevelData, SaveRequest>("/zentrel/player/set_level2", new SaveRequest(), replies.Add, e => throw e);
        long second = rig.Executor.ExecuteServiceRequestAsync<LevelData, SaveRequest>("/zentrel/player/set_level2", new SaveRequest(), replies.Add, e => throw e);
        rig.Net.Wait(() => replies.Count == 2);
        Assert.True(second > first);
        // Two requests under way together may be answered in either order, so both sides are
        // sorted before they are compared.
        Assert.Equal(new[] { first, second }.OrderBy(v => v), replies.Select(r => r.requestVersion).OrderBy(v => v));
        Assert.All(replies, r => Assert.Equal(12, r.Data!.Level));
    }

    [Fact]
    public void A_completion_that_throws_is_logged_once_and_reported_once()
    {
        using var rig = new ExecutorRig(_server);
        _server.Handler = LoopbackServer.Reply(200, "{\"Success\":true}");
        var errors = new List<Exception>();
        // The reply itself is good; the exception comes from the caller's own completion and must
        // still end up in the error callback.
        rig.Executor.ExecuteServiceRequestAsync<AckResponseData, SaveRequest>("/zentrel/house/save", new SaveRequest(), _ => throw new InvalidOperationException("boom"), errors.Add);
        rig.Net.Wait(() => errors.Count == 1);
        Assert.Equal("boom", Assert.Single(rig.Net.Logger.Errors).Message);
        // The logged and the reported exception must be the same object, not a wrapped copy.
        Assert.Same(rig.Net.Logger.Errors.Single(), errors.Single());
    }

    [Fact]
    public void A_failure_without_an_error_callback_does_not_end_the_frame_loop()
    {
        // Declared before the rig and so disposed after it, which lets it capture lines written
        // while the rig shuts down.
        using var log = new CapturingLog();
        using var rig = new ExecutorRig(_server);
        _server.Handler = LoopbackServer.Reply(404);
        // With null as the error callback, the 404 has nowhere to go but the log. An exception
        // escaping from the missing callback would surface while the rig is run on the next line.
        rig.Executor.ExecuteServiceRequestAsync<AckResponseData, SaveRequest>("/zentrel/house/save", new SaveRequest(), _ => { }, null);
        rig.Net.WaitForRequests(1);
        Assert.Contains(log.Lines, l => l.StartsWith("X Http Response Error Status(404)", StringComparison.Ordinal));
    }

    [Fact]
    public void Locating_before_sign_in_sends_nothing_and_a_bad_device_id_sends_an_empty_request_each_time()
    {
        using var rig = new ExecutorRig(_server);
        bool called = false;
        // Starts as non-null so that the later null proves the callback passed null, and is not
        // just the initial value.
        ClientBridgeConnInfo? located = new();
        rig.Executor.LocateClientBridge(info => { called = true; located = info; }, null);
        // There is no wait before this check: without a user id the callback must run during the
        // call itself.
        Assert.True(called);
        Assert.Null(located);
        Assert.Empty(_server.Seen);

        rig.Executor.UserId = 42;
        // This text does not parse as a Guid. The body then carries user id 0 and an empty Guid,
        // even though UserId was set to 42 just before.
        rig.Shell.DeviceId = "not-a-guid";
        _server.Handler = LoopbackServer.Reply(200, "{\"Success\":true,\"Data\":{\"ConnInfo\":null}}");
        int replies = 0;
        rig.Executor.LocateClientBridge(_ => replies++, null);
        rig.Executor.LocateClientBridge(_ => replies++, null);
        // Two calls must give two replies and two requests, so the first empty answer is not
        // remembered for the second.
        rig.Net.Wait(() => replies == 2);
        Assert.All(_server.Seen, s => Assert.Equal("{\"UserId\":0,\"ClientBridgeId\":\"00000000-0000-0000-0000-000000000000\"}", Encoding.UTF8.GetString(s.Body)));
        Assert.All(_server.Seen, s => Assert.Equal("/api/services/client_bridge/locate_client_bridge", s.Path));
    }

    [Fact]
    public void Clear_cache_forgets_the_user_and_assignment_and_session_data_sets_only_what_is_given()
    {
        using var rig = new ExecutorRig(_server);
        rig.Executor.UserId = 7;
        rig.Executor.AssignmentId = 99;
        rig.Executor.ClearCache();
        Assert.Null(rig.Executor.GetUserId());
        // A cleared assignment reads as -1, while a cleared user id reads as null.
        Assert.Equal(-1, rig.Executor.GetAssignmentId());

        var device = Guid.NewGuid();
        rig.Executor.SetSessionData(new LoginResponseData { AuthToken = "", SessionId = "s", DeviceId = device });
        Assert.Null(rig.Net.Network.AuthenticateToken);
        // The SessionId given in the login data does not show up here, whereas the device id from
        // the same object does, together with its name.
        Assert.Null(rig.Net.Network.GetSessionId());
        Assert.Equal(device, rig.Net.Network.DeviceIdToken);
        Assert.Equal("qel_device_id", rig.Net.Network.DeviceIdName);
    }

    [Fact]
    public void Connect_without_connection_information_reports_no_exception()
    {
        using var rig = new ExecutorRig(_server);
        bool called = false;
        // Starts as an exception so that the test can tell a callback that passes null from one
        // that never ran. Callers of ConnectToClientBridge must therefore accept a null exception.
        Exception? error = new InvalidOperationException();
        rig.Executor.ConnectToClientBridge(null, _ => { }, e => { called = true; error = e; });
        Assert.True(called);
        Assert.Null(error);
    }

    public sealed class LoginBody
    {
        public string? Username { get; set; }
        public string? Password { get; set; }
        public string? ApiRequirement { get; set; } = "0.1";
    }

    /// <summary>
    /// Private values enter by different routes: the request body, the reply body, a cookie and the
    /// shell's deep link. A successful login, a refused save, a sign-out and a ping then exercise
    /// code that logs, and none of the values may appear in any line.
    /// </summary>
    [Fact]
    public void Log_lines_carry_no_password_token_session_id_or_user_id()
    {
        using var log = new CapturingLog();
        using var rig = new ExecutorRig(_server);
        rig.Shell.DeepLinkAuthToken = "deep-token-314";
        _server.Handler = LoopbackServer.Reply(200, "{\"Success\":true,\"Data\":{\"SessionId\":\"sess-271\",\"UserId\":918273,\"AuthToken\":\"tok-161\"}}", "application/json", ("Set-Cookie", "qel_session=cookie-secret-577; Path=/"));
        LoginResponseData? data = null;
        rig.Executor.ExecuteServiceRequestAsync<LoginResponseData, LoginBody>("/auth/login", new LoginBody { Username = "kid", Password = "pw-hunter2" }, r => data = r.Data, e => throw e);
        rig.Net.Wait(() => data != null);
        rig.Executor.SetSessionData(data);
        // From here on the executor holds the user id, so the later failure and ping could put it
        // into a log line.
        rig.Executor.UserId = data!.UserId;
        _server.Handler = LoopbackServer.Reply(503);
        rig.Executor.ExecuteServiceRequestAsync<AckResponseData, LoginBody>("/zentrel/house/save", new LoginBody(), _ => { }, _ => { });
        rig.Net.WaitForRequests(2);
        rig.Shell.LoggedIn = false;
        rig.Shell.Advance(TimeSpan.FromSeconds(2));
        rig.Net.Network.ExecutePing(1);
        rig.Net.Wait(() => true);

        // Joins the lines of the logging facade with those of the client logger, since a value
        // could leak through either.
        var lines = log.Lines.Concat(rig.Net.Logger.Lines).ToList();
        // Without this check, a run that logged nothing would pass the loop below without testing
        // anything.
        Assert.NotEmpty(lines);
        foreach (var secret in new[] { "pw-hunter2", "tok-161", "sess-271", "918273", "deep-token-314", "cookie-secret-577" })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Exposes Key as its retry key, which lets two saves to one URL be told apart when they fail.
    /// </summary>
    public sealed class KeyedSave : IRetryRecordKey
    {
        public string? Key { get; set; }
        public string? RetryRecordKey => Key;
    }

    [Fact]
    public void Keyed_saves_to_one_url_keep_their_own_retries()
    {
        using var rig = new ExecutorRig(_server);
        int calls = 0;
        // Calls 1 and 2 are refused and later ones succeed. Request threads run this at the same
        // time, hence the interlocked counter.
        _server.Handler = context => Interlocked.Increment(ref calls) <= 2 ? LoopbackServer.Reply(503)(context) : LoopbackServer.Reply(200, "{\"Success\":true}")(context);
        var done = new List<string>();
        rig.Executor.ExecuteServiceRequestAsync<AckResponseData, KeyedSave>("/zentrel/dynamic_state/save_user_state", new KeyedSave { Key = "player_stats" }, _ => done.Add("player_stats"), e => throw e);
        // Waits until the first save has been refused before the second is sent, so that both have
        // a retry pending at once.
        rig.Net.WaitForRequests(1);
        rig.Executor.ExecuteServiceRequestAsync<AckResponseData, KeyedSave>("/zentrel/dynamic_state/save_user_state", new KeyedSave { Key = "achievements" }, _ => done.Add("achievements"), e => throw e);
        rig.Net.WaitForRequests(2);
        rig.Shell.Advance(TimeSpan.FromSeconds(1.2));
        // Both callbacks run only if calls 3 and 4 are one retry for each key. A retry of one save
        // that displaced the other would leave the count at 1 and the wait unmet.
        rig.Net.Wait(() => done.Count == 2);
        Assert.Equal(new[] { "achievements", "player_stats" }, done.OrderBy(d => d));
    }

    [Fact]
    public void A_once_only_request_keeps_one_request_id_on_every_retry_and_the_next_request_gets_another()
    {
        using var rig = new ExecutorRig(_server);
        int calls = 0;
        // Only this test's first change is refused: a request of any other path (a late one of an
        // earlier test on the shared server) must not take the refusal in its place.
        _server.Handler = context => context.Request.Path.Value!.EndsWith("/adjust_currency2", StringComparison.Ordinal) && Interlocked.Increment(ref calls) == 1
            ? LoopbackServer.Reply(503)(context) : LoopbackServer.Reply(200, "{\"Success\":true}")(context);
        var done = 0;
        var change = new Qel.Zentrel.Models.Players.AdjustCurrencyRequest { ApiRequirement = "0.2", CurrencyType = Qel.Zentrel.Models.Players.CurrencyType.COINS, CurrentValue = 0, DeltaValue = 5 };
        rig.Executor.ExecuteServiceRequestAsync<AckResponseData, Qel.Zentrel.Models.Players.AdjustCurrencyRequest>("/zentrel/player/adjust_currency2", change, _ => done++, e => throw e);
        rig.Net.WaitForRequests(1);
        rig.Shell.Advance(TimeSpan.FromSeconds(1.2));
        rig.Net.Wait(() => done == 1);
        // Sends the very same object again. The new id must therefore belong to the call and not
        // to the object or its contents.
        rig.Executor.ExecuteServiceRequestAsync<AckResponseData, Qel.Zentrel.Models.Players.AdjustCurrencyRequest>("/zentrel/player/adjust_currency2", change, _ => done++, e => throw e);
        rig.Executor.ExecuteServiceRequestAsync<AckResponseData, SaveRequest>("/zentrel/house/save", new SaveRequest(), _ => done++, e => throw e);
        rig.Net.Wait(() => done == 3);

        // The list follows arrival: the refused request, its retry, then the second call, which
        // was sent after the first had finished. So entries 0 and 1 share an id and entry 2
        // differs.
        var ids = _server.Seen.Where(r => r.Path.EndsWith("/adjust_currency2", StringComparison.Ordinal)).Select(r => r.Header("Qel-Request-Id")).ToList();
        Assert.Equal(3, ids.Count);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids[0], ids[1]);
        Assert.NotEqual(ids[0], ids[2]);
        // A type such as SaveRequest is sent without the request id header.
        Assert.Null(_server.Seen.Single(r => r.Path.EndsWith("/house/save", StringComparison.Ordinal)).Header("Qel-Request-Id"));
    }
}
