/*
 * Drives a DuzavizCollection through its operations: giving out ids, placing and swapping squad
 * members, evolving, feeding, taking over a battle result, validating and loading. Watched writes
 * the collection's events into one list in the order they are raised, and tests clear that list
 * after their setup so that it holds just the step under test. A duzaviz is named by its species
 * id together with its collection id, which Squad prints as "20/1". The last two tests leave the
 * collection aside and decode another player's squad text.
 */
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using Qel.Zentrel.Models.Inventory;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Game.Tests.Duzavizs;

public sealed class CollectionOperationsTests : DuzavizFixture
{
    private sealed class Potions : IPotionCatalogue
    {
        public PotionDef? GetPotion(ushort itemCode) => itemCode switch
        {
            0x7004 => new PotionDef { PotionID = 0x7004, Category = PotionCategory.DuzavizPowerBuff, Duration = 600 },
            0x7005 => new PotionDef { PotionID = 0x7005, Category = PotionCategory.XPMultiplier },
            _ => null,
        };
    }

    /// <summary>
    /// Subscribes before the collection is used, so the change raised when its record is first
    /// created is logged as well. Tests that count events have to clear the list or allow for it.
    /// </summary>
    private (DuzavizCollection Collection, List<string> Events) Watched(bool local = false)
    {
        var c = NewCollection(local);
        var events = new List<string>();
        c.OnCollectionStateChanged += () => events.Add("changed");
        c.OnDuzavizAdded += d => events.Add("added " + d.DuzavizID);
        c.OnDuzavizLeveledUp += (d, a, b) => events.Add($"level {d.DuzavizID} {a}-{b}");
        c.OnDuzavizEvolved += d => events.Add("evolved " + d.DuzavizID);
        return (c, events);
    }

    /// <summary>
    /// Shows the first squad in order, leader first, so a single string comparison covers
    /// membership and places.
    /// </summary>
    private static string Squad(DuzavizCollection c) => string.Join(" ", c.Data.Squads[0].Members.Select(m => m.DuzavizID + "/" + m.CollectionID));

    [Fact]
    public void Collection_ids_grow_past_every_id_of_the_species_and_skip_255_and_65535()
    {
        var c = NewCollection();
        c.Load(new DuzavizCollectionData
        {
            Collection = new DuzavizContainer { Duzavizs = [new DuzavizRecord { DuzavizID = 10, CollectionID = 3 }, new DuzavizRecord { DuzavizID = 10, CollectionID = 1 }] },
        }, false);
        // With ids 3 and 1 present the new id is 5. Neither the gap at 2 nor 4, one past the
        // highest, is given, so code relying on ids must not expect them to be dense.
        Assert.Equal(5, c.AddDuzavizToCollection(Make(10)));
        // Ids are counted per species, so the first 20 gets 1 whatever the 10s hold.
        Assert.Equal(1, c.AddDuzavizToCollection(Make(20)));

        c.Data.Collection.Duzavizs = [new DuzavizRecord { DuzavizID = 10, CollectionID = 254 }];
        // The id after 254 would be 255, which is skipped.
        Assert.Equal(256, c.AddDuzavizToCollection(Make(10)));
        c.Data.Collection.Duzavizs = [new DuzavizRecord { DuzavizID = 10, CollectionID = 65533 }];
        // 65534 is the last id that can be given, since 65535 is skipped too; the next call
        // therefore has nothing left.
        Assert.Equal(65534, c.AddDuzavizToCollection(Make(10)));
        // Every id of the species is taken: refused like a full collection.
        Assert.Equal(DuzavizCollection.AddFailed, c.AddDuzavizToCollection(Make(10)));
    }

    [Fact]
    public void Adding_fails_on_a_full_collection_no_duzaviz_or_an_item_that_is_no_duzaviz()
    {
        // The limit covers the collection as a whole: one 10 and one 20 already fill it.
        Content.CollectionLimit = 2;
        var (c, events) = Watched();
        Assert.Equal(1, c.AddDuzavizToCollection(Make(10)));
        // The item code of a duzaviz is 0x6000 plus its species id plus 1, here 0x6015 for species
        // 20.
        Assert.Equal(1, c.AddDuzavizToCollection((ItemType)(0x6000 + 20 + 1)));
        events.Clear();
        Assert.Equal(DuzavizCollection.AddFailed, c.AddDuzavizToCollection(Make(20)));
        Assert.Equal(DuzavizCollection.AddFailed, c.AddDuzavizToCollection((DuzavizRecord?)null));
        // The collection is full at this point, yet the answer is NotADuzaviz and not AddFailed:
        // an item of the wrong kind is told apart from a lack of room.
        Assert.Equal(DuzavizCollection.NotADuzaviz, c.AddDuzavizToCollection((ItemType)0x7004));
        Assert.Empty(events);
        Assert.Equal(2, c.GetTotalDuzavizsCount());
    }

    [Fact]
    public void A_new_duzaviz_joins_the_squad_while_it_has_room_and_waits_to_be_looked_at()
    {
        var (c, events) = Watched();
        // ToList keeps the six records made here. A lazy sequence would call Make again on each
        // pass, and added[5] would not be a record that was added.
        var added = Enumerable.Range(0, 6).Select(_ => Make(20)).ToList();
        foreach (var d in added) c.AddDuzavizToCollection(d);
        Assert.Equal(6, c.GetTotalDuzavizsCount());
        Assert.Equal("20/1 20/2 20/3 20/4 20/5", Squad(c));
        // The squad stops at five; the sixth is kept in the collection alone.
        Assert.False(c.DuzavizInSquad(added[5]));
        // Squad members wait to be looked at too, so the list holds all six, while the property on
        // the next line is about those outside the squad.
        Assert.Equal(6, c.Data.DuzavizsToCheckOut.Count);
        Assert.True(c.HasDuzavizsNotInSquadToCheckOut);
        // The first use creates the record (a change of its own); each addition is a change, then the added event.
        Assert.Equal(["changed", "changed", "added 20", "changed", "added 20"], events.Take(5));
        // The birth time is stamped from the fixture's clock when the duzaviz is added.
        Assert.Equal(Time.Now.DateTime.Ticks, added[0].Born);
    }

    /// <summary>
    /// For a member, -1 moves it to the end, a slot held by another swaps the two, and -2 or a slot
    /// past the end leaves it in place. For an outsider, a held slot replaces its holder and other
    /// values append. On a full squad -1 and 8 are refused, but -2 replaces the first member. The
    /// result is the slot the duzaviz ends in, or -1 when refused.
    /// </summary>
    public static TheoryData<string, int, int, string, int> SquadCases => new()
    {
        // squad before (collection ids of species 20), the duzaviz added (collection id), slot, squad after, result
        { "1 2 3", 2, -1, "1 3 2", 2 },
        { "1 2 3", 2, 1, "1 2 3", 1 },
        { "1 2 3", 2, -2, "1 2 3", 1 },
        { "1 2 3", 2, 7, "1 2 3", 1 },
        { "1 2 3", 3, 0, "3 2 1", 0 },
        { "1 2 3", 4, -1, "1 2 3 4", 3 },
        { "1 2 3", 4, -2, "1 2 3 4", 3 },
        { "1 2 3", 4, 9, "1 2 3 4", 3 },
        { "1 2 3", 4, 1, "1 4 3", 1 },
        { "1 2 3 4 5", 6, -1, "1 2 3 4 5", -1 },
        { "1 2 3 4 5", 6, 8, "1 2 3 4 5", -1 },
        { "1 2 3 4 5", 6, -2, "6 2 3 4 5", 0 },
    };

    [Theory]
    [MemberData(nameof(SquadCases))]
    public void Squad_placement_follows_its_slot_rules(string before, int added, int slot, string after, int result)
    {
        var c = NewCollection();
        // Ids run from 1 to 6 in order, so the record with collection id n sits at index n - 1.
        var all = Enumerable.Range(1, 6).Select(i => new DuzavizRecord { DuzavizID = 20, CollectionID = (ushort)i, Level = 3, MaxLevel = 10 }).ToArray();
        c.Load(new DuzavizCollectionData
        {
            Squads = [new DuzavizSquad { Members = before.Split(' ').Select(x => new SquadMember(20, ushort.Parse(x, System.Globalization.CultureInfo.InvariantCulture))).ToArray() }],
            Collection = new DuzavizContainer { Duzavizs = all },
        }, false);
        Assert.Equal(result, c.AddDuzavizToSquad(all[added - 1], slot));
        Assert.Equal(after, string.Join(" ", c.Data.Squads[0].Members.Select(m => m.CollectionID)));
        // This record carries the pair 20/1 of a stored one but is not itself in the collection;
        // the pair alone does not get it in.
        Assert.Equal(-1, c.AddDuzavizToSquad(new DuzavizRecord { DuzavizID = 20, CollectionID = 1 }, -1));
    }

    [Fact]
    public void Swapping_exchanges_squad_places_or_puts_the_outsider_in_the_insiders_place()
    {
        var (c, events) = Watched();
        var d = Enumerable.Range(0, 4).Select(_ => Make(20)).ToArray();
        foreach (var x in d) c.AddDuzavizToCollection(x);
        // Leaves d[3] in the collection but outside the squad, to serve as the outsider.
        c.RemoveDuzavizFromSquad(d[3]);
        events.Clear();

        c.SwapPlaces(d[0], d[2]);
        Assert.Equal("20/3 20/2 20/1", Squad(c));
        // The outsider is the first argument and takes the place of the second, who leaves the
        // squad.
        c.SwapPlaces(d[3], d[1]);
        Assert.Equal("20/3 20/4 20/1", Squad(c));
        Assert.False(c.DuzavizInSquad(d[1]));
        // Each swap is reported as one change, although two places are involved.
        Assert.Equal(2, events.Count);
        c.SwapPlaces(d[1], d[1]);
        c.RemoveDuzavizFromSquad(d[0]);
        events.Clear();
        // By now both are outside the squad, d[1] through the swap and d[0] through the removal,
        // so there is no place to exchange and no change to report.
        c.SwapPlaces(d[1], d[0]);
        Assert.Empty(events);
    }

    [Fact]
    public void Evolving_keeps_the_squad_place_the_lead_and_the_ride_under_a_new_pair_without_an_added_event()
    {
        var (c, events) = Watched();
        var first = Make(10, 12);
        first.VariationID = 1;
        c.AddDuzavizToCollection(first);
        c.AddDuzavizToCollection(Make(20));
        var ridden = Make(10, 12);
        c.AddDuzavizToCollection(ridden);
        // Takes the pair 11/1, so the evolving duzaviz cannot simply keep its collection id 1.
        c.AddDuzavizToCollection(Make(11, 12));
        c.RideDuzaviz(10, 2, 7);
        events.Clear();

        var evolved = c.EvolveDuzaviz(10, 1)!;
        // Evolving changes the stored record itself, so references held elsewhere see the new
        // species.
        Assert.Same(first, evolved);
        // The id is drawn afresh among the 11s: 11/1 is taken, which gives 2.
        Assert.Equal((11, 2), (evolved.DuzavizID, evolved.CollectionID));
        Assert.Equal(1, evolved.VariationID);
        Assert.True(c.IsSquadLeader(11, 2));
        Assert.Equal(["changed", "changed", "evolved 11"], events);

        c.EvolveDuzaviz(10, 2);
        // Only the member's pair changes, not its place: 10/2 stood third and is still third as
        // 11/3.
        Assert.Equal("11/2 20/1 11/3 11/1", Squad(c));
        // The ride is stored as a pair, so it has to follow from 10/2 to 11/3; the trail 7 is
        // kept.
        Assert.Equal((11, 3, 7), (c.RidingDuzavizID, c.RidingDuzavizCollectionID, c.TrailID));
        // Null means that nothing evolved: 20/1 is in the collection but does not evolve, and 10/9
        // does not exist.
        Assert.Null(c.EvolveDuzaviz(20, 1));
        Assert.Null(c.EvolveDuzaviz(10, 9));
    }

    [Fact]
    public void Feeding_a_treat_twice_keeps_one_active_treat_with_the_later_expiry()
    {
        var world = new DuzavizWorld(Content, Time, Random, new Potions());
        var c = NewCollection();
        c.World = world;
        c.AddDuzavizToCollection(Make(20));
        c.FeedDuzaviz(20, 1, (ItemType)0x7004);
        // Moves the clock so that the two feedings would expire at different times.
        Time.Now = Time.Now.AddMinutes(5);
        c.FeedDuzaviz(20, 1, (ItemType)0x7004);
        // An XPMultiplier potion leaves no active treat, so the single one found below comes from
        // 0x7004.
        c.FeedDuzaviz(20, 1, (ItemType)0x7005);
        var treat = Assert.Single(c.FindDuzaviz(20, 1)!.ActiveTreats);
        // Duration counts seconds and a tick is 100 nanoseconds, hence the factor of 10,000,000.
        // The expiry runs from the second feeding: 5 + 10 minutes after the first, not 20, so
        // durations are not added up.
        Assert.Equal((3, Time.Now.UtcTicks + 600 * 10_000_000L), (treat.ID, treat.ExpirationTime));
        // The last part of the key is not the treat's ID, which is 3 here.
        c.RemoveActiveTreat((20, 1, 0));
        Assert.Empty(c.FindDuzaviz(20, 1)!.ActiveTreats);
    }

    [Fact]
    public void A_battle_result_reports_only_the_levels_that_rose_and_their_new_moves()
    {
        var (c, events) = Watched();
        c.AddDuzavizToCollection(Make(30, 4));
        c.AddDuzavizToCollection(Make(20, 4));
        c.OnDuzavizCheckedOut(30, 1, false);
        events.Clear();
        // A battle that changed no level still hands its record back as one change, for the saver.
        c.ApplyBattleResult(DuzavizJson.Copy(c.Data));
        Assert.Equal(["changed"], events);
        events.Clear();

        // Works on a copy because levels are compared between the result and the live record;
        // editing the live one would leave no rise to find.
        var copy = DuzavizJson.Copy(c.Data);
        copy.Collection.Duzavizs[0].Level = 10;
        c.ApplyBattleResult(copy);
        // Species 20 kept its level and gets no level event.
        Assert.Equal(["changed", "level 30 4-10", "changed"], events);
        // Moves 10 and 11 are those species 30 learns after level 4 and up to level 10.
        Assert.Equal([10, 11], c.FindDuzavizToCheckout(c.FindDuzaviz(30, 1)!)!.NewMovesIDs);
        Assert.True(c.IsMoveToCheckOut(c.FindDuzaviz(30, 1)!, 11));
        c.OnDuzavizCheckedOut(30, 1, true);
        Assert.False(c.IsDuzavizToCheckOut(c.FindDuzaviz(30, 1)!));
    }

    [Fact]
    public void A_battle_result_is_adopted_as_it_is_keeps_the_live_revision_and_marks_experience_within_a_level_for_the_saver()
    {
        var (c, events) = Watched();
        c.AddDuzavizToCollection(Make(30, 4));
        c.Data.Revision = 9;
        events.Clear();
        var result = DuzavizJson.Copy(c.Data);
        // Taken along at the launch's revision; saves during the battle moved the live one on.
        result.Revision = 4;
        result.Collection.Duzavizs[0].XP += 10;
        c.ApplyBattleResult(result);
        // The result object itself becomes the live record, so a caller that goes on editing it
        // edits the collection.
        Assert.Same(result, c.Data);
        // The live 9 wins over the 4 that came with the result, so a revision never falls back
        // through a battle.
        Assert.Equal(9u, c.Data.Revision);
        Assert.Equal(["changed"], events);
    }

    [Fact]
    public void Validation_repairs_duplicates_lost_members_unlearnable_and_repeated_moves_and_exhausted_duzavizs()
    {
        var (c, events) = Watched();
        // Each entry carries its own defect: a pair used twice, a squad member 20/9 without a
        // record, an unlearnable and a repeated move, a duzaviz with neither health nor moves, and
        // a 40/1 to look at that does not exist.
        c.Load(new DuzavizCollectionData
        {
            Squads = [new DuzavizSquad { Members = [new SquadMember(20, 1), new SquadMember(20, 9)] }],
            Collection = new DuzavizContainer
            {
                Duzavizs =
                [
                    new DuzavizRecord { DuzavizID = 20, CollectionID = 1, Level = 6, MaxLevel = 10, HP = 30, EquippedMoveIDs = [6, 99, 6, 5] },
                    new DuzavizRecord { DuzavizID = 20, CollectionID = 1, Level = 2, MaxLevel = 10, HP = 10 },
                    new DuzavizRecord { DuzavizID = 30, CollectionID = 1, Level = 9, MaxLevel = 10, HP = 0 },
                ],
            },
            DuzavizsToCheckOut = [new DuzavizToCheckOut(20, 1), new DuzavizToCheckOut(40, 1)],
        }, false);
        c.ValidateCollection(false);

        Assert.Equal(2, c.GetTotalDuzavizsCount());
        Assert.Equal("20/1", Squad(c));
        // The first record of the pair is kept and the later one dropped, since these moves are
        // the first one's. Of 6, 99, 6, 5 the order of the survivors is preserved.
        Assert.Equal([6, 5], c.FindDuzaviz(20, 1)!.EquippedMoveIDs);
        var exhausted = c.FindDuzaviz(30, 1)!;
        Assert.Equal([11, 10, 9, 8], exhausted.EquippedMoveIDs);
        Assert.True(exhausted.HP > 0);
        // The experience was zero and is lifted to what level 9 needs, 9 cubed.
        Assert.Equal(729u, exhausted.XP);
        Assert.Single(c.Data.DuzavizsToCheckOut);
        Assert.Contains(Warnings, w => w.Contains("[Duzavizs] Found duplicate duzavizs! DuzavizID=20, CollectionID=1", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("[Duzavizs] Found missing squad member! DuzavizID=20, CollectionID=9", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("ValidateCollection made changes to your DuzavizCollectionData. Old Json: {", StringComparison.Ordinal));
        // All repairs together raise one change. The list was not cleared after Load, so loading
        // this record raised none.
        Assert.Equal(["changed"], events);

        events.Clear();
        // A second run finds nothing to repair and stays silent, so validating repeatedly does not
        // trigger saves.
        c.ValidateCollection(false);
        Assert.Empty(events);
    }

    [Fact]
    public void Preparing_an_absent_or_broken_record_completes_it_and_an_empty_squad_averages_zero()
    {
        var (c, events) = Watched();
        // Null squads and a null collection are filled in and the active squad 3 falls back to 0,
        // as no such squad exists.
        c.Load(new DuzavizCollectionData { ActiveSquad = 3, Squads = null!, Collection = null! }, false);
        Assert.Equal(["changed"], events);
        Assert.Equal(0, c.Data.ActiveSquad);
        Assert.Equal(0f, c.GetSquadAverageLevel());
        // Dividing zero by zero members would give NaN in floating point, so an empty squad needs
        // its own answer.
        Assert.False(float.IsNaN(c.GetSquadAverageLevel()));
        c.AddDuzavizToCollection(Make(20, 4));
        c.AddDuzavizToCollection(Make(20, 7));
        Assert.Equal(5.5f, c.GetSquadAverageLevel());
        // The text is valid JSON but holds no record: Load answers false and leaves the two
        // duzavizs in place.
        Assert.False(c.Load("null", true));
        Assert.Equal(2, c.GetTotalDuzavizsCount());
    }

    [Fact]
    public void Only_the_local_players_collection_counts_revisions()
    {
        var local = NewCollection(local: true);
        var other = NewCollection();
        local.IncrementLocalRevision();
        // On a collection that is not the local player's the call does nothing, and the revision
        // stays 0.
        other.IncrementLocalRevision();
        Assert.Equal((1u, 0u), (local.Data.Revision, other.Data.Revision));
    }

    /// <summary>
    /// Damage is handled at two levels. A move foreign to the species empties that member's move
    /// list, including move 7, which the first row accepts, but keeps the member. A cut or
    /// unreadable text, or an unknown species, refuses the whole squad with null.
    /// </summary>
    [Theory]
    [InlineData("AQAIAQIFAgAHAAkC", "258:7,9")]
    [InlineData("AQAIAQIFAgAHAAQC", "258:")] // move 4 is not species 258's
    [InlineData("AQAIAQ==", null)] // ends inside a member
    [InlineData("not base64!", null)]
    [InlineData("AQAIAA8FAgAHAAkC", null)] // species 15 is unknown
    public void Another_players_squad_text_is_checked_before_use(string text, string? squad)
    {
        var display = PeerSquadDisplay.TryDecode(text, Content);
        Assert.Equal(squad, display == null ? null : string.Join("|", display.Squad.Select(m => m.DuzavizID + ":" + string.Join(",", m.MoveIDs))));
    }

    [Fact]
    public void A_squad_text_of_more_than_five_members_is_refused()
    {
        // Species 20 is known and the text well formed, so the count of six is the sole ground for
        // refusal.
        var six = new DuzavizActiveSquadDisplayData { Squad = Enumerable.Range(0, 6).Select(_ => new DuzavizDisplayState { DuzavizID = 20, Level = 3 }).ToArray() }.Encode();
        Assert.Null(PeerSquadDisplay.TryDecode(six, Content));
    }
}
