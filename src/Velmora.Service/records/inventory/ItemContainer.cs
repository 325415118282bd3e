using System.Globalization;
using Qel.Serialization;
using Qel.Core;

namespace Qel.Zentrel.Models.Inventory;

/// <summary>
/// A list of slots holding item codes with 64-bit counts. Every slot a container creates gets the
/// container's relay as its first listener, so container-wide listeners hear of each change
/// before the slot's own listeners. The container record (<see cref="Save"/>/<see cref="Load"/>)
/// is a stored format shared with the vault and the house.
/// </summary>
public abstract partial class ItemContainer
{
    // Field ids of the tagged form (the tagged paperdoll); listeners and events are never encoded.
    [BinarySerialized(0)]
    protected List<InventorySlotContents> _contents;
    [BinarySerialized(1)]
    protected bool _isSwappable;
    [BinarySerialized(2)]
    protected bool _isStackable;
    private event Action<ItemType, ulong>? _onSlotChanged;

    private readonly Action<ItemType, ulong> _relay;

    protected ItemContainer(int capacity, bool isSwappable, bool isStackable)
    {
        _contents = new List<InventorySlotContents>(capacity);
        _isSwappable = isSwappable;
        _isStackable = isStackable;
        _relay = (item, count) => _onSlotChanged?.Invoke(item, count);
    }

    public int SlotCount => _contents.Count;

    public bool IsSwappable => _isSwappable;

    protected InventorySlotContents CreateSlot()
    {
        var slot = new InventorySlotContents();
        slot.AddListener(_relay);
        return slot;
    }

    protected bool IsValidIndex(int index) => index >= 0 && index < _contents.Count;

    public bool ContainsItem(ItemType type) => GetIndex(type) >= 0;

    /// <summary>Index of the first slot holding the code, -1 if none.</summary>
    public int GetIndex(ItemType type)
    {
        for (int i = 0; i < _contents.Count; i++)
        {
            if (_contents[i].Item == type)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Number of slots whose code masked with the family mask equals <paramref name="filter"/>.</summary>
    public int GetNumItems(ItemType filter)
    {
        int n = 0;
        foreach (InventorySlotContents slot in _contents)
        {
            if (InventoryContainer.GetFilterFromType(slot.Item) == filter)
            {
                n++;
            }
        }

        return n;
    }

    public ItemType GetItem(int index) => IsValidIndex(index) ? _contents[index].Item : ItemType.EMPTY;

    /// <summary>Adds the count of every item the container holds to <paramref name="counts"/>, by item code.</summary>
    public void CountInto(IDictionary<ItemType, ulong> counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        foreach (var slot in _contents)
        {
            if (slot.Item == ItemType.EMPTY || slot.Count == 0) continue;
            counts[slot.Item] = (counts.TryGetValue(slot.Item, out var held) ? held : 0) + slot.Count;
        }
    }

    public ulong GetItemCount(int index) => IsValidIndex(index) ? _contents[index].Count : 0;

    public ItemAndCount GetItemAndCount(int index) =>
        IsValidIndex(index) ? new ItemAndCount(_contents[index].Item, _contents[index].Count) : ItemAndCount.EMPTY;

    /// <summary>Places items: stacks onto the first equal code when stackable, else a new slot. Returns the slot index or -1.</summary>
    public virtual int AddItem(ItemType type, ulong count)
    {
        if (_isStackable)
        {
            for (int i = 0; i < _contents.Count; i++)
            {
                InventorySlotContents slot = _contents[i];
                if (slot.Item == type)
                {
                    slot.Count += count;
                    return i;
                }
            }
        }

        int index = AddItemToNewSlot(type, count);
        if (index < 0)
        {
            string name = Enum.IsDefined(type) ? type.ToString() : ((ushort)type).ToString(CultureInfo.InvariantCulture);
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Failed to add Item {name} with count = {count}"));
            return -1;
        }

        return index;
    }

    public int AddItem(ItemAndCount itemAndCount) => AddItem(itemAndCount.Item, itemAndCount.Count);

    /// <summary>Sets one slot, notifying when it changes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not a slot.</exception>
    public void Set(int index, ItemType item, ulong count)
    {
        if (!IsValidIndex(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "index out of range");
        }

        _contents[index].Set(item, count);
    }

    /// <summary>Takes <paramref name="amount"/> items from a slot; returns the code and the count left.</summary>
    public ItemAndCount Remove(int index, ulong amount)
    {
        if (!IsValidIndex(index))
        {
            return ItemAndCount.EMPTY;
        }

        InventorySlotContents slot = _contents[index];
        if (amount >= slot.Count)
        {
            ItemAndCount removed = RemoveAll(index);
            return new ItemAndCount(removed.Item, 0);
        }

        slot.Count -= amount;
        return new ItemAndCount(slot.Item, slot.Count);
    }

    /// <summary>Empties (bounded) or removes (unbounded) a slot; returns what it held.</summary>
    public abstract ItemAndCount RemoveAll(int index);

    /// <summary>Exchanges two slots when the container is swappable and both indexes are valid.</summary>
    public void SwapItem(int indexA, int indexB)
    {
        if (!_isSwappable || !IsValidIndex(indexA) || !IsValidIndex(indexB))
        {
            return;
        }

        ItemAndCount a = GetItemAndCount(indexA);
        ItemAndCount b = GetItemAndCount(indexB);
        _contents[indexA].Set(b.Item, b.Count);
        _contents[indexB].Set(a.Item, a.Count);
    }

    public virtual void ClearItems()
    {
        foreach (InventorySlotContents slot in _contents)
        {
            slot.Set(ItemType.EMPTY, 0);
        }
    }

    public void ListenToSlot(Action<ItemType, ulong> callback, int index, bool callbackImmediately)
    {
        if (!IsValidIndex(index))
        {
            return;
        }

        InventorySlotContents slot = _contents[index];
        slot.AddListener(callback);
        if (callbackImmediately)
        {
            callback(slot.Item, slot.Count);
        }
    }

    public void StopListening(Action<ItemType, ulong> callback, int index)
    {
        if (IsValidIndex(index))
        {
            _contents[index].RemoveListener(callback);
        }
    }

    public void ListenToAll(Action<ItemType, ulong> callback) => _onSlotChanged += callback;

    public void StopListeningToAll(Action<ItemType, ulong> callback) => _onSlotChanged -= callback;

    /// <summary>Writes the container record.</summary>
    public abstract void Save(ByteBuffer buffer);

    /// <summary>Writes the empty record 01 00 00 00 00.</summary>
    public abstract void SaveEmpty(ByteBuffer buffer);

    protected abstract int AddItemToNewSlot(ItemType type, ulong count);

    /// <summary>Removes a slot with its listeners; later slots move down by one.</summary>
    protected virtual ItemAndCount RemoveSlot(int index)
    {
        if (!IsValidIndex(index))
        {
            return ItemAndCount.EMPTY;
        }

        InventorySlotContents slot = _contents[index];
        var held = new ItemAndCount(slot.Item, slot.Count);
        slot.ClearListeners();
        _contents.RemoveAt(index);
        return held;
    }

    protected abstract void LoadV1AndOnwards(ByteBuffer buffer, byte version);

    protected virtual void LoadV0(ByteBuffer buffer) => LoadCommon(buffer);

    /// <summary>Reads a container record into the existing slots (listeners stay attached).</summary>
    public void Load(ByteBuffer buffer)
    {
        byte version = buffer.ReadByte();
        if (version == 0)
        {
            LoadV0(buffer);
        }
        else
        {
            LoadV1AndOnwards(buffer, version);
        }
    }

    /// <summary>The container record as Base64 text.</summary>
    public string Encode()
    {
        using ReleasePool<ByteBuffer>.AcquireScope scope = CollectionCache.AcquireByteBufferScoped();
        ByteBuffer buffer = scope.Value;
        Save(buffer);
        return buffer.ToBase64String();
    }

    /// <summary>
    /// The record body after its version byte, common to every record version: a skipped byte,
    /// the record count, two skipped flags, then the item records.
    /// </summary>
    protected void LoadCommon(ByteBuffer buffer)
    {
        buffer.ReadByte();
        int n = buffer.ReadByte();
        buffer.ReadBool();
        buffer.ReadBool();

        int direct = Math.Min(n, SlotCount);
        for (int i = 0; i < direct; i++)
        {
            (ItemType item, ulong count) = ReadItemRecord(buffer);
            _contents[i].Set(item, count);
        }

        for (int i = direct; i < n; i++)
        {
            (ItemType item, ulong count) = ReadItemRecord(buffer);
            AddItemToNewSlot(item, count);
        }

        TrimTo(n);
    }

    /// <summary>Empties (bounded) or removes (unbounded) every slot from <paramref name="count"/> on.</summary>
    protected abstract void TrimTo(int count);

    protected static (ItemType Item, ulong Count) ReadItemRecord(ByteBuffer buffer)
    {
        var item = (ItemType)buffer.ReadUShort();
        ulong count = buffer.Read7BitEncodedULong();
        return (item, count);
    }

    protected static void WriteItemRecord(ByteBuffer buffer, ItemType item, ulong count)
    {
        buffer.WriteUShort((ushort)item);
        buffer.Write7BitEncodedULong(count);
    }

    /// <summary>
    /// Makes this container hold exactly the slots of <paramref name="source"/>, through the same
    /// per-slot operations a load uses, so listeners hear each change.
    /// </summary>
    internal abstract void CopyFrom(ItemContainer source);
}
