/*
 * Tests the egg collection by itself against a fake gateway that keeps each save in a list. Eggs
 * hands over a stored record, wires up the component and steps one frame of no length so that its
 * start-up runs. The tests then change the collection and compare its data, the number of saves
 * and the reported events. Indexes into the egg list matter throughout, because the queue of eggs
 * to check out refers to eggs by position.
 */
using Qel.Duzaviz;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;

namespace Velmora.Game.Tests.Duzavizs;

public sealed class EggCollectionTests : DuzavizFixture
{
    private readonly FakeDuzavizGateway _gateway = new();
    private readonly List<string> _reports = new();

    /// <summary>
    /// Flattens an event to "name:value,value", so that a test can compare name, values and order
    /// in one list.
    /// </summary>
    private sealed class Reports(List<string> into) : IEggAnalytics
    {
        public void Report(string name, params string[] values) => into.Add(name + ":" + string.Join(",", values));
    }

    /// <summary>
    /// IDs 1 and 2 are the known types here; the start-up test uses 9 as an unknown one. The second
    /// type is given no rarity and the shorter incubation time.
    /// </summary>
    public EggCollectionTests()
    {
        Content.Rarities = [new DuzavizRarity { ID = 1, Name = "Common" }];
        Content.EggsSettings = new DuzavizEggsSettings
        {
            EggTypes = [new DuzavizEggType { ID = 1, Name = "Speckled Egg", RarityID = 1, IncubationTimeInHours = 2 }, new DuzavizEggType { ID = 2, Name = "Starry Egg", IncubationTimeInHours = 1 }],
        };
    }

    /// <summary>
    /// The stored record and the dependencies are set before the step, because start-up reads and
    /// repairs the record during it. With null the collection starts without a stored record.
    /// </summary>
    private DuzavizEggCollection Eggs(DuzavizEggCollectionData? stored = null)
    {
        _gateway.EggRecord = stored;
        var eggs = new SceneObject("Eggs").Add<DuzavizEggCollection>();
        eggs.Gateway = _gateway;
        eggs.World = World;
        eggs.Analytics = new Reports(_reports);
        Host.Step(0f);
        return eggs;
    }

    [Fact]
    public void The_limit_counts_only_eggs_outside_nests()
    {
        var eggs = Eggs();
        for (var i = 0; i < 12; i++) Assert.True(eggs.Add(new DuzavizEggData(1), false));
        var saves = _gateway.EggSaves.Count;
        Assert.False(eggs.Add(new DuzavizEggData(1), false));
        Assert.Equal(saves, _gateway.EggSaves.Count);
        // The limit is 12 eggs outside nests. Moving one into nest 3 leaves 11, so one more fits
        // and the next is refused, although 13 eggs are now held. A refused egg causes no save.
        eggs.PlaceInNest(eggs.GetEggNotInNest(0)!, 3, "Warm Nest", 100);
        Assert.True(eggs.Add(new DuzavizEggData(1), false));
        Assert.False(eggs.Add(new DuzavizEggData(1), false));
        Assert.Equal(12, eggs.GetEggNotInNestCount());
        Assert.Equal(3, eggs.GetEggInNest(3)!.CurrentNestID);
        Assert.Equal(100, eggs.GetEggInNest(3)!.NestPlacementTimestamp);
    }

    /// <summary>
    /// With egg 1 removed, 0 stays and 2 and 3 become 1 and 2. In the second row index 1 itself
    /// leaves the queue and 3 becomes 2. Without the shift the queue would point at the wrong eggs.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, 3 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1, 3 }, new[] { 2 })]
    public void Removing_an_egg_shifts_the_check_out_indexes_above_it(int[] before, int[] after)
    {
        var eggs = Eggs(new DuzavizEggCollectionData { Eggs = [new(1), new(1), new(1), new(1)], EggsToCheckOutIndexes = before.ToList() });
        Assert.NotNull(eggs.Remove(1));
        Assert.Equal(after, eggs.Data.EggsToCheckOutIndexes);
        // An index past the end gives null instead of throwing.
        Assert.Null(eggs.Remove(7));
    }

    [Fact]
    public void Adding_queues_the_new_index_and_a_record_without_the_list_gets_one()
    {
        // The null list stands for a record stored without one. The three old eggs are not queued;
        // the new egg gets index 3, the count before it was added.
        var eggs = Eggs(new DuzavizEggCollectionData { Eggs = [new(1), new(1), new(1)], EggsToCheckOutIndexes = null! });
        Assert.False(eggs.HasEggsToCheckOut);
        var egg = new DuzavizEggData(1);
        eggs.Add(egg, false);
        Assert.Equal([3], eggs.Data.EggsToCheckOutIndexes);
        Assert.True(eggs.IsEggToCheckOut(egg));
        eggs.OnEggCheckedOut(egg);
        Assert.False(eggs.HasEggsToCheckOut);
    }

    /// <summary>
    /// Anything but a known name falls back to Initial. The row "2" matters because Enum.TryParse
    /// also accepts numbers, so a plain parse would let it through.
    /// </summary>
    [Theory]
    [InlineData("EggPlacedInNest", DuzavizEggsFTUEState.EggPlacedInNest)]
    [InlineData("", DuzavizEggsFTUEState.Initial)]
    [InlineData("Hatched", DuzavizEggsFTUEState.Initial)]
    [InlineData("2", DuzavizEggsFTUEState.Initial)]
    [InlineData(null, DuzavizEggsFTUEState.Initial)]
    public void The_tutorial_state_reads_by_name(string? stored, DuzavizEggsFTUEState state) =>
        Assert.Equal(state, Eggs(new DuzavizEggCollectionData { FtueState = stored }).FTUEState);

    [Fact]
    public void An_egg_from_a_trainer_moves_the_tutorial_on_and_saves_twice()
    {
        var eggs = Eggs();
        // Drops the saves made during start-up, so that the two counted below come from Add alone.
        _gateway.EggSaves.Clear();
        var egg = new DuzavizEggData(1);
        eggs.Add(egg, true);
        Assert.Equal(DuzavizEggsFTUEState.EggGivenFromBattler, eggs.FTUEState);
        Assert.Equal(2, _gateway.EggSaves.Count);
        eggs.PlaceInNest(egg, 1, "Nest");
        Assert.Equal(DuzavizEggsFTUEState.EggPlacedInNest, eggs.FTUEState);
        // With no timestamp passed, PlaceInNest takes the ticks of the world's clock, which stands
        // still here.
        Assert.Equal(Time.Now.UtcTicks, egg.NestPlacementTimestamp);
        Assert.Equal(["DuzavizEggAcquiredFromBattle:Speckled Egg", "DuzavizEggNested:Speckled Egg,Nest"], _reports);
    }

    [Fact]
    public void Start_up_repairs_unknown_types_bad_indexes_and_shared_nests_with_one_save()
    {
        // Three faults in one record: type 9 is unknown, two eggs share nest 2, and index 5 points
        // past the end.
        var eggs = Eggs(new DuzavizEggCollectionData
        {
            Eggs = [new(1) { CurrentNestID = 2 }, new(9), new(2) { CurrentNestID = 2, AmountOfSpeedsUp = 3 }],
            EggsToCheckOutIndexes = [0, 1, 2, 5],
        });
        Assert.Equal([1, 2], eggs.Data.Eggs.Select(e => (int)e.TypeID));
        // The first egg keeps nest 2 and the later one goes back to 0, outside any nest, but keeps
        // its three speed-ups.
        Assert.Equal((2, 0, 3), (eggs.Data.Eggs[0].CurrentNestID, eggs.Data.Eggs[1].CurrentNestID, eggs.Data.Eggs[1].AmountOfSpeedsUp));
        // Index 1 goes with the removed egg, 2 moves down to 1, and 5 is dropped, which leaves 0
        // and 1.
        Assert.Equal([0, 1], eggs.Data.EggsToCheckOutIndexes);
        Assert.Single(_gateway.EggSaves);

        _gateway.EggSaves.Clear();
        // A repaired record passes a second check unchanged, and with nothing to repair there is
        // no save.
        eggs.Validate();
        Assert.Empty(_gateway.EggSaves);
    }

    [Fact]
    public void World_eggs_of_a_new_date_start_a_new_list_and_speed_ups_stop_at_four()
    {
        var eggs = Eggs(new DuzavizEggCollectionData { LastDateEggsWhereCollected = 5, EggsIDsCollectedLastTime = [1, 2] });
        // The date equals the stored one, so egg 7 joins the list. The next call comes with date
        // 6, which clears the list before 3 goes in.
        eggs.AddFromWorld(7, new DuzavizEggData(1), 5);
        Assert.Equal([1, 2, 7], eggs.EggsIDsCollectedLastTime);
        eggs.AddFromWorld(3, new DuzavizEggData(1), 6);
        Assert.Equal([3], eggs.EggsIDsCollectedLastTime);
        Assert.Equal(6, eggs.LastDateEggsWhereCollected);

        var egg = eggs.Data.Eggs[0];
        // Six calls but four count. At the limit a further call changes nothing, so it does not
        // save either.
        for (var i = 0; i < 6; i++) eggs.SpeedUpIncubation(egg);
        Assert.Equal(4, egg.AmountOfSpeedsUp);
        var saves = _gateway.EggSaves.Count;
        eggs.SpeedUpIncubation(egg);
        Assert.Equal(saves, _gateway.EggSaves.Count);
        Assert.Equal("Starry Egg", Content.EggsSettings.GetTypeWithMinIncubationTime()!.Name);
        // The total is the type's full time, 2 hours × 3600 = 7200 seconds; the four speed-ups do
        // not shorten this number.
        Assert.Equal(7200, Content.EggsSettings.GetTotalIncubationTimeInSeconds(egg));
    }

    [Fact]
    public void Without_a_gateway_nothing_is_saved_but_listeners_still_hear()
    {
        // Set before Eggs runs, so that start-up cannot save either and the list of saves stays
        // empty.
        _gateway.CanSaveEggs = false;
        var eggs = Eggs();
        var heard = 0;
        eggs.OnCollectionChanged += _ => heard++;
        eggs.Add(new DuzavizEggData(1), false);
        Assert.Equal(1, heard);
        Assert.Empty(_gateway.EggSaves);
        Assert.Contains("\"Eggs\":[{", eggs.GetEncoded(), StringComparison.Ordinal);
    }
}
