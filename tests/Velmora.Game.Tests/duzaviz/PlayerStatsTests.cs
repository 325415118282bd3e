/*
 * Checks how changes in a collection turn into player statistics. A sink that only remembers
 * numbers is registered as a service before the statistics component is added, and each statistic
 * gets its own ID, so a value found under an ID can have only one source. Adding creatures and
 * applying a battle result then drive the component through the collection.
 */
using Qel.Adventure;
using Qel.Duzaviz;
using Velmora.Engine;

namespace Velmora.Game.Tests.Duzavizs;

public sealed class DuzavizPlayerStatsTests : DuzavizFixture
{
    private sealed class Sink : IDuzavizStatsSink
    {
        public Dictionary<uint, long> Max { get; } = new();
        public Dictionary<uint, long> Sum { get; } = new();
        public Dictionary<uint, HashSet<long>> Sets { get; } = new();

        public void AddRelative(PlayerStatId id, long delta) => Sum[(uint)id] = Sum.GetValueOrDefault((uint)id) + delta;

        /// <summary>
        /// A missing entry counts as 0, so a negative value would leave 0 behind.
        /// </summary>
        public void RaiseMaximum(PlayerStatId id, long value) => Max[(uint)id] = Math.Max(Max.GetValueOrDefault((uint)id), value);

        public void AddToSet(PlayerStatId id, long element)
        {
            if (!Sets.TryGetValue((uint)id, out var set)) Sets[(uint)id] = set = new();
            set.Add(element);
        }
    }

    [Fact]
    public void Collection_events_become_the_owned_level_type_and_acquired_statistics()
    {
        var o = new SceneObject("Local");
        var collection = o.Add<DuzavizCollection>();
        collection.World = World;
        var sink = new Sink();
        Host.Services.Add<IDuzavizStatsSink>(sink);
        var stats = o.Add<DuzavizPlayerStats>();
        stats.MaxOwnedStat = (PlayerStatId)1;
        stats.MaxLevelStat = (PlayerStatId)2;
        stats.UniqueOwnedStat = (PlayerStatId)3;
        stats.UniqueTypesOwnedStat = (PlayerStatId)4;
        stats.AcquiredStat = (PlayerStatId)5;
        stats.LeveledUpStat = (PlayerStatId)6;
        // Species 10 and 11 are of type 1 and species 20 is of type 2, which gives the 2 and the 1
        // expected below.
        stats.TypeStats = [new DuzavizTypeStats { DuzavizTypeId = 1, MaxOwnedStat = (PlayerStatId)11, AcquiredStat = (PlayerStatId)12 }, new DuzavizTypeStats { DuzavizTypeId = 2, MaxOwnedStat = (PlayerStatId)21 }];

        collection.AddDuzavizToCollection(Make(10, 4));
        collection.AddDuzavizToCollection(Make(20, 9));
        collection.AddDuzavizToCollection(Make(11, 7));
        Assert.Equal(3, sink.Max[1]);
        // The last one added has level 7; the maximum must stay at 9.
        Assert.Equal(9, sink.Max[2]);
        Assert.Equal(2, sink.Max[11]);
        Assert.Equal(1, sink.Max[21]);
        Assert.Equal([10, 20, 11], sink.Sets[3]);
        Assert.Equal([1, 2], sink.Sets[4]);
        Assert.Equal(3, sink.Sum[5]);
        Assert.Equal(2, sink.Sum[12]);

        var first = collection.FindDuzaviz(10, 1)!;
        // A copy is changed so that the live data keeps the old level to compare with. Level 4 to
        // 7 adds 3: levels gained are summed, not events.
        var copy = DuzavizJson.Copy(collection.Data);
        copy.Collection.Duzavizs[0].Level = 7;
        collection.ApplyBattleResult(copy);
        Assert.Equal(3, sink.Sum[6]);
        Assert.NotNull(first);
    }
}
