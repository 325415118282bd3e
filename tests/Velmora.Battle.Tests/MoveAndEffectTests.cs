/*
 * Covers the damage formula, the effectiveness bands and what moves, recharges, treats and effects
 * do during an exchange. Most tests build a battle with Fixture, submit one request for squad 0
 * and one for squad 1, and compare the event texts returned by the second call, because the
 * exchange runs only when both sides have chosen. Speeds are set apart where the order matters, so
 * that no draw decides it. Energy and active effects carry over from one exchange to the next,
 * while changed stats are restored at its end.
 */
using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;
using static Qel.Duzaviz.Simulation.MoveDef.RelativeEffectiveness;

namespace Velmora.Battle.Tests;

public class MoveAndEffectTests
{
    /// <summary>
    /// The percentage scales the whole sum, including the added 2, and the limits of 1 and 65535
    /// apply after that. A defense below 1 counts as 1, so the first row divides by 1 and not by
    /// zero: 6 × 40 × 30 / 50 + 2 = 146.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 40, 30, 0, 146)]        // (2×10/5 + 2) × 40 × 30 / max(1, 0) / 50 + 2
    [InlineData(20, 1, 1, 1, 255, 1)]            // the formula gives 0.4: still 1
    [InlineData(0, 50, 90, 120, 40, 1)]          // no effect at all: still 1
    [InlineData(100, 10, 40, -200, 20, 1)]       // a power cursed below zero: still 1
    [InlineData(255, 100, 255, 32767, 1, 65535)] // beyond 16 bits: clamped, not wrapped
    [InlineData(200, 50, 60, 80, 70, 64)]         // (22 × 60 × 80 / 70 / 50 + 2) × 2 = 64.3
    public void Damage_follows_the_formula_with_its_floor_and_ceiling(int percentage, byte level, byte power, short attack, short defense, int expected) =>
        Assert.Equal(expected, Move.CalculateDamage(percentage, level, power, attack, defense));

    [Fact]
    public void The_worked_damage_example_drains_146_in_battle()
    {
        // Blue's recharge cannot disturb the result: it starts at its maximum of 200, so the hit
        // finds 200 and leaves 200 - 146 = 54.
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(power: 30, speed: 50)], [Fixture.Duzaviz(hp: 200, defense: 0)]));
        battle.Submit(Fixture.Move(0, 0, 0));
        var events = battle.Submit(Fixture.Request(BattleRequest.RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 1, 0, 1));
        Assert.Contains("BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 200 FinalValue: 54 MoveID: 10 Effectiveness: NORMAL", events);
    }

    /// <summary>
    /// The rows sit on the edges of the bands: 0, 1 to 99, exactly 100, 101 to 200, and everything
    /// above 200.
    /// </summary>
    [Theory]
    [InlineData(0, WONT_WORK)]
    [InlineData(50, WEAK)]
    [InlineData(99, WEAK)]
    [InlineData(100, NORMAL)]
    [InlineData(101, STRONG)]
    [InlineData(200, STRONG)]
    [InlineData(201, SUPER_STRONG)]
    [InlineData(255, SUPER_STRONG)]
    public void Effectiveness_bands_follow_the_counter_chart(byte percentage, MoveDef.RelativeEffectiveness expected)
    {
        var spec = Fixture.Spec([Fixture.Duzaviz()], [Fixture.Duzaviz(Fixture.Leaf)]);
        // The first table entry is the one that governs red's Tackle against a Leaf, so changing
        // it alone moves the result through the bands.
        spec.Counters.DamageTable[0].DamagePercentage = percentage;
        var battle = Fixture.Started(spec);
        var red = battle.Squads[0].Participants[0];
        // The argument is the user of the move; its opponent is not passed and has to be found
        // through the battle.
        Assert.Equal(expected, battle.Moves.Lookup(Fixture.Tackle)!.GetRelativeEffectiveness(red));
        // Curses and blessings are always normal.
        Assert.Equal(NORMAL, battle.Moves.Lookup(Fixture.Hex)!.GetRelativeEffectiveness(red));
    }

    [Fact]
    public void A_move_that_cannot_work_still_deals_1_and_is_announced_so()
    {
        var spec = Fixture.Spec([Fixture.Duzaviz(speed: 50)], [Fixture.Duzaviz(Fixture.Leaf)]);
        spec.Counters.DamageTable[0].DamagePercentage = 0;
        var battle = Fixture.Started(spec);
        battle.Submit(Fixture.Move(0, 0, 0));
        // Blue answers with its blessing, which costs red no energy and leaves the first two
        // events to red's hit.
        var events = battle.Submit(Fixture.Move(1, 0, 2));
        Assert.Equal("BattleDelta MOVE_SUCCESSFUL: SquadID: 0 ParticipantID: 0 MoveID: 10 Effectiveness: WONT_WORK", events[0]);
        // The formula gives 0 at 0 percent, and the floor of 1 turns that into 100 - 1 = 99.
        Assert.Equal("BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 100 FinalValue: 99 MoveID: 10 Effectiveness: WONT_WORK", events[1]);
    }

    [Fact]
    public void Overkill_stops_at_zero_reports_the_true_values_and_draws_the_capture_roll()
    {
        // Records the kind of each draw. Red is faster, so the turn order needs no draw and the
        // capture roll is the only one expected.
        var random = new CountingRandom();
        // The second blue duzaviz keeps the battle going, so the exhaustion leads to a replacement
        // and not to a winner.
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(speed: 50)], [Fixture.Duzaviz(hp: 5), Fixture.Duzaviz()]), random);
        battle.Submit(Fixture.Move(0, 0, 0));
        var events = battle.Submit(Fixture.Move(1, 0, 0));
        // The energy event shows 5 to 0, not the full damage of the hit. Blue's chosen move leaves
        // no event between its exhaustion and the call for a replacement.
        Assert.Equal(
        [
            "BattleDelta MOVE_SUCCESSFUL: SquadID: 0 ParticipantID: 0 MoveID: 10 Effectiveness: NORMAL",
            "BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 5 FinalValue: 0 MoveID: 10 Effectiveness: NORMAL",
            "BattleDelta PARTICIPANT_EXHAUSTED: SquadID: 1 ParticipantID: 0",
            "BattleDelta REPLACEMENT_REQUIRED: SquadID: 1 ParticipantID: 0",
        ], events.Take(4));
        // No capture is possible outside a wild encounter, yet the roll is drawn.
        Assert.Equal(["double"], random.Draws);
    }

    [Fact]
    public void A_wild_duzaviz_is_captured_when_the_roll_is_below_its_stage_chance()
    {
        // The roll is fixed at 0.49, which must lie below the chance of this duzaviz's stage.
        var random = new CountingRandom(doubles: [0.49]);
        // The wild side has a single duzaviz, so its capture also decides the battle.
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(speed: 50)], [Fixture.Duzaviz(hp: 5)], wild: true), random);
        battle.Submit(Fixture.Move(0, 0, 0));
        var events = battle.Submit(Fixture.Move(1, 0, 0));
        Assert.Contains("BattleDelta PARTICIPANT_CAPTURED: SquadID: 1 ParticipantID: 0", events);
        Assert.Equal("BattleDelta WINNER_FOUND: SquadID: 0 Loser Timed Out: False", events[^1]);
    }

    [Fact]
    public void Recharging_at_full_energy_reports_equal_values_and_an_exhausted_duzaviz_gets_nothing()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz()], [Fixture.Duzaviz(speed: 10)]));
        // The last argument is the answer to the question, 1 for right and 0 for wrong. Nothing
        // runs until blue has chosen too, so these events are replaced by those of the next call.
        var events = battle.Submit(Fixture.Request(BattleRequest.RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 0, 0, 1));
        events = battle.Submit(Fixture.Request(BattleRequest.RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 1, 0, 0));
        // An energy event follows each attempt, even a failed one, and the maximum of 100 holds
        // for both sides.
        Assert.Equal(
        [
            "BattleDelta RECHARGE_ENERGY_ATTEMPTED: SquadID: 0 ParticipantID: 0 Successful: True",
            "BattleDelta ENERGY_MODIFIED: SquadID: 0 ParticipantID: 0 OriginalValue: 100 FinalValue: 100 MoveID: 65530 Effectiveness: NORMAL",
            "BattleDelta RECHARGE_ENERGY_ATTEMPTED: SquadID: 1 ParticipantID: 0 Successful: False",
            "BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 100 FinalValue: 100 MoveID: 65530 Effectiveness: NORMAL",
        ], events.Take(4));

        var red = battle.Squads[0].Participants[0];
        red.HP = 40;
        // Both sides recharge, so nothing takes energy from red and the result is exactly 40 + 25.
        battle.Submit(Fixture.Request(BattleRequest.RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 0, 0, 1));
        battle.Submit(Fixture.Request(BattleRequest.RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 1, 0, 1));
        Assert.Equal(65, red.HP); // a quarter of 100 for a right answer

        // The call is made directly because an exhausted duzaviz would not get a turn in a normal
        // exchange. Neither the energy nor the event queue may change.
        red.HP = 0;
        red.AddEnergy(25, Constants.RECHARGE_MOVE, battle.State.Deltas);
        Assert.Equal(0, battle.State.DeltaCount);
    }

    [Fact]
    public void The_same_effect_twice_stays_one_entry_with_one_announcement_and_poisons_each_exchange_end()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(speed: 50)], [Fixture.Duzaviz(speed: 10)]));
        var log = new List<string>();
        // Blue gives a wrong answer each time, yet that still restores some energy: the poison
        // leaves 90 after the first exchange, and the second one finds 100 again.
        for (int exchange = 0; exchange < 2; exchange++)
        {
            log.AddRange(battle.Submit(Fixture.Move(0, 0, 1)));
            log.AddRange(battle.Submit(Fixture.Request(BattleRequest.RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 1, 0, 0)));
        }
        // The curse lands twice, but its second landing finds the effect already listed and adds
        // neither an entry nor an event.
        Assert.Single(log, l => l.Contains("STATUS_EFFECT_ADDED", StringComparison.Ordinal));
        Assert.Equal([Fixture.Poison], battle.Squads[1].Participants[0].ActiveEffects);
        // 10 % of the maximum at the end of each exchange, after the recharge of that exchange.
        Assert.Equal(
            ["BattleDelta ENERGY_MODIFIED_BY_EFFECT: SquadID: 1 ParticipantID: 0 OriginalValue: 100 FinalValue: 90 Effect: 1",
             "BattleDelta ENERGY_MODIFIED_BY_EFFECT: SquadID: 1 ParticipantID: 0 OriginalValue: 100 FinalValue: 90 Effect: 1"],
            log.Where(l => l.Contains("BY_EFFECT", StringComparison.Ordinal)));
    }

    [Fact]
    public void Modifiers_and_treats_hold_for_the_exchange_and_cancel_at_its_end()
    {
        var spec = Fixture.Spec([Fixture.Duzaviz(power: 30, speed: 50)], [Fixture.Duzaviz(hp: 400, defense: 20, speed: 10)]);
        spec.Squads[0].Participants[0].ActiveTreats = [new ActiveTreat(1, 0)];
        // The treat carries only the item number 1; the potion is found under the code made from
        // that number, so both must use the same one. A value of 0.5 adds half of the base power,
        // 15.
        spec.Potions = [new PotionDef { PotionID = PotionFactory.GetConsumableItemCode(1), Category = PotionCategory.DuzavizPowerBuff, Value = 0.5f }];
        var battle = Fixture.Started(spec);
        var red = battle.Squads[0].Participants[0];

        battle.Submit(Fixture.Move(0, 0, 2)); // blessing: power up 50 %
        var events = battle.Submit(Fixture.Request(BattleRequest.RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 1, 0, 0));
        Assert.Contains("BattleDelta STATUS_EFFECT_ADDED: SquadID: 0 ParticipantID: 0 MoveID: 12 EffectID: 2", events);
        // The treat and the new effect have both been active, so 30 here means that each was taken
        // off again at the end of the exchange.
        Assert.Equal(30, red.Stats.Power);

        // Both bonuses count from the base of 30, giving 60. The damage is then 6 × 40 × 60 / 20 /
        // 50 + 2 = 16.4, so 16, and blue falls from 400 to 384. If the bonuses were compounded,
        // the power would be about 67 and the damage 18.
        battle.Submit(Fixture.Move(0, 0, 0));
        events = battle.Submit(Fixture.Request(BattleRequest.RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 1, 0, 0));
        // Power 30 + 15 (treat) + 15 (effect) while the exchange runs.
        ushort damage = Move.CalculateDamage(100, 10, 40, 60, 20);
        Assert.Contains($"BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 400 FinalValue: {400 - damage} MoveID: 10 Effectiveness: NORMAL", events);
        // The effect is still active, but its bonus must not build up from one exchange to the
        // next.
        Assert.Equal(30, red.Stats.Power);
    }

    [Fact]
    public void An_effect_that_applies_once_acts_once_and_is_neither_listed_nor_announced()
    {
        var spec = Fixture.Spec([Fixture.Duzaviz(speed: 50)], [Fixture.Duzaviz(speed: 10)]);
        spec.Moves = [.. spec.Moves, new MoveDef { MoveID = 16, Category = MoveCategory.BLESSING, StatusApplied = Fixture.QuickHeal }];
        // The new move is the only one equipped, so slot 0 in the request means move 16.
        spec.Squads[0].Participants[0].EquippedMoveIDs = [16];
        var battle = Fixture.Started(spec);
        // Energy is lowered first, since healing at the maximum would show no change.
        battle.Squads[0].Participants[0].HP = 50;
        battle.Submit(Fixture.Move(0, 0, 0));
        var events = battle.Submit(Fixture.Move(1, 0, 2));
        Assert.Equal(
        [
            "BattleDelta MOVE_SUCCESSFUL: SquadID: 0 ParticipantID: 0 MoveID: 16 Effectiveness: NORMAL",
            "BattleDelta ENERGY_MODIFIED_BY_EFFECT: SquadID: 0 ParticipantID: 0 OriginalValue: 50 FinalValue: 60 Effect: 7",
        ], events.Take(2));
        // The search is limited to squad 0 because blue's blessing does announce an effect of its
        // own.
        Assert.DoesNotContain(events, l => l.Contains("STATUS_EFFECT_ADDED: SquadID: 0", StringComparison.Ordinal));
        Assert.Empty(battle.Squads[0].Participants[0].ActiveEffects);
    }

    [Fact]
    public void A_combatant_that_stays_during_a_replacement_keeps_its_stats()
    {
        // A treat is put on at the start of an exchange and taken off at its end; a replacement
        // exchange does not start the staying combatant, so it must not end it either.
        var spec = Fixture.Spec([Fixture.Duzaviz(power: 30, speed: 50)], [Fixture.Duzaviz(hp: 1), Fixture.Duzaviz()]);
        // The treat gives the mistake something to show: taking off 15 that was never put on would
        // leave red with a power of 15.
        spec.Squads[0].Participants[0].ActiveTreats = [new ActiveTreat(1, 0)];
        spec.Potions = [new PotionDef { PotionID = PotionFactory.GetConsumableItemCode(1), Category = PotionCategory.DuzavizPowerBuff, Value = 0.5f }];
        var battle = Fixture.Started(spec);
        battle.Submit(Fixture.Move(0, 0, 0));
        battle.Submit(Fixture.Move(1, 0, 0));
        Assert.True(battle.State.ReplacementRequired);
        // The side that stays must also answer, and does so by naming its current duzaviz. The
        // replacement waits for both requests.
        battle.Submit(Fixture.Request(BattleRequest.RequestType.REQUIRED_SWAP, 0, 0, 0));
        var events = battle.Submit(Fixture.Request(BattleRequest.RequestType.REQUIRED_SWAP, 1, 0, 1));
        // The exhaustion was already reported in the exchange before. The new round begins only
        // once the replacement is fighting.
        Assert.Equal(
            ["BattleDelta PARTICIPANT_STOPPED_FIGHTING: SquadID: 1 ParticipantID: 0", "BattleDelta PARTICIPANT_FIGHTING: SquadID: 1 ParticipantID: 1 HP: 100", "BattleDelta ROUND_STARTED Round: 1"],
            events);
        Assert.Equal(30, battle.Squads[0].Participants[0].Stats.Power);
    }

    [Fact]
    public void Leaving_the_battle_removes_every_effect_in_order_without_its_end()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz()], [Fixture.Duzaviz()]));
        var red = battle.Squads[0].Participants[0];
        // The effects are put straight into the list, so they have never started and cause no
        // events of their own.
        red.ActiveEffects.AddRange([Fixture.Poison, Fixture.PowerUp]);
        red.ExitTheBattle(battle.State.Deltas);
        Assert.Equal(
        [
            "BattleDelta PARTICIPANT_STOPPED_FIGHTING: SquadID: 0 ParticipantID: 0",
            "BattleDelta STATUS_EFFECT_REMOVED: SquadID: 0 ParticipantID: 0 Effect: 1",
            "BattleDelta STATUS_EFFECT_REMOVED: SquadID: 0 ParticipantID: 0 Effect: 2",
        ], Fixture.Drain(battle));
        // Running the poison's end would have cost 10 energy, so 100 shows that the effects were
        // only removed. With energy left, the duzaviz goes to the bench.
        Assert.Equal((BattleStatus.ON_BENCH, 100), (red.Status, (int)red.HP));
    }
}
