/*
 * Reads the list of minigame booths from a JSON file and builds those that belong to one scene.
 * Build finds and reads the file, Parse checks it and turns it into Place records, and Booth
 * creates the objects for each record whose scene matches. Parse reports bad content as
 * InvalidDataException, which Build logs before it returns, so one bad entry means no booths at
 * all in any scene.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Overworld;
using Velmora.Engine;

namespace Qel.Velmora.EmbeddedMinigame;

/// <summary>
/// The places in the world that offer the scripted minigames ("scripting/places.json" in the game's
/// content): a bright booth with the game's name over it and, in front of it (towards +z, the square), a post to use with E.
/// </summary>
public static class ScriptedMinigamePlaces
{
    public const string Address = "scripting/places.json";

    /// <summary>
    /// Yaw is in degrees. Objective is -1 when the file names none, and goes to the loader as it
    /// is.
    /// </summary>
    public sealed record Place(string Scene, int Minigame, int Objective, string Title, Vector3 At, float Yaw, Color Colour);

    /// <summary>The places of the file; a damaged file is refused whole with the reason.</summary>
    public static IReadOnlyList<Place> Parse(string json)
    {
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException(Address + " is not JSON: " + e.Message, e);
        }
        var places = new List<Place>();
        // A missing "places" or one that is not an array is refused; an empty array is valid and
        // gives no places.
        foreach (var token in root["places"] as JArray ?? throw new InvalidDataException(Address + " has no places"))
        {
            if (token is not JObject p) throw new InvalidDataException(Address + ": a place is not an object");
            var title = p.Value<string>("title");
            var at = p["at"] as JArray;
            // A missing id becomes 0, which the check below rejects together with negative ids.
            var id = p.Value<int?>("minigame") ?? 0;
            if (string.IsNullOrWhiteSpace(title) || at is not { Count: 3 } || id <= 0 || p.Value<string>("scene") is not { Length: > 0 } scene)
                throw new InvalidDataException(Address + ": a place needs a scene, a minigame id, a title and a spot");
            Color colour;
            try
            {
                // The colour is optional and falls back to this one; a colour that is present but
                // malformed refuses the file.
                colour = Color.FromHex(p.Value<string>("color") ?? "#FFD166");
            }
            catch (FormatException e)
            {
                throw new InvalidDataException(Address + ": " + title + " has no colour", e);
            }
            places.Add(new Place(scene, id, p.Value<int?>("objective") ?? -1, title, new Vector3((float)at[0], (float)at[1], (float)at[2]), p.Value<float?>("yaw") ?? 0, colour));
        }
        return places;
    }

    /// <summary>Builds the places of <paramref name="scene"/> into the scene being built.</summary>
    public static void Build(GameHost host, string scene)
    {
        ArgumentNullException.ThrowIfNull(host);
        var path = host.Assets.ContentRoot is { } root ? Path.Combine(root, Address) : null;
        // Having no content folder or no file is a normal state: nothing is built and nothing is
        // logged.
        if (path is null || !File.Exists(path)) return;
        IReadOnlyList<Place> places;
        try
        {
            places = Parse(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            Log.Error("[ScriptedMinigamePlaces] " + e.Message);
            return;
        }
        foreach (var place in places.Where(p => p.Scene == scene)) Booth(place);
    }

    private static void Booth(Place place)
    {
        var root = new SceneObject(place.Title + " booth");
        root.Xform.Position = place.At;
        // Turns degrees into radians about the vertical axis. The parts are placed relative to the
        // root and turn with it: at a yaw of 90 the title's offset (0, 3.3, -0.8) ends up as
        // (-0.8, 3.3, 0) from the spot.
        root.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, place.Yaw * MathF.PI / 180);
        // The height offsets are half of the heights beside them (0.55 of 1.1 here, 1.35 of 2.7
        // for the poles), so change both together. The roof's offset of 2.7 equals the pole
        // height.
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Counter", Primitives.Cube, new Vector3(0, 0.55f, -0.8f), new Vector3(2.6f, 1.1f, 0.8f), place.Colour));
        WorldSceneBuilder.Local(root, "Roof", Primitives.Cube, new Vector3(0, 2.7f, -0.8f), new Vector3(3.0f, 0.25f, 1.6f), Color.Lerp(place.Colour, Color.White, 0.35f));
        WorldSceneBuilder.Local(root, "Pole left", Primitives.Cylinder, new Vector3(-1.3f, 1.35f, -0.8f), new Vector3(0.18f, 2.7f, 0.18f), WorldSceneBuilder.Wood);
        WorldSceneBuilder.Local(root, "Pole right", Primitives.Cylinder, new Vector3(1.3f, 1.35f, -0.8f), new Vector3(0.18f, 2.7f, 0.18f), WorldSceneBuilder.Wood);
        var post = SoccerField.Post(root, "Play post", new Vector3(0, 0, 1.2f), place.Colour);
        var loader = post.Add<EmbeddedMinigameLoader>();
        // The post, not the booth, carries the loader, so the ids and the hint belong to the
        // object the player uses.
        loader.MinigameId = place.Minigame;
        loader.LearningObjectiveId = place.Objective;
        loader.Indicator = SoccerField.Indicator(post, "E: play " + place.Title);
        var title = new SceneObject("Title", root);
        title.Xform.LocalPosition = new Vector3(0, 3.3f, -0.8f);
        var label = title.Add<WorldLabel>();
        label.Text = place.Title;
        label.Plate = SoccerField.HintPlate;
        label.Size = 24;
        label.StepsOverNameTags = true;
    }
}
