namespace Qel.Duzaviz.Simulation;

/// <summary>
/// A status effect's behaviour. A lasting effect acts at the start and end of every exchange its
/// participant takes part in; modifiers are computed from the unmodified stat, so start and end cancel.
/// </summary>
public class StatusEffect
{
    public readonly StatusEffectDef Def;
    public readonly byte StatusEffectID;

    public StatusEffect(StatusEffectDef def)
    {
        Def = def;
        StatusEffectID = def.StatusEffectID;
    }

    public virtual void ExchangeStarting(Participant participant, DeltaQueue deltas)
    {
    }

    public virtual void ExchangeEnding(Participant participant, DeltaQueue deltas)
    {
    }

    public virtual bool PreventsMove(Participant owner, ushort moveID, DeltaQueue deltas) => false;

    public virtual bool PreventsDuzavizSwap() => false;

    /// <summary>Value percent of <paramref name="of"/>, in single precision.</summary>
    protected short PercentOf(int of) => BattleController.RoundToShort(Def.Value * (float)of / 100f);

    protected ushort PercentOfMaxHP(Participant participant) => BattleController.RoundToUShort(Def.Value * (float)participant.MaxHP / 100f);
}

/// <summary>Adds Value percent of the unmodified stat while an exchange runs; the three stat modifiers differ only in their stat.</summary>
public abstract class StatModifierEffect : StatusEffect
{
    private readonly ModifiedStat _stat;

    protected StatModifierEffect(StatusEffectDef def, ModifiedStat stat) : base(def) => _stat = stat;

    public override void ExchangeStarting(Participant participant, DeltaQueue deltas) =>
        participant.Stats.Shift(_stat, PercentOf(participant.UnmodifiedStat(_stat)));

    public override void ExchangeEnding(Participant participant, DeltaQueue deltas) =>
        participant.Stats.Shift(_stat, -PercentOf(participant.UnmodifiedStat(_stat)));
}

public class PowerModifierEffect(StatusEffectDef def) : StatModifierEffect(def, ModifiedStat.Power);

public class DefenseModifierEffect(StatusEffectDef def) : StatModifierEffect(def, ModifiedStat.Defense);

public class SpeedModifierEffect(StatusEffectDef def) : StatModifierEffect(def, ModifiedStat.Speed);

public class HealEffect : StatusEffect
{
    public HealEffect(StatusEffectDef def) : base(def)
    {
    }

    public override void ExchangeStarting(Participant participant, DeltaQueue deltas)
    {
        if (Def.Value > 0)
            participant.AddEnergyByEffect(PercentOfMaxHP(participant), StatusEffectID, deltas);
    }
}

public class PoisonedEffect : StatusEffect
{
    public PoisonedEffect(StatusEffectDef def) : base(def)
    {
    }

    public override void ExchangeEnding(Participant participant, DeltaQueue deltas)
    {
        if (Def.Value > 0)
            participant.DrainEnergyByEffect(StatusEffectID, PercentOfMaxHP(participant), deltas);
    }
}

/// <summary>Keeps its participant from being swapped out (shown only in the listed availability).</summary>
public class TrappedEffect : StatusEffect
{
    public TrappedEffect(StatusEffectDef def) : base(def)
    {
    }

    public override bool PreventsDuzavizSwap() => true;
}
