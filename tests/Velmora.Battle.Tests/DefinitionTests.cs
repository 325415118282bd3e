/*
 * Checks the definitions a battle is built from, mostly without running one. The factories turn
 * lists of definitions into objects with behaviour and throw while being constructed if a category
 * has none, so a bad definition surfaces before the first request. The remaining tests cover the
 * arithmetic of levels and experience and what a Duzaviz keeps when it is encoded and decoded.
 */
using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;

namespace Velmora.Battle.Tests;

public class DefinitionTests
{
    [Theory]
    [InlineData((ushort)0)]
    [InlineData(Constants.INVALID_MOVE)]
    [InlineData(Constants.MOVE_RUN)]
    [InlineData(Constants.MOVE_SWAP)]
    [InlineData(Constants.MOVE_ITEM)]
    [InlineData(Constants.REQUIRED_SWAP)]
    [InlineData(Constants.RECHARGE_MOVE)]
    [InlineData(Constants.PARTIAL_RECHARGE_MOVE)]
    [InlineData(Constants.TIMED_OUT)]
    public void Reserved_ids_give_an_invalid_placeholder(ushort id)
    {
        // The factory gets no definitions, so the placeholder comes from the factory itself.
        // Callers get an object with no power and no status instead of null.
        var move = new MoveFactory([]).Lookup(id);
        Assert.NotNull(move);
        Assert.Equal(MoveCategory.INVALID, move.Def.Category);
        Assert.Equal(0, move.Def.Power);
        Assert.Equal(Constants.INVALID_STATUS, move.Def.StatusApplied);
    }

    [Fact]
    public void No_op_has_no_move_and_a_spec_move_hides_the_placeholder_of_its_id()
    {
        // The definition reuses a reserved id on purpose: the list is consulted ahead of the
        // placeholders, so the lookup gives the curse. NO_OP is the exception that answers null,
        // which callers must handle.
        var factory = new MoveFactory([new MoveDef { MoveID = Constants.MOVE_RUN, Category = MoveCategory.CURSE, Power = 9 }]);
        Assert.Null(factory.Lookup(Constants.NO_OP));
        Assert.IsType<CurseMove>(factory.Lookup(Constants.MOVE_RUN));
    }

    [Fact]
    public void Definitions_without_behaviour_fail_construction_with_their_message()
    {
        // Category is left unset here, and the message shows that this default reads as INVALID.
        Assert.Equal("Unsupported move category INVALID",
            Assert.Throws<NotSupportedException>(() => new MoveFactory([new MoveDef { MoveID = 1 }])).Message);
        Assert.Equal("Status Effect Category Invalid not supported",
            Assert.Throws<NotSupportedException>(() => new StatusEffectFactory([new StatusEffectDef()])).Message);
        Assert.Equal("Potion Category XPMultiplier not supported",
            Assert.Throws<NotSupportedException>(() => new PotionFactory([new PotionDef { Category = PotionCategory.XPMultiplier }])).Message);

        // The same failure through a whole spec: the controller's constructor already rejects the
        // potion, before StartBattle is called.
        var spec = Fixture.Spec([Fixture.Duzaviz()], [Fixture.Duzaviz()]);
        spec.Potions = [new PotionDef { Category = PotionCategory.UnlimitedEnergy }];
        Assert.Throws<NotSupportedException>(() => new BattleController(spec, BattleXpValues.Default));
    }

    [Fact]
    public void Lookups_answer_the_first_match_or_none()
    {
        var chart = new CounterChart
        {
            DefaultPercentage = 100,
            DamageTable =
            [
                new Counter { AttackingType = 1, DefendingType = 2, DamagePercentage = 200 },
                new Counter { AttackingType = 1, DefendingType = 2, DamagePercentage = 50 },
            ],
        };
        // Two rows match the pair 1 against 2, and the earlier one wins: 200, not 50. The
        // direction counts, so 2 against 1 matches no row and gets the default of 100.
        Assert.Equal(200, chart.GetDamageModifier(1, 2));
        Assert.Equal(100, chart.GetDamageModifier(2, 1));
        Assert.Null(new DuzavizFactory([new DuzavizSpecies(3)]).Lookup(4));

        // Treats name their potion by its offset among the consumables.
        var potions = new PotionFactory([new PotionDef { PotionID = 0x7003, Category = PotionCategory.DuzavizSpeedBuff }]);
        // Offsets count from 0x7001: 0x7001 + 2 is 0x7003, the id defined above, while offset 3
        // points to 0x7004 and finds nothing.
        Assert.IsType<SpeedModifierPotion>(potions.Lookup(2));
        Assert.Null(potions.Lookup(3));
    }

    /// <summary>
    /// At level 100 the limit is 100 cubed. Below that it stops one short of the level after the
    /// cap: for 20 it is 21 cubed less 1, or 9261 - 1 = 9260.
    /// </summary>
    [Theory]
    [InlineData(100, 1_000_000u)]
    [InlineData(20, 9_260u)]
    public void The_experience_limit_follows_the_trained_cap(byte maxLevel, uint limit) =>
        Assert.Equal(limit, new Duzaviz { MaxLevel = maxLevel }.CurrentXPLimit);

    [Fact]
    public void Progress_below_the_level_base_warns_and_is_zero()
    {
        var log = LogCapture.Start();
        // Level 3 begins at 3 cubed, 27, so 20 XP lies below it; the result is held at 0 instead
        // of turning negative.
        var duzaviz = new Duzaviz { DuzavizID = 7, Level = 3, XP = 20 };
        Assert.Equal(0f, duzaviz.GetProgressToNextLevel());
        Assert.Equal(["W:Xp is 20 but base is 27 for duzaviz 7"], log);
        // 45 XP is 18 past the base of 27, and level 4 begins at 64, so the span is 37 and the
        // progress 18/37.
        Assert.Equal(18f / 37f, new Duzaviz { Level = 3, XP = 45 }.GetProgressToNextLevel());
    }

    [Fact]
    public void A_duzaviz_copies_through_its_binary_form_without_personality_birth_and_sessions()
    {
        // The fields carry mostly different values, so two that changed places in the binary form
        // would show up in the comparison.
        var duzaviz = new Duzaviz
        {
            DuzavizID = 258, CollectionID = 3, EquippedMoveIDs = [7, 9], HP = 61, Stats = new DuzavizStats(11, 12, 13), Level = 5, MaxLevel = 20,
            XP = 130, InnerHP = 19, InnerStats = new DuzavizStats(1, 2, 3), Personality = -4, Born = 638000000000000000, Sessions = 9,
            VariationID = 2, ActiveTreats = [new ActiveTreat(4, 99)],
        };
        var copy = Qel.Serialization.BinarySerializer.Decode<Duzaviz>(Qel.Serialization.BinarySerializer.Encode(duzaviz));
        Assert.Equal((duzaviz.DuzavizID, duzaviz.CollectionID, duzaviz.HP, duzaviz.Stats, duzaviz.Level, duzaviz.MaxLevel, duzaviz.XP, duzaviz.InnerHP, duzaviz.InnerStats, duzaviz.VariationID),
            (copy.DuzavizID, copy.CollectionID, copy.HP, copy.Stats, copy.Level, copy.MaxLevel, copy.XP, copy.InnerHP, copy.InnerStats, copy.VariationID));
        Assert.Equal(duzaviz.EquippedMoveIDs, copy.EquippedMoveIDs);
        Assert.Equal((4, 99L), (copy.ActiveTreats[0].ID, copy.ActiveTreats[0].ExpirationTime));
        // These three were set to non-zero values above and come back as zero, so code that
        // decodes a duzaviz must get them from elsewhere.
        Assert.Equal((0, 0L, 0), (copy.Personality, copy.Born, (int)copy.Sessions));
    }
}
