using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>The base of every asset that has an object and an icon (items, duzavizs, eggs ...).</summary>
public class AssetWithIconData
{
    /// <summary>The item's object: its model for clothes and body parts, the clip's carrier for emotes.</summary>
    public AssetReferenceGameObject? AssetReference { get; set; }

    /// <summary>The item's icon.</summary>
    public AssetReference<Texture>? IconReference { get; set; }
}

/// <summary>One inventory item: what it is called, costs, unlocks at, and how it is drawn.</summary>
public class InventoryAssetData : AssetWithIconData
{
    public ItemType ItemType { get; set; }

    public string Title { get; set; } = "";

    public string Description { get; set; } = "";

    /// <summary>An authoring flag; nothing reads it while the game runs.</summary>
    public bool IgnoredByItemList { get; set; }

    /// <summary>Every player owns the item without holding it.</summary>
    public bool OwnedByAll { get; set; }

    /// <summary>Base price in coins.</summary>
    public int ItemIntrinsicValue { get; set; }

    public int UnlockLevel { get; set; }

    /// <summary>The look the avatar kit builds for the item ("cone", "spiky" ...); empty for none.</summary>
    public string Model { get; set; } = "";

    /// <summary>The item's colour (clothes, skin and hair tints); none for the kit's own.</summary>
    public Color? Tint { get; set; }

    /// <summary>Hair only: the higher priority wins when a hat asks which hair shows under it.</summary>
    public int HairPriority { get; set; }

    public ItemCategory ItemCategory => InventoryContainer.GetCategoryFromType(ItemType);
}

/// <summary>An emote: its clip is named by <see cref="InventoryAssetData.Model"/>.</summary>
public class EmoteAssetData : InventoryAssetData
{
    public bool DisableHeadAdjustmentWhileDuzavizRiding { get; set; }
}

/// <summary>The base of the house's furniture and materials.</summary>
public abstract class FixedTypeInventoryAssetData : InventoryAssetData;

/// <summary>A piece of furniture: how many cells of a room's furniture grid it covers, unturned.</summary>
public sealed class FurnitureAssetData : FixedTypeInventoryAssetData
{
    public int CellsWide { get; set; } = 1;

    public int CellsHigh { get; set; } = 1;
}

public sealed class HouseMaterialAssetData : FixedTypeInventoryAssetData;

/// <summary>Potions for the player and treats for duzavizs.</summary>
public sealed class PotionAssetData : InventoryAssetData
{
    /// <summary>What drinking it does, and for how long.</summary>
    public Qel.Duzaviz.Simulation.PotionDef? Potion { get; set; }
}

public static class InventoryAssetDataExtensions
{
    /// <summary>The asset's code, or the empty code for no asset.</summary>
    public static ItemType SafeItemType(this InventoryAssetData? data) => data?.ItemType ?? ItemType.EMPTY;
}
