using System.Globalization;
using Newtonsoft.Json;

namespace Qel.Zentrel.Models.Inventory;

/// <summary>One merchant as the merchant table writes it: the codes it sells are still the table's text.</summary>
public sealed class MerchantTableEntry
{
    [JsonProperty("id")] public string? Id { get; set; }
    [JsonProperty("name")] public string? Name { get; set; }
    [JsonProperty("sells")] public List<string> Sells { get; set; } = [];
    [JsonProperty("sellingMarkup")] public float SellingMarkup { get; set; } = 1;
    [JsonProperty("buyingMarkup")] public float BuyingMarkup { get; set; } = 1;
    [JsonProperty("unlimited")] public bool Unlimited { get; set; }
    [JsonProperty("pawnShop")] public bool PawnShop { get; set; }
    [JsonProperty("purchasedStat")] public uint PurchasedStat { get; set; }
    [JsonProperty("soldStat")] public uint SoldStat { get; set; }
    [JsonProperty("uniqueSoldStat")] public uint UniqueSoldStat { get; set; }
}

/// <summary>
/// The merchant table ("avatar/merchants.json") and its price rule, in one place for the game's shops,
/// which show the prices, and the service, which refuses a trade at any other price: both read the
/// table with <see cref="Parse"/> and price with <see cref="UnitPrice"/>, so the two never drift apart.
/// </summary>
public static class MerchantTable
{
    public const string Address = "avatar/merchants.json";

    private sealed class TableRecord
    {
        [JsonProperty("merchants")] public List<MerchantTableEntry> Merchants { get; set; } = [];
    }

    // Made for each read: a settings object kept in a static would be one mutable object every reader shares.
    private static JsonSerializerSettings Strict => new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 8,
    };

    /// <summary>The table's merchants; an unreadable table or an unknown member throws <see cref="InvalidDataException"/>.</summary>
    public static IReadOnlyList<MerchantTableEntry> Parse(string json)
    {
        try
        {
            return JsonConvert.DeserializeObject<TableRecord>(json, Strict)?.Merchants ?? [];
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The merchant table \"" + Address + "\" cannot be read: " + e.Message, e);
        }
    }

    /// <summary>One item's price at a merchant: the base price times the markup of that side of the trade, to the nearest coin (halves to the even one).</summary>
    public static int UnitPrice(int basePrice, float markup) => (int)MathF.Round(markup * basePrice, MidpointRounding.ToEven);

    /// <summary>An item code as the tables write it ("0x1A2B" or "1A2B"); null when it is none.</summary>
    public static ushort? Code(string? text)
    {
        if (text is null) return null;
        var digits = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
        return digits.Length is > 0 and <= 4 && ushort.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
