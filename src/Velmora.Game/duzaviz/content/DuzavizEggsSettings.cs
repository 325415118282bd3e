using Newtonsoft.Json;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>An egg type: its rarity (which species can hatch) and how long it incubates.</summary>
public sealed class DuzavizEggType
{
    public byte ID { get; set; }
    public string Name { get; set; } = "";

    /// <summary>Id of the rarity whose stage-0 species hatch from it.</summary>
    [JsonProperty(nameof(Rarity))] public byte RarityID { get; set; }

    public int IncubationTimeInHours { get; set; }

    /// <summary>The shell's colour; the icon and the egg model are drawn in it.</summary>
    [JsonConverter(typeof(HexColorConverter))] public Color ShellColor { get; set; } = Color.White;

    [JsonConverter(typeof(HexColorConverter))] public Color SpotColor { get; set; } = Color.White;

    /// <summary>The marks on the shell, in <see cref="SpotColor"/>: the icon and the model show the same.</summary>
    public DuzavizEggPattern Pattern { get; set; }

    [JsonIgnore] public DuzavizRarity? Rarity { get; internal set; }

    [JsonIgnore] public int IncubationTimeInSeconds => IncubationTimeInHours * 3600;
}

public enum DuzavizEggPattern
{
    Spots = 0,
    Stripes = 1,
    Stars = 2,
}

/// <summary>The egg rules: how many eggs a player may hold, world eggs, speed-ups, cracks and the egg types.</summary>
public sealed class DuzavizEggsSettings
{
    private Dictionary<byte, DuzavizEggType>? _eggTypesCache;

    public int EggCollectionLimit { get; set; } = 12;
    public int EggsInTheWorld { get; set; } = 1;
    public int ExtraEggsInTheWorld { get; set; } = 1;
    public int HourOfDayUTCToRefreshEggLocations { get; set; }
    public int MaxAmountOfIncubationSpeedUps { get; set; } = 4;
    public int SecondsRemovedFromBaseTimePerSpeedUp { get; set; } = 3600;
    public int AmountOfCracksToHatchEgg { get; set; } = 6;
    public DuzavizEggType[] EggTypes { get; set; } = [];

    /// <summary>The type with that id, or none; a later type with the same id replaces an earlier one.</summary>
    public DuzavizEggType? GetType(byte id)
    {
        if (_eggTypesCache == null)
        {
            var cache = new Dictionary<byte, DuzavizEggType>();
            foreach (var type in EggTypes)
            {
                if (type != null) cache[type.ID] = type;
            }
            _eggTypesCache = cache;
        }
        return _eggTypesCache.GetValueOrDefault(id);
    }

    public DuzavizEggType? GetTypeWithMinIncubationTime()
    {
        DuzavizEggType? best = null;
        foreach (var type in EggTypes)
        {
            if (type != null && (best == null || type.IncubationTimeInHours < best.IncubationTimeInHours)) best = type;
        }
        return best;
    }

    public DuzavizRarity? GetRarity(byte eggTypeID) => GetType(eggTypeID)?.Rarity;

    /// <summary>A type drawn uniformly among those of that very rarity; none when no type has it.</summary>
    public DuzavizEggType? GetRandomEggType(DuzavizRarity? rarity, Func<int, int, int> range)
    {
        ArgumentNullException.ThrowIfNull(range);
        var matching = EggTypes.Where(t => t != null && ReferenceEquals(t.Rarity, rarity)).ToList();
        return matching.Count == 0 ? null : matching[range(0, matching.Count)];
    }

    public int GetCollectionLimit() => EggCollectionLimit;

    public int GetTotalIncubationTimeInSeconds(Qel.Zentrel.Models.DuzavizEggs.DuzavizEggData egg) =>
        egg == null ? 0 : GetType(egg.TypeID)?.IncubationTimeInSeconds ?? 0;

    internal void ClearCache() => _eggTypesCache = null;
}
