/*
 * Turns the JSON scene file of a minigame bundle into live objects, and supplies the scene that
 * shows them. Build works in passes: sounds first, then the object tree, then the buttons, then
 * the script fields, because buttons and fields refer to objects by name and may name one that
 * comes later in the file. The passes share the name-to-object and name-to-sound tables and a list
 * of scripts waiting for their fields. LuaMinigameScene starts it with the first scene of the
 * run's Playing bundle, which the loader must have set before the scene opens.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Core.Bundles;
using Qel.Velmora.EmbeddedMinigame.Common;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Color;

namespace Qel.Velmora.EmbeddedMinigame;

/// <summary>
/// Builds a minigame's scene from its bundle's scene file: a backdrop, interface objects (a place on
/// the 1280 × 720 board, a text, a rounded or round picture, a button that calls a script function),
/// sounds made from notes, shared Lua files, and script behaviours with their stored fields. The file
/// is checked as it is read; anything it does not allow stops the build with the reason.
/// </summary>
public static class BundleScene
{
    /// <summary>
    /// Nested children count too, since the one counter runs through the whole tree. The check
    /// comes before the object is made, so entry 401 stops the build.
    /// </summary>
    public const int MaxObjects = 400;

    public static void Build(MinigameBundle bundle, string scenePath)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var scene = Parse(SignedBundle.Text(bundle.Files, scenePath));
        var camera = new SceneObject("Camera").Add<Camera>();
        // Either colour may be missing: without the array, or with one entry, the absent one takes
        // its default.
        var colours = scene["background"] as JArray;
        var top = Colour(colours?.ElementAtOrDefault(0), "#BDE7FF");
        var bottom = Colour(colours?.ElementAtOrDefault(1), "#FFF4D6");
        camera.Background = bottom;
        var root = ShellArt.Root(new SceneObject(bundle.Name), "MinigameCanvas", 0);
        ShellArt.Backdrop(root.Object, top, bottom);

        // The shared files sit on the root before any script wakes. They are keyed by the path
        // after the prefix, so "scripts/lib/util.lua" is stored as "util.lua".
        var sources = root.Object.Add<ExtraLuaSources>();
        foreach (var (path, bytes) in bundle.Files)
            if (path.StartsWith("scripts/lib/", StringComparison.Ordinal)) sources.Sources[path["scripts/lib/".Length..]] = System.Text.Encoding.UTF8.GetString(bytes);

        // Sounds come before the objects because both an object's player and a script's field look
        // them up here. Names are compared by exact case.
        var sounds = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        foreach (var (name, entry) in scene["sounds"] as JObject ?? [])
            sounds[name] = Sound(name, entry as JObject ?? throw new InvalidDataException("The sound " + name + " is not an object"));

        var built = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // Scripts whose fields cannot be filled yet, in the order they were met: a parent before
        // its children.
        var pending = new List<(LuaBehaviour Behaviour, JObject Fields)>();
        var count = 0;
        // Makes one entry and then, depth first, its children under it.
        void Make(JObject entry, SceneObject parent)
        {
            if (++count > MaxObjects) throw new InvalidDataException("The scene has more than " + MaxObjects + " objects");
            var name = entry.Value<string>("name") ?? "Object";
            var rect = entry["rect"] as JArray;
            var o = rect is { Count: 4 }
                ? ShellArt.Centered(parent, name, (float)rect[0], (float)rect[1], (float)rect[2], (float)rect[3])
                : new SceneObject(name, parent);
            // An entry without a rect covers its parent, so it can serve as a plain group for its
            // children.
            if (rect is null && o.Get<UiRect>() is null) o.Add<UiRect>().Stretch();
            // A repeated name replaces the earlier object here, and entries without a name share
            // "Object". Anything a button or field refers to therefore needs a name of its own.
            built[name] = o;
            if (entry["image"] is JObject image)
            {
                var shape = image.Value<string>("shape") ?? "rounded";
                var face = Colour(image["color"], "#FFFFFF");
                // The edge is the face colour taken a fifth of the way to black. A circle's corner
                // radius is half the height: a rect 120 high gets 60, which is only truly round
                // when the width is 120 too.
                var picture = ShellArt.Card(o, face, Color.Lerp(face, Color.Black, 0.2f), 4, shape == "circle" ? (rect is { Count: 4 } ? (float)rect[3] / 2 : 40) : 24);
                // Only a picture whose entry has a button takes hits; decoration does not.
                picture.HitTarget = entry["button"] is not null;
            }
            if (entry["text"] is JObject text)
            {
                // The size is kept from 12 to 160, so 8 becomes 12, and a missing size is 32.
                var label = ShellArt.Text(o, text.Value<string>("value") ?? "", Math.Clamp(text.Value<float?>("size") ?? 32, 12, 160), Colour(text["color"], "#3A3A3A"), TextAlign.Center, wrap: true);
                label.Object.Name = name + " text";
            }
            if (entry["sound"] is JValue { Type: JTokenType.String } soundName)
            {
                var player = o.Add<SoundPlayer>();
                player.Group = MixerGroup.SFX;
                // An unknown sound name leaves the player without a clip and the build goes on,
                // unlike a script field that names a missing sound.
                player.Clip = sounds.GetValueOrDefault((string)soundName!);
            }
            if (entry.Value<bool?>("active") == false) o.SetActive(false);
            if (entry["script"] is JValue { Type: JTokenType.String } scriptPath)
            {
                var path = SignedBundle.CheckPath((string)scriptPath!);
                // The object goes to sleep before the behaviour is added, so the script cannot
                // wake without its source and fields. The last pass of Build wakes it.
                o.SetActive(false);
                var behaviour = o.Add<LuaBehaviour>();
                behaviour.SourceName = path;
                behaviour.Source = SignedBundle.Text(bundle.Files, path);
                pending.Add((behaviour, entry["fields"] as JObject ?? []));
            }
            foreach (var child in entry["children"] as JArray ?? [])
                Make(child as JObject ?? throw new InvalidDataException("A child of " + name + " is not an object"), o);
        }
        foreach (var entry in scene["objects"] as JArray ?? [])
            Make(entry as JObject ?? throw new InvalidDataException("An object of the scene is not an object"), root.Object);

        // Buttons call a function of a script by name, with one number or text.
        void Wire(JObject entry)
        {
            // Walks the same entries again and finds the objects by name, now that a button can
            // reach a script placed anywhere in the tree.
            if (entry["button"] is JObject button && built.GetValueOrDefault(entry.Value<string>("name") ?? "") is { } o)
            {
                var click = o.Add<UiButton>();
                click.Target = o.Get<UiImage>();
                // The named object must exist and carry a script, otherwise the build stops here
                // rather than at the first click.
                var target = built.GetValueOrDefault(button.Value<string>("behaviour") ?? "")?.Get<LuaBehaviour>()
                    ?? throw new InvalidDataException("The button " + o.Name + " names no script object");
                var function = button.Value<string>("function") ?? throw new InvalidDataException("The button " + o.Name + " names no function");
                var argument = button["argument"] is JValue v ? v.Value : null;
                click.Clicked += () => Call(target, function, argument);
            }
            // Make has already refused children that are not objects, so the cast holds.
            foreach (var child in entry["children"] as JArray ?? []) Wire((JObject)child);
        }
        foreach (var entry in scene["objects"] as JArray ?? []) Wire((JObject)entry);

        // The fields are filled once every object exists, then the scripts wake.
        foreach (var (behaviour, fields) in pending)
        {
            // A null value is passed on and ends in Store's default case, which stops the build.
            foreach (var (field, value) in fields) Store(behaviour.References, field, value ?? JValue.CreateNull(), built, sounds);
            // Waking follows the filling of this script's own fields, one script at a time. A
            // script that wakes early may hold an object whose own script is still asleep and
            // unfilled.
            behaviour.Object.SetActive(true);
        }
    }

    /// <summary>
    /// Runs a button's script function. A Lua error or an exhausted script budget is handed to the
    /// behaviour with the function's name instead of escaping into the click; other exceptions pass
    /// through.
    /// </summary>
    private static void Call(LuaBehaviour target, string function, object? argument)
    {
        try
        {
            // JSON whole numbers arrive as long, so 3 is passed as 3.0; texts and fractions go as
            // they are.
            target.CallLuaFunction(function, argument is long l ? (double)l : argument);
        }
        catch (Exception e) when (e is MoonSharp.Interpreter.InterpreterException or ScriptBudgetExceededException)
        {
            target.Fail(e, function);
        }
    }

    /// <summary>
    /// Turns a JSON error into the InvalidDataException that the other checks here throw, keeping
    /// the first error inside it.
    /// </summary>
    private static JObject Parse(string text)
    {
        try
        {
            return JObject.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException("The scene file is not JSON: " + e.Message, e);
        }
    }

    /// <summary>A designer's value for a field: a number, a vector, a colour, a colour list, a sound, or an object (by name) with its kind.</summary>
    private static void Store(References references, string field, JToken value, Dictionary<string, SceneObject> built, Dictionary<string, SoundClip> sounds)
    {
        // The first matching case wins, so an object with both "vector" and "color" is read as a
        // vector. A vector of two numbers does not match, and a bare text or true/false falls
        // through to the error.
        Reference reference;
        switch (value)
        {
            case JValue { Type: JTokenType.Integer or JTokenType.Float } n:
                reference = References.CreateReference(field, typeof(float), (double)n);
                references.Floats.Add((FloatReference)reference);
                break;
            case JObject { } o when o["vector"] is JArray { Count: 3 } v:
                reference = References.CreateReference(field, typeof(Vector3), new Vector3((float)v[0], (float)v[1], (float)v[2]));
                references.Vectors.Add((Vector3Reference)reference);
                break;
            case JObject { } o when o["color"] is JValue c:
                reference = References.CreateReference(field, typeof(Color), Colour(c, "#FFFFFF"));
                references.Colors.Add((ColorReference)reference);
                break;
            case JObject { } o when o["colors"] is JArray list:
                var colours = (ListReference<ColorReference>)References.CreateListReference(field, typeof(Color));
                // List items are named by position from zero: "Element 0", "Element 1".
                colours.SetValue(list.Select((c, i) => (ColorReference)References.CreateReference("Element " + i.ToString(CultureInfo.InvariantCulture), typeof(Color), Colour(c, "#FFFFFF"))).ToList());
                reference = colours;
                references.ColorLists.Add(colours);
                break;
            case JObject { } o when o["sound"] is JValue s:
                // A field must get a real sound, so an unknown name stops the build.
                reference = References.CreateReference(field, typeof(SoundClip), sounds.GetValueOrDefault((string?)s ?? "") ?? throw new InvalidDataException("The field " + field + " names no sound of the scene"));
                references.Objects.Add((ObjectReference)reference);
                break;
            case JObject { } o when o["object"] is JValue name:
                var target = built.GetValueOrDefault((string?)name ?? "") ?? throw new InvalidDataException("The field " + field + " names no object of the scene");
                var kind = TypeParser.Parse(o.Value<string>("type") ?? "GameObject");
                // A kind outside this list, or a component the object lacks, gives null and is
                // refused below. The label is looked for among the children, inactive ones
                // included, because script objects are still asleep while fields are filled.
                object? held = kind == typeof(SceneObject) ? target
                    : kind == typeof(Xform) ? target.Xform
                    : kind == typeof(UiLabel) ? target.FindInChildren<UiLabel>(includeInactive: true)
                    : kind == typeof(UiImage) ? target.Get<UiImage>()
                    : kind == typeof(UiRect) ? target.Get<UiRect>()
                    : kind == typeof(SoundPlayer) ? target.Get<SoundPlayer>()
                    : kind == typeof(LuaBehaviour) ? target.Get<LuaBehaviour>()
                    : null;
                reference = References.CreateReference(field, kind, held ?? throw new InvalidDataException("The field " + field + " wants what " + target.Name + " does not have"));
                references.Objects.Add((ObjectReference)reference);
                break;
            default:
                throw new InvalidDataException("The field " + field + " has a value of no known kind");
        }
        reference.SetHasDefaultValue(false);
    }

    /// <summary>
    /// A missing token, or one that is not text, takes the fallback; a text that does not parse as
    /// a colour stops the build.
    /// </summary>
    private static Color Colour(JToken? token, string fallback)
    {
        var text = token?.Type == JTokenType.String ? (string?)token : null;
        try
        {
            return Color.FromHex(text ?? fallback);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("\"" + text + "\" is not a colour");
        }
    }

    /// <summary>A sound from notes ("notes": frequencies in hertz, "step": seconds each) or a slide ("from", "to", "length").</summary>
    private static SoundClip Sound(string name, JObject entry)
    {
        // Notes win when an entry has both forms.
        if (entry["notes"] is JArray notes)
        {
            // At most the first 32 notes are kept, each held between 60 and 4000 hertz, so 20
            // becomes 60.
            var tones = notes.Select(n => Math.Clamp((float)n, 60f, 4000f)).Take(32).ToArray();
            return Qel.Audio.ToneClips.Notes(name, Math.Clamp(entry.Value<float?>("step") ?? 0.1f, 0.02f, 1f), 0.5f, tones);
        }
        // An empty entry gives a slide from 600 to 300 hertz over 0.3 seconds; a length of 5 is
        // cut to 2.
        return Qel.Audio.ToneClips.Sweep(name, Math.Clamp(entry.Value<float?>("length") ?? 0.3f, 0.05f, 2f),
            Math.Clamp(entry.Value<float?>("from") ?? 600, 60f, 4000f), Math.Clamp(entry.Value<float?>("to") ?? 300, 60f, 4000f), 0.5f);
    }
}

/// <summary>The scene of a scripted minigame: the bundle being played, or a short note to go back when there is none.</summary>
public sealed class LuaMinigameScene : SceneBuilder
{
    public override System.Collections.IEnumerator? Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var run = LuaMinigames.Of(scene.Host);
        // Only the first scene of the bundle is built. With nothing playing, or a bundle without
        // scenes, the note is shown instead.
        if (run.Playing is { Scenes.Count: > 0 } bundle)
        {
            BundleScene.Build(bundle, bundle.Scenes[0]);
        }
        else
        {
            var camera = new SceneObject("Camera").Add<Camera>();
            camera.Background = Color.FromHex("#FDF6E3");
            var root = ShellArt.Root(new SceneObject("NoMinigame"), "MinigameCanvas", 0);
            ShellArt.Backdrop(root.Object, Color.FromHex("#FDF6E3"), Color.FromHex("#F3E2B8"));
            ShellArt.Text(ShellArt.Centered(root.Object, "Caption", 0, 0, 800, 80), "No game is open here.", 34, ShellArt.Ink);
            Log.Warning("[EmbeddedMinigameLoader] The minigame scene opened without a bundle");
        }
        // Both branches need the popup layer: a minigame's confirmation windows are shown through
        // the popup manager.
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        return null;
    }
}
