using System.Numerics;

namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Gap bodies keep from what they rest on, so the next sweep starts clear of it.</summary>
    public const float BodySkin = 1e-3f;

    private const int SlideIterations = 3;
    private const int ContactIterations = 3;

    private readonly List<DynamicBody> _bodies = new();
    private readonly List<Shape> _candidates = new();
    private int _pushes;

    internal void AddBody(DynamicBody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void RemoveBody(DynamicBody b) => _bodies.Remove(b);

    /// <summary>Bodies in the world (dynamic and kinematic).</summary>
    public int BodyCount => _bodies.Count;

    private void StepBodies(float dt)
    {
        // Motion first: each body on its own, swept against scenery so fast ones cannot tunnel.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.StepIndex = i;
            var s = body.Resolve();
            if (s is null) continue;
            if (body.Kinematic)
            {
                MoveShape(s, body.Velocity * dt);
                continue;
            }
            var v = body.Velocity;
            if (body.Gravity) v += _gravity * dt;
            if (body.Damping > 0) v /= 1 + body.Damping * dt;
            SlideSphere(s, ref v, v * dt);
            body.Velocity = v;
        }
        // Then overlaps, a few rounds so a body pushed into another settles in the same step; the last
        // round meets scenery only, so a stack may squeeze its bodies together but never into the floor.
        for (var round = 0; round <= ContactIterations; round++)
        {
            // A round that moved nothing found nothing overlapping, so the rounds after it would not either.
            if (round > 0 && _pushes == 0) break;
            _pushes = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                if (body.Kinematic || body.Shape is not { World: not null } s) continue;
                // Gathered first and taken in shape order: resolving moves leaves, which a running query must not see.
                _candidates.Clear();
                var v = new GatherVisitor(this);
                _tree.Query(s.WorldBox, ref v);
                SmallSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_candidates), new IdOrder());
                var sceneryOnly = round == ContactIterations;
                for (var k = 0; k < _candidates.Count; k++)
                {
                    var other = _candidates[k];
                    if (sceneryOnly && other.Body is not null) continue;
                    Resolve(body, s, other, round == 0);
                }
            }
        }
    }

    private void SlideSphere(SphereShape s, ref Vector3 velocity, Vector3 motion)
    {
        var mask = ContactMask(s.Object.Layer);
        for (var it = 0; it < SlideIterations; it++)
        {
            var len = motion.Length();
            if (len < 1e-7f) return;
            var dir = motion / len;
            var c = s.Piece.A;
            if (!Nearest(c, c, s.Piece.Radius, dir, len + BodySkin, mask, false, s, out var hit, skipBodies: true, sync: false))
            {
                MoveShape(s, motion);
                return;
            }
            var travel = MathF.Max(0, MathF.Min(len, hit.Distance - BodySkin));
            MoveShape(s, dir * travel);
            AddContact(s, hit.Shape, hit.Point, hit.Normal, 0);
            var n = hit.Normal;
            var vn = Vector3.Dot(velocity, n);
            if (vn < 0) velocity -= n * vn;
            motion -= dir * travel;
            var mn = Vector3.Dot(motion, n);
            if (mn < 0) motion -= n * mn;
        }
    }

    /// <summary>Moves a shape's object and its tree leaf at once, so later tests in the step see it where it is.</summary>
    private void MoveShape(Shape s, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        var xf = s.Object.Xform;
        xf.Position += delta;
        s.Refresh();
        FitLeaf(s);
    }

    private void Resolve(DynamicBody body, SphereShape s, Shape other, bool record)
    {
        if (other == s || other.TriggerOnly || other.Owner == s.Owner || other.World is null) return;
        if ((ContactMask(s.Object.Layer) & (1 << other.Object.Layer)) == 0) return;
        var otherBody = other.Body;
        // Each pair of dynamic bodies once, from the one earlier in the list.
        if (otherBody is { Kinematic: false } && otherBody.StepIndex < body.StepIndex) return;
        Vector3 n;
        float depth;
        var touching = other.Kind == ShapeKind.Mesh
            ? DeepestTriangle(s.Piece, other.Instance!, out n, out depth)
            : Separation.Compute(s.Piece, other.Piece, out n, out depth);
        if (!touching || depth <= 0) return;
        var wa = body.InverseMass;
        var wb = otherBody?.InverseMass ?? 0;
        var share = wa / (wa + wb);
        _pushes++;
        MoveShape(s, n * (depth * share));
        if (otherBody is not null && wb > 0) MoveShape(other, -n * (depth * (1 - share)));

        var va = body.Velocity;
        var vb = otherBody?.Velocity ?? Vector3.Zero;
        var vn = Vector3.Dot(va - vb, n);
        if (vn < 0)
        {
            var j = -vn / (wa + wb);
            body.Velocity = va + n * (j * wa);
            if (otherBody is not null && wb > 0) otherBody.Velocity = vb - n * (j * wb);
        }
        if (record) AddContact(s, other, s.Piece.A - n * s.Piece.Radius, n, depth);
    }

    internal static bool DeepestTriangle(in Piece piece, MeshInstance mesh, out Vector3 normal, out float depth)
    {
        var v = new DeepestVisitor(mesh, piece);
        mesh.Query(piece.Bounds, ref v);
        normal = v.Normal;
        depth = v.Depth;
        return v.Depth > 0;
    }

    private readonly struct GatherVisitor : ITreeVisitor
    {
        private readonly PhysicsWorld _world;

        public GatherVisitor(PhysicsWorld world) => _world = world;

        public bool Visit(int item)
        {
            var other = _world._slots[item];
            if (other is not null) _world._candidates.Add(other);
            return true;
        }
    }

    private readonly struct IdOrder : IOrder<Shape>
    {
        public bool Before(in Shape x, in Shape y) => x.Id < y.Id;
    }

    private struct DeepestVisitor : ITreeVisitor
    {
        private readonly MeshInstance _mesh;
        private readonly Piece _piece;
        public Vector3 Normal;
        public float Depth;

        public DeepestVisitor(MeshInstance mesh, Piece piece)
        {
            _mesh = mesh;
            _piece = piece;
            Normal = default;
            Depth = 0;
        }

        public bool Visit(int item)
        {
            if (Separation.Compute(_piece, _mesh.Triangle(item), out var n, out var d) && d > Depth)
            {
                Depth = d;
                Normal = n;
            }
            return true;
        }
    }
}
