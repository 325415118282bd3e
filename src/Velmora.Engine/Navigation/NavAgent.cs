using System.Numerics;

namespace Velmora.Engine.Navigation;

/// <summary>
/// Holds the walkable grid agents plan on: baked from the world's static colliders over
/// <see cref="Area"/> when it starts (or given in <see cref="Grid"/>), and the agents walking it.
/// </summary>
public sealed class NavSurface : Component
{
    internal readonly List<NavAgent> Agents = new();

    public Bounds Area { get; set; } = new(Vector3.Zero, new Vector3(40, 0, 40));

    public float CellSize { get; set; } = 0.5f;

    public float AgentRadius { get; set; } = 0.4f;

    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Layers whose colliders block.</summary>
    public int Mask { get; set; } = Layers.Everything;

    /// <summary>The grid (baked on start when unset).</summary>
    public NavGrid? Grid { get; set; }

    /// <summary>Bakes the grid again (after scenery moved).</summary>
    public NavGrid Bake() => Grid = NavGrid.Bake(Object.World.Host.Physics, Area, CellSize, AgentRadius, AgentHeight, mask: Mask);

    protected internal override void Started()
    {
        if (Grid is null) Bake();
    }

    /// <summary>The first surface of the current host's scenes, or null.</summary>
    public static NavSurface? Find() => EngineContext.Require().Scenes.FindAll<NavSurface>().FirstOrDefault(s => s.IsEnabledInTree);
}

/// <summary>
/// Walks its object along grid paths to a destination at <see cref="Speed"/>, turning to face the way
/// at <see cref="AngularSpeed"/>, and stops within <see cref="StoppingDistance"/>. Agents keep apart:
/// when two come closer than their radii, the one with the higher <see cref="Priority"/> number (less
/// important, 0 to 99) gives way by side-stepping and never moves into the other; equal numbers give
/// way to whichever joined the surface first. Height stays the object's own.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _path = new();
    private int _next;
    private NavSurface? _surface;
    private int _priority = 50;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees a second the agent turns towards where it walks.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public float StoppingDistance { get; set; }

    public float Radius { get; set; } = 0.4f;

    /// <summary>0 (most important) to 99; the less important of two agents gives way.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = value is >= 0 and <= 99 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Priorities run from 0 to 99.");
    }

    /// <summary>True stops the agent where it is (its path is kept).</summary>
    public bool IsStopped { get; set; }

    /// <summary>The surface planned on (the scene's first when unset).</summary>
    public NavSurface? Surface
    {
        get => _surface;
        set
        {
            _surface?.Agents.Remove(this);
            _surface = value;
            if (value is not null && IsEnabledInTree && !value.Agents.Contains(this)) value.Agents.Add(this);
        }
    }

    public Vector3? Destination { get; private set; }

    public bool HasPath => _next < _path.Count;

    /// <summary>The corners still ahead, the last being the destination.</summary>
    public IReadOnlyList<Vector3> Path => _path;

    public Vector3 Velocity { get; private set; }

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var p = Flat(Xform.Position);
            var d = 0f;
            for (var i = _next; i < _path.Count; i++)
            {
                d += Vector2.Distance(p, Flat(_path[i]));
                p = Flat(_path[i]);
            }
            return d;
        }
    }

    /// <summary>Plans a way to <paramref name="point"/>; false (and no path) when there is none or no surface.</summary>
    public bool SetDestination(Vector3 point)
    {
        Destination = point;
        _next = 0;
        var grid = (Surface ??= NavSurface.Find())?.Grid;
        if (grid is null || !grid.FindPath(Xform.Position, point, _path))
        {
            _path.Clear();
            return false;
        }
        return true;
    }

    public void ResetPath()
    {
        _path.Clear();
        _next = 0;
        Destination = null;
        Velocity = Vector3.Zero;
    }

    protected internal override void Enabled()
    {
        if (_surface is not null && !_surface.Agents.Contains(this)) _surface.Agents.Add(this);
    }

    protected internal override void Disabled() => _surface?.Agents.Remove(this);

    protected internal override void Tick() => Move(Clock.Delta);

    /// <summary>Walks for <paramref name="dt"/> seconds.</summary>
    public void Move(float dt)
    {
        Velocity = Vector3.Zero;
        if (IsStopped || !HasPath || !(dt > 0) || Speed <= 0) return;
        var pos = Xform.Position;
        var target = _path[_next];
        var to = Flat(target) - Flat(pos);
        var last = _next == _path.Count - 1;
        var dist = to.Length();
        if (last && dist <= MathF.Max(StoppingDistance, 1e-3f))
        {
            _path.Clear();
            _next = 0;
            return;
        }
        if (!last && dist < MathF.Max(0.05f, Speed * dt))
        {
            _next++;
            return;
        }
        var step = MathF.Min(Speed * dt, last ? MathF.Max(0, dist - StoppingDistance) : dist);
        var want = dist > 0 ? to / dist * step : Vector2.Zero;
        want = GiveWay(Flat(pos), want, step);
        if (want == Vector2.Zero) return;
        Xform.Position = pos + new Vector3(want.X, 0, want.Y);
        Velocity = new Vector3(want.X, 0, want.Y) / dt;
        Turn(new Vector3(want.X, 0, want.Y), dt);
    }

    // Side-steps agents this one yields to (more important ones, and any standing still), never closes
    // in on them, and is pushed back out when it stands too close.
    private Vector2 GiveWay(Vector2 pos, Vector2 want, float step)
    {
        if (_surface is null) return want;
        var agents = _surface.Agents;
        var mine = agents.IndexOf(this);
        for (var i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (other == this) continue;
            var yields = !other.HasPath || other.IsStopped || other._priority < _priority || (other._priority == _priority && i < mine);
            if (!yields) continue;
            var away = pos - Flat(other.Xform.Position);
            var d = away.Length();
            var room = Radius + other.Radius;
            var range = room * 2 + step;
            if (d >= range) continue;
            var n = d > 1e-5f ? away / d : new Vector2(1, 0);
            var into = Vector2.Dot(want, -n);
            if (into > 0) want += n * into; // no closer along the line between them
            // Step round the other, to the side the way leans to, the harder the closer it is.
            var side = new Vector2(-n.Y, n.X);
            if (Vector2.Dot(side, want) < 0 || (Vector2.Dot(side, want) == 0 && i < mine)) side = -side;
            want += side * step * Math.Clamp((range - d) / (range - room), 0, 1);
            if (d < room) want += n * (room - d);
        }
        var len = want.Length();
        var most = step * 2;
        return len > most && len > 0 ? want / len * most : want;
    }

    private void Turn(Vector3 dir, float dt)
    {
        if (dir.LengthSquared() < 1e-8f) return;
        var goal = Rotations.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        var now = Xform.Rotation;
        var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(now, goal)), 0, 1)) * 180 / MathF.PI;
        var t = angle <= 1e-3f ? 1 : MathF.Min(1, AngularSpeed * dt / angle);
        Xform.Rotation = Quaternion.Slerp(now, goal, t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
