namespace Qel.Zentrel.Models.Inventory;

/// <summary>The six equipped emote slots; only emote codes are accepted.</summary>
public class InventoryEmotes : BoundedItemContainer
{
    public const int NUM_SLOTS = 6;

    public InventoryEmotes() : base(NUM_SLOTS, supportsSwapping: true)
    {
    }

    public override int AddItem(ItemType type, ulong count) =>
        InventoryContainer.GetCategoryFromType(type) == ItemCategory.Emotes ? base.AddItem(type, count) : -1;
}

/// <summary>The one pet slot; only pet codes are accepted.</summary>
public class InventoryPets : BoundedItemContainer
{
    public const int NUM_SLOTS = 1;

    public InventoryPets() : base(NUM_SLOTS, supportsSwapping: true)
    {
    }

    public override int AddItem(ItemType type, ulong count) =>
        InventoryContainer.GetCategoryFromType(type) == ItemCategory.Pets ? base.AddItem(type, count) : -1;
}

/// <summary>The combat slots: attack in slot 0, defence in slot 1; slot 2 is never filled by adding.</summary>
public class InventoryCombat : BoundedItemContainer
{
    public const int NUM_SLOTS = 3;
    public const byte ATTACK = 0;
    public const byte DEFENSE = 1;

    public InventoryCombat() : base(NUM_SLOTS, supportsSwapping: false)
    {
    }

    public override int AddItem(ItemType type, ulong count)
    {
        switch (InventoryContainer.GetCategoryFromType(type))
        {
            case ItemCategory.Attack:
                Set(ATTACK, type, count);
                return ATTACK;
            case ItemCategory.Defense:
                Set(DEFENSE, type, count);
                return DEFENSE;
            default:
                return -1;
        }
    }
}
