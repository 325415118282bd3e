using Qel.ClientBridges;
using Qel.ClientBridges.Models;
using Qel.Serialization;

namespace Velmora.Service.Tests.Transport;

[Collection(TransportCollection.Name)]
public sealed class NodeRefBinaryTests
{
    private static byte[] Write(NodeRef? node)
    {
        var buffer = new byte[600];
        using var ctx = new ReadWriteContext();
        ctx.Init(buffer, 0, buffer.Length, false);
        ctx.ReadWrite(ref node);
        return buffer[..ctx.CurrentOffset()];
    }

    private static NodeRef? Read(byte[] bytes)
    {
        using var ctx = new ReadWriteContext();
        ctx.Init(bytes, 0, bytes.Length, true);
        NodeRef? node = null;
        ctx.ReadWrite(ref node);
        return node;
    }

    [Fact]
    public void None_is_the_single_byte_zero()
    {
        Assert.Equal(new byte[] { 0 }, Write(null));
        Assert.Null(Read(new byte[] { 0 }));
    }

    [Fact]
    public void Client_reference_round_trips_with_its_inner_reference()
    {
        var device = Guid.NewGuid();
        var inner = new GroupNodeRef("twn", Guid.NewGuid(), "grp");
        var back = Assert.IsType<ClientNodeRef>(Read(Write(new ClientNodeRef(918273, device, inner))));
        Assert.Equal((30, "clnt_hndlr", device, 918273L), (back.RefType, back.TypeId, back.NodeId, back.UserId));
        var backInner = Assert.IsType<GroupNodeRef>(back.NodeRef);
        Assert.Equal((inner.TypeId, inner.NodeId, inner.GroupId, (byte)2), (backInner.TypeId, backInner.NodeId, backInner.GroupId, backInner.RefType));
    }

    [Fact]
    public void Plain_reference_layout()
    {
        var node = new NodeRef("ab", Guid.Parse("00112233-4455-6677-8899-aabbccddeeff"));
        Assert.Equal(
            new byte[] { 1, 2, (byte)'a', (byte)'b', 0x33, 0x22, 0x11, 0x00, 0x55, 0x44, 0x77, 0x66, 0x88, 0x99, 0xAA, 0xBB, 0xCC, 0xDD, 0xEE, 0xFF },
            Write(node));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(254)]
    public void Value_references_round_trip_up_to_254_bytes(int length)
    {
        var value = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var back = Assert.IsType<ValueGroupNodeRef>(Read(Write(new ValueGroupNodeRef("v", Guid.Empty, "g", value))));
        Assert.Equal(value, back.Value);
        var plain = Assert.IsType<ValueNodeRef>(Read(Write(new ValueNodeRef("v", Guid.Empty, value))));
        Assert.Equal(value, plain.Value);
    }

    [Fact]
    public void A_255_byte_value_is_refused()
    {
        var e = Assert.ThrowsAny<Exception>(() => Write(new ValueNodeRef("v", Guid.Empty, new byte[255])));
        Assert.Equal("ValueNodeRef Value length can not exceed 254 bytes - reduce size, use ushort, or implmement size extention", e.Message);
    }

    [Fact]
    public void An_unknown_reference_type_fails_with_its_number()
    {
        var e = Assert.ThrowsAny<Exception>(() => Read(new byte[] { 9, 0 }));
        Assert.Equal("Error Reading NodePacket - Unknown RefType (9)", e.Message);
    }
}
