using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Battle.Tests;

/// <summary>Request sequences a random fuzz of whole battles turned up, each of which used to break a battle.</summary>
public class ExchangeHoleTests
{
    private const ushort Sap = 16;
    private const byte DefenseDown = 8;

    /// <summary>Red's first duzaviz falls to blue's first move, so a replacement is pending for red.</summary>
    private static BattleController RedMustReplace()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(hp: 1), Fixture.Duzaviz()], [Fixture.Duzaviz(speed: 50), Fixture.Duzaviz()]));
        battle.Submit(Fixture.Move(0, 0, 0));
        battle.Submit(Fixture.Move(1, 0, 0));
        Assert.True(battle.State.ReplacementRequired);
        return battle;
    }

    [Theory]
    // The squad that times out had already chosen its replacement, or had not; the other side may have answered first.
    [InlineData(new[] { "red swap", "red timeout" }, 1)]
    [InlineData(new[] { "blue stay", "red swap", "red timeout" }, -1)] // both had chosen: the exchange ran before the time-out
    [InlineData(new[] { "red swap", "blue timeout" }, 0)]
    [InlineData(new[] { "blue stay", "blue timeout" }, 0)]
    [InlineData(new[] { "red timeout" }, 1)]
    public void A_time_out_during_a_replacement_loses_the_battle_whatever_the_squad_queued(string[] steps, int winner)
    {
        var battle = RedMustReplace();
        var events = new List<string>();
        foreach (var step in steps)
        {
            events.AddRange(battle.Submit(step switch
            {
                "red swap" => Fixture.Request(RequestType.REQUIRED_SWAP, 0, 0, 1),
                "blue stay" => Fixture.Request(RequestType.REQUIRED_SWAP, 1, 0, 0),
                "red timeout" => Fixture.Request(RequestType.ACTION_TIMEOUT, 0),
                _ => Fixture.Request(RequestType.ACTION_TIMEOUT, 1),
            }));
        }
        if (winner < 0)
        {
            // The replacement went through; the late time-out is an action of the next exchange, as ever.
            Assert.False(battle.GameOver);
            Assert.True(battle.Squads[0].Participants[1].IsBattling);
            return;
        }
        Assert.True(battle.GameOver);
        Assert.Equal($"BattleDelta WINNER_FOUND: SquadID: {winner} Loser Timed Out: True", events[^1]);
        // The squad that timed out sends nobody back in.
        Assert.DoesNotContain(events, e => e.StartsWith($"BattleDelta PARTICIPANT_FIGHTING: SquadID: {1 - winner} ", StringComparison.Ordinal));
        var loser = battle.Squads[1 - winner];
        Assert.All(loser.Participants, p => Assert.True(p.IsDefeated));
        // Nothing more is taken, so the flag cannot make a later request run an exchange.
        Assert.False(battle.ProcessRequest(Fixture.Request(RequestType.REQUIRED_SWAP, (byte)winner, 0, 0), out _));
    }

    [Theory]
    [InlineData("self swap")]
    [InlineData("recharge")]
    [InlineData("swap out")]
    public void Stats_return_to_their_own_values_between_exchanges_whatever_the_cursed_side_chose(string choice)
    {
        var spec = Fixture.Spec([Fixture.Duzaviz(defense: 64), Fixture.Duzaviz(defense: 64)], [Fixture.Duzaviz(moves: [Sap, Fixture.Tackle])]);
        spec.StatusEffects = [.. spec.StatusEffects, new StatusEffectDef { StatusEffectID = DefenseDown, Category = StatusEffectCategory.DefenseModifier, Value = -125 }];
        spec.Moves = [.. spec.Moves, new MoveDef { MoveID = Sap, MoveType = 1, Category = MoveCategory.CURSE, StatusApplied = DefenseDown }];
        var battle = Fixture.Started(spec);

        var first = battle.Submit(choice switch
        {
            "self swap" => Fixture.Request(RequestType.SWAP_DUZAVIZS, 0, 0, 0),
            "swap out" => Fixture.Request(RequestType.SWAP_DUZAVIZS, 0, 0, 1),
            _ => Fixture.Request(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 0, 0, 1),
        });
        Assert.Empty(first);
        var events = battle.Submit(Fixture.Move(1, 0, 0));
        Assert.Contains(events, e => e.StartsWith("BattleDelta STATUS_EFFECT_ADDED", StringComparison.Ordinal));
        var cursed = battle.Squads[0].BattlingParticipant!;
        for (int exchange = 0; exchange < 3; exchange++)
        {
            Assert.Equal(new ParticipantStats(30, 64, 20), cursed.Stats);
            battle.Submit(Fixture.Request(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 0, cursed.ParticipantID, 1));
            battle.Submit(Fixture.Request(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 1, 0, 1));
        }
        Assert.Equal(new ParticipantStats(30, 64, 20), cursed.Stats);
    }

    [Fact]
    public void A_squad_with_an_empty_slot_fights_and_finishes_with_experience_for_the_rest()
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(speed: 50), null!, Fixture.Duzaviz()], [Fixture.Duzaviz(hp: 1)]));
        Assert.False(battle.Squads[0].Participants[1].IsValid);
        battle.Submit(Fixture.Move(0, 0, 0));
        var events = battle.Submit(Fixture.Move(1, 0, 0));
        Assert.Equal("BattleDelta WINNER_FOUND: SquadID: 0 Loser Timed Out: False", events[^1]);
        Assert.Contains(events, e => e.StartsWith("BattleDelta PARTICIPANT_GAINED_XP: SquadID: 0 ParticipantID: 0", StringComparison.Ordinal));
        Assert.DoesNotContain(events, e => e.Contains("SquadID: 0 ParticipantID: 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_move_the_battle_does_not_carry_is_refused_with_a_log_line_and_the_squad_still_chooses()
    {
        var log = LogCapture.Start();
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(moves: [Fixture.Tackle, 999])], [Fixture.Duzaviz()]));
        Assert.False(battle.ProcessRequest(Fixture.Move(0, 0, 1), out _));
        Assert.Equal(["E:IsValidUseMoveRequest called with move 999 the battle doesn't know for participant 0, 0 move slot 1"], log);
        Assert.False(battle.Squads[0].IsReady);
        // Once the opponent's moves are in the BattleSpec (as the host adds them), the same squad is valid.
        var known = Fixture.Spec([Fixture.Duzaviz(moves: [Fixture.Tackle, 999])], [Fixture.Duzaviz()]);
        known.Moves = [.. known.Moves, new MoveDef { MoveID = 999, MoveType = 2, Category = MoveCategory.ATTACK, Power = 30 }];
        Assert.True(Fixture.Started(known).ProcessRequest(Fixture.Move(0, 0, 1), out _));
    }
}
