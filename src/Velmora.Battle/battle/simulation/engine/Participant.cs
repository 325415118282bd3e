using Qel.Serialization;

namespace Qel.Duzaviz.Simulation;

/// <summary>
/// One duzaviz of a squad inside a battle: its status, chosen action, energy, stats of the moment,
/// active status effects and the experience it gathers. The marked fields are its binary form in
/// the state sent to the invited player; the experience counters stay with each side.
/// Experience rules live in Participant.Experience.cs.
/// </summary>
public partial class Participant
{
    [BinarySerialized(0)] public byte SquadID = Constants.INVALID_ID;
    [BinarySerialized(1)] public byte ParticipantID = Constants.INVALID_ID;
    [BinarySerialized(2)] public BattleStatus Status;

    /// <summary>A move id or a pseudo-move; <see cref="Constants.INVALID_MOVE"/> when nothing is chosen.</summary>
    [BinarySerialized(3)] public ushort NextMove = Constants.INVALID_MOVE;

    /// <summary>False would make the next move miss; nothing in play clears it.</summary>
    public bool NextActionPermitted = true;

    [BinarySerialized(4)] public bool Participated;

    /// <summary>Entered by a swap during the current exchange.</summary>
    [BinarySerialized(5)] public bool JustEnteredTheBattle;

    /// <summary>Lasting status effects in the order applied; an id appears at most once.</summary>
    [BinarySerialized(6)] public List<byte> ActiveEffects = [];

    [BinarySerialized(7)] public ushort HP;
    [BinarySerialized(8)] public ushort MaxHP;
    [BinarySerialized(9)] public ParticipantStats Stats;
    public uint XPGainedFromAnsweringQuestions;
    public uint XPGainedDuringBattle;

    /// <summary>Its exchange began in the exchange now running; only such an exchange is ended.</summary>
    internal bool ExchangeBegun;

    /// <summary>The owner; set at construction, or when a decoded state is adopted.</summary>
    public BattleController Battle = null!;

    /// <summary>For the binary reader; the participant is bound to its battle when the state is adopted.</summary>
    public Participant()
    {
    }

    public Participant(byte squadID, byte participantID, BattleController battle)
    {
        SquadID = squadID;
        ParticipantID = participantID;
        Battle = battle;
        var duzavizs = battle.Spec.Squads[squadID].Participants;
        if (participantID < duzavizs.Length && duzavizs[participantID] is { } duzaviz)
        {
            Status = duzaviz.HP == 0 ? BattleStatus.DEFEATED : BattleStatus.ON_BENCH;
            HP = MaxHP = duzaviz.HP;
            Stats = new ParticipantStats(duzaviz.Stats);
        }
    }

    public bool IsValid => Status != BattleStatus.INVALID;
    public bool IsDefeated => Status == BattleStatus.DEFEATED;
    public bool IsValidAndAlive => Status is BattleStatus.ON_BENCH or BattleStatus.BATTLING;
    public bool IsBattlingOrInBench => IsValidAndAlive;
    public bool IsAvailableToBattle => Status == BattleStatus.ON_BENCH;
    public bool IsBattling => Status == BattleStatus.BATTLING;

    /// <summary>The squad set-up's duzaviz at this index: the collection's record, or its level-adjusted copy.</summary>
    public Duzaviz Duzaviz => Battle.Spec.Squads[SquadID].Participants[ParticipantID];

    public ushort DuzavizID => Duzaviz.DuzavizID;
    public byte Level => Duzaviz.Level;
    public byte MaxLevel => Duzaviz.MaxLevel;
    public byte VariationID => Duzaviz.VariationID;
    public ushort[] MoveIDs => Duzaviz.EquippedMoveIDs;
    public uint XP => Duzaviz.XP;
    public byte UnmodifiedPower => Duzaviz.Stats.Power;
    public byte UnmodifiedDefense => Duzaviz.Stats.Defense;
    public byte UnmodifiedSpeed => Duzaviz.Stats.Speed;

    public byte UnmodifiedStat(ModifiedStat stat) => stat switch
    {
        ModifiedStat.Power => UnmodifiedPower,
        ModifiedStat.Defense => UnmodifiedDefense,
        _ => UnmodifiedSpeed,
    };
    public Squad Squad => Battle.Squads[SquadID];
    public SquadSpec.TeamCode Team => Squad.Team;
    public uint XPBase => CalculateBaseXP(Level);
    public uint XPNext => CalculateBaseXP(Level + 1);
    public uint LevelXP => XP > XPBase ? XP - XPBase : 0;
    public uint LevelXPTarget => XPNext - XPBase;

    public void EnterTheBattle(DeltaQueue deltas, bool justEntered)
    {
        JustEnteredTheBattle = justEntered;
        Status = BattleStatus.BATTLING;
        Participated = true;
        deltas.Enqueue(new ParticipantFightingDelta(SquadID, ParticipantID, HP));
    }

    /// <summary>Leaves the battle; active effects go without running their exchange end.</summary>
    public void ExitTheBattle(DeltaQueue deltas)
    {
        if (Status != BattleStatus.DEFEATED)
            Status = BattleStatus.ON_BENCH;
        deltas.Enqueue(new ParticipantStoppedFightingDelta(SquadID, ParticipantID));
        while (ActiveEffects.Count > 0)
            RemoveStatusEffect(ActiveEffects[0], deltas, endExchange: false);
    }

    public void ListMoves(DeltaQueue deltas)
    {
        var moveIDs = MoveIDs;
        byte count = 0;
        foreach (var id in moveIDs)
        {
            if (id != Constants.INVALID_MOVE)
                count++;
        }
        for (int slot = 0; slot < moveIDs.Length; slot++)
        {
            ushort id = moveIDs[slot];
            if (id == Constants.INVALID_MOVE)
                continue;
            var effectiveness = PreventingEffect(id, deltas) != null
                ? MoveDef.RelativeEffectiveness.WONT_WORK
                // A move the `BattleSpec` does not carry does nothing when chosen; it is shown as such.
                : Battle.Moves.Lookup(id)?.GetRelativeEffectiveness(this) ?? MoveDef.RelativeEffectiveness.WONT_WORK;
            deltas.Enqueue(new MoveAvailableDelta(SquadID, ParticipantID, DuzavizID, id, effectiveness, (byte)slot, count));
        }
    }

    public void SelectMove(int slot)
    {
        NextMove = MoveIDs[slot];
        NextActionPermitted = true;
    }

    public void ResetNext()
    {
        NextMove = Constants.INVALID_MOVE;
        NextActionPermitted = true;
    }

    /// <summary>
    /// Treats, then active effects, start; nothing for a participant that is being swapped out. A
    /// swap to itself keeps the participant in, so its exchange begins (and ends) like any other:
    /// a modifier the opponent puts on it in this exchange is then taken off again at the end.
    /// </summary>
    public void BeginExchange(DeltaQueue deltas)
    {
        if (NextMove == Constants.MOVE_SWAP && Squad.Next != ParticipantID)
            return;
        ExchangeBegun = true;
        StartTreats();
        for (int i = 0; i < ActiveEffects.Count; i++)
            Battle.StatusEffects.Lookup(ActiveEffects[i])?.ExchangeStarting(this, deltas);
    }

    public void EndExchange(DeltaQueue deltas)
    {
        if ((NextMove == Constants.MOVE_SWAP && Squad.Next != ParticipantID) || Status == BattleStatus.DEFEATED || JustEnteredTheBattle)
            return;
        EndTreats();
        for (int i = 0; i < ActiveEffects.Count; i++)
            Battle.StatusEffects.Lookup(ActiveEffects[i])?.ExchangeEnding(this, deltas);
    }

    public void PerformNextMove(ushort moveID, DeltaQueue deltas)
    {
        if (Status != BattleStatus.BATTLING)
            return;
        var move = Battle.Moves.Lookup(moveID);
        var target = Move.GetTargetFromOpponentSquad(this);
        if (move == null || target == null)
            return;
        var preventing = PreventingEffect(moveID, deltas);
        if (preventing != null)
        {
            move.HandleMovePrevented(this, preventing, deltas);
            return;
        }
        var result = move.ExecuteMove(this, NextActionPermitted, deltas);
        if (result.DamageToApply != 0)
            target.DrainEnergy(moveID, result, deltas);
    }

    public void AddStatusEffect(byte effectID, ushort moveID, DeltaQueue deltas)
    {
        if (effectID == Constants.INVALID_STATUS || Battle.GameOver || ActiveEffects.Contains(effectID))
            return;
        var effect = Battle.StatusEffects.Lookup(effectID);
        if (effect == null)
            return;
        if (effect.Def.ApplyOnce)
        {
            effect.ExchangeStarting(this, deltas);
            effect.ExchangeEnding(this, deltas);
            return;
        }
        ActiveEffects.Add(effectID);
        if (!JustEnteredTheBattle)
            effect.ExchangeStarting(this, deltas);
        deltas.Enqueue(new StatusEffectAddedDelta(SquadID, ParticipantID, moveID, effectID));
    }

    public void RemoveStatusEffect(byte effectID, DeltaQueue deltas, bool endExchange)
    {
        for (int i = ActiveEffects.Count - 1; i >= 0; i--)
        {
            if (ActiveEffects[i] != effectID)
                continue;
            if (endExchange)
                Battle.StatusEffects.Lookup(effectID)?.ExchangeEnding(this, deltas);
            ActiveEffects.RemoveAt(i);
            deltas.Enqueue(new StatusEffectRemovedDelta(SquadID, ParticipantID, effectID));
        }
    }

    public void DrainEnergy(ushort moveID, DamageResult result, DeltaQueue deltas)
    {
        if (result.DamageToApply == 0 || HP == 0)
            return;
        ushort before = HP;
        HP = (ushort)Math.Max(0, HP - result.DamageToApply);
        deltas.Enqueue(new EnergyModifiedByMoveDelta(SquadID, ParticipantID, before, HP, moveID, result.Effectiveness));
        CheckForExhaustion(deltas);
    }

    public void DrainEnergyByEffect(byte effectID, ushort amount, DeltaQueue deltas)
    {
        if (HP == 0 || Battle.GameOver)
            return;
        ushort before = HP;
        HP = (ushort)Math.Max(0, HP - amount);
        deltas.Enqueue(new EnergyModifiedByEffectDelta(SquadID, ParticipantID, before, HP, effectID));
        CheckForExhaustion(deltas);
    }

    /// <summary>Recharge; an exhausted duzaviz cannot be recharged. The event goes out even when nothing was added.</summary>
    public void AddEnergy(ushort amount, ushort moveID, DeltaQueue deltas)
    {
        if (HP == 0)
            return;
        ushort before = HP;
        HP = (ushort)Math.Min(MaxHP, before + amount);
        deltas.Enqueue(new EnergyModifiedByMoveDelta(SquadID, ParticipantID, before, HP, moveID, MoveDef.RelativeEffectiveness.NORMAL));
    }

    public void AddEnergyByEffect(ushort amount, byte effectID, DeltaQueue deltas)
    {
        if (HP == 0)
            return;
        ushort before = HP;
        HP = (ushort)Math.Min(MaxHP, before + amount);
        deltas.Enqueue(new EnergyModifiedByEffectDelta(SquadID, ParticipantID, before, HP, effectID));
    }

    /// <summary>At 0 energy: defeated, and the capture roll is drawn whether or not a capture is possible.</summary>
    public void CheckForExhaustion(DeltaQueue deltas)
    {
        if (HP != 0)
            return;
        Status = BattleStatus.DEFEATED;
        Squad.LastDefeatedParticipantID = ParticipantID;
        double roll = Battle.RNG.NextDouble();
        if (roll < Battle.GetCaptureChance(this))
            deltas.Enqueue(new ParticipantCapturedDelta(SquadID, ParticipantID));
        else
            deltas.Enqueue(new ParticipantExhaustedDelta(SquadID, ParticipantID));
    }

    private StatusEffect? PreventingEffect(ushort moveID, DeltaQueue deltas)
    {
        for (int i = 0; i < ActiveEffects.Count; i++)
        {
            var effect = Battle.StatusEffects.Lookup(ActiveEffects[i]);
            if (effect != null && effect.PreventsMove(this, moveID, deltas))
                return effect;
        }
        return null;
    }

    public bool HasSwapPreventingEffect()
    {
        for (int i = 0; i < ActiveEffects.Count; i++)
        {
            if (Battle.StatusEffects.Lookup(ActiveEffects[i])?.PreventsDuzavizSwap() == true)
                return true;
        }
        return false;
    }

    private void StartTreats()
    {
        foreach (var treat in Duzaviz.ActiveTreats)
            Battle.Potions.Lookup(treat.ID)?.ExchangeStarting(this);
    }

    private void EndTreats()
    {
        foreach (var treat in Duzaviz.ActiveTreats)
            Battle.Potions.Lookup(treat.ID)?.ExchangeEnding(this);
    }
}
