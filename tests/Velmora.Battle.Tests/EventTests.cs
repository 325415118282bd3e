/*
 * Pins down the text form of battle events and requests, and the ordering and squad flipping of
 * DeltaQueue. The texts matter beyond display: ControllerTests compares whole event strings, so a
 * changed label or field order breaks those tests as well. Nothing here runs a battle; events are
 * constructed by hand, and the queue is read through Items, which leaves it intact, or through
 * Dequeue, which empties it.
 */
using Qel.Duzaviz.Simulation;
using static Qel.Duzaviz.Simulation.MoveDef.RelativeEffectiveness;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Battle.Tests;

public class EventTests
{
    /// <summary>
    /// Pairs each event with its exact text. Some labels differ from the property names: HP and
    /// MaxHP are printed as Energy and MaxEnergy in DUZAVIZ_AVAILABLE. Its moves are numbered from
    /// MoveID0 for as many as the array holds, so two ids give two labels, and an empty slot is
    /// printed as 65535. Item ids appear in decimal, 0x7002 as 28674. A new event needs its own row
    /// here, since nothing in the test finds missing ones.
    /// </summary>
    public static TheoryData<BattleDelta, string> TextForms => new()
    {
        { new RoundStartedDelta(3), "BattleDelta ROUND_STARTED Round: 3" },
        { new WinnerFoundDelta(1, true), "BattleDelta WINNER_FOUND: SquadID: 1 Loser Timed Out: True" },
        { new ParticipantAddedDelta(0, 2, 7, false), "BattleDelta PARTICIPANT_ADDED: SquadID: 0 ParticipantID: 2 DuzavizID: 7 Exhausted: False" },
        { new ParticipantFightingDelta(1, 0, 55), "BattleDelta PARTICIPANT_FIGHTING: SquadID: 1 ParticipantID: 0 HP: 55" },
        { new ParticipantStoppedFightingDelta(1, 0), "BattleDelta PARTICIPANT_STOPPED_FIGHTING: SquadID: 1 ParticipantID: 0" },
        { new RequestAvailableDelta(0, 0, RequestType.LIST_DUZAVIZS, false, 2, 4), "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: LIST_DUZAVIZS Enabled: False Slot: 2 TotalAvailable: 4" },
        { new MoveAvailableDelta(0, 1, 2, 10, STRONG, 0, 3), "BattleDelta MOVE_AVAILABLE: SquadID: 0 ParticipantID: 1 DuzavizID: 2 MoveID: 10 Effectiveness: STRONG Slot: 0 NumMoves: 3" },
        {
            new DuzavizAvailableDelta(1, 2) { DuzavizID = 4, HP = 10, MaxHP = 60, XP = 5, XPLevelUp = 91, Level = 5, CanBattle = true, MoveIDs = [10, 65535], Slot = 2, NumDuzavizs = 3, ReplacementRequired = true },
            "BattleDelta DUZAVIZ_AVAILABLE: SquadID: 1 ParticipantID: 2 DuzavizID: 4 Energy: 10 MaxEnergy: 60 XP: 5 XPLevelUp: 91 Level: 5 CanBattle: True MoveID0: 10 MoveID1: 65535 Slot: 2 NumDuzavizs: 3 ReplacementRequired: True"
        },
        { new MoveSuccessfulDelta(0, 0, 10, SUPER_STRONG), "BattleDelta MOVE_SUCCESSFUL: SquadID: 0 ParticipantID: 0 MoveID: 10 Effectiveness: SUPER_STRONG" },
        { new MovePreventedDelta(0, 0, 10, 4), "BattleDelta MOVE_PREVENTED: SquadID: 0 ParticipantID: 0 MoveID: 10 Effect: 4" },
        { new MoveMissedDelta(1, 0, 11), "BattleDelta MOVE_MISSED: SquadID: 1 ParticipantID: 0 MoveID: 11" },
        { new EnergyModifiedByMoveDelta(1, 0, 100, 54, 10, NORMAL), "BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 100 FinalValue: 54 MoveID: 10 Effectiveness: NORMAL" },
        { new EnergyModifiedByEffectDelta(0, 0, 50, 40, 1), "BattleDelta ENERGY_MODIFIED_BY_EFFECT: SquadID: 0 ParticipantID: 0 OriginalValue: 50 FinalValue: 40 Effect: 1" },
        { new StatusEffectAddedDelta(1, 0, 11, 1), "BattleDelta STATUS_EFFECT_ADDED: SquadID: 1 ParticipantID: 0 MoveID: 11 EffectID: 1" },
        { new StatusEffectRemovedDelta(1, 0, 1), "BattleDelta STATUS_EFFECT_REMOVED: SquadID: 1 ParticipantID: 0 Effect: 1" },
        { new ItemUsedDelta(0, 255, 0x7002), "BattleDelta ITEM_USED: SquadID: 0 ParticipantID: 255 Effect: 28674" },
        { new ParticipantExhaustedDelta(1, 0), "BattleDelta PARTICIPANT_EXHAUSTED: SquadID: 1 ParticipantID: 0" },
        { new ParticipantCapturedDelta(1, 0), "BattleDelta PARTICIPANT_CAPTURED: SquadID: 1 ParticipantID: 0" },
        { new ReplacementRequiredDelta(0, 1), "BattleDelta REPLACEMENT_REQUIRED: SquadID: 0 ParticipantID: 1" },
        { new RunAttemptedDelta(0, 0, true), "BattleDelta RUN_ATTEMPTED: SquadID: 0 ParticipantID: 0 Successful: True" },
        { new RechargeEnergyAnnouncedDelta(0, 0), "BattleDelta RECHARGE_ENERGY_ANNOUNCED: SquadID: 0 ParticipantID: 0" },
        { new RechargeEnergyAttemptedDelta(0, 0, false), "BattleDelta RECHARGE_ENERGY_ATTEMPTED: SquadID: 0 ParticipantID: 0 Successful: False" },
        { new ParticipantGainedXpDelta(0, 0, 0, 37, 37), "BattleDelta PARTICIPANT_GAINED_XP: SquadID: 0 ParticipantID: 0 OriginalXP: 0 FinalXP: 37 XPToLevelUp: 37" },
        { new ParticipantLevelUpDelta(0, 0, 1, 3, 4), "BattleDelta PARTICIPANT_LEVEL_UP: SquadID: 0 ParticipantID: 0 DuzavizID: 1 OriginalLevel: 3 NewLevel: 4" },
        { new ParticipantStatImprovedDelta(0, 0, StatImproved.Defense, 20, 22), "BattleDelta PARTICIPANT_STAT_IMPROVED: SquadID: 0 ParticipantID: 0 Stat: Defense OriginalValue: 20 NewValue: 22" },
        { new ParticipantMoveLearnedDelta(0, 0, 12), "BattleDelta PARTICIPANT_MOVE_LEARNED: SquadID: 0 ParticipantID: 0 MoveLearned: 12" },
    };

    /// <summary>
    /// The comparison is exact, including spacing, the capital letter of True and False, and the
    /// enum names.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextForms))]
    public void Every_event_has_its_text_form(BattleDelta delta, string text) => Assert.Equal(text, delta.ToString());

    /// <summary>
    /// The values 1, 2 and 3 are all different, so a constructor that mixed up squad, participant
    /// and selection would be caught.
    /// </summary>
    [Fact]
    public void A_request_has_its_text_form() =>
        Assert.Equal("BattleRequest USE_MOVE: SquadID: 1 ParticipantID: 2 SelectionID: 3", new BattleRequest(RequestType.USE_MOVE, 1, 2, 3).ToString());

    [Fact]
    public void Flipping_squads_turns_participant_events_only()
    {
        // One event of each sort: a round start names no squad, a move belongs to a participant,
        // and the winner names a squad but no participant.
        var queue = new DeltaQueue();
        queue.Enqueue(new RoundStartedDelta(0));
        queue.Enqueue(new MoveSuccessfulDelta(0, 0, 10, NORMAL));
        queue.Enqueue(new WinnerFoundDelta(0, false));
        // Changes the queued events themselves. The move goes from squad 0 to squad 1, while
        // WINNER_FOUND keeps SquadID 0, so code that shows a battle from the other side has to
        // turn the winner separately.
        queue.FlipSquads();
        Assert.Equal(
            ["BattleDelta ROUND_STARTED Round: 0", "BattleDelta MOVE_SUCCESSFUL: SquadID: 1 ParticipantID: 0 MoveID: 10 Effectiveness: NORMAL",
             "BattleDelta WINNER_FOUND: SquadID: 0 Loser Timed Out: False"],
            queue.Items.Select(d => d.ToString()));
    }

    [Fact]
    public void The_queue_is_first_in_first_out_across_put_in_front_and_enqueue()
    {
        // Four separate events with round numbers 1 to 4, so a failed comparison shows which one
        // is out of place.
        BattleDelta a = new RoundStartedDelta(1), b = new RoundStartedDelta(2), c = new RoundStartedDelta(3), d = new RoundStartedDelta(4);
        var old = new DeltaQueue();
        old.Enqueue(a);
        old.Enqueue(b);
        var queue = new DeltaQueue();
        queue.Enqueue(c);
        // The queue holds c and receives a and b ahead of it, in their own order, giving a, b, c.
        // The d enqueued next still goes to the end.
        queue.PutInFront(old);
        queue.Enqueue(d);
        Assert.Equal([a, b, c, d], queue.Items);
        var taken = new List<BattleDelta>();
        // Reading Items above took nothing out, so four events are still there. The loop ends
        // because each Dequeue lowers Count, and it must hand them out in the order that Items
        // showed.
        while (queue.Count > 0)
            taken.Add(queue.Dequeue());
        Assert.Equal([a, b, c, d], taken);
    }
}
