/*
 * Holds the game's fixed duzaviz tables in settable properties, answers questions about them and
 * builds random duzavizs from them. Name, colour, icon, evolution and learning queries all start
 * from the id lookups, so a missing entry there becomes the fallback of the query that asked. The
 * maps behind those lookups are snapshots: fill the tables before the first lookup, and call
 * ClearCache after replacing or editing one that has a map. The random creators all end in the
 * overload that takes a species asset, which draws from the caller's random source in a fixed
 * order.
 */
using Qel.Adventure;
using System.Globalization;
using Newtonsoft.Json;
using Qel.Zentrel.Models.DuzavizEggs;

namespace Qel.Duzaviz;

using Qel.Duzaviz.Simulation;

/// <summary>
/// All fixed duzaviz content: species, moves, status effects, types, trails, energy cost tiers,
/// rarities, trainer tiers, evolution and collection rules, wild chances, display strings, colours,
/// difficulty zones and eggs. Read once from the shipped data (<see cref="DuzavizContentLoader"/>);
/// lookups go through maps built on first use. Unknown ids answer none, 0 or the unknown texts,
/// never an error.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "Every duzaviz feature knows the collection by this name.")]
public sealed class DuzavizAssetDataCollection
{
    public const string UnknownDuzaviz = "<color=#000000>UNKNOWN DUZAVIZ</color>";
    public const string UnknownMove = "<color=#000000>UNKNOWN MOVE</color>";
    /// <summary>
    /// Only an opening tag: the caller adds the text and the closing tag, unlike the two complete
    /// texts above.
    /// </summary>
    public const string UnknownTypeTag = "<color=#000000>";

    /// <summary>
    /// Null means not built yet. A map keeps the entries its table had when it was built, so a
    /// table assigned later stays unseen until the map is dropped.
    /// </summary>
    private Dictionary<ushort, DuzavizAssetData>? _species;
    private Dictionary<ushort, MoveAssetData>? _moves;
    private Dictionary<byte, StatusEffectAssetData>? _effects;
    private Dictionary<byte, DuzavizTypeAssetData>? _types;
    private Dictionary<byte, TrailAssetData>? _trails;
    private Dictionary<int, DifficultyZoneDuzavizLevelOffset>? _zoneOffsets;
    private Dictionary<int, float>? _escapeChances;
    private Dictionary<int, float>? _captureChances;
    /// <summary>
    /// 0 doubles as "not computed yet", so a table without any move above 0 is scanned again at
    /// each read of MoveMaxPower.
    /// </summary>
    private byte _moveMaxPower;

    public DuzavizBattleRulesAssetData BattleRules { get; set; } = new();
    public DuzavizAssetData[] AllSpecies { get; set; } = [];
    public MoveAssetData[] AllMoves { get; set; } = [];
    public StatusEffectAssetData[] AllStatusEffects { get; set; } = [];
    public DuzavizTypeAssetData[] AllTypes { get; set; } = [];
    public TrailAssetData[] Trails { get; set; } = [];
    public MoveEnergyCostTier[] MoveEnergyCostTiers { get; set; } = [];
    public DuzavizRarity[] Rarities { get; set; } = [];

    /// <summary>In ascending order of maximum level.</summary>
    public TrainerTier[] TrainerTiers { get; set; } = [];

    public byte CollectionLimit { get; set; } = 100;
    public byte DefaultMaxLevel { get; set; } = 10;
    public int EvolveTo2ndFormDuzavizLevelRequirement { get; set; } = 20;
    public int EvolveTo3rdFormDuzavizLevelRequirement { get; set; } = 40;
    public int EvolveTo2ndFormCost { get; set; } = 10000;
    public int EvolveTo3rdFormCost { get; set; } = 30000;
    public int CoinRewardPerDuzavizDefeated { get; set; } = 500;
    public List<ChanceForStage> WildDuzavizEvolutionStageEscapeChances { get; set; } = new();
    public float EscapeChanceMultiplierOnWrongAnswer { get; set; } = 2f;
    public List<ChanceForStage> WildDuzavizEvolutionStageCaptureChances { get; set; } = new();
    public List<DifficultyZoneDuzavizLevelOffset> DifficultyZoneDuzavizLevelOffsets { get; set; } = new();
    public DuzavizDisplayStringsData DisplayStrings { get; set; } = new();
    public DuzavizSettingsData Settings { get; set; } = new();
    public DifficultyZonesSettings DifficultyZonesSettings { get; set; } = new();
    public DuzavizEggsSettings EggsSettings { get; set; } = new();

    // ---- maps built when the asset is enabled ----

    [JsonIgnore] public IReadOnlyDictionary<int, float> WildDuzavizEvolutionStageToEscapeChanceMap => _escapeChances ??= ChanceMap(WildDuzavizEvolutionStageEscapeChances);
    [JsonIgnore] public IReadOnlyDictionary<int, float> WildDuzavizEvolutionStageToCaptureChanceMap => _captureChances ??= ChanceMap(WildDuzavizEvolutionStageCaptureChances);

    /// <summary>
    /// Kept out of the JSON because it is derived from the list, which is the stored form. A zone
    /// without an entry is absent from the map, so readers need a lookup that tolerates a missing
    /// key.
    /// </summary>
    [JsonIgnore]
    public IReadOnlyDictionary<int, DifficultyZoneDuzavizLevelOffset> WildDuzavizDifficultyZoneDuzavizLevelOffsetMap =>
        _zoneOffsets ??= Map(DifficultyZoneDuzavizLevelOffsets, o => o.DifficultyZoneNumber);

    private static Dictionary<int, float> ChanceMap(List<ChanceForStage> list)
    {
        var map = new Dictionary<int, float>();
        // Assigning through the indexer lets a later entry for the same stage replace an earlier
        // one, where Add would throw.
        foreach (var c in list) map[c.Stage] = c.Chance;
        return map;
    }

    /// <summary>
    /// Shared builder of the id maps. Null items are skipped, and when two items share a key the
    /// later one wins without an error.
    /// </summary>
    private static Dictionary<TKey, T> Map<TKey, T>(IEnumerable<T> items, Func<T, TKey> key) where TKey : notnull
    {
        var map = new Dictionary<TKey, T>();
        foreach (var item in items)
        {
            if (item != null) map[key(item)] = item;
        }
        return map;
    }

    /// <summary>Drops every map and cache; the next lookup builds them again.</summary>
    public void ClearCache()
    {
        _species = null;
        _moves = null;
        _effects = null;
        _types = null;
        _trails = null;
        _zoneOffsets = null;
        _escapeChances = null;
        _captureChances = null;
        // The egg settings keep a cache of their own, so it has to be dropped along with the maps
        // here.
        EggsSettings.ClearCache();
    }

    // ---- lookups ----

    public DuzavizAssetData? GetDuzavizAsset(ushort id) => (_species ??= Map(AllSpecies, s => s.SpeciesID)).GetValueOrDefault(id);

    public MoveAssetData? GetMoveAsset(ushort id) => (_moves ??= Map(AllMoves, m => m.MoveID)).GetValueOrDefault(id);

    public StatusEffectAssetData? GetStatusEffectAsset(byte id) => (_effects ??= Map(AllStatusEffects, e => e.SimulationData.StatusEffectID)).GetValueOrDefault(id);

    public DuzavizTypeAssetData? GetTypeAsset(byte id) => (_types ??= Map(AllTypes, t => t.DuzavizTypeID)).GetValueOrDefault(id);

    public TrailAssetData? GetTrailAssetByID(byte id) => (_trails ??= Map(Trails, t => t.ID)).GetValueOrDefault(id);

    public DuzavizSpecies? GetSpeciesDef(ushort id) => GetDuzavizAsset(id)?.SimulationData;

    /// <summary>
    /// Takes a position in Trails, not a trail id. It must lie from 0 to TrailCount - 1; anything
    /// else throws, unlike the lookup by id.
    /// </summary>
    public TrailAssetData GetTrailAssetByIndex(int index) => Trails[index];

    [JsonIgnore] public int TrailCount => Trails.Length;

    public float GetHueShift(ushort duzavizID, byte variationID) => GetDuzavizAsset(duzavizID)?.GetHueShift(variationID) ?? 0f;

    /// <summary>
    /// Scans the array instead of a map, so a change to Rarities shows at once, and the first of
    /// two equal ids wins, where the maps keep the last.
    /// </summary>
    public DuzavizRarity? GetRarity(byte id) => Rarities.FirstOrDefault(r => r.ID == id);

    /// <summary>
    /// An empty text stands both for an unknown species and for a stage that has no display string.
    /// </summary>
    public string GetDuzavizStage(ushort id) => GetDuzavizAsset(id) is { } s ? GetDuzavizStageName(s.Stage) : "";

    public string GetDuzavizStageName(int stage) => stage >= 0 && stage < DisplayStrings.EvolutionaryStage.Length ? DisplayStrings.GetStageString(stage) : "";

    /// <summary>
    /// The answer equals the species' own TypeID whenever that type exists; the second lookup only
    /// turns a type missing from AllTypes into 0.
    /// </summary>
    public byte GetDuzavizIconType(ushort id) => GetDuzavizAsset(id) is { } s && GetTypeAsset(s.TypeID) is { } t ? t.DuzavizTypeID : (byte)0;

    public byte GetMoveIconType(ushort id) => GetMoveAsset(id) is { } m && GetTypeAsset(m.MoveType) is { } t ? t.DuzavizTypeID : (byte)0;

    public string GetDuzavizNameWithColorTag(ushort id) =>
        GetDuzavizAsset(id) is { } s ? GetTypeColorTag(s.TypeID) + s.Name + "</color>" : UnknownDuzaviz;

    public string GetMoveNameWithColorTag(ushort id) =>
        GetMoveAsset(id) is { } m ? GetTypeColorTag(m.MoveType) + m.Name + "</color>" : UnknownMove;

    /// <summary>
    /// Returns just the opening tag, with the colour as six hex digits because ToHex leaves alpha
    /// out by default. The name methods close it themselves, and the unknown tag keeps that pairing
    /// intact.
    /// </summary>
    public string GetTypeColorTag(byte id) =>
        GetTypeAsset(id) is { } t ? "<color=" + HexColorConverter.ToHex(t.TextColor) + ">" : UnknownTypeTag;

    /// <summary>
    /// A fraction, not a percentage: BattleRules divides its stored value by 100, so the default 15
    /// gives 0.15.
    /// </summary>
    public float DuzavizHealthRecoverOnRechargeEnergyAttemptFailed => BattleRules.DuzavizHealthRecoverOnRechargeEnergyAttemptFailed;

    public float DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful => BattleRules.DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful;

    /// <summary>The last trainer tier's maximum level; 1 without tiers.</summary>
    [JsonIgnore] public byte MaxLevel => TrainerTiers.Length == 0 ? (byte)1 : TrainerTiers[^1].MaxLevel;

    /// <summary>
    /// The highest tier only because TrainerTiers is kept in ascending order; MaxLevel rests on the
    /// same rule.
    /// </summary>
    [JsonIgnore] public TrainerTier? LastTrainer => TrainerTiers.Length == 0 ? null : TrainerTiers[^1];

    /// <summary>The highest power of all moves; computed once it is above 0.</summary>
    [JsonIgnore]
    public byte MoveMaxPower
    {
        get
        {
            if (_moveMaxPower == 0)
            {
                foreach (var m in AllMoves) _moveMaxPower = Math.Max(_moveMaxPower, m.Power);
            }
            return _moveMaxPower;
        }
    }

    /// <summary>
    /// Stages count from 0, so target stage 1 is the second form and 2 the third. The 0 for any
    /// other stage does not say that such an evolution exists; callers have to check that
    /// separately.
    /// </summary>
    public int GetEvolutionDuzavizLevelRequirement(int targetStage) => targetStage switch
    {
        1 => EvolveTo2ndFormDuzavizLevelRequirement,
        2 => EvolveTo3rdFormDuzavizLevelRequirement,
        _ => 0,
    };

    public int GetEvolutionCost(int targetStage) => targetStage switch
    {
        1 => EvolveTo2ndFormCost,
        2 => EvolveTo3rdFormCost,
        _ => 0,
    };

    // ---- evolutions ----

    /// <summary>True when <paramref name="species"/> evolves into <paramref name="evolvedDuzavizID"/> directly or in two steps.</summary>
    public bool IsPreEvolution(ushort evolvedDuzavizID, DuzavizSpecies? species)
    {
        // INVALID_DUZAVIZ marks the end of an evolution line. Leaving here first keeps a final
        // form from matching when that same value is passed as the evolved id.
        if (species == null || species.EvolvesInto == Constants.INVALID_DUZAVIZ) return false;
        if (species.EvolvesInto == evolvedDuzavizID) return true;
        // The second step, and the last one followed. The closing test does for the middle form
        // what the first line does for the species itself: the end marker never counts as a match.
        return GetSpeciesDef(species.EvolvesInto) is { } next && next.EvolvesInto == evolvedDuzavizID && next.EvolvesInto != Constants.INVALID_DUZAVIZ;
    }

    /// <summary>The species of <paramref name="id"/> at <paramref name="stage"/>: itself, a later form, or none.</summary>
    public DuzavizAssetData? GetEvolution(ushort id, int stage)
    {
        var own = GetDuzavizAsset(id);
        if (own == null) return null;
        if (own.Stage == stage) return own;
        if (own.Stage > stage) return null;
        // Only later stages get here. For a stage-0 species and stage 2, this finds the first
        // stage-2 entry reached through the middle form; a line that ends earlier gives none.
        return AllSpecies.FirstOrDefault(s => s.Stage == stage && IsPreEvolution(s.SpeciesID, own.SimulationData));
    }

    // ---- training tiers ----

    public TrainerTier? GetTrainerTierForNextTraining(Simulation.Duzaviz duzaviz) =>
        duzaviz == null ? null : TrainerTiers.FirstOrDefault(t => t.MaxLevel > duzaviz.MaxLevel);

    /// <summary>
    /// Takes the first tier in array order whose highest allowed stage lies beyond the current one:
    /// from stage 0 that is the first with CanLevelUpTo of 1 or more. None means no tier allows a
    /// further stage.
    /// </summary>
    public TrainerTier? GetTrainerTierForNextEvolution(int currentStage) => TrainerTiers.FirstOrDefault(t => t.CanLevelUpTo > currentStage);

    /// <summary>
    /// Picks the lowest cap that still holds the level, relying on the ascending order. With caps
    /// 20 and 40, level 20 gives 20, level 21 gives 40, and level 55 falls back to the last cap,
    /// 40.
    /// </summary>
    public byte GetMaxLevelFromInitialLevel(int level) => TrainerTiers.FirstOrDefault(t => t.MaxLevel >= level)?.MaxLevel ?? MaxLevel;

    /// <summary>
    /// Matches the exact level, so it answers only at the moment a tier opens; for a level between
    /// two requirements it gives none.
    /// </summary>
    public TrainerTier? GetUnlockedTrainerTierByReachingPlayerLevel(int level) => TrainerTiers.FirstOrDefault(t => t.PlayerLevelRequirement == level);

    // ---- energy cost tiers ----

    public MoveEnergyCostTier? GetMoveEnergyCostTier(int index) => index >= 0 && index < MoveEnergyCostTiers.Length ? MoveEnergyCostTiers[index] : null;

    /// <summary>
    /// -1 covers both a null tier and one that is not in the array, and GetMoveEnergyCostTier turns
    /// -1 back into none.
    /// </summary>
    public int GetMoveEnergyCostTierIndex(MoveEnergyCostTier? tier) => tier == null ? -1 : Array.IndexOf(MoveEnergyCostTiers, tier);

    /// <summary>The cheapest tier that costs more than <paramref name="energy"/>; none when none does.</summary>
    public MoveEnergyCostTier? GetMoveEnergyCostTierCeilingByCost(float energy)
    {
        MoveEnergyCostTier? best = null;
        foreach (var t in MoveEnergyCostTiers)
        {
            // Strictly above the energy: with costs 10, 20 and 30, an energy of 20 gives the tier
            // of 30. The whole array is compared, so its order does not matter, and on equal costs
            // the earlier tier stays.
            if (t.EnergyCost > energy && (best == null || t.EnergyCost < best.EnergyCost)) best = t;
        }
        return best;
    }

    /// <summary>
    /// The cheapest tier of all, whatever the array order; none when there are no tiers.
    /// </summary>
    public MoveEnergyCostTier? GetMoveEnergyFloorTierByCost()
    {
        MoveEnergyCostTier? best = null;
        foreach (var t in MoveEnergyCostTiers)
        {
            if (best == null || t.EnergyCost < best.EnergyCost) best = t;
        }
        return best;
    }

    // ---- moves learned ----

    /// <summary>Up to four moves learned at or below <paramref name="level"/>, most recently learned first.</summary>
    public ushort[] GetLatestLearnedMoves(ushort duzavizID, int level)
    {
        var species = GetSpeciesDef(duzavizID);
        if (species == null) return [];
        var result = new List<ushort>(Constants.MAX_MOVE_COUNT);
        // Walking from the end gives the latest moves first only if LevelUpMoves is in ascending
        // level order. With moves at levels 1, 5, 9, 14, 20 and 30, level 20 skips the last and
        // returns those of 20, 14, 9 and 5.
        for (var i = species.LevelUpMoves.Length - 1; i >= 0 && result.Count < Constants.MAX_MOVE_COUNT; i--)
        {
            if (species.LevelUpMoves[i].Level <= level) result.Add(species.LevelUpMoves[i].MoveID);
        }
        return result.ToArray();
    }

    /// <summary>Whether the species learns the move at any level.</summary>
    public bool CanLearn(ushort duzavizID, ushort moveID) => GetSpeciesDef(duzavizID)?.LevelUpMoves.Any(m => m.MoveID == moveID) ?? false;

    // ---- eggs ----

    public DuzavizEggType? GetEggType(byte id) => EggsSettings.GetType(id);

    public DuzavizEggType? GetRandomEggType(DuzavizRarity? rarity, IRandomSource random) => EggsSettings.GetRandomEggType(rarity, random.Range);

    public DuzavizEggType? GetRandomEggType(byte rarityID, IRandomSource random) => GetRandomEggType(GetRarity(rarityID), random);

    public int GetEggCollectionLimit() => EggsSettings.GetCollectionLimit();

    // ---- random duzavizs ----

    /// <summary>A new duzaviz of the species at <paramref name="level"/> with a random variation; none for no species.</summary>
    public Simulation.Duzaviz? CreateRandomDuzaviz(DuzavizAssetData? species, int level, DuzavizBattleUtil util, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(util);
        ArgumentNullException.ThrowIfNull(random);
        if (species == null) return null;
        // The seed is drawn before the variation. Swapping the two draws would change what a
        // repeatable random source produces.
        var seed = random.Range(int.MinValue, int.MaxValue);
        var duzaviz = util.GenerateUniqueDuzaviz(species.SimulationData, level, level, seed);
        // GetRandomVariation expects a draw from 0 to 1. With weights 0.1 and 0.2, a draw of 0.25
        // picks the second variation, and 0.5 leaves the plain colouring, 0.
        duzaviz.VariationID = species.GetRandomVariation(random.Value());
        return duzaviz;
    }

    public Simulation.Duzaviz? CreateRandomDuzaviz(ushort speciesID, DuzavizBattleUtil util, IRandomSource random) =>
        GetDuzavizAsset(speciesID) is { } s ? CreateRandomDuzaviz(s, s.MinimumLevel, util, random) : null;

    public Simulation.Duzaviz? CreateRandomDuzaviz(ushort speciesID, int level, DuzavizBattleUtil util, IRandomSource random) =>
        CreateRandomDuzaviz(GetDuzavizAsset(speciesID), level, util, random);

    /// <summary>A species drawn uniformly among those that satisfy <paramref name="condition"/>, at <paramref name="level"/>.</summary>
    public Simulation.Duzaviz? CreateRandomDuzaviz(Func<DuzavizSpecies, bool> condition, int level, DuzavizBattleUtil util, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(random);
        var matching = AllSpecies.Where(s => condition(s.SimulationData)).ToList();
        // The count is passed as an exclusive upper bound, so the index stays inside the list. An
        // empty match returns before anything is drawn; otherwise this draw comes ahead of the
        // seed and variation draws.
        return matching.Count == 0 ? null : CreateRandomDuzaviz(matching[random.Range(0, matching.Count)], level, util, random);
    }

    public Simulation.Duzaviz? CreateRandomDuzavizOfStage(int stage, int level, DuzavizBattleUtil util, IRandomSource random) =>
        CreateRandomDuzaviz(s => s.Stage == stage, level, util, random);

    public Simulation.Duzaviz? CreateRandomDuzavizOfStage(byte rarity, int stage, int level, DuzavizBattleUtil util, IRandomSource random) =>
        CreateRandomDuzaviz(s => s.Stage == stage && s.Rarity == rarity, level, util, random);

    /// <summary>A stage-0 duzaviz of the rarity the egg's type hatches.</summary>
    public Simulation.Duzaviz? CreateRandomDuzavizFromEgg(DuzavizEggData egg, int level, DuzavizBattleUtil util, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(egg);
        var rarity = EggsSettings.GetRarity(egg.TypeID);
        // An egg whose type leads to no rarity gives none, as does a rarity without any stage-0
        // species.
        return rarity == null ? null : CreateRandomDuzavizOfStage(rarity.ID, 0, level, util, random);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} species, {1} moves", AllSpecies.Length, AllMoves.Length);
}
