using Qel.Serialization;
using Qel.Core;

namespace Qel.Zentrel.Models.Inventory;

// The stored inventory text (inventory version 4) and its readers for versions 0 to 4, the
// paperdoll-only text, and the tagged paperdoll form sent to an opponent.
public partial class InventoryContainer
{
    /// <summary>The inventory version that <see cref="Encode"/> writes.</summary>
    public const int CurrentVersion = 4;

    /// <summary>The inventory as Base64 text of inventory version 4.</summary>
    public string Encode()
    {
        using ReleasePool<ByteBuffer>.AcquireScope scope = CollectionCache.AcquireByteBufferScoped();
        ByteBuffer buffer = scope.Value;
        _backpack.SaveV0(buffer);
        _paperdoll.Save(buffer);
        _equippedEmotes.Save(buffer);
        _pets.Save(buffer);
        _combat.Save(buffer);
        _titles.Save(buffer);
        _backpack.SaveExtraSlots(buffer);
        return buffer.ToBase64String();
    }

    /// <summary>
    /// Loads an inventory text of the given version. The text is decoded into a fresh inventory
    /// first and copied in only when all of it was read, so a damaged text leaves this inventory
    /// as it was; the copy goes through the slots, so listeners hear every change.
    /// </summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="EndOfStreamException">The text ends early.</exception>
    public void SetInventory(string encodedString, int version)
    {
        var decoded = new InventoryContainer();
        decoded.LoadFrom(encodedString, version);

        _backpack.CopyFrom(decoded._backpack);
        _paperdoll.CopyFrom(decoded._paperdoll);
        _equippedEmotes.CopyFrom(decoded._equippedEmotes);
        _pets.CopyFrom(decoded._pets);
        _combat.CopyFrom(decoded._combat);
        if (version >= 3)
        {
            _titles.CopyFrom(decoded._titles);
        }
    }

    private void LoadFrom(string encodedString, int version)
    {
        using ReleasePool<ByteBuffer>.AcquireScope scope = CollectionCache.AcquireByteBufferScoped();
        ByteBuffer buffer = scope.Value;
        buffer.FromBase64String(encodedString);
        _backpack.Load(buffer);
        _paperdoll.Load(buffer);
        _equippedEmotes.Load(buffer);
        _pets.Load(buffer);
        _combat.Load(buffer);
        if (version >= 3)
        {
            _titles.Load(buffer);
        }

        if (version >= 4 && _backpack.SlotCount == UnboundedItemContainer.FirstPartMax)
        {
            _backpack.LoadV1(buffer, UnboundedItemContainer.FirstPartMax);
        }
    }

    /// <summary>The paperdoll-only text: empty records around the full paperdoll record.</summary>
    public string EncodePaperdoll()
    {
        using ReleasePool<ByteBuffer>.AcquireScope scope = CollectionCache.AcquireByteBufferScoped();
        ByteBuffer buffer = scope.Value;
        _backpack.SaveEmpty(buffer);
        _paperdoll.Save(buffer);
        _equippedEmotes.SaveEmpty(buffer);
        _pets.SaveEmpty(buffer);
        _combat.SaveEmpty(buffer);
        _titles.SaveEmpty(buffer);
        return buffer.ToBase64String();
    }

    /// <summary>The paperdoll in the tagged binary form (bytes, not Base64), as sent to an opponent.</summary>
    public byte[] BinarySerializePaperdoll()
    {
        using ReleasePool<ByteBuffer>.AcquireScope scope = CollectionCache.AcquireByteBufferScoped();
        ByteBuffer buffer = scope.Value;
        BinarySerializer.Serialize(_paperdoll, buffer);
        return buffer.ToByteArray();
    }

    /// <summary>Decodes a tagged paperdoll; copy it into an inventory with <see cref="SetPaperdoll"/>.</summary>
    public static InventoryPaperdoll BinaryDeserializePaperdoll(byte[] bytes) =>
        BinarySerializer.DeSerialize<InventoryPaperdoll>(bytes)
        ?? throw new InvalidDataException("Tagged paperdoll decoded to nothing");
}
