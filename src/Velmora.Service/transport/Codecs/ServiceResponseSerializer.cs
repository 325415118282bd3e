using Qel.Core;
using Qel.Serialization;

namespace Qel.Zentrel.Models;

/// <summary>
/// Binary ("application/qel-bin") writer of <see cref="ServiceResponse{T}"/>: Success, Version,
/// Error, Message, then the reply record's fields as the subclass writes them in <see cref="Write(T, IReadWriteContext)"/>.
/// </summary>
public class ServiceResponseSerializer<T> : Qel.Serialization.ISerializer where T : class, new()
{
    public Type GetSerializedType() => typeof(ServiceResponse<T>);

    public byte[] Serialize<TData>(TData data) => Serialize(typeof(TData), data);

    public byte[] Serialize(Type type, object? data)
    {
        if (data is not ServiceResponse<T> response)
        {
            throw BinaryFrame.WrongType(GetType().Name, typeof(ServiceResponse<T>), data);
        }

        return BinaryFrame.Encode(buffer => Write(response, buffer, 0));
    }

    /// <summary>Writes the frame into <paramref name="bytes"/> from <paramref name="offset"/>; returns the encoded length.</summary>
    public int Write(ServiceResponse<T> data, byte[] bytes, int offset) => BinaryFrame.Write(bytes, offset, ctx => Write(data, ctx));

    public bool Write(ServiceResponse<T> serviceResponse, ReadWriteContext ctx)
    {
        bool success = serviceResponse.Success;
        string? version = serviceResponse.Version;
        string? error = serviceResponse.Error;
        string? message = serviceResponse.Message;
        ctx.ReadWriteBool(ref success, false);
        ctx.ReadWriteString(ref version);
        ctx.ReadWriteString(ref error);
        ctx.ReadWriteString(ref message);
        Write(serviceResponse.Data ?? new T(), ctx);
        return true;
    }

    /// <summary>The reply record's fields; nothing in the base.</summary>
    protected virtual void Write(T data, IReadWriteContext ctx)
    {
    }
}
