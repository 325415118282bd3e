namespace Qel.Duzaviz.Simulation;

// Content definitions a battle carries with it. The battle never reads the content database while
// it runs: everything it can need is copied into the `BattleSpec`, so a battle replays from it alone.

public class LevelUpMove
{
    public ushort MoveID;

    /// <summary>Level at which the move is learned.</summary>
    public byte Level;
}

public class DuzavizSpecies
{
    public ushort SpeciesID;
    public string Name = "";
    public byte TypeID;
    public byte Rarity = 1;

    /// <summary>Evolution stage; indexes the `BattleSpec`'s capture chances.</summary>
    public byte Stage;

    public ushort EvolvesInto;
    public byte MinimumLevel;

    /// <summary>Experience yield when defeated.</summary>
    public byte XP;

    public byte BaseMaxHP;
    public DuzavizStats BaseStats;

    /// <summary>In ascending level.</summary>
    public LevelUpMove[] LevelUpMoves = [];

    public DuzavizSpecies()
    {
    }

    public DuzavizSpecies(ushort speciesID) => SpeciesID = speciesID;
}

public class Counter
{
    public byte AttackingType;
    public byte DefendingType;
    public byte DamagePercentage;
}

/// <summary>Type effectiveness: a damage percentage per attacking and defending type.</summary>
public class CounterChart
{
    public Counter[] DamageTable = [];
    public byte DefaultPercentage;

    /// <summary>The first entry for the pair wins; without one, the default.</summary>
    public byte GetDamageModifier(byte attackingType, byte defendingType)
    {
        foreach (var counter in DamageTable)
        {
            if (counter.AttackingType == attackingType && counter.DefendingType == defendingType)
                return counter.DamagePercentage;
        }
        return DefaultPercentage;
    }
}

public class MoveDef
{
    public enum RelativeEffectiveness : byte
    {
        WONT_WORK = 0,
        WEAK = 1,
        NORMAL = 2,
        STRONG = 3,
        SUPER_STRONG = 4,
    }

    public ushort MoveID;
    public byte MoveType;
    public MoveCategory Category;
    public byte Power;
    public byte StatusApplied = Constants.INVALID_STATUS;
}

public class StatusEffectDef
{
    public byte StatusEffectID;
    public StatusEffectCategory Category;

    /// <summary>Acts once when applied instead of staying active.</summary>
    public bool ApplyOnce;

    /// <summary>Signed percentage read by the modifier, heal and poison categories.</summary>
    public short Value;
}

public class PotionDef
{
    /// <summary>The potion's full item type code.</summary>
    public ushort PotionID;

    public PotionCategory Category;
    public float Value = 0.5f;

    /// <summary>Seconds.</summary>
    public int Duration = 3600;

    public bool IsCombatPotion => Category is PotionCategory.DuzavizPowerBuff or PotionCategory.DuzavizDefenseBuff or PotionCategory.DuzavizSpeedBuff;
}

/// <summary>Experience for answered maths questions and the weights that mix it with battle experience.</summary>
public struct BattleXpValues
{
    public uint BattleXpForCorrectlyAnsweredQuestion;
    public uint BattleXpForIncorrectlyAnsweredQuestion;
    public float BattleQuestionsAnsweredWeight;
    public uint WildDuzavizEncounterXpForCorrectlyAnsweredQuestion;
    public uint WildDuzavizEncounterXpForIncorrectlyAnsweredQuestion;
    public float WildDuzavizEncounterQuestionsAnsweredWeight;

    /// <summary>The defaults of the battle rules: 50/10 and 100/20 for an answer, weights one half.</summary>
    public static BattleXpValues Default => new()
    {
        BattleXpForCorrectlyAnsweredQuestion = 50,
        BattleXpForIncorrectlyAnsweredQuestion = 10,
        BattleQuestionsAnsweredWeight = 0.5f,
        WildDuzavizEncounterXpForCorrectlyAnsweredQuestion = 100,
        WildDuzavizEncounterXpForIncorrectlyAnsweredQuestion = 20,
        WildDuzavizEncounterQuestionsAnsweredWeight = 0.5f,
    };
}
