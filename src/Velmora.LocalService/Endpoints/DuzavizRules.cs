using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.LocalService.Http;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// What the service checks of the duzaviz records a player saves, from the game's own duzaviz table:
/// every duzaviz of the collection is of a species that exists, at a level within its cap (and its cap
/// within the highest a trainer gives), with at most four moves its species (or the stage it grew from)
/// can learn; an egg has at most the speed-ups the game allows, and it is in its nest from the time the
/// service saw it placed there, never from a time the device names. The game's own saves pass: its
/// collection is validated the same way on the device, and its eggs are placed at the moment they are saved.
/// </summary>
internal sealed class DuzavizRules
{
    public const string InvalidCollection = "invalid_collection";
    public const string InvalidEggs = "invalid_eggs";
    public const string EggsKey = "qel.vlm.bst.eggs";

    /// <summary>Most speed-ups one egg takes.</summary>
    public const int MaxSpeedUps = 4;

    /// <summary>Most moves a duzaviz has equipped.</summary>
    public const int MaxMoves = 4;

    private readonly Dictionary<long, HashSet<long>> _learnable = [];
    private readonly int _levelCap;
    private readonly Dictionary<long, (int Rarity, int Stage)> _species = [];
    private readonly Dictionary<long, int> _eggRarity = [];

    private DuzavizRules(Dictionary<long, HashSet<long>> learnable, int levelCap)
    {
        _learnable = learnable;
        _levelCap = levelCap;
    }

    /// <summary>What a trainer pays for a duzaviz of <paramref name="species"/> at <paramref name="level"/>; none for a species the table lacks.</summary>
    public int? DuzavizPrice(long species, int level) =>
        _species.TryGetValue(species, out var s) ? DuzavizSalePrices.Duzaviz(level, s.Rarity, s.Stage) : null;

    /// <summary>What a trainer pays for an egg of <paramref name="type"/>; none for a type the table lacks.</summary>
    public int? EggPrice(long type) => _eggRarity.TryGetValue(type, out var rarity) ? DuzavizSalePrices.Egg(rarity) : null;

    /// <summary>Reads the duzaviz table ("AllSpecies" with their level-up moves and evolutions, "TrainerTiers" with their caps).</summary>
    public static DuzavizRules Parse(string json)
    {
        var table = JObject.Parse(json);
        var own = new Dictionary<long, HashSet<long>>();
        var grewFrom = new Dictionary<long, List<long>>();
        foreach (var species in table["AllSpecies"] ?? new JArray())
        {
            var data = species["SimulationData"];
            if (data?.Value<long?>("SpeciesID") is not { } id) continue;
            own[id] = [.. (data["LevelUpMoves"] ?? new JArray()).Select(m => m.Value<long?>("MoveID")).OfType<long>()];
            if (data.Value<long?>("EvolvesInto") is { } next and not ushort.MaxValue)
            {
                if (!grewFrom.TryGetValue(next, out var list)) grewFrom[next] = list = [];
                list.Add(id);
            }
        }

        // A duzaviz that grew into the next stage keeps the moves it had learnt before.
        var learnable = new Dictionary<long, HashSet<long>>();
        foreach (var id in own.Keys)
        {
            var moves = new HashSet<long>();
            var seen = new HashSet<long>();
            var stack = new Stack<long>([id]);
            while (stack.TryPop(out var s))
            {
                if (!seen.Add(s) || !own.TryGetValue(s, out var ownMoves)) continue;
                moves.UnionWith(ownMoves);
                foreach (var earlier in grewFrom.GetValueOrDefault(s) ?? []) stack.Push(earlier);
            }

            learnable[id] = moves;
        }

        var caps = (table["TrainerTiers"] ?? new JArray()).Select(t => t.Value<int?>("MaxLevel")).OfType<int>().ToList();
        caps.Add(table.Value<int?>("DefaultMaxLevel") ?? 10);
        var rules = new DuzavizRules(learnable, caps.Max());
        foreach (var species in table["AllSpecies"] ?? new JArray())
        {
            var data = species["SimulationData"];
            if (data?.Value<long?>("SpeciesID") is { } id) rules._species[id] = (data.Value<int?>("Rarity") ?? 1, data.Value<int?>("Stage") ?? 0);
        }

        foreach (var egg in table["EggsSettings"]?["EggTypes"] ?? new JArray())
        {
            if (egg.Value<long?>("ID") is { } type) rules._eggRarity[type] = egg.Value<int?>("Rarity") ?? 1;
        }

        return rules;
    }

    /// <summary>Null when the saved collection passes, else the refusal's message naming its first fault.</summary>
    public string? CheckCollection(JObject collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var duzavizs = Member(Member(collection, "Collection") as JObject, "Duzavizs");
        if (duzavizs is null or { Type: JTokenType.Null }) return null;
        if (duzavizs is not JArray list) return "The collection's duzavizs must be a list";
        foreach (var token in list)
        {
            if (token is not JObject d) return "Each duzaviz must be a record";
            if (Whole(d, "DuzavizID") is not { } species || !_learnable.TryGetValue(species, out var moves))
                return "There is no duzaviz species " + Text(Member(d, "DuzavizID"));
            var level = Whole(d, "Level") ?? 0;
            var cap = Whole(d, "MaxLevel") ?? 0;
            if (cap < 0 || cap > _levelCap) return Say($"A duzaviz's level cap is at most {_levelCap}, not {cap}");
            if (level < 0 || level > _levelCap || (cap > 0 && level > cap)) return Say($"Level {level} is beyond the duzaviz's cap");
            if (Member(d, "EquippedMoveIDs") is JArray equipped)
            {
                if (equipped.Count > MaxMoves) return Say($"A duzaviz has at most {MaxMoves} moves");
                foreach (var move in equipped)
                {
                    if (move is not JValue { Value: long id } || !moves.Contains(id)) return Say($"Species {species} cannot learn move {Text(move)}");
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The egg record to store for a save of it, or the refusal's message: speed-ups within the
    /// limit; an egg newly in a nest (not in that nest from the same time in the stored record) is
    /// placed at <paramref name="now"/>, and no placement is ever after it.
    /// </summary>
    public static (string? Data, string? Error) CheckEggs(string data, string? stored, DateTimeOffset now)
    {
        if (ServiceJson.Parse(data) is not JObject record || Member(record, "Eggs") is not JArray eggs)
        {
            return (data, null);
        }

        var placed = new HashSet<(long Nest, long Type, long At)>();
        try
        {
            if (stored is not null && Member(ServiceJson.Parse(stored) as JObject, "Eggs") is JArray before)
            {
                foreach (var egg in before.OfType<JObject>())
                {
                    if (Whole(egg, "CurrentNestID") is { } nest and not 0) placed.Add((nest, Whole(egg, "TypeID") ?? 0, Whole(egg, "NestPlacementTimestamp") ?? 0));
                }
            }
        }
        catch (Newtonsoft.Json.JsonException)
        {
            // A stored record that no longer reads places nothing.
        }

        var ticks = now.UtcTicks;
        var changed = false;
        foreach (var token in eggs)
        {
            if (token is not JObject egg) return (null, "Each egg must be a record");
            var speedUps = Whole(egg, "AmountOfSpeedsUp") ?? 0;
            if (speedUps is < 0 or > MaxSpeedUps) return (null, Say($"An egg takes 0 to {MaxSpeedUps} speed-ups, not {speedUps}"));
            if (Whole(egg, "CurrentNestID") is not { } nest || nest == 0) continue;
            var at = Whole(egg, "NestPlacementTimestamp") ?? 0;
            if (at <= ticks && placed.Contains((nest, Whole(egg, "TypeID") ?? 0, at))) continue;
            Set(egg, "NestPlacementTimestamp", ticks);
            changed = true;
        }

        return (changed ? record.ToString(Newtonsoft.Json.Formatting.None) : data, null);
    }

    private static JToken? Member(JObject? o, string name) => o?.GetValue(name, StringComparison.OrdinalIgnoreCase);

    // A number the game reads as a whole one; a fraction or a text in its place reads as beyond every limit.
    private static long? Whole(JObject o, string name) => Member(o, name) switch
    {
        null or { Type: JTokenType.Null } => null,
        JValue { Value: long v } => v,
        JValue { Value: int v } => v,
        _ => long.MaxValue,
    };

    private static void Set(JObject o, string name, long value)
    {
        var existing = o.Properties().FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (existing is null) o[name] = value;
        else existing.Value = value;
    }

    private static string Text(JToken? token) => token?.ToString(Newtonsoft.Json.Formatting.None) ?? "none";

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
