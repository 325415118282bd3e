namespace Qel.Zentrel;

/// <summary>Body decoder of reply records.</summary>
public interface IDeserializer
{
    T FromBytes<T>(byte[] bytes);
}
