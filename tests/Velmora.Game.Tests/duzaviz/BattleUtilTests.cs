/*
 * Checks how duzavizs are made ready for battle: repairing moves, generating from a seed, building
 * a battle spec from two collections, cutting down a squad received from a peer, and adding
 * experience. Expected values rest on the species and moves that the fixture's Content defines.
 * TwoSides builds the pair of squads for both spec tests and ties them to the world whose
 * BattleUtil is then called. Two tests make their own world around the nested Potions catalogue.
 * EnforceCorrectMoves, AddXP and ValidateLevel change the record they are given, so the assertions
 * look at that same object.
 */
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Game.Tests.Duzavizs;

public sealed class BattleUtilTests : DuzavizFixture
{
    private sealed class Backpack(params ushort[] units) : IConsumableInventory
    {
        public ushort[] ConsumableUnits() => units;
    }

    private sealed class Potions : IPotionCatalogue
    {
        /// <summary>
        /// Knows 0x7004 alone, so 0x7009 in the backpack stays in the spec's inventory but yields
        /// no potion definition.
        /// </summary>
        public PotionDef? GetPotion(ushort itemCode) => itemCode == 0x7004 ? Power : null;

        public static readonly PotionDef Power = new() { PotionID = 0x7004, Category = PotionCategory.DuzavizPowerBuff };
    }

    /// <summary>
    /// Moves are held against the species' table, not against the level: 13 survives at level 3
    /// although species 30 learns it at 20. The filling does respect the level, newest first and
    /// four at most, and happens only when no move survives, as with 99.
    /// </summary>
    [Theory]
    [InlineData(new ushort[] { 8, 65535, 65535, 65535 }, 5, new ushort[] { 8 })]
    [InlineData(new ushort[] { }, 15, new ushort[] { 12, 11, 10, 9 })]
    [InlineData(new ushort[] { 99 }, 6, new ushort[] { 10, 9, 8 })]
    [InlineData(new ushort[] { 13, 4, 10 }, 3, new ushort[] { 13, 10 })]
    public void Enforcing_moves_drops_what_the_table_lacks_and_fills_the_newest_when_nothing_is_left(ushort[] moves, int level, ushort[] expected)
    {
        var duzaviz = new DuzavizRecord { DuzavizID = 30, Level = (byte)level, EquippedMoveIDs = moves };
        DuzavizBattleUtil.EnforceCorrectMoves(Content.GetSpeciesDef(30)!, duzaviz);
        Assert.Equal(expected, duzaviz.EquippedMoveIDs);
    }

    [Fact]
    public void A_unique_duzaviz_is_the_same_for_the_same_seed_with_the_level_cap_of_its_level()
    {
        var util = World.BattleUtil;
        var species = Content.GetSpeciesDef(30)!;
        var a = util.GenerateUniqueDuzaviz(species, 3, 9, 42);
        var b = util.GenerateUniqueDuzaviz(species, 3, 9, 42);
        // Compared as text, because two separately generated records are different objects and the
        // stored values are what must agree.
        Assert.Equal(DuzavizJson.ToLocal(a), DuzavizJson.ToLocal(b));
        Assert.InRange(a.Level, 3, 9);
        Assert.InRange(a.InnerHP, 0, 19);
        // Experience starts at the cube of the level, the least that the level needs.
        Assert.Equal(a.Level * a.Level * a.Level, (int)a.XP);
        Assert.Equal(Content.GetLatestLearnedMoves(30, a.Level), a.EquippedMoveIDs);
        Assert.Equal(10, a.MaxLevel);
        // The cap is not simply the next multiple of ten: 25 gives 30 and 20 gives 20, but 45
        // stays 45.
        Assert.Equal(30, util.GenerateUniqueDuzaviz(species, 25, 25, 1).MaxLevel);
        Assert.Equal(20, util.GenerateUniqueDuzaviz(species, 20, 20, 1).MaxLevel);
        Assert.Equal(45, util.GenerateUniqueDuzaviz(species, 45, 45, 1).MaxLevel);
    }

    /// <summary>
    /// Red holds species 10, 20, 10, 30 and 258 and blue holds 20, so a species repeats both within
    /// a side and across the sides. That is what makes the check for single definitions meaningful.
    /// </summary>
    private (DuzavizCollection Red, DuzavizCollection Blue) TwoSides(DuzavizWorld world)
    {
        var red = NewCollection(local: true);
        red.World = world;
        red.Inventory = new Backpack(0x7004, 0x7004, 0x7009);
        var treated = Make(10, 5);
        treated.ActiveTreats = [new ActiveTreat(3, 1)];
        red.AddDuzavizToCollection(treated);
        red.AddDuzavizToCollection(Make(20, 5));
        red.AddDuzavizToCollection(Make(10, 5));
        red.AddDuzavizToCollection(Make(30, 19));
        red.AddDuzavizToCollection(Make(258, 4));
        var blue = NewCollection();
        blue.World = world;
        blue.AddDuzavizToCollection(Make(20, 4));
        return (red, blue);
    }

    [Fact]
    public void A_battle_set_up_carries_both_squads_and_every_definition_once()
    {
        var world = new DuzavizWorld(Content, Time, Random, new Potions());
        var (red, blue) = TwoSides(world);
        var spec = world.BattleUtil.GenerateBattle(red, blue, false, true, false, true);

        Assert.Equal(5, spec.Squads[0].Participants.Length);
        // Outside player against player the participants are the collection's own records, so
        // whatever is written to them during a battle reaches the collection directly.
        Assert.Same(red.GetSquadDuzaviz(0), spec.Squads[0].Participants[0]);
        Assert.Same(spec.Squads[0].OriginalDuzavizs[0], spec.Squads[0].Participants[0]);
        Assert.Equal([0x7004, 0x7004, 0x7009], spec.Squads[0].Inventory);
        Assert.Empty(spec.Squads[1].Inventory);
        Assert.Equal((true, false), (spec.Squads[0].RunHasMaxPriority, spec.Squads[1].RunHasMaxPriority));
        Assert.Equal([10, 20, 30, 258], spec.Duzavizs.Select(s => (int)s.SpeciesID));
        // Moves known, plus those learned at the next two levels (species 30 at 19 learns 13 at 20;
        // species 10 at 5 learns 3 at 6; species 20 at 4 learns 5 at 6 next-but-one... 5 is at 6, two above 4).
        var moves = spec.Moves.Select(m => (int)m.MoveID).ToList();
        Assert.Equal(moves.Distinct().Count(), moves.Count);
        Assert.Contains(13, moves);
        Assert.Contains(3, moves);
        Assert.Contains(5, moves);
        Assert.Equal([1], spec.StatusEffects.Select(e => (int)e.StatusEffectID));
        // Two units of 0x7004 lead to one definition, and it is the catalogue's own object.
        Assert.Same(Potions.Power, Assert.Single(spec.Potions));
        Assert.Equal(spec.Types.Distinct().Count(), spec.Types.Length);
        Assert.Equal([0.5f, 0.25f], spec.CaptureChances);
        // The tick count does not fit an int, so the seed is its low 32 bits; unchecked lets the
        // cast drop the rest.
        Assert.Equal(unchecked((int)Time.Now.DateTime.Ticks), spec.Seed);
    }

    [Fact]
    public void A_player_against_player_spec_fights_three_copies_at_level_50_and_keeps_the_originals()
    {
        var (red, blue) = TwoSides(World);
        // ToArray takes the levels now. A lazy query would be read after the battle is built and
        // would compare the collection with itself.
        var levelsBefore = red.Data.Collection.Duzavizs.Select(d => d.Level).ToArray();
        var spec = World.BattleUtil.GenerateBattle(red, blue, true, false, false, false);
        Assert.True(spec.IsPvP);
        var squad = spec.Squads[0];
        // Red has five squad members, and player against player takes the first three.
        Assert.Equal(3, squad.Participants.Length);
        Assert.All(squad.Participants, p => Assert.Equal(50, p.Level));
        Assert.All(squad.Participants.Zip(squad.OriginalDuzavizs), p => Assert.NotSame(p.First, p.Second));
        Assert.Same(red.GetSquadDuzaviz(0), squad.OriginalDuzavizs[0]);
        // Raising the copies to level 50 must leave the collection's records at their own levels.
        Assert.Equal(levelsBefore, red.Data.Collection.Duzavizs.Select(d => d.Level));
        Assert.Empty(spec.CaptureChances);
    }

    [Fact]
    public void A_squad_from_a_peer_is_made_safe_before_it_battles()
    {
        var received = new DuzavizContainer
        {
            Duzavizs =
            [
                new DuzavizRecord { DuzavizID = 30, Level = 250, MaxLevel = 255, InnerHP = 200, InnerStats = new DuzavizStats(90, 3, 20), EquippedMoveIDs = [13, 13, 99, 8, 9, 10, 11], ActiveTreats = [new ActiveTreat(3, 1), new ActiveTreat(9, 1)] },
                new DuzavizRecord { DuzavizID = 4000, Level = 5 },
                new DuzavizRecord { DuzavizID = 20, Level = 0, MaxLevel = 0 },
                new DuzavizRecord { DuzavizID = 20, Level = 5 },
                new DuzavizRecord { DuzavizID = 20, Level = 5 },
            ],
        };
        var world = new DuzavizWorld(Content, Time, Random, new Potions());
        var safe = world.BattleUtil.SanitizePeerSquad(received, 3);
        // Species 4000 is unknown and dropped before the limit of 3 is counted; otherwise the last
        // 20 would not be among the three.
        Assert.Equal([30, 20, 20], safe.Duzavizs.Select(d => (int)d.DuzavizID));
        var first = safe.Duzavizs[0];
        // Out-of-range values are clamped rather than refused: level 250 and cap 255 become 100,
        // and inner values above 19 become 19.
        Assert.Equal((100, 100, 19), (first.Level, first.MaxLevel, first.InnerHP));
        Assert.Equal(new DuzavizStats(19, 3, 19), first.InnerStats);
        // From 13, 13, 99, 8, 9, 10, 11 the repeated 13 and the unknown 99 go, then the list is
        // cut to four, which loses 11.
        Assert.Equal([13, 8, 9, 10], first.EquippedMoveIDs);
        Assert.Equal([3], first.ActiveTreats.Select(t => (int)t.ID));
        Assert.Equal(1, safe.Duzavizs[1].Level);
        Assert.NotEmpty(safe.Duzavizs[1].EquippedMoveIDs);
    }

    [Fact]
    public void Experience_raises_the_level_it_reaches_and_validation_keeps_the_experience_of_the_level()
    {
        var d = Make(20, 5);
        // Brings the total to exactly 1000, the cube of 10, so reaching the threshold is enough
        // for the level.
        World.BattleUtil.AddXP(d, 1000 - d.XP);
        Assert.Equal(10, d.Level);
        Assert.Equal(Participant.CalculateMaxHP(10, Content.GetSpeciesDef(20)!, d.InnerHP), d.HP);
        // Experience below what level 10 needs is raised to 1000; the level is not lowered to
        // match it.
        d.XP = 3;
        DuzavizBattleUtil.ValidateLevel(Content.GetSpeciesDef(20)!, d);
        Assert.Equal(1000u, d.XP);
        // Without a species definition nothing is added: the experience stays 8.
        var unknown = new DuzavizRecord { DuzavizID = 999, Level = 2, XP = 8 };
        World.BattleUtil.AddXP(unknown, 1000);
        Assert.Equal(8u, unknown.XP);
    }
}
