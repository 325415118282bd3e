using System.Numerics;

namespace Velmora.Engine.Physics.Plane;

/// <summary>
/// How a surface meets another: friction while the two are still against each other and while they
/// slide, and how much of the speed into the contact comes back out. Where two meet, the frictions
/// are averaged and the larger bounciness holds (a bouncy ball bounces on any floor).
/// </summary>
public sealed record PlaneMaterial(float StaticFriction = 0.6f, float DynamicFriction = 0.6f, float Bounciness = 0f)
{
    public static PlaneMaterial Default { get; } = new();

    internal static (float Static, float Dynamic, float Bounce) Combine(PlaneMaterial a, PlaneMaterial b) =>
        ((a.StaticFriction + b.StaticFriction) / 2, (a.DynamicFriction + b.DynamicFriction) / 2, MathF.Max(a.Bounciness, b.Bounciness));
}

/// <summary>A box's or rectangle's corners, given from its centre.</summary>
public readonly record struct PlaneBox(Vector2 HalfSize);

/// <summary>
/// One outline of a body in the plane: a circle or a convex polygon (a box is one), placed in the
/// body's own frame. A trigger outline pushes nothing and only tells what enters, stays and leaves it.
/// </summary>
public sealed class PlaneShape
{
    private readonly Vector2[] _local;
    private readonly Vector2[] _localNormals;
    private Vector2[] _world = [];
    private Vector2[] _worldNormals = [];

    private PlaneShape(Vector2[] local, float radius, Vector2 centre)
    {
        _local = local;
        Radius = radius;
        LocalCentre = centre;
        _localNormals = new Vector2[local.Length];
        for (var i = 0; i < local.Length; i++)
        {
            var edge = local[(i + 1) % local.Length] - local[i];
            _localNormals[i] = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
        }
    }

    /// <summary>A circle of <paramref name="radius"/> about <paramref name="centre"/> (the body's origin by default).</summary>
    public static PlaneShape Circle(float radius, Vector2 centre = default)
    {
        Check.Positive(radius, nameof(radius));
        return new PlaneShape([], radius, centre);
    }

    /// <summary>A box of half width and half height <paramref name="halfSize"/> about the body's origin.</summary>
    public static PlaneShape Box(Vector2 halfSize)
    {
        Check.Positive(halfSize.X, nameof(halfSize));
        Check.Positive(halfSize.Y, nameof(halfSize));
        return new PlaneShape([new(-halfSize.X, -halfSize.Y), new(halfSize.X, -halfSize.Y), new(halfSize.X, halfSize.Y), new(-halfSize.X, halfSize.Y)], 0, Vector2.Zero);
    }

    /// <summary>
    /// A convex polygon through <paramref name="corners"/>, in either turning order; fails for fewer
    /// than three corners, an outline that is not convex, or one with no area.
    /// </summary>
    public static PlaneShape Polygon(IReadOnlyList<Vector2> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Count < 3) throw new ArgumentException("A polygon needs three corners or more.", nameof(corners));
        var points = corners.ToArray();
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("A polygon's corners must be finite.", nameof(corners));
        if (SignedArea(points) < 0) Array.Reverse(points);
        if (SignedArea(points) < 1e-8f) throw new ArgumentException("A polygon needs an area.", nameof(corners));
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var c = points[(i + 2) % points.Length];
            if (Cross(b - a, c - b) < -1e-6f) throw new ArgumentException("A polygon's outline must be convex.", nameof(corners));
        }
        var centre = Vector2.Zero;
        foreach (var p in points) centre += p;
        return new PlaneShape(points, 0, centre / points.Length);
    }

    public bool IsCircle => _local.Length == 0;

    /// <summary>A circle's radius; 0 for a polygon.</summary>
    public float Radius { get; }

    /// <summary>A circle's centre in the body's frame (a polygon's average corner).</summary>
    public Vector2 LocalCentre { get; }

    /// <summary>A polygon's corners in the body's frame, turning anticlockwise.</summary>
    public IReadOnlyList<Vector2> LocalCorners => _local;

    /// <summary>Pushes nothing; tells what enters, stays in and leaves it.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>A switched-off outline takes part in nothing.</summary>
    public bool Enabled { get; set; } = true;

    public PlaneMaterial Material { get; set; } = PlaneMaterial.Default;

    /// <summary>The body it belongs to, once added to one.</summary>
    public PlaneBody? Body { get; internal set; }

    /// <summary>What owns it in the game (a toy, a wall), for the queries' answers.</summary>
    public object? Owner { get; set; }

    /// <summary>Its area, for the mass's spread.</summary>
    public float Area => IsCircle ? MathF.PI * Radius * Radius : SignedArea(_local);

    internal Vector2 WorldCentre { get; private set; }

    internal ReadOnlySpan<Vector2> WorldCorners => _world;

    internal ReadOnlySpan<Vector2> WorldNormals => _worldNormals;

    /// <summary>The smallest upright rectangle holding it where its body stands now.</summary>
    public (Vector2 Min, Vector2 Max) Bounds { get; private set; }

    internal void Place(Vector2 position, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        Vector2 Turn(Vector2 v) => new(c * v.X - s * v.Y, s * v.X + c * v.Y);
        WorldCentre = position + Turn(LocalCentre);
        if (IsCircle)
        {
            Bounds = (WorldCentre - new Vector2(Radius), WorldCentre + new Vector2(Radius));
            return;
        }
        if (_world.Length != _local.Length)
        {
            _world = new Vector2[_local.Length];
            _worldNormals = new Vector2[_local.Length];
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < _local.Length; i++)
        {
            _world[i] = position + Turn(_local[i]);
            _worldNormals[i] = Turn(_localNormals[i]);
            min = Vector2.Min(min, _world[i]);
            max = Vector2.Max(max, _world[i]);
        }
        Bounds = (min, max);
    }

    /// <summary>Whether <paramref name="point"/> lies inside it (or on its edge).</summary>
    public bool Contains(Vector2 point)
    {
        if (IsCircle) return Vector2.DistanceSquared(point, WorldCentre) <= Radius * Radius;
        for (var i = 0; i < _world.Length; i++)
            if (Vector2.Dot(_worldNormals[i], point - _world[i]) > 0) return false;
        return true;
    }

    /// <summary>The point of it nearest <paramref name="point"/>: the point itself when inside.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        if (Contains(point)) return point;
        if (IsCircle) return WorldCentre + Vector2.Normalize(point - WorldCentre) * Radius;
        var best = point;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _world.Length; i++)
        {
            var a = _world[i];
            var b = _world[(i + 1) % _world.Length];
            var t = Math.Clamp(Vector2.Dot(point - a, b - a) / Vector2.DistanceSquared(a, b), 0, 1);
            var on = a + (b - a) * t;
            var d = Vector2.DistanceSquared(on, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = on;
            }
        }
        return best;
    }

    /// <summary>Its turning resistance per unit of mass about the body's origin.</summary>
    internal float InertiaPerMass()
    {
        if (IsCircle) return Radius * Radius / 2 + LocalCentre.LengthSquared();
        // A polygon as triangles from the origin: each adds its area-weighted second moment.
        float area = 0, moment = 0;
        for (var i = 0; i < _local.Length; i++)
        {
            var a = _local[i];
            var b = _local[(i + 1) % _local.Length];
            var cross = Cross(a, b);
            area += cross / 2;
            moment += cross * (Vector2.Dot(a, a) + Vector2.Dot(a, b) + Vector2.Dot(b, b)) / 12;
        }
        return moment / area;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SignedArea(Vector2[] points)
    {
        float area = 0;
        for (var i = 0; i < points.Length; i++) area += Cross(points[i], points[(i + 1) % points.Length]);
        return area / 2;
    }
}
