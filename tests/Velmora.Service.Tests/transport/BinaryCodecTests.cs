/*
 * Tests the binary codecs for service envelopes and requests, using small fixture records defined
 * here. A codec supplies only the fields of its record; the base classes write and read what comes
 * before them, and the context decides whether a ReadWrite call stores or loads. Tests compare
 * whole encodings with literal bytes and then decode them again. The last two cover finding a
 * codec through the registry and the success flag of a GraphQL reply.
 */
using Qel.Serialization;
using Qel.Zentrel.Models;

namespace Velmora.Service.Tests.Transport;

/// <summary>A reply record with one int field, framed by the envelope codecs.</summary>
public sealed class LevelData
{
    public int Level;
}

public sealed class LevelEnvelopeSerializer : ServiceResponseSerializer<LevelData>
{
    protected override void Write(LevelData data, IReadWriteContext ctx) => ctx.ReadWriteInt(ref data.Level);
}

public sealed class LevelEnvelopeDeserializer : ServiceResponseDeserializer<LevelData>
{
    /// <summary>
    /// Must make the same calls in the same order as the serializer, since the bytes carry no field
    /// names.
    /// </summary>
    protected override void Read(LevelData data, IReadWriteContext ctx) => ctx.ReadWriteInt(ref data.Level);
}

/// <summary>The field layout of a currency adjustment: optional user id, currency type, current value, delta.</summary>
public sealed class CurrencyRequestFixture : Request
{
    public long? UserId;
    public int Type;
    public int CurrentValue;
    public int DeltaValue;
}

public sealed class CurrencyRequestFixtureSerializer : RequestSerializer<CurrencyRequestFixture>
{
    protected override void Write(CurrencyRequestFixture r, IReadWriteContext ctx) => Fields(r, ctx);

    /// <summary>
    /// Serializer and deserializer share this one list, so their order cannot drift apart. Changing
    /// it changes the wire format of both.
    /// </summary>
    internal static void Fields(CurrencyRequestFixture r, IReadWriteContext ctx)
    {
        // The optional id starts with a mark: one byte when absent, nine with its value. The ints
        // after it are four bytes each, with no mark.
        ctx.ReadWriteLong(ref r.UserId);
        ctx.ReadWriteInt(ref r.Type);
        ctx.ReadWriteInt(ref r.CurrentValue);
        ctx.ReadWriteInt(ref r.DeltaValue);
    }
}

public sealed class CurrencyRequestFixtureDeserializer : RequestDeserializer<CurrencyRequestFixture>
{
    protected override void Read(CurrencyRequestFixture r, IReadWriteContext ctx) => CurrencyRequestFixtureSerializer.Fields(r, ctx);
}

[Collection(TransportCollection.Name)]
public sealed class BinaryCodecTests
{
    [Fact]
    public void Envelope_header_bytes_then_record_fields_and_back()
    {
        var envelope = new ServiceResponse<LevelData> { Success = true, Version = string.Empty, Error = null, Message = null, Data = new LevelData { Level = 7 } };
        byte[] bytes = new LevelEnvelopeSerializer().Serialize(envelope);
        // Success is 02. The empty version takes two bytes, 01 00, while the null error and
        // message take a single 00 each, which is how empty and null stay apart. The level fills
        // the last four bytes, high byte first.
        Assert.Equal(new byte[] { 0x02, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x07 }, bytes);

        var back = new LevelEnvelopeDeserializer().Read(bytes);
        Assert.True(back.Success);
        Assert.Equal(string.Empty, back.Version);
        Assert.Null(back.Error);
        Assert.Null(back.Message);
        Assert.Equal(7, back.Data!.Level);
    }

    [Fact]
    public void Refusal_envelope_still_carries_data()
    {
        // Success set to false does not shorten the envelope: the record is written and read the
        // same way, so a refusal can still report current values.
        var envelope = new ServiceResponse<LevelData> { Success = false, Version = "1", Error = "insufficent_balance", Message = "no", Data = new LevelData { Level = 3 } };
        var back = new LevelEnvelopeDeserializer().Read(new LevelEnvelopeSerializer().Serialize(envelope));
        Assert.Equal((false, "1", "insufficent_balance", "no", 3), (back.Success, back.Version, back.Error, back.Message, back.Data!.Level));
    }

    [Fact]
    public void Empty_body_reads_success_false_then_fails_out_of_range()
    {
        Assert.ThrowsAny<IndexOutOfRangeException>(() => new LevelEnvelopeDeserializer().Read(Array.Empty<byte>()));

        // The context went back to the pool: the next read still works.
        var back = new LevelEnvelopeDeserializer().Read(new byte[] { 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x09 });
        Assert.False(back.Success);
        Assert.Equal(9, back.Data!.Level);
    }

    [Fact]
    public void Currency_request_example_bytes()
    {
        var request = new CurrencyRequestFixture { ApiRequirement = "0.2", UserId = null, Type = 2, CurrentValue = 120, DeltaValue = -20 };
        byte[] bytes = new CurrencyRequestFixtureSerializer().Serialize(request);
        Assert.Equal(
            new byte[] { 0x03, 0x30, 0x2E, 0x32, 0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00, 0x78, 0xFF, 0xFF, 0xFF, 0xEC },
            bytes);

        var back = new CurrencyRequestFixtureDeserializer().Read(bytes);
        Assert.Equal(("0.2", (long?)null, 2, 120, -20), (back.ApiRequirement, back.UserId, back.Type, back.CurrentValue, back.DeltaValue));
    }

    [Fact]
    public void Write_into_a_buffer_reports_the_encoded_length_from_the_offset()
    {
        var buffer = new byte[64];
        int length = new CurrencyRequestFixtureSerializer().Write(new CurrencyRequestFixture { ApiRequirement = "0.2", UserId = 5 }, buffer, 10);
        // Four bytes for the text, nine for the id with its mark and twelve for three ints make
        // 25. The offset of 10 is not included, so the data ends at index 35, exclusive.
        Assert.Equal(4 + 9 + 12, length);
        Assert.Equal(0x03, buffer[10]);
    }

    [Fact]
    public void Serialize_refuses_a_value_of_another_type_naming_both_types()
    {
        // A plain Request is the base class of the fixture and still not accepted, because it
        // lacks the fields to write. Null is refused by the envelope serializer too.
        var e = Assert.ThrowsAny<Exception>(() => new CurrencyRequestFixtureSerializer().Serialize(new Request()));
        Assert.Contains("Serialize", e.Message);
        Assert.Contains(nameof(CurrencyRequestFixture), e.Message);
        Assert.Contains("Qel.Zentrel.Models.Request", e.Message);
        Assert.ThrowsAny<Exception>(() => new LevelEnvelopeSerializer().Serialize<object?>(null));
    }

    [Fact]
    public void Registered_envelope_codec_serves_the_registry()
    {
        // The lookup key is the closed generic type, so an envelope around another record needs
        // its own entry.
        var registry = new DeserializerService(null, new Dictionary<Type, IDeserializer> { [typeof(ServiceResponse<LevelData>)] = new LevelEnvelopeDeserializer() });
        Assert.True(registry.CanDeserialize(typeof(ServiceResponse<LevelData>)));
        var back = registry.Deserialize<ServiceResponse<LevelData>>(new byte[] { 0x02, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x01 });
        Assert.Equal(1, back!.Data!.Level);
    }

    [Fact]
    public void GraphQl_success_is_set_from_the_errors()
    {
        var reply = new GraphQlResponse<LevelData>
        {
            Errors = new[]
            {
                new GraphQlError { Code = "c1", Error = "e1", Message = "first" },
                new GraphQlError { Code = "c2", Error = "e2", Message = "second" },
            },
        };
        reply.SetSuccess();
        Assert.False(reply.Success);
        // Error joins the details of each entry in order, while Message takes only the first one's
        // text. Success is not derived until SetSuccess is called.
        Assert.Equal("code: c1, error: e1, message: first, code: c2, error: e2, message: second", reply.Error);
        Assert.Equal("first", reply.Message);

        // With Errors never assigned, the reply counts as a success.
        var ok = new GraphQlResponse<LevelData>();
        ok.SetSuccess();
        Assert.True(ok.Success);
    }
}
