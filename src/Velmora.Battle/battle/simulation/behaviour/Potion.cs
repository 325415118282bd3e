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

public class PowerModifierPotion : Potion
{
    public PowerModifierPotion(PotionDef def) : base(def)
    {
    }

    public override void ExchangeStarting(Participant participant) =>
        participant.Stats.Power = unchecked((short)(participant.Stats.Power + GetDelta(participant.UnmodifiedPower, Def)));

    public override void ExchangeEnding(Participant participant) =>
        participant.Stats.Power = unchecked((short)(participant.Stats.Power - GetDelta(participant.UnmodifiedPower, Def)));
}

public class DefenseModifierPotion : Potion
{
    public DefenseModifierPotion(PotionDef def) : base(def)
    {
    }

    public override void ExchangeStarting(Participant participant) =>
        participant.Stats.Defense = unchecked((short)(participant.Stats.Defense + GetDelta(participant.UnmodifiedDefense, Def)));

    public override void ExchangeEnding(Participant participant) =>
        participant.Stats.Defense = unchecked((short)(participant.Stats.Defense - GetDelta(participant.UnmodifiedDefense, Def)));
}

public class SpeedModifierPotion : Potion
{
    public SpeedModifierPotion(PotionDef def) : base(def)
    {
    }

    public override void ExchangeStarting(Participant participant) =>
        participant.Stats.Speed = unchecked((short)(participant.Stats.Speed + GetDelta(participant.UnmodifiedSpeed, Def)));

    public override void ExchangeEnding(Participant participant) =>
        participant.Stats.Speed = unchecked((short)(participant.Stats.Speed - GetDelta(participant.UnmodifiedSpeed, Def)));
}
