using System.Globalization;
using Qel.Core;
using Qel.Serialization;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Qel.Duzaviz.Simulation;

// The player-against-player side of the controller: adopting the host's state on the invited
// player's device (checked first: the state comes from a peer), the host's filter for the guest's
// requests, and complete snapshots for saving a battle and continuing it later.
public sealed partial class BattleController
{
    /// <summary>
    /// Adopts a state received from the host, already turned to this side (<see cref="BattleSaveState.SwapSides"/>),
    /// then processes it like <see cref="ProcessBattleState"/>. The state is checked against this
    /// battle's `BattleSpec` first; one that fails is refused and the current state stays as it was.
    /// </summary>
    /// <exception cref="InvalidDataException">The received state does not fit this battle.</exception>
    public bool UpdateBattleState(BattleSaveState newState)
    {
        ArgumentNullException.ThrowIfNull(newState);
        string? fault = CheckPeerState(newState, Spec, StatusEffects);
        if (fault != null)
        {
            Error("UpdateBattleState called with a state that doesn't fit the battle: {0}", fault);
            throw new InvalidDataException("Battle state refused: " + fault);
        }

        var current = _state;
        newState.Spec = Spec;
        for (int s = 0; s < Constants.NUM_TEAMS; s++)
        {
            var squad = newState.Squads[s];
            var before = current.Squads[s];
            squad.Bind(this);
            // Not sent, and the same on both sides: they come from this side's set-up.
            squad.Inventory = before.Inventory;
            squad.RunHasMaxPriority = before.RunHasMaxPriority;
            for (int i = 0; i < squad.Participants.Length; i++)
            {
                // Each side keeps the experience it gathered itself.
                squad.Participants[i].XPGainedFromAnsweringQuestions = before.Participants[i].XPGainedFromAnsweringQuestions;
                squad.Participants[i].XPGainedDuringBattle = before.Participants[i].XPGainedDuringBattle;
            }
        }
        newState.PutInFront(current.Deltas);
        _state = newState;
        return ProcessBattleState();
    }

    /// <summary>
    /// Why a state from a peer cannot be adopted into a battle of <paramref name="spec"/>, or null when
    /// it can: two squads in their places, participant counts and ids as the battle's `BattleSpec` has them, known
    /// statuses, teams, effects and events, energy within its maximum.
    /// </summary>
    public static string? CheckReceivedState(BattleSaveState state, BattleSpec spec, StatusEffectFactory effects)
    {
        if (state.Squads == null || state.Squads.Length != Constants.NUM_TEAMS)
            return Format("it has {0} squads instead of 2", state.Squads?.Length ?? 0);
        if (state.Combatants == null || state.Combatants.Length != Constants.NUM_TEAMS)
            return Format("it has {0} combatants instead of 2", state.Combatants?.Length ?? 0);
        for (int s = 0; s < Constants.NUM_TEAMS; s++)
        {
            var squad = state.Squads[s];
            if (squad == null)
                return Format("squad {0} is missing", s);
            if (squad.SquadID != s)
                return Format("squad {0} carries the id {1}", s, squad.SquadID);
            if (!Enum.IsDefined(squad.Team))
                return Format("squad {0} has the unknown team {1}", s, (int)squad.Team);
            int expected = spec.Squads[s].Participants.Length;
            if (squad.Participants == null || squad.Participants.Length != expected)
                return Format("squad {0} has {1} participants instead of {2}", s, squad.Participants?.Length ?? 0, expected);
            if (squad.Next >= expected)
                return Format("squad {0} names participant {1} as next", s, squad.Next);
            if (state.Combatants[s] >= expected)
                return Format("squad {0} names participant {1} as combatant", s, state.Combatants[s]);
            for (int i = 0; i < expected; i++)
            {
                string? fault = CheckParticipant(squad.Participants[i], s, i, effects);
                if (fault != null)
                    return fault;
            }
        }
        if (state.Deltas == null)
            return "it has no event queue";
        foreach (var delta in state.Deltas.Items)
        {
            if (delta == null || BattleDelta.CreateEmpty(delta.DeltaType)?.GetType() != delta.GetType())
                return Format("it holds an event of unknown code {0}", delta == null ? -1 : (int)delta.DeltaType);
            if (delta is not ParticipantDelta pd)
                continue;
            if (pd.SquadID >= Constants.NUM_TEAMS)
                return Format("event {0} names squad {1}", pd.DeltaType, pd.SquadID);
            bool itemOfSquad = pd.DeltaType == BattleDelta.BattleDeltaType.ITEM_USED && pd.ParticipantID == Constants.INVALID_ID;
            if (!itemOfSquad && pd.ParticipantID >= state.Squads[pd.SquadID].Participants.Length)
                return Format("event {0} names participant {1} of squad {2}", pd.DeltaType, pd.ParticipantID, pd.SquadID);
        }
        return null;
    }

    /// <summary>
    /// <see cref="CheckReceivedState"/>, and then the bounds only the `BattleSpec` can give a state
    /// that comes from a peer: each participant's maximum energy is the one its duzaviz brings into
    /// the battle, each stat lies within what the battle's modifiers and the duzaviz's treats can add
    /// to or take from its own value, and the chosen next move is an equipped move or a pseudo-move.
    /// Null when the state can be adopted.
    /// </summary>
    public static string? CheckPeerState(BattleSaveState state, BattleSpec spec, StatusEffectFactory effects)
    {
        string? fault = CheckReceivedState(state, spec, effects);
        if (fault != null)
            return fault;
        for (int s = 0; s < Constants.NUM_TEAMS; s++)
        {
            var duzavizs = spec.Squads[s].Participants;
            for (int i = 0; i < duzavizs.Length; i++)
            {
                fault = CheckParticipantAgainstSpec(state.Squads[s].Participants[i], duzavizs[i], spec);
                if (fault != null)
                    return fault;
            }
        }
        return null;
    }

    private static string? CheckParticipantAgainstSpec(Participant p, Duzaviz? duzaviz, BattleSpec spec)
    {
        int s = p.SquadID, i = p.ParticipantID;
        ushort maxHP = duzaviz?.HP ?? 0;
        if (p.MaxHP != maxHP)
            return Format("participant {0} of squad {1} has the maximum energy {2} instead of {3}", i, s, p.MaxHP, maxHP);
        var own = duzaviz?.Stats ?? default;
        if (!StatInRange(p.Stats.Power, own.Power, ModifiedStat.Power, duzaviz, spec)
            || !StatInRange(p.Stats.Defense, own.Defense, ModifiedStat.Defense, duzaviz, spec)
            || !StatInRange(p.Stats.Speed, own.Speed, ModifiedStat.Speed, duzaviz, spec))
            return Format("participant {0} of squad {1} has the stats {2}, out of reach of {3}", i, s, p.Stats, new ParticipantStats(own));
        if (p.NextMove < Constants.NO_OP && (duzaviz == null || Array.IndexOf(duzaviz.EquippedMoveIDs, p.NextMove) < 0))
            return Format("participant {0} of squad {1} has the next move {2}, which it doesn't have", i, s, p.NextMove);
        return null;
    }

    /// <summary>
    /// Whether <paramref name="value"/> lies within the largest shift every stat modifier of the battle
    /// and every treat of the duzaviz could leave on <paramref name="own"/> at once (a participant
    /// exhausted in the middle of an exchange keeps the shifts of that exchange).
    /// </summary>
    private static bool StatInRange(short value, byte own, ModifiedStat stat, Duzaviz? duzaviz, BattleSpec spec)
    {
        var category = stat switch
        {
            ModifiedStat.Power => StatusEffectCategory.PowerModifier,
            ModifiedStat.Defense => StatusEffectCategory.DefenseModifier,
            _ => StatusEffectCategory.SpeedModifier,
        };
        int reach = 0;
        foreach (var def in spec.StatusEffects)
        {
            if (def.Category == category)
                reach += Math.Abs((int)RoundToShort(def.Value * (float)own / 100f));
        }
        if (duzaviz != null)
        {
            var potion = stat switch
            {
                ModifiedStat.Power => PotionCategory.DuzavizPowerBuff,
                ModifiedStat.Defense => PotionCategory.DuzavizDefenseBuff,
                _ => PotionCategory.DuzavizSpeedBuff,
            };
            foreach (var treat in duzaviz.ActiveTreats)
            {
                ushort code = PotionFactory.GetConsumableItemCode(treat.ID);
                foreach (var def in spec.Potions)
                {
                    if (def.PotionID == code && def.Category == potion)
                        reach += Math.Abs((int)Potion.GetDelta(own, def));
                }
            }
        }
        return value >= own - reach && value <= own + reach;
    }

    private static string? CheckParticipant(Participant? p, int squadID, int index, StatusEffectFactory effects)
    {
        if (p == null)
            return Format("participant {0} of squad {1} is missing", index, squadID);
        if (p.SquadID != squadID || p.ParticipantID != index)
            return Format("participant {0} of squad {1} carries the ids {2}, {3}", index, squadID, p.SquadID, p.ParticipantID);
        if (!Enum.IsDefined(p.Status))
            return Format("participant {0} of squad {1} has the unknown status {2}", index, squadID, (int)p.Status);
        if (p.HP > p.MaxHP)
            return Format("participant {0} of squad {1} has energy {2} above its maximum {3}", index, squadID, p.HP, p.MaxHP);
        if (p.ActiveEffects == null || p.ActiveEffects.Count > effects.Count)
            return Format("participant {0} of squad {1} has {2} active effects", index, squadID, p.ActiveEffects?.Count ?? 0);
        for (int e = 0; e < p.ActiveEffects.Count; e++)
        {
            byte id = p.ActiveEffects[e];
            if (effects.Lookup(id) == null || p.ActiveEffects.IndexOf(id) != e)
                return Format("participant {0} of squad {1} has the unknown or repeated effect {2}", index, squadID, id);
        }
        return null;
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // ---- the host's filter for the invited player's requests ----

    /// <summary>
    /// Whether the host takes a request that arrived from the invited player, who plays squad 1:
    /// only for that squad and only the kinds the guest sends (a move, a swap, a replacement, the
    /// end of a recharge). Running away and time-outs reach the host through the session, not as
    /// peer requests. The claim of a right answer cannot be checked and is taken as sent.
    /// </summary>
    public static bool IsAcceptableGuestRequest(BattleRequest request, byte guestSquadID = 1)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.SquadID != guestSquadID)
        {
            Log.Error(Format("[BattleController] Refused a request of the invited player for squad {0}: {1}", request.SquadID, request));
            return false;
        }
        if (request.Type is RequestType.USE_MOVE or RequestType.SWAP_DUZAVIZS or RequestType.REQUIRED_SWAP
            or RequestType.CONTINUE_AFTER_RECHARGE_ENERGY)
            return true;
        Log.Error(Format("[BattleController] Refused a request of the invited player of a kind it does not send: {0}", request));
        return false;
    }

    // ---- complete snapshots ----

    /// <summary>
    /// Writes everything needed to continue this battle later: the state in its binary form and
    /// what that form leaves out (the random source, experience gathered, time-outs, inventories).
    /// The `BattleSpec` is not written; restore with the one the battle was made from.
    /// </summary>
    /// <exception cref="NotSupportedException">The battle draws from a random source other than <see cref="BattleRandom"/>.</exception>
    public void WriteSnapshot(ByteBuffer buffer)
    {
        if (RNG is not BattleRandom random)
            throw new NotSupportedException("Only a battle drawing from BattleRandom can be saved.");
        BattleStateCodec.Write(_state, buffer);
        var extras = new SnapshotExtras { RandomState = random.State, Squads = new SquadExtras[_state.Squads.Length] };
        for (int s = 0; s < _state.Squads.Length; s++)
            extras.Squads[s] = SquadExtras.From(_state.Squads[s]);
        BinarySerializer.Serialize(extras, buffer);
    }

    /// <summary>A battle of <paramref name="spec"/> continued from a snapshot of <see cref="WriteSnapshot"/>.</summary>
    /// <exception cref="InvalidDataException">The snapshot does not fit the battle's `BattleSpec`.</exception>
    public static BattleController ReadSnapshot(BattleSpec spec, BattleXpValues xpValues, ByteBuffer buffer)
    {
        var controller = new BattleController(spec, xpValues);
        var state = BattleStateCodec.Read(buffer);
        string? fault = CheckReceivedState(state, spec, controller.StatusEffects);
        if (fault != null)
            throw new InvalidDataException("Battle snapshot refused: " + fault);
        SnapshotExtras extras;
        try
        {
            extras = BinarySerializer.DeSerialize<SnapshotExtras>(buffer);
        }
        catch (Exception e) when (e is EndOfStreamException or NotSupportedException or InvalidCastException or KeyNotFoundException)
        {
            throw new InvalidDataException("Battle snapshot could not be read: " + e.Message, e);
        }
        if (extras.Squads == null || extras.Squads.Length != Constants.NUM_TEAMS)
            throw new InvalidDataException("Battle snapshot refused: it has no squad extras");
        state.Spec = spec;
        for (int s = 0; s < Constants.NUM_TEAMS; s++)
        {
            state.Squads[s].Bind(controller);
            extras.Squads[s].ApplyTo(state.Squads[s]);
        }
        controller._state = state;
        ((BattleRandom)controller.RNG).State = extras.RandomState;
        return controller;
    }

    private sealed class SnapshotExtras
    {
        [BinarySerialized(0)] public ulong RandomState;
        [BinarySerialized(1)] public SquadExtras[] Squads = [];
    }

    private sealed class SquadExtras
    {
        [BinarySerialized(0)] public ushort[]? Inventory;
        [BinarySerialized(1)] public ushort NextItem;
        [BinarySerialized(2)] public byte LastDefeatedParticipantID;
        [BinarySerialized(3)] public bool RunHasMaxPriority;
        [BinarySerialized(4)] public bool TimedOut;
        [BinarySerialized(5)] public ParticipantExtras[] Participants = [];

        public static SquadExtras From(Squad squad)
        {
            var extras = new SquadExtras
            {
                Inventory = squad.Inventory,
                NextItem = squad.NextItem,
                LastDefeatedParticipantID = squad.LastDefeatedParticipantID,
                RunHasMaxPriority = squad.RunHasMaxPriority,
                TimedOut = squad.TimedOut,
                Participants = new ParticipantExtras[squad.Participants.Length],
            };
            for (int i = 0; i < squad.Participants.Length; i++)
            {
                var p = squad.Participants[i];
                extras.Participants[i] = new ParticipantExtras
                {
                    NextActionPermitted = p.NextActionPermitted,
                    XPGainedFromAnsweringQuestions = p.XPGainedFromAnsweringQuestions,
                    XPGainedDuringBattle = p.XPGainedDuringBattle,
                };
            }
            return extras;
        }

        public void ApplyTo(Squad squad)
        {
            if (Participants == null || Participants.Length != squad.Participants.Length)
                throw new InvalidDataException("Battle snapshot refused: participant extras do not match squad " + squad.SquadID);
            squad.Inventory = Inventory;
            squad.NextItem = NextItem;
            squad.LastDefeatedParticipantID = LastDefeatedParticipantID;
            squad.RunHasMaxPriority = RunHasMaxPriority;
            squad.TimedOut = TimedOut;
            for (int i = 0; i < Participants.Length; i++)
            {
                var p = squad.Participants[i];
                p.NextActionPermitted = Participants[i].NextActionPermitted;
                p.XPGainedFromAnsweringQuestions = Participants[i].XPGainedFromAnsweringQuestions;
                p.XPGainedDuringBattle = Participants[i].XPGainedDuringBattle;
            }
        }
    }

    private sealed class ParticipantExtras
    {
        [BinarySerialized(0)] public bool NextActionPermitted;
        [BinarySerialized(1)] public uint XPGainedFromAnsweringQuestions;
        [BinarySerialized(2)] public uint XPGainedDuringBattle;
    }
}
