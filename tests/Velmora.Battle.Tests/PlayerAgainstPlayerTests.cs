/*
 * Checks battles between two players, where the host runs the rules and the guest takes over the
 * state it receives. Each side sees itself as squad 0, so a state is swapped before the guest
 * adopts it, and a request from the guest names squad 1. The tests follow one exchange through the
 * codec, compare speed ties in both views, and check which guest requests the host accepts and how
 * a run ends the battle.
 */
using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Battle.Tests;

public class PlayerAgainstPlayerTests
{
    [Fact]
    public void The_guest_adopts_the_hosts_state_from_its_own_side_and_keeps_its_own_experience()
    {
        // Each side sees itself as red.
        var host = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(power: 30, speed: 50)], [Fixture.Duzaviz(Fixture.Leaf, hp: 300)], pvp: true));
        var guest = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(Fixture.Leaf, hp: 300)], [Fixture.Duzaviz(power: 30, speed: 50)], pvp: true));
        // Only the guest's own battle knows about this answer; the host's state carries no such 50
        // points and must not erase them.
        guest.Squads[0].Participants[0].AddXPForQuestionAnswered(correct: true);

        host.Submit(Fixture.Move(0, 0, 0));
        var fromGuest = Fixture.Move(1, 0, 2);
        Assert.True(BattleController.IsAcceptableGuestRequest(fromGuest));
        // ProcessRequest runs the exchange without going on to the next round, which leaves a
        // moment to save the state between the two steps.
        Assert.True(host.ProcessRequest(fromGuest, out bool process) && process);
        // The host sends its state once the exchange has run, before it starts the next round.
        var sent = BattleStateCodec.ToBytes(host.State);
        host.ProcessBattleState();

        var received = BattleStateCodec.FromBytes(sent);
        // Without the swap the guest would take the host's squad for its own, since the host's
        // state lists itself as squad 0.
        received.SwapSides();
        Assert.False(guest.UpdateBattleState(received));

        ushort damage = Move.CalculateDamage(200, 10, 40, 30, 20);
        // At 200 percent the hit is (6 × 40 × 30 / 20 / 50 + 2) × 2 = 18.4, so 18, and both views
        // must agree on 300 - 18 = 282.
        Assert.Equal(host.Squads[1].Participants[0].HP, guest.Squads[0].Participants[0].HP);
        Assert.Equal(SquadSpec.TeamCode.RED, guest.Squads[0].Team);
        // Squad numbers are seen from the guest's side. The round start was not in the bytes sent,
        // so the guest adds it itself when it adopts the state.
        Assert.Equal(
        [
            "BattleDelta MOVE_SUCCESSFUL: SquadID: 1 ParticipantID: 0 MoveID: 10 Effectiveness: STRONG",
            $"BattleDelta ENERGY_MODIFIED: SquadID: 0 ParticipantID: 0 OriginalValue: 300 FinalValue: {300 - damage} MoveID: 10 Effectiveness: STRONG",
            "BattleDelta MOVE_SUCCESSFUL: SquadID: 0 ParticipantID: 0 MoveID: 12 Effectiveness: NORMAL",
            "BattleDelta STATUS_EFFECT_ADDED: SquadID: 0 ParticipantID: 0 MoveID: 12 EffectID: 2",
            "BattleDelta ROUND_STARTED Round: 1",
        ], Fixture.Drain(guest));
        Assert.Equal(50u, guest.Squads[0].Participants[0].XPGainedFromAnsweringQuestions);
        // The adopted participants must point to the guest's controller and not to the one they
        // were read from.
        Assert.Same(guest, guest.Squads[1].Participants[0].Battle);
    }

    [Fact]
    public void A_speed_tie_goes_to_the_same_fighter_in_the_hosts_battle_and_in_the_guests_mirrored_copy()
    {
        // Collects which squad went first on the host, to show later that the draw can fall either
        // way.
        var hostFirst = new HashSet<byte>();
        for (int seed = 1; seed <= 24; seed++)
        {
            var a = Fixture.Duzaviz(speed: 50);
            var b = Fixture.Duzaviz(Fixture.Leaf, hp: 300, speed: 50);
            var host = Fixture.Started(Fixture.Spec([a], [b], pvp: true, seed: seed));
            var mirrored = Fixture.Spec([Fixture.Duzaviz(Fixture.Leaf, hp: 300, speed: 50)], [Fixture.Duzaviz(speed: 50)], pvp: true, seed: seed);
            // The same seed gives both battles the same draw, but the fighters have changed
            // places; this flag lets the guest's copy turn the outcome round.
            mirrored.IsMirroredView = true;
            var guest = Fixture.Started(mirrored);
            // Plays one exchange in which both sides attack, and returns the squad of the first
            // successful move. Events left from the start are drained beforehand so that they
            // cannot be mistaken for it.
            byte First(BattleController battle)
            {
                Fixture.Drain(battle);
                battle.Submit(Fixture.Move(0, 0, 0));
                var events = battle.Submit(Fixture.Move(1, 0, 0));
                events.AddRange(Fixture.Drain(battle));
                var first = events.First(e => e.StartsWith("BattleDelta MOVE_SUCCESSFUL", StringComparison.Ordinal));
                return first.Contains("SquadID: 0", StringComparison.Ordinal) ? (byte)0 : (byte)1;
            }

            byte onHost = First(host);
            // The same fighter has opposite squad numbers in the two views, so 0 on the host must
            // be 1 on the guest.
            Assert.Equal(1 - onHost, First(guest));
            hostFirst.Add(onHost);
        }

        // The draw does decide: either fighter goes first in some battle.
        Assert.Equal(2, hostFirst.Count);
    }

    [Theory]
    [InlineData(RequestType.USE_MOVE, 1, true)]
    [InlineData(RequestType.SWAP_DUZAVIZS, 1, true)]
    [InlineData(RequestType.REQUIRED_SWAP, 1, true)]
    [InlineData(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, 1, true)]
    [InlineData(RequestType.USE_MOVE, 0, false)]  // acting for the host's squad
    [InlineData(RequestType.RUN, 1, false)]       // leaving comes through the session
    [InlineData(RequestType.ACTION_TIMEOUT, 1, false)]
    [InlineData(RequestType.USE_ITEM, 1, false)]
    [InlineData(RequestType.LIST_REQUESTS, 1, false)]
    public void The_host_takes_only_the_guests_own_requests_of_the_kinds_it_sends(RequestType type, byte squad, bool accepted)
    {
        var log = LogCapture.Start();
        Assert.Equal(accepted, BattleController.IsAcceptableGuestRequest(Fixture.Request(type, squad)));
        // A refusal writes exactly one log entry, and an accepted request writes none.
        Assert.Equal(accepted ? 0 : 1, log.Count);
    }

    [Fact]
    public void A_run_from_the_other_side_in_a_pvp_battle_ends_it_even_during_a_replacement()
    {
        // Blue is faster and red's first duzaviz has one energy point, so the exchange leaves red
        // with a replacement to choose.
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(hp: 1), Fixture.Duzaviz()], [Fixture.Duzaviz(speed: 50)], pvp: true));
        battle.Submit(Fixture.Move(0, 0, 0));
        battle.Submit(Fixture.Move(1, 0, 0));
        Assert.True(battle.State.ReplacementRequired);
        // The guest left while it had to replace its exhausted duzaviz: a run for that one ends the battle.
        var events = battle.Submit(Fixture.Request(RequestType.RUN, 0, 0));
        Assert.Equal("BattleDelta RUN_ATTEMPTED: SquadID: 0 ParticipantID: 0 Successful: True", events[0]);
        // The run defeats the whole squad, so its healthy second duzaviz does not keep the battle
        // going.
        Assert.Equal("BattleDelta WINNER_FOUND: SquadID: 1 Loser Timed Out: False", events[^1]);
    }
}
