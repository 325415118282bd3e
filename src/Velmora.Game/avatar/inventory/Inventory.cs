using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Duzaviz;
using Qel.Zentrel.Models.Inventory;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// One inventory (the local player's, a remote player's, a merchant's stock): a single surface over
/// the service's container, with change tracking that its owner reads to decide when to save. Changes
/// only count once the inventory has been loaded, so a merchant's stock never becomes dirty.
/// </summary>
public sealed class Inventory : Component
{
    /// <summary>The encoding version of every save, and the one assumed for an absent record.</summary>
    public const byte INVENTORY_VERSION = 4;

    private const long TicksPerSecond = 10_000_000;

    private InventoryContainer _container = new();
    private readonly List<Action> _setInventoryCallbacks = new();
    private int _setInventoryCount;
    private bool _tracking;

    /// <summary>True after any tracked change, and after loading an empty record; only the owner clears it.</summary>
    public bool IsDirty { get; set; }

    /// <summary>A name item changed and the service has not yet confirmed the new name.</summary>
    public bool IsNameDirty { get; private set; }

    /// <summary>How many loads completed since creation.</summary>
    public int SetInventoryCount => _setInventoryCount;

    /// <summary>The container itself, for the displays that read it directly (the paperdoll display).</summary>
    public InventoryContainer Container => _container;

    public int BackpackSize => _container.BackpackSize;
    public int PaperdollSlotCount => _container.PaperdollSlotCount;
    public int EmoteSlotCount => _container.EmoteSlotCount;
    public int PetSlotCount => _container.PetSlotCount;
    public int CombatItemSlotCount => _container.CombatItemSlotCount;
    public int TitleCount => _container.TitleCount;
    public bool IsMissingName => _container.IsMissingName;
    public ItemType Potion => _container.Potion;

    public bool Contains(ItemType item) => _container.Contains(item);
    public bool IsInBackPack(ItemType item) => _container.IsInBackPack(item);
    public ItemType GetBackpackItem(int index) => _container.GetBackpackItem(index);
    public ItemContainer.ItemAndCount GetBackpackItemAndCount(int index) => _container.GetBackpackItemAndCount(index);
    public int GetBackpackIndex(ItemType item) => _container.GetBackpackIndex(item);
    public ItemType GetPaperdollItem(int index) => _container.GetPaperdollItem(index);
    public ItemType GetEquippedEmote(int index) => _container.GetEquippedEmote(index);
    public ItemType GetPet(int index) => _container.GetPet(index);
    public ItemType GetCombatItem(int index) => _container.GetCombatItem(index);
    public ItemType GetTitle(int index) => _container.GetTitle(index);

    public int AddItemToBackpack(ItemContainer.ItemAndCount item) => AddItemToBackpack(item.Item, item.Count);

    public int AddItemToBackpack(ItemType item, ulong count)
    {
        if (item == ItemType.EMPTY)
        {
            Log.Warning("Trying to add Empty item to the backpack");
            return -1;
        }

        return _container.AddItemToBackpack(item, count);
    }

    public void SwapItemsInBackpack(int indexA, int indexB) => _container.SwapItemsInBackpack(indexA, indexB);
    public ItemContainer.ItemAndCount RemoveSingleItemFromBackpack(int index) => _container.RemoveSingleItemFromBackpack(index);
    public ItemContainer.ItemAndCount RemoveAmountFromBackpack(int index, ulong amount) => _container.RemoveAmountFromBackpack(index, amount);
    public ItemContainer.ItemAndCount RemoveAllFromBackpack(int index) => _container.RemoveAllFromBackpack(index);
    public bool RemoveItemFromBackpackAndForget(ItemType item) => _container.RemoveItemFromBackpackAndForget(item);
    public void ClearBackpack() => _container.ClearBackpack();
    public void SetPaperdollItem(int index, ItemType item) => _container.SetPaperdollItem(index, item);
    public ItemContainer.ItemAndCount RemoveFromPaperdoll(int index) => _container.RemoveFromPaperdoll(index);
    public bool TakeOffAndForgetItem(ItemType item) => _container.TakeOffAndForgetItem(item);
    public void SwapEmotes(int indexA, int indexB) => _container.SwapEmotes(indexA, indexB);
    public bool AddTitle(ItemType item) => _container.AddTitle(item);
    public void ClearTitles() => _container.ClearTitles();
    public void ClearPotion() => _container.ClearPotion();
    public void ClearItems() => _container.ClearItems();

    /// <summary>Sets the active potion as a remote player's record says.</summary>
    public bool SetPotion(ItemType potion, long expirationTime)
    {
        _container.SetPotion(potion, expirationTime);
        return true;
    }

    /// <summary>Wears one item of a backpack slot; the item worn before goes back to the backpack.</summary>
    public bool WearItem(ItemCategory targetedSlotClass, int backpackSlot)
    {
        var item = _container.GetBackpackItem(backpackSlot);
        if (!_container.WearItem(targetedSlotClass, backpackSlot)) return false;
        VidiruzOradorova.Of(Object.Host).InventoryItemWorn(item);
        return true;
    }

    public bool UnWearItem(ItemCategory targetedSlotClass) => _container.UnWearItem(targetedSlotClass);

    /// <summary>Sets the paperdoll slot of an appearance item's category; appearance is never taken from the backpack.</summary>
    public void UpdateAppearance(ItemType appearanceItem)
    {
        _container.UpdateAppearance(appearanceItem);
        VidiruzOradorova.Of(Object.Host).InventoryAppearanceChanged(appearanceItem);
    }

    public bool EquipEmote(int backpackSlot, int emoteSlot)
    {
        if (!_container.EquipEmote(backpackSlot, emoteSlot)) return false;
        VidiruzOradorova.Of(Object.Host).InventoryEmoteChange(_container.GetEquippedEmote(emoteSlot));
        return true;
    }

    public bool UnEquipEmote(int emoteSlot) => _container.UnEquipEmote(emoteSlot);

    /// <summary>Sets the title, first-name or last-name slot when it holds another item; the new name is then owed to the service.</summary>
    public void UpdateName(ItemType nameItem)
    {
        var slot = InventoryContainer.GetCategoryFromType(nameItem) switch
        {
            ItemCategory.Title => InventoryPaperdoll.TITLE,
            ItemCategory.FirstName => InventoryPaperdoll.FIRST_NAME,
            ItemCategory.LastName => InventoryPaperdoll.LAST_NAME,
            _ => -1,
        };
        if (slot < 0)
        {
            Log.Warning($"[Inventory] {nameItem} is no name item.");
            return;
        }

        if (_container.GetPaperdollItem(slot) == nameItem) return;
        _container.SetPaperdollItem(slot, nameItem);
        VidiruzOradorova.Of(Object.Host).InventoryNameChange(nameItem);
        IsNameDirty = true;
    }

    /// <summary>
    /// Sends the composed name when it changed. The flag is cleared only once the service took it, so a
    /// refused or failed update is sent again at the next call.
    /// </summary>
    public void UpdatePlayerAvatarNameIfChanged()
    {
        if (!IsNameDirty || _nameInFlight) return;
        // Until a first and a last name are both chosen there is no name to show others (a title alone,
        // worn by default, would otherwise name a new player after the catalogue's unknown item); the
        // change stays owed until the picker fills both.
        if (_container.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME) == ItemType.EMPTY
            || _container.GetPaperdollItem(InventoryPaperdoll.LAST_NAME) == ItemType.EMPTY) return;
        var name = GetPaperdollName();
        if (name == null) return;
        _nameInFlight = true;
        PlatformConnection.GatewayOf(Object.Host).SetPlayerAvatarData(name, null, new ReferenceCallback<Qel.Zentrel.Models.PlayerAvatarUpdateResponse?>(this, _ =>
        {
            _nameInFlight = false;
            // A name changed again while this one was on its way is still owed.
            if (GetPaperdollName() == name) IsNameDirty = false;
            Log.Info("Player Avatar Data Name Updated");
        }), e =>
        {
            _nameInFlight = false;
            Log.Error(e.Message);
        });
    }

    private bool _nameInFlight;

    /// <summary>First and last name's display titles with one space; unknown codes show the catalogue's default asset's title.</summary>
    public string? GetPaperdollName()
    {
        var all = InventoryAssetManager.CatalogueOf(Object.Host);
        if (all == null) return null;
        string Title(ItemType code) => all.GetInventoryAsset(code)?.Title ?? all.DefaultAsset?.Title ?? "";
        return Title(_container.GetPaperdollItem(InventoryPaperdoll.FIRST_NAME)) + " " + Title(_container.GetPaperdollItem(InventoryPaperdoll.LAST_NAME));
    }

    /// <summary>
    /// Drinks one potion of a backpack slot: it becomes the active potion until now plus its duration.
    /// A slot without a potion entry in the catalogue is refused, and nothing is taken.
    /// </summary>
    public bool UsePotion(int backpackSlot) => UsePotion(backpackSlot, DateTime.UtcNow.Ticks);

    /// <summary>Drinks a potion as if it were <paramref name="nowTicks"/> (UTC ticks).</summary>
    public bool UsePotion(int backpackSlot, long nowTicks)
    {
        var item = _container.GetBackpackItem(backpackSlot);
        if (InventoryAssetManager.CatalogueOf(Object.Host)?.GetInventoryAsset<PotionAssetData>(item) is not { Potion: { } potion })
        {
            Log.Warning($"[Inventory] Backpack slot {backpackSlot} holds {item}, which is no potion.");
            return false;
        }

        return _container.UsePotion(backpackSlot, nowTicks + potion.Duration * TicksPerSecond);
    }

    /// <summary>The active potion's entry when it is of <paramref name="category"/>, else null.</summary>
    public PotionAssetData? GetActivePlayerPotion(PotionCategory category)
    {
        if (_container.Potion == ItemType.EMPTY) return null;
        var asset = InventoryAssetManager.CatalogueOf(Object.Host)?.GetInventoryAsset<PotionAssetData>(_container.Potion);
        return asset?.Potion?.Category == category ? asset : null;
    }

    public void ListenToBackpack(Action<ItemType, ulong> callback) => _container.ListenToBackpack(callback);
    public void StopListeningToBackpack(Action<ItemType, ulong> callback) => _container.StopListeningToBackpack(callback);
    public void ListenToBackpackSlot(Action<ItemType, ulong> callback, int index, bool callbackImmediately) => _container.ListenToBackpackSlot(callback, index, callbackImmediately);
    public void StopListeningToBackpackSlot(Action<ItemType, ulong> callback, int index) => _container.StopListeningToBackpackSlot(callback, index);
    public void ListenToEmotes(Action<ItemType, ulong> callback, int index, bool callbackImmediately) => _container.ListenToEmotes(callback, index, callbackImmediately);
    public void StopListeningToEmotes(Action<ItemType, ulong> callback, int index) => _container.StopListeningToEmotes(callback, index);
    public void ListenToPotions(Action<ItemType, long> callback, bool callbackImmediately) => _container.ListenToPotions(callback, callbackImmediately);
    public void StopListeningToPotions(Action<ItemType, long> callback) => _container.StopListeningToPotions(callback);

    /// <summary>Listens to one paperdoll slot by index (0 hat ... 12 last name).</summary>
    public void ListenToPaperdollSlot(int slot, Action<ItemType, ulong> callback, bool callbackImmediately)
    {
        switch (slot)
        {
            case InventoryPaperdoll.HEAD: _container.ListenToHead(callback, callbackImmediately); break;
            case InventoryPaperdoll.BODY: _container.ListenToBody(callback, callbackImmediately); break;
            case InventoryPaperdoll.LEGS: _container.ListenToLegs(callback, callbackImmediately); break;
            case InventoryPaperdoll.FEET: _container.ListenToFeet(callback, callbackImmediately); break;
            case InventoryPaperdoll.SKIN: _container.ListenToSkin(callback, callbackImmediately); break;
            case InventoryPaperdoll.HAIR: _container.ListenToHair(callback, callbackImmediately); break;
            case InventoryPaperdoll.EYES: _container.ListenToEyes(callback, callbackImmediately); break;
            case InventoryPaperdoll.NOSE: _container.ListenToNose(callback, callbackImmediately); break;
            case InventoryPaperdoll.MOUTH: _container.ListenToMouth(callback, callbackImmediately); break;
            case InventoryPaperdoll.HAIR_COLOR: _container.ListenToHairColor(callback, callbackImmediately); break;
            case InventoryPaperdoll.TITLE: _container.ListenToNameTitle(callback, callbackImmediately); break;
            case InventoryPaperdoll.FIRST_NAME: _container.ListenToNameFirst(callback, callbackImmediately); break;
            case InventoryPaperdoll.LAST_NAME: _container.ListenToNameLast(callback, callbackImmediately); break;
            default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "A paperdoll slot is 0 to 12.");
        }
    }

    public void StopListeningToPaperdollSlot(int slot, Action<ItemType, ulong> callback)
    {
        switch (slot)
        {
            case InventoryPaperdoll.HEAD: _container.StopListeningToHead(callback); break;
            case InventoryPaperdoll.BODY: _container.StopListeningToBody(callback); break;
            case InventoryPaperdoll.LEGS: _container.StopListeningToLegs(callback); break;
            case InventoryPaperdoll.FEET: _container.StopListeningToFeet(callback); break;
            case InventoryPaperdoll.SKIN: _container.StopListeningToSkin(callback); break;
            case InventoryPaperdoll.HAIR: _container.StopListeningToHair(callback); break;
            case InventoryPaperdoll.EYES: _container.StopListeningToEyes(callback); break;
            case InventoryPaperdoll.NOSE: _container.StopListeningToNose(callback); break;
            case InventoryPaperdoll.MOUTH: _container.StopListeningToMouth(callback); break;
            case InventoryPaperdoll.HAIR_COLOR: _container.StopListeningToHairColor(callback); break;
            case InventoryPaperdoll.TITLE: _container.StopListeningToNameTitle(callback); break;
            case InventoryPaperdoll.FIRST_NAME: _container.StopListeningToNameFirst(callback); break;
            case InventoryPaperdoll.LAST_NAME: _container.StopListeningToNameLast(callback); break;
        }
    }

    public event Action? OnBackpackSlotAdded
    {
        add => _container.OnSlotAdded += value;
        remove => _container.OnSlotAdded -= value;
    }

    public event Action<int>? OnBackpackSlotRemoved
    {
        add => _container.OnSlotRemoved += value;
        remove => _container.OnSlotRemoved -= value;
    }

    /// <summary>Adds a load callback; with <paramref name="callbackImmediately"/> it also runs at once when a load already completed.</summary>
    public void ListenToSetInventory(Action callback, bool callbackImmediately)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _setInventoryCallbacks.Add(callback);
        if (callbackImmediately && _setInventoryCount > 0) callback();
    }

    public void StopListeningToSetInventory(Action callback) => _setInventoryCallbacks.Remove(callback);

    /// <summary>Loads a stored record; none loads the default inventory.</summary>
    public void SetInventory(InventoryModel? model)
    {
        if (model == null) SetInventory("", INVENTORY_VERSION);
        else SetInventory(model.Encoded, model.Version);
    }

    /// <summary>
    /// Loads an encoded inventory. An empty text gives the default inventory (the catalogue's default
    /// emotes), marked dirty so it is saved. A text that cannot be read is decoded into a fresh container
    /// first, so the previous contents and their change tracking stay as they were and nothing is marked
    /// dirty: a damaged record never overwrites the stored one. The error reaches the caller.
    /// </summary>
    public void SetInventory(string? encodedString, int version)
    {
        using var scope = new ProfileScope("Inventory.SetInventory");
        var wasTracking = _tracking;
        Detach();
        if (!string.IsNullOrEmpty(encodedString))
        {
            try
            {
                // The container reads the whole text before it changes a slot.
                using (new ProfileScope("Inventory.ReloadBuffer"))
                    _container.SetInventory(encodedString, version);
            }
            catch
            {
                if (wasTracking) Attach();
                throw;
            }
        }
        else
        {
            _container.ClearItems();
            var slot = 0;
            foreach (var emote in InventoryAssetManager.CatalogueOf(Object.Host)?.DefaultEmotes ?? [])
            {
                if (emote == null || emote.ItemType == ItemType.EMPTY || emote.ItemCategory != ItemCategory.Emotes || slot >= _container.EmoteSlotCount) continue;
                _container.EquipEmote(slot++, emote.ItemType);
            }

            IsDirty = true;
        }

        Attach();
        _setInventoryCount++;
        foreach (var callback in _setInventoryCallbacks.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public string Encode()
    {
        using var scope = new ProfileScope("Inventory.Encode");
        return _container.Encode();
    }

    public string EncodePaperdoll()
    {
        using var scope = new ProfileScope("Inventory.EncodePaperdoll");
        return _container.EncodePaperdoll();
    }

    public byte[] BinarySerializePaperdoll() => _container.BinarySerializePaperdoll();

    public void SetPaperdoll(InventoryPaperdoll paperdoll) => _container.SetPaperdoll(paperdoll);

    private void Attach()
    {
        if (_tracking) return;
        _container.ListenToAll(SlotTouched, BackpackSlotAdded, BackpackSlotRemoved, OnPotionChanged);
        _tracking = true;
    }

    private void Detach()
    {
        if (!_tracking) return;
        _container.StopListeningToAll(SlotTouched, BackpackSlotAdded, BackpackSlotRemoved, OnPotionChanged);
        _tracking = false;
    }

    private void SlotTouched(ItemType item, ulong count) => IsDirty = true;

    private void BackpackSlotAdded() => IsDirty = true;

    private void BackpackSlotRemoved(int index) => IsDirty = true;

    private void OnPotionChanged(ItemType potion, long expiration) => IsDirty = true;
}
