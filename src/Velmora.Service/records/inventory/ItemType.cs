/*
 * Splits the 16-bit code space into item categories: each category starts at a multiple of 0x1000,
 * and house, appearance and name items are subdivided in steps of 0x100. Code 0xC234, for example,
 * lies from 0xC200 up to 0xC300, so it is a mouth. Names that share a value compare equal and
 * cannot be told apart once stored.
 */
using System.Diagnostics.CodeAnalysis;

namespace Qel.Zentrel.Models.Inventory;

/// <summary>
/// A 16-bit item code. Any value is a valid code; the named values are the bases of the
/// categories (the high bits) and two markers. Several names share a value on purpose.
/// </summary>
public enum ItemType : ushort
{
    /// <summary>
    /// Zero, so a default ItemType is EMPTY.
    /// </summary>
    EMPTY = 0x0000,
    /// <summary>
    /// Starts at 1 because 0 is taken by EMPTY.
    /// </summary>
    STACKABLE_FILTER = 0x0001,
    HAT_FILTER = 0x1000,
    SHIRT_FILTER = 0x2000,
    PANTS_FILTER = 0x3000,
    SHOES_FILTER = 0x4000,
    EMOTES_FILTER = 0x5000,
    PETS_FILTER = 0x6000,
    CONSUMABLE_FILTER = 0x7000,
    ATTACK_FILTER = 0x8000,
    DEFENSE_FILTER = 0x9000,
    HOUSE_FILTER = 0xA000,
    [SuppressMessage("Design", "CA1069:Enums values should not be duplicated", Justification = "A filter value marks the first item code of its range; the codes are stored and sent, so the two names share one value.")]
    HOUSE_FURNITURE = 0xA000,
    HOUSE_MATERIAL = 0xA100,
    HAIR_FILTER = 0xB000,
    APPEARANCE_FILTER = 0xC000,
    [SuppressMessage("Design", "CA1069:Enums values should not be duplicated", Justification = "A filter value marks the first item code of its range; the codes are stored and sent, so the two names share one value.")]
    APPEARANCE_EYES_FILTER = 0xC000,
    APPEARANCE_NOSE_FILTER = 0xC100,
    APPEARANCE_MOUTH_FILTER = 0xC200,
    APPEARANCE_SKIN_FILTER = 0xC300,
    APPEARANCE_RIG_FILTER = 0xC400,
    APPEARANCE_HEAD_FILTER = 0xC500,
    APPEARANCE_EXTRAS_FILTER = 0xC600,
    APPEARANCE_HAIR_COLOR_FILTER = 0xC700,
    NAME_FILTER = 0xD000,
    [SuppressMessage("Design", "CA1069:Enums values should not be duplicated", Justification = "A filter value marks the first item code of its range; the codes are stored and sent, so the two names share one value.")]
    NAME_TITLE_FILTER = 0xD000,
    NAME_FIRST_FILTER = 0xD100,
    NAME_LAST_FILTER = 0xD200,
    HIDDEN_FILTER = 0xF000,
    /// <summary>
    /// Lies numerically above HIDDEN_FILTER, so a plain "at least 0xF000" test matches it too.
    /// </summary>
    INVALID_ITEM = 0xFFFF,
}
