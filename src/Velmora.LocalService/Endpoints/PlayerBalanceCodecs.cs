using Qel.Serialization;
using Qel.Zentrel.Models;

namespace Velmora.LocalService.Endpoints;

// The service's halves of the binary player codecs: request readers and reply writers with the
// client's byte layout (the shared bases write the requirement string and the envelope fields).

internal sealed class SetPlayerLevelRequestReader : RequestDeserializer<SetPlayerLevelRequest>
{
    protected override void Read(SetPlayerLevelRequest data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

internal sealed class AddPlayerXpRequestReader : RequestDeserializer<AddPlayerXpRequest>
{
    protected override void Read(AddPlayerXpRequest data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

internal sealed class AdjustCurrencyRequestReader : RequestDeserializer<AdjustCurrencyRequest>
{
    protected override void Read(AdjustCurrencyRequest data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

internal sealed class SetPlayerLevelReplyWriter : ServiceResponseSerializer<SetPlayerLevelResponseData>
{
    protected override void Write(SetPlayerLevelResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

internal sealed class AddPlayerXpReplyWriter : ServiceResponseSerializer<AddPlayerXpResponseData>
{
    protected override void Write(AddPlayerXpResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}

internal sealed class AdjustCurrencyReplyWriter : ServiceResponseSerializer<AdjustCurrencyResponseData>
{
    protected override void Write(AdjustCurrencyResponseData data, IReadWriteContext ctx) => data.ReadWrite(ctx);
}
