using System.Buffers;

namespace Velmora.Engine;

/// <summary>
/// A copy of a list taken before user code runs over it (hooks, handlers, listeners), so code that adds,
/// removes or reorders entries meanwhile neither breaks the walk nor makes it skip anyone. The copy
/// lives in a pooled array, so taking one allocates nothing once the pool is warm.
/// </summary>
internal ref struct Snapshot<T>
{
    private T[]? _items;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        if (Count == 0) return;
        _items = ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public int Count { get; }

    public readonly T this[int index] => _items![index];

    public void Dispose()
    {
        if (_items is null) return;
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
        _items = null;
    }
}
