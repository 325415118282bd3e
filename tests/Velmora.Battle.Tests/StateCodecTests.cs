/*
 * Tests the two checks a battle state meets on its way from one peer to another: the binary codec
 * and UpdateBattleState. Some tests write a state to bytes and read it back, or damage the bytes
 * and expect InvalidDataException. The others decode a good state, alter it and hand it to a
 * second battle, which either adopts it or refuses it with a named fault and stays as it was. The
 * helper battle has played requests that leave events queued, so a test clears the queue before
 * adding its own.
 */
using Qel.Core;
using Qel.Duzaviz.Simulation;
using Qel.Serialization;
using Velmora.Battle.Tests.Support;
using static Qel.Duzaviz.Simulation.MoveDef.RelativeEffectiveness;

namespace Velmora.Battle.Tests;

public class StateCodecTests
{
    /// <summary>
    /// Gives a battle of two against one after a request from each side, so that squad 1 carries an
    /// effect and changed stats. Tests that hand this state to a fresh battle must build that one
    /// with the same squads, because the bounds come from the set-up.
    /// </summary>
    private static BattleController MidBattle(bool pvp = true)
    {
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz(Fixture.Leaf)], [Fixture.Duzaviz(Fixture.Leaf)], pvp: pvp));
        battle.Submit(Fixture.Move(0, 0, 1)); // poison on blue
        battle.Submit(Fixture.Move(1, 0, 2)); // blue powers up
        return battle;
    }

    [Fact]
    public void A_state_round_trips_its_binary_form_with_every_event_as_its_concrete_record()
    {
        var state = MidBattle().State;
        state.ClearDeltas();
        BattleDelta[] events =
        [
            new RoundStartedDelta(4), new ParticipantAddedDelta(1, 0, 2, true), new ParticipantFightingDelta(1, 0, 80),
            new ParticipantStoppedFightingDelta(0, 1), new MoveSuccessfulDelta(0, 0, 10, STRONG), new MovePreventedDelta(0, 0, 10, 4),
            new MoveMissedDelta(1, 0, 11), new EnergyModifiedByMoveDelta(1, 0, 100, 54, 10, WEAK), new EnergyModifiedByEffectDelta(1, 0, 54, 44, 1),
            new StatusEffectAddedDelta(1, 0, 11, 1), new StatusEffectRemovedDelta(1, 0, 1), new ParticipantExhaustedDelta(1, 0),
            new RechargeEnergyAttemptedDelta(0, 0, true), new ReplacementRequiredDelta(1, 0), new WinnerFoundDelta(0, true),
        ];
        foreach (var e in events)
            state.Enqueue(e);

        var bytes = BattleStateCodec.ToBytes(state);
        var read = BattleStateCodec.FromBytes(bytes);

        Assert.Equal(bytes, BattleStateCodec.ToBytes(read));
        // The concrete types are compared besides the texts, because a matching text alone
        // wouldn't prove which record the codec created.
        Assert.Equal(events.Select(e => e.GetType()), read.Deltas.Items.Select(e => e.GetType()));
        Assert.Equal(
        [
            // Records without a class number come back whole, a round and a move's effectiveness too.
            "BattleDelta ROUND_STARTED Round: 4",
            "BattleDelta PARTICIPANT_ADDED: SquadID: 1 ParticipantID: 0 DuzavizID: 2 Exhausted: True",
            "BattleDelta PARTICIPANT_FIGHTING: SquadID: 1 ParticipantID: 0 HP: 80",
            "BattleDelta PARTICIPANT_STOPPED_FIGHTING: SquadID: 0 ParticipantID: 1",
            "BattleDelta MOVE_SUCCESSFUL: SquadID: 0 ParticipantID: 0 MoveID: 10 Effectiveness: STRONG",
            "BattleDelta MOVE_PREVENTED: SquadID: 0 ParticipantID: 0 MoveID: 10 Effect: 4",
            "BattleDelta MOVE_MISSED: SquadID: 1 ParticipantID: 0 MoveID: 11",
            "BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 100 FinalValue: 54 MoveID: 10 Effectiveness: WEAK",
            "BattleDelta ENERGY_MODIFIED_BY_EFFECT: SquadID: 1 ParticipantID: 0 OriginalValue: 54 FinalValue: 44 Effect: 1",
            "BattleDelta STATUS_EFFECT_ADDED: SquadID: 1 ParticipantID: 0 MoveID: 11 EffectID: 1",
            "BattleDelta STATUS_EFFECT_REMOVED: SquadID: 1 ParticipantID: 0 Effect: 1",
            "BattleDelta PARTICIPANT_EXHAUSTED: SquadID: 1 ParticipantID: 0",
            "BattleDelta RECHARGE_ENERGY_ATTEMPTED: SquadID: 0 ParticipantID: 0 Successful: True",
            "BattleDelta REPLACEMENT_REQUIRED: SquadID: 1 ParticipantID: 0",
            "BattleDelta WINNER_FOUND: SquadID: 0 Loser Timed Out: True",
        ], read.Deltas.Items.Select(e => e.ToString()));

        // Blue is the participant the helper's requests changed, so a codec that lost its effects
        // or stats would show up here.
        var blue = read.Squads[1].Participants[0];
        var original = state.Squads[1].Participants[0];
        Assert.Equal((original.HP, original.MaxHP, original.Stats, original.Status), (blue.HP, blue.MaxHP, blue.Stats, blue.Status));
        Assert.Equal(original.ActiveEffects, blue.ActiveEffects);
        Assert.Equal(state.Combatants, read.Combatants);
    }

    /// <summary>
    /// Each entry pairs the exact text of a refusal with the change that provokes it in MidBattle's
    /// state. Effect 1 counts as repeated because blue is already poisoned, while 99 is unknown. A
    /// single fault is reported, so the order of the checks matters: the entry with energy 501 also
    /// has a maximum other than 100, yet the energy above its maximum is what gets named.
    /// </summary>
    public static TheoryData<string, Action<BattleSaveState>> HostileStates => new()
    {
        { "it has 3 squads instead of 2", s => s.Squads = [s.Squads[0], s.Squads[1], s.Squads[1]] },
        { "squad 1 has 6 participants instead of 1", s => s.Squads[1].Participants = [.. Enumerable.Range(0, 6).Select(i => new Participant { SquadID = 1, ParticipantID = (byte)i, Status = BattleStatus.ON_BENCH })] },
        { "squad 0 has 3 participants instead of 2", s => s.Squads[0].Participants = [.. s.Squads[0].Participants, s.Squads[0].Participants[0]] },
        { "squad 1 carries the id 0", s => s.Squads[1].SquadID = 0 },
        { "squad 0 has the unknown team 7", s => s.Squads[0].Team = (SquadSpec.TeamCode)7 },
        { "participant 0 of squad 0 carries the ids 0, 9", s => s.Squads[0].Participants[0].ParticipantID = 9 },
        { "participant 0 of squad 1 has the unknown status 9", s => s.Squads[1].Participants[0].Status = (BattleStatus)9 },
        { "participant 0 of squad 0 has energy 501 above its maximum 500", s => { s.Squads[0].Participants[0].MaxHP = 500; s.Squads[0].Participants[0].HP = 501; } },
        { "participant 0 of squad 1 has the unknown or repeated effect 99", s => s.Squads[1].Participants[0].ActiveEffects.Add(99) },
        { "participant 0 of squad 1 has the unknown or repeated effect 1", s => s.Squads[1].Participants[0].ActiveEffects.Add(1) },
        { "squad 0 names participant 5 as combatant", s => s.Combatants[0] = 5 },
        { "squad 1 names participant 3 as next", s => s.Squads[1].Next = 3 },
        { "it has 1 combatants instead of 2", s => s.Combatants = [0] },
        { "event PARTICIPANT_FIGHTING names participant 4 of squad 1", s => s.Enqueue(new ParticipantFightingDelta(1, 4, 10)) },
        { "event ENERGY_MODIFIED names squad 2", s => s.Enqueue(new EnergyModifiedByMoveDelta(2, 0, 1, 0, 10, NORMAL)) },
        // Bounds only the battle's set-up can give: energy within its maximum is not enough.
        { "participant 0 of squad 0 has the maximum energy 65535 instead of 100", s => { s.Squads[0].Participants[0].MaxHP = 65535; s.Squads[0].Participants[0].HP = 65535; } },
        { "participant 0 of squad 1 has the stats (32767, 32767, 32767), out of reach of (30, 20, 20)", s => s.Squads[1].Participants[0].Stats = new ParticipantStats(32767, 32767, 32767) },
        // The power-up of 50 % may shift power by 15 at most.
        { "participant 0 of squad 1 has the stats (46, 20, 20), out of reach of (30, 20, 20)", s => s.Squads[1].Participants[0].Stats = new ParticipantStats(46, 20, 20) },
        { "participant 1 of squad 0 has the next move 999, which it doesn't have", s => s.Squads[0].Participants[1].NextMove = 999 },
    };

    [Fact]
    public void A_received_state_at_the_edge_of_its_bounds_is_adopted()
    {
        var guest = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz(Fixture.Leaf)], [Fixture.Duzaviz(Fixture.Leaf)], pvp: true));
        // Passing the sender's state through the codec gives the guest objects of its own, as
        // bytes from a peer would, sharing nothing with the sender's battle.
        var received = BattleStateCodec.FromBytes(BattleStateCodec.ToBytes(MidBattle().State));
        received.ClearDeltas();
        // A power of 30 raised by 50 % is 45, the highest value accepted; 46 is among the refused
        // states above.
        received.Squads[1].Participants[0].Stats = new ParticipantStats(45, 20, 20);
        received.Squads[0].Participants[0].NextMove = Fixture.Hex;
        // REQUIRED_SWAP passes as a next move, unlike the 999 among the refused states.
        received.Squads[0].Participants[1].NextMove = Constants.REQUIRED_SWAP;
        guest.UpdateBattleState(received);
        // The battle takes over the very object it was given, so a caller that goes on changing it
        // changes the battle's state.
        Assert.Same(received, guest.State);
    }

    [Theory]
    [MemberData(nameof(HostileStates))]
    public void A_received_state_that_does_not_fit_is_refused_and_the_battle_keeps_its_own(string fault, Action<BattleSaveState> spoil)
    {
        // The guest's view: its own squad (two duzavizs) is squad 0.
        var guest = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz(Fixture.Leaf)], [Fixture.Duzaviz(Fixture.Leaf)], pvp: true));
        var before = guest.State;
        var received = BattleStateCodec.FromBytes(BattleStateCodec.ToBytes(MidBattle().State));
        received.ClearDeltas();
        spoil(received);

        // Capturing starts after the set-up, so the log holds just what UpdateBattleState writes:
        // one entry with the same fault text as the exception.
        var log = LogCapture.Start();
        var error = Assert.Throws<InvalidDataException>(() => guest.UpdateBattleState(received));
        Assert.Equal("Battle state refused: " + fault, error.Message);
        Assert.Equal(["E:UpdateBattleState called with a state that doesn't fit the battle: " + fault], log);
        // The refused state replaced nothing, and none of its events were queued, not even in the
        // entries whose fault lies in an event.
        Assert.Same(before, guest.State);
        Assert.Equal(0, guest.State.DeltaCount);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("unknown event class")]
    [InlineData("unknown event code")]
    [InlineData("not a state")]
    public void Bytes_that_are_not_a_battle_state_fail_with_a_clear_error(string damage)
    {
        var state = MidBattle().State;
        state.ClearDeltas();
        // The event has to suit the damage: the class case looks for class 6, under which the
        // exhausted event is written, and the code case looks for the captured event's code. Being
        // the only event, it lies towards the end of the bytes.
        state.Enqueue(damage == "unknown event code" ? new ParticipantCapturedDelta(0, 0) : new ParticipantExhaustedDelta(0, 0));
        var bytes = BattleStateCodec.ToBytes(state);
        switch (damage)
        {
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "unknown event class":
                // The event's header names class 12, which no event has (both headers take three bytes).
                int at = FindEventHeader(bytes, 6);
                // Class 6 gives 6 × 4096 = 24576 and class 12 gives 49152, each plus the object
                // code. Both lie between 2^14 and 2^21, so at seven bits a byte they take three
                // bytes, and the overwrite shifts nothing behind it.
                EventHeader(12).CopyTo(bytes, at);
                break;
            // The search runs from the end because a byte 19 may also occur earlier in the state
            // with another meaning.
            case "unknown event code":
                // The captured event's code 19 becomes 30, a code that is never produced.
                bytes[Array.LastIndexOf(bytes, (byte)19)] = 30;
                break;
            case "not a state":
                bytes = [0x05, 0x01];
                break;
        }
        // Each kind of damage has to surface as the same exception type, so that a caller has just
        // one to catch.
        Assert.Throws<InvalidDataException>(() => BattleStateCodec.FromBytes(bytes));
    }

    /// <summary>
    /// Searches backwards, since the queued event lies towards the end and the same bytes could
    /// occur earlier by chance. Input shorter than the pattern skips the loop. A missing header
    /// throws, so a changed class number shows up here and not as a write to a wrong position.
    /// </summary>
    private static int FindEventHeader(byte[] bytes, ushort classID)
    {
        var pattern = EventHeader(classID);
        for (int i = bytes.Length - pattern.Length; i >= 0; i--)
        {
            if (bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern))
                return i;
        }
        throw new InvalidOperationException("header not found");
    }

    /// <summary>A list element's header: the varint of class × 4096 + field 0 × 16 + the object code.</summary>
    private static byte[] EventHeader(ushort classID)
    {
        var header = new ByteBuffer(8);
        // Shifting by 12 is the multiplication by 4096; field 0 would add nothing and is left out.
        header.Write7BitEncodedULong(((ulong)classID << 12) | (ulong)SerializedType.StructOrClassObject);
        return header.ToByteArray();
    }
}
