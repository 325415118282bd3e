using System.Globalization;
using Qel.Core;

namespace Qel.Duzaviz;

using Qel.Duzaviz.Simulation;

/// <summary>
/// Builds a battle's set-up from two collections and the content, and holds the level, stat and move
/// helpers the collection, wild duzavizs and trainers share. Made once per <see cref="DuzavizWorld"/>.
/// </summary>
public sealed class DuzavizBattleUtil
{
    private readonly DuzavizWorld _world;

    public DuzavizBattleUtil(DuzavizWorld world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    private DuzavizAssetDataCollection Content => _world.Content;

    // ---- battle set-ups ----

    /// <summary>
    /// The set-up of a battle between the red (local) and the blue collection: both squads (capped and
    /// set to the target level in player-against-player battles, the originals kept), then every
    /// definition either side can need.
    /// </summary>
    public BattleSpec GenerateBattle(DuzavizCollection redCollection, DuzavizCollection blueCollection, bool isPvP,
        bool redTeamCanRunWithMaxPriority, bool blueTeamCanRunWithMaxPriority, bool isWildDuzavizEncounter)
    {
        ArgumentNullException.ThrowIfNull(redCollection);
        ArgumentNullException.ThrowIfNull(blueCollection);
        var spec = BeginNewSpec(isWildDuzavizEncounter);
        int? targetLevel = null;
        if (isPvP)
        {
            spec.IsPvP = true;
            if (Content.BattleRules.PvPDuzavizsTargetLevel != 0) targetLevel = Content.BattleRules.PvPDuzavizsTargetLevel;
        }

        redCollection.AddSquadToBattle(spec, SquadSpec.TeamCode.RED, redTeamCanRunWithMaxPriority, targetLevel);
        blueCollection.AddSquadToBattle(spec, SquadSpec.TeamCode.BLUE, blueTeamCanRunWithMaxPriority, targetLevel);
        ProvideSupportingAsset(spec);
        return spec;
    }

    /// <summary>A new set-up: a new id, the seed from the clock, two squad slots, capture chances in a wild encounter.</summary>
    public BattleSpec BeginNewSpec(bool isWildDuzavizEncounter)
    {
        var spec = new BattleSpec
        {
            BattleID = Guid.NewGuid(),
            IsWildDuzavizEncounter = isWildDuzavizEncounter,
            Seed = unchecked((int)_world.LocalNowTicks),
            Squads = new SquadSpec[Constants.NUM_TEAMS],
            DuzavizHealthRecoverOnRechargeEnergyAttemptFailed = Content.DuzavizHealthRecoverOnRechargeEnergyAttemptFailed,
            DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful = Content.DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful,
        };
        if (isWildDuzavizEncounter) spec.CaptureChances = Content.WildDuzavizEvolutionStageToCaptureChanceMap.Values.ToArray();
        return spec;
    }

    /// <summary>
    /// Copies into the battle's set-up record every definition its squads can need: potions of the inventories and of
    /// active treats, each duzaviz's species and type, its equipped moves and the moves it learns at its
    /// next two levels, with their types and status effects. Each list keeps first occurrences only.
    /// </summary>
    public void ProvideSupportingAsset(BattleSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        spec.Counters = Content.BattleRules.TypeCounters;
        var species = new List<DuzavizSpecies>();
        var moves = new List<MoveDef>();
        var effects = new List<StatusEffectDef>();
        var potions = new List<PotionDef>();
        var types = new List<byte>();

        void AddMove(ushort id)
        {
            if (Content.GetMoveAsset(id) is not { } move) return;
            AddUnique(moves, move.SimulationData);
            AddUnique(types, move.MoveType);
            if (move.StatusApplied != Constants.INVALID_STATUS && Content.GetStatusEffectAsset(move.StatusApplied) is { } effect)
                AddUnique(effects, effect.SimulationData);
        }

        foreach (var squad in spec.Squads)
        {
            if (squad == null) continue;
            foreach (var code in squad.Inventory)
            {
                if (_world.Potions.GetPotion(code) is { } potion) AddUnique(potions, potion);
            }

            foreach (var duzaviz in squad.Participants)
            {
                if (duzaviz == null || Content.GetSpeciesDef(duzaviz.DuzavizID) is not { } def) continue;
                AddUnique(species, def);
                AddUnique(types, def.TypeID);
                foreach (var id in duzaviz.EquippedMoveIDs ?? []) AddMove(id);
                foreach (var learned in def.LevelUpMoves)
                {
                    if (learned.Level == duzaviz.Level + 1 || learned.Level == duzaviz.Level + 2) AddMove(learned.MoveID);
                }

                foreach (var treat in duzaviz.ActiveTreats ?? [])
                {
                    if (_world.Potions.GetPotion(PotionFactory.GetConsumableItemCode(treat.ID)) is { } potion) AddUnique(potions, potion);
                }
            }
        }

        spec.Duzavizs = species.ToArray();
        spec.Moves = moves.ToArray();
        spec.StatusEffects = effects.ToArray();
        spec.Potions = potions.ToArray();
        spec.Types = types.ToArray();
    }

    public static void AddUnique(List<DuzavizSpecies> list, DuzavizSpecies item) => AddUniqueReference(list, item);

    public static void AddUnique(List<MoveDef> list, MoveDef item) => AddUniqueReference(list, item);

    public static void AddUnique(List<StatusEffectDef> list, StatusEffectDef item) => AddUniqueReference(list, item);

    public static void AddUnique(List<PotionDef> list, PotionDef item) => AddUniqueReference(list, item);

    public static void AddUnique(List<byte> list, byte item)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!list.Contains(item)) list.Add(item);
    }

    private static void AddUniqueReference<T>(List<T> list, T item) where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        if (item != null && !list.Exists(x => ReferenceEquals(x, item))) list.Add(item);
    }

    // ---- duzaviz helpers ----

    /// <summary>
    /// A new duzaviz of the species, the same for the same seed: inner values, personality and level
    /// from a generator of that seed, stats for the level, the level cap and the latest learned moves.
    /// </summary>
    public Simulation.Duzaviz GenerateUniqueDuzaviz(DuzavizSpecies species, int minLevel, int maxLevel, int randomSeed)
    {
        ArgumentNullException.ThrowIfNull(species);
        var random = new SeededRandomSource(randomSeed);
        var duzaviz = new Simulation.Duzaviz();
        RerollInnerStats(duzaviz, random);
        duzaviz.Personality = random.Range(int.MinValue, int.MaxValue);
        duzaviz.Born = _world.LocalNowTicks;
        var level = (byte)Math.Clamp(random.Range(minLevel, maxLevel + 1), 1, Constants.MAX_LEVEL);
        SetToLevel(species, duzaviz, level);
        // Above the untrained cap the duzaviz gets the cap of the first tier that reaches its level, and
        // never a cap below its own level (which would leave it past its limit from birth).
        if (Content.DefaultMaxLevel >= level) duzaviz.MaxLevel = Content.DefaultMaxLevel;
        else if (Content.TrainerTiers.FirstOrDefault(t => t.MaxLevel >= level) is { } tier) duzaviz.MaxLevel = tier.MaxLevel;
        else duzaviz.MaxLevel = level;
        duzaviz.EquippedMoveIDs = Content.GetLatestLearnedMoves(species.SpeciesID, level);
        return duzaviz;
    }

    /// <summary>New inner energy, power, defense and speed, each in [0, 20).</summary>
    public static void RerollInnerStats(Simulation.Duzaviz duzaviz, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        ArgumentNullException.ThrowIfNull(random);
        duzaviz.InnerHP = (byte)random.Range(0, 20);
        var power = (byte)random.Range(0, 20);
        var defense = (byte)random.Range(0, 20);
        var speed = (byte)random.Range(0, 20);
        duzaviz.InnerStats = new DuzavizStats(power, defense, speed);
    }

    /// <summary>New inner values from a generator seeded by the shared random source.</summary>
    public void RerollInnerStats(Simulation.Duzaviz duzaviz) => RerollInnerStats(duzaviz, new SeededRandomSource(_world.Random.Range(int.MinValue, int.MaxValue)));

    /// <summary>Level, the experience of its start (level cubed), and the stats of that level.</summary>
    public static void SetToLevel(DuzavizSpecies species, Simulation.Duzaviz duzaviz, byte level)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        duzaviz.Level = level;
        duzaviz.XP = Simulation.Duzaviz.GetXPBaseForLevel(level);
        UpdateStatsBasedOnLevel(species, duzaviz);
    }

    public static void UpdateStatsBasedOnLevel(DuzavizSpecies species, Simulation.Duzaviz duzaviz)
    {
        ArgumentNullException.ThrowIfNull(species);
        ArgumentNullException.ThrowIfNull(duzaviz);
        var level = duzaviz.Level;
        duzaviz.DuzavizID = species.SpeciesID;
        duzaviz.HP = Participant.CalculateMaxHP(level, species, duzaviz.InnerHP);
        duzaviz.Stats = new DuzavizStats(
            Participant.CalculatePower(level, species, duzaviz.InnerStats.Power),
            Participant.CalculateDefense(level, species, duzaviz.InnerStats.Defense),
            Participant.CalculateSpeed(level, species, duzaviz.InnerStats.Speed));
    }

    /// <summary>A computer-side duzaviz at <paramref name="level"/> with the latest moves it has learned.</summary>
    public void SetAIDuzavizToLevel(Simulation.Duzaviz duzaviz, byte level)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        if (Content.GetSpeciesDef(duzaviz.DuzavizID) is not { } species) return;
        SetToLevel(species, duzaviz, level);
        duzaviz.EquippedMoveIDs = [];
        EnforceCorrectMoves(species, duzaviz);
    }

    /// <summary>
    /// Drops every equipped move the species' level-up table does not list (empty slots included), each
    /// with a warning; with nothing left, fills the newest moves learned at or below its level, up to four.
    /// </summary>
    public static void EnforceCorrectMoves(DuzavizSpecies species, Simulation.Duzaviz duzaviz, bool completeMoveIDs = false)
    {
        ArgumentNullException.ThrowIfNull(species);
        ArgumentNullException.ThrowIfNull(duzaviz);
        _ = completeMoveIDs;
        if (duzaviz.EquippedMoveIDs == null) return;
        var moves = duzaviz.EquippedMoveIDs.ToList();
        for (var i = moves.Count - 1; i >= 0; i--)
        {
            var id = moves[i];
            if (species.LevelUpMoves.Any(m => m.MoveID == id)) continue;
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "[Duzavizs] Move id {0} was listed as a move for a duzaviz in your collection {1}, {2} and it isn't in the level up table. Removing it!",
                id, species.SpeciesID, duzaviz.CollectionID));
            moves.RemoveAt(i);
        }

        if (moves.Count == 0)
        {
            for (var i = species.LevelUpMoves.Length - 1; i >= 0 && moves.Count < Constants.MAX_MOVE_COUNT; i--)
            {
                if (species.LevelUpMoves[i].Level <= duzaviz.Level) moves.Add(species.LevelUpMoves[i].MoveID);
            }
        }

        duzaviz.EquippedMoveIDs = moves.ToArray();
    }

    /// <summary>Adds experience and raises the level it reaches (at most 100); no cap by training, no events.</summary>
    public void AddXP(Simulation.Duzaviz duzaviz, uint xp)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        if (Content.GetSpeciesDef(duzaviz.DuzavizID) is not { } species) return;
        duzaviz.XP = duzaviz.XP > uint.MaxValue - xp ? uint.MaxValue : duzaviz.XP + xp;
        var level = Participant.CalculateLevel(duzaviz.XP);
        if (level > duzaviz.Level)
        {
            duzaviz.Level = level;
            UpdateStatsBasedOnLevel(species, duzaviz);
        }
    }

    /// <summary>At least the experience of its level, the stats of its level and moves it can know.</summary>
    public static void ValidateLevel(DuzavizSpecies species, Simulation.Duzaviz duzaviz, bool completeMoveIDs = false)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        duzaviz.XP = Math.Max(duzaviz.XP, Simulation.Duzaviz.GetXPBaseForLevel(duzaviz.Level));
        UpdateStatsBasedOnLevel(species, duzaviz);
        EnforceCorrectMoves(species, duzaviz, completeMoveIDs);
    }

    /// <summary>
    /// Makes a squad received from another player safe to battle with: a known species, inner values in
    /// 0..19, level in 1..its cap (at most 100), at most four moves the species knows by its level, only
    /// combat treats, and at most <paramref name="maxSquadSize"/> members. Unknown species are dropped.
    /// </summary>
    public DuzavizContainer SanitizePeerSquad(DuzavizContainer? received, int maxSquadSize)
    {
        var result = new List<Simulation.Duzaviz>();
        foreach (var d in received?.Duzavizs ?? [])
        {
            if (result.Count >= maxSquadSize) break;
            if (d == null || Content.GetSpeciesDef(d.DuzavizID) is not { } species) continue;
            d.InnerHP = Math.Min(d.InnerHP, (byte)19);
            d.InnerStats = new DuzavizStats(Math.Min(d.InnerStats.Power, (byte)19), Math.Min(d.InnerStats.Defense, (byte)19), Math.Min(d.InnerStats.Speed, (byte)19));
            d.MaxLevel = Math.Clamp(d.MaxLevel, (byte)1, Constants.MAX_LEVEL);
            d.Level = Math.Clamp(d.Level, (byte)1, d.MaxLevel);
            d.XP = Math.Min(Math.Max(d.XP, Simulation.Duzaviz.GetXPBaseForLevel(d.Level)), d.CurrentXPLimit);
            UpdateStatsBasedOnLevel(species, d);
            var level = d.Level;
            d.EquippedMoveIDs = (d.EquippedMoveIDs ?? []).Distinct()
                .Where(id => species.LevelUpMoves.Any(m => m.MoveID == id && m.Level <= level)).Take(Constants.MAX_MOVE_COUNT).ToArray();
            if (d.EquippedMoveIDs.Length == 0) d.EquippedMoveIDs = Content.GetLatestLearnedMoves(species.SpeciesID, level);
            d.ActiveTreats = (d.ActiveTreats ?? [])
                .Where(t => t != null && _world.Potions.GetPotion(PotionFactory.GetConsumableItemCode(t.ID)) is { IsCombatPotion: true })
                .Take(Constants.MAX_MOVE_COUNT).ToArray();
            result.Add(d);
        }
        return new DuzavizContainer { Duzavizs = result.ToArray() };
    }
}
