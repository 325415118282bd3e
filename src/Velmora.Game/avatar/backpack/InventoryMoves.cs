using Qel.Adventure.House;
using Qel.Core;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure;

/// <summary>
/// What moving an item between two slots of one window does, by the kinds of the two slots: swap
/// within the backpack or the vault, wear from the backpack (the item worn before goes back), take
/// off into the backpack or into the vault, store in the vault and take out of it, put an emote in
/// one of the six emote places and take it out, place furniture in the house's room (on its first
/// free cells, once the stored house has arrived) and take it back. A stack asks how
/// many first; the answer comes later, so the move then checks that the slot still holds the item it
/// was asked about, and enough of it, before it touches anything.
/// </summary>
public static class InventoryMoves
{
    public const string TakeQuestion = "How many would you like to take?";
    public const string StoreQuestion = "How many would you like to store?";

    /// <summary>One end of a move: the slot's kind and index and the item it showed when the move began.</summary>
    public readonly record struct Slot(SlotTypes Kind, int Index, ItemType Item);

    /// <summary>Asks for an amount from 1 to the given most; the answer arrives later, or never when the chooser is closed.</summary>
    public delegate void AmountQuestion(string question, uint most, Action<uint> onChosen);

    /// <summary>The game's amount chooser.</summary>
    public static void AskAmount(string question, uint most, Action<uint> onChosen) =>
        PopupManager.ShowSelectAmountPopup(question, 1, most, onChosen, launchFromMouse: false);

    /// <summary>Runs the move from <paramref name="from"/> to <paramref name="to"/>; false when the kinds call for nothing or nothing was there.</summary>
    public static bool Move(Inventory inventory, Vault? vault, Slot from, Slot to, AmountQuestion ask, IRoomFurniture? house = null)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(ask);
        if (!Holds(inventory, vault, from, 1, house)) return false;
        switch (from.Kind, to.Kind)
        {
            case (SlotTypes.Backpack, SlotTypes.HouseItems):
                // Furniture only, one at a time, into the first free place of the room (once the stored house is here).
                if (house == null || InventoryContainer.GetCategoryFromType(from.Item) != ItemCategory.Furniture || !house.Place(from.Item)) return false;
                inventory.RemoveAmountFromBackpack(from.Index, 1);
                return true;
            case (SlotTypes.HouseItems, SlotTypes.Backpack):
                if (house is not { Loaded: true } || !house.Remove(from.Index)) return false;
                inventory.AddItemToBackpack(from.Item, 1);
                return true;
            case (SlotTypes.HouseItems, SlotTypes.HouseItems):
                return false;
            case (SlotTypes.Emote, SlotTypes.Emote):
                if (to.Index >= 0 && to.Index < inventory.EmoteSlotCount && to.Index != from.Index) inventory.SwapEmotes(from.Index, to.Index);
                return true;
            case (SlotTypes.Emote, SlotTypes.Backpack):
                return inventory.UnEquipEmote(from.Index);
            case (SlotTypes.Backpack, SlotTypes.Emote):
                // Dropped beside the six places, an emote takes the first free one, else the first.
                return InventorySlotDisplay.Accepts(SlotTypes.Emote, from.Item) && inventory.EquipEmote(from.Index, to.Index >= 0 && to.Index < inventory.EmoteSlotCount ? to.Index : FirstFreeEmote(inventory));
            case (SlotTypes.Backpack, SlotTypes.Backpack):
                if (to.Index >= 0 && to.Index < inventory.BackpackSize && to.Index != from.Index) inventory.SwapItemsInBackpack(from.Index, to.Index);
                return true;
            case (SlotTypes.Vault, SlotTypes.Vault):
                if (vault == null) return false;
                if (to.Index >= 0 && to.Index < vault.Size && to.Index != from.Index) vault.SwapItem(from.Index, to.Index);
                return true;
            case (SlotTypes.Backpack, _) when InventorySlotDisplay.IsWorn(to.Kind):
                return InventorySlotDisplay.Accepts(to.Kind, from.Item) && inventory.WearItem(InventorySlotDisplay.GetWearableClass(to.Kind), from.Index);
            case (_, SlotTypes.Backpack) when InventorySlotDisplay.IsWorn(from.Kind):
                return inventory.UnWearItem(InventorySlotDisplay.GetWearableClass(from.Kind));
            case (_, SlotTypes.Vault) when InventorySlotDisplay.IsWorn(from.Kind):
                if (vault == null || !inventory.TakeOffAndForgetItem(from.Item)) return false;
                vault.AddItem(from.Item, 1);
                return true;
            case (SlotTypes.Vault, _) when InventorySlotDisplay.IsWorn(to.Kind):
                return vault != null && WearFromVault(inventory, vault, from, to.Kind);
            case (SlotTypes.Vault, SlotTypes.Backpack):
                if (vault == null) return false;
                return Amount(vault.GetItemCount(from.Index), TakeQuestion, ask, n =>
                {
                    if (!Holds(inventory, vault, from, n)) return;
                    vault.Remove(from.Index, n);
                    inventory.AddItemToBackpack(from.Item, n);
                });
            case (SlotTypes.Backpack, SlotTypes.Vault):
                if (vault == null || InventoryContainer.GetCategoryFromType(from.Item) == ItemCategory.Pets) return false;
                return Amount(inventory.GetBackpackItemAndCount(from.Index).Count, StoreQuestion, ask, n =>
                {
                    if (!Holds(inventory, vault, from, n)) return;
                    inventory.RemoveAmountFromBackpack(from.Index, n);
                    vault.AddItem(from.Item, n);
                });
            default:
                return false;
        }
    }

    // One of the vault's items goes on, through the backpack, only when nothing is worn there yet.
    private static bool WearFromVault(Inventory inventory, Vault vault, Slot from, SlotTypes worn)
    {
        var category = InventorySlotDisplay.GetWearableClass(worn);
        var slot = InventoryPaperdoll.WearableClassToSlot(category);
        if (!InventorySlotDisplay.Accepts(worn, from.Item) || !InventorySlotDisplay.IsNothing(inventory.GetPaperdollItem(slot))) return false;
        vault.Remove(from.Index, 1);
        var index = inventory.AddItemToBackpack(from.Item, 1);
        return index >= 0 && inventory.WearItem(category, index);
    }

    // A single item moves at once; a stack asks how many, and the move runs with the answer.
    private static bool Amount(ulong count, string question, AmountQuestion ask, Action<uint> move)
    {
        if (count < 2)
        {
            move(1);
            return true;
        }

        ask(question, (uint)Math.Min(count, uint.MaxValue), n =>
        {
            if (n >= 1) move(n);
        });
        return true;
    }

    /// <summary>Whether the slot still holds the item the move began with, at least <paramref name="amount"/> of it.</summary>
    public static bool Holds(Inventory inventory, Vault? vault, Slot slot, ulong amount, IRoomFurniture? house = null)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        var (item, count) = slot.Kind switch
        {
            SlotTypes.Emote => Worn(inventory.GetEquippedEmote(slot.Index)),
            SlotTypes.HouseItems when house != null => Placed(house.GetItem(slot.Index)),
            SlotTypes.Backpack => (inventory.GetBackpackItem(slot.Index), inventory.GetBackpackItemAndCount(slot.Index).Count),
            SlotTypes.Vault when vault != null => (vault.GetItem(slot.Index), vault.GetItemCount(slot.Index)),
            _ when InventorySlotDisplay.IsWorn(slot.Kind) => Worn(inventory.GetPaperdollItem(InventoryPaperdoll.WearableClassToSlot(InventorySlotDisplay.GetWearableClass(slot.Kind)))),
            _ => (ItemType.EMPTY, 0UL),
        };
        var holds = item == slot.Item && !InventorySlotDisplay.IsNothing(item) && count >= amount;
        if (!holds) Log.Info($"[Inventory] The {slot.Kind} slot {slot.Index} no longer holds {amount} of {slot.Item}; nothing moved.");
        return holds;
    }

    private static (ItemType, ulong) Worn(ItemType item) => (item, 1UL);

    /// <summary>The first emote slot with no emote, else slot 0.</summary>
    public static int FirstFreeEmote(Inventory inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        for (var i = 0; i < inventory.EmoteSlotCount; i++)
            if (InventorySlotDisplay.IsNothing(inventory.GetEquippedEmote(i))) return i;
        return 0;
    }

    private static (ItemType, ulong) Placed(ItemType item) => (item, item == ItemType.EMPTY ? 0UL : 1UL);
}
