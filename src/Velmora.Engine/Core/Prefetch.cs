using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Velmora.Engine;

/// <summary>
/// Asks the processor to start fetching an object's memory some steps before a walk reaches it. The
/// culling walk goes from one renderer to its transform and material, small heap objects spread over
/// memory; once there are more of them than the caches hold, each first read otherwise waits for
/// memory in turn. A hint only: an address gone stale is harmless, and where the processor has no
/// such instruction nothing happens.
/// </summary>
internal static class Prefetch
{
    /// <summary>Walks longer than this outgrow the caches; shorter ones find their objects there already.</summary>
    public const int WorthFrom = 2048;

    /// <summary>The first three cache lines of <paramref name="o"/>: its header and the fields after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        var at = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
        Sse.Prefetch0(at + 128);
    }
}
