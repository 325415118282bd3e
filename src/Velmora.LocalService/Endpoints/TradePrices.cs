using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// What a trade with a merchant costs, from the game's own item table and merchant table (the same
/// files the game ships): the base price of the item, times the merchant's markup for that side of
/// the trade (rounded to the nearest coin, halves to the even one), times the amount. A purchase or
/// sale whose coin change is anything else is refused, so a client cannot name its own price.
/// </summary>
internal sealed class TradePrices
{
    public const string Mismatch = "price_mismatch";
    public const int MaxAmount = 99;

    private readonly Dictionary<ushort, int> _prices;
    private readonly Dictionary<string, Merchant> _merchants;

    private sealed record Merchant(HashSet<ushort> Sells, float SellingMarkup, float BuyingMarkup);

    /// <summary>A trade as the client describes it in its purchase's annotations.</summary>
    public sealed record Trade(string Merchant, ushort Item, int Amount, bool Sale);

    private TradePrices(Dictionary<ushort, int> prices, Dictionary<string, Merchant> merchants)
    {
        _prices = prices;
        _merchants = merchants;
    }

    /// <summary>Reads "items.json" and "merchants.json" of <paramref name="folder"/>; none when either is missing.</summary>
    public static TradePrices? Load(string? folder)
    {
        if (folder is null) return null;
        var items = Path.Combine(folder, "items.json");
        var merchants = Path.Combine(folder, "merchants.json");
        if (!File.Exists(items) || !File.Exists(merchants)) return null;
        var prices = new Dictionary<ushort, int>();
        foreach (var item in JObject.Parse(File.ReadAllText(items))["items"] ?? new JArray())
        {
            if (Code(item.Value<string>("code")) is { } code) prices[code] = item.Value<int?>("price") ?? 0;
        }

        var shops = new Dictionary<string, Merchant>(StringComparer.Ordinal);
        foreach (var m in JObject.Parse(File.ReadAllText(merchants))["merchants"] ?? new JArray())
        {
            var sells = new HashSet<ushort>((m["sells"] ?? new JArray()).Select(s => Code(s.Value<string>())).OfType<ushort>());
            shops[m.Value<string>("id") ?? ""] = new Merchant(sells, m.Value<float?>("sellingMarkup") ?? 1f, m.Value<float?>("buyingMarkup") ?? 1f);
        }

        return new TradePrices(prices, shops);
    }

    /// <summary>Reads the trade an annotation names ("Trade": {Merchant, Item, Amount, Sale}); none when it names none.</summary>
    public static Trade? Read(JToken? annotations)
    {
        if (annotations is not JObject { } o || o["Trade"] is not JObject t) return null;
        return new Trade(t.Value<string>("Merchant") ?? "", (ushort)(t.Value<int?>("Item") ?? 0), t.Value<int?>("Amount") ?? 0, t.Value<bool?>("Sale") ?? false);
    }

    /// <summary>The coin change the trade calls for, or an error when the merchant, item or amount is not one it can be.</summary>
    public (int Delta, string? Error) Price(Trade trade)
    {
        ArgumentNullException.ThrowIfNull(trade);
        if (!_merchants.TryGetValue(trade.Merchant, out var merchant)) return (0, "There is no merchant " + trade.Merchant);
        if (trade.Amount is < 1 or > MaxAmount) return (0, string.Create(CultureInfo.InvariantCulture, $"A trade is of 1 to {MaxAmount} items"));
        if (!_prices.TryGetValue(trade.Item, out var basePrice) || basePrice <= 0) return (0, "That item cannot be traded");
        if (!trade.Sale && !merchant.Sells.Contains(trade.Item)) return (0, "The merchant does not sell that item");
        var unit = (int)MathF.Round((trade.Sale ? merchant.BuyingMarkup : merchant.SellingMarkup) * basePrice, MidpointRounding.ToEven);
        var total = unit * trade.Amount;
        return (trade.Sale ? total : -total, null);
    }

    private static ushort? Code(string? text)
    {
        if (text is null) return null;
        var digits = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
        return ushort.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
