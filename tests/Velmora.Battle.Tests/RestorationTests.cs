/*
 * Checks the events that BattleRestoration rebuilds from a battle's present state, one event type
 * per call. Each test sets up a battle, alters its squads directly where needed, and compares the
 * events' text, so both the order of the events and the wording of their ToString count. The
 * rebuilt events go to a list the caller passes in; the battle's own queue has to keep its length,
 * which the shared helper checks on each call.
 */
using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;
using DeltaType = Qel.Duzaviz.Simulation.BattleDelta.BattleDeltaType;

namespace Velmora.Battle.Tests;

public class RestorationTests
{
    private static List<string> Restore(BattleController battle, DeltaType type)
    {
        var list = new List<BattleDelta>();
        // The queue's length is taken before the call, so a restoration that enqueued or drained
        // events would fail here, whatever type is asked for.
        int queued = battle.State.DeltaCount;
        new BattleRestoration(battle.State).GenerateDeltas(type, list);
        Assert.Equal(queued, battle.State.DeltaCount);
        return list.Select(d => d.ToString()).ToList();
    }

    [Fact]
    public void A_battle_not_started_restores_nothing()
    {
        // StartBattle isn't called on this controller, and each type, even ROUND_STARTED, has to
        // give an empty list.
        var battle = new BattleController(Fixture.Spec([Fixture.Duzaviz()], [Fixture.Duzaviz()]), BattleXpValues.Default);
        foreach (var type in Enum.GetValues<DeltaType>())
            Assert.Empty(Restore(battle, type));
    }

    [Fact]
    public void A_started_battle_restores_its_state_type_by_type()
    {
        // Three duzavizs (one exhausted) against one wild duzaviz.
        var battle = Fixture.Started(Fixture.Spec([Fixture.Duzaviz(), Fixture.Duzaviz(hp: 0), Fixture.Duzaviz(hp: 80)], [Fixture.Duzaviz(Fixture.Leaf, hp: 60)], wild: true));
        // Put straight into the state without a move, so the effects come back below in list
        // order, 1 and then 4, with 65535 where a move's id would stand.
        battle.Squads[1].Participants[0].ActiveEffects.AddRange([Fixture.Poison, Fixture.Trap]);

        Assert.Equal(["BattleDelta ROUND_STARTED Round: 0"], Restore(battle, DeltaType.ROUND_STARTED));
        Assert.Equal(
            ["BattleDelta PARTICIPANT_FIGHTING: SquadID: 0 ParticipantID: 0 HP: 100", "BattleDelta PARTICIPANT_FIGHTING: SquadID: 1 ParticipantID: 0 HP: 60"],
            Restore(battle, DeltaType.PARTICIPANT_FIGHTING));
        // The original value is 0 for all four participants, the exhausted one included, and the
        // final value is the energy they have now.
        Assert.Equal(
        [
            "BattleDelta ENERGY_MODIFIED: SquadID: 0 ParticipantID: 0 OriginalValue: 0 FinalValue: 100 MoveID: 65535 Effectiveness: NORMAL",
            "BattleDelta ENERGY_MODIFIED: SquadID: 0 ParticipantID: 1 OriginalValue: 0 FinalValue: 0 MoveID: 65535 Effectiveness: NORMAL",
            "BattleDelta ENERGY_MODIFIED: SquadID: 0 ParticipantID: 2 OriginalValue: 0 FinalValue: 80 MoveID: 65535 Effectiveness: NORMAL",
            "BattleDelta ENERGY_MODIFIED: SquadID: 1 ParticipantID: 0 OriginalValue: 0 FinalValue: 60 MoveID: 65535 Effectiveness: NORMAL",
        ], Restore(battle, DeltaType.ENERGY_MODIFIED));
        Assert.Equal(4, Restore(battle, DeltaType.ENERGY_MODIFIED_BY_EFFECT).Count);
        // Participant 1 isn't fighting either, but being exhausted it is reported by the next type
        // instead, so the two lists don't overlap.
        Assert.Equal(["BattleDelta PARTICIPANT_STOPPED_FIGHTING: SquadID: 0 ParticipantID: 2"], Restore(battle, DeltaType.PARTICIPANT_STOPPED_FIGHTING));
        Assert.Equal(["BattleDelta PARTICIPANT_EXHAUSTED: SquadID: 0 ParticipantID: 1"], Restore(battle, DeltaType.PARTICIPANT_EXHAUSTED));
        Assert.Equal(
            ["BattleDelta STATUS_EFFECT_ADDED: SquadID: 1 ParticipantID: 0 MoveID: 65535 EffectID: 1", "BattleDelta STATUS_EFFECT_ADDED: SquadID: 1 ParticipantID: 0 MoveID: 65535 EffectID: 4"],
            Restore(battle, DeltaType.STATUS_EFFECT_ADDED));
        // Three entries, the swap itself in slot 1, no recharge and no check of the trap.
        Assert.Equal(
        [
            "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: LIST_MOVES Enabled: True Slot: 0 TotalAvailable: 3",
            "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: SWAP_DUZAVIZS Enabled: True Slot: 1 TotalAvailable: 3",
            "BattleDelta REQUEST_AVAILABLE: SquadID: 0 ParticipantID: 0 Request: RUN Enabled: True Slot: 2 TotalAvailable: 3",
            "BattleDelta REQUEST_AVAILABLE: SquadID: 1 ParticipantID: 0 Request: LIST_MOVES Enabled: True Slot: 0 TotalAvailable: 3",
            "BattleDelta REQUEST_AVAILABLE: SquadID: 1 ParticipantID: 0 Request: SWAP_DUZAVIZS Enabled: False Slot: 1 TotalAvailable: 3",
            "BattleDelta REQUEST_AVAILABLE: SquadID: 1 ParticipantID: 0 Request: RUN Enabled: True Slot: 2 TotalAvailable: 3",
        ], Restore(battle, DeltaType.REQUEST_AVAILABLE));
        // This battle is still running, and these three types give nothing for it.
        Assert.Empty(Restore(battle, DeltaType.PARTICIPANT_GAINED_XP));
        Assert.Empty(Restore(battle, DeltaType.PARTICIPANT_LEVEL_UP));
        Assert.Empty(Restore(battle, DeltaType.WINNER_FOUND));
    }

    [Fact]
    public void Items_restore_only_what_the_squad_no_longer_holds()
    {
        var spec = Fixture.Spec([Fixture.Duzaviz()], [Fixture.Duzaviz()]);
        // The invalid entry yields no event, neither while it is held nor once it is gone from the
        // list below.
        spec.Squads[0].Inventory = [0x7002, 0x7002, Constants.INVALID_ITEM];
        var battle = Fixture.Started(spec);
        Assert.Empty(Restore(battle, DeltaType.ITEM_USED));
        // Two of the item at the start and one now leave a difference of one, hence a single
        // event; 28674 is 0x7002 in decimal.
        battle.Squads[0].Inventory = [0x7002];
        Assert.Equal(["BattleDelta ITEM_USED: SquadID: 0 ParticipantID: 255 Effect: 28674"], Restore(battle, DeltaType.ITEM_USED));
    }
}
