/*
 * Plays one signed-in child for the hub tests, over HTTP and over a real SignalR connection that
 * share the same cookies. EnterAsync registers the player, starts the town game to learn the two
 * node references, and connects. Outgoing messages are serialized, wrapped in an envelope with
 * those references and passed to the hub. Incoming ones are decoded on the connection's callback
 * and queued in Received, which Next and NothingOfTypeBeforeMarkerAsync drain from the test's
 * side. Both take messages out for good, so the order in which a test calls them matters.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Qel.TownGame.Messages;

namespace Velmora.LocalService.Tests.Hub;

/// <summary>A signed-in player connected to the hub with a real SignalR client, and what it received.</summary>
public sealed class TownPlayer : IAsyncDisposable
{
    /// <summary>
    /// Real time, not the service's clock, and it applies to each message waited for, so a steady
    /// flow of other messages can stretch a wait beyond it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private static readonly TownMessageSerializer Encoder = new();

    private TownPlayer(long userId, ServiceClient client, HubConnection hub, JObject clientRef, JObject serverRef)
    {
        UserId = userId;
        Client = client;
        Hub = hub;
        ClientRef = clientRef;
        ServerRef = serverRef;
    }

    public long UserId { get; }
    public ServiceClient Client { get; }
    public HubConnection Hub { get; }
    public JObject ClientRef { get; }
    public JObject ServerRef { get; }
    /// <summary>
    /// Filled by the SignalR callback while the test reads, hence a blocking collection. By default
    /// it hands messages out in the order they were added.
    /// </summary>
    public BlockingCollection<TownMessage> Received { get; } = [];

    public static Task<TownPlayer> EnterAsync(ServiceFixture service, string name) => EnterAsync(service.NewClient(), name);

    /// <summary>Registers a player with the client's service and connects it to that service's hub.</summary>
    public static async Task<TownPlayer> EnterAsync(ServiceClient client, string name)
    {
        var userId = (await client.RegisterAsync(name)).Data!.Value<long>("UserId");
        var start = (await client.PostAsync("/zentrel/town_game_v2/start_town_game", new { ApiRequirement = "0.1", UserId = 0, DeviceId = Guid.Empty })).Data!;
        // The session cookies sign the connection in as the registered player. The default
        // contract resolver keeps property names as they are written, where SignalR would
        // otherwise use camel case.
        var hub = new HubConnectionBuilder()
            .WithUrl(client.BaseAddress + "/client-bridge", o => o.Cookies = client.Cookies)
            .AddNewtonsoftJsonProtocol(o => o.PayloadSerializerSettings.ContractResolver = new DefaultContractResolver())
            .Build();
        var player = new TownPlayer(userId, client, hub, (JObject)start["TownGameClientRef"]!, (JObject)start["DefaultServerNodeRef"]!);
        // Registered before StartAsync so that no message can arrive unheard. Payloads that Read
        // turns into null are skipped.
        hub.On<JObject>("message", m =>
        {
            if (TownMessage.Read(Convert.FromBase64String(m.Value<string>("Payload")!)) is { } town)
            {
                player.Received.Add(town);
            }
        });
        await hub.StartAsync();
        await hub.InvokeAsync("BumpSessionTtl");
        return player;
    }

    public Task SendAsync(TownMessage message) => SendBytesAsync(Encoder.Serialize(typeof(TownMessage), message));

    /// <summary>Sends a message larger than the game's own encoder allows, as a hand-made client could.</summary>
    public Task SendOversizedAsync(TownMessage message)
    {
        // Write returns the length used, and only that part of the 64 KiB buffer is sent.
        var bytes = new byte[64 * 1024];
        return SendBytesAsync(bytes.AsSpan(0, message.Write(bytes, 0)).ToArray());
    }

    private Task SendBytesAsync(byte[] payload) => Hub.InvokeAsync("MessageFromClient", new JObject
    {
        ["Sender"] = ClientRef,
        ["ReturnAddress"] = ClientRef,
        ["Receiver"] = ServerRef,
        ["DeliveryType"] = 3,
        ["IsBackground"] = false,
        ["Payload"] = Convert.ToBase64String(payload),
        ["IsTracing"] = false,
        ["TracingId"] = Guid.NewGuid(),
    });

    /// <summary>
    /// Returns the first queued message of type T that passes the filter. Everything taken before
    /// it is dropped, so a message needed later must be asked for in the order it arrives.
    /// </summary>
    public T Next<T>(Func<T, bool>? where = null) where T : TownMessage
    {
        while (Received.TryTake(out var message, Patience))
        {
            if (message is T typed && (where is null || where(typed)))
            {
                return typed;
            }
        }

        throw new TimeoutException("No " + typeof(T).Name + " arrived");
    }

    /// <summary>True when nothing of that type arrives before a marker message comes back to this player.</summary>
    public async Task<bool> NothingOfTypeBeforeMarkerAsync<T>() where T : TownMessage
    {
        // A lobby notice is answered to the sender only and in order, so it marks "all earlier traffic delivered".
        await SendAsync(new LobbyNotificationRequest { GameType = "marker", Grouping = "marker" });
        while (Received.TryTake(out var message, Patience))
        {
            // Tested before the marker, so T must not be LobbyNotificationMessage: the marker
            // itself would then count as a find.
            if (message is T)
            {
                return false;
            }

            if (message is LobbyNotificationMessage { GameType: "marker" })
            {
                return true;
            }
        }

        throw new TimeoutException("The marker never came back");
    }

    public ValueTask DisposeAsync() => Hub.DisposeAsync();
}
