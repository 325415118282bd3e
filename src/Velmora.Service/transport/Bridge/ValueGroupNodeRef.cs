/*
 * Extends GroupNodeRef with a byte array and passes its own type byte to the base constructor.
 */
namespace Qel.ClientBridges.Models;

/// <summary>A grouped node reference carrying a small value.</summary>
public class ValueGroupNodeRef : GroupNodeRef
{
    public new const byte _RefType = 4;

    public ValueGroupNodeRef()
    {
    }

    public ValueGroupNodeRef(string? typeId, Guid nodeId, string? groupId, byte[]? value)
        : base(_RefType, typeId, nodeId, groupId)
    {
        Value = value;
    }

    /// <summary>
    /// The binary form rejects more than 254 bytes when writing.
    /// </summary>
    public byte[]? Value { get; set; }
}
