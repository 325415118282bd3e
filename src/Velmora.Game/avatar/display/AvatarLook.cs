using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure;

/// <summary>
/// What an avatar wears, one item asset per slot, each already resolved through the catalogue's
/// fallbacks: an item the catalogue does not know (or of another slot's category) shows the slot's
/// empty or default look, never the catalogue's mystery item.
/// </summary>
public sealed record AvatarLook(
    InventoryAssetData? Rig, InventoryAssetData? Head, InventoryAssetData? Skin, InventoryAssetData? Hair, InventoryAssetData? HairColor,
    InventoryAssetData? Eyes, InventoryAssetData? Nose, InventoryAssetData? Mouth, InventoryAssetData? Hat, InventoryAssetData? Shirt,
    InventoryAssetData? Pants, InventoryAssetData? Shoes, InventoryAssetData? Extras)
{
    public bool IsAdult => Rig?.Model == "adult";

    /// <summary>Resolves a paperdoll's slots (and a rig, head and extras) through the catalogue.</summary>
    public static AvatarLook From(InventoryAssetDataCollection all, InventoryPaperdoll paperdoll, ItemType rig = ItemType.EMPTY, ItemType head = ItemType.EMPTY, ItemType extras = ItemType.EMPTY)
    {
        ArgumentNullException.ThrowIfNull(paperdoll);
        return From(all, paperdoll.GetItem, rig, head, extras);
    }

    /// <summary>Resolves the worn items of an inventory.</summary>
    public static AvatarLook From(InventoryAssetDataCollection all, InventoryContainer inventory, ItemType rig = ItemType.EMPTY)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        return From(all, inventory.GetPaperdollItem, rig);
    }

    /// <summary>Resolves slots read by paperdoll slot index.</summary>
    public static AvatarLook From(InventoryAssetDataCollection all, Func<int, ItemType> slot, ItemType rig = ItemType.EMPTY, ItemType head = ItemType.EMPTY, ItemType extras = ItemType.EMPTY)
    {
        ArgumentNullException.ThrowIfNull(all);
        ArgumentNullException.ThrowIfNull(slot);
        var slots = new InventoryAssetData?[(int)AvatarDisplay.SlotType.NUM_TYPES];
        for (var s = AvatarDisplay.SlotType.Rig; s < AvatarDisplay.SlotType.NUM_TYPES; s++)
            slots[(int)s] = AvatarDisplay.LoadPrefab(all, s, s switch
            {
                AvatarDisplay.SlotType.Rig => rig,
                AvatarDisplay.SlotType.Head => head,
                AvatarDisplay.SlotType.Extras => extras,
                _ => slot(PaperdollIndexOf(s)),
            });
        return FromSlots(slots);
    }

    private static int PaperdollIndexOf(AvatarDisplay.SlotType slot)
    {
        for (var i = 0; i < InventoryPaperdoll.NUM_SLOTS; i++)
            if (AvatarDisplay.PaperdollSlotToSlotType(i) == slot) return i;
        return -1;
    }

    /// <summary>The look of thirteen items already resolved, in the display's slot order.</summary>
    public static AvatarLook FromSlots(IReadOnlyList<InventoryAssetData?> slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        if (slots.Count != (int)AvatarDisplay.SlotType.NUM_TYPES) throw new ArgumentException($"A look has {(int)AvatarDisplay.SlotType.NUM_TYPES} slots, not {slots.Count}.", nameof(slots));
        InventoryAssetData? At(AvatarDisplay.SlotType s) => slots[(int)s];
        return new AvatarLook(
            At(AvatarDisplay.SlotType.Rig), At(AvatarDisplay.SlotType.Head), At(AvatarDisplay.SlotType.Skin), At(AvatarDisplay.SlotType.Hair),
            At(AvatarDisplay.SlotType.HairColor), At(AvatarDisplay.SlotType.Eyes), At(AvatarDisplay.SlotType.Nose), At(AvatarDisplay.SlotType.Mouth),
            At(AvatarDisplay.SlotType.Hat), At(AvatarDisplay.SlotType.Body), At(AvatarDisplay.SlotType.Legs), At(AvatarDisplay.SlotType.Feet),
            At(AvatarDisplay.SlotType.Extras));
    }

    /// <summary>A random look from the catalogue's items (the visual test wall, crowds).</summary>
    public static AvatarLook Random(InventoryAssetDataCollection all, Random random)
    {
        ArgumentNullException.ThrowIfNull(all);
        ArgumentNullException.ThrowIfNull(random);
        InventoryAssetData? Any(ItemCategory category)
        {
            var codes = all.GetItemsOfType(category);
            return codes.Count == 0 ? null : all.GetInventoryAsset(codes[random.Next(codes.Count)]);
        }

        return new AvatarLook(Any(ItemCategory.Rig), all.DefaultHead, Any(ItemCategory.Skin), Any(ItemCategory.Hair), Any(ItemCategory.HairColor), Any(ItemCategory.Eyes),
            Any(ItemCategory.Nose), Any(ItemCategory.Mouth), Any(ItemCategory.Hats), Any(ItemCategory.Shirts), Any(ItemCategory.Pants), Any(ItemCategory.Shoes), Any(ItemCategory.Extras));
    }
}
