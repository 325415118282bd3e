using Qel.Core;

namespace Qel.Duzaviz.Simulation;

// One exchange: collect each squad's action, carry the actions out by priority (speed breaks a
// tie, then the squad id, or in a player-against-player battle the seeded draw), close the
// exchange; then ProcessBattleState demands replacements, starts the next round or finalises.
public sealed partial class BattleController
{
    private const short NoAction = short.MinValue;
    private const short SpeedTieOffset = 127;

    private readonly short[] _priorities = new short[Constants.NUM_TEAMS];
    private readonly byte[] _tied = new byte[Constants.NUM_TEAMS];

    private void RunExchange(BattleRequest request)
    {
        var deltas = _state.Deltas;
        CollectActions(request, deltas);
        CarryOutActions(deltas);

        // Closing. Only an exchange that began is ended, so a modifier is never taken off without
        // having been put on (a combatant that stays during a replacement begins nothing).
        if (!_state.GameOver)
        {
            for (int s = 0; s < Constants.NUM_TEAMS; s++)
            {
                var combatant = CombatantOf(s);
                if (combatant == null)
                    continue;
                if (combatant.ExchangeBegun)
                    combatant.EndExchange(deltas);
                combatant.JustEnteredTheBattle = false;
            }
            _state.GameOver = AnySquadDefeated();
        }
        else
        {
            // A battle that ends in the middle of an exchange (a run, a time-out) still takes that
            // exchange's modifiers and treats off the duzavizs left standing; nothing of it is shown.
            foreach (var squad in _state.Squads)
            {
                foreach (var p in squad.Participants)
                {
                    if (p.ExchangeBegun && p.IsValidAndAlive)
                        p.Stats = new ParticipantStats(p.Duzaviz.Stats);
                }
            }
        }
        foreach (var squad in _state.Squads)
        {
            foreach (var p in squad.Participants)
                p.ExchangeBegun = false;
        }

        // Defeat experience: every squad of the other team whose combatant still battles earns it.
        for (int s = 0; s < Constants.NUM_TEAMS; s++)
        {
            var defeated = CombatantOf(s);
            if (defeated == null || !defeated.IsDefeated)
                continue;
            var defeatedSquad = _state.Squads[s];
            foreach (var other in _state.Squads)
            {
                if (other.Team != defeatedSquad.Team && CombatantOf(other.SquadID)?.IsBattling == true)
                    other.DefeatedDuzaviz(defeatedSquad, defeated);
            }
        }
    }

    private void CollectActions(BattleRequest request, DeltaQueue deltas)
    {
        bool pvp = Spec.IsPvP;
        for (int s = 0; s < Constants.NUM_TEAMS; s++)
        {
            _priorities[s] = NoAction;
            var squad = _state.Squads[s];
            if (squad.SquadID == Constants.INVALID_ID)
                continue;
            foreach (var p in squad.Participants)
            {
                if (_state.ReplacementRequired && p.Status is BattleStatus.DEFEATED or BattleStatus.BATTLING && p.NextMove == Constants.REQUIRED_SWAP)
                {
                    // Replacements go blue first: the priority is the squad id.
                    _priorities[s] = (short)s;
                    _state.Combatants[s] = p.ParticipantID;
                    break;
                }
                if (p.IsBattling && p.NextMove != Constants.INVALID_MOVE)
                {
                    p.BeginExchange(deltas);
                    _priorities[s] = PriorityOf(squad, p.NextMove);
                    _state.Combatants[s] = p.ParticipantID;
                    break;
                }
                if (pvp && p.IsDefeated && p.NextMove == Constants.MOVE_RUN)
                {
                    p.BeginExchange(deltas);
                    _priorities[s] = 2;
                    _state.Combatants[s] = p.ParticipantID;
                    break;
                }
                if (pvp && request.Type == BattleRequest.RequestType.RUN && request.SquadID != s
                    && (p.IsBattling || p.NextMove == Constants.REQUIRED_SWAP))
                {
                    // The other side ran: this side does nothing, but takes part in the closing exchange.
                    p.NextMove = Constants.NO_OP;
                    p.BeginExchange(deltas);
                    _state.Combatants[s] = p.ParticipantID;
                    _priorities[s] = 0;
                }
            }
        }
    }

    private short PriorityOf(Squad squad, ushort nextMove)
    {
        if (Moves.Lookup(nextMove) == null)
            return NoAction;
        return nextMove switch
        {
            Constants.PARTIAL_RECHARGE_MOVE or Constants.RECHARGE_MOVE => 1,
            Constants.MOVE_SWAP => 1,
            Constants.MOVE_RUN => squad.RunHasMaxPriority ? (short)3 : (short)2,
            _ => 0,
        };
    }

    private void CarryOutActions(DeltaQueue deltas)
    {
        bool speedCompared = false;
        while (true)
        {
            short best = NoAction;
            int tied = 0;
            for (int s = 0; s < Constants.NUM_TEAMS; s++)
            {
                if (_priorities[s] > best)
                {
                    best = _priorities[s];
                    tied = 0;
                }
                if (_priorities[s] == best)
                    _tied[tied++] = (byte)s;
            }
            if (best == NoAction)
                return;

            int acting;
            if (tied == 1)
            {
                acting = _tied[0];
            }
            else if (!speedCompared)
            {
                for (int i = 0; i < tied; i++)
                {
                    int s = _tied[i];
                    _priorities[s] = unchecked((short)((CombatantOf(s)?.Stats.Speed ?? 0) + SpeedTieOffset));
                }
                speedCompared = true;
                continue;
            }
            else
            {
                // Tied ids are in ascending order; only a player-against-player battle draws, and
                // the mirrored copy counts from the other end, so both sides' draws name one fighter.
                int pick = Spec.IsPvP ? RNG.Next(0, tied) : 0;
                acting = _tied[Spec.IsMirroredView ? tied - 1 - pick : pick];
            }

            CarryOutAction(_state.Squads[acting], deltas);
            CombatantOf(acting)?.ResetNext();
            _priorities[acting] = NoAction;
            if (AnySquadDefeated())
            {
                _state.GameOver = true;
                return;
            }
        }
    }

    private void CarryOutAction(Squad squad, DeltaQueue deltas)
    {
        var combatant = CombatantOf(squad.SquadID);
        if (combatant == null)
            return;
        ushort action = combatant.NextMove;
        switch (action)
        {
            case Constants.TIMED_OUT:
                OnPlayerTimedOut(squad, combatant);
                break;
            case Constants.PARTIAL_RECHARGE_MOVE:
            case Constants.RECHARGE_MOVE:
                OnSquadRecharged(squad, combatant, action == Constants.RECHARGE_MOVE);
                break;
            case Constants.MOVE_ITEM:
                // Item requests are refused at validation; a state that still names an item does nothing.
                Log.Error("[BattleController] Battle Items not implemented yet; the item action of squad " + squad.SquadID + " does nothing.");
                break;
            case Constants.MOVE_RUN:
                AttemptRun(squad, combatant);
                break;
            case Constants.MOVE_SWAP:
            case Constants.REQUIRED_SWAP:
                _state.Combatants[squad.SquadID] = SwapCombatants(squad, combatant, squad.Next);
                break;
            case Constants.NO_OP:
                break;
            default:
                combatant.PerformNextMove(action, deltas);
                break;
        }
    }

    /// <summary>
    /// After an exchange: finalises a finished battle (true), or demands replacements for exhausted
    /// combatants, or starts the next round (false).
    /// </summary>
    public bool ProcessBattleState()
    {
        if (_state.GameOver)
        {
            FinalizeBattle();
            return true;
        }
        _state.ReplacementRequired = false;
        for (int s = 0; s < Constants.NUM_TEAMS; s++)
        {
            var combatant = CombatantOf(s);
            if (combatant != null && combatant.IsDefeated)
            {
                _state.Enqueue(new ReplacementRequiredDelta((byte)s, combatant.ParticipantID));
                _state.ReplacementRequired = true;
            }
        }
        if (_state.ReplacementRequired)
        {
            // Both sides answer with a replacement; the side that lost nothing names its combatant to stay.
            for (byte s = 0; s < Constants.NUM_TEAMS; s++)
            {
                if (CombatantOf(s) != null)
                    ListDuzavizs(s, true);
            }
            return false;
        }
        // The counter stops below the not-started mark, so a long battle never reads as unstarted.
        if (_state.RoundsExecuted < Constants.BATTLE_NOT_STARTED - 1)
            _state.RoundsExecuted++;
        _state.Enqueue(new RoundStartedDelta(_state.RoundsExecuted));
        return false;
    }

    private void FinalizeBattle()
    {
        byte winner = Constants.INVALID_ID;
        bool loserTimedOut = false;
        foreach (var squad in _state.Squads)
        {
            if (squad.IsDefeated)
            {
                loserTimedOut |= squad.TimedOut;
                continue;
            }
            if (winner == Constants.INVALID_ID)
                winner = squad.SquadID;
            else
                Log.Warning("There is more than one winning team. Something went wrong.");
        }
        foreach (var squad in _state.Squads)
        {
            foreach (var p in squad.Participants)
            {
                // An empty slot of a squad has no duzaviz to give experience to.
                if (p.IsValid)
                    p.ApplyXpGained(_state.Deltas);
            }
        }
        _state.Enqueue(new WinnerFoundDelta(winner, loserTimedOut));
    }

    /// <summary>
    /// The squad loses at once: every participant still able becomes defeated. No event; the loss
    /// shows in the winner. A replacement the squad had already chosen is dropped with it, or the
    /// exchange would bring the defeated participant back in.
    /// </summary>
    public void OnPlayerTimedOut(Squad squad, Participant? participant)
    {
        if (!_state.ReplacementRequired && participant?.IsBattling != true)
            return;
        squad.TimedOut = true;
        foreach (var p in squad.Participants)
        {
            if (p.IsValidAndAlive)
                p.Status = BattleStatus.DEFEATED;
            if (p.NextMove == Constants.REQUIRED_SWAP)
                p.ResetNext();
        }
    }

    public void OnSquadRecharged(Squad squad, Participant participant, bool successful)
    {
        if (!participant.IsBattling)
            return;
        _state.Enqueue(new RechargeEnergyAttemptedDelta(squad.SquadID, participant.ParticipantID, successful));
        float fraction = Spec.GetHealthRecoverOnRecharge(successful);
        participant.AddEnergy(RoundToUShort(fraction * participant.MaxHP), Constants.RECHARGE_MOVE, _state.Deltas);
    }

    /// <summary>A run always succeeds and loses the battle for the running side.</summary>
    public void AttemptRun(Squad squad, Participant participant)
    {
        if (!participant.IsBattling && !(Spec.IsPvP && participant.NextMove == Constants.MOVE_RUN))
            return;
        _state.Enqueue(new RunAttemptedDelta(squad.SquadID, participant.ParticipantID, true));
        foreach (var p in squad.Participants)
        {
            if (p.IsValidAndAlive)
                p.Status = BattleStatus.DEFEATED;
        }
    }

    /// <summary>The current combatant leaves and the new one enters, marked as just entered; the same id keeps it.</summary>
    public byte SwapCombatants(Squad squad, Participant current, byte next)
    {
        current.ResetNext();
        if (next == current.ParticipantID || next >= squad.Participants.Length)
            return current.ParticipantID;
        current.ExitTheBattle(_state.Deltas);
        squad.Participants[next].EnterTheBattle(_state.Deltas, justEntered: true);
        return next;
    }

    private Participant? CombatantOf(int squadID)
    {
        var squad = _state.Squads[squadID];
        byte id = _state.Combatants[squadID];
        return squad.SquadID != Constants.INVALID_ID && id < squad.Participants.Length ? squad.Participants[id] : null;
    }

    private bool AnySquadDefeated()
    {
        foreach (var squad in _state.Squads)
        {
            if (squad.IsDefeated)
                return true;
        }
        return false;
    }
}
