using Qel.Serialization;

namespace Qel.Zentrel.Models;

/// <summary>
/// Equality of pooled contexts: two contexts are equal only when both exist and are the same
/// context, so the pool never mistakes a live context for the empty value.
/// </summary>
public sealed class ReadWriteContextEqualityComparer : IEqualityComparer<ReadWriteContext>
{
    public bool Equals(ReadWriteContext? x, ReadWriteContext? y) => x != null && y != null && ReferenceEquals(x, y);

    public int GetHashCode(ReadWriteContext obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
}
