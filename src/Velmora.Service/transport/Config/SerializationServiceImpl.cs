using System.Diagnostics.CodeAnalysis;
using Qel.Zentrel.Client;

namespace Qel.Zentrel;

/// <summary>Encodes request bodies by content type.</summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
public class SerializationServiceImpl
{
    public SerializationServiceImpl(ISerializer? jsonSerializer, Qel.Serialization.ISerializerService serializerService)
    {
        JSONSerializer = jsonSerializer;
        SerializerService = serializerService;
    }

    public ISerializer? JSONSerializer { get; }
    public ISerializer? MessagePackSerializer => null;
    public Qel.Serialization.ISerializerService SerializerService { get; }

    public byte[] SerializeViaContentType<T>(T data, ContentType contentType) => contentType switch
    {
        ContentType.QEL_BIN => SerializerService.Serialize(data) ?? throw new ApiException($"SerializeViaContentType - no binary codec for {typeof(T).Name}"),
        ContentType.MSGPACK => Require(MessagePackSerializer, contentType).ToBytes(data),
        ContentType.JSON => Require(JSONSerializer, contentType).ToBytes(data),
        _ => throw new ApiException($"SerializeViaContentType - Unhandled ContentType ({contentType})"),
    };

    private static ISerializer Require(ISerializer? serializer, ContentType contentType) =>
        serializer ?? throw new ApiException($"SerializeViaContentType - Unhandled ContentType ({contentType})");
}
