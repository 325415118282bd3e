namespace Qel.Serialization;

/// <summary>
/// One codec per record type (exact type named at the call, no base types) and a default for the
/// rest. The map is copied at construction and never changes, so any thread may use it.
/// </summary>
public sealed class SerializerService : ISerializerService
{
    private readonly Dictionary<Type, ISerializer> serializers;
    private readonly ISerializer? defaultSerializer;

    public SerializerService(ISerializer? defaultSerializer, IDictionary<Type, ISerializer>? serializers)
    {
        this.defaultSerializer = defaultSerializer;
        this.serializers = serializers != null ? new Dictionary<Type, ISerializer>(serializers) : new Dictionary<Type, ISerializer>();
    }

    public byte[]? Serialize<T>(T data)
    {
        if (serializers.TryGetValue(typeof(T), out var codec))
            return codec.Serialize(data);
        return defaultSerializer?.Serialize(data);
    }
}
