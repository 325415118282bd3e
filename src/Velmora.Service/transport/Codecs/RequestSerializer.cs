using Qel.Core;
using Qel.Serialization;

namespace Qel.Zentrel.Models;

/// <summary>Binary writer of a request record: ApiRequirement, then the record's fields as the subclass writes them.</summary>
public class RequestSerializer<T> : Qel.Serialization.ISerializer where T : Request, new()
{
    public Type GetSerializedType() => typeof(T);

    public byte[] Serialize<TData>(TData data) => Serialize(typeof(TData), data);

    public byte[] Serialize(Type type, object? data)
    {
        if (data is not T request)
        {
            throw BinaryFrame.WrongType(GetType().Name, typeof(T), data);
        }

        return BinaryFrame.Encode(buffer => Write(request, buffer, 0));
    }

    /// <summary>Writes the frame into <paramref name="bytes"/> from <paramref name="offset"/>; returns the encoded length.</summary>
    public int Write(T request, byte[] bytes, int offset) => BinaryFrame.Write(bytes, offset, ctx => Write(request, ctx));

    public bool Write(T request, ReadWriteContext ctx)
    {
        string? requirement = request.ApiRequirement;
        ctx.ReadWriteString(ref requirement);
        Write(request, (IReadWriteContext)ctx);
        return true;
    }

    /// <summary>The request record's fields.</summary>
    protected virtual void Write(T request, IReadWriteContext ctx)
    {
    }
}
