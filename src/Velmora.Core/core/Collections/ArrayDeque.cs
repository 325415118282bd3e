/*
 * Stores elements in an array whose occupied slots may wrap past the end, starting at start and
 * running for count slots. AddBack writes behind the last element, growing first when full;
 * RemoveFront advances start, so neither shifts elements. Enumeration walks the indexer from the
 * front and removes nothing.
 */
using System.Collections;

namespace Qel.Core;

/// <summary>Growable ring buffer used as a first-in first-out window.</summary>
public sealed class ArrayDeque<T> : IEnumerable<T>
{
    private T[] data;
    private int start;
    private int count;

    public ArrayDeque(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        data = new T[capacity];
    }

    public bool IsEmpty => count == 0;

    public int Count => count;

    public int Capacity => data.Length;

    /// <summary>Position from the front, wrapped (−1 is the last element, <see cref="Count"/> the first).</summary>
    public T this[int index]
    {
        get
        {
            if (count == 0)
                throw new InvalidOperationException("ArrayDeque is empty!");
            int i = index % count;
            // The remainder keeps the sign of index: with count 3, index -1 gives -1, then 2, the
            // last element.
            if (i < 0)
                i += count;
            return data[(start + i) % data.Length];
        }
    }

    public void AddBack(T value)
    {
        // Must precede the modulo: it gives a zero-capacity array its first slot and may reset
        // start.
        EnsureCapacity(count + 1);
        data[(start + count) % data.Length] = value;
        count++;
    }

    public T RemoveFront()
    {
        if (count == 0)
            throw new InvalidOperationException("ArrayDeque is empty!");
        T value = data[start];
        // Releases the reference so the array doesn't keep a removed object alive.
        data[start] = default!;
        start = (start + 1) % data.Length;
        count--;
        return value;
    }

    public void Clear()
    {
        int first = Math.Min(count, data.Length - start);
        Array.Clear(data, start, first);
        Array.Clear(data, 0, count - first);
        start = 0;
        count = 0;
    }

    public void EnsureCapacity(int size)
    {
        if (data.Length >= size)
            return;
        var grown = new T[Math.Max(2 * data.Length, size)];
        // Unwraps to front-to-back order: with length 4, start 3, count 3, slot 3 goes to 0 and
        // slots 0-1 to 1-2.
        int first = Math.Min(count, data.Length - start);
        Array.Copy(data, start, grown, 0, first);
        Array.Copy(data, 0, grown, first, count - first);
        data = grown;
        start = 0;
    }

    public DequeEnumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct DequeEnumerator : IEnumerator<T>
    {
        private readonly ArrayDeque<T> owner;
        private int index;

        public DequeEnumerator(ArrayDeque<T> owner)
        {
            this.owner = owner;
            index = -1;
        }

        public readonly T Current => owner[index];

        readonly object? IEnumerator.Current => Current;

        /// <summary>
        /// Reads the live count, and positions are relative to the current front, so RemoveFront
        /// inside a loop makes it skip an element.
        /// </summary>
        public bool MoveNext() => ++index < owner.count;

        public void Reset() => index = -1;

        public void Dispose() => index = -1;
    }
}
