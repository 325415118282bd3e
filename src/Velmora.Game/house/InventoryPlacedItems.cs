using Qel.Core;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure.House;

/// <summary>Quarter turns clockwise of a placed item.</summary>
public enum ItemRotations : byte
{
    CW_0 = 0,
    CW_90 = 1,
    CW_180 = 2,
    CW_270 = 3,
}

/// <summary>
/// One piece of furniture placed in a room: the item, the cell of its footprint's left column and
/// highest row on the room's furniture grid, and how many quarter turns it is turned. Its footprint
/// is the catalogue's cells wide and high, swapped when it is turned a quarter or three.
/// </summary>
public struct PlacedItem : IEquatable<PlacedItem>
{
    public ItemType Item;
    public short GridX;
    public short GridY;
    public ItemRotations Rotation;

    public PlacedItem(ItemType item, short gridX, short gridY, ItemRotations rotation)
    {
        Item = item;
        GridX = gridX;
        GridY = gridY;
        Rotation = rotation;
    }

    public PlacedItem(ItemType item, Vector2Short cell, ItemRotations rotation)
        : this(item, cell.X, cell.Y, rotation)
    {
    }

    public static PlacedItem Empty => default;

    /// <summary>1 for an item, 0 for the empty one.</summary>
    public readonly byte Count => Item == ItemType.EMPTY ? (byte)0 : (byte)1;

    public readonly float RotationAngle => (int)Rotation * 90f;

    public readonly int RotationIndex => (int)Rotation;

    public Vector2Short GridCell
    {
        readonly get => new(GridX, GridY);
        set => SetGridCell(value.X, value.Y);
    }

    public void SetGridCell(short x, short y)
    {
        GridX = x;
        GridY = y;
    }

    public void Translate(short dx, short dy)
    {
        GridX = unchecked((short)(GridX + dx));
        GridY = unchecked((short)(GridY + dy));
    }

    public void Rotate() => Rotation = (ItemRotations)(((int)Rotation + 1) % 4);

    // The catalogue's cells of a furniture item; one cell for anything else.
    private readonly (int Wide, int High) Cells => InventoryAssetManager.AllItems?.GetInventoryAsset(Item) is FurnitureAssetData f ? (f.CellsWide, f.CellsHigh) : (1, 1);

    public readonly bool HasSquareFootprint => Cells.Wide == Cells.High;

    /// <summary>Columns <c>GridX</c> to <c>GridX + width - 1</c>, rows <c>GridY - height + 1</c> to <c>GridY</c>.</summary>
    public readonly RectShort GetFootprint()
    {
        var (wide, high) = Cells;
        if ((int)Rotation % 2 == 1) (wide, high) = (high, wide);
        return new RectShort(GridX, unchecked((short)(GridY - high + 1)), (short)wide, (short)high);
    }

    public static bool IsOverCell(RectShort footprint, int x, int y) =>
        MathUtils.InRange(x, footprint.X, footprint.X + footprint.Width - 1) && MathUtils.InRange(y, footprint.Y, footprint.Y + footprint.Height - 1);

    public readonly bool IsOverCell(int x, int y) => IsOverCell(GetFootprint(), x, y);

    /// <summary>Moves the item so its footprint lies in columns minX to maxX - 1 and rows minY to maxY - 1; whether it moved.</summary>
    public bool ClampPosition(int minX, int maxX, int minY, int maxY)
    {
        var f = GetFootprint();
        if (maxX - f.Width < minX || maxY - f.Height < minY)
            throw new ArgumentException("The range is smaller than the item's footprint.");
        var x = Math.Clamp((int)f.X, minX, maxX - f.Width);
        var y = Math.Clamp((int)f.Y, minY, maxY - f.Height);
        if (x == f.X && y == f.Y) return false;
        Translate((short)(x - f.X), (short)(y - f.Y));
        return true;
    }

    public readonly bool IsSame(PlacedItem other) => Item == other.Item && GridX == other.GridX && GridY == other.GridY && Rotation == other.Rotation;

    public readonly bool Equals(PlacedItem other) => IsSame(other);

    public override readonly bool Equals(object? obj) => obj is PlacedItem other && IsSame(other);

    public override readonly int GetHashCode() => HashCode.Combine(Item, GridX, GridY, Rotation);

    public static bool operator ==(PlacedItem left, PlacedItem right) => left.IsSame(right);

    public static bool operator !=(PlacedItem left, PlacedItem right) => !left.IsSame(right);
}

/// <summary>
/// The furniture placed in one room, in order. Listeners hear every change by index (with the item
/// and a count of 1, or 0 for the empty item) after it happened, and every removal before it happens,
/// so a listener can still read the leaving item. It writes and reads itself as a small versioned
/// record inside the house's encoding.
/// </summary>
public class InventoryPlacedItems
{
    private readonly List<PlacedItem> _items = new();

    private event Action<int, ItemType, byte>? Listeners;

    /// <summary>Told the index of an item about to be removed.</summary>
    public event Action<int>? OnItemRemovedListeners;

    public virtual byte Version => 0;

    public int ItemCount => _items.Count;

    public PlacedItem GetPlacedItem(int index) => index >= 0 && index < _items.Count ? _items[index] : PlacedItem.Empty;

    public void AddPlacedItem(PlacedItem item)
    {
        _items.Add(item);
        Notify(_items.Count - 1);
    }

    /// <summary>Stores the item at the index (telling the listeners when it changed and asked to); false outside the list.</summary>
    public bool SetPlacedItem(int index, PlacedItem item, bool notify)
    {
        if (index < 0 || index >= _items.Count) return false;
        if (_items[index].IsSame(item)) return true;
        _items[index] = item;
        if (notify) Notify(index);
        return true;
    }

    /// <summary>Removes the item at the index (the later ones move down, quietly); the empty item outside the list.</summary>
    public PlacedItem RemovePlacedItem(int index)
    {
        if (index < 0 || index >= _items.Count) return PlacedItem.Empty;
        OnItemRemovedListeners?.Invoke(index);
        var removed = _items[index];
        for (var i = index; i < _items.Count - 1; i++) SetPlacedItem(i, _items[i + 1], notify: false);
        _items.RemoveAt(_items.Count - 1);
        return removed;
    }

    public void SetNumItems(int count)
    {
        while (_items.Count < count) AddPlacedItem(PlacedItem.Empty);
        while (_items.Count > count) RemovePlacedItem(_items.Count - 1);
        if (_items.Count != count) Log.Error($"[InventoryPlacedItems] Expected {count} placed items, found {_items.Count}.");
    }

    public void ClearItems() => SetNumItems(0);

    public void AddListener(Action<int, ItemType, byte> listener, bool notifyNow)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Listeners += listener;
        if (!notifyNow) return;
        for (var i = 0; i < _items.Count; i++) listener(i, _items[i].Item, _items[i].Count);
    }

    public void RemoveListener(Action<int, ItemType, byte> listener) => Listeners -= listener;

    private void Notify(int index) => Listeners?.Invoke(index, _items[index].Item, _items[index].Count);

    public void Save(ByteBuffer buffer) => Write(buffer, Version, _items);

    /// <summary>Reads a record: one of another version is left after its version byte and changes nothing.</summary>
    public void Load(ByteBuffer buffer)
    {
        if (Read(buffer, Version) is { } items) SetItems(items);
    }

    internal static void Write(ByteBuffer buffer, byte version, IReadOnlyList<PlacedItem> items)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.WriteByte(version);
        buffer.WriteUShort((ushort)items.Count);
        foreach (var item in items)
        {
            buffer.WriteUShort((ushort)item.Item);
            buffer.WriteShort(item.GridX);
            buffer.WriteShort(item.GridY);
            buffer.WriteByte((byte)item.Rotation);
        }
    }

    /// <summary>
    /// The items of a record, read whole before anything changes; none for a record of another
    /// version (nothing after its version byte is read). Data cut short throws the byte buffer's error.
    /// </summary>
    internal static List<PlacedItem>? Read(ByteBuffer buffer, byte version)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.ReadByte() != version) return null;
        var count = buffer.ReadUShort();
        var items = new List<PlacedItem>(count);
        for (var i = 0; i < count; i++)
            items.Add(new PlacedItem((ItemType)buffer.ReadUShort(), buffer.ReadShort(), buffer.ReadShort(), (ItemRotations)buffer.ReadByte()));
        return items;
    }

    /// <summary>
    /// Makes the list <paramref name="items"/>: the extra ones go from the end (each removal told), then
    /// each index is set or appended, telling only of an item that differs.
    /// </summary>
    public void SetItems(IReadOnlyList<PlacedItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        while (_items.Count > items.Count) RemovePlacedItem(_items.Count - 1);
        for (var i = 0; i < items.Count; i++)
        {
            if (i == _items.Count) AddPlacedItem(items[i]);
            else SetPlacedItem(i, items[i], notify: true);
        }
    }

    /// <summary>The items in order.</summary>
    public IReadOnlyList<PlacedItem> Items => _items;
}
