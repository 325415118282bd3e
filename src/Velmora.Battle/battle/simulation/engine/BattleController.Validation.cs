/*
 * Checks a battle request against the current state and then turns an accepted one into either an
 * answer or a chosen action. ProcessRequest calls IsValidRequest, which picks the validator by
 * request type, and only after a true result calls ApplyRequest. The validators only read the
 * state and log; ApplyRequest writes to it and repeats none of their index checks, so that order
 * must hold. Queries put deltas in the queue, while actions are stored in NextMove and squad.Next
 * until RunExchange reads them. ReplacementRequired decides which requests are open: ordinary
 * moves, swaps and recharges are refused while it is set, and a required swap is refused while it
 * is not.
 */
using System.Globalization;
using Qel.Core;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.Duzaviz.Simulation;

// Request validation. Every request type has a validator whose checks run in a fixed order and stop
// at the first failure, which logs an error naming the validator; a refused request changes nothing.
// While the game is over every request is refused without a log.
public sealed partial class BattleController
{
    private bool IsValidRequest(BattleRequest request)
    {
        // The validators test this again because they are public and can be called without passing
        // through here.
        if (_state.GameOver)
            return false;
        switch (request.Type)
        {
            case RequestType.LIST_REQUESTS: return IsValidListRequestsRequest(request);
            case RequestType.RECHARGE_ENERGY: return IsValidRechargeEnergyRequest(request);
            case RequestType.LIST_MOVES: return IsValidListMovesRequest(request);
            case RequestType.LIST_DUZAVIZS: return IsValidListDuzavizsRequest(request);
            case RequestType.USE_MOVE: return IsValidUseMoveRequest(request);
            case RequestType.USE_ITEM: return IsValidUseItemRequest(request);
            case RequestType.SWAP_DUZAVIZS: return IsValidSwapRequest(request);
            case RequestType.RUN: return IsValidRunRequest(request);
            case RequestType.REQUIRED_SWAP: return IsValidRequiredSwapRequest(request);
            case RequestType.CONTINUE_AFTER_RECHARGE_ENERGY: return IsValidContinueAfterRechargeEnergyRequest(request);
            case RequestType.ACTION_TIMEOUT: return IsValidActionTimeOutRequest(request);
            default:
                Error("ProcessRequest called with an unknown request type {0}", (int)request.Type);
                return false;
        }
    }

    public bool IsValidListRequestsRequest(BattleRequest r)
    {
        const string name = nameof(IsValidListRequestsRequest);
        // IsSquad has to come before IsValidAndAlive, which indexes Squads with r.SquadID and has
        // no bounds test of its own. There is no replacement check, so this query is also answered
        // while a replacement is pending.
        return !_state.GameOver && IsType(name, r, RequestType.LIST_REQUESTS) && IsSquad(name, r) && IsValidAndAlive(name, r);
    }

    public bool IsValidRechargeEnergyRequest(BattleRequest r)
    {
        const string name = nameof(IsValidRechargeEnergyRequest);
        return !_state.GameOver && NoReplacementPending(name) && IsType(name, r, RequestType.RECHARGE_ENERGY) && IsSquad(name, r)
            && IsValidAndAlive(name, r);
    }

    public bool IsValidListMovesRequest(BattleRequest r)
    {
        const string name = nameof(IsValidListMovesRequest);
        // IsBattling comes last because it reads the participant through ParticipantOf, which
        // relies on both indices having been checked.
        return !_state.GameOver && NoReplacementPending(name) && IsType(name, r, RequestType.LIST_MOVES) && IsSquad(name, r)
            && IsValidAndAlive(name, r) && IsBattling(name, r);
    }

    public bool IsValidListDuzavizsRequest(BattleRequest r)
    {
        const string name = nameof(IsValidListDuzavizsRequest);
        return !_state.GameOver && IsType(name, r, RequestType.LIST_DUZAVIZS) && IsSquad(name, r) && IsValidAndAlive(name, r);
    }

    public bool IsValidUseMoveRequest(BattleRequest r)
    {
        const string name = nameof(IsValidUseMoveRequest);
        if (_state.GameOver || !NoReplacementPending(name) || !IsType(name, r, RequestType.USE_MOVE) || !IsSquad(name, r)
            || !IsValidAndAlive(name, r) || !IsBattling(name, r))
            return false;
        var moves = ParticipantOf(r).MoveIDs;
        // SelectionID is a slot in the participant's move list, not a move id. The length test
        // runs first: with four slots, selection 4 is refused before it could index the array. A
        // slot holding INVALID_MOVE counts as empty.
        if (r.SelectionID >= moves.Length || moves[r.SelectionID] == Constants.INVALID_MOVE)
        {
            Error("IsValidUseMoveRequest called with a bad move for participant {0}, {1} move slot {2}", r.SquadID, r.ParticipantID, r.SelectionID);
            return false;
        }
        // A move the battle does not carry would never act, and its squad would stay ready for ever.
        if (!SpecHasMove(moves[r.SelectionID]))
        {
            Error("IsValidUseMoveRequest called with move {0} the battle doesn't know for participant {1}, {2} move slot {3}",
                moves[r.SelectionID], r.SquadID, r.ParticipantID, r.SelectionID);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Battle items have no behaviour yet, so an item request is refused here with a log line
    /// instead of passing and failing in the middle of an exchange.
    /// </summary>
    public bool IsValidUseItemRequest(BattleRequest r)
    {
        const string name = nameof(IsValidUseItemRequest);
        if (_state.GameOver || !NoReplacementPending(name) || !IsType(name, r, RequestType.USE_ITEM) || !IsSquad(name, r)
            || !IsValidAndAlive(name, r) || !IsBattling(name, r))
            return false;
        var inventory = _state.Squads[r.SquadID].Inventory;
        // Here SelectionID is an item id searched for in the inventory, not a position in it. A
        // null inventory is treated like one without the item.
        if (inventory == null || Array.IndexOf(inventory, r.SelectionID) < 0)
        {
            Error("IsValidUseItemRequest called with an item the squad doesn't have {0}, {1} item: {2}", r.SquadID, r.ParticipantID, r.SelectionID);
            return false;
        }
        Error("IsValidUseItemRequest refused item {0} of squad {1}: Battle Items not implemented yet", r.SelectionID, r.SquadID);
        return false;
    }

    public bool IsValidSwapRequest(BattleRequest r)
    {
        const string name = nameof(IsValidSwapRequest);
        if (_state.GameOver || !NoReplacementPending(name) || !IsType(name, r, RequestType.SWAP_DUZAVIZS) || !IsSquad(name, r)
            || !IsValid(name, r) || !IsBattling(name, r))
            return false;
        var participants = _state.Squads[r.SquadID].Participants;
        // The target must be in range, valid and alive. The requester's own index is not excluded;
        // SwapCombatants returns the current id for it, so nobody leaves or enters.
        if (r.SelectionID < participants.Length && participants[r.SelectionID].IsValidAndAlive)
            return true;
        Error("IsValidSwapRequest called trying to swap in an invalid or exhausted duzaviz at index {0}", r.SelectionID);
        return false;
    }

    /// <summary>
    /// In a player-against-player battle a run may come from a participant that is already
    /// exhausted (a player who leaves during a replacement), but it must still name a participant
    /// of the squad.
    /// </summary>
    public bool IsValidRunRequest(BattleRequest r)
    {
        const string name = nameof(IsValidRunRequest);
        if (_state.GameOver || !IsType(name, r, RequestType.RUN) || !IsSquad(name, r))
            return false;
        if (Spec.IsPvP)
            return IsValid(name, r);
        // Outside player-against-player battles AttemptRun ignores a participant that isn't
        // battling, so such a run is refused here instead of being spent on an exchange without
        // effect.
        return IsValidAndAlive(name, r) && IsBattling(name, r);
    }

    public bool IsValidRequiredSwapRequest(BattleRequest r)
    {
        const string name = nameof(IsValidRequiredSwapRequest);
        if (_state.GameOver || !IsType(name, r, RequestType.REQUIRED_SWAP))
            return false;
        // Tested before the squad and participant, so an untimely replacement logs this reason
        // whatever ids it carries.
        if (!_state.ReplacementRequired)
        {
            Log.Error(name + " called when no replacement is required.");
            return false;
        }
        if (!IsSquad(name, r) || !IsValid(name, r))
            return false;
        var participants = _state.Squads[r.SquadID].Participants;
        if (r.SelectionID >= participants.Length)
        {
            Error("IsValidRequiredSwapRequest called with an invalid swap target {0}, {1}", r.SquadID, r.ParticipantID);
            return false;
        }
        // These are the two statuses under which CollectActions picks up a REQUIRED_SWAP; with
        // another status the choice would be stored but not carried out as a replacement.
        if (ParticipantOf(r).Status is not (BattleStatus.DEFEATED or BattleStatus.BATTLING))
        {
            Error("IsValidRequiredSwapRequest called with a participant who isn't battling or exhausted {0}, {1}", r.SquadID, r.ParticipantID);
            return false;
        }
        // Naming oneself means staying in, which is how a side that lost nothing answers. From
        // participant 2, selection 2 passes at once, while selection 1 passes only if that
        // participant is available to battle.
        if (r.SelectionID == r.ParticipantID || participants[r.SelectionID].IsAvailableToBattle)
            return true;
        Error("IsValidRequiredSwapRequest called trying to swap in a duzaviz not able to fight {0}", r.SelectionID);
        return false;
    }

    public bool IsValidContinueAfterRechargeEnergyRequest(BattleRequest r)
    {
        const string name = nameof(IsValidContinueAfterRechargeEnergyRequest);
        return !_state.GameOver && NoReplacementPending(name) && IsType(name, r, RequestType.CONTINUE_AFTER_RECHARGE_ENERGY)
            && IsSquad(name, r) && IsValidAndAlive(name, r);
    }

    public bool IsValidActionTimeOutRequest(BattleRequest r)
    {
        const string name = "IsValidActionTimeOutRequest";
        if (_state.GameOver || !IsType(name, r, RequestType.ACTION_TIMEOUT) || !IsSquad(name, r))
            return false;
        // The participant is left unchecked here because it may be none during a replacement;
        // ApplyRequest tests its index before using it.
        if (_state.ReplacementRequired)
            return true;
        return IsValidAndAlive(name, r) && IsBattling(name, r);
    }

    // ---- the shared checks ----

    private static bool IsType(string name, BattleRequest r, RequestType expected)
    {
        // Always true when reached through IsValidRequest, which dispatches on the same type; it
        // matters for direct calls to a public validator.
        if (r.Type == expected)
            return true;
        Error("{0} called with a {1} request.", name, r.Type);
        return false;
    }

    private bool IsSquad(string name, BattleRequest r)
    {
        // The range test must precede the lookup. A squad whose own SquadID is INVALID_ID counts
        // as absent, just as it does in the exchange.
        if (r.SquadID < _state.Squads.Length && _state.Squads[r.SquadID].SquadID != Constants.INVALID_ID)
            return true;
        Error("{0} called with an invalid squad {1}", name, r.SquadID);
        return false;
    }

    private bool IsValidAndAlive(string name, BattleRequest r)
    {
        var participants = _state.Squads[r.SquadID].Participants;
        // Call only after IsSquad has passed. A participant id beyond the array is refused before
        // it is used as an index.
        if (r.ParticipantID < participants.Length && participants[r.ParticipantID].IsValidAndAlive)
            return true;
        Error("{0} called with a defeated or invalid participant {1} on squad {2}", name, r.ParticipantID, r.SquadID);
        return false;
    }

    private bool IsValid(string name, BattleRequest r)
    {
        var participants = _state.Squads[r.SquadID].Participants;
        // Unlike IsValidAndAlive this lets a defeated participant through, which a replacement
        // needs because the exhausted combatant is the one that names its successor.
        if (r.ParticipantID < participants.Length && participants[r.ParticipantID].IsValid)
            return true;
        Error("{0} called with an invalid participant {1} on squad {2}", name, r.ParticipantID, r.SquadID);
        return false;
    }

    private bool IsBattling(string name, BattleRequest r)
    {
        if (ParticipantOf(r).IsBattling)
            return true;
        Error("{0} called with a participant {1}, {2} who isn't battling.", name, r.SquadID, r.ParticipantID);
        return false;
    }

    private bool NoReplacementPending(string name)
    {
        // ProcessBattleState sets this flag when an exchange leaves a defeated combatant, and
        // clears it the next time it runs on an unfinished battle.
        if (!_state.ReplacementRequired)
            return true;
        Log.Error(name + " called when a Replacement Duzaviz is required for the battle to continue.");
        return false;
    }

    private bool SpecHasMove(ushort moveID)
    {
        // Searches the same list the Moves factory is built from, where PriorityOf later looks the
        // move up and gives no action if it is missing.
        foreach (var def in Spec.Moves)
        {
            if (def.MoveID == moveID)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Has no bounds checks: both ids must already have passed IsSquad and a participant check.
    /// </summary>
    private Participant ParticipantOf(BattleRequest r) => _state.Squads[r.SquadID].Participants[r.ParticipantID];

    /// <summary>
    /// The invariant culture keeps numbers in the log the same whatever the machine's regional
    /// settings.
    /// </summary>
    private static void Error(string format, params object[] args) => Log.Error(string.Format(CultureInfo.InvariantCulture, format, args));

    // ---- effects of accepted requests ----

    /// <summary>Applies a validated request; true when it chose an action.</summary>
    private bool ApplyRequest(BattleRequest r)
    {
        var squad = _state.Squads[r.SquadID];
        var deltas = _state.Deltas;
        switch (r.Type)
        {
            case RequestType.LIST_REQUESTS:
            {
                var p = ParticipantOf(r);
                // Swapping needs both a combatant free to leave and someone able to replace it. If
                // either fails, the entry is still sent, marked as not available.
                bool canSwap = !p.HasSwapPreventingEffect() && squad.HasAvailableParticipant;
                deltas.Enqueue(new RequestAvailableDelta(r.SquadID, r.ParticipantID, RequestType.LIST_MOVES, true, 0, 4));
                deltas.Enqueue(new RequestAvailableDelta(r.SquadID, r.ParticipantID, RequestType.RECHARGE_ENERGY, true, 1, 4));
                deltas.Enqueue(new RequestAvailableDelta(r.SquadID, r.ParticipantID, RequestType.LIST_DUZAVIZS, canSwap, 2, 4));
                deltas.Enqueue(new RequestAvailableDelta(r.SquadID, r.ParticipantID, RequestType.RUN, true, 3, 4));
                return false;
            }
            case RequestType.RECHARGE_ENERGY:
                // Only announces the recharge and chooses no action; the squad's choice comes with
                // CONTINUE_AFTER_RECHARGE_ENERGY.
                deltas.Enqueue(new RechargeEnergyAnnouncedDelta(r.SquadID, r.ParticipantID));
                return false;
            case RequestType.LIST_MOVES:
                ParticipantOf(r).ListMoves(deltas);
                return false;
            case RequestType.LIST_DUZAVIZS:
                ListDuzavizs(r.SquadID, false);
                return false;
            case RequestType.USE_MOVE:
                ParticipantOf(r).SelectMove(r.SelectionID & 0xFF);
                return true;
            case RequestType.SWAP_DUZAVIZS:
                ParticipantOf(r).NextMove = Constants.MOVE_SWAP;
                // CarryOutAction reads the target from here once NextMove says swap. The mask
                // would turn 258 into 2, so the validator's range test has to see the unmasked
                // value first.
                squad.Next = (byte)(r.SelectionID & 0xFF);
                return true;
            case RequestType.RUN:
                // In a player-against-player battle a run during a replacement makes
                // ProcessRequest start the exchange at once, without waiting for the other side's
                // choice.
                ParticipantOf(r).NextMove = Constants.MOVE_RUN;
                return true;
            case RequestType.REQUIRED_SWAP:
                // Kept distinct from MOVE_SWAP because CollectActions ranks replacements by squad
                // id and does not begin an exchange for them.
                ParticipantOf(r).NextMove = Constants.REQUIRED_SWAP;
                squad.Next = (byte)(r.SelectionID & 0xFF);
                return true;
            case RequestType.CONTINUE_AFTER_RECHARGE_ENERGY:
                // Only 1 gives the full recharge. Any other value, such as 0 or 7, gives the
                // partial one, since the validator doesn't limit SelectionID.
                ParticipantOf(r).NextMove = r.SelectionID == 1 ? Constants.RECHARGE_MOVE : Constants.PARTIAL_RECHARGE_MOVE;
                return true;
            case RequestType.ACTION_TIMEOUT:
                if (!_state.ReplacementRequired)
                {
                    // Outside a replacement the time-out is stored like any other action, so the
                    // squad loses when the exchange carries it out, not here.
                    ParticipantOf(r).NextMove = Constants.TIMED_OUT;
                    return true;
                }
                // During a replacement the participant may be none (255): the squad times out at once.
                OnPlayerTimedOut(squad, r.ParticipantID < squad.Participants.Length ? ParticipantOf(r) : null);
                // False because no action was stored, yet the exchange can still run:
                // ProcessRequest sees the squad's TimedOut mark and doesn't wait for the other
                // side.
                return false;
            // USE_ITEM has no case of its own because its validator refuses every such request.
            default:
                return false;
        }
    }
}
