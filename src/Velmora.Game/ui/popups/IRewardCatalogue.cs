using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Velmora.UI;

/// <summary>
/// What a reward card needs of the item and duzaviz catalogues, which sit above the interface: the
/// name and picture of a won item, duzaviz or egg (null where the catalogue has none). The game puts
/// one on its host's services; a card on a host without one names only the kind of thing won.
/// </summary>
public interface IRewardCatalogue
{
    string? ItemName(ItemType item);

    string? SpeciesName(ushort species);

    string? EggName(byte eggType);

    Texture? SpeciesIcon(ushort species, byte variation);

    Texture? EggIcon(byte eggType);

    /// <summary>Loads an item's picture, now or later; <paramref name="done"/> gets null when there is none.</summary>
    void ItemIcon(ItemType item, Action<Texture?> done);
}
