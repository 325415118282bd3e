/*
 * Turns the text of "world/wild.json" into typed records of zone areas, dens, egg places, nests
 * and trainer stands, grouped by scene. Control enters at WildPlacements.Parse, which deserializes
 * strictly, then walks the scenes and compares their zones, species, egg types and tiers with the
 * duzaviz content. Faults gather in one list shared with the Point and Extent helpers, and a
 * single one makes Parse throw instead of returning. Parse also fills in each scene's SceneId,
 * which For searches by, so look scenes up only on an object that Parse returned.
 */
using System.Globalization;
using Newtonsoft.Json;
using Qel.App;

namespace Qel.Duzaviz;

/// <summary>An area of the ground that belongs to a difficulty zone: its centre and size along x and z, and its tint.</summary>
public sealed class ZoneAreaRecord
{
    /// <summary>
    /// Required.Always refuses a missing key and also an explicit null, so Parse can read these
    /// members without null checks. The initializers on required members only satisfy the
    /// compiler's nullability.
    /// </summary>
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    [JsonProperty("zone", Required = Required.Always)] public int Zone { get; set; }
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("size", Required = Required.Always)] public float[] Size { get; set; } = [];
    /// <summary>
    /// Optional, so an area without a colour keeps this tint. Any replacement must pass IsColour.
    /// </summary>
    [JsonProperty("color")] public string Color { get; set; } = "#9BD66B";
}

/// <summary>A wild duzaviz's den: where, how wide its wandering circle, its zone and (optionally) its own species.</summary>
public sealed class WildSpawnRecord
{
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    [JsonProperty("zone", Required = Required.Always)] public int Zone { get; set; }
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("radius", Required = Required.Always)] public float Radius { get; set; }
    /// <summary>
    /// Left out, this stays empty and Parse has no species to check. A species repeated in the list
    /// passes the check.
    /// </summary>
    [JsonProperty("pool")] public ushort[] Pool { get; set; } = [];
}

/// <summary>A place a world egg of a type may lie.</summary>
public sealed class EggSpawnRecord
{
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("eggType", Required = Required.Always)] public byte EggType { get; set; }
}

/// <summary>A kind of nest: its name and how much faster than plain its eggs incubate.</summary>
public sealed class NestTypeRecord
{
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    /// <summary>
    /// Must be finite and above 0; a nest type that leaves it out incubates at plain speed.
    /// </summary>
    [JsonProperty("speedMultiplier")] public float SpeedMultiplier { get; set; } = 1;
}

/// <summary>A nest: its id (the one eggs store), name, type and place.</summary>
public sealed class NestRecord
{
    [JsonProperty("id", Required = Required.Always)] public byte Id { get; set; }
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    /// <summary>
    /// Matched by exact name, case included, against NestTypes of the whole file, not of the scene.
    /// </summary>
    [JsonProperty("type", Required = Required.Always)] public string Type { get; set; } = "";
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
}

/// <summary>A trainer's stand: where, and the trainer tier (by name) that can train, evolve and buy duzavizs there.</summary>
public sealed class TrainerStandRecord
{
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("tier", Required = Required.Always)] public string Tier { get; set; } = "";
}

/// <summary>The spawn manager's numbers for one scene.</summary>
public sealed class WildManagerRecord
{
    /// <summary>
    /// Keys are optional one by one: a manager object holding only "maxSpawnCount": 5 still has
    /// interval 500, probability 0.5, one initial spawn and distance 4.
    /// </summary>
    [JsonProperty("spawnInterval")] public float SpawnInterval { get; set; } = 500;
    [JsonProperty("spawnProbability")] public float SpawnProbability { get; set; } = 0.5f;
    [JsonProperty("initialSpawnCount")] public int InitialSpawnCount { get; set; } = 1;
    [JsonProperty("maxSpawnCount")] public int MaxSpawnCount { get; set; } = 3;
    /// <summary>
    /// A squared distance, which WildDuzavizsManager adds to the squared sphere radius when it
    /// weighs a den in view. With radius 3 and the value 4, the player must be farther than the
    /// root of 13, about 3.6, not 3 + 2 = 5.
    /// </summary>
    [JsonProperty("localPlayerMinimumDistanceSqrToSpawn")] public float LocalPlayerMinimumDistanceSqrToSpawn { get; set; } = 4;
}

/// <summary>What one scene holds of wild duzavizs, world eggs and nests.</summary>
public sealed class WildSceneRecord
{
    [JsonProperty("scene", Required = Required.Always)] public string Scene { get; set; } = "";
    [JsonProperty("manager")] public WildManagerRecord Manager { get; set; } = new();
    [JsonProperty("zones")] public List<ZoneAreaRecord> Zones { get; set; } = [];
    [JsonProperty("wildSpawns")] public List<WildSpawnRecord> WildSpawns { get; set; } = [];
    [JsonProperty("eggSpawns")] public List<EggSpawnRecord> EggSpawns { get; set; } = [];
    [JsonProperty("nests")] public List<NestRecord> Nests { get; set; } = [];
    [JsonProperty("trainers")] public List<TrainerStandRecord> Trainers { get; set; } = [];

    /// <summary>
    /// Not read from the file: Parse sets it from Scene once the name proves valid and unique.
    /// Until then it is None.
    /// </summary>
    [JsonIgnore] public VelmoraScene SceneId { get; set; } = VelmoraScene.None;
}

/// <summary>The wild placements of every scene, read from "world/wild.json" and checked against the duzaviz content.</summary>
public sealed class WildPlacements
{
    public const string Address = "world/wild.json";

    [JsonProperty("nestTypes")] public List<NestTypeRecord> NestTypes { get; set; } = [];
    [JsonProperty("scenes", Required = Required.Always)] public List<WildSceneRecord> Scenes { get; set; } = [];

    /// <summary>
    /// Gives null for a scene the file doesn't list, so callers must handle a scene without
    /// placements.
    /// </summary>
    public WildSceneRecord? For(VelmoraScene scene) => Scenes.FirstOrDefault(s => s.SceneId == scene);

    public NestTypeRecord? NestType(string name) => NestTypes.FirstOrDefault(t => t.Name == name);

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new() { MissingMemberHandling = MissingMemberHandling.Error };

    /// <summary>Reads and checks the placements; throws one <see cref="InvalidDataException"/> naming every fault.</summary>
    public static WildPlacements Parse(string json, DuzavizAssetDataCollection content)
    {
        ArgumentNullException.ThrowIfNull(content);
        WildPlacements data;
        try
        {
            // The text "null" or an empty text deserializes to null and is reported here. This
            // exception isn't a JsonException, so it passes the catch below unchanged.
            data = JsonConvert.DeserializeObject<WildPlacements>(json, Strict) ?? throw new InvalidDataException(Address + ": empty file");
        }
        catch (JsonException e)
        {
            // Syntax errors, unknown keys and missing required keys end the read at once, since
            // without a whole object there is nothing to check further.
            throw new InvalidDataException(Address + ": " + e.Message, e);
        }
        var faults = new List<string>();
        var zones = content.DifficultyZonesSettings;
        // Names a, a, b give 2 distinct against 3 entries, which adds one fault however many names
        // repeat.
        if (data.NestTypes.Select(t => t.Name).Distinct().Count() != data.NestTypes.Count) faults.Add("a nest type is named twice");
        foreach (var t in data.NestTypes)
            if (!float.IsFinite(t.SpeedMultiplier) || t.SpeedMultiplier <= 0) faults.Add("nest type " + t.Name + " has a speed multiplier that is not above 0");
        // Declared outside the scene loop, so a nest id must be unique across all scenes, not just
        // within its own.
        var nestIds = new HashSet<byte>();
        foreach (var s in data.Scenes)
        {
            // Enum.TryParse also accepts digits, so a scene written as "3" could pass as a defined
            // value; the int.TryParse test rejects it and keeps names mandatory. Case must match.
            // A repeated scene is reported once for each of its entries.
            if (!Enum.TryParse<VelmoraScene>(s.Scene, false, out var id) || !Enum.IsDefined(id) || int.TryParse(s.Scene, out _)) faults.Add("unknown scene \"" + s.Scene + "\"");
            else if (data.Scenes.Count(o => o.Scene == s.Scene) > 1) faults.Add("scene " + s.Scene + " is listed twice");
            else s.SceneId = id;
            // The checks go on even when the scene name was refused, so one run also reports the
            // faults inside that scene.
            var where = s.Scene;
            var m = s.Manager;
            // Comparisons with NaN are false, so the negated forms catch it, while the
            // probability's range pattern needs its own NaN test. Counts of 0 pass, and so does an
            // initial count above the maximum, where the manager takes the smaller.
            if (!(m.SpawnInterval > 0) || !float.IsFinite(m.SpawnInterval) || m.SpawnProbability is < 0 or > 1 || float.IsNaN(m.SpawnProbability)
                || m.InitialSpawnCount < 0 || m.MaxSpawnCount < 0 || !(m.LocalPlayerMinimumDistanceSqrToSpawn >= 0) || !float.IsFinite(m.LocalPlayerMinimumDistanceSqrToSpawn))
                faults.Add(where + ": the spawn numbers are out of range");
            foreach (var z in s.Zones)
            {
                if (zones.GetZone(z.Zone) == null) faults.Add(where + " area " + z.Name + ": no difficulty zone " + z.Zone.ToString(CultureInfo.InvariantCulture));
                // An area is flat, so its place has two numbers, x and z; dens, egg places, nests
                // and trainers need three.
                Point(z.At, 2, where + " area " + z.Name, faults);
                Extent(z.Size, where + " area " + z.Name, faults);
                if (!IsColour(z.Color)) faults.Add(where + " area " + z.Name + ": colour \"" + z.Color + "\" does not parse");
            }
            foreach (var w in s.WildSpawns)
            {
                if (zones.GetZone(w.Zone) == null) faults.Add(where + " den " + w.Name + ": no difficulty zone " + w.Zone.ToString(CultureInfo.InvariantCulture));
                Point(w.At, 3, where + " den " + w.Name, faults);
                if (!float.IsFinite(w.Radius) || w.Radius <= 0) faults.Add(where + " den " + w.Name + ": its radius is not above 0");
                foreach (var species in w.Pool)
                    if (content.GetDuzavizAsset(species) == null) faults.Add(where + " den " + w.Name + ": no species " + species.ToString(CultureInfo.InvariantCulture));
            }
            foreach (var e in s.EggSpawns)
            {
                Point(e.At, 3, where + " egg place", faults);
                // GetType here takes an egg type number and looks it up in the egg settings; it
                // isn't the reflection method of object.
                if (content.EggsSettings.GetType(e.EggType) == null) faults.Add(where + " egg place: no egg type " + e.EggType.ToString(CultureInfo.InvariantCulture));
            }
            foreach (var n in s.Nests)
            {
                // Id 0 is refused before it reaches the set, so two nests with 0 are both reported
                // for the 0, not as duplicates.
                if (n.Id == 0) faults.Add(where + " nest " + n.Name + ": id 0 means no nest");
                else if (!nestIds.Add(n.Id)) faults.Add(where + " nest " + n.Name + ": id " + n.Id.ToString(CultureInfo.InvariantCulture) + " is used twice");
                if (data.NestType(n.Type) == null) faults.Add(where + " nest " + n.Name + ": no nest type \"" + n.Type + "\"");
                Point(n.At, 3, where + " nest " + n.Name, faults);
            }
            foreach (var t in s.Trainers)
            {
                if (!content.TrainerTiers.Any(tier => tier.Name == t.Tier)) faults.Add(where + " trainer " + t.Name + ": no trainer tier \"" + t.Tier + "\"");
                Point(t.At, 3, where + " trainer " + t.Name, faults);
            }
        }
        // Thrown only after all scenes are checked, with the faults joined by "; " so a file can
        // be corrected in one pass.
        if (faults.Count > 0) throw new InvalidDataException(Address + ": " + string.Join("; ", faults));
        return data;
    }

    /// <summary>
    /// Accepts "#" with 6 or 8 hex digits, such as "#9BD66B". Null fails the pattern, so an
    /// explicit null colour becomes a fault, not an exception.
    /// </summary>
    private static bool IsColour(string? text) => text is { Length: 7 or 9 } && text[0] == '#' && text.Skip(1).All(Uri.IsHexDigit);

    private static void Point(float[] at, int n, string where, List<string> faults)
    {
        // Adds at most one fault per place, whether the count or a value is wrong.
        if (at.Length != n || at.Any(v => !float.IsFinite(v))) faults.Add(where + ": a place needs " + n.ToString(CultureInfo.InvariantCulture) + " finite numbers");
    }

    private static void Extent(float[] size, string where, List<string> faults)
    {
        // The finite test isn't redundant: NaN <= 0 is false, so NaN would otherwise pass as a
        // size.
        if (size.Length != 2 || size.Any(v => !float.IsFinite(v) || v <= 0)) faults.Add(where + ": a size needs 2 numbers above 0");
    }
}
