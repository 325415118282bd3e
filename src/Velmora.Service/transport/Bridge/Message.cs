/*
 * Holds one message as plain settable properties; ClientBridgeHubPublic fills one per send, with
 * the payload already serialized.
 */
namespace Qel.ClientBridges.Models;

/// <summary>One client-bridge message: addresses, delivery, and an opaque payload.</summary>
public class Message
{
    public Message()
    {
    }

    public Message(DeliveryType deliveryType)
    {
        DeliveryType = deliveryType;
    }

    public NodeRef? Sender { get; set; }
    public NodeRef? ReturnAddress { get; set; }
    public NodeRef? Receiver { get; set; }
    public DeliveryType DeliveryType { get; set; }
    public bool IsBackground { get; set; }
    public byte[]? Payload { get; set; }
    public bool IsTracing { get; set; }
    /// <summary>
    /// ClientBridgeHubPublic fills this even when IsTracing is false, with a new Guid if none was
    /// given.
    /// </summary>
    public Guid TracingId { get; set; }
}
