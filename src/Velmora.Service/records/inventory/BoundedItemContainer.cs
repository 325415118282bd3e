/*
 * Holds items in a slot list that is filled at construction and keeps its length in the code here.
 * Removing, clearing and trimming set slots to EMPTY with count 0 instead of taking them out, so
 * the indexes of other items stay valid. Saving writes a five-byte header and then only the slots
 * up to the last used one.
 */
using Qel.Serialization;
using Qel.Core;

namespace Qel.Zentrel.Models.Inventory;

/// <summary>A container with a fixed number of slots, all created at construction.</summary>
public class BoundedItemContainer : ItemContainer
{
    public const byte EncodingVersion = 1;

    [BinarySerialized(3)]
    protected int _maxSize;

    public BoundedItemContainer(int size, bool supportsSwapping)
        : base(size, supportsSwapping, isStackable: false)
    {
        _maxSize = size;
        for (int i = 0; i < size; i++)
        {
            _contents.Add(CreateSlot());
        }
    }

    public override ItemAndCount RemoveAll(int index)
    {
        if (!IsValidIndex(index))
        {
            return ItemAndCount.EMPTY;
        }

        // Read before the slot is overwritten, since the caller is handed what it held.
        ItemAndCount held = GetItemAndCount(index);
        _contents[index].Set(ItemType.EMPTY, 0);
        return held;
    }

    public override void ClearItems()
    {
        for (int i = 0; i < _maxSize && i < _contents.Count; i++)
        {
            _contents[i].Set(ItemType.EMPTY, 0);
        }
    }

    protected override int AddItemToNewSlot(ItemType type, ulong count)
    {
        // The lowest free index wins; with no free slot nothing is stored and the result is -1.
        for (int i = 0; i < _contents.Count; i++)
        {
            if (_contents[i].Item == ItemType.EMPTY)
            {
                _contents[i].Set(type, count);
                return i;
            }
        }

        return -1;
    }

    /// <summary>1 + the index of the last slot not holding EMPTY; 0 when all are empty.</summary>
    protected int UsedSlots()
    {
        for (int i = _contents.Count - 1; i >= 0; i--)
        {
            if (_contents[i].Item != ItemType.EMPTY)
            {
                return i + 1;
            }
        }

        return 0;
    }

    public override void Save(ByteBuffer buffer)
    {
        // Only trailing empty slots are dropped. With A, EMPTY, B, EMPTY the result is 3, so the
        // gap is written too and B keeps index 2.
        int used = UsedSlots();
        buffer.WriteByte(EncodingVersion);
        buffer.WriteByte((byte)SlotCount);
        buffer.WriteByte((byte)used);
        buffer.WriteBool(_isSwappable);
        buffer.WriteBool(false);
        for (int i = 0; i < used; i++)
        {
            WriteItemRecord(buffer, _contents[i].Item, _contents[i].Count);
        }
    }

    public override void SaveEmpty(ByteBuffer buffer)
    {
        // The same five header bytes as Save: version 1, then zero for both counts and both flags,
        // so no item records follow.
        buffer.WriteByte(1).WriteByte(0).WriteByte(0).WriteByte(0).WriteByte(0);
    }

    protected override void LoadV1AndOnwards(ByteBuffer buffer, byte version) => LoadCommon(buffer);

    protected override void TrimTo(int count)
    {
        for (int i = count; i < _contents.Count; i++)
        {
            _contents[i].Set(ItemType.EMPTY, 0);
        }
    }

    internal override void CopyFrom(ItemContainer source)
    {
        // Overwrites every own slot in place; source slots beyond this container's length are not
        // copied.
        for (int i = 0; i < _contents.Count; i++)
        {
            ItemAndCount pair = source.GetItemAndCount(i);
            _contents[i].Set(pair.Item, pair.Count);
        }
    }
}
