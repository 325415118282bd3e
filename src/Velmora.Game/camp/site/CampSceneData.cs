/*
 * Turns the camp's JSON into read-only records, refusing content that breaks the checks made here.
 * Load finds the file and hands its text to Parse, which reads the conversations first because
 * both scenes refer to them by id, then the welcome and the site. The small readers at the end
 * each take one typed value from a token and throw an exception built by Bad when it is absent or
 * out of range. Reading stops at the first fault, so a caller gets a whole CampScenesData or an
 * exception. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velmora.Engine;

namespace Qel.Tollard.Site;

/// <summary>Where the camera stands and what it looks at.</summary>
public sealed record CameraFraming(Vector3 At, Vector3 LookAt);

/// <summary>Something the pilot says: a few short lines, one card each.</summary>
public sealed record CampConversation(ushort Id, string Name, IReadOnlyList<string> Lines);

/// <summary>A debris resource: its id (the pile it lands on is the id modulo the piles) and its colour.</summary>
public sealed record CampResource(int Id, string Name, Color Colour);

/// <summary>One pile: its shape, place and spacing.</summary>
public sealed record CampPileData(PileType Type, Vector3 At, Vector3 Separation, Vector3 PositionJitter, Vector3 RotationJitter);

/// <summary>One part of the finished shelter: its resource, model shape, place, size and turn (degrees).</summary>
public sealed record CampShelterPart(int Resource, string Shape, Vector3 At, Vector3 Size, Vector3 Turn);

/// <summary>A take-off waypoint: where the helicopter goes, its heading (degrees about y) and the seconds it takes.</summary>
public sealed record CampWaypointData(Vector3 At, float Heading, float Duration);

/// <summary>The helicopter's place and tuning.</summary>
public sealed record CampHelicopterData(
    Vector3 At,
    float Heading,
    Vector3 BladeRotationAngles,
    float BladeDamping,
    float BladeSputterAcceleration,
    float BladeSputterAccelerationDuration,
    float BladeTakeoffAcceleration,
    float BladeAlmostTakeoffRotationSpeed,
    IReadOnlyList<CampWaypointData> Waypoints);

/// <summary>The camp site as authored: spawn points, camera framings, the pilot (villager 0), conversations, trails, debris, piles, shelter, helicopter and the practice games' stand.</summary>
public sealed record CampSiteData(
    float SceneIntroDuration,
    Vector3 PlayerSpawnPoint,
    Vector3 PracticeGameSpawnPoint,
    Vector3 PilotSpawnPoint,
    string PilotName,
    CameraFraming SceneIntroCamera,
    CameraFraming ConversationCamera,
    CameraFraming ExploreCamera,
    CameraFraming RoundCamera,
    IReadOnlyDictionary<string, ushort> ConversationIds,
    IReadOnlyList<Vector3> ExploreIntroToTrailWaypoints,
    IReadOnlyList<Vector3> PilotConversationToTrailWaypoints,
    Vector3 SpawnAreaCentre,
    Vector2 SpawnAreaRadii,
    IReadOnlyList<CampResource> Resources,
    IReadOnlyList<CampPileData> Piles,
    Vector3 ShelterAt,
    IReadOnlyList<CampShelterPart> ShelterParts,
    CampHelicopterData Helicopter,
    IReadOnlyList<Vector3> Wobblers,
    Vector3 PracticeGamesAt);

/// <summary>The welcome as authored: the spawn point, the camera, the delay before the pilot speaks and the conversations by role.</summary>
public sealed record CampWelcomeData(float InitialDelay, float CameraFarPlane, Vector3 SpawnPoint, Vector3 PilotSpawnPoint, CameraFraming Camera, IReadOnlyDictionary<string, ushort> ConversationIds);

/// <summary>
/// The camp's two scenes as data ("camp/scenes.json" in the game's content), read and checked whole:
/// a conversation named by a scene must exist and say something, every pile, part and trail must be
/// usable, so a scene is never built half-made.
/// </summary>
public sealed record CampScenesData(CampWelcomeData Welcome, CampSiteData Site, IReadOnlyDictionary<ushort, CampConversation> Conversations)
{
    /// <summary>
    /// Relative to the content root. Bad also puts it in front of its messages, so a change here
    /// alters both where the file is sought and what faults say.
    /// </summary>
    public const string Address = "camp/scenes.json";

    /// <summary>
    /// These strings are both the keys looked up under the site's "conversations" object and the
    /// keys of the resulting ConversationIds. Adding one makes it compulsory in the content,
    /// because Roles throws for a role without an id.
    /// </summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> SiteConversationRoles =
    [
        "firstTimeFluencyIntro", "firstTimeActivateIntro", "returningFluencyIntro", "returningActivateIntro",
        "establishIntro", "exploreIntro", "helicopterCharged", "exploreHelp",
    ];

    public static readonly System.Collections.Immutable.ImmutableArray<string> WelcomeConversationRoles = ["noAvatar", "firstTimeAfterAvatar", "returningAfterAvatar"];

    /// <summary>
    /// An id that is not in the table throws KeyNotFoundException. Ids taken from either scene's
    /// ConversationIds are present, since Roles checked them against this same dictionary.
    /// </summary>
    public CampConversation Conversation(ushort id) => Conversations[id];

    /// <summary>
    /// Works on text alone, without a host or a file, so content can be checked by passing a
    /// string.
    /// </summary>
    public static CampScenesData Parse(string json)
    {
        JObject root;
        try
        {
            // The root must be a JSON object: a list such as [] is well-formed but also raises a
            // JsonException here, and so is reported as not JSON.
            root = JObject.Parse(json);
        }
        catch (JsonException e)
        {
            throw Bad("is not JSON: " + e.Message);
        }

        // Filled before either scene is read, because Roles looks ids up in it; reading a scene
        // earlier would make its roles fail as unknown.
        var conversations = new Dictionary<ushort, CampConversation>();
        foreach (var token in Array(root, "conversations"))
        {
            var id = UShort(token, "id");
            // The type is tested before the cast because Json.NET would convert a number to text,
            // so a line of 5 would otherwise pass as "5". ToList runs the query here, so a bad
            // line throws at this point.
            var lines = Array(token, "lines").Select(l => l.Type == JTokenType.String ? (string)l! : throw Bad("conversation " + id + " has a line that is not text")).ToList();
            if (lines.Count == 0 || lines.Any(string.IsNullOrWhiteSpace)) throw Bad("conversation " + id + " says nothing");
            // TryAdd returns false for an id already present, which turns a repeat into a fault
            // instead of letting the later entry replace the earlier one.
            if (!conversations.TryAdd(id, new CampConversation(id, Text(token, "name"), lines))) throw Bad("conversation " + id + " is there twice");
        }

        var welcome = Object(root, "welcome");
        var site = Object(root, "site");
        // Arguments are evaluated left to right, so with faults in both scenes the welcome's is
        // the one reported.
        var data = new CampScenesData(
            new CampWelcomeData(
                Positive(welcome, "initialDelay", allowZero: true),
                Positive(welcome, "cameraFarPlane"),
                Vec3(welcome, "spawnPoint"),
                Vec3(welcome, "pilotSpawnPoint"),
                Framing(welcome, "camera"),
                Roles(welcome, WelcomeConversationRoles, conversations)),
            ParseSite(site, conversations),
            conversations);
        return data;
    }

    /// <summary>
    /// Lists that later checks depend on are read into locals first; the remaining values are read
    /// while the record is being built.
    /// </summary>
    private static CampSiteData ParseSite(JObject site, Dictionary<ushort, CampConversation> conversations)
    {
        // Ids start at 0 and need not be consecutive. Refusing negatives keeps the id modulo the
        // pile count from being negative.
        var resources = Array(site, "resources").Select(r => new CampResource(Int(r, "id", 0), Text(r, "name"), Colour(r, "colour"))).ToList();
        if (resources.Count == 0) throw Bad("the site has no debris resources");
        // Shelter parts point to a resource by id, so ids 1, 2, 2 are refused: a part made of 2
        // would be ambiguous.
        if (resources.GroupBy(r => r.Id).Any(g => g.Count() > 1)) throw Bad("two debris resources share an id");
        // TryParse is case-sensitive here and also accepts digits as text, even for a value the
        // enum lacks; IsDefined then refuses such a number.
        var piles = Array(site, "piles").Select(p => new CampPileData(
            Enum.TryParse<PileType>(Text(p, "type"), out var type) && Enum.IsDefined(type) ? type : throw Bad("a pile's type is not Stack, Triangle or Tetrahedron"),
            Vec3(p, "at"), Vec3(p, "separation"), Vec3(p, "positionJitter"), Vec3(p, "rotationJitter"))).ToList();
        // The pile is picked by id modulo the number of piles, so there must be at least one. With
        // three piles, resource 7 goes to index 1.
        if (piles.Count == 0) throw Bad("the site has no piles");
        var shelter = Object(site, "shelter");
        var parts = Array(shelter, "parts").Select(p => new CampShelterPart(Int(p, "resource", 0), Text(p, "shape"), Vec3(p, "at"), Vec3(p, "size"), Vec3(p, "turn"))).ToList();
        if (parts.Count == 0) throw Bad("the shelter has no parts");
        foreach (var part in parts)
        {
            // Compares with the resources read above, so they must be parsed before the parts are
            // checked.
            if (resources.All(r => r.Id != part.Resource)) throw Bad("a shelter part is made of resource " + part.Resource + ", which the site does not have");
            // The shape names are not listed here; CampSiteModels decides which ones are accepted.
            if (!CampSiteModels.IsPartShape(part.Shape)) throw Bad("a shelter part has the shape \"" + part.Shape + "\", which the camp cannot make");
            // One flat or negative axis is enough to refuse the part: a size of (2, 0, 1) fails.
            if (part.Size.X <= 0 || part.Size.Y <= 0 || part.Size.Z <= 0) throw Bad("a shelter part has no size");
        }

        var heli = Object(site, "helicopter");
        // The heading may be any finite number, negative ones included, and a duration of 0 is
        // accepted.
        var waypoints = Array(heli, "waypoints").Select(w => new CampWaypointData(Vec3(w, "at"), Float(w, "heading"), Positive(w, "duration", allowZero: true))).ToList();
        if (waypoints.Count == 0) throw Bad("the helicopter has nowhere to fly");
        var spawnArea = Object(site, "spawnArea");
        var radii = Vec2(spawnArea, "radii");
        if (radii.X <= 0 || radii.Y <= 0) throw Bad("the debris spawn area has no size");
        return new CampSiteData(
            Positive(site, "sceneIntroDuration", allowZero: true),
            Vec3(site, "playerSpawnPoint"),
            Vec3(site, "practiceGameSpawnPoint"),
            Vec3(site, "pilotSpawnPoint"),
            Text(site, "pilotName"),
            Framing(site, "sceneIntroCamera"),
            Framing(site, "conversationCamera"),
            Framing(site, "exploreCamera"),
            Framing(site, "roundCamera"),
            Roles(site, SiteConversationRoles, conversations),
            Trail(site, "exploreIntroToTrailWaypoints"),
            Trail(site, "pilotConversationToTrailWaypoints"),
            Vec3(spawnArea, "at"),
            radii,
            resources,
            piles,
            Vec3(shelter, "at"),
            parts,
            new CampHelicopterData(
                Vec3(heli, "at"),
                Float(heli, "heading"),
                Vec3(heli, "bladeRotationAngles"),
                Positive(heli, "bladeDamping", allowZero: true),
                Float(heli, "bladeSputterAcceleration"),
                Positive(heli, "bladeSputterAccelerationDuration", allowZero: true),
                Float(heli, "bladeTakeoffAcceleration"),
                Float(heli, "bladeAlmostTakeoffRotationSpeed"),
                waypoints),
            Array(site, "wobblers").Select(w => Vec3(w)).ToList(),
            Vec3(site, "practiceGamesAt"));
    }

    /// <summary>The file in the game's content, read and checked; a fault says which file and why.</summary>
    public static CampScenesData Load(GameHost host)
    {
        // Reads and parses the file afresh on each call. A host without a content root gets the
        // same "is missing" fault as an absent file.
        ArgumentNullException.ThrowIfNull(host);
        var path = host.Assets.ContentRoot is { } contentRoot ? Path.Combine(contentRoot, Address) : null;
        if (path is null || !File.Exists(path)) throw Bad("is missing");
        return Parse(File.ReadAllText(path));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// ?? and ?: expressions. A typical message is "camp/scenes.json: the site has no piles".
    /// </summary>
    private static InvalidDataException Bad(string why) => new(Address + ": " + why);

    /// <summary>
    /// Reads the scene's own "conversations" object, which maps role to id, unlike the root's list
    /// of the same name. The listed roles are all required, extra keys in the file are ignored, and
    /// two roles may share an id.
    /// </summary>
    private static Dictionary<string, ushort> Roles(JObject scene, System.Collections.Immutable.ImmutableArray<string> roles, Dictionary<ushort, CampConversation> conversations)
    {
        var ids = Object(scene, "conversations");
        var result = new Dictionary<string, ushort>();
        foreach (var role in roles)
        {
            var id = UShort(ids, role);
            if (!conversations.ContainsKey(id)) throw Bad("the " + role + " conversation " + id + " is not among the conversations");
            result[role] = id;
        }

        return result;
    }

    /// <summary>
    /// Two points make the shortest trail, a single leg from start to end.
    /// </summary>
    private static List<Vector3> Trail(JObject o, string name)
    {
        var points = Array(o, name).Select(p => Vec3(p)).ToList();
        if (points.Count < 2) throw Bad(name + " needs at least two points");
        return points;
    }

    /// <summary>
    /// The cast gives null for an absent name, a JSON null or another kind of value, so all three
    /// end in the same fault.
    /// </summary>
    private static JObject Object(JToken o, string name) => o[name] as JObject ?? throw Bad("has no " + name);

    /// <summary>
    /// An empty list passes; callers that need entries check the count themselves. The wobblers may
    /// therefore be empty.
    /// </summary>
    private static JArray Array(JToken o, string name) => o[name] as JArray ?? throw Bad("has no list " + name);

    /// <summary>
    /// Blank text counts as missing, but accepted text is returned untrimmed.
    /// </summary>
    private static string Text(JToken o, string name) => o[name] is { Type: JTokenType.String } t && !string.IsNullOrWhiteSpace((string?)t) ? (string)t! : throw Bad("has no text " + name);

    /// <summary>
    /// Whole numbers are accepted too. The finite test is made after narrowing to float, so 1e39,
    /// valid as a double, becomes infinity and is refused.
    /// </summary>
    private static float Float(JToken o, string name) =>
        o[name] is { Type: JTokenType.Float or JTokenType.Integer } t && float.IsFinite((float)t) ? (float)t : throw Bad("has no number " + name);

    /// <summary>
    /// Zero is refused unless allowZero is set; negatives are refused either way.
    /// </summary>
    private static float Positive(JToken o, string name, bool allowZero = false)
    {
        var v = Float(o, name);
        return v > 0 || (allowZero && v == 0) ? v : throw Bad(name + " must be " + (allowZero ? "0 or more" : "more than 0"));
    }

    /// <summary>
    /// The range is tested as a long before narrowing, so 2147483648 is refused instead of wrapping
    /// to a negative id.
    /// </summary>
    private static int Int(JToken o, string name, int min) =>
        o[name] is { Type: JTokenType.Integer } t && (long)t >= min && (long)t <= int.MaxValue ? (int)t : throw Bad("has no whole number " + name + " of " + min.ToString(CultureInfo.InvariantCulture) + " or more");

    /// <summary>
    /// Checked as a long first, because a bare cast would wrap 65536 to 0 and quietly name another
    /// conversation.
    /// </summary>
    private static ushort UShort(JToken o, string name) =>
        o[name] is { Type: JTokenType.Integer } t && (long)t is >= 0 and <= ushort.MaxValue ? (ushort)(long)t : throw Bad(name + " is not a conversation id (0 to 65535)");

    private static Color Colour(JToken o, string name)
    {
        try
        {
            // A missing or blank value throws InvalidDataException from Text, which the catch
            // below does not take, so that message survives.
            return Color.FromHex(Text(o, name));
        }
        catch (FormatException)
        {
            throw Bad(name + " is not a #RRGGBB colour");
        }
    }

    /// <summary>
    /// An absent name is reported by name here; a JSON null is a token, so it passes on and fails
    /// as not three numbers.
    /// </summary>
    private static Vector3 Vec3(JToken o, string name) => Vec3(o[name] ?? throw Bad("has no " + name));

    /// <summary>
    /// Also used directly for list entries, which have no name to report. The type test comes
    /// before the cast, so text inside a point is refused without being converted.
    /// </summary>
    private static Vector3 Vec3(JToken t)
    {
        if (t is not JArray { Count: 3 } a || a.Any(v => v.Type is not (JTokenType.Float or JTokenType.Integer) || !float.IsFinite((float)v))) throw Bad("a point is not three numbers");
        return new Vector3((float)a[0], (float)a[1], (float)a[2]);
    }

    private static Vector2 Vec2(JToken o, string name)
    {
        if (o[name] is not JArray { Count: 2 } a || a.Any(v => v.Type is not (JTokenType.Float or JTokenType.Integer))) throw Bad(name + " is not two numbers");
        return new Vector2((float)a[0], (float)a[1]);
    }

    private static CameraFraming Framing(JToken o, string name)
    {
        var f = Object(o, name);
        var framing = new CameraFraming(Vec3(f, "at"), Vec3(f, "lookAt"));
        // Coinciding points give no viewing direction. The limit is on the squared distance, so it
        // means 0.001 units: points 0.0005 apart give 0.00000025 and are refused.
        if ((framing.At - framing.LookAt).LengthSquared() < 1e-6f) throw Bad(name + " looks at where it stands");
        return framing;
    }
}
