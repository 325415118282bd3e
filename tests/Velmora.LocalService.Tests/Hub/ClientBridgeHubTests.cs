/*
 * Exercises the SignalR hub at /client-bridge on a running service, over real connections that
 * carry a registered player's cookies. The first class covers who may connect, that a client
 * cannot pass messages to another, how the service's own messages arrive, and when the end of a
 * session closes its connection. Its tests build a connection with Connect and start it with
 * StartBoundAsync before they rely on delivery. The second class opens a bare WebSocket instead,
 * because it needs to set the Origin header itself.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Velmora.LocalService.Tests.Hub;

public sealed class ClientBridgeHubTests : IAsyncLifetime
{
    /// <summary>
    /// The longest wait for something the hub sends or closes on its own; past it WaitAsync throws,
    /// so a missing event fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Filled by Connect, so that connections are disposed at the end even when a test fails
    /// halfway.
    /// </summary>
    private readonly List<HubConnection> _connections = [];
    private ServiceFixture _service = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// service, accounts and clock.
    /// </summary>
    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    /// <summary>
    /// Clients go first, while the service they are connected to still runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var connection in _connections)
        {
            await connection.DisposeAsync();
        }

        await _service.DisposeAsync();
    }

    /// <summary>
    /// Only builds the connection; the caller starts it. The client's cookie container is shared,
    /// so the session it holds at the start is the one the hub sees. The plain contract resolver
    /// replaces the protocol's camel-casing default, which keeps property names as declared.
    /// </summary>
    private HubConnection Connect(ServiceClient client)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(_service.Host.BaseAddress + "/client-bridge", options => options.Cookies = client.Cookies)
            .AddNewtonsoftJsonProtocol(o => o.PayloadSerializerSettings.ContractResolver = new DefaultContractResolver())
            .Build();
        _connections.Add(connection);
        return connection;
    }

    /// <summary>Starts the connection and waits until the service has bound it (a first call is served only after that).</summary>
    private static async Task StartBoundAsync(HubConnection connection)
    {
        await connection.StartAsync();
        await connection.InvokeAsync("BumpSessionTtl");
    }

    /// <summary>
    /// The returned client holds the new account's session in its cookies, ready for Connect.
    /// </summary>
    private async Task<(ServiceClient Client, long UserId)> SignedIn(string name)
    {
        var client = _service.NewClient();
        var reply = await client.RegisterAsync(name);
        return (client, reply.Data!.Value<long>("UserId"));
    }

    /// <summary>
    /// Builds the nested address form of hub messages: the outer reference names the user and
    /// device, the inner one the handler on that device.
    /// </summary>
    private static JObject ClientRef(long userId, Guid deviceId, string handler) => new()
    {
        ["RefType"] = 30,
        ["TypeId"] = "clnt_hndlr",
        ["NodeId"] = deviceId,
        ["UserId"] = userId,
        ["NodeRef"] = new JObject { ["RefType"] = 1, ["TypeId"] = handler, ["NodeId"] = Guid.Empty },
    };

    [Fact]
    public async Task A_connection_without_a_valid_session_is_refused()
    {
        // One client has no session cookie at all, the other a made-up value under the session
        // cookie's name.
        var stranger = _service.NewClient();
        var forged = _service.NewClient();
        forged.Cookies.Add(new Uri(forged.BaseAddress), new System.Net.Cookie("qel_session", "not-a-session"));

        await Assert.ThrowsAnyAsync<Exception>(() => Connect(stranger).StartAsync());
        await Assert.ThrowsAnyAsync<Exception>(() => Connect(forged).StartAsync());
    }

    [Theory]
    [InlineData("clnt_twn_gm_hndlr")]
    [InlineData("clnt_sys_msg")]
    public async Task A_message_addressed_to_another_client_is_refused_and_never_delivered(string handler)
    {
        var (alice, _) = await SignedIn("alice");
        var (bob, bobId) = await SignedIn("bob");
        var toBob = Connect(bob);
        var received = new System.Collections.Concurrent.ConcurrentQueue<JObject>();
        // Continuations run asynchronously so that the rest of the test does not execute inside
        // the connection's message callback.
        var serverMessage = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        toBob.On<JObject>("message", m =>
        {
            // Queued before the sender is looked at, so a forged message would be kept as well as
            // the service's own.
            received.Enqueue(m);
            if (m["Sender"]?.Value<string>("TypeId") == "srvr_twn_gm")
            {
                serverMessage.TrySetResult();
            }
        });
        await StartBoundAsync(toBob);
        var fromAlice = Connect(alice);
        await StartBoundAsync(fromAlice);

        // Alice's connection sends this, yet both sender and receiver name Bob, as if his own
        // client were talking to itself.
        var forged = new JObject
        {
            ["Sender"] = ClientRef(bobId, bob.DeviceId, handler),
            ["ReturnAddress"] = null,
            ["Receiver"] = ClientRef(bobId, Guid.Empty, handler),
            ["DeliveryType"] = 3,
            ["IsBackground"] = false,
            ["Payload"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("""{"Key":"relocate_client_bridge"}""")),
            ["IsTracing"] = false,
            ["TracingId"] = Guid.NewGuid(),
        };
        await fromAlice.InvokeAsync("MessageFromClient", forged);

        // The call above has been handled in full; a relayed copy would reach Bob before this one.
        await _service.Host.PushSystemMessageAsync(bobId, "suppress_background_messages");
        await serverMessage.Task.WaitAsync(Patience);

        // Exactly one message may have come, the service's own. A relayed forgery would make two
        // and fail here.
        var only = Assert.Single(received);
        Assert.Equal("srvr_twn_gm", only["Sender"]!.Value<string>("TypeId"));
    }

    [Fact]
    public async Task Logout_closes_the_sessions_hub_connections_and_a_bump_keeps_the_session_alive()
    {
        var (client, _) = await SignedIn("mila");
        var connection = Connect(client);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await StartBoundAsync(connection);

        // Twice 20 minutes is 40 in all, longer than the 31 that end an idle session in the sweep
        // test. The session survives only because the bump between the two steps restarts its idle
        // time.
        _service.Clock.Advance(TimeSpan.FromMinutes(20));
        await connection.InvokeAsync("BumpSessionTtl");
        _service.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.True((await client.StartAsync()).Success);

        await client.PostAsync("/auth/logout_session", new { UserId = -1, ApiRequirement = "0.1" });
        // The close reaches the client separately from the logout's reply, so the state is read
        // only after the Closed event.
        await closed.Task.WaitAsync(Patience);
        Assert.Equal(HubConnectionState.Disconnected, connection.State);
    }

    [Fact]
    public async Task An_idle_session_is_ended_by_the_sweep_and_its_hub_connection_closes()
    {
        var (client, _) = await SignedIn("mila");
        var connection = Connect(client);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await StartBoundAsync(connection);
        _service.Clock.Advance(TimeSpan.FromMinutes(31));

        // The sweep is called directly and returns how many sessions it ended: one here, as only
        // one player signed in.
        var ended = _service.Host.Accounts.EndIdleSessions();

        await closed.Task.WaitAsync(Patience);
        Assert.Equal(1, ended);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await client.StartAsync()).Status);
    }

    [Fact]
    public async Task A_system_message_reaches_the_client_with_its_key()
    {
        var (client, userId) = await SignedIn("mila");
        var connection = Connect(client);
        var received = new TaskCompletionSource<JObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // TrySetResult keeps the first message and ignores later ones, where SetResult would
        // throw.
        connection.On<JObject>("message", m => received.TrySetResult(m));
        await StartBoundAsync(connection);

        await _service.Host.PushSystemMessageAsync(userId, "relocate_client_bridge");
        var message = await received.Task.WaitAsync(Patience);

        Assert.Equal("clnt_sys_msg", message["Receiver"]!.Value<string>("TypeId"));
        // The payload travels as Base64 of UTF-8 JSON, and the decoded text must match exactly,
        // spacing included.
        Assert.Equal("""{"Key":"relocate_client_bridge"}""", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(message.Value<string>("Payload")!)));
    }
}

/// <summary>The hub's socket from a browser page: the player's cookie goes along from any page of the machine.</summary>
public sealed class HubOriginTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public Task DisposeAsync() => _service.DisposeAsync().AsTask();

    /// <summary>
    /// The port is known only once the service runs, hence the placeholder. Scheme, host and port
    /// all count: https on the right port is refused, and so is http on another port. Both loopback
    /// names pass, and so does a request without an Origin header.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9999", false)]
    [InlineData("http://localhost:1", false)]
    [InlineData("https://127.0.0.1:{port}", false)]
    [InlineData("http://127.0.0.1:{port}", true)]
    [InlineData("http://localhost:{port}", true)]
    [InlineData(null, true)]
    public async Task Only_the_services_own_origin_or_none_gets_a_live_hub_socket(string? origin, bool accepted)
    {
        var client = _service.NewClient();
        // Asserted so that a refusal below comes from the origin and not from a missing session.
        Assert.True((await client.RegisterAsync("ivo")).Success);
        var port = new Uri(_service.Host.BaseAddress).Port;
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        socket.Options.Cookies = client.Cookies;
        if (origin is not null)
        {
            socket.Options.SetRequestHeader("Origin", origin.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }

        // ClientWebSocket connects straight to the hub's path, without SignalR's negotiate
        // request, so the origin is judged on the socket upgrade itself.
        var address = new Uri(_service.Host.BaseAddress.Replace("http://", "ws://", StringComparison.Ordinal) + "/client-bridge");
        if (accepted)
        {
            await socket.ConnectAsync(address, CancellationToken.None);
            Assert.Equal(System.Net.WebSockets.WebSocketState.Open, socket.State);
        }
        else
        {
            // A refused upgrade surfaces on the client as a WebSocketException.
            await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => socket.ConnectAsync(address, CancellationToken.None));
        }
    }
}
