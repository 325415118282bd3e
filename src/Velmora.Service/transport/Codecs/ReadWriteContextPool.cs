using Qel.Core;
using Qel.Serialization;

namespace Qel.Zentrel.Models;

/// <summary>
/// The one process-wide pool of read/write contexts used by the binary envelope and request codecs.
/// A context goes back through <c>Return()</c>, which resets it for the next user.
/// </summary>
public static class ReadWriteContextPool
{
    private static readonly Lazy<ReleasePool<ReadWriteContext>> _pool = new(() =>
        new ReleasePool<ReadWriteContext>(
            () => new ReadWriteContext(),
            null,
            ctx => ctx.Return(),
            new ReadWriteContextEqualityComparer()));

    /// <summary>The shared pool, created on first use.</summary>
    public static ReleasePool<ReadWriteContext> Pool => _pool.Value;
}
