namespace Qel.Serialization;

public interface ISerializerService
{
    /// <summary>Encodes with the codec of exactly <typeparamref name="T"/>, else the default; null when neither exists.</summary>
    byte[]? Serialize<T>(T data);
}
