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
        InventoryAssetData? Pick(ItemType code, ItemCategory category, InventoryAssetData? fallback)
        {
            var asset = code == ItemType.EMPTY ? null : all.GetInventoryAsset(code);
            return asset != null && asset.ItemCategory == category ? asset : fallback;
        }

        return new AvatarLook(
            Pick(rig, ItemCategory.Rig, all.DefaultRig),
            Pick(head, ItemCategory.Heads, all.DefaultHead),
            Pick(slot(InventoryPaperdoll.SKIN), ItemCategory.Skin, all.DefaultSkin),
            Pick(slot(InventoryPaperdoll.HAIR), ItemCategory.Hair, all.DefaultHair),
            Pick(slot(InventoryPaperdoll.HAIR_COLOR), ItemCategory.HairColor, all.DefaultHairColor),
            Pick(slot(InventoryPaperdoll.EYES), ItemCategory.Eyes, all.DefaultEyes),
            Pick(slot(InventoryPaperdoll.NOSE), ItemCategory.Nose, all.DefaultNose),
            Pick(slot(InventoryPaperdoll.MOUTH), ItemCategory.Mouth, all.DefaultMouth),
            Pick(slot(InventoryPaperdoll.HEAD), ItemCategory.Hats, all.EmptyHat),
            Pick(slot(InventoryPaperdoll.BODY), ItemCategory.Shirts, all.EmptyBody),
            Pick(slot(InventoryPaperdoll.LEGS), ItemCategory.Pants, all.EmptyLegs),
            Pick(slot(InventoryPaperdoll.FEET), ItemCategory.Shoes, all.EmptyFeet),
            Pick(extras, ItemCategory.Extras, null));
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
