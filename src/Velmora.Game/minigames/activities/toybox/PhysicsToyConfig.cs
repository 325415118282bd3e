using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Velmora.Engine;
using Velmora.Engine.Physics.Plane;

namespace Qel.Activities.PhysicsToybox;

/// <summary>
/// A curve given as a table of points (x rising), read between them in straight lines and held flat
/// beyond the ends: the form the toybox's tuning curves take in its content file.
/// </summary>
public sealed class CurveTable
{
    private readonly Vector2[] _points;

    public CurveTable(params Vector2[] points)
    {
        if (points.Length == 0) throw new ArgumentException("A curve needs a point.", nameof(points));
        for (var i = 0; i < points.Length; i++)
        {
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y)) throw new ArgumentException("A curve's points must be finite.", nameof(points));
            if (i > 0 && points[i].X <= points[i - 1].X) throw new ArgumentException("A curve's points must rise in x.", nameof(points));
        }
        _points = points;
    }

    public float Evaluate(float x)
    {
        if (float.IsNaN(x) || x <= _points[0].X) return _points[0].Y;
        for (var i = 1; i < _points.Length; i++)
        {
            var b = _points[i];
            if (x > b.X) continue;
            var a = _points[i - 1];
            return a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
        }
        return _points[^1].Y;
    }
}

/// <summary>One hit sound: a tone that sounds lower the heavier the toy.</summary>
public sealed record HitTone(float Frequency, float Seconds);

/// <summary>
/// The toys' tuning ("activities/toybox.json" in the game's content): how the density, friction and
/// bounciness sliders map to the solver's numbers, the toy's colour by density, its squeeze by
/// bounciness and its hit sounds from light to heavy with their loudness by impulse. Checked when
/// read, so a bad file is refused with its reason and the built-in tuning plays instead.
/// </summary>
public sealed class PhysicsToyConfig
{
    public const string Address = "activities/toybox.json";

    public float DefaultNormalizedDensity { get; init; } = 0.5f;

    public float StaticFriction { get; init; } = 0.6f;

    public float DynamicFriction { get; init; } = 0.6f;

    public float Bounciness { get; init; } = 0.3f;

    public Vector2 FrictionRange { get; init; } = new(0, 2);

    public Vector2 ElasticityRange { get; init; } = new(0, 2);

    /// <summary>How strongly the toy's surface shows its relief at friction slider 0 and 1 (0 is smooth).</summary>
    public Vector2 FrictionBumpScale { get; init; } = new(0, 30);

    /// <summary>Mass per unit of size squared, by normalised density.</summary>
    public CurveTable DensityToMass { get; init; } = new(new Vector2(0, 0.2f), new Vector2(1, 5f));

    public bool DefaultElasticityToMiddleRange { get; init; } = true;

    /// <summary>The statistics a visit counts: visits, runs, and runs with a change since the last (none: not counted).</summary>
    public Qel.Adventure.PlayerStatId SessionsStat { get; init; }

    public Qel.Adventure.PlayerStatId SimulationsRanStat { get; init; }

    public Qel.Adventure.PlayerStatId UniqueSimulationsRanStat { get; init; }

    /// <summary>How far the idle squeeze stretches the toy, by normalised bounciness.</summary>
    public CurveTable SqueezeRange { get; init; } = new(new Vector2(0, 0), new Vector2(1, 0.12f));

    public float SqueezeSeconds { get; init; } = 0.5f;

    /// <summary>The toy's colour from light (0) to heavy (1), evenly spaced.</summary>
    public IReadOnlyList<Color> DensityColours { get; init; } =
        [Color.FromHex("#FFE07A"), Color.FromHex("#FF9F5A"), Color.FromHex("#C4513D")];

    /// <summary>Hit sounds from light to heavy.</summary>
    public IReadOnlyList<HitTone> HitSounds { get; init; } = [new(880, 0.18f), new(660, 0.2f), new(440, 0.24f), new(294, 0.3f)];

    public float Log10ImpulseVolumeMultiplier { get; init; } = 0.34f;

    public CurveTable VolumeMapping { get; init; } = new(new Vector2(0, 0.15f), new Vector2(1, 1f));

    public float GetMass(float normalizedDensity, float size) => size * size * DensityToMass.Evaluate(normalizedDensity);

    public float GetFriction(float n) => Lerp(FrictionRange, n);

    public float GetNormalizedFriction(float friction) => Unlerp(FrictionRange, friction);

    public float GetElasticity(float n) => Lerp(ElasticityRange, n);

    public float GetNormalizedElasticity(float elasticity) => Unlerp(ElasticityRange, elasticity);

    public float GetBumpScale(float normalizedFriction) => Lerp(FrictionBumpScale, normalizedFriction);

    public float DefaultNormalizedFriction => GetNormalizedFriction(StaticFriction);

    public float DefaultNormalizedElasticity => DefaultElasticityToMiddleRange ? 0.5f : GetNormalizedElasticity(Bounciness);

    /// <summary>The hit sound for a normalised density: the heaviest at 1, else the share of the list below it.</summary>
    public int GetHitSoundIndex(float normalizedDensity)
    {
        var count = HitSounds.Count;
        if (normalizedDensity >= 1) return count - 1;
        return Math.Clamp((int)MathF.Floor(count * normalizedDensity), 0, count - 1);
    }

    /// <summary>The loudness of a hit: the curve at the scaled tens-logarithm of the impulse; silence for no impulse.</summary>
    public float GetSoundHitVolume(float impulse)
    {
        if (!(impulse > 0)) return 0;
        return VolumeMapping.Evaluate(MathF.Min(1, MathF.Log10(impulse) * Log10ImpulseVolumeMultiplier));
    }

    public float GetSqueeze(float normalizedElasticity) => SqueezeRange.Evaluate(normalizedElasticity);

    public Color GetBaseColour(float normalizedDensity)
    {
        var c = DensityColours;
        if (c.Count == 1) return c[0];
        var t = Math.Clamp(normalizedDensity, 0, 1) * (c.Count - 1);
        var i = Math.Min((int)t, c.Count - 2);
        return Color.Lerp(c[i], c[i + 1], t - i);
    }

    /// <summary>A toy's own material, so one toy's sliders never change another's.</summary>
    public PlaneMaterial CloneMaterial() => new(StaticFriction, DynamicFriction, Bounciness);

    private static float Lerp(Vector2 range, float n) => range.X + (range.Y - range.X) * n;

    private static float Unlerp(Vector2 range, float v) => range.Y == range.X ? 0 : (v - range.X) / (range.Y - range.X);

    /// <summary>Reads and checks the tuning; a bad file fails with what is wrong in it.</summary>
    public static PhysicsToyConfig Parse(string json)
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

        var d = new PhysicsToyConfig();
        float Number(string key, float fallback, float min, float max)
        {
            if (root[key] is not { } t) return fallback;
            if (t.Type is not (JTokenType.Float or JTokenType.Integer)) throw new InvalidDataException(Address + ": " + key + " is not a number");
            var v = t.Value<float>();
            if (!(v >= min && v <= max)) throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{Address}: {key} is {v}; it must lie from {min} to {max}"));
            return v;
        }

        Vector2 Range(string key, Vector2 fallback)
        {
            if (root[key] is null) return fallback;
            if (root[key] is not JArray { Count: 2 } a || a.Any(t => t.Type is not (JTokenType.Float or JTokenType.Integer)))
                throw new InvalidDataException(Address + ": " + key + " is not a pair of numbers");
            var r = new Vector2(a[0].Value<float>(), a[1].Value<float>());
            if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || r.X < 0 || r.Y <= r.X) throw new InvalidDataException(Address + ": " + key + " must run upwards from 0 or more");
            return r;
        }

        CurveTable Curve(string key, CurveTable fallback)
        {
            if (root[key] is null) return fallback;
            if (root[key] is not JArray rows || rows.Count == 0) throw new InvalidDataException(Address + ": " + key + " is not a table of [x, y] rows");
            var points = new Vector2[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i] is not JArray { Count: 2 } row || row.Any(t => t.Type is not (JTokenType.Float or JTokenType.Integer)))
                    throw new InvalidDataException(Address + ": " + key + " row " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is not [x, y]");
                points[i] = new Vector2(row[0].Value<float>(), row[1].Value<float>());
            }
            try
            {
                return new CurveTable(points);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException(Address + ": " + key + ": " + e.Message, e);
            }
        }

        var mass = Curve("densityToMass", d.DensityToMass);
        for (var x = 0f; x <= 1; x += 0.05f)
            if (!(mass.Evaluate(x) > 0)) throw new InvalidDataException(Address + ": densityToMass must give a mass above 0 at every density");

        var colours = d.DensityColours;
        if (root["densityColours"] is { } ct)
        {
            if (ct is not JArray ca || ca.Count == 0) throw new InvalidDataException(Address + ": densityColours is not a list of colours");
            var list = new List<Color>();
            foreach (var c in ca)
            {
                var hex = c.Type == JTokenType.String ? c.Value<string>() ?? "" : "";
                if (hex.Length != 7 || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                    throw new InvalidDataException(Address + ": densityColours holds \"" + c + "\", not a colour like \"#FFAA00\"");
                list.Add(Color.FromHex(hex));
            }
            colours = list;
        }

        var sounds = d.HitSounds;
        if (root["hitSounds"] is { } st)
        {
            if (st is not JArray sa || sa.Count == 0) throw new InvalidDataException(Address + ": hitSounds is not a list of tones");
            var list = new List<HitTone>();
            foreach (var s in sa)
            {
                var f = s["frequency"]?.Type is JTokenType.Float or JTokenType.Integer ? s["frequency"]!.Value<float>() : float.NaN;
                var l = s["seconds"]?.Type is JTokenType.Float or JTokenType.Integer ? s["seconds"]!.Value<float>() : float.NaN;
                if (!(f >= 50 && f <= 4000) || !(l > 0 && l <= 2)) throw new InvalidDataException(Address + ": a hit sound needs a frequency of 50 to 4000 and seconds above 0 up to 2");
                list.Add(new HitTone(f, l));
            }
            sounds = list;
        }

        return new PhysicsToyConfig
        {
            DefaultNormalizedDensity = Number("defaultNormalizedDensity", d.DefaultNormalizedDensity, 0, 1),
            StaticFriction = Number("staticFriction", d.StaticFriction, 0, 10),
            DynamicFriction = Number("dynamicFriction", d.DynamicFriction, 0, 10),
            Bounciness = Number("bounciness", d.Bounciness, 0, 1),
            FrictionRange = Range("frictionRange", d.FrictionRange),
            ElasticityRange = Range("elasticityRange", d.ElasticityRange),
            FrictionBumpScale = Range("frictionNormalMapBumpScale", d.FrictionBumpScale),
            DensityToMass = mass,
            DefaultElasticityToMiddleRange = root["defaultElasticityToMiddleRange"]?.Type == JTokenType.Boolean ? root["defaultElasticityToMiddleRange"]!.Value<bool>() : d.DefaultElasticityToMiddleRange,
            SqueezeRange = Curve("squeezeRange", d.SqueezeRange),
            SqueezeSeconds = Number("squeezeSeconds", d.SqueezeSeconds, 0.05f, 5),
            DensityColours = colours,
            HitSounds = sounds,
            Log10ImpulseVolumeMultiplier = Number("log10ImpulseVolumeMultiplier", d.Log10ImpulseVolumeMultiplier, 0, 10),
            VolumeMapping = Curve("volumeMapping", d.VolumeMapping),
            SessionsStat = ActivityContent.StatId(root, "sessions", Address),
            SimulationsRanStat = ActivityContent.StatId(root, "simulationsRan", Address),
            UniqueSimulationsRanStat = ActivityContent.StatId(root, "uniqueSimulationsRan", Address),
        };
    }
}
