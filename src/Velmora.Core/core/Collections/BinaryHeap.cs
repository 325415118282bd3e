namespace Qel.Core;

/// <summary>
/// Max-heap on the elements' own ordering. Slot 0 is a placeholder so the children of k are 2k and
/// 2k + 1. Equal elements never pass each other; among equal children the right one rises.
/// </summary>
public sealed class BinaryHeap<T> where T : IComparable<T>
{
    private readonly List<T> _data = [default!];

    public int Count => _data.Count - 1;

    public bool IsEmpty => _data.Count == 1;

    public void Push(T element)
    {
        _data.Add(element);
        BubbleUp(_data.Count - 1);
    }

    public T Pop()
    {
        if (IsEmpty)
            throw new InvalidOperationException("The binary heap is empty.");
        T top = _data[1];
        int last = _data.Count - 1;
        _data[1] = _data[last];
        _data.RemoveAt(last);
        if (_data.Count > 1)
            BubbleDown(1);
        return top;
    }

    private void BubbleUp(int k)
    {
        while (k >= 2)
        {
            int parent = k / 2;
            if (_data[k].CompareTo(_data[parent]) < 1)
                return;
            (_data[k], _data[parent]) = (_data[parent], _data[k]);
            k = parent;
        }
    }

    private void BubbleDown(int k)
    {
        int n = _data.Count - 1;
        while (true)
        {
            int left = 2 * k;
            if (left > n)
                return;
            int child = left;
            if (left + 1 <= n && _data[left].CompareTo(_data[left + 1]) <= 0)
                child = left + 1;
            if (_data[child].CompareTo(_data[k]) <= 0)
                return;
            (_data[k], _data[child]) = (_data[child], _data[k]);
            k = child;
        }
    }
}
