using System.Text;

namespace Qel.Core;

/// <summary>
/// Shared pools of scratch objects. Objects are reset when handed out (not when given back), so an
/// idle object keeps its last content until it is next taken.
/// </summary>
public static class CollectionCache
{
    public static ReleasePool<StringBuilder> StringBuilderPool { get; } =
        new(() => new StringBuilder(), sb => sb.Clear());

    public static ReleasePool<ByteBuffer> ByteBufferPool { get; } =
        new(() => new ByteBuffer(256), b => b.Clear());

    public static ReleasePool<StringBuilder>.AcquireScope AcquireStringBuilderScoped() => StringBuilderPool.AcquireScoped();

    public static ReleasePool<ByteBuffer>.AcquireScope AcquireByteBufferScoped() => ByteBufferPool.AcquireScoped();

    public static ReleasePool<List<T>>.AcquireScope AcquireListScoped<T>() => ListPoolCache<T>.pool.AcquireScoped();

    public static ReleasePool<HashSet<T>>.AcquireScope AcquireHashSetScoped<T>() => HashSetPoolCache<T>.pool.AcquireScoped();

    public static class ListPoolCache<T>
    {
        public static readonly ReleasePool<List<T>> pool = new(() => new List<T>(), l => l.Clear());
    }

    public static class HashSetPoolCache<T>
    {
        public static readonly ReleasePool<HashSet<T>> pool = new(() => new HashSet<T>(), s => s.Clear());
    }
}
