using Qel.Core;
using Qel.Serialization;

namespace Qel.Zentrel.Models;

/// <summary>Binary reader of a request record (used by the service side and by round-trip checks).</summary>
public class RequestDeserializer<T> : Qel.Serialization.IDeserializer where T : Request, new()
{
    public Type GetDeserializedType() => typeof(T);

    public TData Deserialize<TData>(byte[] bytes) => Read(bytes) is TData typed ? typed : default!;

    public object? Deserialize(Type type, byte[] bytes)
    {
        var result = Read(bytes);
        return type.IsInstanceOfType(result) ? result : null;
    }

    public T Read(byte[] bytes) => BinaryFrame.Read(bytes, Read);

    public T Read(ReadWriteContext ctx)
    {
        var request = new T();
        string? requirement = null;
        ctx.ReadWriteString(ref requirement);
        request.ApiRequirement = requirement;
        Read(request, (IReadWriteContext)ctx);
        return request;
    }

    /// <summary>Fills the request record's fields.</summary>
    protected virtual void Read(T data, IReadWriteContext ctx)
    {
    }
}
