namespace Qel.ClientBridges.Models;

/// <summary>A client bridge's id and its hub server URL.</summary>
public class ClientBridgeConnInfo
{
    public Guid ClientBridgeId { get; set; }
    public string? ServerUrl { get; set; }
}
