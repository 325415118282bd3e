namespace Qel.ClientBridges.Models;

/// <summary>A message from the relay itself to this client.</summary>
public class ClientBridgeSystemMessage
{
    public ClientBridgeSystemMessage()
    {
    }

    public ClientBridgeSystemMessage(string? key)
    {
        Key = key;
    }

    public string? Key { get; set; }
}
