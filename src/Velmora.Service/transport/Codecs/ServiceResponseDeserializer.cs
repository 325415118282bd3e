using Qel.Core;
using Qel.Serialization;

namespace Qel.Zentrel.Models;

/// <summary>
/// Binary reader of <see cref="ServiceResponse{T}"/>. <c>Data</c> is always a new instance filled by
/// <see cref="Read(T, IReadWriteContext)"/>, also when Success is false.
/// </summary>
public class ServiceResponseDeserializer<T> : Qel.Serialization.IDeserializer where T : class, new()
{
    public Type GetDeserializedType() => typeof(ServiceResponse<T>);

    public TData Deserialize<TData>(byte[] bytes) => Read(bytes) is TData typed ? typed : default!;

    public object? Deserialize(Type type, byte[] bytes)
    {
        var result = Read(bytes);
        return type.IsInstanceOfType(result) ? result : null;
    }

    public ServiceResponse<T> Read(byte[] bytes) => BinaryFrame.Read(bytes, Read);

    public ServiceResponse<T> Read(ReadWriteContext ctx)
    {
        var response = new ServiceResponse<T>();
        bool success = false;
        string? version = null;
        string? error = null;
        string? message = null;
        ctx.ReadWriteBool(ref success, false);
        ctx.ReadWriteString(ref version);
        ctx.ReadWriteString(ref error);
        ctx.ReadWriteString(ref message);
        response.Success = success;
        response.Version = version;
        response.Error = error;
        response.Message = message;
        var data = new T();
        response.Data = data;
        Read(data, ctx);
        return response;
    }

    /// <summary>Fills the reply record's fields; nothing in the base.</summary>
    protected virtual void Read(T data, IReadWriteContext ctx)
    {
    }
}
