namespace Qel.Duzaviz.Simulation;

/// <summary>A treat fed before the battle; the combat ones raise a stat for every exchange. Potions emit no events.</summary>
public class Potion
{
    public readonly ushort PotionID;
    public readonly PotionDef Def;

    public Potion(PotionDef def)
    {
        Def = def;
        PotionID = def.PotionID;
    }

    /// <summary>The potion's fraction of the unmodified stat.</summary>
    public static short GetDelta(int unmodifiedStat, PotionDef def) => BattleController.RoundToShort(def.Value * unmodifiedStat);

    public virtual void ExchangeStarting(Participant participant)
    {
    }

    public virtual void ExchangeEnding(Participant participant)
    {
    }
}

/// <summary>Adds its fraction of the unmodified stat while an exchange runs; the three combat treats differ only in their stat.</summary>
public abstract class StatModifierPotion : Potion
{
    private readonly ModifiedStat _stat;

    protected StatModifierPotion(PotionDef def, ModifiedStat stat) : base(def) => _stat = stat;

    public override void ExchangeStarting(Participant participant) =>
        participant.Stats.Shift(_stat, GetDelta(participant.UnmodifiedStat(_stat), Def));

    public override void ExchangeEnding(Participant participant) =>
        participant.Stats.Shift(_stat, -GetDelta(participant.UnmodifiedStat(_stat), Def));
}

public class PowerModifierPotion(PotionDef def) : StatModifierPotion(def, ModifiedStat.Power);

public class DefenseModifierPotion(PotionDef def) : StatModifierPotion(def, ModifiedStat.Defense);

public class SpeedModifierPotion(PotionDef def) : StatModifierPotion(def, ModifiedStat.Speed);
