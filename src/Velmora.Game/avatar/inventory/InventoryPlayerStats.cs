using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The statistic of distinct items the player ever held: every item in the backpack when the player
/// starts, and every item that arrives later, goes into the statistic's set (a set: an item counts once).
/// </summary>
public sealed class InventoryPlayerStats : Component
{
    /// <summary>The distinct items ever held ("unique_items_owned" of the progress catalogue).</summary>
    public static readonly PlayerStatId DefaultUniqueItemsStat = (PlayerStatId)501;

    private Inventory? _localInventory;

    // The statistics' events this counter waits on, kept for the removal.
    private PlayerStatsManager.RunEvents? _stats;

    public PlayerStatId InventoryUniqueItemsStat { get; set; } = DefaultUniqueItemsStat;

    protected override void Started()
    {
        _localInventory = Object.Get<Inventory>();
        if (_localInventory == null) return;
        _localInventory.ListenToBackpack(OnBackpackSlot);
        // The statistics may still be on their way from the service: the backpack is counted once they are here.
        if (PlayerStatsManager.Of(Object.Host) is { HasStatistics: true }) CountBackpack();
        else (_stats = PlayerStatsManager.EventsOf(Object.Host)).Initialized += CountBackpack;
    }

    private void CountBackpack()
    {
        if (_stats is not null) _stats.Initialized -= CountBackpack;
        if (!_localInventory.IsAlive()) return;
        for (var i = 0; i < _localInventory!.BackpackSize; i++)
        {
            var slot = _localInventory.GetBackpackItemAndCount(i);
            OnBackpackSlot(slot.Item, slot.Count);
        }
    }

    private void OnBackpackSlot(ItemType item, ulong count)
    {
        if (item == ItemType.EMPTY || count == 0) return;
        PlayerStatsManager.Of(Object.Host)?.AddToCompletionSet(InventoryUniqueItemsStat, (long)(ushort)item);
    }

    protected override void Destroyed()
    {
        if (_stats is not null) _stats.Initialized -= CountBackpack;
        if (_localInventory.IsAlive()) _localInventory!.StopListeningToBackpack(OnBackpackSlot);
    }
}
