namespace Qel.ClientBridges.Models;

/// <summary>Asks the service where this device's client bridge runs.</summary>
public class LocateClientBridgeRequest
{
    public long UserId { get; set; }
    public Guid ClientBridgeId { get; set; }
}
