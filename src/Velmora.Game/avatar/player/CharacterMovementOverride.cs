using System.Numerics;
using Newtonsoft.Json;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Avatar;

/// <summary>
/// A place in the world that changes how characters move while they are in it (ice, shallow water, a
/// slide): the ground's grip and a speed factor for the character's movement, a movement style and
/// turn lean for its animator, and a stream of particles behind it. The style switches on the second
/// step inside, so passing through a corner does not flicker it. Leaving gives back the grip the
/// character started with and a speed factor of exactly 1.
/// </summary>
public sealed class CharacterMovementOverride : Component, ITriggerListener
{
    public const string RemotePlayerTag = "RemotePlayer";

    private readonly Dictionary<CharacterAnimator, CharacterMovementParticles?> _charactersInRange = [];
    private ReleasePool<CharacterMovementParticles>? _pool;

    public CharacterAnimator.CharacterMovementType MovementType { get; set; }

    public float GroundFriction { get; set; } = 1f;

    public float AngleInfluenceMultiplier { get; set; } = 1f;

    public float SpeedMultiplier { get; set; } = 1f;

    /// <summary>Whether characters inside leave a stream of particles.</summary>
    public bool Particles { get; set; }

    public Color ParticlesColor { get; set; } = new(0.498f, 0.878f, 0.867f, 1f);

    public Vector3 ParticlesPosition { get; set; }

    public IReadOnlyDictionary<CharacterAnimator, CharacterMovementParticles?> CharactersInRange => _charactersInRange;

    protected override void Created()
    {
        // Streams are kept and reused: characters come and go often.
        _pool = new ReleasePool<CharacterMovementParticles>(() => CharacterMovementParticles.Build(Object));
    }

    private static bool IsCharacter(Shape other) => other.IsAlive() && other.Object.Tag is AvatarNameDisplayTag.Player or RemotePlayerTag;

    void ITriggerListener.TriggerStayed(Shape other)
    {
        if (!IsCharacter(other) || other.Object.FindInChildren<CharacterAnimator>() is not { } animator) return;
        if (!_charactersInRange.ContainsKey(animator))
        {
            CharacterMovementParticles? stream = null;
            if (Particles && _pool != null && animator.SpeedController is { } speed)
            {
                stream = _pool.Acquire();
                stream.Initialize(speed, ParticlesPosition, ParticlesColor);
            }

            _charactersInRange[animator] = stream;
            if (other.Object.Get<CharacterMovement>() is { } movement)
            {
                movement.GroundFriction = GroundFriction;
                movement.SpeedMultiplier = SpeedMultiplier;
            }

            return;
        }

        if (animator.MovementType == CharacterAnimator.CharacterMovementType.Default)
        {
            animator.MovementType = MovementType;
            animator.AngleInfluenceMultiplier = AngleInfluenceMultiplier;
        }
    }

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (!other.IsAlive() || !IsCharacter(other)) return;
        if (other.Object.FindInChildren<CharacterAnimator>() is { } animator)
        {
            if (animator.MovementType == MovementType) animator.MovementType = CharacterAnimator.CharacterMovementType.Default;
            animator.AngleInfluenceMultiplier = 1f;
            if (_charactersInRange.Remove(animator, out var stream) && stream != null && stream.IsAlive())
            {
                stream.Stop();
                stream.Object.SetActive(false);
                _pool?.Release(ref stream);
            }
        }

        if (other.Object.Get<CharacterMovement>() is { } movement)
        {
            movement.SpeedMultiplier = 1f;
            movement.GroundFriction = movement.StartingGroundFriction;
        }
    }

    /// <summary>Builds a zone from its record: a trigger box on the ground, drawn when it has a colour.</summary>
    public static CharacterMovementOverride Build(MovementZoneRecord zone, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var o = parent is null ? new SceneObject("Movement zone " + zone.Name) : new SceneObject("Movement zone " + zone.Name, parent);
        o.Xform.Position = new Vector3(zone.At[0], 0, zone.At[1]);
        var box = o.Add<BoxShape>();
        box.Size = new Vector3(zone.Size[0], 2f, zone.Size[1]);
        box.Center = new Vector3(0, 1f, 0);
        box.TriggerOnly = true;
        if (zone.Color is { } colour && MovementZones.TryColour(colour, out var c))
        {
            var look = new SceneObject("Surface", o);
            look.Xform.LocalPosition = new Vector3(0, 0.02f, 0);
            look.Xform.LocalScale = new Vector3(zone.Size[0], 1, zone.Size[1]);
            var view = look.Add<MeshView>();
            view.Mesh = Primitives.Plane;
            view.Material = new Material { Color = c };
        }

        var z = o.Add<CharacterMovementOverride>();
        z.MovementType = zone.MovementType;
        z.GroundFriction = zone.GroundFriction;
        z.SpeedMultiplier = zone.SpeedMultiplier;
        z.AngleInfluenceMultiplier = zone.AngleInfluenceMultiplier;
        z.Particles = zone.ParticlesColor != null;
        if (zone.ParticlesColor is { } p && MovementZones.TryColour(p, out var pc)) z.ParticlesColor = pc;
        return z;
    }
}

/// <summary>The tag the local player's object carries (the name display's), for the zones that look for it.</summary>
internal static class AvatarNameDisplayTag
{
    public const string Player = Qel.Adventure.AvatarNameDisplay.PlayerTag;
}

/// <summary>
/// A stream of particles behind a character in a movement zone: it follows the character and emits the
/// faster the faster it moves, and stops while the character stands.
/// </summary>
public sealed class CharacterMovementParticles : Component
{
    private ParticleSystem? _particles;
    private CharacterAnimationSpeedController? _speedController;
    private Vector3 _offset;

    public ParticleSystem? System => _particles;

    public static CharacterMovementParticles Build(SceneObject parent)
    {
        var o = new SceneObject("Movement particles", parent);
        var particles = o.Add<ParticleSystem>();
        particles.Settings = new ParticleSettings
        {
            Duration = 1f, Loop = true, Rate = 5f, LifetimeMin = 0.4f, LifetimeMax = 0.8f, SpeedMin = 0.3f, SpeedMax = 0.9f,
            Spread = 70f, StartSize = 0.14f, EndSize = 0f, MaxParticles = 64, WorldSpace = true,
        };
        particles.Stop();
        var stream = o.Add<CharacterMovementParticles>();
        stream._particles = particles;
        o.SetActive(false);
        return stream;
    }

    public void Initialize(CharacterAnimationSpeedController speedController, Vector3 offset, Color color)
    {
        Object.SetActive(true);
        _speedController = speedController;
        _offset = offset;
        if (_particles != null) _particles.Tint = color;
    }

    protected override void Tick()
    {
        if (_particles == null) return;
        if (_speedController.IsAlive() && _speedController!.Speed > 0.2f)
        {
            Xform.Position = _speedController.Xform.Position + _offset;
            _particles.RateMultiplier = (_speedController.Speed * 5 + 5) / 5f;
            if (!_particles.IsEmitting) _particles.Play();
        }
        else Stop();
    }

    public void Stop()
    {
        if (_particles != null && _particles.IsEmitting) _particles.Stop();
    }
}

/// <summary>One movement zone of a scene, as the content file gives it.</summary>
public sealed class MovementZoneRecord
{
    [JsonProperty("scene")] public string Scene { get; set; } = "";

    [JsonProperty("name")] public string Name { get; set; } = "";

    /// <summary>The zone's centre on the ground (x, z).</summary>
    [JsonProperty("at")] public float[] At { get; set; } = [];

    /// <summary>The zone's width and depth.</summary>
    [JsonProperty("size")] public float[] Size { get; set; } = [];

    [JsonProperty("movementType")] public CharacterAnimator.CharacterMovementType MovementType { get; set; }

    [JsonProperty("groundFriction")] public float GroundFriction { get; set; } = 1f;

    [JsonProperty("speedMultiplier")] public float SpeedMultiplier { get; set; } = 1f;

    [JsonProperty("angleInfluenceMultiplier")] public float AngleInfluenceMultiplier { get; set; } = 1f;

    /// <summary>The surface's colour ("#RRGGBB"); none draws nothing.</summary>
    [JsonProperty("color")] public string? Color { get; set; }

    /// <summary>The particles' colour; none leaves no stream.</summary>
    [JsonProperty("particlesColor")] public string? ParticlesColor { get; set; }
}

/// <summary>
/// The movement zones of the world's scenes, from "avatar/movement-zones.json", checked when read: sizes
/// and factors finite and in range, colours that parse, names unique within a scene. A file that fails
/// the check places no zones and says why.
/// </summary>
public static class MovementZones
{
    public const string Address = "avatar/movement-zones.json";

    public static IReadOnlyList<MovementZoneRecord> Parse(string json)
    {
        var records = JsonConvert.DeserializeObject<List<MovementZoneRecord>>(json) ?? throw new InvalidDataException("The movement zones are empty.");
        var names = new HashSet<(string, string)>();
        foreach (var z in records)
        {
            var where = $"movement zone \"{z.Name}\" of {z.Scene}";
            if (z.Name.Length == 0 || z.Scene.Length == 0) throw new InvalidDataException("A movement zone needs a scene and a name.");
            if (!names.Add((z.Scene, z.Name))) throw new InvalidDataException($"The {where} is given twice.");
            if (z.At is not { Length: 2 } || z.Size is not { Length: 2 } || z.At.Concat(z.Size).Any(v => !float.IsFinite(v)) || z.Size.Any(v => v <= 0 || v > 200))
                throw new InvalidDataException($"The {where} needs a place (x, z) and a size of two lengths from 0 to 200.");
            if (!Enum.IsDefined(z.MovementType)) throw new InvalidDataException($"The {where} has an unknown movement type.");
            if (!InRange(z.GroundFriction, 0.01f, 5) || !InRange(z.SpeedMultiplier, 0.1f, 3) || !InRange(z.AngleInfluenceMultiplier, 0, 10))
                throw new InvalidDataException($"The {where} has a grip, speed or lean factor out of range.");
            foreach (var colour in new[] { z.Color, z.ParticlesColor })
                if (colour != null && !TryColour(colour, out _)) throw new InvalidDataException($"The {where} has a colour that is not \"#RRGGBB\": {colour}.");
        }

        return records;
    }

    /// <summary>A "#RRGGBB" colour, or false.</summary>
    public static bool TryColour(string text, out Color colour)
    {
        colour = Color.White;
        if (text.Length != 7 || text[0] != '#' || !text.Skip(1).All(Uri.IsHexDigit)) return false;
        colour = Color.FromHex(text);
        return true;
    }

    private static bool InRange(float v, float lo, float hi) => float.IsFinite(v) && v >= lo && v <= hi;

    /// <summary>Places the zones of <paramref name="scene"/> once the file is read.</summary>
    public static void Build(string scene)
    {
        // The holder is made now, in the scene being built: a scene whose build runs over several
        // frames is not yet the active one when the file arrives, and zones made loose then would
        // land in the scene that is leaving.
        var holder = new SceneObject("Movement zones");
        Qel.Core.Vorn.AddressableHelpers.LoadAsync<string>(new Qel.Core.Vorn.AssetReference<string>(Address), json =>
        {
            if (holder.State == LifeState.Destroyed) return;
            try
            {
                var zones = Parse(json ?? throw new InvalidDataException(Address + " could not be loaded."));
                foreach (var zone in zones.Where(z => z.Scene == scene)) CharacterMovementOverride.Build(zone, holder);
            }
            catch (Exception e) when (e is InvalidDataException or JsonException)
            {
                Qel.App.DamagedContent.Refuse("[MovementZones] " + Address + ": " + e.Message);
            }
        });
    }
}
