using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// A mesh's triangles placed in the world, with a tree over them so a query visits only the triangles
/// near it. Placing again reuses the arrays and the tree's nodes.
/// </summary>
internal sealed class MeshInstance
{
    private readonly AabbTree _tree = new();
    private Vector3[] _world = [];
    private int[] _proxies = [];

    public MeshInstance(Shape owner) => Owner = owner;

    public Shape Owner { get; }

    public TriangleMesh? Mesh { get; private set; }

    public Aabb Bounds { get; private set; }

    public int TriangleCount => Mesh?.TriangleCount ?? 0;

    public void Place(TriangleMesh mesh, in Matrix4x4 world)
    {
        var rebuild = !ReferenceEquals(mesh, Mesh);
        Mesh = mesh;
        var corners = mesh.Corners;
        if (_world.Length != corners.Length) _world = new Vector3[corners.Length];
        if (rebuild || _proxies.Length != mesh.TriangleCount)
        {
            foreach (var p in _proxies)
                if (p >= 0) _tree.Remove(p);
            _proxies = new int[mesh.TriangleCount];
            Array.Fill(_proxies, -1);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < corners.Length; i++)
        {
            var w = Vector3.Transform(corners[i], world);
            _world[i] = w;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        Bounds = corners.Length == 0 ? default : new Aabb(min, max);
        for (var t = 0; t < _proxies.Length; t++)
        {
            var box = Triangle(t).Bounds;
            if (_proxies[t] < 0) _proxies[t] = _tree.Insert(box, t);
            else _tree.Move(_proxies[t], box, Vector3.Zero);
        }
    }

    public Piece Triangle(int t) => Piece.Triangle(_world[t * 3], _world[t * 3 + 1], _world[t * 3 + 2]);

    /// <summary>The earliest hit of a cast among the triangles; <paramref name="triangle"/> says which.</summary>
    public bool Sweep(Vector3 a, Vector3 b, float r, Vector3 d, float maxT, out CastHit hit, out int triangle)
    {
        var v = new TriangleCast(this, a, b, r, d);
        if (d == Vector3.Zero || !(maxT > 0)) _tree.Query(new Aabb(Vector3.Min(a, b), Vector3.Max(a, b)).Inflated(new Vector3(r)), ref v);
        else _tree.RayCast((a + b) * 0.5f, d, maxT, Vector3.Abs(b - a) * 0.5f + new Vector3(r), ref v);
        hit = v.Hit;
        triangle = v.Triangle;
        return v.Triangle >= 0;
    }

    /// <summary>Visits triangles whose boxes meet <paramref name="box"/>, in tree order.</summary>
    public void Query<T>(in Aabb box, ref T visitor)
        where T : struct, ITreeVisitor, allows ref struct => _tree.Query(box, ref visitor);

    /// <summary>The earliest triangle a cast meets; equal distances go to the lower triangle, so the answer does not hang on tree order.</summary>
    private struct TriangleCast : IRayVisitor, ITreeVisitor
    {
        private readonly MeshInstance _mesh;
        private readonly Vector3 _a;
        private readonly Vector3 _b;
        private readonly float _r;
        private readonly Vector3 _d;
        public CastHit Hit;
        public int Triangle;

        public TriangleCast(MeshInstance mesh, Vector3 a, Vector3 b, float r, Vector3 d)
        {
            _mesh = mesh;
            _a = a;
            _b = b;
            _r = r;
            _d = d;
            Hit = default;
            Triangle = -1;
        }

        public float Visit(int item, float maxT)
        {
            if (!Casts.Sweep(_mesh.Triangle(item), _a, _b, _r, _d, maxT, out var h)) return maxT;
            if (Triangle >= 0 && (h.T > Hit.T || (h.T == Hit.T && item > Triangle))) return maxT;
            Hit = h;
            Triangle = item;
            return h.T;
        }

        public bool Visit(int item)
        {
            Visit(item, 0);
            return true;
        }
    }
}
