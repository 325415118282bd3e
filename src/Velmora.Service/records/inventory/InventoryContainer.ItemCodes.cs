namespace Qel.Zentrel.Models.Inventory;

// Item-code arithmetic: categories by code range, filters by mask, and the (category, offset)
// form used by content tables. The two offset operations are exact inverses for all codes.
public partial class InventoryContainer
{
    /// <summary>Mask of the item family (high nibble).</summary>
    public const ushort FilterMask = 0xF000;

    /// <summary>Mask of the item sub-family (high byte).</summary>
    public const ushort SubFilterMask = 0xFF00;

    /// <summary>The category of a code; every 16-bit value has exactly one.</summary>
    public static ItemCategory GetCategoryFromType(ItemType type)
    {
        ushort code = (ushort)type;
        if (code == 0)
        {
            return ItemCategory.Empty;
        }

        switch (code & FilterMask)
        {
            case 0x0000: return ItemCategory.Stackable;
            case 0x1000: return ItemCategory.Hats;
            case 0x2000: return ItemCategory.Shirts;
            case 0x3000: return ItemCategory.Pants;
            case 0x4000: return ItemCategory.Shoes;
            case 0x5000: return ItemCategory.Emotes;
            case 0x6000: return ItemCategory.Pets;
            case 0x7000: return ItemCategory.Consumable;
            case 0x8000: return ItemCategory.Attack;
            case 0x9000: return ItemCategory.Defense;
            case 0xA000: return (code & SubFilterMask) == 0xA100 ? ItemCategory.HouseMaterial : ItemCategory.Furniture;
            case 0xB000: return ItemCategory.Hair;
            case 0xC000:
                switch (code & SubFilterMask)
                {
                    case 0xC000: return ItemCategory.Eyes;
                    case 0xC100: return ItemCategory.Nose;
                    case 0xC200: return ItemCategory.Mouth;
                    case 0xC300: return ItemCategory.Skin;
                    case 0xC400: return ItemCategory.Rig;
                    case 0xC500: return ItemCategory.Heads;
                    case 0xC600: return ItemCategory.Extras;
                    default: return ItemCategory.HairColor; // 0xC700-0xCFFF
                }
            case 0xD000:
                switch (code & SubFilterMask)
                {
                    case 0xD000: return ItemCategory.Title;
                    case 0xD100: return ItemCategory.FirstName;
                    default: return ItemCategory.LastName; // 0xD200-0xDFFF
                }
            case 0xE000: return ItemCategory.Stackable;
            default: return ItemCategory.Hidden; // 0xF000-0xFFFF
        }
    }

    /// <summary>The code masked with <see cref="FilterMask"/>.</summary>
    public static ItemType GetFilterFromType(ItemType type) => (ItemType)((ushort)type & FilterMask);

    /// <summary>The code masked with <see cref="SubFilterMask"/>.</summary>
    public static ItemType GetSubFilterFromType(ItemType type) => (ItemType)((ushort)type & SubFilterMask);

    /// <summary>The base code of a category; 0 for <see cref="ItemCategory.Empty"/> and unknown values.</summary>
    public static ItemType GetTypeFilterFromCategory(ItemCategory category) => category switch
    {
        ItemCategory.Stackable => ItemType.STACKABLE_FILTER,
        ItemCategory.Hats => ItemType.HAT_FILTER,
        ItemCategory.Shirts => ItemType.SHIRT_FILTER,
        ItemCategory.Pants => ItemType.PANTS_FILTER,
        ItemCategory.Shoes => ItemType.SHOES_FILTER,
        ItemCategory.Emotes => ItemType.EMOTES_FILTER,
        ItemCategory.Pets => ItemType.PETS_FILTER,
        ItemCategory.Consumable => ItemType.CONSUMABLE_FILTER,
        ItemCategory.Attack => ItemType.ATTACK_FILTER,
        ItemCategory.Defense => ItemType.DEFENSE_FILTER,
        ItemCategory.Furniture => ItemType.HOUSE_FURNITURE,
        ItemCategory.HouseMaterial => ItemType.HOUSE_MATERIAL,
        ItemCategory.Hair => ItemType.HAIR_FILTER,
        ItemCategory.Eyes => ItemType.APPEARANCE_EYES_FILTER,
        ItemCategory.Nose => ItemType.APPEARANCE_NOSE_FILTER,
        ItemCategory.Mouth => ItemType.APPEARANCE_MOUTH_FILTER,
        ItemCategory.Skin => ItemType.APPEARANCE_SKIN_FILTER,
        ItemCategory.Rig => ItemType.APPEARANCE_RIG_FILTER,
        ItemCategory.Heads => ItemType.APPEARANCE_HEAD_FILTER,
        ItemCategory.Extras => ItemType.APPEARANCE_EXTRAS_FILTER,
        ItemCategory.HairColor => ItemType.APPEARANCE_HAIR_COLOR_FILTER,
        ItemCategory.Title => ItemType.NAME_TITLE_FILTER,
        ItemCategory.FirstName => ItemType.NAME_FIRST_FILTER,
        ItemCategory.LastName => ItemType.NAME_LAST_FILTER,
        ItemCategory.Hidden => ItemType.HIDDEN_FILTER,
        _ => ItemType.EMPTY,
    };

    /// <summary>
    /// The category and the offset after its base code: offset 0 is the first item after the
    /// base, and the base code itself has offset 0xFFFF (arithmetic modulo 2^16).
    /// </summary>
    public static (ItemCategory Category, ushort Offset) GetCategoryAndOffset(ItemType item)
    {
        if (item == ItemType.EMPTY)
        {
            return (ItemCategory.Empty, 0);
        }

        ItemCategory category = GetCategoryFromType(item);
        ushort offset = unchecked((ushort)((ushort)item - (ushort)GetTypeFilterFromCategory(category) - 1));
        return (category, offset);
    }

    /// <summary>The inverse of <see cref="GetCategoryAndOffset"/>.</summary>
    public static ItemType GetTypeFromCategory(ItemCategory category, ushort offset)
    {
        if (category == ItemCategory.Empty)
        {
            return ItemType.EMPTY;
        }

        return (ItemType)unchecked((ushort)(offset + (ushort)GetTypeFilterFromCategory(category) + 1));
    }
}
