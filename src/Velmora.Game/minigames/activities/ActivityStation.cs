using System.Numerics;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Overworld;
using Qel.UI;
using Velmora.Engine;

namespace Qel.Activities;

/// <summary>
/// A place in the academy that offers an activity: using it tells what the activity is, and Play
/// opens the activity's scene (after anything that must be settled first, such as a hunt the
/// child is on). The station's use ends at once, whether or not that is still being asked.
/// </summary>
public sealed class ActivityStation : BlockingInteraction
{
    public VelmoraScene ActivityScene { get; set; } = VelmoraScene.MathCardsScene;

    public Message Details { get; set; } = new("Maths Cards", "Use all the numbers to reach the target!");

    /// <summary>The activity's picture on its offer, none for a station that has none.</summary>
    public Texture? Icon { get; set; }

    /// <summary>Runs the launch once nothing else the child plays stands in its way; by default at once.</summary>
    public Action<Action> PromptIfPlaying { get; set; } = go => go();

    /// <summary>Launches taken, for the window tests and the logs.</summary>
    public int Launches { get; private set; }

    protected override void OnInteract()
    {
        base.OnInteract();
        if (Qel.Velmora.UI.PopupManager.Of(Object.Host) is not { } popups)
        {
            InteractionComplete();
            return;
        }

        // The activity is offered as every minigame is: its picture, what it is, Play or Cancel.
        popups.OfferMinigame(Details.Title, Details.Body, Details.BodyTextToSpeechURL, Icon, Launch, OnCancel, false);
    }

    public void Launch()
    {
        Launches++;
        var link = ServiceActivityLink.Of(Object.Host);
        var scene = ActivityScene;
        PromptIfPlaying(() => link.ChangeScene(scene, null, null));
        InteractionComplete();
    }

    public void OnCancel() => InteractionComplete();
}

/// <summary>
/// The activity stations of the world ("activities/stations.json" in the game's content): a low
/// table with cards on it, the activity's name over it and a post in front to use with E.
/// </summary>
public static class ActivityStations
{
    public const string Address = "activities/stations.json";

    public sealed record Station(string Scene, VelmoraScene Activity, string Title, string Body, Vector3 At, float Yaw, Color Colour, string SpawnKey);

    /// <summary>The stations of the file; a damaged file is refused whole with the reason.</summary>
    public static IReadOnlyList<Station> Parse(string json)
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

        var stations = new List<Station>();
        foreach (var token in root["stations"] as JArray ?? throw new InvalidDataException(Address + " has no stations"))
        {
            if (token is not JObject s) throw new InvalidDataException(Address + ": a station is not an object");
            var title = s.Value<string>("title");
            var at = s["at"] as JArray;
            if (string.IsNullOrWhiteSpace(title) || at is not { Count: 3 } || s.Value<string>("scene") is not { Length: > 0 } scene)
                throw new InvalidDataException(Address + ": a station needs a scene, a title and a spot");
            if (!Enum.TryParse<VelmoraScene>(s.Value<string>("activity"), ignoreCase: false, out var activity) || activity is not (VelmoraScene.MathCardsScene or VelmoraScene.PhysicsToyboxScene))
                throw new InvalidDataException(Address + ": " + title + " names no activity scene");
            Color colour;
            try
            {
                colour = Color.FromHex(s.Value<string>("color") ?? "#3F6FA8");
            }
            catch (FormatException e)
            {
                throw new InvalidDataException(Address + ": " + title + " has no colour", e);
            }

            stations.Add(new Station(scene, activity, title, s.Value<string>("body") ?? "", new Vector3((float)at[0], (float)at[1], (float)at[2]),
                s.Value<float?>("yaw") ?? 0, colour, s.Value<string>("spawn") ?? ""));
        }

        return stations;
    }

    /// <summary>Builds the stations of <paramref name="scene"/> into the scene being built, with the arrival point in front of each.</summary>
    public static void Build(GameHost host, string scene)
    {
        ArgumentNullException.ThrowIfNull(host);
        var path = host.Assets.ContentRoot is { } root ? Path.Combine(root, Address) : null;
        if (path is null || !File.Exists(path)) return;
        IReadOnlyList<Station> stations;
        try
        {
            stations = Parse(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            Log.Error("[ActivityStations] " + e.Message);
            return;
        }

        foreach (var station in stations.Where(s => s.Scene == scene)) Build(station);
    }

    private static void Build(Station station)
    {
        var root = new SceneObject(station.Title + " station");
        root.Xform.Position = station.At;
        root.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, station.Yaw * MathF.PI / 180);
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Table", Primitives.Cube, new Vector3(0, 0.45f, -0.9f), new Vector3(2.4f, 0.9f, 1.2f), station.Colour));
        WorldSceneBuilder.Local(root, "Table top", Primitives.Cube, new Vector3(0, 0.93f, -0.9f), new Vector3(2.6f, 0.08f, 1.4f), WorldSceneBuilder.Wood);
        // Big cards standing on the table, so the station reads from afar as a card game.
        var colours = new[] { "#FFD6A5", "#CAFFBF", "#A0C4FF", "#FFADAD" };
        for (var i = 0; i < colours.Length; i++)
        {
            var card = WorldSceneBuilder.Local(root, "Card", Primitives.Cube, new Vector3(-0.75f + 0.5f * i, 1.3f, -0.9f), new Vector3(0.36f, 0.56f, 0.05f), Color.FromHex(colours[i]));
            card.Xform.LocalEuler = new Vector3(-12, 0, (i - 1.5f) * 6);
        }

        var post = SoccerField.Post(root, "Play post", new Vector3(0, 0, 0.5f), station.Colour);
        var use = post.Add<ActivityStation>();
        use.ActivityScene = station.Activity;
        use.Details = new Message(station.Title, station.Body);
        use.Indicator = SoccerField.Indicator(post, "E: play " + station.Title);
        var title = new SceneObject("Title", root);
        title.Xform.LocalPosition = new Vector3(0, 2.3f, -0.9f);
        var label = title.Add<WorldLabel>();
        label.Text = station.Title;
        label.Plate = SoccerField.HintPlate;
        label.Size = 24;
        label.StepsOverNameTags = true;
        if (station.SpawnKey.Length > 0)
        {
            var spawn = new SceneObject("Spawn " + station.SpawnKey, root);
            spawn.Xform.LocalPosition = new Vector3(0, 0.03f, 2f);
            spawn.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            spawn.Add<SpawnPoint>().Key = station.SpawnKey;
        }
    }
}
