namespace Qel.ClientBridges.Models;

/// <summary>Delivery the relay is asked for.</summary>
public enum DeliveryType
{
    NONE = 0,
    UNRELIABLE_UNORDERED = 1,
    UNRELIABLE_ORDERED = 2,
    RELIABLE_ORDERED = 3,
}
