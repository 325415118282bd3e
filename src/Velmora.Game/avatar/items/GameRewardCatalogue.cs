/*
 * Forwards each lookup to the static item or duzaviz managers and keeps no state; species and egg
 * lookups return at once, while item icons arrive through a callback.
 */
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>The reward cards' names and pictures from the running game's item and duzaviz catalogues.</summary>
internal sealed class GameRewardCatalogue : IRewardCatalogue
{
    public string? ItemName(ItemType item) => InventoryAssetManager.GetTitle(item);

    public string? SpeciesName(ushort species) => DuzavizAssetManager.AllDuzavizs?.GetDuzavizAsset(species)?.Name;

    public string? EggName(byte eggType) => DuzavizAssetManager.AllDuzavizs?.GetEggType(eggType)?.Name;

    /// <summary>
    /// Null when no manager is found or it has no icons.
    /// </summary>
    public Texture? SpeciesIcon(ushort species, byte variation) => DuzavizAssetManager.Find()?.Icons?.GetIcon(species, variation);

    public Texture? EggIcon(byte eggType) => DuzavizAssetManager.Find()?.Icons?.GetEggIcon(eggType);

    public void ItemIcon(ItemType item, Action<Texture?> done)
    {
        // Checked here, as a null would otherwise fail only when the icon arrives.
        ArgumentNullException.ThrowIfNull(done);
        InventoryAssetManager.GetIcon(item, (_, icon) => done(icon));
    }
}
