namespace Qel.Zentrel.Models.DuzavizEggs;

/// <summary>
/// What a trainer pays for a duzaviz or an egg, one rule for the game that shows the price and the
/// service that pays it: a duzaviz (level / 10 + 1) × ((rarity − 1) × 0.5 + 1) × 500 × (stage + 1),
/// an egg ((rarity − 1) × 0.5 + 1) × 300, each rounded half to even.
/// </summary>
public static class DuzavizSalePrices
{
    public static int Duzaviz(int level, int rarity, int stage) =>
        (int)MathF.Round((level / 10f + 1) * ((rarity - 1) * 0.5f + 1) * 500 * (stage + 1), MidpointRounding.ToEven);

    public static int Egg(int rarity) => (int)MathF.Round(((rarity - 1) * 0.5f + 1) * 300, MidpointRounding.ToEven);

    /// <summary>The award source of a duzaviz sale: the kind "sale" and the duzaviz's place in the collection.</summary>
    public static string DuzavizSource(int collectionId) => "sale:duzaviz-" + collectionId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The award source of an egg sale: the kind "sale" and the egg's type.</summary>
    public static string EggSource(int typeId) => "sale:egg-" + typeId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
