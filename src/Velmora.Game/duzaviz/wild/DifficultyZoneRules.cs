using Qel.Zentrel.Models.DuzavizEggs;

namespace Qel.Duzaviz;

/// <summary>
/// What a difficulty zone makes: wild duzavizs of its pool, trainer squads within its bands, reward
/// eggs from its weighted list (the advice before a battle is the battler job's). Every draw comes from the world's
/// random source, so a seeded world draws the same things.
/// </summary>
public static class DifficultyZoneRules
{
    public static float AverageDuzavizLevel(this DifficultyZone zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        return (zone.MinDuzavizLevelFloor + zone.MinDuzavizLevelCeil) * 0.5f;
    }

    /// <summary>A level between the zone's floor and ceiling, both included.</summary>
    public static byte RandomLevel(this DifficultyZone zone, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(random);
        return (byte)random.Range(zone.MinDuzavizLevelFloor, zone.MinDuzavizLevelCeil + 1);
    }

    /// <summary>Appends the zone's wild species to <paramref name="pool"/> (a species already there is added again).</summary>
    public static void AddWildDuzavizsToPool(this DifficultyZone zone, List<ushort> pool)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(pool);
        pool.AddRange(zone.WildDuzavizs);
    }

    /// <summary>A wild duzaviz of this zone: a species of its pool (its own and every lower zone's) at a level of its band.</summary>
    public static Simulation.Duzaviz? CreateRandomWildDuzaviz(this DifficultyZone zone, DuzavizWorld world)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(world);
        var pool = world.Content.DifficultyZonesSettings.GetWildDuzavizs(zone.Number);
        var level = zone.RandomLevel(world.Random);
        return world.Content.CreateRandomDuzaviz(s => pool.Contains(s.SpeciesID), level, world.BattleUtil, world.Random);
    }

    /// <summary>A trainer's duzaviz of a rarity drawn below the zone's bound (rarity 1 when the bound is 1).</summary>
    public static Simulation.Duzaviz? CreateRandomDuzavizForSquad(this DifficultyZone zone, DuzavizWorld world)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(world);
        return zone.CreateRandomDuzavizForSquad(world, (byte)world.Random.Range(1, zone.MaxRarity));
    }

    public static Simulation.Duzaviz? CreateRandomDuzavizForSquadWithMaxRarity(this DifficultyZone zone, DuzavizWorld world)
    {
        ArgumentNullException.ThrowIfNull(zone);
        return zone.CreateRandomDuzavizForSquad(world, zone.MaxRarity);
    }

    /// <summary>A trainer's duzaviz of that rarity, a stage below the zone's bound and a level of its band, not of its wild species when the zone says so.</summary>
    public static Simulation.Duzaviz? CreateRandomDuzavizForSquad(this DifficultyZone zone, DuzavizWorld world, byte rarity)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(world);
        var stage = world.Random.Range(0, zone.MaxEvolutionStage);
        var level = zone.RandomLevel(world.Random);
        var exclude = zone.ExcludeWildDuzavizsFromBattlersSquads;
        return world.Content.CreateRandomDuzaviz(
            s => s.Rarity == rarity && s.Stage == stage && !(exclude && zone.WildDuzavizs.Contains(s.SpeciesID)),
            level, world.BattleUtil, world.Random);
    }

    /// <summary>
    /// A new egg whose type is drawn by weight: the draw times the weights' sum is walked down entry by
    /// entry until it falls below 0; a draw of the whole sum takes the last entry. None without entries.
    /// </summary>
    public static DuzavizEggData? CreateRewardEgg(this DifficultyZone zone, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(random);
        var chances = zone.EggRewardChances;
        if (chances.Length == 0) return null;
        var target = chances.Sum(c => c.Weight) * random.Value();
        foreach (var chance in chances)
        {
            target -= chance.Weight;
            if (target < 0) return new DuzavizEggData { TypeID = chance.EggType };
        }
        return new DuzavizEggData { TypeID = chances[^1].EggType };
    }

    public static DifficultyZone? GetZone(this DifficultyZonesSettings settings, int number)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.DifficultyZones.FirstOrDefault(z => z.Number == number);
    }
}
