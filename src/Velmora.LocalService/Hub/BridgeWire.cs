using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Qel.ClientBridges;
using Qel.ClientBridges.Models;

namespace Velmora.LocalService.Hub;

/// <summary>
/// Writes outgoing bridge messages with the shared bridge classes: a reference whose class is not
/// the declared one (a client reference in a sender slot) gets the "$type" mark the client accepts
/// for the bridge classes; plain references are written without it.
/// </summary>
public static class BridgeWire
{
    private static readonly JsonSerializer Writer = JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = ClientBridgeTypeBinder.Instance,
        ContractResolver = new DefaultContractResolver(),
        NullValueHandling = NullValueHandling.Include,
    });

    public static JObject ToWire(BridgeMessage message) => JObject.FromObject(new Message((DeliveryType)message.DeliveryType)
    {
        Sender = ToShared(message.Sender),
        ReturnAddress = ToShared(message.ReturnAddress),
        Receiver = ToShared(message.Receiver),
        IsBackground = message.IsBackground,
        Payload = message.Payload,
        IsTracing = message.IsTracing,
        TracingId = message.TracingId,
    }, Writer);

    public static NodeRef? ToShared(BridgeNodeRef? node) => node switch
    {
        null => null,
        { IsClientRef: true } => new ClientNodeRef(node.UserId ?? 0, node.NodeId, ToShared(node.NodeRef)),
        { RefType: 2 } => new GroupNodeRef(node.TypeId, node.NodeId, node.GroupId),
        { RefType: 3 } => new ValueNodeRef(node.TypeId, node.NodeId, node.Value),
        { RefType: 4 } => new ValueGroupNodeRef(node.TypeId, node.NodeId, node.GroupId, node.Value),
        _ => new NodeRef(node.RefType == 0 ? NodeRef._RefType : node.RefType, node.TypeId, node.NodeId),
    };
}
