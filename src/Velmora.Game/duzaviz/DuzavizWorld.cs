using Qel.Duzaviz.Simulation;

namespace Qel.Duzaviz;

/// <summary>The potions of the item catalogue, by item code; none for an item that is no potion.</summary>
public interface IPotionCatalogue
{
    PotionDef? GetPotion(ushort itemCode);
}

/// <summary>The items a collection's owner holds: each consumable's item code once per unit held.</summary>
public interface IConsumableInventory
{
    ushort[] ConsumableUnits();
}

/// <summary>A catalogue without potions, for owners whose items are not known here.</summary>
public sealed class NoPotions : IPotionCatalogue
{
    public PotionDef? GetPotion(ushort itemCode) => null;
}

/// <summary>What the local player's collection reports to analytics; nothing for other collections.</summary>
public interface IDuzavizAnalytics
{
    void DuzavizAdded(Simulation.Duzaviz duzaviz);

    void AddedToSquad(Simulation.Duzaviz duzaviz, int squadSize);

    void RemovedFromSquad(Simulation.Duzaviz duzaviz, int squadSize);

    void Released(Simulation.Duzaviz duzaviz);
}

/// <summary>
/// Everything duzaviz code needs from outside, handed to each piece that uses it: the content, the
/// clock (local and UTC ticks), the random source, the potion catalogue and the battle helpers made
/// over them. One per game; tests make their own.
/// </summary>
public sealed class DuzavizWorld
{
    public DuzavizWorld(DuzavizAssetDataCollection content, TimeProvider? clock = null, IRandomSource? random = null, IPotionCatalogue? potions = null)
    {
        Content = content ?? throw new ArgumentNullException(nameof(content));
        Clock = clock ?? TimeProvider.System;
        Random = random ?? new SharedRandomSource();
        Potions = potions ?? new NoPotions();
        BattleUtil = new DuzavizBattleUtil(this);
    }

    public DuzavizAssetDataCollection Content { get; }
    public TimeProvider Clock { get; }
    public IRandomSource Random { get; }
    public IPotionCatalogue Potions { get; }
    public DuzavizBattleUtil BattleUtil { get; }

    /// <summary>Local time now in 100-nanosecond ticks from year 1.</summary>
    public long LocalNowTicks => Clock.GetLocalNow().DateTime.Ticks;

    /// <summary>UTC time now in 100-nanosecond ticks from year 1.</summary>
    public long UtcNowTicks => Clock.GetUtcNow().UtcTicks;
}
