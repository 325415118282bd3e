namespace Qel.Duzaviz.Simulation;

/// <summary>
/// Describes a battle's current state as events, for a view that starts late. The events are new
/// objects appended to the caller's list; the state and its queue are not touched.
/// </summary>
public class BattleRestoration
{
    private readonly BattleSaveState _save;

    public BattleRestoration(BattleSaveState save) => _save = save;

    public BattleSpec GetSpec() => _save.Spec;

    /// <summary>Appends the events of type <paramref name="forType"/> that describe the current state; nothing before the start.</summary>
    public void GenerateDeltas(BattleDelta.BattleDeltaType forType, List<BattleDelta> list)
    {
        if (!_save.HasStarted)
            return;
        if (forType == BattleDelta.BattleDeltaType.ROUND_STARTED)
        {
            list.Add(new RoundStartedDelta(_save.RoundsExecuted));
            return;
        }
        for (int s = 0; s < _save.Squads.Length; s++)
        {
            var squad = _save.Squads[s];
            if (squad.SquadID == Constants.INVALID_ID)
                continue;
            if (forType == BattleDelta.BattleDeltaType.ITEM_USED)
            {
                AddUsedItems(squad, s, list);
                continue;
            }
            foreach (var p in squad.Participants)
            {
                if (p.IsValid)
                    AddFor(forType, squad, p, list);
            }
        }
    }

    private static void AddFor(BattleDelta.BattleDeltaType forType, Squad squad, Participant p, List<BattleDelta> list)
    {
        byte s = p.SquadID, id = p.ParticipantID;
        switch (forType)
        {
            case BattleDelta.BattleDeltaType.PARTICIPANT_ADDED:
                list.Add(new ParticipantAddedDelta(s, id, p.DuzavizID, p.IsDefeated));
                break;
            case BattleDelta.BattleDeltaType.PARTICIPANT_FIGHTING when p.IsBattling:
                list.Add(new ParticipantFightingDelta(s, id, p.HP));
                break;
            case BattleDelta.BattleDeltaType.PARTICIPANT_STOPPED_FIGHTING when p.IsAvailableToBattle:
                list.Add(new ParticipantStoppedFightingDelta(s, id));
                break;
            case BattleDelta.BattleDeltaType.REQUEST_AVAILABLE when p.IsBattling:
                // Not the live answer to a listing: three entries, the swap itself in slot 1, no recharge.
                list.Add(new RequestAvailableDelta(s, id, BattleRequest.RequestType.LIST_MOVES, true, 0, 3));
                list.Add(new RequestAvailableDelta(s, id, BattleRequest.RequestType.SWAP_DUZAVIZS, squad.HasAvailableParticipant, 1, 3));
                list.Add(new RequestAvailableDelta(s, id, BattleRequest.RequestType.RUN, true, 2, 3));
                break;
            case BattleDelta.BattleDeltaType.ENERGY_MODIFIED:
                list.Add(new EnergyModifiedByMoveDelta(s, id, 0, p.HP, Constants.INVALID_MOVE, MoveDef.RelativeEffectiveness.NORMAL));
                break;
            case BattleDelta.BattleDeltaType.ENERGY_MODIFIED_BY_EFFECT:
                list.Add(new EnergyModifiedByEffectDelta(s, id, 0, p.HP, Constants.INVALID_STATUS));
                break;
            case BattleDelta.BattleDeltaType.STATUS_EFFECT_ADDED:
                foreach (byte effect in p.ActiveEffects)
                {
                    if (effect != Constants.INVALID_STATUS)
                        list.Add(new StatusEffectAddedDelta(s, id, Constants.INVALID_MOVE, effect));
                }
                break;
            case BattleDelta.BattleDeltaType.PARTICIPANT_EXHAUSTED when p.IsDefeated:
                list.Add(new ParticipantExhaustedDelta(s, id));
                break;
            case BattleDelta.BattleDeltaType.PARTICIPANT_GAINED_XP:
            case BattleDelta.BattleDeltaType.PARTICIPANT_LEVEL_UP:
                // The battle duzaviz is the `BattleSpec`'s own record, so there is no earlier baseline to compare
                // experience against; nothing is restored for these until one is kept.
                break;
        }
    }

    /// <summary>One event per item of the squad set-up's inventory that the squad no longer holds.</summary>
    private void AddUsedItems(Squad squad, int squadIndex, List<BattleDelta> list)
    {
        var original = _save.Spec.Squads[squadIndex].Inventory;
        var current = squad.Inventory ?? [];
        var remaining = new List<ushort>(current);
        foreach (ushort item in original)
        {
            if (item == Constants.INVALID_ITEM)
                continue;
            if (!remaining.Remove(item))
                list.Add(new ItemUsedDelta(squad.SquadID, Constants.INVALID_ID, item));
        }
    }
}
