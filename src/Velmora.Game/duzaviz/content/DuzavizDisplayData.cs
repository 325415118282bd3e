/*
 * Holds the data behind battle texts, button and category colours, and difficulty zones, in the
 * shape the JSON gives it. The text and colour look-ups scan their arrays on each call, take the
 * first entry that matches and fall back to a fixed text or colour when none does; the action
 * translation look-up gives null instead. Gradients and colours pass through converters on the way
 * in and out, and property initializers supply the value for a key the JSON omits. The zone
 * settings build a cumulative pool of wild species, which the content loader's validation also
 * relies on.
 */
using Newtonsoft.Json;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Duzaviz;

using Qel.Duzaviz.Simulation;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

/// <summary>The minor buttons of the battle action panel.</summary>
public enum MinorAction
{
    INFO = 0,
    BACK = 1,
    MOVE_HELP = 2,
}

/// <summary>
/// Entry type of two separate tables, the effectiveness labels and the move announcements, so the
/// same effectiveness value can carry a different text in each.
/// </summary>
public sealed class RelativeEffectivenessTranslation
{
    public MoveDef.RelativeEffectiveness Effectiveness { get; set; }
    public string DisplayString { get; set; } = "";
}

public sealed class ActionTranslation
{
    public RequestType Request { get; set; }
    /// <summary>
    /// Stored under the key "Name" in JSON, unlike the other translation classes, which use
    /// "DisplayString".
    /// </summary>
    [JsonProperty("Name")] public string DisplayString { get; set; } = "";
    public string DisabledMessage { get; set; } = "";
    public bool RequiresConfirmation { get; set; }
    public string ConfirmationMessage { get; set; } = "";
}

public sealed class MinorActionTranslation
{
    /// <summary>
    /// An entry that omits this key reads as INFO, the enum's zero value.
    /// </summary>
    public MinorAction Request { get; set; }
    public string DisplayString { get; set; } = "";
}

/// <summary>The texts of battle announcements, actions and effectiveness; placeholders are the announcements' own.</summary>
public sealed class DuzavizDisplayStringsData
{
    /// <summary>
    /// Returned as ordinary text when a table has no matching entry, so callers of the string
    /// look-ups need no null check for a missing translation.
    /// </summary>
    public const string UnknownEffectiveness = "Unknown Effectiveness";
    public const string UnknownAction = "Unknown Action";

    public RelativeEffectivenessTranslation[] RelativeEffectivenessStrings { get; set; } = [];
    public ActionTranslation[] ActionStrings { get; set; } = [];
    public MinorActionTranslation[] MinorActionStrings { get; set; } = [];
    public string[] DuzavizEnteredBattleAnnouncement { get; set; } = [];
    public string DuzavizReplacementAnnouncement { get; set; } = "";
    public string DuzavizForcedReplacementAnnouncement { get; set; } = "";
    /// <summary>
    /// Searched by GetMoveAnnouncement, independently of RelativeEffectivenessStrings; an
    /// effectiveness needs an entry in both to have both texts.
    /// </summary>
    public RelativeEffectivenessTranslation[] MoveAnnouncement { get; set; } = [];
    public string MoveFailedAnnouncement { get; set; } = "";
    public string MovePreventedAnnouncement { get; set; } = "";
    public string StatusApplied { get; set; } = "";
    public string StatusDamageAnnouncement { get; set; } = "";
    public string StatusHealingAnnouncement { get; set; } = "";
    public string StatusRemoved { get; set; } = "";
    public string ItemUseAnnouncement { get; set; } = "";
    public string ExhaustedAnnouncement { get; set; } = "";
    public string RunSuccessAnnouncement { get; set; } = "";
    public string RunFailAnnouncement { get; set; } = "";
    public string LevelUpAnnouncement { get; set; } = "";
    public string AdvantageHelpText { get; set; } = "";
    public string DisadvantageHelpText { get; set; } = "";
    /// <summary>
    /// Position is the stage number, so the first entry names stage 0. The default is empty, and
    /// then any index throws.
    /// </summary>
    public string[] EvolutionaryStage { get; set; } = [];

    /// <summary>The stage's name; the caller gives a stage the list covers.</summary>
    public string GetStageString(int stage) => EvolutionaryStage[stage];

    /// <summary>
    /// When two entries share an effectiveness the earlier one wins, and a null text falls back the
    /// same way as a missing entry.
    /// </summary>
    public string GetRelativeEffectivenessString(MoveDef.RelativeEffectiveness effectiveness) =>
        RelativeEffectivenessStrings.FirstOrDefault(t => t.Effectiveness == effectiveness)?.DisplayString ?? UnknownEffectiveness;

    public string GetMoveAnnouncement(MoveDef.RelativeEffectiveness effectiveness) =>
        MoveAnnouncement.FirstOrDefault(t => t.Effectiveness == effectiveness)?.DisplayString ?? UnknownEffectiveness;

    /// <summary>
    /// Gives null for a request without an entry, so code that wants the disabled or confirmation
    /// message must handle that case.
    /// </summary>
    public ActionTranslation? GetActionTranslation(RequestType request) => ActionStrings.FirstOrDefault(t => t.Request == request);

    public string GetActionString(RequestType request) => GetActionTranslation(request)?.DisplayString ?? UnknownAction;

    public string GetMinorActionString(MinorAction request) =>
        MinorActionStrings.FirstOrDefault(t => t.Request == request)?.DisplayString ?? UnknownAction;
}

/// <summary>Reads and writes a two-key gradient as ["#RRGGBB", "#RRGGBB"].</summary>
public sealed class GradientConverter : JsonConverter<ColorGradient>
{
    public override ColorGradient ReadJson(JsonReader reader, Type objectType, ColorGradient existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        // An explicit JSON null gives null keys and is refused by the length check below; an
        // omitted key never gets here and keeps the property's default.
        var keys = serializer.Deserialize<string[]>(reader);
        if (keys is not { Length: 2 }) throw new JsonSerializationException("A gradient is two colours [\"#RRGGBB\", \"#RRGGBB\"].");
        try
        {
            return new ColorGradient(Color.FromHex(keys[0]), Color.FromHex(keys[1]));
        }
        catch (FormatException e)
        {
            // Rethrown as a JSON error so that a bad colour reaches handlers of JsonException,
            // such as the one in the content loader, instead of escaping as a FormatException.
            throw new JsonSerializationException(e.Message, e);
        }
    }

    /// <summary>
    /// Writes the start colour first, matching the order ReadJson expects, so the output can be
    /// read back.
    /// </summary>
    public override void WriteJson(JsonWriter writer, ColorGradient value, JsonSerializer serializer) =>
        serializer.Serialize(writer, new[] { HexColorConverter.ToHex(value.From), HexColorConverter.ToHex(value.To) });

    /// <summary>White to white: what a missing gradient reads as.</summary>
    public static ColorGradient Default => new(Color.White, Color.White);
}

public sealed class CategoryGradient
{
    public MoveCategory MoveCategory { get; set; }
    [JsonConverter(typeof(GradientConverter))] public ColorGradient Gradient { get; set; } = GradientConverter.Default;
}

public sealed class RequestGradient
{
    public RequestType Request { get; set; }
    [JsonConverter(typeof(GradientConverter))] public ColorGradient Gradient { get; set; } = GradientConverter.Default;
}

/// <summary>Colours of battle buttons and move categories, and the avatar's battle extras.</summary>
public sealed class DuzavizSettingsData
{
    public ushort CombatAvatarExtras { get; set; }
    public ushort CombatAvatarRig { get; set; }
    public CategoryGradient[] MoveCategoryGradients { get; set; } = [];
    public RequestGradient[] RequestGradients { get; set; } = [];
    [JsonConverter(typeof(GradientConverter))] public ColorGradient DetailsButton { get; set; } = GradientConverter.Default;
    [JsonConverter(typeof(GradientConverter))] public ColorGradient DefaultButton { get; set; } = GradientConverter.Default;
    [JsonConverter(typeof(GradientConverter))] public ColorGradient DisabledButton { get; set; } = GradientConverter.Default;
    [JsonConverter(typeof(HexColorConverter))] public Color DefaultButtonTextColor { get; set; } = Color.Black;
    [JsonConverter(typeof(HexColorConverter))] public Color DisabledButtonTextColor { get; set; } = Color.Gray;

    /// <summary>
    /// A category without an entry gives white to white, not the default button's gradient.
    /// </summary>
    public ColorGradient GetCategoryGradient(MoveCategory category) =>
        MoveCategoryGradients.FirstOrDefault(g => g.MoveCategory == category)?.Gradient ?? GradientConverter.Default;

    /// <summary>
    /// Taken from the midpoint of the category's gradient at each read, so it follows the table. It
    /// is derived, hence kept out of the JSON.
    /// </summary>
    [JsonIgnore] public Color BlessingColor => GetCategoryGradient(MoveCategory.BLESSING).Evaluate(0.5f);
    [JsonIgnore] public Color CurseColor => GetCategoryGradient(MoveCategory.CURSE).Evaluate(0.5f);

    /// <summary>
    /// Falls back to DefaultButton, so a request without its own entry looks like a plain button.
    /// </summary>
    public ColorGradient GetRequestGradient(RequestType request) =>
        RequestGradients.FirstOrDefault(g => g.Request == request)?.Gradient ?? DefaultButton;

    public Color GetButtonTextColor(bool isDisabled) => isDisabled ? DisabledButtonTextColor : DefaultButtonTextColor;
}

/// <summary>A weighted egg type a won battle in a zone may award.</summary>
public sealed class EggRewardChance
{
    public float Weight { get; set; }
    /// <summary>
    /// Must be the id of a type in the egg settings; validation refuses a zone that names another.
    /// </summary>
    public byte EggType { get; set; }
}

/// <summary>How strong the duzavizs of a numbered zone of the world are, and which live wild in it.</summary>
public sealed class DifficultyZone
{
    public string Name { get; set; } = "";
    /// <summary>
    /// Zones are compared by this number, not by their position in the list, so it decides which
    /// wild species accumulate.
    /// </summary>
    public int Number { get; set; } = 1;
    /// <summary>
    /// Validation requires 1 or more here, and a ceiling no lower than this floor.
    /// </summary>
    public byte MinDuzavizLevelFloor { get; set; } = 1;
    public byte MinDuzavizLevelCeil { get; set; } = 10;

    /// <summary>Exclusive upper bound of the stage drawn for trainer squads.</summary>
    public byte MaxEvolutionStage { get; set; }

    /// <summary>
    /// Inclusive, unlike the stage bound, and 0 is treated as 1 when trainer draws are listed.
    /// </summary>
    public byte MaxRarity { get; set; } = 1;
    public EggRewardChance[] EggRewardChances { get; set; } = [];
    /// <summary>
    /// While true, each rarity and stage a trainer may ask for needs a species outside this zone's
    /// WildDuzavizs, so adding a wild species can make the content fail validation.
    /// </summary>
    public bool ExcludeWildDuzavizsFromBattlersSquads { get; set; } = true;
    /// <summary>
    /// Species ids belonging to this zone alone; GetWildDuzavizs adds those of lower-numbered
    /// zones.
    /// </summary>
    public List<ushort> WildDuzavizs { get; set; } = new();
}

public sealed class DifficultyZonesSettings
{
    /// <summary>Number of the zone used where a place names none.</summary>
    public int DefaultDifficultyZone { get; set; } = 1;

    public int BattlersDuzavizRefreshHour { get; set; } = 3;
    public float BattlersLostNotGivingDuzavizCooldownTime { get; set; } = 600f;
    public string AdviceTitle { get; set; } = "Avg Squad Level: ";
    public string AdviceSubtitle { get; set; } = "your avg squad level: ";
    public int LevelDifferenceToBeOkToBattle { get; set; }
    public int LevelDifferenceToNotBeOkToBattle { get; set; } = -6;
    public List<DifficultyZone> DifficultyZones { get; set; } = new();

    /// <summary>The wild species of every zone numbered at most <paramref name="difficulty"/>, in zone order (repeats kept).</summary>
    public List<ushort> GetWildDuzavizs(int difficulty)
    {
        // A fresh list on each call, so a caller may change the result without touching the zones.
        var pool = new List<ushort>();
        foreach (var zone in DifficultyZones)
        {
            // With zone 1 holding 4 and 7, zone 2 holding 7 and zone 3 holding 9, difficulty 2
            // gives 4, 7, 7. Order follows the list of zones, not their numbers, and a difficulty
            // below the lowest number gives an empty pool.
            if (zone.Number <= difficulty) pool.AddRange(zone.WildDuzavizs);
        }
        return pool;
    }
}
