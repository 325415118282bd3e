using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine;

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// What a <see cref="ParticleSystem"/> lets out and how its particles live: a cycle of
/// <see cref="Duration"/> seconds (repeated when <see cref="Loop"/>), a steady rate and bursts, lifetimes,
/// speeds in a cone around <see cref="Direction"/>, size and colour over each particle's life, gravity
/// and a constant force. A data asset too (<see cref="FromJson"/>), checked when read.
/// </summary>
public sealed class ParticleSettings
{
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    /// <summary>Particles a second while the cycle runs.</summary>
    public float Rate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = new();

    public float LifetimeMin { get; set; } = 1f;

    public float LifetimeMax { get; set; } = 1f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 1f;

    /// <summary>The cone's axis in the system's own space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone, degrees (180 sends particles every way).</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Radius of the sphere particles start in (0: at the system's position).</summary>
    public float ShapeRadius { get; set; }

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.2f;

    /// <summary>Colour over life (0 newborn, 1 dying); white when unset.</summary>
    public Gradient? Colors { get; set; }

    /// <summary>Share of the world's gravity (9.81 m/s² down) the particles fall with.</summary>
    public float Gravity { get; set; }

    /// <summary>A constant acceleration in the world (wind, updraft).</summary>
    public Vector3 Force { get; set; }

    /// <summary>Share of speed lost each second.</summary>
    public float Drag { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>True: live particles stay where they were let out when the system moves; false: they move with it.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Drawn adding light (sparks, glows) rather than over what is behind.</summary>
    public bool Additive { get; set; }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the first value out of range.</summary>
    public void Validate(string where = "particle system")
    {
        static bool Ok(float v) => float.IsFinite(v) && v >= 0;
        if (!(Duration > 0) || !float.IsFinite(Duration)) Fail(nameof(Duration), Duration);
        if (!Ok(Rate)) Fail(nameof(Rate), Rate);
        if (!Ok(LifetimeMin) || !(LifetimeMax >= LifetimeMin) || !float.IsFinite(LifetimeMax) || LifetimeMax <= 0) Fail(nameof(LifetimeMax), LifetimeMax);
        if (!Ok(SpeedMin) || !(SpeedMax >= SpeedMin) || !float.IsFinite(SpeedMax)) Fail(nameof(SpeedMax), SpeedMax);
        if (!Ok(Spread) || Spread > 180) Fail(nameof(Spread), Spread);
        if (!Ok(ShapeRadius)) Fail(nameof(ShapeRadius), ShapeRadius);
        if (!Ok(StartSize)) Fail(nameof(StartSize), StartSize);
        if (!Ok(EndSize)) Fail(nameof(EndSize), EndSize);
        if (!float.IsFinite(Gravity)) Fail(nameof(Gravity), Gravity);
        if (!Ok(Drag)) Fail(nameof(Drag), Drag);
        if (!float.IsFinite(Force.X + Force.Y + Force.Z)) throw new InvalidDataException($"The {where} has a force that is not finite.");
        if (!float.IsFinite(Direction.X + Direction.Y + Direction.Z) || Direction.LengthSquared() == 0) throw new InvalidDataException($"The {where} has no direction.");
        if (MaxParticles is < 1 or > 100_000) throw new InvalidDataException($"The {where} allows {MaxParticles} particles; 1 to 100000 may be.");
        Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        foreach (var b in Bursts)
            if (!Ok(b.Time) || b.Time > Duration || b.Count < 0) throw new InvalidDataException($"The {where} has a burst of {b.Count} at {b.Time} s, outside its {Duration} s cycle.");

        void Fail(string name, float value) => throw new InvalidDataException($"The {where} has {name} = {value}, which is out of range.");
    }

    public ParticleSettings Copy()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.Bursts = new List<ParticleBurst>(Bursts);
        c.Colors = Colors?.Copy();
        return c;
    }

    // ---- JSON -----------------------------------------------------------------------------------

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private sealed class Data
    {
        public float Duration { get; set; } = 1f;
        public bool Loop { get; set; } = true;
        public float Rate { get; set; } = 10f;
        public List<float[]> Bursts { get; set; } = new();
        public float[] Lifetime { get; set; } = [1, 1];
        public float[] Speed { get; set; } = [1, 1];
        public float[] Direction { get; set; } = [0, 1, 0];
        public float Spread { get; set; } = 25f;
        public float ShapeRadius { get; set; }
        public float[] Size { get; set; } = [0.2f, 0.2f];
        public List<GradientKey> Colors { get; set; } = new();
        public float Gravity { get; set; }
        public float[] Force { get; set; } = [0, 0, 0];
        public float Drag { get; set; }
        public int MaxParticles { get; set; } = 1000;
        public bool WorldSpace { get; set; } = true;
        public bool Additive { get; set; }
    }

    private sealed class GradientKey
    {
        public float Time { get; set; }
        public string Color { get; set; } = "#FFFFFF";
    }

    /// <summary>
    /// Reads settings: <c>{"duration":1,"loop":false,"rate":0,"bursts":[[0,30]],"lifetime":[0.5,1],
    /// "speed":[2,4],"direction":[0,1,0],"spread":40,"size":[0.3,0],"colors":[{"time":0,"color":"#FFD34EFF"},
    /// {"time":1,"color":"#FF6A0000"}],"gravity":0.5}</c>; pairs are min and max (or start and end).
    /// Unknown fields and values out of range are an <see cref="InvalidDataException"/>.
    /// </summary>
    public static ParticleSettings FromJson(string json, string where = "particle system")
    {
        Data d;
        try
        {
            d = JsonSerializer.Deserialize<Data>(json, Json) ?? throw new InvalidDataException($"The {where} is empty.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The {where} is not valid: {ex.Message}", ex);
        }
        float[] Pair(float[] v, string name) => v.Length == 2 ? v : throw new InvalidDataException($"The {where}'s {name} needs two numbers.");
        Vector3 Vec(float[] v, string name) => v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw new InvalidDataException($"The {where}'s {name} needs three numbers.");
        var s = new ParticleSettings
        {
            Duration = d.Duration,
            Loop = d.Loop,
            Rate = d.Rate,
            Bursts = d.Bursts.Select(b => b.Length == 2 ? new ParticleBurst(b[0], (int)b[1]) : throw new InvalidDataException($"A burst of the {where} needs a time and a count.")).ToList(),
            LifetimeMin = Pair(d.Lifetime, "lifetime")[0],
            LifetimeMax = d.Lifetime[1],
            SpeedMin = Pair(d.Speed, "speed")[0],
            SpeedMax = d.Speed[1],
            Direction = Vec(d.Direction, "direction"),
            Spread = d.Spread,
            ShapeRadius = d.ShapeRadius,
            StartSize = Pair(d.Size, "size")[0],
            EndSize = d.Size[1],
            Gravity = d.Gravity,
            Force = Vec(d.Force, "force"),
            Drag = d.Drag,
            MaxParticles = d.MaxParticles,
            WorldSpace = d.WorldSpace,
            Additive = d.Additive,
        };
        if (d.Colors.Count > 0)
        {
            try
            {
                var keys = d.Colors.Select(k => (k.Time, Color: Color.FromHex(k.Color))).ToArray();
                s.Colors = new Gradient(keys.Select(k => new ColorKey(k.Time, k.Color)).ToArray(), keys.Select(k => new AlphaKey(k.Time, k.Color.A)).ToArray());
            }
            catch (FormatException ex)
            {
                throw new InvalidDataException($"A colour of the {where} is not #RRGGBB or #RRGGBBAA: {ex.Message}", ex);
            }
        }
        s.Validate(where);
        return s;
    }
}
