namespace Qel.Serialization;

/// <summary>Record → bytes codec.</summary>
public interface ISerializer
{
    byte[] Serialize<T>(T data);
}
