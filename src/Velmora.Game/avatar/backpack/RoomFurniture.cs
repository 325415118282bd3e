using Qel.Zentrel.Models.Inventory;

namespace Qel.Adventure;

/// <summary>
/// The furniture of the room the player stands in, as the backpack's House tab sees it: the house
/// (a layer above the backpack) stands it in the house interior's scene, where the backpack finds it.
/// </summary>
public interface IRoomFurniture
{
    /// <summary>The stored house has arrived: furniture can be placed and taken out.</summary>
    bool Loaded { get; }

    int ItemCount { get; }

    /// <summary>The piece at the index; the empty item outside the list.</summary>
    ItemType GetItem(int index);

    /// <summary>Puts one piece in the first free place of the room; false when it cannot.</summary>
    bool Place(ItemType item);

    /// <summary>Takes out the piece at the index; false when nothing was there.</summary>
    bool Remove(int index);

    /// <summary>Told of every change of the room's furniture (and of a change of room).</summary>
    event Action? Changed;
}
