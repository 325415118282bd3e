using Qel.Adventure;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Qel.Duzaviz;

using Qel.Duzaviz.Simulation;

/// <summary>Chance of a wild duzaviz of a stage (escape or capture).</summary>
public sealed class ChanceForStage
{
    public int Stage { get; set; }
    public float Chance { get; set; }
}

/// <summary>Wild-duzaviz level rules of one difficulty zone.</summary>
public sealed class DifficultyZoneDuzavizLevelOffset
{
    public int DifficultyZoneNumber { get; set; }
    public int LevelOffset { get; set; }
    public int MaxDuzavizLevelInZone { get; set; }
}

/// <summary>A colour variant of a species: its id, how often it is drawn and the hue it turns the colours by.</summary>
public sealed class Variation
{
    public byte ID { get; set; }
    public float ProbabilityWeight { get; set; }

    /// <summary>Turn of the hue, in turns (0 to 1).</summary>
    public float HueShift { get; set; }
}

/// <summary>The body plan the model factory builds a species from.</summary>
public sealed class DuzavizModelShape
{
    public DuzavizBody Body { get; set; }
    public DuzavizHeadgear Headgear { get; set; }
    public DuzavizTail Tail { get; set; }

    /// <summary>0 (floats or slides), 2 or 4.</summary>
    public int Legs { get; set; } = 4;

    public bool Wings { get; set; }

    /// <summary>How the wings are cut: round feathers, pointed (a dragon's or a bat's) or flat fins.</summary>
    public DuzavizWingStyle WingStyle { get; set; }

    /// <summary>Horns on the head besides the headgear (a grown form often gains them).</summary>
    public bool Horns { get; set; }

    /// <summary>What grows along the back: spikes, a shell, a mane round the neck or leaves.</summary>
    public DuzavizBack Back { get; set; }

    /// <summary>Marks on the body: spots or stripes.</summary>
    public DuzavizPattern Pattern { get; set; }

    /// <summary>Head size against the body, about 0.5 to 1.</summary>
    public float HeadScale { get; set; } = 0.7f;

    /// <summary>The second colour (belly, ears, tail tip), before the variation's hue shift.</summary>
    [JsonConverter(typeof(HexColorConverter))]
    public Color AccentColor { get; set; } = Color.White;
}

public enum DuzavizBody
{
    Ball = 0,
    Egg = 1,
    Stretched = 2,
    Tall = 3,

    /// <summary>Wide and low, like a boulder or a turtle.</summary>
    Chunky = 4,
}

public enum DuzavizHeadgear
{
    None = 0,
    PointyEars = 1,
    RoundEars = 2,
    LongEars = 3,
    Horns = 4,
    Crest = 5,
    Antennae = 6,

    /// <summary>A sprout of two leaves on the crown.</summary>
    Leaf = 7,

    /// <summary>A ring of petals round the crown, like a flower.</summary>
    Petals = 8,

    /// <summary>A flickering tuft of flame on the crown.</summary>
    Flame = 9,

    /// <summary>Two fins where ears would be.</summary>
    Fins = 10,
}

public enum DuzavizTail
{
    None = 0,
    Stub = 1,
    Whip = 2,
    Fluffy = 3,
    Fin = 4,

    /// <summary>A zigzag like a lightning bolt.</summary>
    Bolt = 5,

    /// <summary>A fan of three feathers.</summary>
    Feathers = 6,

    /// <summary>A tail that ends in a flame.</summary>
    Flame = 7,
}

public enum DuzavizWingStyle
{
    Round = 0,
    Pointed = 1,
    Fin = 2,
}

public enum DuzavizBack
{
    None = 0,
    Spikes = 1,
    Shell = 2,
    Mane = 3,
    Leaves = 4,
    Rocks = 5,
}

public enum DuzavizPattern
{
    None = 0,
    Spots = 1,
    Stripes = 2,
}

/// <summary>One species: its battle record, its colour variants and its body plan.</summary>
public sealed class DuzavizAssetData
{
    public DuzavizSpecies SimulationData { get; set; } = new();
    public Variation[] Variations { get; set; } = [];
    public DuzavizModelShape Model { get; set; } = new();

    [JsonIgnore] public ushort SpeciesID => SimulationData.SpeciesID;
    [JsonIgnore] public string Name => SimulationData.Name;
    [JsonIgnore] public byte TypeID => SimulationData.TypeID;
    [JsonIgnore] public byte Rarity => SimulationData.Rarity;
    [JsonIgnore] public byte Stage => SimulationData.Stage;
    [JsonIgnore] public ushort EvolvesInto => SimulationData.EvolvesInto;
    [JsonIgnore] public byte MinimumLevel => SimulationData.MinimumLevel;
    [JsonIgnore] public byte XP => SimulationData.XP;
    [JsonIgnore] public byte BaseMaxHP => SimulationData.BaseMaxHP;

    /// <summary>True for id 0 (the plain colouring), else whether the species has that variation.</summary>
    public bool HasVariation(byte id) => id == 0 || Variations.Any(v => v.ID == id);

    public float GetHueShift(byte id) => Variations.FirstOrDefault(v => v.ID == id)?.HueShift ?? 0f;

    /// <summary>
    /// Draws a variation by weight with <paramref name="draw"/> in [0, 1]: weights summing to 1 or more
    /// scale the draw; below 1 the rest is the chance of the plain colouring (0).
    /// </summary>
    public byte GetRandomVariation(float draw)
    {
        if (Variations.Length == 0) return 0;
        var sum = 0f;
        foreach (var v in Variations) sum += v.ProbabilityWeight;
        var r = sum >= 1f ? draw * sum : draw;
        foreach (var v in Variations)
        {
            r -= v.ProbabilityWeight;
            if (r < 0f) return v.ID;
        }
        return 0;
    }
}

public sealed class MoveAssetData
{
    public string Name { get; set; } = "";
    public MoveDef SimulationData { get; set; } = new();

    /// <summary>Index of the move's tier in the database's energy cost tiers.</summary>
    [JsonProperty(nameof(EnergyCostTier))] public int EnergyCostTierIndex { get; set; }

    [JsonIgnore] public MoveEnergyCostTier? EnergyCostTier { get; internal set; }
    [JsonIgnore] public ushort MoveID => SimulationData.MoveID;
    [JsonIgnore] public byte MoveType => SimulationData.MoveType;
    [JsonIgnore] public MoveCategory Category => SimulationData.Category;
    [JsonIgnore] public byte Power => SimulationData.Power;
    [JsonIgnore] public byte StatusApplied => SimulationData.StatusApplied;
    [JsonIgnore] public float EnergyCost => EnergyCostTier?.EnergyCost ?? 0f;
}

public sealed class StatusEffectAssetData
{
    public StatusEffectDef SimulationData { get; set; } = new();
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    [JsonConverter(typeof(HexColorConverter))] public Color SolidColor { get; set; } = Color.White;
    [JsonConverter(typeof(HexColorConverter))] public Color TextColor { get; set; } = Color.Black;
}

public sealed class DuzavizTypeAssetData
{
    public byte DuzavizTypeID { get; set; }
    public string DisplayName { get; set; } = "";
    [JsonConverter(typeof(HexColorConverter))] public Color SolidColor { get; set; } = Color.White;
    [JsonConverter(typeof(HexColorConverter))] public Color TextColor { get; set; } = Color.Black;
}

public sealed class TrailAssetData
{
    public byte ID { get; set; }
    public string Name { get; set; } = "";
    [JsonConverter(typeof(HexColorConverter))] public Color StartColor { get; set; } = Color.White;
    [JsonConverter(typeof(HexColorConverter))] public Color EndColor { get; set; } = Color.White;
}

public sealed class DuzavizRarity
{
    public byte ID { get; set; }
    public string Name { get; set; } = "";
}

/// <summary>A training tier: how far it raises a duzaviz's level cap, the stage it lets it evolve to, and what it asks.</summary>
public sealed class TrainerTier
{
    public string Name { get; set; } = "";
    public string TrainingType { get; set; } = "";
    public byte MaxLevel { get; set; } = 20;

    /// <summary>The highest stage a duzaviz may evolve to under this tier.</summary>
    public byte CanLevelUpTo { get; set; } = 1;

    public int DuzavizLevelRequirement { get; set; } = 10;
    public int PlayerLevelRequirement { get; set; }
    public int TrainingCost { get; set; }
}

public sealed class BattleXPDistributionSettings
{
    public uint BattleXpForCorrectlyAnsweredQuestion { get; set; } = 50;
    public uint BattleXpForIncorrectlyAnsweredQuestion { get; set; } = 10;
    public float BattleQuestionsAnsweredWeight { get; set; } = 0.5f;
    public uint WildDuzavizEncounterXpForCorrectlyAnsweredQuestion { get; set; } = 100;
    public uint WildDuzavizEncounterXpForIncorrectlyAnsweredQuestion { get; set; } = 20;
    public float WildDuzavizEncounterQuestionsAnsweredWeight { get; set; } = 0.5f;

    public BattleXpValues GetBattleXpValues() => new()
    {
        BattleXpForCorrectlyAnsweredQuestion = BattleXpForCorrectlyAnsweredQuestion,
        BattleXpForIncorrectlyAnsweredQuestion = BattleXpForIncorrectlyAnsweredQuestion,
        BattleQuestionsAnsweredWeight = BattleQuestionsAnsweredWeight,
        WildDuzavizEncounterXpForCorrectlyAnsweredQuestion = WildDuzavizEncounterXpForCorrectlyAnsweredQuestion,
        WildDuzavizEncounterXpForIncorrectlyAnsweredQuestion = WildDuzavizEncounterXpForIncorrectlyAnsweredQuestion,
        WildDuzavizEncounterQuestionsAnsweredWeight = WildDuzavizEncounterQuestionsAnsweredWeight,
    };
}

/// <summary>The battle rules every battle is built with.</summary>
public sealed class DuzavizBattleRulesAssetData
{
    public CounterChart TypeCounters { get; set; } = new() { DefaultPercentage = 100 };
    public BattleXPDistributionSettings XpDistributionSettings { get; set; } = new();
    public byte PvPMaxSquadSize { get; set; } = 3;
    public byte PvPDuzavizsTargetLevel { get; set; } = 50;
    public float PvPActionTimeOutLimit { get; set; } = 15f;
    public float PvPRechargeExtraTimeOut { get; set; } = 45f;
    public float PvPActionTimeOutDrawWaitTime { get; set; } = 1f;
    public float DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessfulPercentage { get; set; } = 25f;
    public float DuzavizHealthRecoverOnRechargeEnergyAttemptFailedPercentage { get; set; } = 15f;
    public float NpcRechargeSuccessfulOnTryPercentage { get; set; } = 75f;

    [JsonIgnore] public float NPCRechargeSuccessfulOnTry => NpcRechargeSuccessfulOnTryPercentage / 100f;
    [JsonIgnore] public float DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful => DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessfulPercentage / 100f;
    [JsonIgnore] public float DuzavizHealthRecoverOnRechargeEnergyAttemptFailed => DuzavizHealthRecoverOnRechargeEnergyAttemptFailedPercentage / 100f;

    public BattleXpValues GetBattleXpValues() => XpDistributionSettings.GetBattleXpValues();
}

/// <summary>Writes and reads a colour as "#RRGGBB" (or "#RRGGBBAA" when not opaque).</summary>
public sealed class HexColorConverter : JsonConverter<Color>
{
    public override Color ReadJson(JsonReader reader, Type objectType, Color existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var text = reader.Value as string ?? throw new JsonSerializationException("A colour must be a text \"#RRGGBB\".");
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException e)
        {
            throw new JsonSerializationException(e.Message, e);
        }
    }

    public override void WriteJson(JsonWriter writer, Color value, JsonSerializer serializer) =>
        writer.WriteValue(ToHex(value, value.A8 != 255));

    public static string ToHex(Color c, bool alpha = false) =>
        "#" + c.R8.ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + c.G8.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
        + c.B8.ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + (alpha ? c.A8.ToString("X2", System.Globalization.CultureInfo.InvariantCulture) : "");
}
