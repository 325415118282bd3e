/*
 * Adds a group id to NodeRef and has its own type byte, by which the binary reader picks this
 * class.
 */
namespace Qel.ClientBridges.Models;

/// <summary>A node reference within a named group.</summary>
public class GroupNodeRef : NodeRef
{
    public new const byte _RefType = 2;

    public GroupNodeRef()
    {
    }

    public GroupNodeRef(string? typeId, Guid nodeId, string? groupId)
        : this(_RefType, typeId, nodeId, groupId)
    {
    }

    /// <summary>
    /// Lets a subclass pass its own type byte, as ValueGroupNodeRef does.
    /// </summary>
    public GroupNodeRef(byte refType, string? typeId, Guid nodeId, string? groupId)
        : base(refType, typeId, nodeId)
    {
        GroupId = groupId;
    }

    public string? GroupId { get; set; }
}
