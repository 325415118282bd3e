namespace Qel.ClientBridges;

/// <summary>An incoming message named a type outside the client-bridge allowlist.</summary>
public sealed class ClientBridgeTypeRefusedException : Exception
{
    public ClientBridgeTypeRefusedException(string message)
        : base(message)
    {
    }
}
