using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Qel.App;
using Velmora.Engine;

namespace Qel.Overworld;

/// <summary>One placed thing of a scene: a primitive, or a whole piece (a house, a tree, the fountain, a lamp).</summary>
public sealed class PlacedObject
{
    [JsonProperty("kind", Required = Required.Always)] public string Kind { get; set; } = "";
    [JsonProperty("name")] public string? Name { get; set; }
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("size")] public float[]? Size { get; set; }
    [JsonProperty("yaw")] public float Yaw { get; set; }
    [JsonProperty("color")] public string? Color { get; set; }
    [JsonProperty("trim")] public string? Trim { get; set; }
    [JsonProperty("solid")] public bool Solid { get; set; } = true;
    [JsonProperty("label")] public string? Label { get; set; }
}

/// <summary>A named arrival point.</summary>
public sealed class SpawnRecord
{
    [JsonProperty("key", Required = Required.Always)] public string Key { get; set; } = "";
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("yaw")] public float Yaw { get; set; }
}

/// <summary>A doorway: walking in offers the trip to <see cref="To"/>, arriving at <see cref="Spawn"/>.</summary>
public sealed class DoorRecord
{
    [JsonProperty("id", Required = Required.Always)] public string Id { get; set; } = "";
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("size", Required = Required.Always)] public float[] Size { get; set; } = [];
    [JsonProperty("to", Required = Required.Always)] public string To { get; set; } = "";
    [JsonProperty("spawn", Required = Required.Always)] public string Spawn { get; set; } = "";
    [JsonProperty("title")] public string? Title { get; set; }
    [JsonProperty("body")] public string? Body { get; set; }
    [JsonProperty("stat")] public uint Stat { get; set; }

    /// <summary>What kind of door it is (a house's, one locked in school hours); set from the scenes' fixtures.</summary>
    [JsonIgnore] public string Kind { get; set; } = DoorKinds.Plain;
}

/// <summary>A named area of the ground (the playground, the field), from its centre and size.</summary>
public sealed class ZoneRecord
{
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("size", Required = Required.Always)] public float[] Size { get; set; } = [];
}

/// <summary>A named list of points villagers and scripts walk between.</summary>
public sealed class WaypointRecord
{
    [JsonProperty("set", Required = Required.Always)] public string Set { get; set; } = "";
    [JsonProperty("points", Required = Required.Always)] public List<float[]> Points { get; set; } = [];
}

/// <summary>A place marked on the map.</summary>
public sealed class PointOfInterestRecord
{
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("icon")] public string Icon { get; set; } = "star";
}

/// <summary>The area the map shows: its centre and its extent along x and z.</summary>
public sealed class MapRecord
{
    [JsonProperty("center", Required = Required.Always)] public float[] Center { get; set; } = [];
    [JsonProperty("size", Required = Required.Always)] public float[] Size { get; set; } = [];
}

/// <summary>A whole scene as the game ships it.</summary>
public sealed class WorldSceneData
{
    [JsonProperty("scene", Required = Required.Always)] public string Scene { get; set; } = "";
    [JsonProperty("title", Required = Required.Always)] public string Title { get; set; } = "";
    [JsonProperty("sky")] public string Sky { get; set; } = "#8EC5EC";
    [JsonProperty("ground")] public string Ground { get; set; } = "#7DBE5A";
    [JsonProperty("groundSize")] public float GroundSize { get; set; } = 300;
    [JsonProperty("indoor")] public bool Indoor { get; set; }
    [JsonProperty("map", Required = Required.Always)] public MapRecord Map { get; set; } = new();
    [JsonProperty("spawns", Required = Required.Always)] public List<SpawnRecord> Spawns { get; set; } = [];
    [JsonProperty("doors")] public List<DoorRecord> Doors { get; set; } = [];
    [JsonProperty("objects")] public List<PlacedObject> Objects { get; set; } = [];
    [JsonProperty("zones")] public List<ZoneRecord> Zones { get; set; } = [];
    [JsonProperty("waypoints")] public List<WaypointRecord> Waypoints { get; set; } = [];
    [JsonProperty("pointsOfInterest")] public List<PointOfInterestRecord> PointsOfInterest { get; set; } = [];

    [JsonIgnore] public VelmoraScene SceneId { get; internal set; }

    /// <summary>The scene's fixtures (gondolas, the campfire, snow piles ...), joined from the fixtures file.</summary>
    [JsonIgnore] public List<FixtureRecord> Pieces { get; } = [];
}

/// <summary>A destination of the map's fast travel.</summary>
public sealed class LocationRecord
{
    [JsonProperty("name", Required = Required.Always)] public string Name { get; set; } = "";
    [JsonProperty("scene", Required = Required.Always)] public string Scene { get; set; } = "";
    [JsonProperty("spawn", Required = Required.Always)] public string Spawn { get; set; } = "";
    [JsonProperty("title", Required = Required.Always)] public string Title { get; set; } = "";
    [JsonProperty("body", Required = Required.Always)] public string Body { get; set; } = "";
    [JsonProperty("allowedDuringSchoolHours")] public bool AllowedDuringSchoolHours { get; set; } = true;

    [JsonIgnore] public VelmoraScene SceneId { get; internal set; }
}

/// <summary>
/// Reads the world's scene files and the map's destinations and checks them together: every scene
/// is a game scene, numbers are finite and sizes positive, colours parse, keys and ids are unique,
/// each scene has a default arrival point, and every door and destination leads to a scene that
/// has the arrival point it names.
/// </summary>
public static class WorldSceneLoader
{
    public const string LocationsAddress = "world/locations.json";

    /// <summary>The scene files the game ships, by address.</summary>
    public static readonly IReadOnlyList<string> SceneAddresses = ["world/town.json", "world/academy.json", "world/house.json", "world/yard.json"];

    /// <summary>The kinds a placed object may have.</summary>
    public static readonly IReadOnlySet<string> Kinds = System.Collections.Frozen.FrozenSet.ToFrozenSet(
    [
        "box", "cylinder", "sphere", "pyramid", "house", "tree", "fountain", "lamp", "bench", "flower", "fence",
        "soccer", "arcade", "toys", "sign", "stall", "vault", "salon", "timesgrid", "critters"
    ], StringComparer.Ordinal);

    // Made for each read: a settings object kept in a static would be one mutable object every run shares.
    private static JsonSerializerSettings Strict => new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    /// <summary>Parses one scene file; throws <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static WorldSceneData ParseScene(string json, string address) => Parse<WorldSceneData>(json, address);

    public static List<LocationRecord> ParseLocations(string json, string address = LocationsAddress) => Parse<List<LocationRecord>>(json, address);

    /// <summary>Reads a world file strictly (unknown members refused, no type names); throws <see cref="InvalidDataException"/> naming the file.</summary>
    public static T Parse<T>(string json, string address) where T : class
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(json, Strict) ?? throw new InvalidDataException(address + ": empty file");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(address + ": " + e.Message, e);
        }
    }

    /// <summary>Checks the scenes and destinations together; throws one <see cref="InvalidDataException"/> listing every fault.</summary>
    public static void Validate(IReadOnlyList<WorldSceneData> scenes, IReadOnlyList<LocationRecord> locations)
    {
        var faults = new List<string>();
        var byScene = new Dictionary<VelmoraScene, WorldSceneData>();
        foreach (var s in scenes)
        {
            var where = s.Scene;
            if (!Enum.TryParse<VelmoraScene>(s.Scene, false, out var id) || !Enum.IsDefined(id) || id == VelmoraScene.None || int.TryParse(s.Scene, out _))
            {
                faults.Add(where + ": \"" + s.Scene + "\" is no scene of the game");
                continue;
            }
            s.SceneId = id;
            if (!byScene.TryAdd(id, s)) faults.Add(where + ": the scene is described twice");
            Colour(s.Sky, where + " sky");
            Colour(s.Ground, where + " ground");
            Positive(s.GroundSize, where + " groundSize");
            Point(s.Map.Center, 2, where + " map centre");
            Extent(s.Map.Size, 2, where + " map size");
            Unique(s.Spawns.Select(p => p.Key), where + " spawn key");
            if (!s.Spawns.Any(p => p.Key == SpawnPoints.DefaultKey)) faults.Add(where + ": no \"" + SpawnPoints.DefaultKey + "\" spawn point");
            foreach (var p in s.Spawns)
            {
                Point(p.At, 3, where + " spawn " + p.Key);
                Finite(p.Yaw, where + " spawn " + p.Key + " yaw");
            }
            Unique(s.Doors.Select(d => d.Id), where + " door id");
            foreach (var d in s.Doors)
            {
                Point(d.At, 3, where + " door " + d.Id);
                Extent(d.Size, 3, where + " door " + d.Id + " size");
            }
            for (var i = 0; i < s.Objects.Count; i++)
            {
                var o = s.Objects[i];
                var what = where + " object " + (o.Name ?? i.ToString(CultureInfo.InvariantCulture));
                if (!Kinds.Contains(o.Kind)) faults.Add(what + ": unknown kind \"" + o.Kind + "\"");
                Point(o.At, 3, what);
                if (o.Size is not null) Extent(o.Size, 3, what + " size");
                else if (o.Kind is "box" or "cylinder" or "sphere" or "pyramid") faults.Add(what + ": a " + o.Kind + " needs a size");
                Finite(o.Yaw, what + " yaw");
                if (o.Color is not null) Colour(o.Color, what + " colour");
                if (o.Trim is not null) Colour(o.Trim, what + " trim");
            }
            Unique(s.Zones.Select(z => z.Name), where + " zone");
            foreach (var z in s.Zones)
            {
                Point(z.At, 2, where + " zone " + z.Name);
                Extent(z.Size, 2, where + " zone " + z.Name + " size");
            }
            Unique(s.Waypoints.Select(w => w.Set), where + " waypoint set");
            foreach (var w in s.Waypoints)
            {
                if (w.Points.Count == 0) faults.Add(where + " waypoint set " + w.Set + ": no points");
                foreach (var p in w.Points) Point(p, 3, where + " waypoint set " + w.Set);
            }
            Unique(s.PointsOfInterest.Select(p => p.Name), where + " point of interest");
            foreach (var p in s.PointsOfInterest) Point(p.At, 3, where + " point of interest " + p.Name);
        }

        foreach (var s in scenes.Where(s => s.SceneId != VelmoraScene.None))
            foreach (var d in s.Doors)
                Leads(d.To, d.Spawn, s.Scene + " door " + d.Id, v => { });
        Unique(locations.Select(l => l.Name), "destination");
        foreach (var l in locations) Leads(l.Scene, l.Spawn, "destination " + l.Name, v => l.SceneId = v);

        if (faults.Count > 0) throw new InvalidDataException("The world's scenes are not valid:\n" + string.Join("\n", faults));

        void Leads(string scene, string spawn, string what, Action<VelmoraScene> set)
        {
            if (!Enum.TryParse<VelmoraScene>(scene, false, out var to) || int.TryParse(scene, out _) || !byScene.TryGetValue(to, out var target))
            {
                faults.Add(what + ": leads to \"" + scene + "\", which is no scene of the world");
                return;
            }
            set(to);
            if (!target.Spawns.Any(p => p.Key == spawn)) faults.Add(what + ": " + scene + " has no spawn point \"" + spawn + "\"");
        }

        void Unique(IEnumerable<string> keys, string what)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                if (string.IsNullOrWhiteSpace(k)) faults.Add(what + ": empty");
                else if (!seen.Add(k)) faults.Add(what + " \"" + k + "\" twice");
            }
        }

        void Colour(string text, string what)
        {
            if (!TryColour(text, out _)) faults.Add(what + ": \"" + text + "\" is no colour (#RRGGBB)");
        }

        void Point(float[]? p, int n, string what)
        {
            if (p is null || p.Length != n) faults.Add(what + ": needs " + n + " numbers");
            else if (p.Any(v => !float.IsFinite(v))) faults.Add(what + ": numbers must be finite");
        }

        void Extent(float[]? p, int n, string what)
        {
            Point(p, n, what);
            if (p is { } q && q.Length == n && q.Any(v => !(v > 0))) faults.Add(what + ": sizes must be above 0");
        }

        void Finite(float v, string what)
        {
            if (!float.IsFinite(v)) faults.Add(what + ": must be finite");
        }

        void Positive(float v, string what)
        {
            if (!(v > 0) || !float.IsFinite(v)) faults.Add(what + ": must be above 0");
        }
    }

    /// <summary>Reads "#RRGGBB" (or "#RRGGBBAA").</summary>
    public static bool TryColour(string? text, out Color colour)
    {
        colour = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        for (var i = 1; i < text.Length; i++)
            if (!Uri.IsHexDigit(text[i])) return false;
        colour = Color.FromHex(text);
        return true;
    }

    public static Vector3 V3(float[] p) => new(p[0], p[1], p[2]);

    /// <summary>A point on the ground from two numbers (x, z).</summary>
    public static Vector3 Ground(float[] p) => new(p[0], 0, p[1]);
}
