using System.Diagnostics.CodeAnalysis;
using Qel.Zentrel.Client;

namespace Qel.Zentrel;

/// <summary>Decodes reply bodies by content type.</summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
public class DeserializationServiceImpl
{
    public DeserializationServiceImpl(IDeserializer? jsonDeserializer, Qel.Serialization.IDeserializerService deserializerService)
    {
        JSONDeserializer = jsonDeserializer;
        DeserializerService = deserializerService;
    }

    public IDeserializer? JSONDeserializer { get; }
    public IDeserializer? MessagePackDeserializer => null;
    public Qel.Serialization.IDeserializerService DeserializerService { get; }

    public T DeserializeViaContentType<T>(byte[] data, ContentType contentType) => contentType switch
    {
        ContentType.QEL_BIN => DeserializerService.Deserialize<T>(data)!,
        ContentType.MSGPACK => Require(MessagePackDeserializer, contentType).FromBytes<T>(data),
        ContentType.JSON => Require(JSONDeserializer, contentType).FromBytes<T>(data),
        _ => throw new ApiException($"DeserializeViaContentType - Unhandled ContentType ({contentType})"),
    };

    private static IDeserializer Require(IDeserializer? deserializer, ContentType contentType) =>
        deserializer ?? throw new ApiException($"DeserializeViaContentType - Unhandled ContentType ({contentType})");
}
