using Qel.Core;
using Qel.Serialization;

namespace Qel.Zentrel.Models;

/// <summary>Shared plumbing of the binary codecs: pooled contexts and the fixed encode buffer.</summary>
internal static class BinaryFrame
{
    /// <summary>Every binary frame in use is far smaller; a longer one fails with the context's range error.</summary>
    public const int BufferSize = 1024;

    public static int Write(byte[] bytes, int offset, Action<ReadWriteContext> frame)
    {
        using var scope = ReadWriteContextPool.Pool.AcquireScoped();
        var ctx = scope.Value;
        ctx.Init(bytes, offset, bytes.Length, false);
        frame(ctx);
        return ctx.CurrentOffset() - ctx.GetOffset();
    }

    public static TResult Read<TResult>(byte[] bytes, Func<ReadWriteContext, TResult> frame)
    {
        using var scope = ReadWriteContextPool.Pool.AcquireScoped();
        var ctx = scope.Value;
        ctx.Init(bytes, 0, bytes.Length, true);
        return frame(ctx);
    }

    public static byte[] Encode(Func<byte[], int> write)
    {
        var buffer = new byte[BufferSize];
        int length = write(buffer);
        var result = new byte[length];
        Buffer.BlockCopy(buffer, 0, result, 0, length);
        return result;
    }

    public static Exception WrongType(string codec, Type expected, object? got) =>
        new InvalidOperationException($"{codec}.Serialize - expected {expected.FullName} but got {(got == null ? "null" : got.GetType().FullName)}");
}
