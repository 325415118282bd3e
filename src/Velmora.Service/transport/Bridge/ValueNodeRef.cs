namespace Qel.ClientBridges.Models;

/// <summary>A node reference carrying a small value (at most 254 bytes in the binary form).</summary>
public class ValueNodeRef : NodeRef
{
    public new const byte _RefType = 3;

    public ValueNodeRef()
    {
    }

    public ValueNodeRef(string? typeId, Guid nodeId, byte[]? value)
        : base(_RefType, typeId, nodeId)
    {
        Value = value;
    }

    public byte[]? Value { get; set; }
}
