using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine.Animation;

/// <summary>A value at a time (seconds from the clip's start).</summary>
public readonly record struct Key<T>(float Time, T Value);

/// <summary>
/// The keyframes of one bone, found by its path below the animated object ("" for the object itself,
/// "Hips/Spine/Head" deeper). Each channel may be empty (the bone keeps its own value there).
/// </summary>
public sealed class BoneTrack
{
    public BoneTrack(string path) => Path = path ?? throw new ArgumentNullException(nameof(path));

    public string Path { get; }

    public Key<Vector3>[] Positions { get; set; } = [];

    public Key<Quaternion>[] Rotations { get; set; } = [];

    public Key<Vector3>[] Scales { get; set; } = [];
}

/// <summary>A named float curve on an object below the animated one, handed to its <see cref="IAnimatedFloats"/> components.</summary>
public sealed class FloatTrack
{
    public FloatTrack(string path, string property)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        ArgumentException.ThrowIfNullOrWhiteSpace(property);
        Property = property;
    }

    public string Path { get; }

    public string Property { get; }

    public Key<float>[] Keys { get; set; } = [];
}

/// <summary>At <see cref="Time"/> seconds the method is sent by name to the animated object's components.</summary>
public sealed record ClipEvent(float Time, string Method, string? Argument = null);

/// <summary>Components that take named float curves of a clip (a fade, a blink, a hue).</summary>
public interface IAnimatedFloats
{
    void SetAnimatedFloat(string name, float value);
}

/// <summary>
/// Keyframe animation: position, rotation and scale tracks per bone path, named float curves and timed
/// events. Positions and scales blend linearly between keys, rotations spherically; before the first
/// key and after the last a track holds. Made in code or read from JSON (<see cref="FromJson"/>).
/// </summary>
public sealed class AnimClip
{
    public AnimClip(string name, float length, bool loops = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds, 0 or more.");
        Name = name;
        Length = length;
        Loops = loops;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    public bool Loops { get; }

    public List<BoneTrack> Bones { get; } = new();

    public List<FloatTrack> Floats { get; } = new();

    /// <summary>Events in time order once <see cref="AddEvent"/> placed them.</summary>
    public List<ClipEvent> Events { get; } = new();

    /// <summary>The track of a bone path, made empty when it is new.</summary>
    public BoneTrack Track(string path)
    {
        foreach (var t in Bones)
            if (t.Path == path) return t;
        var track = new BoneTrack(path);
        Bones.Add(track);
        return track;
    }

    public AnimClip AddEvent(float time, string method, string? argument = null)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "An event's time is 0 or more seconds.");
        CheckMethodName(method, $"clip \"{Name}\"");
        var e = new ClipEvent(time, method, argument);
        var i = Events.FindLastIndex(x => x.Time <= time);
        Events.Insert(i + 1, e);
        return this;
    }

    internal static void CheckMethodName(string method, string where)
    {
        if (string.IsNullOrEmpty(method) || !(char.IsLetter(method[0]) || method[0] == '_') || !method.All(c => char.IsLetterOrDigit(c) || c == '_'))
            throw new InvalidDataException($"The event method \"{method}\" in {where} is not a method name.");
    }

    // ---- sampling -------------------------------------------------------------------------------

    /// <summary>Where a clip playing for <paramref name="seconds"/> is: wrapped when it loops, else held at its end.</summary>
    public float LocalTime(float seconds)
    {
        if (Length <= 0) return 0;
        if (Loops)
        {
            var t = seconds % Length;
            return t < 0 ? t + Length : t;
        }
        return Math.Clamp(seconds, 0, Length);
    }

    public static Vector3 Sample(ReadOnlySpan<Key<Vector3>> keys, float t)
    {
        var i = Find(keys, t, out var f);
        return f <= 0 ? keys[i].Value : Vector3.Lerp(keys[i].Value, keys[i + 1].Value, f);
    }

    public static Quaternion Sample(ReadOnlySpan<Key<Quaternion>> keys, float t)
    {
        var i = Find(keys, t, out var f);
        return f <= 0 ? keys[i].Value : Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, f);
    }

    public static float Sample(ReadOnlySpan<Key<float>> keys, float t)
    {
        var i = Find(keys, t, out var f);
        return f <= 0 ? keys[i].Value : keys[i].Value + (keys[i + 1].Value - keys[i].Value) * f;
    }

    // The key at or before t and the share of the way to the next (0 when held). Binary search: clips can be long.
    private static int Find<T>(ReadOnlySpan<Key<T>> keys, float t, out float f)
    {
        f = 0;
        if (keys.Length == 0) throw new ArgumentException("A track with no keys cannot be sampled.");
        if (keys.Length == 1 || t <= keys[0].Time) return 0;
        if (t >= keys[^1].Time) return keys.Length - 1;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid;
            else hi = mid;
        }
        var span = keys[hi].Time - keys[lo].Time;
        f = span <= 0 ? 1 : (t - keys[lo].Time) / span;
        if (f >= 1)
        {
            f = 0;
            return hi;
        }
        return lo;
    }

    // ---- JSON -----------------------------------------------------------------------------------

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private sealed class ClipData
    {
        public string Name { get; set; } = "";
        public float Length { get; set; }
        public bool Loops { get; set; }
        public List<TrackData> Bones { get; set; } = new();
        public List<FloatData> Floats { get; set; } = new();
        public List<EventData> Events { get; set; } = new();
    }

    private sealed class TrackData
    {
        public string Path { get; set; } = "";
        public List<VecKey> Positions { get; set; } = new();
        /// <summary>Rotations as Euler degrees (X, Y, Z), as the transform's Euler angles read.</summary>
        public List<VecKey> Rotations { get; set; } = new();
        public List<VecKey> Scales { get; set; } = new();
    }

    private sealed class VecKey
    {
        public float Time { get; set; }
        public float[] Value { get; set; } = [];
    }

    private sealed class FloatData
    {
        public string Path { get; set; } = "";
        public string Property { get; set; } = "";
        public List<FloatKey> Keys { get; set; } = new();
    }

    private sealed class FloatKey
    {
        public float Time { get; set; }
        public float Value { get; set; }
    }

    private sealed class EventData
    {
        public float Time { get; set; }
        public string Method { get; set; } = "";
        public string? Argument { get; set; }
    }

    /// <summary>
    /// Reads a clip: <c>{"name":"Walk","length":1,"loops":true,"bones":[{"path":"Hips/LegL","rotations":
    /// [{"time":0,"value":[30,0,0]},{"time":0.5,"value":[-30,0,0]}]}],"floats":[{"path":"","property":"Blink",
    /// "keys":[{"time":0,"value":0}]}],"events":[{"time":0.5,"method":"Footstep"}]}</c>. Anything malformed
    /// (unknown fields, keys out of order or past the length, vectors not of three numbers) is an
    /// <see cref="InvalidDataException"/> saying what and where.
    /// </summary>
    public static AnimClip FromJson(string json, string source = "clip")
    {
        ClipData data;
        try
        {
            data = JsonSerializer.Deserialize<ClipData>(json, Json) ?? throw new InvalidDataException($"The {source} is empty.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The {source} is not a valid clip: {ex.Message}", ex);
        }
        if (string.IsNullOrWhiteSpace(data.Name)) throw new InvalidDataException($"The {source} has no name.");
        if (!float.IsFinite(data.Length) || data.Length < 0) throw new InvalidDataException($"Clip \"{data.Name}\" has the length {data.Length}; it must be 0 or more seconds.");
        var clip = new AnimClip(data.Name, data.Length, data.Loops);
        foreach (var b in data.Bones)
        {
            var where = $"clip \"{data.Name}\", bone \"{b.Path}\"";
            var track = clip.Track(b.Path);
            track.Positions = Vectors(b.Positions, where + " positions", clip.Length, v => v);
            track.Rotations = Vectors(b.Rotations, where + " rotations", clip.Length, Rotations.FromEuler);
            track.Scales = Vectors(b.Scales, where + " scales", clip.Length, v => v);
        }
        foreach (var f in data.Floats)
        {
            var where = $"clip \"{data.Name}\", float \"{f.Property}\" of \"{f.Path}\"";
            if (string.IsNullOrWhiteSpace(f.Property)) throw new InvalidDataException($"A float curve in clip \"{data.Name}\" has no property name.");
            var keys = f.Keys.Select(k => new Key<float>(k.Time, k.Value)).ToArray();
            CheckTimes(keys.Select(k => k.Time), where, clip.Length);
            if (keys.Any(k => !float.IsFinite(k.Value))) throw new InvalidDataException($"A key of {where} is not a finite number.");
            clip.Floats.Add(new FloatTrack(f.Path, f.Property) { Keys = keys });
        }
        foreach (var e in data.Events)
        {
            if (!float.IsFinite(e.Time) || e.Time < 0 || e.Time > clip.Length) throw new InvalidDataException($"The event \"{e.Method}\" of clip \"{data.Name}\" is at {e.Time} s, outside the clip's 0 to {clip.Length} s.");
            CheckMethodName(e.Method, $"clip \"{data.Name}\"");
            clip.AddEvent(e.Time, e.Method, e.Argument);
        }
        return clip;
    }

    private static Key<T>[] Vectors<T>(List<VecKey> keys, string where, float length, Func<Vector3, T> make)
    {
        CheckTimes(keys.Select(k => k.Time), where, length);
        var result = new Key<T>[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var v = keys[i].Value;
            if (v.Length != 3 || !v.All(float.IsFinite)) throw new InvalidDataException($"Key {i} of {where} must be three finite numbers.");
            result[i] = new Key<T>(keys[i].Time, make(new Vector3(v[0], v[1], v[2])));
        }
        return result;
    }

    private static void CheckTimes(IEnumerable<float> times, string where, float length)
    {
        var last = float.NegativeInfinity;
        foreach (var t in times)
        {
            if (!float.IsFinite(t) || t < 0 || t > length) throw new InvalidDataException($"A key of {where} is at {t} s, outside the clip's 0 to {length} s.");
            if (t < last) throw new InvalidDataException($"The keys of {where} are not in time order.");
            last = t;
        }
    }
}
