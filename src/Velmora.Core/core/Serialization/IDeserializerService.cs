namespace Qel.Serialization;

public interface IDeserializerService
{
    /// <summary>True only when a codec is registered for exactly <paramref name="type"/> (the default does not count).</summary>
    bool CanDeserialize(Type type);

    T? Deserialize<T>(byte[] bytes);
}
