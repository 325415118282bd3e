namespace Qel.ClientBridges.Models;

/// <summary>A node on one player's client: the user, the device (as node id) and the inner node.</summary>
public class ClientNodeRef : NodeRef
{
    public new const byte _RefType = 30;
    public const string ClientNodeRefType = "clnt_hndlr";

    public ClientNodeRef()
    {
    }

    public ClientNodeRef(long userId, Guid deviceId, NodeRef? nodeRef)
        : base(_RefType, ClientNodeRefType, deviceId)
    {
        UserId = userId;
        NodeRef = nodeRef;
    }

    public long UserId { get; set; }
    public NodeRef? NodeRef { get; set; }
}
