namespace Qel.Zentrel;

/// <summary>Body encoder of request records.</summary>
public interface ISerializer
{
    byte[] ToBytes<T>(T data);
}
