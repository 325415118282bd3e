using System.Numerics;
using Newtonsoft.Json;
using Qel.App;

namespace Qel.Overworld;

/// <summary>
/// One thing of a scene that does something when walked up to: a gondola station, a campfire, a
/// bell, the teacher's quest board, a snow pile or a sign that always faces the camera.
/// </summary>
public sealed class FixtureRecord
{
    [JsonProperty("kind", Required = Required.Always)] public string Kind { get; set; } = "";
    [JsonProperty("id")] public string? Id { get; set; }
    [JsonProperty("at", Required = Required.Always)] public float[] At { get; set; } = [];
    [JsonProperty("yaw")] public float Yaw { get; set; }
    [JsonProperty("label")] public string? Label { get; set; }
    [JsonProperty("to")] public string? To { get; set; }
    [JsonProperty("spawn")] public string? Spawn { get; set; }
    [JsonProperty("title")] public string? Title { get; set; }
    [JsonProperty("body")] public string? Body { get; set; }
    [JsonProperty("maxCount")] public int MaxCount { get; set; }
    [JsonProperty("amountOnGrab")] public int AmountOnGrab { get; set; } = 10;
    [JsonProperty("doorKind")] public string DoorKind { get; set; } = DoorKinds.Plain;

    [JsonIgnore] public VelmoraScene Destination { get; internal set; }
}

/// <summary>What one scene adds beside its own file: arrival points, the kinds of its doors, and its fixtures.</summary>
public sealed class SceneFixturesRecord
{
    [JsonProperty("scene", Required = Required.Always)] public string Scene { get; set; } = "";
    [JsonProperty("spawns")] public List<SpawnRecord> Spawns { get; set; } = [];
    [JsonProperty("doorKinds")] public Dictionary<string, string> DoorKinds { get; set; } = [];
    [JsonProperty("pieces")] public List<FixtureRecord> Pieces { get; set; } = [];
}

/// <summary>
/// Reads the scenes' fixtures file and joins it to the scenes before they are checked: its arrival
/// points join the scene's (so doors and gondolas may lead to them), its door kinds name doors
/// the scene has, and its pieces are of known kinds, at finite places, and a gondola leads to a
/// scene and arrival point that exist.
/// </summary>
public static class WorldFixtures
{
    public const string Address = "world/fixtures.json";

    public static readonly IReadOnlySet<string> PieceKinds = System.Collections.Frozen.FrozenSet.ToFrozenSet(
    [
        "gondola", "campfire", "bell", "teacher-board", "snow-pile", "billboard", "doodad", "hall-of-duzavizs"
    ], StringComparer.Ordinal);

    public static readonly IReadOnlySet<string> DoorKindNames = System.Collections.Frozen.FrozenSet.ToFrozenSet(
    [
        DoorKinds.Plain, DoorKinds.HouseEntry, DoorKinds.HouseExit, DoorKinds.CustomReturn, DoorKinds.SchoolLock
    ], StringComparer.Ordinal);

    public static List<SceneFixturesRecord> Parse(string json, string address = Address) => WorldSceneLoader.Parse<List<SceneFixturesRecord>>(json, address);

    /// <summary>Joins the fixtures to their scenes; throws one <see cref="InvalidDataException"/> listing every fault.</summary>
    public static void Join(IReadOnlyList<WorldSceneData> scenes, IReadOnlyList<SceneFixturesRecord> fixtures)
    {
        var faults = new List<string>();
        var byName = scenes.ToDictionary(s => s.Scene, StringComparer.Ordinal);
        foreach (var f in fixtures)
        {
            if (!byName.TryGetValue(f.Scene, out var scene))
            {
                faults.Add(Address + ": \"" + f.Scene + "\" is no scene of the world");
                continue;
            }
            scene.Spawns.AddRange(f.Spawns);
            foreach (var (door, kind) in f.DoorKinds)
            {
                if (scene.Doors.FirstOrDefault(d => d.Id == door) is not { } record) faults.Add(f.Scene + ": no door \"" + door + "\" to be a " + kind);
                else if (!DoorKindNames.Contains(kind)) faults.Add(f.Scene + " door " + door + ": unknown kind \"" + kind + "\"");
                else record.Kind = kind;
            }
            for (var i = 0; i < f.Pieces.Count; i++)
            {
                var p = f.Pieces[i];
                var what = f.Scene + " piece " + (p.Id ?? p.Kind + " " + i);
                if (!PieceKinds.Contains(p.Kind)) faults.Add(what + ": unknown kind \"" + p.Kind + "\"");
                if (p.At is not { Length: 3 } || p.At.Any(v => !float.IsFinite(v))) faults.Add(what + ": needs 3 finite numbers");
                if (!float.IsFinite(p.Yaw)) faults.Add(what + ": yaw must be finite");
                if (p.Kind == "snow-pile" && p.AmountOnGrab < 1) faults.Add(what + ": amountOnGrab must be 1 or more");
                if (!DoorKindNames.Contains(p.DoorKind)) faults.Add(what + ": unknown door kind \"" + p.DoorKind + "\"");
                if (p.Kind == "billboard" && string.IsNullOrWhiteSpace(p.Label)) faults.Add(what + ": a billboard needs a label");
                scene.Pieces.Add(p);
            }
        }

        // Gondolas lead somewhere, like doors, once every scene has its arrival points.
        foreach (var s in scenes)
            foreach (var p in s.Pieces.Where(p => p.Kind == "gondola"))
            {
                var what = s.Scene + " gondola " + (p.Id ?? "");
                if (p.To is null || !Enum.TryParse<VelmoraScene>(p.To, false, out var to) || int.TryParse(p.To, out _) || !byName.TryGetValue(p.To, out var target))
                    faults.Add(what + ": leads to \"" + p.To + "\", which is no scene of the world");
                else if (!target.Spawns.Any(sp => sp.Key == p.Spawn)) faults.Add(what + ": " + p.To + " has no spawn point \"" + p.Spawn + "\"");
                else p.Destination = to;
            }

        if (faults.Count > 0) throw new InvalidDataException("The world's fixtures are not valid:\n" + string.Join("\n", faults));
    }

    public static Vector3 At(FixtureRecord p) => WorldSceneLoader.V3(p.At);

    public static Quaternion Yaw(FixtureRecord p) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180);
}

/// <summary>The kinds a door may be.</summary>
public static class DoorKinds
{
    public const string Plain = "plain";

    /// <summary>Into the player's own house: the house shown is the player's.</summary>
    public const string HouseEntry = "house-entry";

    /// <summary>Out of a house: back to where a visit began, when one did.</summary>
    public const string HouseExit = "house-exit";

    /// <summary>Back to wherever the player came from, when an owner has set that.</summary>
    public const string CustomReturn = "custom-return";

    /// <summary>Shut during school hours.</summary>
    public const string SchoolLock = "school-lock";
}
