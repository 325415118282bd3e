using System.Globalization;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.Velmora.UI;

/// <summary>
/// One row of a reward popup for an item, a duzaviz or an egg: its name (and, once the item and
/// duzaviz screens bring their icons, its picture). The names come from the catalogues of those
/// screens through the three name look-ups; until a catalogue is there the row says what kind of
/// thing was won, so a child never sees a bare number.
/// </summary>
public sealed class IconBasedReward : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public Func<ItemType, string?> ItemName = _ => null;
        public Func<ushort, string?> SpeciesName = _ => null;
        public Func<byte, string?> EggName = _ => null;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public UiLabel? TitleText { get; set; }

    /// <summary>The item catalogue's display name of an item, or null when it has none.</summary>
    public static Func<ItemType, string?> ItemName
    {
        get => ThisRun.ItemName;
        set => ThisRun.ItemName = value;
    }

    /// <summary>The duzaviz content's species name, or null when it has none.</summary>
    public static Func<ushort, string?> SpeciesName
    {
        get => ThisRun.SpeciesName;
        set => ThisRun.SpeciesName = value;
    }

    /// <summary>The egg content's name of an egg type, or null when it has none.</summary>
    public static Func<byte, string?> EggName
    {
        get => ThisRun.EggName;
        set => ThisRun.EggName = value;
    }

    /// <summary>What is shown now; empty until set.</summary>
    public string Text => TitleText?.Text ?? "";

    public void Set(ItemType item) => Show(ItemName(item) ?? "A new " + KindOf(item));

    public void Set(DuzavizRecord duzaviz)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        var name = SpeciesName(duzaviz.DuzavizID) ?? "A new duzaviz";
        Show(name + " (level " + duzaviz.Level.ToString(CultureInfo.InvariantCulture) + ")");
    }

    public void Set(DuzavizEggData egg)
    {
        ArgumentNullException.ThrowIfNull(egg);
        Show(EggName(egg.TypeID) ?? "A duzaviz egg");
    }

    private void Show(string text)
    {
        if (TitleText != null) TitleText.Text = text;
        Object.SetActive(true);
    }

    private static string KindOf(ItemType item) => InventoryContainer.GetCategoryFromType(item) switch
    {
        ItemCategory.Hats => "hat",
        ItemCategory.Shirts => "shirt",
        ItemCategory.Pants => "pair of trousers",
        ItemCategory.Shoes => "pair of shoes",
        ItemCategory.Emotes => "emote",
        ItemCategory.Pets => "duzaviz",
        ItemCategory.Consumable => "potion",
        ItemCategory.Furniture => "piece of furniture",
        ItemCategory.HouseMaterial => "house material",
        ItemCategory.Hair or ItemCategory.HairColor => "hairstyle",
        _ => "item",
    };
}
