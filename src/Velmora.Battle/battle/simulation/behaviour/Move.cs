using System.Diagnostics.CodeAnalysis;

namespace Qel.Duzaviz.Simulation;

/// <summary>The outcome of an attack: the damage to drain from the target and how effective it was.</summary>
public readonly record struct DamageResult(ushort DamageToApply, MoveDef.RelativeEffectiveness Effectiveness);

/// <summary>
/// An attack (and the base of every move): its target is the opponent's battling participant, its
/// damage follows the level, power and defense formula scaled by the type counter chart. There is
/// no chance in moves; a move misses only when its action is not permitted.
/// </summary>
public class Move
{
    public readonly ushort MoveID;
    public readonly MoveDef Def;

    public Move(MoveDef def)
    {
        Def = def;
        MoveID = def.MoveID;
    }

    /// <summary>The first battling participant of <paramref name="targetSquad"/>, when that squad is present and not the owner's.</summary>
    public static Participant? GetTarget(Participant owner, Squad targetSquad)
    {
        if (targetSquad.SquadID == Constants.INVALID_ID || targetSquad.SquadID == owner.SquadID)
            return null;
        return targetSquad.BattlingParticipant;
    }

    /// <summary>The battling participant of the first squad other than the owner's.</summary>
    public static Participant? GetTargetFromOpponentSquad(Participant owner)
    {
        foreach (var squad in owner.Battle.Squads)
        {
            if (squad.SquadID != owner.SquadID)
                return GetTarget(owner, squad);
        }
        return null;
    }

    public virtual MoveDef.RelativeEffectiveness GetRelativeEffectiveness(Participant owner)
    {
        int percentage = GetDamagePercentage(owner);
        return percentage switch
        {
            0 => MoveDef.RelativeEffectiveness.WONT_WORK,
            < 100 => MoveDef.RelativeEffectiveness.WEAK,
            100 => MoveDef.RelativeEffectiveness.NORMAL,
            <= 200 => MoveDef.RelativeEffectiveness.STRONG,
            _ => MoveDef.RelativeEffectiveness.SUPER_STRONG,
        };
    }

    public virtual int GetDamagePercentage(Participant owner)
    {
        var target = GetTargetFromOpponentSquad(owner);
        if (target == null)
            return 100;
        var species = owner.Battle.Duzavizs.Lookup(target.DuzavizID);
        return owner.Battle.Counters.GetDamageModifier(Def.MoveType, species?.TypeID ?? Constants.INVALID_MOVE_TYPE);
    }

    public virtual DamageResult ExecuteMove(Participant owner, bool actionPermitted, DeltaQueue deltas)
    {
        if (!TryTakeAim(owner, actionPermitted, deltas, out var target))
            return default;
        ushort damage = CalculateDamage(GetDamagePercentage(owner), owner.Level, Def.Power, owner.Stats.Power, target.Stats.Defense);
        var effectiveness = GetRelativeEffectiveness(owner);
        HandleMoveSucceeded(owner, effectiveness, deltas);
        target.AddStatusEffect(Def.StatusApplied, MoveID, deltas);
        return new DamageResult(damage, effectiveness);
    }

    /// <summary>
    /// p / 100 × ((2 × L / 5 + 2) × P × A / max(1, D) / 50 + 2) in single precision, rounded half
    /// to even, at least 1. A result beyond 16 bits is clamped to 65535 rather than wrapped, so an
    /// extreme attack never turns into a weak one.
    /// </summary>
    public static ushort CalculateDamage(int percentage, byte level, byte movePower, short attackPower, short targetDefense)
    {
        float damage = percentage / 100f * (((2 * level) / 5f + 2f) * movePower * attackPower / Math.Max((short)1, targetDefense) / 50f + 2f);
        uint rounded = Math.Max(1u, BattleController.Round(damage, int.MaxValue));
        return (ushort)Math.Min(rounded, ushort.MaxValue);
    }

    /// <summary>The opponent to act on; false without one, or (after announcing the miss) when the action is not permitted.</summary>
    protected bool TryTakeAim(Participant owner, bool actionPermitted, DeltaQueue deltas, [NotNullWhen(true)] out Participant? target)
    {
        target = GetTargetFromOpponentSquad(owner);
        if (target == null)
            return false;
        if (actionPermitted)
            return true;
        HandleMoveMissed(owner, deltas);
        return false;
    }

    public void AddMoveExecutedDelta(Participant owner, MoveDef.RelativeEffectiveness effectiveness, DeltaQueue deltas) =>
        deltas.Enqueue(new MoveSuccessfulDelta(owner.SquadID, owner.ParticipantID, MoveID, effectiveness));

    public void HandleMoveSucceeded(Participant owner, MoveDef.RelativeEffectiveness effectiveness, DeltaQueue deltas) =>
        AddMoveExecutedDelta(owner, effectiveness, deltas);

    public void HandleMoveMissed(Participant owner, DeltaQueue deltas) =>
        deltas.Enqueue(new MoveMissedDelta(owner.SquadID, owner.ParticipantID, MoveID));

    public void HandleMovePrevented(Participant owner, StatusEffect preventing, DeltaQueue deltas) =>
        deltas.Enqueue(new MovePreventedDelta(owner.SquadID, owner.ParticipantID, MoveID, preventing.StatusEffectID));
}

/// <summary>A move that puts its status effect on the opponent and does no damage.</summary>
public class CurseMove : Move
{
    public CurseMove(MoveDef def) : base(def)
    {
    }

    public override MoveDef.RelativeEffectiveness GetRelativeEffectiveness(Participant owner) => MoveDef.RelativeEffectiveness.NORMAL;

    public override DamageResult ExecuteMove(Participant owner, bool actionPermitted, DeltaQueue deltas)
    {
        if (!TryTakeAim(owner, actionPermitted, deltas, out var target))
            return default;
        HandleMoveSucceeded(owner, MoveDef.RelativeEffectiveness.NORMAL, deltas);
        target.AddStatusEffect(Def.StatusApplied, MoveID, deltas);
        return default;
    }
}

/// <summary>A move that puts its status effect on its own user and does no damage.</summary>
public class BlessingMove : Move
{
    public BlessingMove(MoveDef def) : base(def)
    {
    }

    public override MoveDef.RelativeEffectiveness GetRelativeEffectiveness(Participant owner) => MoveDef.RelativeEffectiveness.NORMAL;

    public override DamageResult ExecuteMove(Participant owner, bool actionPermitted, DeltaQueue deltas)
    {
        if (!actionPermitted)
        {
            HandleMoveMissed(owner, deltas);
            return default;
        }
        HandleMoveSucceeded(owner, MoveDef.RelativeEffectiveness.NORMAL, deltas);
        owner.AddStatusEffect(Def.StatusApplied, MoveID, deltas);
        return default;
    }
}
