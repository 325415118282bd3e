using Newtonsoft.Json;

namespace Velmora.LocalService.Hub;

// The reading side of client-bridge messages. Incoming messages may carry a client reference
// without any "$type" mark, so one flat shape takes every kind of node reference and keeps the
// members of all of them; outgoing messages are written with the shared bridge classes
// (see BridgeWire).

/// <summary>
/// A node reference in its JSON form. One shape holds every kind: the members of the kinds other
/// than the plain one are left out while unset, so a plain reference is written with only
/// "RefType", "TypeId" and "NodeId".
/// </summary>
public sealed class BridgeNodeRef
{
    public const byte PlainRefType = 1;
    public const byte ClientRefType = 30;
    public const string ClientRefTypeId = "clnt_hndlr";

    public byte RefType { get; set; }
    public string? TypeId { get; set; }
    public Guid NodeId { get; set; }

    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public string? GroupId { get; set; }

    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public byte[]? Value { get; set; }

    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public long? UserId { get; set; }

    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public BridgeNodeRef? NodeRef { get; set; }

    public bool IsClientRef => RefType == ClientRefType || string.Equals(TypeId, ClientRefTypeId, StringComparison.Ordinal);

    public static BridgeNodeRef Plain(string typeId, Guid nodeId) => new() { RefType = PlainRefType, TypeId = typeId, NodeId = nodeId };

    public static BridgeNodeRef Client(long userId, Guid deviceId, BridgeNodeRef? inner) => new()
    {
        RefType = ClientRefType,
        TypeId = ClientRefTypeId,
        NodeId = deviceId,
        UserId = userId,
        NodeRef = inner,
    };

    /// <summary>A copy carrying only the addressing members of its kind, none of the identity ones.</summary>
    public BridgeNodeRef WithoutIdentity() => new()
    {
        RefType = RefType == ClientRefType ? PlainRefType : RefType,
        TypeId = TypeId,
        NodeId = NodeId,
        GroupId = GroupId,
        Value = Value,
    };
}

/// <summary>One client-bridge message.</summary>
public sealed class BridgeMessage
{
    public BridgeNodeRef? Sender { get; set; }
    public BridgeNodeRef? ReturnAddress { get; set; }
    public BridgeNodeRef? Receiver { get; set; }
    public int DeliveryType { get; set; }
    public bool IsBackground { get; set; }
    public byte[]? Payload { get; set; }
    public bool IsTracing { get; set; }
    public Guid TracingId { get; set; }
}
