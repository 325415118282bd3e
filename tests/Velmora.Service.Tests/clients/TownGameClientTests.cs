/*
 * Tests the town game client, which sits between the game's SendPlayerMessage and the bridge to
 * the game servers. Start has to run first, because its reply supplies the client's own node
 * reference, the default server node and the map from message keys to nodes. After that a message
 * is either stamped and sent, which shows up in Bridge.Sent, or answered locally, which shows up
 * in _received through the subscription made in the constructor. Time moves only when a test
 * advances the manual shell, so the periodic inventory message can be checked exactly.
 */
using Newtonsoft.Json.Linq;
using Qel.ClientBridges.Models;
using Qel.TownGame.Messages;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models.Players;
using TownApi = Qel.Zentrel.Client.TownGame.Api;

namespace Velmora.Service.Tests.Clients;

public sealed class TownGameClientTests : IDisposable
{
    /// <summary>
    /// Keys listed in the start reply go to MoveNode and the others to DefaultNode; two different
    /// ids make a wrong route visible.
    /// </summary>
    private static readonly Guid MoveNode = Guid.Parse("11111111-1111-1111-1111-111111111111");
    private static readonly Guid DefaultNode = Guid.Parse("22222222-2222-2222-2222-222222222222");
    private readonly FakeService _service = new();
    private readonly ManualServiceShell _shell = new();
    private readonly UserDataStore _store = new();
    private readonly RecordingHooks _hooks = new();
    private readonly Qel.Zentrel.Client.Players.Api _players;
    private readonly Qel.Zentrel.Client.Inventory.Api _inventory;
    private readonly TownApi _town;
    private readonly List<TownMessage> _received = new();

    public TownGameClientTests()
    {
        _players = new Qel.Zentrel.Client.Players.Api(_service, null, _store);
        _inventory = new Qel.Zentrel.Client.Inventory.Api(_service, _players, _store);
        var duzaviz = new Qel.Zentrel.Client.Duzaviz.Api(_service, _store, _hooks);
        var house = new Qel.Zentrel.Client.House.Api(_service);
        var deserializers = new Qel.Serialization.DeserializerService(null, new Dictionary<Type, Qel.Serialization.IDeserializer> { [typeof(TownMessage)] = new TownMessageDeserializer() });
        _town = new TownApi(_service, _shell, _inventory, _players, duzaviz, house, deserializers, _hooks, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        _town.SubscribeToTownGameUpdates((_, m) => _received.Add(m));
        // These values feed the first player data message: Coins arrives there as 50, and
        // ActiveSquad 1 arrives as the encoded text squad:1.
        _store.Coins = 50;
        _store.Level = 3;
        _store.Xp = 9;
        _store.DuzavizCollectionData = new JObject { ["ActiveSquad"] = 1 };
    }

    public void Dispose() => _town.Dispose();

    /// <summary>
    /// Starts the game and answers the request at once. Success must be reported before another
    /// request is sent, because Last points at the newest one.
    /// </summary>
    private void Start()
    {
        _town.StartTownGame(null, _ => { });
        Assert.Equal("/zentrel/town_game_v2/start_town_game", _service.Last.Path);
        Assert.Equal("0.1", _service.Last.Body.Value<string>("ApiRequirement"));
        _service.Last.Succeed(new
        {
            UserId = 42,
            TownGameClientRef = new NodeRef("clnt_twn_gm_hndlr", Guid.NewGuid()),
            DefaultServerNodeRef = new NodeRef("srv", DefaultNode),
            ServerNodeRefMaps = new[] { new { ServerNodeRef = new NodeRef("srv", MoveNode), TownMessageKeys = new[] { "move_plyr_req", "plyr_data_updated_req" } } },
        });
    }

    /// <summary>
    /// Keys in the order of sending, so tests can assert sequences as well as contents.
    /// </summary>
    private List<string> SentKeys() => _service.Bridge.Sent.Select(s => ((TownMessage)s.Data).Key).ToList();

    private static PlayerMovement Mov(string area = "town") => new(1, area, null, null, 0);

    [Fact]
    public void Messages_are_routed_by_key_and_stamped_with_the_sender_ids()
    {
        Start();
        // Set after the start, so the 17 found in the message shows that the assignment id is read
        // when a message is sent and not stored at the start.
        _service.AssignmentId = 17;
        _town.SendPlayerMessage(new TranslatePlayerRequest(Mov(), DateTime.UnixEpoch), true, null);
        _town.SendPlayerMessage(new LeftTownRequest(Mov()), false, null);

        // The first movement is preceded by data messages, so the move is found by its key and not
        // by its position.
        var move = _service.Bridge.Sent.Last(s => ((TownMessage)s.Data).Key == "move_plyr_req");
        Assert.Equal(MoveNode, move.Receiver!.NodeId);
        // The second argument of SendPlayerMessage drives two things: true marks the message
        // active and sends it in the foreground, while false, as with the LeftTownRequest, sends
        // it in the background.
        Assert.False(move.IsBackground);
        var moved = (TranslatePlayerRequest)move.Data;
        Assert.Equal(42, moved.UserId);
        Assert.Equal(17, moved.AssignmentId);
        Assert.True(moved.IsActive);
        var left = _service.Bridge.Sent.Last();
        // The key of LeftTownRequest is not in the map from the start reply, so the default node
        // receives it.
        Assert.Equal(DefaultNode, left.Receiver!.NodeId);
        Assert.True(left.IsBackground);
        Assert.Equal("clnt_twn_gm_hndlr", left.Sender!.TypeId);
    }

    [Fact]
    public void First_movement_sends_player_data_and_inventory_first_the_second_only_the_move()
    {
        Start();
        _town.SendPlayerMessage(new TranslatePlayerRequest(Mov(), DateTime.UnixEpoch), true, null);
        // Player data and inventory go ahead of the first move, so they have been sent before the
        // position that they belong to.
        Assert.Equal(new[] { "plyr_data_updated_req", "plyr_invtry_updated_req", "move_plyr_req" }, SentKeys());
        var data = (PlayerDataUpdatedRequest)_service.Bridge.Sent[0].Data;
        Assert.Equal(1, data.PlayerData!.Revision);
        Assert.Equal(50, data.PlayerData.Coins);
        Assert.Equal("squad:1", data.PlayerData.DuzavizsEncoded);

        _town.SendPlayerMessage(new TranslatePlayerRequest(Mov(), DateTime.UnixEpoch), true, null);
        // Three messages from the first movement plus one bare move make four; the data is not
        // repeated when nothing has changed.
        Assert.Equal(4, _service.Bridge.Sent.Count);
        Assert.Equal("move_plyr_req", SentKeys()[3]);
    }

    [Fact]
    public void Area_changes_are_answered_locally_and_updates_follow_the_acknowledgement()
    {
        Start();
        _town.SendPlayerMessage(new LeaveTownRequest("a", "b", Mov()), true, null);
        // Leaving is answered by the client itself: the subscriber gets the message and the bridge
        // stays untouched.
        Assert.Empty(_service.Bridge.Sent);
        Assert.Equal("b", Assert.IsType<LeaveTownMessage>(_received.Single()).ToArea);

        _town.SendPlayerMessage(new JoinTownRequest("plaza", "gate", false), true, null);
        Assert.Equal(("plaza", "gate"), (((JoinTownAreaMessage)_received[^1]).Area, ((JoinTownAreaMessage)_received[^1]).SpawnKey));

        _town.SendPlayerMessage(new JoinedTownAreaRequest(null, Mov("plaza")), true, null);
        Assert.Equal("plaza", Assert.IsType<AckJoinedTownAreaMessage>(_received[^1]).Area);
        // Updating is on once the join has been acknowledged, and the ChangeTownAreaRequest below
        // switches it off again while the player is between areas.
        Assert.True(_town.IsPlayerUpdatingEnabled());

        _town.SendPlayerMessage(new ChangeTownAreaRequest("plaza", "park", "s2", Mov(), false), true, null);
        Assert.Equal("park", ((JoinTownAreaMessage)_received[^1]).Area);
        Assert.False(_town.IsPlayerUpdatingEnabled());
    }

    [Fact]
    public void Inventory_revision_goes_out_every_10_s_only_while_present()
    {
        Start();
        _inventory.SetInventory("INV", null, 4);
        _town.SendPlayerMessage(new JoinedTownAreaRequest(null, Mov()), true, null);
        // Counted after the join, so whatever the join itself sends does not count as a tick.
        int before = _service.Bridge.Sent.Count;
        // At 9.9 s the period is not yet over; the further 0.1 s completes the 10 s and releases
        // exactly one message.
        _shell.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Equal(before, _service.Bridge.Sent.Count);
        _shell.Advance(TimeSpan.FromSeconds(0.1));
        var tick = Assert.IsType<PlayerInventoryRevisionRequest>(_service.Bridge.Sent.Last().Data);
        Assert.True(_service.Bridge.Sent.Last().IsBackground);
        _shell.Advance(TimeSpan.FromSeconds(10));
        // One tick at 10 s and another at 20 s, hence two more than before.
        Assert.Equal(before + 2, _service.Bridge.Sent.Count);

        _town.SendPlayerMessage(new LeaveTownRequest("a", "b", Mov()), true, null);
        int afterLeave = _service.Bridge.Sent.Count;
        // Three periods pass, so a timer still running after the leave would add messages.
        _shell.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(afterLeave, _service.Bridge.Sent.Count);
        Assert.NotNull(tick);
    }

    [Fact]
    public void Combined_movement_mode_sends_no_inventory_messages()
    {
        _hooks.Flags[TownApi.CombinedTranslateFlag] = true;
        Start();
        _town.SendPlayerMessage(new JoinedTownAreaRequest(null, Mov()), true, null);
        _inventory.SetInventory("INV", null, 4);
        // Without the flag, 30 s in an area would bring three revision messages. The prefix test
        // also covers the plyr_invtry_updated_req key.
        _shell.Advance(TimeSpan.FromSeconds(30));
        Assert.DoesNotContain(SentKeys(), k => k.StartsWith("plyr_invtry", StringComparison.Ordinal));
    }

    [Fact]
    public void Server_requests_for_data_stay_inside_and_stale_experience_is_not_shared()
    {
        Start();
        // Gets the data messages of the first movement out of the way, so the count below isolates
        // the answer to the server's request.
        _town.SendPlayerMessage(new TranslatePlayerRequest(Mov(), DateTime.UnixEpoch), true, null);
        int sent = _service.Bridge.Sent.Count;
        // The client answers a SendPlayerData request itself with one bridge message and keeps it
        // from subscribers.
        _town.OnTownGameMessage(new Message(), new SendPlayerData(1, null) { DataRequest = 4 }, null);
        Assert.Equal(sent + 1, _service.Bridge.Sent.Count);
        Assert.Empty(_received);

        _players.AddXp(5, null, _ => { });
        // Held on to because the second AddXp replaces Last. The first reply, with 14, then
        // arrives while a newer change is still under way, and such an outdated value must not be
        // sent to other players.
        var first = _service.Last;
        _players.AddXp(5, null, _ => { });
        int beforeReplies = _service.Bridge.Sent.Count;
        first.Succeed(new { CurrentXp = 14 });
        Assert.Equal(beforeReplies, _service.Bridge.Sent.Count);
    }

    [Fact]
    public void Received_unknown_payload_reaches_no_subscriber_and_reset_keeps_subscribers()
    {
        using var log = new TestLogger();
        Start();
        // Calls the handler that the client registered under its node type, as an incoming bridge
        // message would. The three bytes do not form a TownMessage, so the payload ends in a
        // warning and not in a subscriber call.
        _service.Bridge.Handlers["clnt_twn_gm_hndlr"](new Message { Payload = new byte[] { 1, 2, 3 } });
        Assert.Empty(_received);
        Assert.Contains("Deserializing to TownMessage produced null", log.Warnings);

        _town.Reset();
        Assert.Empty(_service.Bridge.Handlers);
        // Reset removed the bridge handler but not the subscription, so a locally answered message
        // still arrives.
        _town.SendPlayerMessage(new LeaveTownRequest("a", "b", null), true, null);
        Assert.Single(_received);
    }
}
