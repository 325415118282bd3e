/*
 * Exercises the town's hub node over real SignalR connections and checks who hears of joins,
 * moves, leaving, player data, positions and houses. EnterTownAsync registers a player over HTTP,
 * starts a town game to get the node references and opens a hub connection, whose handler decodes
 * messages into the player's Received queue. Player.SendAsync wraps a message in the envelope the
 * hub takes, and Next takes from the queue until one fits. Next discards what it passes over, so
 * the order of waits matters, and a check that something did not arrive sees only what is still
 * queued.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Qel.TownGame.Messages;

namespace Velmora.LocalService.Tests.Hub;

public sealed class TownGameNodeTests : IAsyncLifetime
{
    /// <summary>
    /// The wait for one message, not for a whole call of Next: each message that does not fit
    /// starts it again.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private static readonly TownMessageSerializer Encoder = new();
    private readonly List<HubConnection> _connections = [];
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync()
    {
        // Connections close before the service does, and they are closed here even when a test
        // fails halfway.
        foreach (var connection in _connections)
        {
            await connection.DisposeAsync();
        }

        await _service.DisposeAsync();
    }

    /// <summary>A signed-in player in the town: its hub connection, its node refs and what it received.</summary>
    private sealed class Player
    {
        public required long UserId { get; init; }
        public required ServiceClient Client { get; init; }
        public required HubConnection Hub { get; init; }
        public required JObject ClientRef { get; init; }
        public required JObject ServerRef { get; init; }
        /// <summary>
        /// A blocking collection, because the hub's handler adds to it while the test's own thread
        /// waits in Next.
        /// </summary>
        public BlockingCollection<TownMessage> Received { get; } = [];

        /// <summary>
        /// The message is serialized as TownMessage, the base type, since the other side reads it
        /// without knowing the concrete type. InvokeAsync completes when the hub method has
        /// returned, so an awaited send has been taken in by the hub.
        /// </summary>
        public Task SendAsync(TownMessage message) => Hub.InvokeAsync("MessageFromClient", new JObject
        {
            ["Sender"] = ClientRef,
            ["ReturnAddress"] = ClientRef,
            ["Receiver"] = ServerRef,
            ["DeliveryType"] = 3,
            ["IsBackground"] = false,
            ["Payload"] = Convert.ToBase64String(Encoder.Serialize(typeof(TownMessage), message)),
            ["IsTracing"] = false,
            ["TracingId"] = Guid.NewGuid(),
        });

        public T Next<T>(Func<T, bool>? where = null) where T : TownMessage
        {
            while (Received.TryTake(out var message, Patience))
            {
                if (message is T typed && (where is null || where(typed)))
                {
                    return typed;
                }
            }

            // Reached when nothing at all arrives within the wait; naming the type shows which
            // message the test was missing.
            throw new TimeoutException("No " + typeof(T).Name + " arrived");
        }
    }

    private async Task<Player> EnterTownAsync(string name)
    {
        var client = _service.NewClient();
        var userId = (await client.RegisterAsync(name)).Data!.Value<long>("UserId");
        // Needs the signed-in client from the line above; the reply holds both node references,
        // the player's own and the server's, that each envelope carries.
        var start = (await client.PostAsync("/zentrel/town_game_v2/start_town_game", new { ApiRequirement = "0.1", UserId = 0, DeviceId = Guid.Empty })).Data!;
        // The hub connection uses the HTTP client's cookies, so it belongs to the same signed-in
        // player. The plain contract resolver keeps names such as NodeId as written, where the
        // protocol's default would turn them into camel case.
        var hub = new HubConnectionBuilder()
            .WithUrl(_service.Host.BaseAddress + "/client-bridge", o => o.Cookies = client.Cookies)
            .AddNewtonsoftJsonProtocol(o => o.PayloadSerializerSettings.ContractResolver = new DefaultContractResolver())
            .Build();
        _connections.Add(hub);
        var player = new Player { UserId = userId, Client = client, Hub = hub, ClientRef = (JObject)start["TownGameClientRef"]!, ServerRef = (JObject)start["DefaultServerNodeRef"]! };
        // Registered before the connection starts, so no early message is missed, and after the
        // player exists, since the handler uses it.
        hub.On<JObject>("message", m =>
        {
            // A message addressed to another node fails here and so does not get into Received.
            Assert.Equal(player.ClientRef.Value<string>("NodeId"), m["Receiver"]!.Value<string>("NodeId"));
            if (TownMessage.Read(Convert.FromBase64String(m.Value<string>("Payload")!)) is { } town)
            {
                player.Received.Add(town);
            }
        });
        await hub.StartAsync();
        await hub.InvokeAsync("BumpSessionTtl"); // served only once the service has bound the connection
        return player;
    }

    /// <summary>
    /// The inventory "AA==" and the position (1, 0, 2) are looked for again in later checks, so
    /// changing them here breaks those.
    /// </summary>
    private static JoinedTownAreaRequest Join(string area) =>
        new(new Qel.Zentrel.Models.Inventory.InventoryModel("AA=="), new PlayerMovement(1, area, new Qel.Zentrel.Models.Vec3(1, 0, 2), null, 0));

    [Fact]
    public async Task Players_in_one_area_see_each_other_join_move_and_leave_and_no_one_elsewhere_does()
    {
        var a = await EnterTownAsync("alice");
        var b = await EnterTownAsync("bob");
        var school = await EnterTownAsync("carla");
        // Carla joins first, so she is there during all that follows and would hear anything sent
        // beyond its area.
        await school.SendAsync(Join("school:17"));
        await a.SendAsync(Join("town_summer"));
        await b.SendAsync(Join("town_summer"));

        // Alice joined first and hears of Bob's arrival; Bob came later and must still be told
        // that Alice is already there.
        var bSeesA = b.Next<PlayerJoinedTownAreaMessage>();
        var aSeesB = a.Next<PlayerJoinedTownAreaMessage>();
        // The request names Bob's id, yet the message Bob gets must name Alice: the mover is taken
        // from who sent it, not from this field.
        await a.SendAsync(new TranslatePlayerRequest(new PlayerMovement(2, "town_summer", new Qel.Zentrel.Models.Vec3(5, 0, 5), null, 3), DateTime.UnixEpoch) { UserId = b.UserId });
        var moved = b.Next<TranslatePlayerMessage>();
        await a.SendAsync(new LeftTownRequest(null));
        var left = b.Next<PlayerLeftTownAreaMessage>();

        Assert.Equal(a.UserId, bSeesA.UserId);
        Assert.Equal("AA==", bSeesA.Inventory!.Encoded);
        Assert.Equal(b.UserId, aSeesB.UserId);
        Assert.Equal((a.UserId, 5f), (moved.UserId, moved.Mov!.Pos!.x));
        Assert.Equal(a.UserId, left.UserId);
        Assert.Empty(school.Received);
    }

    [Fact]
    public async Task A_malformed_payload_is_dropped_and_the_node_keeps_working()
    {
        var a = await EnterTownAsync("alice");
        var b = await EnterTownAsync("bob");
        // Bob is in the area beforehand, so he can witness that Alice's join still works after the
        // bad payload.
        await b.SendAsync(Join("town_summer"));

        // The call itself must return normally; an error raised by the hub method would come out
        // of this await and fail the test.
        await a.Hub.InvokeAsync("MessageFromClient", new JObject
        {
            ["Sender"] = a.ClientRef,
            ["Receiver"] = a.ServerRef,
            ["Payload"] = Convert.ToBase64String([0x00, 0x05, 0x6a, 0x6f, 0xff, 0xff, 0xff]),
        });
        await a.SendAsync(Join("town_summer"));

        Assert.Equal(a.UserId, b.Next<PlayerJoinedTownAreaMessage>().UserId);
    }

    [Fact]
    public async Task Player_data_is_asked_of_its_owner_once_and_then_served_from_the_cache()
    {
        var a = await EnterTownAsync("alice");
        var b = await EnterTownAsync("bob");
        await a.SendAsync(Join("town_summer"));
        await b.SendAsync(Join("town_summer"));
        // Once Alice has heard of Bob's arrival, both are known to be in the area and the first
        // question can go out.
        a.Next<PlayerJoinedTownAreaMessage>();

        await a.SendAsync(new RemotePlayerDataRequest(b.UserId, RemotePlayerDataRequestType.Level));
        var asked = b.Next<SendPlayerData>();
        // Bob's answer carries Alice's id, the asker named in the request he received, and reaches
        // her as an update about Bob.
        await b.SendAsync(new PlayerDataUpdatedRequest(new PlayerDataModel { Level = 7 }, null) { UserId = a.UserId });
        var answer = a.Next<UpdatePlayerDataMessage>();
        // Bob sends nothing this time, so the answer can only come from what the service kept of
        // his first one.
        await a.SendAsync(new RemotePlayerDataRequest(b.UserId, RemotePlayerDataRequestType.Level));
        var cached = a.Next<UpdatePlayerDataMessage>();
        await a.SendAsync(new RemotePlayerInventoryRequest(b.UserId, null));
        var inventory = a.Next<UpdatePlayerInventoryMessage>();

        Assert.Equal(a.UserId, asked.UserId);
        Assert.Equal((b.UserId, 7), (answer.UserId, answer.PlayerData!.Level));
        Assert.Equal((b.UserId, 7), (cached.UserId, cached.PlayerData!.Level));
        Assert.Equal((b.UserId, "AA=="), (inventory.UserId, inventory.Inventory!.Encoded));
    }

    [Fact]
    public async Task A_friends_position_is_answered_to_the_asker_and_only_between_buddies()
    {
        var a = await EnterTownAsync("alice");
        var b = await EnterTownAsync("bob");
        var c = await EnterTownAsync("carla");
        // Friends in different scenes: the profile asks where the friend stands, across areas.
        await a.SendAsync(Join("5"));
        await b.SendAsync(Join("1"));
        await c.SendAsync(Join("5"));
        // Moves Bob away from where he joined, so an answer of (7, 0, 9) proves that his latest
        // position is given and not his first.
        await b.SendAsync(new TranslatePlayerRequest(new PlayerMovement(2, "1", new Qel.Zentrel.Models.Vec3(7, 0, 9), null, 0), DateTime.UnixEpoch));
        var now = DateTimeOffset.UtcNow;
        // The friendship is stored in both directions; Carla has no such entry and is the stranger
        // of this test.
        _service.Host.Store.SetInvite(a.UserId, b.UserId, "ACCEPTED", now);
        _service.Host.Store.SetInvite(b.UserId, a.UserId, "ACCEPTED", now);

        // The stranger asks first, so her request has already gone through the hub when Alice's
        // answer arrives and the queues are checked.
        await c.SendAsync(new PlayerPositionRequest(new PlayerMovement(0, "1", new Qel.Zentrel.Models.Vec3(0, 0, 0), null, 0), b.UserId));
        await a.SendAsync(new PlayerPositionRequest(new PlayerMovement(0, "1", new Qel.Zentrel.Models.Vec3(0, 0, 0), null, 0), b.UserId));
        var answer = a.Next<PlayerPositionMessage>();

        Assert.Equal((b.UserId, 7f, 9f), (answer.UserId, answer.Mov!.Pos!.x, answer.Mov.Pos.z));
        // Arriving in an area is where the friends' list finds the friend, online from that moment.
        var kept = JObject.Parse(_service.Host.Store.GetLocation(b.UserId)!.Value.Json);
        // The stored place still has x = 1 from the join, although the live answer above has 7
        // from the later move.
        Assert.Equal((1, 1f), (kept.Value<int>("Scene"), kept["Pos"]!.Value<float>("x")));
        // Neither the friend nor the stranger who asked hears anything: the stranger gets no answer at all.
        Assert.DoesNotContain(b.Received, m => m is PlayerPositionMessage);
        Assert.DoesNotContain(c.Received, m => m is PlayerPositionMessage);
    }

    [Fact]
    public async Task A_visitor_hears_of_the_owners_saved_house_only_as_a_buddy_of_an_open_house()
    {
        var owner = await EnterTownAsync("olive");
        var buddy = await EnterTownAsync("bodhi");
        var stranger = await EnterTownAsync("sid");
        // All three stand in the owner's area, so being there cannot be what decides who gets the
        // house.
        foreach (var p in new[] { owner, buddy, stranger })
        {
            await p.SendAsync(Join("2~" + owner.UserId));
        }

        // The revision is also part of the encoded text, so two saves never store the same house.
        Task<Reply> Save(int revision) => owner.Client.PostAsync("/zentrel/house/save", new { ApiRequirement = "0.0.1", House = new { Encoded = "H" + revision, Version = 2, Revision = revision } });
        // An answer comes in any case; a house that may not be seen shows as an empty or missing
        // text in it. The filter on the owner's id passes over updates about others.
        async Task<string?> Ask(Player who)
        {
            await who.SendAsync(new RemotePlayerDataRequest(owner.UserId, RemotePlayerDataRequestType.House));
            return who.Next<UpdatePlayerDataMessage>(m => m.UserId == owner.UserId).PlayerData!.HouseEncoded;
        }

        Assert.True((await Save(1)).Success);
        var now = DateTimeOffset.UtcNow;
        _service.Host.Store.SetInvite(owner.UserId, buddy.UserId, "ACCEPTED", now);
        // Asked while the house is still closed: being a buddy is not enough.
        var closed = await Ask(buddy);
        Assert.True((await owner.Client.PostAsync("/zentrel/player/set_opened_house", new { ApiRequirement = "0.0.1", OpenHouse = true })).Success);
        var open = await Ask(buddy);
        var strangers = await Ask(stranger);
        var saved = await Save(2);
        // Asked again after the second save, so an answer kept from the first one would be caught.
        var changed = await Ask(buddy);

        Assert.True(string.IsNullOrEmpty(closed));
        Assert.True(string.IsNullOrEmpty(strangers));
        Assert.False(string.IsNullOrEmpty(open));
        Assert.True(saved.Success, saved.Text);
        Assert.NotEqual(open, changed);
        Assert.False(string.IsNullOrEmpty(changed));
        // The owner is never asked for it: the answer is what the service stored.
        Assert.DoesNotContain(owner.Received, m => m is SendPlayerData);
        // A stranger's request for the owner's details gets no house either.
        var details = await stranger.Client.PostAsync("/zentrel/buddy/get_buddy_player_details", new { ApiRequirement = "0.1", BuddyUserId = owner.UserId });
        // H2 is the text of the last save; searching the whole reply finds it in whatever field it
        // might appear.
        Assert.DoesNotContain("H2", details.Text, StringComparison.Ordinal);
    }
}
