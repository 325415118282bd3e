using System.Globalization;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// One row of a reward popup for an item, a duzaviz or an egg: its name and its picture. Both come
/// from the host's <see cref="IRewardCatalogue"/>; where it has none the row says what kind of
/// thing was won, so a child never sees a bare number.
/// </summary>
public sealed class IconBasedReward : Component
{
    public UiLabel? TitleText { get; set; }

    /// <summary>The picture beside the name; hidden while there is none.</summary>
    public UiImage? Icon { get; set; }

    private int _iconLoads;

    /// <summary>What is shown now; empty until set.</summary>
    public string Text => TitleText?.Text ?? "";

    private IRewardCatalogue? Catalogue => Object.Host.Services.Get<IRewardCatalogue>();

    /// <summary>The catalogue name of an item on <paramref name="host"/>, or null when it has none (for texts that name an item outside a card).</summary>
    public static string? ItemName(GameHost host, ItemType item) => host.Services.Get<IRewardCatalogue>()?.ItemName(item);

    public void Set(ItemType item)
    {
        var catalogue = Catalogue;
        Show(catalogue?.ItemName(item) ?? "A new " + KindOf(item));
        // A late icon never lands on a newer reward of this row.
        var load = ++_iconLoads;
        SetIcon(null);
        catalogue?.ItemIcon(item, icon =>
        {
            if (load == _iconLoads && this.IsAlive()) SetIcon(icon);
        });
    }

    public void Set(DuzavizRecord duzaviz)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        var name = Catalogue?.SpeciesName(duzaviz.DuzavizID) ?? "A new duzaviz";
        Show(name + " (level " + duzaviz.Level.ToString(CultureInfo.InvariantCulture) + ")");
        ++_iconLoads;
        SetIcon(Catalogue?.SpeciesIcon(duzaviz.DuzavizID, duzaviz.VariationID));
    }

    public void Set(DuzavizEggData egg)
    {
        ArgumentNullException.ThrowIfNull(egg);
        Show(Catalogue?.EggName(egg.TypeID) ?? "A duzaviz egg");
        ++_iconLoads;
        SetIcon(Catalogue?.EggIcon(egg.TypeID));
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
