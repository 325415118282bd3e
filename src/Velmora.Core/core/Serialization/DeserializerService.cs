namespace Qel.Serialization;

/// <summary>Bytes → record by the exact requested type, with a default codec; read-only after construction.</summary>
public sealed class DeserializerService : IDeserializerService
{
    private readonly Dictionary<Type, IDeserializer> deserializers;
    private readonly IDeserializer? defaultDeserializer;

    public DeserializerService(IDeserializer? defaultDeserializer, IDictionary<Type, IDeserializer>? deserializers)
    {
        this.defaultDeserializer = defaultDeserializer;
        this.deserializers = deserializers != null ? new Dictionary<Type, IDeserializer>(deserializers) : new Dictionary<Type, IDeserializer>();
    }

    public bool CanDeserialize(Type type) => deserializers.ContainsKey(type);

    public T? Deserialize<T>(byte[] bytes)
    {
        if (deserializers.TryGetValue(typeof(T), out var codec))
            return codec.Deserialize<T>(bytes);
        return defaultDeserializer != null ? defaultDeserializer.Deserialize<T>(bytes) : default;
    }
}
