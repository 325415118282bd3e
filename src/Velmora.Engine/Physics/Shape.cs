using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, following the object's transform. Enabled shapes are in their
/// host's <see cref="PhysicsWorld"/>; a trigger-only shape is passed through and reports who is inside
/// it instead of blocking. Each shape answers casts and nearest-point questions on its own as well.
/// </summary>
public abstract class Shape : Component
{
    private bool _triggerOnly;
    private Vector3 _center;
    private uint _placedVersion;
    private bool _placed;

    internal PhysicsWorld? World;
    internal int Id;
    internal int Slot = -1;
    internal int Proxy = -1;
    internal Piece Piece;
    internal Aabb WorldBox;
    internal DynamicBody? Body;

    // How many times the shape has been placed, and the count its tree leaf was last fitted to: whoever
    // places the shape first (a query of its own, the world's sync), the leaf still follows.
    internal int Placements;
    internal int LeafPlacements;

    public abstract ShapeKind Kind { get; }

    /// <summary>Passed through by bodies and movers; reports enter, stay and exit instead.</summary>
    public bool TriggerOnly
    {
        get => _triggerOnly;
        set => _triggerOnly = value;
    }

    /// <summary>Offset of the shape from its object, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            Check.Finite(value, nameof(value));
            _center = value;
            Edited();
        }
    }

    /// <summary>The world box around the shape.</summary>
    public Bounds Box
    {
        get
        {
            Refresh();
            return WorldBox.ToBounds();
        }
    }

    /// <summary>A shape whose object moves every step keeps a grown box in the broad phase.</summary>
    internal virtual bool MovesOften => Body is not null;

    /// <summary>The point of the shape nearest <paramref name="point"/>: the point itself when it is inside.</summary>
    public Vector3 NearestPoint(Vector3 point)
    {
        Check.Finite(point, nameof(point));
        Refresh();
        if (Kind != ShapeKind.Mesh)
        {
            var d = Closest.ToCore(point, point, Piece, out _, out var onCore);
            return d <= Piece.Radius ? point : onCore + (point - onCore) * (Piece.Radius / d);
        }
        var best = point;
        var bestD = float.MaxValue;
        var mesh = Instance!;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var tri = mesh.Triangle(t);
            var q = Closest.OnTriangle(point, tri.A, tri.B, tri.C);
            var d = Vector3.DistanceSquared(q, point);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return best;
    }

    /// <summary>A ray against this shape alone (enabled or not).</summary>
    public bool CastRay(Ray ray, float maxDistance, out Hit hit)
    {
        Check.Finite(ray.Origin, nameof(ray));
        var d = Check.Direction(ray.Direction, nameof(ray));
        Check.Length(maxDistance, nameof(maxDistance));
        return Cast(ray.Origin, ray.Origin, 0, d, maxDistance, out hit);
    }

    /// <summary>A moving sphere against this shape alone.</summary>
    public bool SweepSphere(Vector3 center, float radius, Vector3 direction, float maxDistance, out Hit hit)
    {
        Check.Finite(center, nameof(center));
        Check.Radius(radius, nameof(radius));
        var d = Check.Direction(direction, nameof(direction));
        Check.Length(maxDistance, nameof(maxDistance));
        return Cast(center, center, radius, d, maxDistance, out hit);
    }

    /// <summary>A moving capsule (segment ab grown by a radius) against this shape alone.</summary>
    public bool SweepCapsule(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, out Hit hit)
    {
        Check.Finite(a, nameof(a));
        Check.Finite(b, nameof(b));
        Check.Radius(radius, nameof(radius));
        var d = Check.Direction(direction, nameof(direction));
        Check.Length(maxDistance, nameof(maxDistance));
        return Cast(a, b, radius, d, maxDistance, out hit);
    }

    /// <summary>Whether this shape touches the sphere.</summary>
    public bool Overlaps(Vector3 center, float radius)
    {
        Check.Finite(center, nameof(center));
        Check.Radius(radius, nameof(radius));
        return Cast(center, center, radius, Vector3.Zero, 0, out _);
    }

    internal bool Cast(Vector3 a, Vector3 b, float r, Vector3 d, float maxT, out Hit hit)
    {
        Refresh();
        CastHit h;
        var kept = -1;
        bool found;
        if (Kind == ShapeKind.Mesh) found = Instance!.Sweep(a, b, r, d, maxT, out h, out kept);
        else found = Casts.Sweep(Piece, a, b, r, d, maxT, out h);
        hit = found ? new Hit(this, h.Point, h.Normal, h.T, kept >= 0 ? Instance!.Mesh!.SourceIndex(kept) : -1) { Piece = kept } : default;
        return found;
    }

    internal MeshInstance? Instance { get; set; }

    /// <summary>
    /// Whether a hit touched an edge or corner rather than a face: its normal lies along none of the
    /// faces there. Round shapes have no edges.
    /// </summary>
    internal bool IsEdge(in Hit hit)
    {
        const float Aligned = 0.999f;
        var n = hit.Normal;
        switch (Kind)
        {
            case ShapeKind.Box:
                for (var i = 0; i < 3; i++)
                    if (MathF.Abs(Vector3.Dot(n, Piece.Axis(i))) > Aligned) return false;
                return true;
            case ShapeKind.Mesh:
                if (hit.Piece < 0) return false;
                var tri = Instance!.Triangle(hit.Piece);
                var face = Vector3.Normalize(Vector3.Cross(tri.B - tri.A, tri.C - tri.A));
                return MathF.Abs(Vector3.Dot(n, face)) <= Aligned;
            default:
                return false;
        }
    }

    /// <summary>Recomputes the world piece when the object has moved or the shape was edited; true when it did.</summary>
    internal bool Refresh()
    {
        var xf = Object.Xform;
        if (_placed && xf.Version == _placedVersion) return false;
        Place(xf.Position, xf.Rotation, xf.LossyScale);
        _placedVersion = xf.Version;
        _placed = true;
        Placements++;
        return true;
    }

    /// <summary>Drops what a copy took over from the shape it was copied from.</summary>
    internal void ForgetWorld()
    {
        World = null;
        Id = 0;
        Slot = Proxy = -1;
        Placements = LeafPlacements = 0;
        _placed = false;
    }

    /// <summary>Builds the world piece for a pose and scale.</summary>
    internal abstract void Place(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>The piece of a non-mesh shape at another pose, keeping the object's scale.</summary>
    internal Piece PieceAt(Pose pose)
    {
        var saved = Piece;
        var savedBox = WorldBox;
        Place(pose.Position, pose.Rotation, Object.Xform.LossyScale);
        var p = Piece;
        Piece = saved;
        WorldBox = savedBox;
        return p;
    }

    /// <summary>Call after changing a dimension: the shape is placed again before it is next used.</summary>
    protected void Edited()
    {
        _placed = false;
        World?.ShapeEdited(this);
    }

    protected internal override void Enabled() => Object.World.Host.Physics.Add(this);

    protected internal override void Disabled() => World?.Remove(this);
}
