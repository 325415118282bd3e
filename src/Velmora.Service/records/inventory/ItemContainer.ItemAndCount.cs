/*
 * Pairs an item code with its count as an immutable value. ItemContainer returns it from reads and
 * removals, so the caller holds a snapshot that later slot changes do not alter.
 */
using System.Globalization;

namespace Qel.Zentrel.Models.Inventory;

public abstract partial class ItemContainer
{
    /// <summary>An item code with its count.</summary>
    public readonly struct ItemAndCount : IEquatable<ItemAndCount>
    {
        /// <summary>
        /// ItemContainer also returns this for an index that is not a slot, so it does not prove
        /// that an empty slot exists there.
        /// </summary>
        public static readonly ItemAndCount EMPTY = new(ItemType.EMPTY, 0);

        public ItemAndCount(ItemType item, ulong count)
        {
            Item = item;
            Count = count;
        }

        public ItemType Item { get; }

        public ulong Count { get; }

        /// <summary>The category of <see cref="Item"/>.</summary>
        public ItemCategory ItemClass => InventoryContainer.GetCategoryFromType(Item);

        public bool Equals(ItemAndCount other) => Item == other.Item && Count == other.Count;

        public override bool Equals(object? obj) => obj is ItemAndCount other && Equals(other);

        /// <summary>
        /// Uses the same two values as Equals, so equal pairs hash alike.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(Item, Count);

        public static bool operator ==(ItemAndCount a, ItemAndCount b) => a.Equals(b);

        public static bool operator !=(ItemAndCount a, ItemAndCount b) => !a.Equals(b);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Item}, {Count})");
    }
}
