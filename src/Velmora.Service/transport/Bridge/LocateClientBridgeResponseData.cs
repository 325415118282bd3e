namespace Qel.ClientBridges.Models;

/// <summary>Where the client bridge runs; null when the service has none for this session.</summary>
public class LocateClientBridgeResponseData
{
    public ClientBridgeConnInfo? ConnInfo { get; set; }
}
