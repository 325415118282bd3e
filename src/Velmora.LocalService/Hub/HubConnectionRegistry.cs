using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Velmora.LocalService.Hub;

/// <summary>The live hub connections, each bound to the user, session and device it signed in with.</summary>
public sealed class HubConnectionRegistry : IBridgeRelay
{
    public const string ClientMethod = "message";

    private readonly ConcurrentDictionary<string, BoundConnection> _connections = new(StringComparer.Ordinal);
    private readonly Func<IHubContext<ClientBridgeHub>> _hubContext;

    public HubConnectionRegistry(Func<IHubContext<ClientBridgeHub>> hubContext) => _hubContext = hubContext;

    public void Add(BoundConnection connection) => _connections[connection.ConnectionId] = connection;

    public BoundConnection? Remove(string connectionId) => _connections.TryRemove(connectionId, out var removed) ? removed : null;

    public BoundConnection? Get(string connectionId) => _connections.TryGetValue(connectionId, out var found) ? found : null;

    public IReadOnlyList<BoundConnection> ConnectionsOf(long userId) =>
        _connections.Values.Where(c => c.UserId == userId).ToList();

    /// <summary>Closes every connection of an ended session.</summary>
    public void CloseSession(long sessionId)
    {
        foreach (var connection in _connections.Values.Where(c => c.SessionId == sessionId).ToList())
        {
            connection.Context?.Abort();
        }
    }

    /// <summary>
    /// False while the backplane is gone: a message could not reach the players of the other
    /// processes, so no connection is taken and the open ones were closed (see <see cref="CloseAll"/>).
    /// </summary>
    public bool BackplaneUp { get; set; } = true;

    /// <summary>Closes every connection: their clients go to their reconnecting state and come back once they are taken again.</summary>
    public void CloseAll()
    {
        foreach (var connection in _connections.Values.ToList())
        {
            connection.Context?.Abort();
        }
    }

    /// <summary>Closes every connection of a user.</summary>
    public void CloseUser(long userId)
    {
        foreach (var connection in _connections.Values.Where(c => c.UserId == userId).ToList())
        {
            connection.Context?.Abort();
        }
    }

    public Task SendAsync(BoundConnection connection, BridgeMessage message) =>
        _hubContext().Clients.Client(connection.ConnectionId).SendAsync(ClientMethod, BridgeWire.ToWire(message));
}
