/*
 * Keeps a player's items in six containers plus one active potion, and moves items between them.
 * The wear, equip and potion moves share a pattern: read the code, check it, then write the target
 * slot and, for clothes and emotes, send the displaced item to the backpack. Their checks come
 * before the first write, so a false result leaves the inventory unchanged. Listening methods
 * forward to the container concerned, which holds the subscriptions; this class keeps no callback
 * list of its own.
 */
using Qel.Core;

namespace Qel.Zentrel.Models.Inventory;

/// <summary>
/// The player's whole inventory in memory: backpack, paperdoll, equipped emotes, pet, combat
/// slots, titles and the active potion, with the game's inventory moves on top of them.
/// Encoding lives in InventoryContainer.Encoding.cs, the item-code arithmetic in
/// InventoryContainer.ItemCodes.cs.
/// </summary>
public partial class InventoryContainer
{
    /// <summary>
    /// The containers are created once and never replaced: SetInventory decodes into a separate
    /// inventory and copies the contents into these same objects.
    /// </summary>
    private readonly UnboundedItemContainer _backpack;
    private readonly InventoryPaperdoll _paperdoll;
    private readonly InventoryEmotes _equippedEmotes;
    private readonly InventoryPets _pets;
    private readonly InventoryCombat _combat;
    private readonly InventoryTitles _titles;
    /// <summary>
    /// Kept apart from the item containers: it holds one code with an expiration time, and
    /// Contains, CountHeldItems, ClearItems and the encoded text all leave it out.
    /// </summary>
    private readonly PotionsContainer _potions;

    public InventoryContainer()
    {
        _backpack = new UnboundedItemContainer(42, supportsStacking: true);
        _paperdoll = new InventoryPaperdoll();
        _equippedEmotes = new InventoryEmotes();
        _pets = new InventoryPets();
        _combat = new InventoryCombat();
        _titles = new InventoryTitles();
        _potions = new PotionsContainer();
    }

    /// <summary>
    /// Counts slots, not items. The backpack can gain and lose slots, as its two slot events show,
    /// so read this again after a change instead of keeping the number.
    /// </summary>
    public int BackpackSize => _backpack.SlotCount;
    public int PaperdollSlotCount => _paperdoll.SlotCount;
    public int EmoteSlotCount => _equippedEmotes.SlotCount;
    public int PetSlotCount => _pets.SlotCount;
    public int CombatItemSlotCount => _combat.SlotCount;
    public int TitleCount => _titles.TitleCount;
    /// <summary>
    /// Gives the code only; the expiration time reaches callers through the potion callbacks.
    /// </summary>
    public ItemType Potion => _potions.Potion;

    /// <summary>Both name slots are empty.</summary>
    public bool IsMissingName =>
        _paperdoll.GetItem(InventoryPaperdoll.FIRST_NAME) == ItemType.EMPTY &&
        _paperdoll.GetItem(InventoryPaperdoll.LAST_NAME) == ItemType.EMPTY;

    // ---- backpack ----

    public bool Contains(ItemType type) =>
        _backpack.ContainsItem(type) || _paperdoll.ContainsItem(type) || _equippedEmotes.ContainsItem(type) ||
        _pets.ContainsItem(type) || _combat.ContainsItem(type) || _titles.ContainsItem(type);

    /// <summary>
    /// Narrower than Contains: a hat that is worn but has no copy in the backpack gives false here
    /// and true there.
    /// </summary>
    public bool IsInBackPack(ItemType type) => _backpack.ContainsItem(type);

    /// <summary>
    /// Every item held, by code, with its count: the backpack's stacks, what is worn, the equipped
    /// emotes, the pet and the combat slots. Earned titles are a list of names, not items held.
    /// </summary>
    public Dictionary<ItemType, ulong> CountHeldItems()
    {
        // One dictionary passes through all five containers, so a code held in several places is
        // summed: 3 of a hat in the backpack and the same hat worn give 4. An active potion is not
        // counted.
        var counts = new Dictionary<ItemType, ulong>();
        _backpack.CountInto(counts);
        _paperdoll.CountInto(counts);
        _equippedEmotes.CountInto(counts);
        _pets.CountInto(counts);
        _combat.CountInto(counts);
        return counts;
    }

    public int AddItemToBackpack(ItemType type, ulong count)
    {
        // EMPTY is the mark of a free slot, so storing it with a count would make a stack of
        // nothing. It is logged and answered with -1, and the backpack is not touched.
        if (type == ItemType.EMPTY)
        {
            Log.Warning("Trying to add Empty item to the backpack");
            return -1;
        }

        return _backpack.AddItem(type, count);
    }

    public ItemType GetBackpackItem(int index) => _backpack.GetItem(index);
    public ItemContainer.ItemAndCount GetBackpackItemAndCount(int index) => _backpack.GetItemAndCount(index);
    public int GetBackpackIndex(ItemType type) => _backpack.GetIndex(type);
    public void SwapItemsInBackpack(int indexA, int indexB) => _backpack.SwapItem(indexA, indexB);
    /// <summary>
    /// A backpack stack can hold more than one, so this takes a single item, while
    /// RemoveAllFromBackpack takes the whole stack.
    /// </summary>
    public ItemContainer.ItemAndCount RemoveSingleItemFromBackpack(int index) => _backpack.Remove(index, 1);
    public ItemContainer.ItemAndCount RemoveAmountFromBackpack(int index, ulong amount) => _backpack.Remove(index, amount);
    public ItemContainer.ItemAndCount RemoveAllFromBackpack(int index) => _backpack.RemoveAll(index);
    /// <summary>
    /// Finds the item by code instead of by index, and reports only a bool where the index-based
    /// removals return the removed pair.
    /// </summary>
    public bool RemoveItemFromBackpackAndForget(ItemType type) => _backpack.RemoveAndForget(type);
    public void ClearBackpack() => _backpack.ClearItems();

    /// <summary>
    /// Handlers go straight to the backpack's own event, so subscribing here and subscribing
    /// through ListenToAll add to the same list.
    /// </summary>
    public event Action? OnSlotAdded
    {
        add => _backpack.OnSlotAdded += value;
        remove => _backpack.OnSlotAdded -= value;
    }

    public event Action<int>? OnSlotRemoved
    {
        add => _backpack.OnSlotRemoved += value;
        remove => _backpack.OnSlotRemoved -= value;
    }

    // ---- paperdoll ----

    public ItemType GetPaperdollItem(int index) => _paperdoll.GetItem(index);

    /// <summary>Sets the slot to the code with count 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not a paperdoll slot.</exception>
    public void SetPaperdollItem(int index, ItemType type) => _paperdoll.Set(index, type, 1);

    /// <summary>
    /// The removed pair goes to the caller and not to the backpack, unlike UnWearItem; a caller
    /// that ignores the result drops the item.
    /// </summary>
    public ItemContainer.ItemAndCount RemoveFromPaperdoll(int index) => _paperdoll.RemoveAll(index);

    /// <summary>
    /// Either half can be EMPTY on its own; IsMissingName is true only when both are.
    /// </summary>
    public (ItemType First, ItemType Last) GetPaperdollName() =>
        (_paperdoll.GetItem(InventoryPaperdoll.FIRST_NAME), _paperdoll.GetItem(InventoryPaperdoll.LAST_NAME));

    /// <summary>Wears a hat, shirt, trousers or shoes from the backpack; the previously worn item goes back to the backpack.</summary>
    public bool WearItem(ItemCategory targetedSlotClass, int backpackSlot)
    {
        ItemType code = _backpack.GetItem(backpackSlot);
        // The code itself decides its category: 0x1003 lies in the hat range, so it passes only
        // when the target is Hats. An empty backpack slot reads as EMPTY, whose category is Empty,
        // and so fails for every kind of clothing.
        if (GetCategoryFromType(code) != targetedSlotClass)
        {
            return false;
        }

        int slot = InventoryPaperdoll.WearableClassToSlot(targetedSlotClass);
        // A matching category can still have no place among the wearable slots, which a negative
        // number signals.
        if (slot < 0)
        {
            return false;
        }

        // Must be read before Set overwrites the slot, or the item worn until now would be lost.
        ItemType previous = _paperdoll.GetItem(slot);
        // The new item leaves the backpack before the old one enters it, so backpackSlot still
        // points at the code that was checked. Wearing the code already worn removes one and adds
        // one back, which leaves its total as it was.
        _backpack.Remove(backpackSlot, 1);
        _paperdoll.Set(slot, code, 1);
        if (previous != ItemType.EMPTY)
        {
            _backpack.AddItem(previous, 1);
        }

        return true;
    }

    public bool UnWearItem(ItemCategory targetedSlotClass)
    {
        int slot = InventoryPaperdoll.WearableClassToSlot(targetedSlotClass);
        ItemType worn = _paperdoll.GetItem(slot);
        if (worn == ItemType.EMPTY)
        {
            return false;
        }

        // The item enters the backpack before its slot is emptied, so a listener called by this
        // step still finds it worn as well.
        _backpack.AddItem(worn, 1);
        _paperdoll.Set(slot, ItemType.EMPTY, 0);
        return true;
    }

    /// <summary>Takes off the worn item without putting it into the backpack.</summary>
    public bool TakeOffAndForgetItem(ItemType type)
    {
        int slot = InventoryPaperdoll.WearableClassToSlot(GetCategoryFromType(type));
        // The slot follows from the code's category, and the negative check comes first so that no
        // invalid index is read. The exact code must be worn: naming one hat while another is on
        // changes nothing.
        if (slot < 0 || _paperdoll.GetItem(slot) != type)
        {
            return false;
        }

        _paperdoll.Set(slot, ItemType.EMPTY, 0);
        return true;
    }

    /// <summary>
    /// No slot is passed because the paperdoll places a code by its category. The look it replaces
    /// is not sent to the backpack, unlike clothes changed with WearItem.
    /// </summary>
    public void UpdateAppearance(ItemType type) => _paperdoll.AddItem(type, 1);

    /// <summary>
    /// False means the slot already holds this code and nothing was written, so a caller can skip
    /// follow-up work for an unchanged name.
    /// </summary>
    public bool UpdateName(ItemType type)
    {
        int slot = InventoryPaperdoll.ItemClassToSlot(GetCategoryFromType(type));
        if (slot >= 0 && _paperdoll.GetItem(slot) == type)
        {
            return false;
        }

        _paperdoll.AddItem(type, 1);
        return true;
    }

    /// <summary>Empties the own paperdoll, then places each code of the given one into its category's slot.</summary>
    public void SetPaperdoll(InventoryPaperdoll paperdoll)
    {
        // Slots are emptied first because only filled slots are copied below; without this, an
        // item in a slot that the given paperdoll leaves empty would stay on. The old items are
        // dropped, not moved to the backpack.
        for (int i = 0; i < _paperdoll.SlotCount; i++)
        {
            _paperdoll.Set(i, ItemType.EMPTY, 0);
        }

        for (int i = 0; i < paperdoll.SlotCount; i++)
        {
            ItemContainer.ItemAndCount pair = paperdoll.GetItemAndCount(i);
            if (pair.Item != ItemType.EMPTY)
            {
                // Placed by category and not by index i, so a code lands in its proper slot
                // wherever the source held it.
                _paperdoll.AddItem(pair.Item, pair.Count);
            }
        }
    }

    // ---- emotes, titles, pets, combat, potion ----

    public bool EquipEmote(int emoteSlot, ItemType emote)
    {
        // The slot must be 0 to 5, as there are six. EMPTY is not in the emote category, so this
        // method cannot clear a slot; UnEquipEmote does that.
        if (GetCategoryFromType(emote) != ItemCategory.Emotes || emoteSlot < 0 || emoteSlot >= _equippedEmotes.SlotCount)
        {
            return false;
        }

        ItemType previous = _equippedEmotes.GetItem(emoteSlot);
        // The new emote is not taken from the backpack here; the overload with two indexes does
        // that. Note the argument order: this one takes the emote slot first, the other takes it
        // last.
        _equippedEmotes.Set(emoteSlot, emote, 1);
        if (previous != ItemType.EMPTY)
        {
            _backpack.AddItem(previous, 1);
        }

        return true;
    }

    /// <summary>Equips the backpack slot's emote; the previous emote reaches the backpack before the new one leaves it.</summary>
    public bool EquipEmote(int backpackSlot, int emoteSlot)
    {
        // An empty backpack slot reads as EMPTY and is refused by the category check in the other
        // overload.
        if (!EquipEmote(emoteSlot, _backpack.GetItem(backpackSlot)))
        {
            return false;
        }

        // Reached only once the emote is equipped, so a refused one stays in the backpack.
        _backpack.Remove(backpackSlot, 1);
        return true;
    }

    public bool UnEquipEmote(int emoteSlot)
    {
        ItemType emote = _equippedEmotes.GetItem(emoteSlot);
        if (emote == ItemType.EMPTY)
        {
            return false;
        }

        // As in UnWearItem, the backpack gains the emote before the slot is emptied; the code was
        // read beforehand, so clearing the slot cannot lose it.
        _backpack.AddItem(emote, 1);
        _equippedEmotes.Set(emoteSlot, ItemType.EMPTY, 0);
        return true;
    }

    /// <summary>
    /// Exchanges two equipped emotes without involving the backpack; the emote container is built
    /// with swapping on.
    /// </summary>
    public void SwapEmotes(int indexA, int indexB) => _equippedEmotes.SwapItem(indexA, indexB);
    public ItemType GetEquippedEmote(int index) => _equippedEmotes.GetItem(index);
    public ItemType GetTitle(int index) => _titles.GetTitle(index);
    public bool AddTitle(ItemType title) => _titles.AddTitle(title);
    public void ClearTitles() => _titles.ClearItems();
    /// <summary>
    /// There is a single pet slot, so 0 is the only valid index.
    /// </summary>
    public ItemType GetPet(int index) => _pets.GetItem(index);
    /// <summary>
    /// Index with InventoryCombat.ATTACK (0) or InventoryCombat.DEFENSE (1).
    /// </summary>
    public ItemType GetCombatItem(int index) => _combat.GetItem(index);

    /// <summary>
    /// Makes the backpack slot's code the active potion (the category is not checked). An empty or
    /// missing slot has nothing to drink: false, and nothing changes.
    /// </summary>
    public bool UsePotion(int backpackSlot, long expirationTime)
    {
        // Read before the removal, which may leave the slot empty when this was the last one.
        ItemType code = _backpack.GetItem(backpackSlot);
        if (code == ItemType.EMPTY)
        {
            return false;
        }

        _backpack.Remove(backpackSlot, 1);
        // Replaces a potion that is still active; the old one is not returned to the backpack, and
        // the expiration time is passed on without a check.
        _potions.Set(code, expirationTime);
        return true;
    }

    /// <summary>
    /// Sets the potion directly, with no backpack item used up. The result is always true, even for
    /// EMPTY.
    /// </summary>
    public bool SetPotion(ItemType potion, long expirationTime)
    {
        _potions.Set(potion, expirationTime);
        return true;
    }

    public void ClearPotion() => _potions.Clear();

    /// <summary>Empties everything but the potion.</summary>
    public void ClearItems()
    {
        _backpack.ClearItems();
        _paperdoll.ClearItems();
        _equippedEmotes.ClearItems();
        _pets.ClearItems();
        _combat.ClearItems();
        _titles.ClearItems();
    }

    // ---- listening ----

    public void ListenToAll(Action<ItemType, ulong> callback, Action? onBackpackSlotAdded, Action<int>? onBackpackSlotRemoved, Action<ItemType, long>? potionChanged)
    {
        // One callback serves all six containers and receives only a code and a count, so it
        // cannot tell which container or slot changed.
        _backpack.ListenToAll(callback);
        _paperdoll.ListenToAll(callback);
        _equippedEmotes.ListenToAll(callback);
        _pets.ListenToAll(callback);
        _combat.ListenToAll(callback);
        _titles.ListenToAll(callback);
        // The last three callbacks are optional; null leaves that event without a subscription.
        if (onBackpackSlotAdded != null)
        {
            _backpack.OnSlotAdded += onBackpackSlotAdded;
        }

        if (onBackpackSlotRemoved != null)
        {
            _backpack.OnSlotRemoved += onBackpackSlotRemoved;
        }

        if (potionChanged != null)
        {
            // No call is made at subscription: the listener hears later changes only, and must
            // read Potion for the present code.
            _potions.Listen(potionChanged, callbackImmediately: false);
        }
    }

    /// <summary>
    /// Mirrors ListenToAll. Pass the very same delegates: an event removes a handler by equality,
    /// so a newly written lambda does not match the one subscribed and would leave it attached.
    /// </summary>
    public void StopListeningToAll(Action<ItemType, ulong> callback, Action? onBackpackSlotAdded, Action<int>? onBackpackSlotRemoved, Action<ItemType, long>? potionChanged)
    {
        _backpack.StopListeningToAll(callback);
        _paperdoll.StopListeningToAll(callback);
        _equippedEmotes.StopListeningToAll(callback);
        _pets.StopListeningToAll(callback);
        _combat.StopListeningToAll(callback);
        _titles.StopListeningToAll(callback);
        if (onBackpackSlotAdded != null)
        {
            _backpack.OnSlotAdded -= onBackpackSlotAdded;
        }

        if (onBackpackSlotRemoved != null)
        {
            _backpack.OnSlotRemoved -= onBackpackSlotRemoved;
        }

        if (potionChanged != null)
        {
            _potions.StopListening(potionChanged);
        }
    }

    /// <summary>
    /// Covers the backpack alone; pair it with StopListeningToBackpack, as StopListeningToAll also
    /// touches the other containers.
    /// </summary>
    public void ListenToBackpack(Action<ItemType, ulong> callback) => _backpack.ListenToAll(callback);
    public void StopListeningToBackpack(Action<ItemType, ulong> callback) => _backpack.StopListeningToAll(callback);
    public void ListenToBackpackSlot(Action<ItemType, ulong> callback, int index, bool callbackImmediately) => _backpack.ListenToSlot(callback, index, callbackImmediately);
    public void StopListeningToBackpackSlot(Action<ItemType, ulong> callback, int index) => _backpack.StopListening(callback, index);

    /// <summary>
    /// This group follows single parts of the paperdoll. The paperdoll maps each part to its slot,
    /// so callers need no slot numbers.
    /// </summary>
    public void ListenToHead(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToHead(callback, callbackImmediately);
    public void ListenToBody(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToBody(callback, callbackImmediately);
    public void ListenToLegs(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToLegs(callback, callbackImmediately);
    public void ListenToFeet(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToFeet(callback, callbackImmediately);
    public void ListenToSkin(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToSkin(callback, callbackImmediately);
    public void ListenToHair(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToHair(callback, callbackImmediately);
    public void ListenToEyes(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToEyes(callback, callbackImmediately);
    public void ListenToNose(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToNose(callback, callbackImmediately);
    public void ListenToMouth(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToMouth(callback, callbackImmediately);
    public void ListenToHairColor(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToHairColor(callback, callbackImmediately);
    public void ListenToNameTitle(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToNameTitle(callback, callbackImmediately);
    public void ListenToNameFirst(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToNameFirst(callback, callbackImmediately);
    public void ListenToNameLast(Action<ItemType, ulong> callback, bool callbackImmediately) => _paperdoll.ListenToNameLast(callback, callbackImmediately);

    /// <summary>
    /// Each of these undoes the listening method of the same part and needs the callback that was
    /// given there.
    /// </summary>
    public void StopListeningToHead(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToHead(callback);
    public void StopListeningToBody(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToBody(callback);
    public void StopListeningToLegs(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToLegs(callback);
    public void StopListeningToFeet(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToFeet(callback);
    public void StopListeningToSkin(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToSkin(callback);
    public void StopListeningToHair(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToHair(callback);
    public void StopListeningToEyes(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToEyes(callback);
    public void StopListeningToNose(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToNose(callback);
    public void StopListeningToMouth(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToMouth(callback);
    public void StopListeningToHairColor(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToHairColor(callback);
    public void StopListeningToNameTitle(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToNameTitle(callback);
    public void StopListeningToNameFirst(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToNameFirst(callback);
    public void StopListeningToNameLast(Action<ItemType, ulong> callback) => _paperdoll.StopListeningToNameLast(callback);

    /// <summary>
    /// Follows one emote slot, 0 to 5, and not an emote: after SwapEmotes the callback stays with
    /// the index. Stop with the same callback and index.
    /// </summary>
    public void ListenToEmotes(Action<ItemType, ulong> callback, int index, bool callbackImmediately) => _equippedEmotes.ListenToSlot(callback, index, callbackImmediately);
    public void StopListeningToEmotes(Action<ItemType, ulong> callback, int index) => _equippedEmotes.StopListening(callback, index);
    /// <summary>
    /// The second callback argument is the expiration time as a long, not a count as in the item
    /// callbacks.
    /// </summary>
    public void ListenToPotions(Action<ItemType, long> callback, bool callbackImmediately) => _potions.Listen(callback, callbackImmediately);
    public void StopListeningToPotions(Action<ItemType, long> callback) => _potions.StopListening(callback);
}
