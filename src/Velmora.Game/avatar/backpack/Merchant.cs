using Qel.Core;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>One merchant of the merchant table: who they are, what they sell and their markups.</summary>
public sealed record MerchantDef(string Id, string Name, IReadOnlyList<ItemType> Sells, float SellingMarkup, float BuyingMarkup, bool Unlimited)
{
    /// <summary>A pawn shop also offers back what the player ever sold (and holds no longer).</summary>
    public bool IsPawnShop { get; init; }

    /// <summary>Counted once per purchase from this merchant; none when 0.</summary>
    public PlayerStatId ItemsPurchasedByPlayerStat { get; init; }

    /// <summary>Counted once per sale to this merchant; none when 0.</summary>
    public PlayerStatId ItemsSoldByPlayerStat { get; init; }

    /// <summary>The set of distinct items the player ever sold, which a pawn shop offers back.</summary>
    public PlayerStatId UniqueItemsSoldByPlayerStat { get; init; }
}

/// <summary>The trade statistics every shop counts (ids of the progress catalogue).</summary>
public static class TradeStats
{
    public static readonly PlayerStatId ItemsPurchased = (PlayerStatId)502;
    public static readonly PlayerStatId ItemsSold = (PlayerStatId)503;
    public static readonly PlayerStatId UniqueItemsPurchased = (PlayerStatId)504;
    public static readonly PlayerStatId UniqueItemsSold = (PlayerStatId)505;

    /// <summary>A purchase went through: the item joins the set of distinct items bought; one more purchase, here and at the merchant.</summary>
    public static void Purchased(ItemType item, MerchantDef merchant)
    {
        ArgumentNullException.ThrowIfNull(merchant);
        PlayerStatsManager.AdjustStatCompletionSet(UniqueItemsPurchased, (ushort)item);
        PlayerStatsManager.AdjustStatRelative(ItemsPurchased, 1);
        if (merchant.ItemsPurchasedByPlayerStat != PlayerStatId.NONE) PlayerStatsManager.AdjustStatRelative(merchant.ItemsPurchasedByPlayerStat, 1);
    }

    /// <summary>A sale went through, however many were sold: one sale, and the item in the set of distinct items sold.</summary>
    public static void Sold(ItemType item, MerchantDef merchant)
    {
        ArgumentNullException.ThrowIfNull(merchant);
        PlayerStatsManager.AdjustStatCompletionSet(UniqueItemsSold, (ushort)item);
        PlayerStatsManager.AdjustStatRelative(ItemsSold, 1);
        if (merchant.ItemsSoldByPlayerStat != PlayerStatId.NONE) PlayerStatsManager.AdjustStatRelative(merchant.ItemsSoldByPlayerStat, 1);
    }
}

/// <summary>
/// Reads the shipped merchant table ("avatar/merchants.json") and checks it against the item table:
/// ids present and unique, every item sold is a priced item of the catalogue, markups positive.
/// The local service reads the same file through the same <see cref="MerchantTable"/> and prices with its rule.
/// </summary>
public static class MerchantCatalog
{
    public const string Address = MerchantTable.Address;

    /// <summary>Reads and checks the table against <paramref name="items"/>; throws <see cref="InvalidDataException"/> naming each fault.</summary>
    public static IReadOnlyDictionary<string, MerchantDef> Parse(string json, InventoryAssetDataCollection items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var table = MerchantTable.Parse(json);
        var faults = new List<string>();
        var merchants = new Dictionary<string, MerchantDef>(StringComparer.Ordinal);
        foreach (var m in table)
        {
            if (string.IsNullOrWhiteSpace(m.Id))
            {
                faults.Add("a merchant has no id");
                continue;
            }

            if (!(m.SellingMarkup > 0 && m.SellingMarkup < 100) || !(m.BuyingMarkup > 0 && m.BuyingMarkup < 100)) faults.Add($"merchant {m.Id} has a markup outside 0 to 100");
            var sells = new List<ItemType>();
            foreach (var text in m.Sells)
            {
                if (MerchantTable.Code(text) is not { } code || items.GetInventoryAsset((ItemType)code) is not { ItemIntrinsicValue: > 0 })
                    faults.Add($"merchant {m.Id} sells {text}, which is no priced item");
                else sells.Add((ItemType)code);
            }

            if (m.PawnShop && m.UniqueSoldStat == 0) faults.Add($"the pawn shop {m.Id} names no statistic of the items sold to offer back");
            var def = new MerchantDef(m.Id, string.IsNullOrWhiteSpace(m.Name) ? "Shop" : m.Name, sells, m.SellingMarkup, m.BuyingMarkup, m.Unlimited)
            {
                IsPawnShop = m.PawnShop,
                ItemsPurchasedByPlayerStat = (PlayerStatId)m.PurchasedStat,
                ItemsSoldByPlayerStat = (PlayerStatId)m.SoldStat,
                UniqueItemsSoldByPlayerStat = (PlayerStatId)m.UniqueSoldStat,
            };
            if (!merchants.TryAdd(m.Id, def))
                faults.Add($"the merchant id {m.Id} appears twice");
        }

        if (faults.Count > 0) throw new InvalidDataException("The merchant table \"" + Address + "\" has faults: " + string.Join("; ", faults) + ".");
        return merchants;
    }
}

/// <summary>
/// A merchant's shop: its definition and its stock, an inventory of its own filled at the first
/// opening. A merchant that sells each item once does not offer what the player already owns, and
/// a sold item leaves its stock; an unlimited one keeps offering its items.
/// </summary>
public sealed class Merchant : Component
{
    private readonly List<ItemType> _itemsForSale = new();
    private readonly List<ItemType> _originalItems = new();
    private bool _inventoryInitialized;

    public MerchantDef? Definition { get; set; }

    public Inventory TargetInventory => Object.GetOrAdd<Inventory>();

    public IReadOnlyList<ItemType> ItemsForSale => _itemsForSale;

    public bool RemoveItemsOnSale => !(Definition?.Unlimited ?? false);

    /// <summary>Fills the stock once, leaving out what a once-only merchant sees the player already has.</summary>
    public void FillStock(Inventory? player)
    {
        if (_inventoryInitialized || Definition == null) return;
        _inventoryInitialized = true;
        _itemsForSale.AddRange(SortForSale(Definition.Sells, PlayerLevelController.Of(Object.Host)?.DisplayedLevel ?? 0, InventoryAssetManager.CatalogueOf(Object.Host)));
        foreach (var item in _itemsForSale)
        {
            if (player != null && player.Contains(item) && RemoveItemsOnSale) continue;
            TargetInventory.AddItemToBackpack(item, 1);
            _originalItems.Add(item);
        }
    }

    /// <summary>
    /// A pawn shop, at every opening, also offers one of each item the player ever sold that neither
    /// its stock nor the player holds now (<paramref name="everSold"/>: the statistic's set).
    /// </summary>
    public void OfferBackSold(Inventory? player, IEnumerable<long>? everSold)
    {
        if (Definition is not { IsPawnShop: true } || everSold == null) return;
        var catalogue = InventoryAssetManager.CatalogueOf(Object.Host);
        foreach (var code in everSold)
        {
            if (code <= 0 || code > ushort.MaxValue) continue;
            var item = (ItemType)(ushort)code;
            if (TargetInventory.IsInBackPack(item) || (player != null && player.Contains(item)) || (catalogue?.GetBasePrice(item) ?? 0) <= 0) continue;
            TargetInventory.AddItemToBackpack(item, 1);
        }
    }

    /// <summary>
    /// The order a stock is shown in: by kind (hats, then shirts ...); within a kind what the player's
    /// level already unlocks first, cheapest first, then the rest by the level that unlocks them.
    /// </summary>
    public static IEnumerable<ItemType> SortForSale(IEnumerable<ItemType> items, int playerLevel, InventoryAssetDataCollection? catalogue)
    {
        int Unlock(ItemType i) => catalogue?.GetUnlockLevel(i) ?? 0;
        return items
            .OrderBy(i => InventoryContainer.GetCategoryFromType(i))
            .ThenBy(i => Unlock(i) > playerLevel)
            .ThenBy(i => Unlock(i) > playerLevel ? Unlock(i) : 0)
            .ThenBy(i => catalogue?.GetBasePrice(i) ?? 0);
    }

    /// <summary>A trade took <paramref name="amount"/> from the stock; an unlimited stock stays as it was.</summary>
    public void ItemSold(ItemType item, uint amount)
    {
        if (!RemoveItemsOnSale) return;
        var index = TargetInventory.GetBackpackIndex(item);
        if (index >= 0) TargetInventory.RemoveAmountFromBackpack(index, amount);
        if (TargetInventory.GetBackpackIndex(item) < 0) _itemsForSale.Remove(item);
    }

    /// <summary>A trade gave the merchant <paramref name="amount"/>; an unlimited stock does not list its own items twice.</summary>
    public void AddItemToInventory(ItemType item, ulong amount)
    {
        if (!RemoveItemsOnSale && _originalItems.Contains(item)) return;
        if (TargetInventory.GetBackpackIndex(item) < 0) _itemsForSale.Add(item);
        TargetInventory.AddItemToBackpack(item, amount);
    }

    /// <summary>A markup as a price modifier: the price times the markup, to the nearest coin (halves to the even one).</summary>
    public static InventoryDisplay.ModifyPrice Markup(float multiple) => (_, price) => MerchantTable.UnitPrice(price, multiple);

    /// <summary>Undoes a stock change of a trade the service refused (the stock as it was before).</summary>
    internal void Restore(string encodedStock)
    {
        try
        {
            TargetInventory.SetInventory(encodedStock, Inventory.INVENTORY_VERSION);
        }
        catch (FormatException e)
        {
            Log.Error("[Merchant] The stock could not be put back: " + e.Message);
        }
    }
}
