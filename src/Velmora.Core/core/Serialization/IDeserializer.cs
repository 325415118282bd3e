namespace Qel.Serialization;

/// <summary>Bytes → record codec.</summary>
public interface IDeserializer
{
    T Deserialize<T>(byte[] bytes);
}
