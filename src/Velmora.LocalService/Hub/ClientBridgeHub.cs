using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Velmora.LocalService.Accounts;

namespace Velmora.LocalService.Hub;

/// <summary>
/// The client-bridge hub. A connection is accepted only with a valid session cookie and is bound
/// to that session's user and device. Every relayed message carries a sender built from that
/// binding; whatever sender or user the client wrote is discarded. Clients address server nodes
/// only; the nodes decide what reaches other clients.
/// </summary>
public sealed class ClientBridgeHub : Microsoft.AspNetCore.SignalR.Hub
{
    public const string Path = "/client-bridge";

    private readonly AccountService _accounts;
    private readonly HubConnectionRegistry _registry;
    private readonly ServerNodes _nodes;
    private readonly ILogger<ClientBridgeHub> _logger;

    public ClientBridgeHub(AccountService accounts, HubConnectionRegistry registry, ServerNodes nodes, ILogger<ClientBridgeHub> logger)
    {
        _accounts = accounts;
        _registry = registry;
        _nodes = nodes;
        _logger = logger;
    }

    public override Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext();
        var lookup = http is null ? SessionLookup.None : _accounts.Resolve(http.Request);
        // Without the backplane a client's messages would fail unseen: it is refused, and keeps
        // trying (its reconnecting state) until the backplane is back.
        if (lookup.Session is not { } session || !_registry.BackplaneUp)
        {
            Context.Abort();
            return Task.CompletedTask;
        }

        _accounts.Touch(session);
        _registry.Add(new BoundConnection(Context.ConnectionId, session.UserId, session.Id, session.DeviceId, Context));
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (_registry.Remove(Context.ConnectionId) is { } connection)
        {
            foreach (var node in _nodes.All)
            {
                await node.DisconnectedAsync(connection, _registry).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Keeps the connection's session alive.</summary>
    public void BumpSessionTtl()
    {
        var http = Context.GetHttpContext();
        var lookup = http is null ? SessionLookup.None : _accounts.Resolve(http.Request);
        if (lookup.Session is { } session && _registry.Get(Context.ConnectionId)?.SessionId == session.Id)
        {
            _accounts.Touch(session);
        }
        else
        {
            Context.Abort();
        }
    }

    public async Task MessageFromClient(BridgeMessage? message)
    {
        var from = _registry.Get(Context.ConnectionId);
        if (from is null)
        {
            Context.Abort();
            return;
        }

        if (message?.Receiver?.TypeId is null)
        {
            _logger.BridgeMessageWithoutReceiver();
            return;
        }

        // The sender is the authenticated connection; only the handler part of the client's own
        // reference (which of its nodes should get answers) is kept.
        var inner = message.Sender is { IsClientRef: true } claimed ? claimed.NodeRef?.WithoutIdentity() : message.Sender?.WithoutIdentity();
        message.Sender = BridgeNodeRef.Client(from.UserId, from.DeviceId, inner);

        // Clients speak only to server nodes. A message addressed to another client would let any
        // player fake presence or movement in someone else's town, or send it system messages.
        if (message.Receiver.IsClientRef)
        {
            _logger.RefusedClientAddressedMessage();
            return;
        }

        if (_nodes.Find(message.Receiver.TypeId) is { } node)
        {
            await node.HandleAsync(from, message, _registry).ConfigureAwait(false);
            return;
        }

        _logger.BridgeMessageForUnknownType(message.Receiver.TypeId);
    }
}
