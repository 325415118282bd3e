/*
 * Connects the experience, currency and level records to the binary serializer base classes.
 * Request records go through the request bases and reply data through the service-response bases.
 * An override adds no fields of its own: it hands the context to the record, whose single
 * ReadWrite fixes the field order for writing and reading alike. A layout change therefore belongs
 * in the record and reaches both of its codecs at once.
 */
using Qel.Serialization;

namespace Qel.Zentrel.Models.Players;

// One codec per direction and record, each forwarding to the record's ReadWrite.

public class AddPlayerXpRequestSerializer : RequestSerializer<AddPlayerXpRequest>
{
    protected override void Write(AddPlayerXpRequest request, IReadWriteContext ctx) => request.ReadWrite(ctx);
}

public class AddPlayerXpRequestDeserializer : RequestDeserializer<AddPlayerXpRequest>
{
    /// <summary>
    /// Read returns nothing: the record arrives already constructed, and ReadWrite replaces its
    /// property values in place.
    /// </summary>
    protected override void Read(AddPlayerXpRequest data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

public class AddPlayerXpResponseDataSerializer : ServiceResponseSerializer<AddPlayerXpResponseData>
{
    /// <summary>
    /// Reply data is a plain class without the Request base, so it needs the service-response base
    /// here rather than the request one.
    /// </summary>
    protected override void Write(AddPlayerXpResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

public class AddPlayerXpResponseDataDeserializer : ServiceResponseDeserializer<AddPlayerXpResponseData>
{
    protected override void Read(AddPlayerXpResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

public class AdjustCurrencyRequestSerializer : RequestSerializer<AdjustCurrencyRequest>
{
    protected override void Write(AdjustCurrencyRequest request, IReadWriteContext ctx) => request.ReadWrite(ctx);
}

public class AdjustCurrencyRequestDeserializer : RequestDeserializer<AdjustCurrencyRequest>
{
    /// <summary>
    /// The currency type arrives as an int and is cast back to the enum inside the record, not
    /// here.
    /// </summary>
    protected override void Read(AdjustCurrencyRequest data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

public class AdjustCurrencyResponseDataSerializer : ServiceResponseSerializer<AdjustCurrencyResponseData>
{
    protected override void Write(AdjustCurrencyResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

public class AdjustCurrencyResponseDataDeserializer : ServiceResponseDeserializer<AdjustCurrencyResponseData>
{
    protected override void Read(AdjustCurrencyResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

public class SetPlayerLevelRequestSerializer : RequestSerializer<SetPlayerLevelRequest>
{
    protected override void Write(SetPlayerLevelRequest request, IReadWriteContext ctx) => request.ReadWrite(ctx);
}

public class SetPlayerLevelRequestDeserializer : RequestDeserializer<SetPlayerLevelRequest>
{
    protected override void Read(SetPlayerLevelRequest data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

public class SetPlayerLevelResponseDataSerializer : ServiceResponseSerializer<SetPlayerLevelResponseData>
{
    protected override void Write(SetPlayerLevelResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

public class SetPlayerLevelResponseDataDeserializer : ServiceResponseDeserializer<SetPlayerLevelResponseData>
{
    protected override void Read(SetPlayerLevelResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}
