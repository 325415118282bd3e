namespace Velmora.Engine;

/// <summary>
/// Components in enable order. Removal leaves a hole that the next compaction closes, so a list can
/// change while it is being walked without skipping or repeating anyone.
/// </summary>
internal sealed class TickList
{
    private Component?[] _items = new Component?[64];
    private readonly HookMask _kind;
    private int _holes;

    public TickList(HookMask kind) => _kind = kind;

    public int Count { get; private set; }

    public Component? this[int index] => _items[index];

    public int Add(Component c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = c;
        return Count++;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        _holes++;
        slot = -1;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            SetSlot(c, w);
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    private void SetSlot(Component c, int to)
    {
        switch (_kind)
        {
            case HookMask.Tick: c.TickSlot = to; break;
            case HookMask.LateTick: c.LateSlot = to; break;
            default: c.FixedSlot = to; break;
        }
    }
}
