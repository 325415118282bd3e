/*
 * Turns events of the duzaviz collection found on this component's object into player statistic
 * updates. Handlers are attached while the component is enabled and detached when it is disabled.
 * A change of the collection triggers a full recount that reports maxima and set elements, while
 * the other events add relative amounts. Updates leave through one sink, resolved on first use and
 * then kept, and an id of NONE is dropped before the sink is asked.
 */
using Qel.Adventure;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>Where duzaviz statistics go: the player statistics store, without deferred saving.</summary>
public interface IDuzavizStatsSink
{
    void AddRelative(PlayerStatId id, long delta);

    void RaiseMaximum(PlayerStatId id, long value);

    void AddToSet(PlayerStatId id, long element);
}

/// <summary>The player statistics store's facade.</summary>
public sealed class PlayerStatsSink : IDuzavizStatsSink
{
    public void AddRelative(PlayerStatId id, long delta) => PlayerStatsManager.AdjustStatRelative(id, delta);

    public void RaiseMaximum(PlayerStatId id, long value) => PlayerStatsManager.AdjustStatMaximum(id, value);

    public void AddToSet(PlayerStatId id, long element) => PlayerStatsManager.AdjustStatCompletionSet(id, element);
}

/// <summary>The acquired and most-owned statistics of one duzaviz type.</summary>
public sealed class DuzavizTypeStats
{
    public ushort DuzavizTypeId { get; set; }
    public PlayerStatId AcquiredStat { get; set; }
    public PlayerStatId MaxOwnedStat { get; set; }
}

/// <summary>
/// Turns the local player's collection events into player statistics that achievements and daily
/// missions count. Statistic ids are data of the build; an id left at NONE is not counted.
/// </summary>
public sealed class DuzavizPlayerStats : Component
{
    private DuzavizCollection? _collection;

    private IDuzavizStatsSink? _sink;

    /// <summary>Where the statistics go: the host's sink when it has one on its services, else the player statistics store.</summary>
    public IDuzavizStatsSink Sink => _sink ??= GameContext.For(Object.Host).Seam<IDuzavizStatsSink>(() => new PlayerStatsSink());

    public PlayerStatId MaxOwnedStat { get; set; }
    public PlayerStatId UniqueOwnedStat { get; set; }
    public PlayerStatId UniqueTypesOwnedStat { get; set; }
    public PlayerStatId MaxLevelStat { get; set; }
    public PlayerStatId AcquiredStat { get; set; }
    public PlayerStatId HealedStat { get; set; }
    public PlayerStatId LeveledUpStat { get; set; }
    public PlayerStatId EvolvedStat { get; set; }
    public PlayerStatId TrainedStat { get; set; }
    public DuzavizTypeStats[] TypeStats { get; set; } = [];

    protected override void Created() => _collection = Object.Get<DuzavizCollection>();

    protected override void Enabled()
    {
        // Looks again when creation found no collection; if there is still none, nothing is
        // attached until the next enabling.
        _collection ??= Object.Get<DuzavizCollection>();
        if (_collection == null) return;
        _collection.OnCollectionStateChanged += Changed;
        _collection.OnDuzavizAdded += Added;
        _collection.OnDuzavizLeveledUp += LeveledUp;
        _collection.OnDuzavizTrained += Trained;
        _collection.OnDuzavizEvolved += Evolved;
        _collection.OnDuzavizsHealed += Healed;
    }

    protected override void Disabled()
    {
        // Each handler attached on enabling must be removed here, or the next enabling attaches it
        // twice and the relative statistics count double.
        if (_collection == null) return;
        _collection.OnCollectionStateChanged -= Changed;
        _collection.OnDuzavizAdded -= Added;
        _collection.OnDuzavizLeveledUp -= LeveledUp;
        _collection.OnDuzavizTrained -= Trained;
        _collection.OnDuzavizEvolved -= Evolved;
        _collection.OnDuzavizsHealed -= Healed;
    }

    private void Relative(PlayerStatId id, long delta)
    {
        if (id != PlayerStatId.NONE) Sink.AddRelative(id, delta);
    }

    private void Maximum(PlayerStatId id, long value)
    {
        if (id != PlayerStatId.NONE) Sink.RaiseMaximum(id, value);
    }

    /// <summary>
    /// Falls back to 0 without a collection, a world or a definition for the species, so such
    /// duzavizs are counted together under type 0.
    /// </summary>
    private byte TypeOf(ushort speciesID) => _collection?.World?.Content.GetSpeciesDef(speciesID)?.TypeID ?? 0;

    /// <summary>
    /// Recounts the whole collection instead of tracking differences. With two duzavizs of type 3
    /// and one of type 5, the per-type counts are 2 and 1 and the overall count is 3.
    /// </summary>
    private void Changed()
    {
        if (_collection == null) return;
        var perType = new Dictionary<byte, int>();
        // Stays 0 for an empty collection, which then reports 0 for both overall maxima.
        var highest = 0;
        var all = _collection.Data.Collection.Duzavizs;
        foreach (var d in all)
        {
            if (UniqueOwnedStat != PlayerStatId.NONE) Sink.AddToSet(UniqueOwnedStat, d.DuzavizID);
            var type = TypeOf(d.DuzavizID);
            perType[type] = perType.GetValueOrDefault(type) + 1;
            highest = Math.Max(highest, d.Level);
        }

        foreach (var (type, count) in perType)
        {
            if (UniqueTypesOwnedStat != PlayerStatId.NONE) Sink.AddToSet(UniqueTypesOwnedStat, type);
            // Only the first entry for a type is used, so a second entry with the same type id has
            // no effect.
            if (TypeStats.FirstOrDefault(t => t.DuzavizTypeId == type) is { } stats) Maximum(stats.MaxOwnedStat, count);
        }

        Maximum(MaxOwnedStat, all.Length);
        Maximum(MaxLevelStat, highest);
    }

    /// <summary>
    /// Adds 1 per event, so unlike the recount, raising the event twice for one duzaviz counts it
    /// twice.
    /// </summary>
    private void Added(Simulation.Duzaviz duzaviz)
    {
        Relative(AcquiredStat, 1);
        if (TypeStats.FirstOrDefault(t => t.DuzavizTypeId == TypeOf(duzaviz.DuzavizID)) is { } stats) Relative(stats.AcquiredStat, 1);
    }

    /// <summary>
    /// Counts levels rather than events: going from 5 to 8 in one event adds 3.
    /// </summary>
    private void LeveledUp(Simulation.Duzaviz duzaviz, byte oldLevel, byte newLevel) => Relative(LeveledUpStat, newLevel - oldLevel);

    private void Trained(Simulation.Duzaviz duzaviz) => Relative(TrainedStat, 1);

    private void Evolved(Simulation.Duzaviz duzaviz) => Relative(EvolvedStat, 1);

    /// <summary>
    /// Adds 1 per healing event, however many duzavizs it healed.
    /// </summary>
    private void Healed() => Relative(HealedStat, 1);
}
