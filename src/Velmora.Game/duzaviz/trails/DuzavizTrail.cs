using System.Numerics;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>Reports whether what carries a trail is moving (a rider's speed, a lunging duzaviz).</summary>
public interface ITrailMotion
{
    bool IsMoving { get; }
}

/// <summary>How a rider moves: whether it moves, and its animation speed (1 = a brisk walk).</summary>
public interface IRiderMotion : ITrailMotion
{
    float AnimationSpeed { get; }
}

/// <summary>How a run readies a loaded duzaviz model to carry a rider (a host service the game puts on its host).</summary>
public interface IMountRig
{
    IRideable? ReadyMount(DuzavizModel model);
}

/// <summary>A duzaviz model that can carry a rider: it animates by the rider's motion and offers a seat and trail anchors.</summary>
public interface IRideable
{
    /// <summary>Starts carrying <paramref name="rider"/> (none: no one rides any more).</summary>
    void Ride(IRiderMotion? rider);

    bool IsBeingRidden { get; }

    Xform? MountNode { get; }

    int TrailNodeCount { get; }

    Xform GetTrailNode(int index);
}

/// <summary>Marks where on a duzaviz model a trail attaches, and how wide the trail's ribbons are there.</summary>
public sealed class TrailNode : Component
{
    public float TrailRenderersWidth { get; set; } = 1f;
}

/// <summary>
/// A trail object: ribbons and sparkles that follow a node of a duzaviz model while what carries it
/// moves, and go quiet when it stands still. The motion comes from the nearest <see cref="ITrailMotion"/>
/// above the trail; a trail without one counts as standing still.
/// </summary>
public sealed class DuzavizTrail : Component
{
    private readonly List<Trail> _renderers = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly Dictionary<Trail, float> _baseWidths = [];
    private ITrailMotion? _motion;
    private Xform? _target;

    public Xform? Target => _target;

    public IReadOnlyList<Trail> Renderers => _renderers;

    public IReadOnlyList<ParticleSystem> Particles => _particles;

    protected override void Started() => Collect();

    /// <summary>Finds the ribbons and particle systems below, and the motion above (again after the trail's children changed).</summary>
    public void Collect()
    {
        _renderers.Clear();
        _particles.Clear();
        _renderers.AddRange(Object.FindAllInChildren<Trail>(includeInactive: true));
        _particles.AddRange(Object.FindAllInChildren<ParticleSystem>(includeInactive: true));
        foreach (var r in _renderers)
            _baseWidths.TryAdd(r, r.WidthScale);
        _motion = Object.Parent?.FindInParents<ITrailMotion>();
    }

    /// <summary>Follows a node with its width; with none the trail stops at once and follows nothing.</summary>
    public void SetTarget(TrailNode? node)
    {
        if (_renderers.Count == 0 && _particles.Count == 0)
            Collect();
        if (node == null || !node.IsAlive())
        {
            _target = null;
            Stop();
            return;
        }
        _target = node.Xform;
        foreach (var r in _renderers)
            r.WidthScale = _baseWidths.GetValueOrDefault(r, 1f) * node.TrailRenderersWidth;
    }

    /// <summary>Ribbons on, and every particle system that is not playing already started.</summary>
    public void Play()
    {
        SetAreTrailRenderersActive(true);
        foreach (var p in _particles)
        {
            if (!p.IsEmitting)
                p.Play(withChildren: false);
        }
    }

    /// <summary>Ribbons off and every particle system stopped.</summary>
    public void Stop()
    {
        SetAreTrailRenderersActive(false);
        foreach (var p in _particles)
            p.Stop(withChildren: false);
    }

    public void SetAreTrailRenderersActive(bool active)
    {
        foreach (var r in _renderers)
        {
            if (r.IsAlive() && r.Object.IsActive != active)
                r.Object.SetActive(active);
        }
    }

    protected override void LateTick()
    {
        if (_target == null)
            return;
        if (!_target.Object.IsAlive())
        {
            SetTarget(null);
            return;
        }
        Xform.Position = _target.Position;
        Xform.Rotation = _target.Rotation;
        if (_motion is { IsMoving: true })
            Play();
        else
            Stop();
    }
}

/// <summary>The trail objects, made from a trail's two colours: two ribbons and a sparkle stream.</summary>
public static class TrailFactory
{
    /// <summary>The trail id that means no trail.</summary>
    public const byte NoTrail = 255;

    /// <summary>A short bright swoosh in one colour (a lunge's trail).</summary>
    public static TrailAssetData Swoosh(Color color) => new() { ID = NoTrail, Name = "Swoosh", StartColor = color, EndColor = Color.White };

    public static DuzavizTrail Build(TrailAssetData trail, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(trail);
        var root = parent == null ? new SceneObject("Trail " + trail.Name) : new SceneObject("Trail " + trail.Name, parent);
        Ribbon(root, "Ribbon", trail.StartColor, trail.EndColor, 0.32f, Vector3.Zero);
        Ribbon(root, "Glow", Color.Lerp(trail.StartColor, Color.White, 0.5f), trail.EndColor, 0.14f, new Vector3(0, 0.12f, 0));
        var sparkles = new SceneObject("Sparkles", root).Add<ParticleSystem>();
        sparkles.Settings = new ParticleSettings
        {
            Duration = 1f, Loop = true, Rate = 24f, LifetimeMin = 0.3f, LifetimeMax = 0.6f, SpeedMin = 0.1f, SpeedMax = 0.5f,
            Spread = 180f, StartSize = 0.12f, EndSize = 0f, MaxParticles = 48,
            Colors = Gradient.Between(Color.Lerp(trail.StartColor, Color.White, 0.3f), trail.EndColor.WithAlpha(0)),
        };
        var component = root.Add<DuzavizTrail>();
        component.Collect();
        component.Stop();
        return component;
    }

    private static void Ribbon(SceneObject root, string name, Color head, Color tail, float width, Vector3 offset)
    {
        var o = new SceneObject(name, root);
        o.Xform.LocalPosition = offset;
        var t = o.Add<Trail>();
        t.Time = 0.35f;
        t.Width = width;
        t.EndWidth = 0.1f;
        t.Colors = Gradient.Between(head, tail.WithAlpha(0));
    }
}
