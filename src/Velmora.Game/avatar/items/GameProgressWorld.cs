using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The progress seam of the running game: what progress needs of the item catalogue (titles and their
/// names, item icons) and of the duzaviz collection (a duzaviz won with a level or a trophy), which
/// the progress layer cannot reach itself.
/// </summary>
internal sealed class GameProgressWorld : ProgressWorld
{
    public override bool IsTitle(ushort itemType) => itemType != 0 && InventoryContainer.GetCategoryFromType((ItemType)itemType) == ItemCategory.Title;

    public override string TitleName(ushort itemType) => (RunHost is { } host ? InventoryAssetManager.CatalogueOf(host)?.GetTitle((ItemType)itemType) : null) ?? "A new title";

    public override void LoadItemIcon(ushort itemType, Action<Texture?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (RunHost is { } host) InventoryAssetManager.GetIconOf(host, (ItemType)itemType, (_, icon) => onLoaded(icon));
        else onLoaded(null);
    }

    public override string? TrainerTierUnlockedAt(int playerLevel) =>
        Qel.Duzaviz.DuzavizAssetManager.AllDuzavizs?.GetUnlockedTrainerTierByReachingPlayerLevel(playerLevel)?.TrainingType;

    public override bool GiveDuzaviz(ushort species)
    {
        if (Qel.Duzaviz.DuzavizCollectionDisplay.LocalCollection() is not { } collection) return false;
        return collection.AddDuzavizToCollection(species) != Qel.Duzaviz.DuzavizCollection.AddFailed;
    }
}
