namespace Qel.Adventure;

/// <summary>The item catalogue's potions and treats, as the duzavizs' world asks for them.</summary>
internal sealed class CataloguePotions : Qel.Duzaviz.IPotionCatalogue
{
    public Qel.Duzaviz.Simulation.PotionDef? GetPotion(ushort itemCode) =>
        InventoryAssetManager.GetInventoryAsset<PotionAssetData>((Qel.Zentrel.Models.Inventory.ItemType)itemCode)?.Potion;
}
