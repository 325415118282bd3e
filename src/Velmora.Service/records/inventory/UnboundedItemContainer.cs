using Qel.Core;

namespace Qel.Zentrel.Models.Inventory;

/// <summary>
/// A container that grows and shrinks by whole slots (the backpack). Its record holds at most
/// 255 item records in the first part; the rest follow as continuation runs.
/// </summary>
public class UnboundedItemContainer : ItemContainer
{
    public const byte EncodingVersion = 1;

    /// <summary>Slots the first part of the record can hold; a longer container continues in runs.</summary>
    public const int FirstPartMax = 255;

    public event Action? OnSlotAdded;

    /// <summary>Raised with the index of the removed slot.</summary>
    public event Action<int>? OnSlotRemoved;

    public UnboundedItemContainer(int size, bool supportsStacking)
        : base(size, isSwappable: true, isStackable: supportsStacking)
    {
    }

    /// <summary>Removes the first slot holding the code.</summary>
    public bool RemoveAndForget(ItemType type)
    {
        int index = GetIndex(type);
        if (index < 0)
        {
            return false;
        }

        RemoveAll(index);
        return true;
    }

    public override ItemAndCount RemoveAll(int index)
    {
        if (!IsValidIndex(index))
        {
            return ItemAndCount.EMPTY;
        }

        ItemAndCount held = RemoveSlot(index);
        OnSlotRemoved?.Invoke(index);
        return held;
    }

    public override void ClearItems()
    {
        for (int i = _contents.Count - 1; i >= 0; i--)
        {
            OnSlotRemoved?.Invoke(i);
        }

        foreach (InventorySlotContents slot in _contents)
        {
            slot.ClearListeners();
        }

        _contents.Clear();
    }

    protected override int AddItemToNewSlot(ItemType type, ulong count)
    {
        InventorySlotContents slot = CreateSlot();
        _contents.Add(slot);
        slot.Set(type, count);
        OnSlotAdded?.Invoke();
        return _contents.Count - 1;
    }

    public override void Save(ByteBuffer buffer)
    {
        WriteFirstPart(buffer, EncodingVersion);
        SaveExtraSlots(buffer);
    }

    /// <summary>The first part with version byte 0 and no continuation runs.</summary>
    public void SaveV0(ByteBuffer buffer) => WriteFirstPart(buffer, 0);

    public override void SaveEmpty(ByteBuffer buffer)
    {
        buffer.WriteByte(1).WriteByte(0).WriteByte(0).WriteByte(0).WriteByte(0);
    }

    /// <summary>The continuation runs alone; nothing below 255 slots.</summary>
    public void SaveExtraSlots(ByteBuffer buffer)
    {
        if (SlotCount < FirstPartMax)
        {
            return;
        }

        int index = FirstPartMax;
        int remaining = SlotCount - FirstPartMax;
        while (remaining > 254)
        {
            WriteRun(buffer, index, 255);
            index += 255;
            remaining -= 255;
        }

        WriteRun(buffer, index, remaining);
    }

    private void WriteRun(ByteBuffer buffer, int start, int count)
    {
        buffer.WriteByte((byte)count);
        for (int i = start; i < start + count; i++)
        {
            WriteItemRecord(buffer, _contents[i].Item, _contents[i].Count);
        }
    }

    private void WriteFirstPart(ByteBuffer buffer, byte version)
    {
        int n1 = Math.Min(SlotCount, FirstPartMax);
        buffer.WriteByte(version);
        buffer.WriteByte(0);
        buffer.WriteByte((byte)n1);
        buffer.WriteBool(true);
        buffer.WriteBool(true);
        for (int i = 0; i < n1; i++)
        {
            WriteItemRecord(buffer, _contents[i].Item, _contents[i].Count);
        }
    }

    protected override void LoadV1AndOnwards(ByteBuffer buffer, byte version)
    {
        LoadCommon(buffer);
        if (SlotCount == FirstPartMax)
        {
            LoadV1(buffer, FirstPartMax);
        }
    }

    /// <summary>Reads continuation runs into the slots from <paramref name="startIndex"/> on, then drops any slot beyond the last one read.</summary>
    public void LoadV1(ByteBuffer buffer, int startIndex)
    {
        int index = startIndex;
        byte runLength;
        do
        {
            runLength = buffer.ReadByte();
            for (int k = 0; k < runLength; k++)
            {
                (ItemType item, ulong count) = ReadItemRecord(buffer);
                if (index >= SlotCount)
                {
                    _contents.Add(CreateSlot());
                    OnSlotAdded?.Invoke();
                }

                _contents[index].Set(item, count);
                index++;
            }
        }
        while (runLength == 255);

        TrimTo(index);
    }

    protected override void TrimTo(int count)
    {
        while (SlotCount > count)
        {
            RemoveAll(count);
        }
    }

    internal override void CopyFrom(ItemContainer source)
    {
        int n = source.SlotCount;
        int direct = Math.Min(n, SlotCount);
        for (int i = 0; i < direct; i++)
        {
            ItemAndCount pair = source.GetItemAndCount(i);
            _contents[i].Set(pair.Item, pair.Count);
        }

        for (int i = direct; i < n; i++)
        {
            ItemAndCount pair = source.GetItemAndCount(i);
            AddItemToNewSlot(pair.Item, pair.Count);
        }

        TrimTo(n);
    }
}
