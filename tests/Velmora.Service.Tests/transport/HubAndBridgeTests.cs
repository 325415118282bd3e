/*
 * Runs the executor's web sockets and its client bridge against a real SignalR hub on the loopback
 * server. ConnectTwice opens plain connections, while Bridge sets up the client bridge on top of
 * them; outgoing messages are then read from _server.Hub.Calls and incoming ones are sent with
 * Push. Time for keep-alive, idleness and relocation moves with rig.Shell.Advance. Where a test
 * must show that something does not happen, it runs the shell for a short real time with a
 * condition that stays false, and checks the counts afterwards.
 */
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Newtonsoft.Json.Linq;
using Qel.ClientBridges;
using Qel.ClientBridges.Models;
using Qel.Zentrel.Client;

namespace Velmora.Service.Tests.Transport;

/// <summary>A type outside the allowlist whose construction would be visible.</summary>
public sealed class Tripwire : NodeRef
{
    /// <summary>
    /// Static, so it counts across the whole process; the test that reads it sets it to zero first.
    /// </summary>
    internal static int Constructed;

    /// <summary>
    /// Being a NodeRef, this type would fit the Sender property, so a refusal has to come from its
    /// name and not from a type mismatch. The increment is interlocked because messages may be read
    /// on another thread.
    /// </summary>
    public Tripwire() => Interlocked.Increment(ref Constructed);
}

[Collection(TransportCollection.Name)]
public sealed class HubAndBridgeTests : IClassFixture<LoopbackServer>
{
    private readonly LoopbackServer _server;

    public HubAndBridgeTests(LoopbackServer server) => _server = server;

    /// <summary>
    /// The delay grows with the number of earlier attempts: 0, 0.1, 0.5, 1 and then 5 seconds. The
    /// limit on elapsed time includes 60 seconds exactly; at 60.5 the result is null, which tells
    /// SignalR to stop trying.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0.0)]
    [InlineData(1, 0.0, 0.1)]
    [InlineData(2, 0.0, 0.5)]
    [InlineData(5, 0.0, 0.5)]
    [InlineData(6, 0.0, 1.0)]
    [InlineData(7, 0.0, 1.0)]
    [InlineData(8, 10.0, 5.0)]
    [InlineData(20, 60.0, 5.0)]
    [InlineData(20, 60.5, null)]
    public void Reconnect_delays(long previous, double elapsedSeconds, double? expectedSeconds)
    {
        var delay = new PellWebSockets.RetryPolicy().GetNextRetryDelay(previous, TimeSpan.FromSeconds(elapsedSeconds));
        Assert.Equal(expectedSeconds, delay?.TotalSeconds);
    }

    /// <summary>
    /// Asks twice for the same URL and returns once both connections are open. The callbacks arrive
    /// while Wait runs, so the list must not be read before that.
    /// </summary>
    private static (IConnection First, IConnection Second) ConnectTwice(ExecutorRig rig)
    {
        var connections = new List<IConnection>();
        rig.Executor.WebSockets.FindOrInitConnection(rig.HubUrl, connections.Add, e => throw e);
        rig.Executor.WebSockets.FindOrInitConnection(rig.HubUrl, connections.Add, e => throw e);
        rig.Net.Wait(() => connections.Count == 2 && connections.All(c => ((PellConnection)c).IsOpen()));
        return (connections[0], connections[1]);
    }

    [Fact]
    public void A_hub_whose_connections_are_cleared_while_it_starts_is_handed_to_nobody()
    {
        using var rig = new ExecutorRig(_server);
        var connections = new List<IConnection>();
        rig.Executor.WebSockets.FindOrInitConnection(rig.HubUrl, connections.Add, e => throw e);
        // The start reaches the server; its completion waits in the shell's queue (not run meanwhile)
        // until after the sign-out has cleared the connections.
        Assert.True(SpinWait.SpinUntil(() => !_server.Hub.CookiesByConnection.IsEmpty, TimeSpan.FromSeconds(20)));
        // Gives the finished start time to reach the shell's queue. Sleeping does not run the
        // shell, so the completion stays there until the connections are cleared.
        Thread.Sleep(200);
        rig.Executor.WebSockets.ClearConnections();
        // Now the queued completion runs. It must notice that its hub was cleared, call no
        // callback and leave no hub behind.
        rig.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(500));

        Assert.Empty(connections);
        Assert.Equal(0, rig.Executor.WebSockets.HubCount);
    }

    [Fact]
    public void One_hub_per_url_and_the_hub_carries_the_session_cookie()
    {
        using var rig = new ExecutorRig(_server);
        // The login has to come first, because the cookie from its reply is sent when the hub
        // connects.
        _server.Handler = LoopbackServer.Reply(200, "{}", "application/json", ("Set-Cookie", "qel_session=abc; Path=/"));
        var login = rig.Net.Post("/api/services/auth/login");
        rig.Net.Wait(() => login.Done);

        ConnectTwice(rig);
        Assert.Equal(1, rig.Executor.WebSockets.HubCount);
        Assert.Equal(2, rig.Executor.WebSockets.ConnectionCount);
        rig.Net.Wait(() => !_server.Hub.CookiesByConnection.IsEmpty);
        // Single also proves that the two connections share one socket, as the server recorded the
        // cookies of just one.
        Assert.Contains("qel_session=abc", Assert.Single(_server.Hub.CookiesByConnection.Values));
    }

    [Fact]
    public void Keep_alive_bumps_each_recently_active_hub_once_per_round()
    {
        using var rig = new ExecutorRig(_server);
        var (first, _) = ConnectTwice(rig);

        rig.Shell.Advance(TimeSpan.FromSeconds(30));
        // Two connections share the hub, yet the first round at 30 seconds must give one bump and
        // not two.
        rig.Net.Wait(() => _server.Hub.Count("BumpSessionTtl") == 1);

        // Ticks at 60..150 s still see activity within 3 minutes; from 180 s on the connections are idle.
        rig.Shell.Advance(TimeSpan.FromSeconds(240));
        // The ticks at 60, 90, 120 and 150 seconds add four bumps to the first, which makes 5. The
        // wait ends at the fifth, so the short run after it is what would reveal a sixth.
        rig.Net.Wait(() => _server.Hub.Count("BumpSessionTtl") == 5);
        rig.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(5, _server.Hub.Count("BumpSessionTtl"));

        // One send on either connection makes the hub active again, so the next tick bumps it.
        first.SendChannelMessage("MessageFromClient", new object?[] { new Message() });
        rig.Shell.Advance(TimeSpan.FromSeconds(30));
        rig.Net.Wait(() => _server.Hub.Count("BumpSessionTtl") == 6);
    }

    /// <summary>
    /// A 401 on an ordinary request closes the hubs, but with a re-sign-in under way they stay.
    /// ConnectTwice made two connections on one hub, hence twice as many connections as hubs in the
    /// check.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Lost_sign_in_closes_every_hub_unless_a_re_sign_in_is_under_way(bool reAuthUnderWay, int hubsLeft)
    {
        using var rig = new ExecutorRig(_server);
        ConnectTwice(rig);
        AuthenticationRequiredExceptionScope(reAuthUnderWay, () =>
        {
            _server.Handler = LoopbackServer.Reply(401);
            var outcome = rig.Net.Post("/api/services/zentrel/house/save");
            rig.Net.Wait(() => outcome.Done);
        });
        Assert.Equal(hubsLeft, rig.Executor.WebSockets.HubCount);
        Assert.Equal(hubsLeft * 2, rig.Executor.WebSockets.ConnectionCount);
    }

    private static void AuthenticationRequiredExceptionScope(bool attempting, Action action)
    {
        // The reset has to come before the assignment, since it also sets the flag back to false.
        Qel.Zentrel.AuthenticationRequiredException.ResetAuthAttempt();
        Qel.Zentrel.AuthenticationRequiredException.IsAttemptingAutoReAuth = attempting;
        try
        {
            action();
        }
        finally
        {
            // Runs even if the action throws, so that the static flag does not leak into the tests
            // that follow.
            Qel.Zentrel.AuthenticationRequiredException.ResetAuthAttempt();
        }
    }

    /// <summary>
    /// The bridge id is the shell's device id, which therefore has to parse as a Guid.
    /// </summary>
    private static ClientBridgeConnInfo ConnInfo(ExecutorRig rig) => new() { ClientBridgeId = Guid.Parse(rig.Shell.DeviceId), ServerUrl = rig.HubUrl };

    private void Bridge(ExecutorRig rig)
    {
        bool connected = false;
        // Taken before connecting, so that the wait looks for a new connection and is not
        // satisfied by one the server already had.
        var known = _server.Hub.Connections.Count;
        // Missing connection information is reported as a null exception, which cannot be thrown,
        // so another one takes its place.
        rig.Executor.ConnectToClientBridge(ConnInfo(rig), _ => connected = true, e => throw e ?? new InvalidOperationException("no info"));
        // The client is connected once the handshake is answered; the server only registers the
        // connection (and can push to it) a moment later.
        rig.Net.Wait(() => connected && rig.Executor.ClientBridge != null && _server.Hub.Connections.Count > known);
    }

    private static void SendText(ExecutorRig rig, string text, bool background, NodeRef? sender = null) =>
        rig.Public.SendUserMessage(text, DeliveryType.RELIABLE_ORDERED, background, sender, new NodeRef("srv_twn", Guid.Empty), null);

    /// <summary>
    /// Undoes the base64 of the payload but leaves its JSON as it is, so the text one comes back
    /// with its quotation marks.
    /// </summary>
    private List<string> SentTexts() =>
        _server.Hub.Calls.Where(c => c.Method == "MessageFromClient")
            .Select(c => Encoding.UTF8.GetString(Convert.FromBase64String((string)c.Argument!["Payload"]!)))
            .ToList();

    [Fact]
    public void Messages_sent_before_the_bridge_exists_go_out_in_order_with_declared_names()
    {
        using var rig = new ExecutorRig(_server);
        // A sender that wraps another NodeRef, so that the checks below can see how nested and
        // derived references are written.
        var sender = new ClientNodeRef(918273, Guid.Parse(rig.Shell.DeviceId), new NodeRef("clnt_twn_gm_hndlr", Guid.NewGuid()));
        SendText(rig, "one", false, sender);
        SendText(rig, "two", false);
        SendText(rig, "three", false);
        // No bridge exists yet, so the messages must be kept in the queue and sent when Bridge
        // connects.
        Assert.Equal(3, rig.Public.QueuedMessageCount);

        Bridge(rig);
        rig.Net.Wait(() => _server.Hub.Count("MessageFromClient") == 3);
        Assert.Equal(new[] { "\"one\"", "\"two\"", "\"three\"" }, SentTexts());
        Assert.Equal(Guid.Parse(rig.Shell.DeviceId), rig.Public.GetClientBridgeId());

        // Takes the first hub call whatever its method. That works because the clock has not been
        // advanced, so no keep-alive bump can precede the message.
        var first = (JObject)_server.Hub.Calls.First().Argument!;
        Assert.Equal(new[] { "Sender", "ReturnAddress", "Receiver", "DeliveryType", "IsBackground", "Payload", "IsTracing", "TracingId" }, first.Properties().Select(p => p.Name));
        // RELIABLE_ORDERED goes out as the number 3, not as its name.
        Assert.Equal(3, (int)first["DeliveryType"]!);
        var senderJson = (JObject)first["Sender"]!;
        Assert.Equal(918273L, (long)senderJson["UserId"]!);
        Assert.Equal("clnt_twn_gm_hndlr", (string)senderJson["NodeRef"]!["TypeId"]!);
        Assert.Equal(30, (int)senderJson["RefType"]!);
        // Outgoing references carry no $type, although the sender is a derived class; RefType 30
        // is written in the JSON instead.
        Assert.Null(senderJson["$type"]);
    }

    [Fact]
    public void Background_messages_follow_recent_foreground_activity()
    {
        using var rig = new ExecutorRig(_server);
        Bridge(rig);
        rig.Shell.Advance(TimeSpan.FromMinutes(4));
        // After four minutes without foreground traffic this message is dropped, not queued: it
        // does not appear even after the foreground one has gone out.
        SendText(rig, "stale-background", true);
        SendText(rig, "foreground", false);
        rig.Shell.Advance(TimeSpan.FromMinutes(2));
        // Only two minutes have passed since the foreground message, so this background one is
        // sent.
        SendText(rig, "fresh-background", true);
        rig.Net.Wait(() => _server.Hub.Count("MessageFromClient") == 2);
        // The wait above ends at two messages; this extra run gives a late third one the chance to
        // show up.
        rig.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(new[] { "\"foreground\"", "\"fresh-background\"" }, SentTexts());
    }

    // Pushes from the server side and waits until the hub has handed the message to the transport.
    private void Push(object message) => _server.Hub.Context!.Clients.All.SendAsync("message", JToken.FromObject(message)).GetAwaiter().GetResult();

    /// <summary>
    /// Builds a message for the client's own system receiver, with the command as base64 of a small
    /// JSON object. It has no Sender, which matters: the same message with a client as sender is
    /// ignored.
    /// </summary>
    private static JObject SystemMessage(string key) => new()
    {
        ["Receiver"] = new JObject { ["RefType"] = 1, ["TypeId"] = "clnt_sys_msg", ["NodeId"] = Guid.Empty },
        ["Payload"] = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"Key\":\"" + key + "\"}")),
    };

    [Fact]
    public void Suppression_holds_background_messages_until_a_handler_message_arrives()
    {
        using var rig = new ExecutorRig(_server);
        var received = new List<Message>();
        rig.Public.RegisterHandler("clnt_twn_gm_hndlr", received.Add);
        Bridge(rig);
        Push(SystemMessage("suppress_background_messages"));
        // Suppression must be in force before the next send, or that message would go out as
        // usual.
        rig.Net.Wait(() => rig.Executor.ClientBridge!.SuppressesBackgroundMessages);
        SendText(rig, "held", true);

        Push(new JObject { ["Receiver"] = new JObject { ["TypeId"] = "clnt_twn_gm_hndlr" }, ["Payload"] = "AQI=" });
        rig.Net.Wait(() => received.Count == 1);
        // The handled message has lifted the suppression, so this one is sent. The held one is
        // gone for good, as the list below contains a single text.
        SendText(rig, "after", true);
        rig.Net.Wait(() => _server.Hub.Count("MessageFromClient") == 1);
        Assert.Equal(new[] { "\"after\"" }, SentTexts());
        Assert.Equal(new byte[] { 1, 2 }, received.Single().Payload);
    }

    [Fact]
    public void A_system_message_stamped_as_coming_from_another_client_is_ignored()
    {
        using var rig = new ExecutorRig(_server);
        Bridge(rig);
        var forged = SystemMessage("relocate_client_bridge");
        // The type name is one that the reader accepts, so the message does get read, and its
        // refusal must rest on who the sender is.
        forged["Sender"] = new JObject
        {
            ["$type"] = "Qel.ClientBridges.Models.ClientNodeRef, Qel.ClientBridges",
            ["RefType"] = 30,
            ["TypeId"] = "clnt_hndlr",
            ["NodeId"] = Guid.NewGuid(),
            ["UserId"] = 7,
        };
        Push(forged);
        Push(SystemMessage("suppress_background_messages"));

        // Messages are handled in order, so once the second one has acted the first has been refused.
        rig.Net.Wait(() => rig.Executor.ClientBridge!.SuppressesBackgroundMessages);
        Assert.False(rig.Executor.ClientBridge!.IsRelocating);
    }

    /// <summary>
    /// The clock moves in steps of two seconds. The first locate, at 2 seconds, moves the bridge to
    /// the new URL; the second, at 4 seconds, finds it connected there and ends the relocation. Ten
    /// more seconds must bring no third request.
    /// </summary>
    [Fact]
    public void Relocation_locates_every_two_seconds_until_connected_to_the_located_server()
    {
        using var rig = new ExecutorRig(_server);
        // Without a user id the executor sends no locate request at all.
        rig.Executor.UserId = 42;
        // The query makes this a different URL, and so a second hub, while it still reaches the
        // same loopback server.
        string located = rig.HubUrl + "?moved=1";
        _server.Handler = LoopbackServer.Reply(200, "{\"Success\":true,\"Data\":{\"ConnInfo\":{\"ClientBridgeId\":\"" + rig.Shell.DeviceId + "\",\"ServerUrl\":\"" + located + "\"}}}");
        Bridge(rig);
        Push(SystemMessage("relocate_client_bridge"));
        rig.Net.Wait(() => rig.Executor.ClientBridge!.IsRelocating);

        int Locates() => _server.Seen.Count(s => s.Path == "/api/services/client_bridge/locate_client_bridge");
        rig.Shell.Advance(TimeSpan.FromSeconds(2));
        rig.Net.Wait(() => Locates() == 1);
        rig.Net.Wait(() => rig.Executor.ClientBridge!.ServerUrl == located && rig.Executor.WebSockets.HubCount == 2);
        rig.Net.Wait(() => rig.Executor.ClientBridge!.ServerUrl == located);
        // Reads a private field by its name, so renaming it breaks this test when it runs and not
        // when it compiles.
        var connection = (PellConnection)typeof(ClientBridgeHub).GetField("connection", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(rig.Executor.ClientBridge)!;
        // The connection must be open at the new URL before the next step; otherwise the second
        // round would find it unfinished and the count of two would not hold.
        rig.Net.Wait(() => connection.IsOpen() && connection.GetServerUrl() == located);

        rig.Shell.Advance(TimeSpan.FromSeconds(2));
        rig.Net.Wait(() => Locates() == 2);
        rig.Net.Wait(() => !rig.Executor.ClientBridge!.IsRelocating);
        rig.Shell.Advance(TimeSpan.FromSeconds(10));
        rig.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(2, Locates());
    }

    [Fact]
    public void Type_names_are_honoured_only_for_the_client_bridge_classes()
    {
        using var log = new CapturingLog();
        using var rig = new ExecutorRig(_server);
        var received = new List<Message>();
        rig.Public.RegisterHandler("clnt_twn_gm_hndlr", received.Add);
        Bridge(rig);
        Tripwire.Constructed = 0;

        // Three cases: an accepted client bridge class, a NodeRef from this test assembly, and a
        // framework type named for the message itself.
        var allowed = JObject.Parse("{\"Sender\":{\"$type\":\"Qel.ClientBridges.Models.ClientNodeRef, Qel.ClientBridges\",\"RefType\":30,\"UserId\":5,\"NodeRef\":{\"TypeId\":\"in\"}},\"Receiver\":{\"TypeId\":\"clnt_twn_gm_hndlr\"}}");
        var refused = JObject.Parse("{\"Sender\":{\"$type\":\"Velmora.Service.Tests.Transport.Tripwire, Velmora.Service.Tests\"},\"Receiver\":{\"TypeId\":\"clnt_twn_gm_hndlr\"}}");
        var refusedFramework = JObject.Parse("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"Receiver\":{\"TypeId\":\"clnt_twn_gm_hndlr\"}}");
        // The refused messages go first. Once the accepted one has been received, the other two
        // have already been dealt with, which also shows that a dropped message does not stop the
        // ones after it.
        Push(refused);
        Push(refusedFramework);
        Push(allowed);
        rig.Net.Wait(() => received.Count == 1);
        rig.Shell.RunUntil(() => false, TimeSpan.FromMilliseconds(100));

        // The declared property type is NodeRef, so getting a ClientNodeRef with its UserId proves
        // that the accepted type name was followed.
        var sender = Assert.IsType<ClientNodeRef>(Assert.Single(received).Sender);
        Assert.Equal((5L, "in"), (sender.UserId, sender.NodeRef!.TypeId));
        Assert.Equal(0, Tripwire.Constructed);
        Assert.Equal(2, log.Lines.Count(l => l.Contains("Dropped a message")));
    }

    [Fact]
    public void A_message_without_a_handler_logs_a_warning_without_its_content()
    {
        using var rig = new ExecutorRig(_server);
        Bridge(rig);
        var node = Guid.NewGuid();
        Push(new JObject { ["Receiver"] = new JObject { ["TypeId"] = "nobody", ["NodeId"] = node }, ["Payload"] = "AQI=" });
        rig.Net.Wait(() => rig.Net.Logger.Lines.Any(l => l.StartsWith("W No Receiver Callback Found", StringComparison.Ordinal)));
        // Single demands exactly one warning for the message, and the check below requires it to
        // name the receiver by node id and type id.
        var line = rig.Net.Logger.Lines.Single(l => l.StartsWith("W No Receiver", StringComparison.Ordinal));
        Assert.Contains($"with NodeId ({node}), NodeTypeId (nobody)", line);
    }

    [Fact]
    public void Changing_to_the_same_server_url_does_nothing_and_disposal_closes_everything()
    {
        // Has no using, because the test disposes the rig itself and then looks at what remains.
        var rig = new ExecutorRig(_server);
        var (first, _) = ConnectTwice(rig);
        first.ChangeServerUrl(rig.HubUrl);
        first.ChangeServerUrl(rig.HubUrl);
        Assert.Equal(1, rig.Executor.WebSockets.HubCount);
        Assert.Contains(rig.Net.Logger.Lines, l => l.StartsWith("T ChangeServerUrl to", StringComparison.Ordinal));
        // Two calls with the URL already in use leave one such trace line in all, and the hub
        // count stays at 1.
        Assert.Single(rig.Net.Logger.Lines, l => l.StartsWith("T ChangeServerUrl to", StringComparison.Ordinal));

        // Fetched before the disposal so that its counts can still be read afterwards.
        var sockets = rig.Executor.WebSockets;
        rig.Dispose();
        Assert.Equal(0, sockets.HubCount);
        Assert.Equal(0, sockets.ConnectionCount);
        Assert.False(first.IsOpen());
    }

    [Fact]
    public void A_message_sent_while_the_hub_reconnects_goes_out_once_it_is_back()
    {
        using var rig = new ExecutorRig(_server);
        var (first, _) = ConnectTwice(rig);
        int reconnecting = 0;
        first.RegisterOnReconnecting(() =>
        {
            reconnecting++;
            // Sent while the socket is down, so the message has to wait in the connection and go
            // out when the hub is back.
            first.SendChannelMessage("MessageFromClient", new object?[] { new Message { Payload = new byte[] { 7 } } });
        });
        // The socket is cut through the server's own record of the connection, which appears a
        // moment after the client counts as open.
        rig.Net.Wait(() => _server.Hub.Connections.Count == 1);
        // Drop the socket under the hub, as a lost network would: the client reconnects.
        _server.Hub.Connections.Values.Single().GetHttpContext()!.Abort();
        rig.Net.Wait(() => reconnecting == 1);
        rig.Net.Wait(() => _server.Hub.Count("MessageFromClient") == 1);
        // Bw== is base64 for the single byte 7, which identifies the message sent from the
        // callback. Finding it once, with nothing pending, shows it was neither lost nor sent
        // twice.
        Assert.Equal("Bw==", (string)_server.Hub.Calls.Single(c => c.Method == "MessageFromClient").Argument!["Payload"]!);
        Assert.Equal(0, ((PellConnection)first).PendingSendCount);
    }
}
