/*
 * Keeps a player's title codes in a list, reports changes to listeners and reads and writes the
 * list as a binary record. AddTitle, RemoveTitle and ClearItems change the list first and notify
 * afterwards, so a callback already sees the new state. Load and CopyFrom replace the list
 * silently, so listeners have to read it again after those.
 */
using System.Globalization;
using Qel.Core;

namespace Qel.Zentrel.Models.Inventory;

/// <summary>The earned titles: title codes without duplicates, in the order earned.</summary>
public class InventoryTitles
{
    /// <summary>
    /// Written as the first byte of the record; Load takes 4 and above as the compact form and
    /// anything lower as the older container form.
    /// </summary>
    public const byte Version = 4;

    private readonly List<Action<ItemType, ulong>> _listeners = new();
    private readonly List<ItemType> _titles = new();

    public int TitleCount => _titles.Count;

    /// <exception cref="ArgumentOutOfRangeException">The index is not a title.</exception>
    public ItemType GetTitle(int index)
    {
        if (index < 0 || index >= _titles.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "index out of range");
        }

        return _titles[index];
    }

    private static bool IsTitle(ItemType code) => InventoryContainer.GetCategoryFromType(code) == ItemCategory.Title;

    /// <summary>
    /// Returns true only if the list grew. A code of another category is logged as a warning, while
    /// a title already held is refused quietly.
    /// </summary>
    public bool AddTitle(ItemType code)
    {
        if (!IsTitle(code))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}.{1} called with item that is not a title: {2}", "InventoryTitles", "AddTitle", code));
            return false;
        }

        if (_titles.Contains(code))
        {
            return false;
        }

        _titles.Add(code);
        Notify(code, 1);
        return true;
    }

    public bool RemoveTitle(ItemType code)
    {
        if (!IsTitle(code) || !_titles.Remove(code))
        {
            return false;
        }

        Notify(code, 0);
        return true;
    }

    public bool ContainsItem(ItemType code) => IsTitle(code) && _titles.Contains(code);

    public void ClearItems()
    {
        _titles.Clear();
        // One call with EMPTY and 0 stands for the whole list; listeners get no call per title.
        Notify(ItemType.EMPTY, 0);
    }

    public void ListenToAll(Action<ItemType, ulong> callback) => _listeners.Add(callback);

    public void StopListeningToAll(Action<ItemType, ulong> callback) => _listeners.Remove(callback);

    public void Save(ByteBuffer buffer)
    {
        // The layout is version, count, then the codes, with count and codes 7-bit encoded. A list
        // holding only 0xD001 becomes 04 01 81 A0 03.
        buffer.WriteByte(Version);
        buffer.Write7BitEncodedInt(_titles.Count);
        foreach (ItemType title in _titles)
        {
            buffer.Write7BitEncodedUInt((ushort)title);
        }
    }

    /// <summary>
    /// Gives the same two bytes, 04 00, that Save writes for a list without titles.
    /// </summary>
    public void SaveEmpty(ByteBuffer buffer) => buffer.WriteByte(Version).WriteByte(0);

    /// <summary>Replaces the list from a titles record (or the older container form); notifies nobody.</summary>
    /// <exception cref="InvalidDataException">The record claims more titles than bytes remain.</exception>
    public void Load(ByteBuffer buffer)
    {
        _titles.Clear();
        byte version = buffer.ReadByte();
        if (version >= 4)
        {
            int count = buffer.Read7BitEncodedInt();
            // Each title takes at least one byte; a count beyond the bytes left is damage, not data.
            if (count < 0 || count > buffer.Remaining)
            {
                throw new InvalidDataException($"Titles record claims {count} titles but only {buffer.Remaining} bytes remain");
            }

            for (int i = 0; i < count; i++)
            {
                var code = (ItemType)(ushort)buffer.Read7BitEncodedUInt();
                // Codes of other categories are read but dropped, so TitleCount can end up below
                // the record's count.
                if (IsTitle(code))
                {
                    _titles.Add(code);
                }
            }

            return;
        }

        // The older form has the layout that ItemContainer.LoadCommon reads: a skipped byte, the
        // count, two skipped flags, then the items. The skipped values must still be read to reach
        // the first item.
        buffer.ReadByte();
        int n = buffer.ReadByte();
        buffer.ReadBool();
        buffer.ReadBool();
        for (int i = 0; i < n; i++)
        {
            var code = (ItemType)buffer.ReadUShort();
            // The count must be read even though it only decides whether the slot was in use,
            // because the next code follows it.
            ulong itemCount = buffer.Read7BitEncodedULong();
            if (itemCount != 0 && IsTitle(code))
            {
                _titles.Add(code);
            }
        }
    }

    /// <summary>Takes over the list of another instance without notifying, as a load does.</summary>
    internal void CopyFrom(InventoryTitles source)
    {
        _titles.Clear();
        _titles.AddRange(source._titles);
    }

    private void Notify(ItemType code, ulong value)
    {
        // The list size is checked on each pass, so a listener added by a callback is called in
        // the same round.
        for (int i = 0; i < _listeners.Count; i++)
        {
            _listeners[i](code, value);
        }
    }
}
