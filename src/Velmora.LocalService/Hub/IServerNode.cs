namespace Velmora.LocalService.Hub;

/// <summary>
/// A server-side node of the client bridge, addressed by its receiver type id (the town-game node,
/// later ones). The relay hands it messages whose sender has already been stamped from the
/// connection.
/// </summary>
public interface IServerNode
{
    /// <summary>The receiver type id this node answers.</summary>
    string TypeId { get; }

    Task HandleAsync(BoundConnection from, BridgeMessage message, IBridgeRelay relay);

    /// <summary>The connection is gone (closed, logged out or expired).</summary>
    Task DisconnectedAsync(BoundConnection connection, IBridgeRelay relay);
}

/// <summary>What nodes may do: send to connections, look them up.</summary>
public interface IBridgeRelay
{
    IReadOnlyList<BoundConnection> ConnectionsOf(long userId);

    Task SendAsync(BoundConnection connection, BridgeMessage message);
}
