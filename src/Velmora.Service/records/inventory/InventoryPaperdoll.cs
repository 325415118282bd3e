/*
 * Holds a character's worn items and looks in fixed slots, where the index alone says which
 * category belongs there. AddItem derives the category from the item code, maps it to an index and
 * writes that slot through the inherited Set, which notifies listeners if the pair changed. The
 * listening methods each bind a callback to one named slot. Loading enters through the inherited
 * Load, which calls LoadV0 for version 0 records.
 */
using Qel.Core;

namespace Qel.Zentrel.Models.Inventory;

/// <summary>The 13 worn and appearance slots; each category has at most one slot.</summary>
public class InventoryPaperdoll : BoundedItemContainer
{
    /// <summary>
    /// One more than the highest index, LAST_NAME. With fewer slots, Set would throw for the last
    /// ones and ListenToSlot would silently ignore them.
    /// </summary>
    public const int NUM_SLOTS = 13;

    /// <summary>
    /// These indexes are also positions in the stored record, since LoadCommon puts record i into
    /// slot i; renumbering them would load saved items into the wrong slots. They differ from the
    /// ItemCategory values: HairColor is 20 there but slot 9 here.
    /// </summary>
    public const byte HEAD = 0;
    public const byte BODY = 1;
    public const byte LEGS = 2;
    public const byte FEET = 3;
    public const byte SKIN = 4;
    public const byte HAIR = 5;
    public const byte EYES = 6;
    public const byte NOSE = 7;
    public const byte MOUTH = 8;
    public const byte HAIR_COLOR = 9;
    public const byte TITLE = 10;
    public const byte FIRST_NAME = 11;
    public const byte LAST_NAME = 12;

    /// <summary>
    /// Exchanging two slots would leave, say, a hat in BODY, so swapping is off.
    /// </summary>
    public InventoryPaperdoll() : base(NUM_SLOTS, supportsSwapping: false)
    {
    }

    /// <summary>The slot of a category, -1 for categories without one.</summary>
    public static int ItemClassToSlot(ItemCategory category) => category switch
    {
        ItemCategory.Hats => HEAD,
        ItemCategory.Shirts => BODY,
        ItemCategory.Pants => LEGS,
        ItemCategory.Shoes => FEET,
        ItemCategory.Skin => SKIN,
        ItemCategory.Hair => HAIR,
        ItemCategory.Eyes => EYES,
        ItemCategory.Nose => NOSE,
        ItemCategory.Mouth => MOUTH,
        ItemCategory.HairColor => HAIR_COLOR,
        ItemCategory.Title => TITLE,
        ItemCategory.FirstName => FIRST_NAME,
        ItemCategory.LastName => LAST_NAME,
        _ => -1,
    };

    /// <summary>The slot of the four wearable categories, -1 for any other.</summary>
    public static int WearableClassToSlot(ItemCategory category) => category switch
    {
        ItemCategory.Hats => HEAD,
        ItemCategory.Shirts => BODY,
        ItemCategory.Pants => LEGS,
        ItemCategory.Shoes => FEET,
        _ => -1,
    };

    /// <summary>Sets the slot of the code's category, replacing what it held; -1 (no warning) when the category has none.</summary>
    public override int AddItem(ItemType type, ulong count)
    {
        // The count replaces the old one instead of adding to it: adding the same hat twice with
        // count 1 leaves 1 in slot 0, and the second call notifies nobody.
        int slot = ItemClassToSlot(InventoryContainer.GetCategoryFromType(type));
        if (slot < 0)
        {
            return -1;
        }

        Set(slot, type, count);
        return slot;
    }

    /// <summary>Records of version 0 predate the colour and name slots: they get the first code of each.</summary>
    protected override void LoadV0(ByteBuffer buffer)
    {
        // LoadCommon has to run first because it ends with TrimTo, which empties the slots past
        // the record's count. A record of nine items fills slots 0 to 8 and clears 9 to 12, which
        // the calls below then fill; made earlier, they would be wiped.
        LoadCommon(buffer);
        Set(HAIR_COLOR, (ItemType)0xC701, 1);
        Set(TITLE, (ItemType)0xD001, 1);
        Set(FIRST_NAME, (ItemType)0xD101, 1);
        Set(LAST_NAME, (ItemType)0xD201, 1);
    }

    /// <summary>
    /// The callback joins the slot's own list, so it survives item changes and runs after
    /// container-wide listeners. With callbackImmediately it is also called once on registration,
    /// with the current code and count.
    /// </summary>
    public void ListenToHead(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, HEAD, callbackImmediately);
    public void ListenToBody(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, BODY, callbackImmediately);
    public void ListenToLegs(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, LEGS, callbackImmediately);
    public void ListenToFeet(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, FEET, callbackImmediately);
    public void ListenToSkin(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, SKIN, callbackImmediately);
    public void ListenToHair(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, HAIR, callbackImmediately);
    public void ListenToEyes(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, EYES, callbackImmediately);
    public void ListenToNose(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, NOSE, callbackImmediately);
    public void ListenToMouth(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, MOUTH, callbackImmediately);
    public void ListenToHairColor(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, HAIR_COLOR, callbackImmediately);
    /// <summary>
    /// Follows the title being worn, not the earned titles in InventoryTitles, which has its own
    /// listeners.
    /// </summary>
    public void ListenToNameTitle(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, TITLE, callbackImmediately);
    public void ListenToNameFirst(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, FIRST_NAME, callbackImmediately);
    public void ListenToNameLast(Action<ItemType, ulong> callback, bool callbackImmediately) => ListenToSlot(callback, LAST_NAME, callbackImmediately);

    /// <summary>
    /// Needs a delegate equal to the registered one (same method and target). One call removes one
    /// registration, so a callback added twice stays on once.
    /// </summary>
    public void StopListeningToHead(Action<ItemType, ulong> callback) => StopListening(callback, HEAD);
    public void StopListeningToBody(Action<ItemType, ulong> callback) => StopListening(callback, BODY);
    public void StopListeningToLegs(Action<ItemType, ulong> callback) => StopListening(callback, LEGS);
    public void StopListeningToFeet(Action<ItemType, ulong> callback) => StopListening(callback, FEET);
    public void StopListeningToSkin(Action<ItemType, ulong> callback) => StopListening(callback, SKIN);
    public void StopListeningToHair(Action<ItemType, ulong> callback) => StopListening(callback, HAIR);
    public void StopListeningToEyes(Action<ItemType, ulong> callback) => StopListening(callback, EYES);
    public void StopListeningToNose(Action<ItemType, ulong> callback) => StopListening(callback, NOSE);
    public void StopListeningToMouth(Action<ItemType, ulong> callback) => StopListening(callback, MOUTH);
    public void StopListeningToHairColor(Action<ItemType, ulong> callback) => StopListening(callback, HAIR_COLOR);
    public void StopListeningToNameTitle(Action<ItemType, ulong> callback) => StopListening(callback, TITLE);
    public void StopListeningToNameFirst(Action<ItemType, ulong> callback) => StopListening(callback, FIRST_NAME);
    public void StopListeningToNameLast(Action<ItemType, ulong> callback) => StopListening(callback, LAST_NAME);
}
