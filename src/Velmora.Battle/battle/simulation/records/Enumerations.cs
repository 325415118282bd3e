namespace Qel.Duzaviz.Simulation;

// The values are fixed: several travel in events and in the player-against-player battle state.

public enum MoveCategory
{
    INVALID = 0,
    ATTACK = 1,
    CURSE = 2,
    BLESSING = 3,
}

public enum BattleStatus : byte
{
    INVALID = 0,
    ON_BENCH = 1,
    DEFEATED = 2,
    BATTLING = 3,
}

public enum StatusEffectCategory
{
    Invalid = 0,
    PowerModifier = 1,
    DefenseModifier = 2,
    SpeedModifier = 3,
    Heal = 4,
    Poisoned = 5,
    Trapped = 6,
}

public enum PotionCategory : byte
{
    UnlimitedEnergy = 0,
    XPMultiplier = 1,
    DuzavizPowerBuff = 2,
    DuzavizDefenseBuff = 3,
    DuzavizSpeedBuff = 4,
    FasterRunning = 5,
    VisualEffect = 6,
    AvatarScale = 7,
    AdultScale = 8,
    HeadScale = 9,
}

/// <summary>Which value a level-up changed.</summary>
public enum StatImproved
{
    HP = 0,
    Power = 1,
    Defense = 2,
    Speed = 3,
}
