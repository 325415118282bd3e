namespace Qel.ClientBridges.Models;

/// <summary>Address of a client-bridge node: a type id that selects handlers and a node id.</summary>
public class NodeRef
{
    public const byte _RefType = 1;

    public NodeRef()
    {
    }

    public NodeRef(string? typeId, Guid nodeId)
        : this(_RefType, typeId, nodeId)
    {
    }

    public NodeRef(byte refType, string? typeId, Guid nodeId)
    {
        RefType = refType;
        TypeId = typeId;
        NodeId = nodeId;
    }

    public byte RefType { get; set; }
    public string? TypeId { get; set; }
    public Guid NodeId { get; set; }
}
