/*
 * Turns the shipped JSON text into a checked, linked content object. Parse runs three steps in a
 * fixed order: strict deserialization, then Validate, then Link. Validate adds faults to a list
 * instead of stopping at the first, and Parse throws if the list is not empty. Link comes last
 * because it follows indexes and ids that the checks have already covered. Within Validate the
 * order matters too: the id sets for types, effects, moves, rarities, species and egg types are
 * filled before the checks that look references up in them. TrainerDraws supplies the rarity and
 * stage pairs that the zone check must find species for.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Qel.Duzaviz;

using Qel.Duzaviz.Simulation;

/// <summary>
/// Reads the shipped duzaviz content ("duzavizs/duzavizs.json" under the content folder) and checks it
/// whole before anything uses it: ids in range and unique, every reference resolving, evolutions one
/// stage on, the type chart's limits, and every zone able to create each duzaviz it may ask for. A file
/// that fails is refused with every fault found, never used in part.
/// </summary>
public static class DuzavizContentLoader
{
    /// <summary>
    /// Default for Parse's address argument, which serves to name the content in error messages;
    /// Parse takes the text itself and opens nothing.
    /// </summary>
    public const string Address = "duzavizs/duzavizs.json";

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        Converters = { new StringEnumConverter { AllowIntegerValues = false } },
        MaxDepth = 32,
    };

    /// <summary>Reads and checks the content; throws <see cref="InvalidDataException"/> naming the file and each fault.</summary>
    public static DuzavizAssetDataCollection Parse(string json, string address = Address)
    {
        DuzavizAssetDataCollection? content;
        try
        {
            // The strict settings make an unknown JSON key, or an enum written as a number, throw
            // here rather than slip through as a default value.
            content = JsonConvert.DeserializeObject<DuzavizAssetDataCollection>(json, Strict);
        }
        catch (JsonException e)
        {
            // JsonException is the base of both the syntax and the mapping errors, so callers see
            // the same exception type for unreadable text as for faulty content.
            throw new InvalidDataException("The duzaviz content \"" + address + "\" cannot be read: " + e.Message);
        }

        // Empty text and a bare JSON null both deserialize to null without throwing.
        if (content == null) throw new InvalidDataException("The duzaviz content \"" + address + "\" is empty.");
        var faults = Validate(content);
        if (faults.Count > 0)
            throw new InvalidDataException("The duzaviz content \"" + address + "\" has faults: " + string.Join("; ", faults) + ".");
        // Must stay after the fault check: an out-of-range tier index would otherwise reach the
        // look-up in Link.
        Link(content);
        return content;
    }

    // Resolves the references the file gives by index or id into the objects the look-ups hand out.
    private static void Link(DuzavizAssetDataCollection content)
    {
        foreach (var move in content.AllMoves) move.EnergyCostTier = content.GetMoveEnergyCostTier(move.EnergyCostTierIndex);
        foreach (var egg in content.EggsSettings.EggTypes) egg.Rarity = content.GetRarity(egg.RarityID);
        // Done after both loops, so that look-ups made while linking leave nothing cached from
        // before the references were set.
        content.ClearCache();
    }

    /// <summary>Every fault of the content, in words; empty when it is sound.</summary>
    public static List<string> Validate(DuzavizAssetDataCollection content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var faults = new List<string>();
        // Records and carries on, so one run reports as many faults as the checks can find, and
        // one bad entry may appear under several of them.
        void Fault(string text) => faults.Add(text);
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

        var typeIds = new HashSet<byte>();
        foreach (var t in content.AllTypes)
        {
            // Add returns false for an id already present. The reserved id short-circuits before
            // Add, so it stays out of the set and anything referring to it faults as well.
            if (t.DuzavizTypeID == Constants.INVALID_MOVE_TYPE || !typeIds.Add(t.DuzavizTypeID)) Fault("type id " + N(t.DuzavizTypeID) + " is 0 or repeated");
            if (string.IsNullOrWhiteSpace(t.DisplayName)) Fault("type " + N(t.DuzavizTypeID) + " has no name");
        }

        foreach (var c in content.BattleRules.TypeCounters.DamageTable)
        {
            if (!typeIds.Contains(c.AttackingType) || !typeIds.Contains(c.DefendingType)) Fault("a type counter names an unknown type");
        }

        // Counts table rows above 100 percent, once with the type attacking and once with it
        // defending. Three rows of 150 with the same attacker fault, while a row of exactly 100
        // counts for neither side.
        foreach (var t in typeIds)
        {
            var strong = content.BattleRules.TypeCounters.DamageTable.Count(c => c.AttackingType == t && c.DamagePercentage > 100);
            var weak = content.BattleRules.TypeCounters.DamageTable.Count(c => c.DefendingType == t && c.DamagePercentage > 100);
            if (strong > 2 || weak > 2) Fault("type " + N(t) + " has more than two strengths or weaknesses");
        }

        var effectIds = new HashSet<byte>();
        foreach (var e in content.AllStatusEffects)
        {
            var def = e.SimulationData;
            if (def.StatusEffectID == Constants.INVALID_STATUS || !effectIds.Add(def.StatusEffectID)) Fault("status effect id " + N(def.StatusEffectID) + " is 255 or repeated");
            if (def.Category == StatusEffectCategory.Invalid) Fault("status effect " + N(def.StatusEffectID) + " has no category");
            if (string.IsNullOrWhiteSpace(e.Name)) Fault("status effect " + N(def.StatusEffectID) + " has no name");
        }

        var moveIds = new HashSet<ushort>();
        foreach (var m in content.AllMoves)
        {
            var def = m.SimulationData;
            var id = N(def.MoveID);
            // Valid ids run from 1 to one below NO_OP. Reserved ids never enter moveIds, so a
            // species that lists one faults too.
            if (def.MoveID == 0 || def.MoveID >= Constants.NO_OP || !moveIds.Add(def.MoveID)) Fault("move id " + id + " is reserved or repeated");
            if (string.IsNullOrWhiteSpace(m.Name)) Fault("move " + id + " has no name");
            if (!typeIds.Contains(def.MoveType)) Fault("move " + id + " has an unknown type");
            if (def.Category == MoveCategory.INVALID) Fault("move " + id + " has no category");
            // INVALID_STATUS means the move applies nothing, which is allowed here; the next check
            // forbids it for curses and blessings.
            if (def.StatusApplied != Constants.INVALID_STATUS && !effectIds.Contains(def.StatusApplied)) Fault("move " + id + " applies an unknown status effect");
            // The "is ... or ..." pattern binds tighter than &&, so the missing status is tested
            // for both categories.
            if (def.Category is MoveCategory.CURSE or MoveCategory.BLESSING && def.StatusApplied == Constants.INVALID_STATUS) Fault("move " + id + " is a curse or blessing without a status effect");
            if (def.Category == MoveCategory.ATTACK && def.Power == 0) Fault("move " + id + " is an attack without power");
            // Link uses this index to fetch the tier. With three tiers, 0 to 2 pass, and -1 and 3
            // fault.
            if (m.EnergyCostTierIndex < 0 || m.EnergyCostTierIndex >= content.MoveEnergyCostTiers.Length) Fault("move " + id + " names no energy cost tier");
        }

        var rarityIds = content.Rarities.Select(r => r.ID).ToHashSet();
        // A set drops duplicates, so a count below the array length reveals a repeated id.
        if (rarityIds.Count != content.Rarities.Length) Fault("a rarity id is repeated");
        var species = new Dictionary<ushort, DuzavizAssetData>();
        foreach (var s in content.AllSpecies)
        {
            var def = s.SimulationData;
            var id = N(def.SpeciesID);
            // 255 and 65535 mean "no duzaviz" to some readers; a species with either id could never be told apart.
            if (def.SpeciesID is 0 or 255 or Constants.INVALID_DUZAVIZ || def.SpeciesID >= 0x0FFF || !species.TryAdd(def.SpeciesID, s))
                Fault("species id " + id + " is reserved, too large for an item code or repeated");
            if (string.IsNullOrWhiteSpace(def.Name)) Fault("species " + id + " has no name");
            if (!typeIds.Contains(def.TypeID)) Fault("species " + id + " has an unknown type");
            if (!rarityIds.Contains(def.Rarity)) Fault("species " + id + " has an unknown rarity");
            if (def.Stage > 2) Fault("species " + id + " has a stage above 2");
            if (def.MinimumLevel is 0 or > Constants.MAX_LEVEL) Fault("species " + id + " has a minimum level outside 1 to 100");
            if (def.LevelUpMoves.Length == 0 || def.LevelUpMoves.Any(l => !moveIds.Contains(l.MoveID))) Fault("species " + id + " has no moves or an unknown one");
            // Pairs each move with its successor. Levels 1, 5, 5, 9 pass because equal levels are
            // allowed; 1, 7, 5 fault at the pair 7, 5.
            if (def.LevelUpMoves.Zip(def.LevelUpMoves.Skip(1)).Any(p => p.Second.Level < p.First.Level)) Fault("species " + id + " lists its moves out of level order");
            // A species with minimum level 10 whose first move comes at 12 would have nothing to
            // use. An empty move list faults here as well as above.
            if (!def.LevelUpMoves.Any(l => l.Level <= def.MinimumLevel)) Fault("species " + id + " knows no move at its minimum level");
            // Having no variations is fine, and so is a weight of 0.
            if (s.Variations.Any(v => v.ID == 0 || v.ProbabilityWeight < 0) || s.Variations.Select(v => v.ID).Distinct().Count() != s.Variations.Length)
                Fault("species " + id + " has a variation with id 0, a negative weight or a repeated id");
        }

        // A second pass, because a species may evolve into one listed after it and the dictionary
        // is complete only now.
        foreach (var s in content.AllSpecies)
        {
            var def = s.SimulationData;
            if (def.EvolvesInto == Constants.INVALID_DUZAVIZ) continue;
            // The target must be exactly one stage higher: stage 0 may lead to 1, but not to 2 or
            // back to 0.
            if (!species.TryGetValue(def.EvolvesInto, out var next)) Fault("species " + N(def.SpeciesID) + " evolves into an unknown species");
            else if (next.Stage != def.Stage + 1) Fault("species " + N(def.SpeciesID) + " evolves into a species that is not one stage on");
        }

        var trailIds = new HashSet<byte>();
        foreach (var t in content.Trails)
        {
            if (t.ID == 255 || !trailIds.Add(t.ID)) Fault("trail id " + N(t.ID) + " is 255 or repeated");
            if (string.IsNullOrWhiteSpace(t.Name)) Fault("trail " + N(t.ID) + " has no name");
        }

        // With an empty tier table each move's index check above faults too.
        if (content.MoveEnergyCostTiers.Length == 0 || content.MoveEnergyCostTiers.Any(t => !(t.EnergyCost > 0))) Fault("the energy cost tiers are missing or one costs nothing");
        for (var i = 0; i < content.TrainerTiers.Length; i++)
        {
            var t = content.TrainerTiers[i];
            if (string.IsNullOrWhiteSpace(t.Name)) Fault("trainer tier " + N(i) + " has no name");
            // Levels must rise strictly, so 20 followed by 20 faults. The first tier has no
            // predecessor and is held to the level cap alone.
            if (t.MaxLevel > Constants.MAX_LEVEL || (i > 0 && t.MaxLevel <= content.TrainerTiers[i - 1].MaxLevel)) Fault("trainer tier " + N(i) + " is out of ascending order");
        }

        if (content.DefaultMaxLevel is 0 or > Constants.MAX_LEVEL) Fault("the default maximum level is outside 1 to 100");

        var eggIds = new HashSet<byte>();
        foreach (var e in content.EggsSettings.EggTypes)
        {
            if (!eggIds.Add(e.ID)) Fault("egg type " + N(e.ID) + " is repeated");
            if (string.IsNullOrWhiteSpace(e.Name)) Fault("egg type " + N(e.ID) + " has no name");
            if (e.IncubationTimeInHours <= 0) Fault("egg type " + N(e.ID) + " needs no incubation");
            if (!content.AllSpecies.Any(s => s.Stage == 0 && s.Rarity == e.RarityID)) Fault("no stage-0 species hatches from egg type " + N(e.ID));
        }

        foreach (var zone in content.DifficultyZonesSettings.DifficultyZones)
        {
            var name = "zone " + N(zone.Number);
            if (string.IsNullOrWhiteSpace(zone.Name)) Fault(name + " has no name");
            // Floor and ceiling may be equal; 10 to 10 is a valid band.
            if (zone.MinDuzavizLevelFloor == 0 || zone.MinDuzavizLevelCeil < zone.MinDuzavizLevelFloor || zone.MinDuzavizLevelCeil > Constants.MAX_LEVEL) Fault(name + " has a bad level band");
            if (zone.WildDuzavizs.Any(id => !species.ContainsKey(id))) Fault(name + " lets an unknown species live wild");
            // The pool also takes in lower-numbered zones, so a zone with an empty list of its own
            // passes when a lower one has a species.
            if (content.DifficultyZonesSettings.GetWildDuzavizs(zone.Number).Count == 0) Fault(name + " has no wild species");
            if (zone.EggRewardChances.Any(c => !eggIds.Contains(c.EggType))) Fault(name + " rewards an unknown egg type");
            foreach (var (rarity, stage) in TrainerDraws(zone))
            {
                // When the exclusion flag is set, species on this zone's own wild list do not
                // count as candidates; those wild in lower zones still do.
                if (!content.AllSpecies.Any(s => s.Rarity == rarity && s.Stage == stage && !(zone.ExcludeWildDuzavizsFromBattlersSquads && zone.WildDuzavizs.Contains(s.SpeciesID))))
                    Fault(name + " trainers may ask for a rarity " + N(rarity) + " stage " + N(stage) + " duzaviz that no species is");
            }
        }

        if (!content.DifficultyZonesSettings.DifficultyZones.Any(z => z.Number == content.DifficultyZonesSettings.DefaultDifficultyZone)) Fault("the default zone does not exist");
        return faults;
    }

    /// <summary>Every (rarity, stage) a zone's trainers can draw: stages below the zone's bound (stage 0 when it is 0), rarities 1 to its maximum.</summary>
    public static IEnumerable<(byte Rarity, byte Stage)> TrainerDraws(DifficultyZone zone)
    {
        // The method is an iterator, so this check runs when enumeration starts, not when the
        // method is called.
        ArgumentNullException.ThrowIfNull(zone);
        // The bound is exclusive, so 0 and 1 both give stage 0 alone, and 2 gives stages 0 and 1.
        var stages = zone.MaxEvolutionStage == 0 ? 1 : zone.MaxEvolutionStage;
        // The rarity bound is inclusive and at least 1. A zone with stage bound 2 and maximum
        // rarity 3 yields six pairs, from (1, 0) to (3, 1).
        var maxRarity = Math.Max((byte)1, zone.MaxRarity);
        for (byte stage = 0; stage < stages; stage++)
        {
            for (byte rarity = 1; rarity <= maxRarity; rarity++) yield return (rarity, stage);
        }
    }
}
