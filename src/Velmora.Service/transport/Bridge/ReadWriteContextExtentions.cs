/*
 * Converts node references to and from binary with one routine for both directions: a field is
 * copied to a local, passed by ref to the context, then copied back. ReadWrite handles the type
 * byte first, which on reading picks the class to create, and then switches on the runtime class
 * for the fields. ReadWriteBase covers the type id and node id, ReadWriteValue the byte array, and
 * a ClientNodeRef recurses into its inner node. The order of the calls is the format, so changing
 * it breaks exchange with peers that use the old order.
 */
using Qel.ClientBridges.Models;
using Qel.Serialization;

namespace Qel.ClientBridges;

/// <summary>The compact binary form of node references, as town-game messages carry them.</summary>
public static class ReadWriteContextExtentions
{
    /// <summary>
    /// The length travels in a single byte, so it must stay within 255; 254 bytes pass and 255
    /// throw. Only writing checks this.
    /// </summary>
    public const int MaxValueLength = 254;

    /// <summary>Writes or reads a node reference after the context's mode: a type byte (0 for none), then its fields.</summary>
    public static void ReadWrite(this IReadWriteContext ctx, ref NodeRef? nodeRef)
    {
        byte refType = nodeRef?.RefType ?? 0;
        // Writing 0 for a real reference would make the reader return null and leave the fields
        // that follow unread. A GroupNodeRef from the empty constructor, for example, has RefType
        // 0 and is written as 2.
        if (!ctx.IsReading() && nodeRef != null && refType == 0)
        {
            // A reference made without a type (the empty constructor) is a plain node reference.
            refType = TypeOf(nodeRef);
        }

        ctx.ReadWriteByte(ref refType);
        if (ctx.IsReading())
        {
            nodeRef = refType switch
            {
                0 => null,
                NodeRef._RefType => new NodeRef(),
                GroupNodeRef._RefType => new GroupNodeRef(),
                ValueNodeRef._RefType => new ValueNodeRef(),
                ValueGroupNodeRef._RefType => new ValueGroupNodeRef(),
                ClientNodeRef._RefType => new ClientNodeRef(),
                _ => throw new InvalidOperationException($"Error Reading NodePacket - Unknown RefType ({refType})"),
            };
            if (nodeRef == null)
            {
                return;
            }

            // The empty constructors leave RefType at 0, so the byte just read is stored here.
            nodeRef.RefType = refType;
        }
        else if (nodeRef == null)
        {
            return;
        }

        // ValueGroupNodeRef derives from GroupNodeRef and must be matched before it, or its value
        // would be skipped.
        switch (nodeRef)
        {
            case ClientNodeRef client:
            {
                // The inner node goes first, ahead of the user id and node id. The recursion ends
                // at a null inner node, written as type byte 0.
                NodeRef? inner = client.NodeRef;
                ctx.ReadWrite(ref inner);
                long userId = client.UserId;
                ctx.ReadWriteLong(ref userId);
                Guid nodeId = client.NodeId;
                ctx.ReadWriteGuid(ref nodeId);
                client.NodeRef = inner;
                client.UserId = userId;
                client.NodeId = nodeId;
                if (ctx.IsReading())
                {
                    // The type id is not part of this form, so reading restores it from the
                    // constant.
                    client.TypeId = ClientNodeRef.ClientNodeRefType;
                }

                break;
            }

            case ValueGroupNodeRef valueGroup:
            {
                ReadWriteBase(ctx, valueGroup);
                string? groupId = valueGroup.GroupId;
                ctx.ReadWriteString(ref groupId);
                valueGroup.GroupId = groupId;
                valueGroup.Value = ReadWriteValue(ctx, valueGroup.Value);
                break;
            }

            case GroupNodeRef group:
            {
                ReadWriteBase(ctx, group);
                string? groupId = group.GroupId;
                ctx.ReadWriteString(ref groupId);
                group.GroupId = groupId;
                break;
            }

            case ValueNodeRef value:
                ReadWriteBase(ctx, value);
                value.Value = ReadWriteValue(ctx, value.Value);
                break;

            default:
                ReadWriteBase(ctx, nodeRef);
                break;
        }
    }

    private static byte TypeOf(NodeRef nodeRef) => nodeRef switch
    {
        ClientNodeRef => ClientNodeRef._RefType,
        ValueGroupNodeRef => ValueGroupNodeRef._RefType,
        GroupNodeRef => GroupNodeRef._RefType,
        ValueNodeRef => ValueNodeRef._RefType,
        _ => NodeRef._RefType,
    };

    private static void ReadWriteBase(IReadWriteContext ctx, NodeRef nodeRef)
    {
        string? typeId = nodeRef.TypeId;
        ctx.ReadWriteString(ref typeId);
        Guid nodeId = nodeRef.NodeId;
        ctx.ReadWriteGuid(ref nodeId);
        nodeRef.TypeId = typeId;
        nodeRef.NodeId = nodeId;
    }

    private static byte[] ReadWriteValue(IReadWriteContext ctx, byte[]? value)
    {
        if (ctx.IsReading())
        {
            byte[]? read = null;
            int offset = 0;
            byte size = 0;
            ctx.ReadWriteByteArrayWithLength(ref read, ref offset, ref size, true);
            // Null and empty values are written alike, so a null Value comes back as an empty
            // array.
            return read ?? Array.Empty<byte>();
        }

        var bytes = value ?? Array.Empty<byte>();
        if (bytes.Length > MaxValueLength)
        {
            throw new InvalidOperationException("ValueNodeRef Value length can not exceed 254 bytes - reduce size, use ushort, or implmement size extention");
        }

        byte[]? toWrite = bytes;
        int writeOffset = 0;
        // The cast loses nothing, because the check above limits the length to 254.
        byte length = (byte)bytes.Length;
        ctx.ReadWriteByteArrayWithLength(ref toWrite, ref writeOffset, ref length, false);
        return bytes;
    }
}
