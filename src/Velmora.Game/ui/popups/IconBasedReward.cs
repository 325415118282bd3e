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
        public Func<ushort, byte, Texture?> SpeciesIcon = (_, _) => null;
        public Func<byte, Texture?> EggIcon = _ => null;
        public Action<ItemType, Action<Texture?>> ItemIcon = (_, done) => done(null);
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

    /// <summary>The duzaviz content's icon of a species in a colour variation, or null.</summary>
    public static Func<ushort, byte, Texture?> SpeciesIcon
    {
        get => ThisRun.SpeciesIcon;
        set => ThisRun.SpeciesIcon = value;
    }

    /// <summary>The egg content's icon of an egg type, or null.</summary>
    public static Func<byte, Texture?> EggIcon
    {
        get => ThisRun.EggIcon;
        set => ThisRun.EggIcon = value;
    }

    /// <summary>Loads an item's icon from the item catalogue, now or later.</summary>
    public static Action<ItemType, Action<Texture?>> ItemIcon
    {
        get => ThisRun.ItemIcon;
        set => ThisRun.ItemIcon = value;
    }

    /// <summary>The picture beside the name; hidden while there is none.</summary>
    public UiImage? Icon { get; set; }

    private int _iconLoads;

    /// <summary>What is shown now; empty until set.</summary>
    public string Text => TitleText?.Text ?? "";

    public void Set(ItemType item)
    {
        Show(ItemName(item) ?? "A new " + KindOf(item));
        // A late icon never lands on a newer reward of this row.
        var load = ++_iconLoads;
        SetIcon(null);
        ItemIcon(item, icon =>
        {
            if (load == _iconLoads && this.IsAlive()) SetIcon(icon);
        });
    }

    public void Set(DuzavizRecord duzaviz)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        var name = SpeciesName(duzaviz.DuzavizID) ?? "A new duzaviz";
        Show(name + " (level " + duzaviz.Level.ToString(CultureInfo.InvariantCulture) + ")");
        ++_iconLoads;
        SetIcon(SpeciesIcon(duzaviz.DuzavizID, duzaviz.VariationID));
    }

    public void Set(DuzavizEggData egg)
    {
        ArgumentNullException.ThrowIfNull(egg);
        Show(EggName(egg.TypeID) ?? "A duzaviz egg");
        ++_iconLoads;
        SetIcon(EggIcon(egg.TypeID));
    }

    private void SetIcon(Texture? texture)
    {
        if (Icon == null) return;
        Icon.Sprite = texture == null ? null : new Sprite(texture);
        Icon.Object.SetActive(texture != null);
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
