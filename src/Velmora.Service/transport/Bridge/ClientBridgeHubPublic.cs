/*
 * Keeps the handler lists and the outgoing queue apart from any single ClientBridgeHub, so both
 * can be used before a hub is set. SendUserMessage serializes the data, wraps it in a Message and
 * passes it to the current hub, or parks it in preInitMessages while there is none.
 * SetClientBridge stores the hub and drains that queue. Handlers are kept by type id and looked up
 * through GetHandlers.
 */
using Qel.ClientBridges.Models;
using Qel.Core;

namespace Qel.ClientBridges;

/// <summary>
/// The face area clients use: handlers by receiver type id survive bridge changes, and messages sent
/// before any bridge exists are queued and flushed in order when one is set.
/// </summary>
public sealed class ClientBridgeHubPublic : DisposableBase, IClientBridgeHubPublic
{
    private readonly Dictionary<string, List<Action<Message>>> callbacksByTypeId = new();
    private readonly List<Message> preInitMessages = new();
    private readonly Qel.Serialization.ISerializerService serializerService;
    private ClientBridgeHub? clientBridgeHub;

    public ClientBridgeHubPublic(Qel.Serialization.ISerializerService serializerService)
    {
        this.serializerService = serializerService;
    }

    public Guid ClientBridgeId { get; set; }

    /// <summary>Messages waiting for the first bridge (for diagnostics and tests).</summary>
    public int QueuedMessageCount => preInitMessages.Count;

    public Guid GetClientBridgeId() => ClientBridgeId;

    public void RegisterHandler(string handlerTypeId, Action<Message> callback)
    {
        if (!callbacksByTypeId.TryGetValue(handlerTypeId, out var list))
        {
            list = new List<Action<Message>>();
            callbacksByTypeId[handlerTypeId] = list;
        }

        // Duplicates are kept: a callback registered twice is listed twice and needs two
        // UnregisterHandler calls.
        list.Add(callback);
    }

    public void UnregisterHandler(string typeId, Action<Message> callback)
    {
        if (callbacksByTypeId.TryGetValue(typeId, out var list))
        {
            // An emptied list stays in the dictionary, so GetHandlers then returns an empty list
            // rather than null.
            list.Remove(callback);
        }
    }

    /// <summary>
    /// Returns the live list, not a copy, so a handler that registers or unregisters for the same
    /// type id during enumeration makes that enumeration throw.
    /// </summary>
    internal IReadOnlyList<Action<Message>>? GetHandlers(string typeId) =>
        callbacksByTypeId.TryGetValue(typeId, out var list) ? list : null;

    public void SendUserMessage<T>(T data, DeliveryType deliveryType, bool isBackground, NodeRef? sender, NodeRef? receiver, NodeRef? returnAddress, bool? enableTrace = null, Guid? traceId = null)
    {
        // The payload becomes bytes here, even for a queued message, so later changes to data
        // don't reach it.
        var message = new Message(deliveryType)
        {
            Payload = serializerService.Serialize(data),
            ReturnAddress = returnAddress,
            Receiver = receiver,
            Sender = sender,
            IsBackground = isBackground,
            IsTracing = enableTrace ?? false,
            TracingId = traceId ?? Guid.NewGuid(),
        };
        if (clientBridgeHub != null)
        {
            clientBridgeHub.SendMessage(message);
        }
        else
        {
            preInitMessages.Add(message);
        }
    }

    public void SetClientBridge(ClientBridgeHub hub)
    {
        // Set before the flush so that a send triggered by hub.SendMessage goes to the hub instead
        // of changing the list being enumerated.
        clientBridgeHub = hub;
        foreach (var message in preInitMessages)
        {
            hub.SendMessage(message);
        }

        preInitMessages.Clear();
    }

    protected override void OnDisposeManaged()
    {
        clientBridgeHub = null;
        preInitMessages.Clear();
        base.OnDisposeManaged();
    }
}
