using System.Numerics;

namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest shape on the ray within <paramref name="maxDistance"/> (infinity for no limit). A ray
    /// that starts inside a solid shape hits it at distance 0; a zero direction only tests the origin.
    /// </summary>
    public bool CastRay(Ray ray, float maxDistance, out Hit hit, int mask = Layers.Everything, bool triggers = false)
    {
        Check.Finite(ray.Origin, nameof(ray));
        var d = Check.Direction(ray.Direction, nameof(ray));
        Check.Length(maxDistance, nameof(maxDistance));
        return Nearest(ray.Origin, ray.Origin, 0, d, maxDistance, mask, triggers, null, out hit);
    }

    /// <summary>Every shape on the ray, nearest first, into <paramref name="hits"/>; the nearest ones are kept when it is too short.</summary>
    public int CastRayAll(Ray ray, float maxDistance, Span<Hit> hits, int mask = Layers.Everything, bool triggers = false)
    {
        Check.Finite(ray.Origin, nameof(ray));
        var d = Check.Direction(ray.Direction, nameof(ray));
        Check.Length(maxDistance, nameof(maxDistance));
        return All(ray.Origin, ray.Origin, 0, d, maxDistance, mask, triggers, null, hits);
    }

    /// <summary>The first shape a sphere moving from <paramref name="center"/> touches.</summary>
    public bool SweepSphere(Vector3 center, float radius, Vector3 direction, float maxDistance, out Hit hit, int mask = Layers.Everything, bool triggers = false)
    {
        Check.Finite(center, nameof(center));
        Check.Radius(radius, nameof(radius));
        var d = Check.Direction(direction, nameof(direction));
        Check.Length(maxDistance, nameof(maxDistance));
        return Nearest(center, center, radius, d, maxDistance, mask, triggers, null, out hit);
    }

    /// <summary>Every shape a moving sphere touches, nearest first.</summary>
    public int SweepSphere(Vector3 center, float radius, Vector3 direction, float maxDistance, Span<Hit> hits, int mask = Layers.Everything, bool triggers = false)
    {
        Check.Finite(center, nameof(center));
        Check.Radius(radius, nameof(radius));
        var d = Check.Direction(direction, nameof(direction));
        Check.Length(maxDistance, nameof(maxDistance));
        return All(center, center, radius, d, maxDistance, mask, triggers, null, hits);
    }

    /// <summary>The first shape a capsule (segment ab grown by <paramref name="radius"/>) touches as it moves.</summary>
    public bool SweepCapsule(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, out Hit hit, int mask = Layers.Everything, bool triggers = false)
    {
        Check.Finite(a, nameof(a));
        Check.Finite(b, nameof(b));
        Check.Radius(radius, nameof(radius));
        var d = Check.Direction(direction, nameof(direction));
        Check.Length(maxDistance, nameof(maxDistance));
        return Nearest(a, b, radius, d, maxDistance, mask, triggers, null, out hit);
    }

    /// <summary>Every shape a moving capsule touches, nearest first; shapes it starts touching come first at distance 0.</summary>
    public int SweepCapsule(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, Span<Hit> hits, int mask = Layers.Everything, bool triggers = false)
    {
        Check.Finite(a, nameof(a));
        Check.Finite(b, nameof(b));
        Check.Radius(radius, nameof(radius));
        var d = Check.Direction(direction, nameof(direction));
        Check.Length(maxDistance, nameof(maxDistance));
        return All(a, b, radius, d, maxDistance, mask, triggers, null, hits);
    }

    /// <summary>The shapes touching a sphere, in the order they joined the world; the first ones are kept when <paramref name="results"/> is too short.</summary>
    public int ShapesInSphere(Vector3 center, float radius, Span<Shape> results, int mask = Layers.Everything, bool triggers = false)
    {
        Check.Finite(center, nameof(center));
        Check.Radius(radius, nameof(radius));
        SyncShapes();
        if (results.IsEmpty) return 0;
        var v = new OverlapVisitor(this, center, radius, mask, triggers, results);
        _tree.Query(Aabb.Around(center, new Vector3(radius)), ref v);
        return v.Count;
    }

    /// <summary>
    /// How far, and which way, shape <paramref name="a"/> placed at <paramref name="poseA"/> must move to
    /// stop overlapping <paramref name="b"/> at <paramref name="poseB"/> (each keeps its object's scale).
    /// False when they do not overlap. A mesh against a mesh is not answered.
    /// </summary>
    public static bool Penetration(Shape a, Pose poseA, Shape b, Pose poseB, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        Check.Finite(poseA.Position, nameof(poseA));
        Check.Finite(poseB.Position, nameof(poseB));
        var ra = Quaternion.Normalize(poseA.Rotation);
        var rb = Quaternion.Normalize(poseB.Rotation);
        if (a.Kind == ShapeKind.Mesh && b.Kind == ShapeKind.Mesh) throw new NotSupportedException("Two meshes are never tested against each other.");
        if (a.Kind == ShapeKind.Mesh)
        {
            var hit = MeshPenetration((MeshShape)a, new Pose(poseA.Position, ra), b.PieceAt(new Pose(poseB.Position, rb)), out direction, out distance);
            direction = -direction;
            return hit;
        }
        if (b.Kind == ShapeKind.Mesh) return MeshPenetration((MeshShape)b, new Pose(poseB.Position, rb), a.PieceAt(new Pose(poseA.Position, ra)), out direction, out distance);
        var found = Separation.Compute(a.PieceAt(new Pose(poseA.Position, ra)), b.PieceAt(new Pose(poseB.Position, rb)), out direction, out distance);
        return found && distance > 0;
    }

    /// <summary><see cref="Penetration(Shape, Pose, Shape, Pose, out Vector3, out float)"/> at the shapes' own poses.</summary>
    public static bool Penetration(Shape a, Shape b, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Penetration(a, new Pose(a.Xform.Position, a.Xform.Rotation), b, new Pose(b.Xform.Position, b.Xform.Rotation), out direction, out distance);
    }

    // The deepest triangle decides: moving the piece out of it is the largest correction any one needs.
    private static bool MeshPenetration(MeshShape mesh, Pose pose, in Piece piece, out Vector3 direction, out float distance)
    {
        direction = default;
        distance = 0;
        var tm = mesh.Mesh;
        if (tm is null) return false;
        var m = mesh.Matrix(pose.Position, pose.Rotation, mesh.Xform.LossyScale);
        var box = piece.Bounds;
        var corners = tm.Corners;
        var found = false;
        for (var i = 0; i < corners.Length; i += 3)
        {
            var tri = Piece.Triangle(Vector3.Transform(corners[i], m), Vector3.Transform(corners[i + 1], m), Vector3.Transform(corners[i + 2], m));
            if (!tri.Bounds.Overlaps(box)) continue;
            if (Separation.Compute(piece, tri, out var n, out var depth) && depth > distance)
            {
                distance = depth;
                direction = n;
                found = true;
            }
        }
        return found;
    }

    // ---- the shared cast paths ------------------------------------------------------------------

    // The step's own sweeps pass sync: false: it keeps the leaves of what it moves fitted itself.
    internal bool Nearest(Vector3 a, Vector3 b, float r, Vector3 d, float maxT, int mask, bool triggers, Shape? ignore, out Hit hit, bool skipBodies = false, bool sync = true)
    {
        if (sync) SyncShapes();
        var v = new NearestVisitor(new CastQuery(this, a, b, r, d, mask, triggers, ignore, skipBodies));
        if (d == Vector3.Zero || maxT == 0) _tree.Query(QueryBox(a, b, r), ref v);
        else _tree.RayCast((a + b) * 0.5f, d, maxT, Grow(a, b, r), ref v);
        hit = v.Best;
        return v.Found;
    }

    internal int All(Vector3 a, Vector3 b, float r, Vector3 d, float maxT, int mask, bool triggers, Shape? ignore, Span<Hit> hits)
    {
        SyncShapes();
        if (hits.IsEmpty) return 0;
        var v = new AllVisitor(new CastQuery(this, a, b, r, d, mask, triggers, ignore, false), hits);
        if (d == Vector3.Zero || maxT == 0) _tree.Query(QueryBox(a, b, r), ref v);
        else _tree.RayCast((a + b) * 0.5f, d, maxT, Grow(a, b, r), ref v);
        return v.Count;
    }

    private static Aabb QueryBox(Vector3 a, Vector3 b, float r) => new Aabb(Vector3.Min(a, b), Vector3.Max(a, b)).Inflated(new Vector3(r));

    private static Vector3 Grow(Vector3 a, Vector3 b, float r) => Vector3.Abs(b - a) * 0.5f + new Vector3(r);

    private static bool Accepts(Shape s, int mask, bool triggers, Shape? ignore) =>
        s != ignore && (mask & (1 << s.Object.Layer)) != 0 && (triggers || !s.TriggerOnly);

    /// <summary>Hit order: distance, then the shape that joined the world first.</summary>
    private static bool Before(in Hit x, in Hit y) => x.Distance < y.Distance || (x.Distance == y.Distance && x.Shape.Id < y.Shape.Id);

    /// <summary>One cast's inputs and filter, shared by the nearest and all-hits visitors.</summary>
    private readonly struct CastQuery
    {
        private readonly PhysicsWorld _world;
        private readonly Vector3 _a;
        private readonly Vector3 _b;
        private readonly float _r;
        private readonly Vector3 _d;
        private readonly int _mask;
        private readonly bool _triggers;
        private readonly Shape? _ignore;
        private readonly bool _skipBodies;

        public CastQuery(PhysicsWorld world, Vector3 a, Vector3 b, float r, Vector3 d, int mask, bool triggers, Shape? ignore, bool skipBodies)
        {
            _world = world;
            _a = a;
            _b = b;
            _r = r;
            _d = d;
            _mask = mask;
            _triggers = triggers;
            _ignore = ignore;
            _skipBodies = skipBodies;
        }

        public bool Try(int item, float maxT, out Hit hit)
        {
            var s = _world._slots[item]!;
            hit = default;
            return Accepts(s, _mask, _triggers, _ignore) && !(_skipBodies && s.Body is not null) && s.Cast(_a, _b, _r, _d, maxT, out hit);
        }
    }

    private struct NearestVisitor : IRayVisitor, ITreeVisitor
    {
        private readonly CastQuery _query;
        public Hit Best;
        public bool Found;

        public NearestVisitor(CastQuery query)
        {
            _query = query;
            Best = default;
            Found = false;
        }

        public float Visit(int item, float maxT)
        {
            if (!_query.Try(item, maxT, out var h) || (Found && !Before(h, Best))) return maxT;
            Best = h;
            Found = true;
            return h.Distance;
        }

        public bool Visit(int item)
        {
            Visit(item, 0);
            return true;
        }
    }

    private ref struct AllVisitor : IRayVisitor, ITreeVisitor
    {
        private readonly CastQuery _query;
        private readonly Span<Hit> _hits;
        public int Count;

        public AllVisitor(CastQuery query, Span<Hit> hits)
        {
            _query = query;
            _hits = hits;
            Count = 0;
        }

        public float Visit(int item, float maxT)
        {
            if (!_query.Try(item, maxT, out var h)) return maxT;
            // Insert in order, dropping the farthest when full; once full, nothing beyond the last can get in.
            var i = Count;
            if (Count == _hits.Length)
            {
                if (!Before(h, _hits[Count - 1])) return maxT;
                i--;
            }
            else
            {
                Count++;
            }
            while (i > 0 && Before(h, _hits[i - 1]))
            {
                _hits[i] = _hits[i - 1];
                i--;
            }
            _hits[i] = h;
            return Count == _hits.Length ? _hits[Count - 1].Distance : maxT;
        }

        public bool Visit(int item)
        {
            Visit(item, 0);
            return true;
        }
    }

    private ref struct OverlapVisitor : ITreeVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly Vector3 _c;
        private readonly float _r;
        private readonly int _mask;
        private readonly bool _triggers;
        private readonly Span<Shape> _results;
        public int Count;

        public OverlapVisitor(PhysicsWorld world, Vector3 c, float r, int mask, bool triggers, Span<Shape> results)
        {
            _world = world;
            _c = c;
            _r = r;
            _mask = mask;
            _triggers = triggers;
            _results = results;
            Count = 0;
        }

        public bool Visit(int item)
        {
            var s = _world._slots[item]!;
            if (!Accepts(s, _mask, _triggers, null) || !s.Cast(_c, _c, _r, Vector3.Zero, 0, out _)) return true;
            var i = Count;
            if (Count == _results.Length)
            {
                if (s.Id > _results[Count - 1].Id) return true;
                i--;
            }
            else
            {
                Count++;
            }
            while (i > 0 && s.Id < _results[i - 1].Id)
            {
                _results[i] = _results[i - 1];
                i--;
            }
            _results[i] = s;
            return true;
        }
    }
}
