using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.Inventory;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// What a trade with a merchant costs, from the game's own item table and merchant table (the same
/// files the game ships): the base price of the item, times the merchant's markup for that side of
/// the trade (the price rule the game's shops show, <see cref="MerchantTable.UnitPrice"/>), times the amount. A purchase or
/// sale whose coin change is anything else is refused, so a client cannot name its own price.
/// It also knows which items every player may have for nothing: those without a price, those the
/// table gives everyone, the catalogue's defaults and the appearance options of the character
/// creator and the appearance editor.
/// </summary>
internal sealed class TradePrices
{
    public const string Mismatch = "price_mismatch";
    public const int MaxAmount = 99;

    private readonly Dictionary<ushort, int> _prices;
    private readonly Dictionary<string, Merchant> _merchants;
    private readonly HashSet<ushort> _free;

    private sealed record Merchant(HashSet<ushort> Sells, float SellingMarkup, float BuyingMarkup);

    /// <summary>A trade as the client describes it in its purchase's annotations.</summary>
    public sealed record Trade(string Merchant, ushort Item, int Amount, bool Sale);

    private TradePrices(Dictionary<ushort, int> prices, Dictionary<string, Merchant> merchants, HashSet<ushort> free)
    {
        _prices = prices;
        _merchants = merchants;
        _free = free;
    }

    /// <summary>
    /// The tables of <paramref name="catalogueFolder"/> when it holds "items.json" and "merchants.json",
    /// else those under "avatar/" of <paramref name="contentFolder"/> when it holds them, else the
    /// copies built into the service. The appearance options come from the same folder when it has
    /// them, else from the built-in copy.
    /// </summary>
    public static TradePrices For(string? catalogueFolder, string? contentFolder)
    {
        // The catalogue folder holds the files themselves; the content folder holds them under "avatar/".
        var folder = ShippedTables.Holds(catalogueFolder, "items.json", "merchants.json") ? catalogueFolder : null;
        if (folder is not null)
        {
            return Parse(File.ReadAllText(Path.Combine(folder, "items.json")), File.ReadAllText(Path.Combine(folder, "merchants.json")),
                File.Exists(Path.Combine(folder, "appearance.json")) ? File.ReadAllText(Path.Combine(folder, "appearance.json")) : ShippedTables.Builtin(ShippedTables.Appearance));
        }

        var content = ShippedTables.Holds(contentFolder, ShippedTables.Items, ShippedTables.Merchants) ? contentFolder : null;
        return Parse(ShippedTables.Read(content, ShippedTables.Items), ShippedTables.Read(content, ShippedTables.Merchants), ShippedTables.Read(content, ShippedTables.Appearance));
    }

    /// <summary>Reads the item table, the merchant table and the appearance options from their texts.</summary>
    public static TradePrices Parse(string itemsJson, string merchantsJson, string appearanceJson)
    {
        var prices = new Dictionary<ushort, int>();
        var free = new HashSet<ushort>();
        var items = JObject.Parse(itemsJson);
        foreach (var item in items["items"] ?? new JArray())
        {
            if (Code(item.Value<string>("code")) is not { } code) continue;
            var price = item.Value<int?>("price") ?? 0;
            prices[code] = price;
            if (price <= 0 || item.Value<bool?>("ownedByAll") == true) free.Add(code);
        }

        // The catalogue's defaults (the empty slots, the starting look, name and emotes) are every player's.
        foreach (var (name, value) in items)
        {
            if (!name.StartsWith("default", StringComparison.Ordinal) && !name.StartsWith("empty", StringComparison.Ordinal)) continue;
            foreach (var text in value is JArray list ? list.Select(t => t.Type == JTokenType.String ? t.Value<string>() : null) : [value?.Type == JTokenType.String ? value.Value<string>() : null])
            {
                if (Code(text) is { } code) free.Add(code);
            }
        }

        // What the character creator and the appearance editor offer is a free choice.
        foreach (var (_, options) in JObject.Parse(appearanceJson))
        {
            foreach (var option in options as JArray ?? [])
            {
                if (Code(option.Type == JTokenType.String ? option.Value<string>() : null) is { } code) free.Add(code);
            }
        }

        var shops = new Dictionary<string, Merchant>(StringComparer.Ordinal);
        foreach (var m in MerchantTable.Parse(merchantsJson))
            shops[m.Id ?? ""] = new Merchant(new HashSet<ushort>(m.Sells.Select(MerchantTable.Code).OfType<ushort>()), m.SellingMarkup, m.BuyingMarkup);

        return new TradePrices(prices, shops, free);
    }

    /// <summary>
    /// Whether the service keeps count of the item: it has a price, so it is had only through a
    /// trade (or was held before counting began), and can be sold.
    /// </summary>
    public bool IsCounted(ItemType item) => _prices.TryGetValue((ushort)item, out var price) && price > 0;

    /// <summary>Whether any player may have the item for nothing (no price, everyone's, a default or an appearance option).</summary>
    public bool IsFree(ItemType item) => _free.Contains((ushort)item) || !IsCounted(item);

    /// <summary>
    /// Reads the trade an annotation names ("Trade": {Merchant, Item, Amount, Sale}, names in any
    /// case); none when it names none, or names one whose members are not of their kinds.
    /// </summary>
    public static Trade? Read(JToken? annotations)
    {
        if (annotations is not JObject o || o.GetValue("Trade", StringComparison.OrdinalIgnoreCase) is not JObject t) return null;
        JToken? Member(string name) => t.GetValue(name, StringComparison.OrdinalIgnoreCase);
        var sale = Member("Sale");
        if (Member("Merchant") is not { Type: JTokenType.String } merchant || Member("Item") is not JValue { Value: long code }
            || Member("Amount") is not JValue { Value: long count } || sale is not (null or { Type: JTokenType.Boolean }))
        {
            return null;
        }

        if (code is < 0 or > ushort.MaxValue) return null;
        return new Trade((string)merchant!, (ushort)code, count is < int.MinValue or > int.MaxValue ? 0 : (int)count, sale is not null && (bool)sale);
    }

    /// <summary>The coin change the trade calls for, or an error when the merchant, item or amount is not one it can be.</summary>
    public (int Delta, string? Error) Price(Trade trade)
    {
        ArgumentNullException.ThrowIfNull(trade);
        if (!_merchants.TryGetValue(trade.Merchant, out var merchant)) return (0, "There is no merchant " + trade.Merchant);
        if (trade.Amount is < 1 or > MaxAmount) return (0, string.Create(CultureInfo.InvariantCulture, $"A trade is of 1 to {MaxAmount} items"));
        if (!_prices.TryGetValue(trade.Item, out var basePrice) || basePrice <= 0) return (0, "That item cannot be traded");
        if (!trade.Sale && !merchant.Sells.Contains(trade.Item)) return (0, "The merchant does not sell that item");
        var unit = MerchantTable.UnitPrice(basePrice, trade.Sale ? merchant.BuyingMarkup : merchant.SellingMarkup);
        var total = unit * trade.Amount;
        return (trade.Sale ? total : -total, null);
    }

    private static ushort? Code(string? text) => MerchantTable.Code(text);
}
