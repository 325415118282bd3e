using Qel.Zentrel.Models.Inventory;

namespace Velmora.LocalService.Tests;

/// <summary>Inventories and trade requests as the game's shop sends them, priced by the shipped tables.</summary>
public static class TradeBodies
{
    // Pip's, at their shipped prices: the sun cap (40), the party cone (60), the beanie (80).
    public const int SunCap = 0x1001, PartyCone = 0x1004, Beanie = 0x1005;

    /// <summary>An emote every player has; a count of it marks one inventory from another without making it worth more.</summary>
    public const int FreeEmote = 0x5001;

    /// <summary>The encoded inventory whose backpack holds one of each item given.</summary>
    public static string Holding(params int[] items)
    {
        var c = new InventoryContainer();
        foreach (var item in items) c.AddItemToBackpack((ItemType)item, 1);
        return c.Encode();
    }

    /// <summary>A purchase (or sale) of <paramref name="amount"/> of <paramref name="item"/> from <paramref name="merchant"/>, saving <paramref name="encoded"/>.</summary>
    public static object Trade(int revision, string encoded, int before, int delta, int item, int amount = 1, bool sale = false, string merchant = "pip") => new
    {
        ApiRequirement = "0.2",
        Inventory = new { Encoded = encoded, Version = 4, Revision = revision },
        CurrencyType = 2,
        CurrentValue = before,
        DeltaValue = delta,
        Annotations = new { Trade = new { Merchant = merchant, Item = item, Amount = amount, Sale = sale } },
    };
}
