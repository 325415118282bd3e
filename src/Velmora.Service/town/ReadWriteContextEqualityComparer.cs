using Qel.Serialization;

namespace Qel.TownGame.Messages;

/// <summary>
/// Identity of pooled contexts. Every context in use carries the same id and every returned one
/// the id 0, so comparing ids would make distinct contexts look like one and break the pool's
/// idle tracking; contexts are therefore compared by reference.
/// </summary>
public sealed class ReadWriteContextEqualityComparer : IEqualityComparer<ReadWriteContext>
{
    public static readonly ReadWriteContextEqualityComparer Instance = new();

    public bool Equals(ReadWriteContext? x, ReadWriteContext? y) => x != null && y != null && ReferenceEquals(x, y);

    public int GetHashCode(ReadWriteContext obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
}
