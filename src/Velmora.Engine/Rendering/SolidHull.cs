using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// A part's shape as a solid, where it is one: a closed mesh bulging out everywhere (a sphere, a
/// cylinder, a box at any number of segments) is the space inside all its faces' planes. A part put
/// wholly inside such a solid that moves with it can never be seen: from outside, every line of sight
/// to it crosses the solid's near side first. Worked out once per shape, in the shape's own units.
/// </summary>
internal sealed class SolidHull
{
    // How far inside every face a point must lie to count as buried, in the shape's units (a unit
    // sphere's radius is 0.5): two hundredths keep a buried triangle clearly behind the solid's
    // near side for the depth test, however far the figure stands.
    internal const float Margin = 0.02f;

    private static readonly ConditionalWeakTable<Mesh, SolidHull?[]> Known = new();
    private static readonly ConditionalWeakTable<Mesh, int[]?[]> Outwards = new();

    private readonly Vector4[] _planes;
    private readonly Vector3 _lo, _hi, _centre;

    // Squared: the radius round the centre beyond which a point cannot lie inside by the margin, and
    // the one within which it surely does (the ball inside every face, less the margin).
    private readonly float _outside, _inside;

    private SolidHull(Vector4[] planes, Vector3 lo, Vector3 hi, Vector3 centre, float farthest, float nearest)
    {
        (_planes, _lo, _hi, _centre) = (planes, lo, hi, centre);
        var outside = farthest - Margin;
        var inside = nearest - Margin;
        _outside = outside > 0 ? outside * outside : 0;
        _inside = inside > 0 ? inside * inside : -1;
    }

    /// <summary>The shape as a solid, or null when it is open, hollow in places or not convex.</summary>
    public static SolidHull? Of(Mesh shape)
    {
        var known = Known.GetValue(shape, static s => [Make(s)]);
        return known[0];
    }

    /// <summary>
    /// The shape's triangles turned to run counter-clockwise seen from outside, or null when it does
    /// not close on itself. A mesh of such parts only is seen from outside wherever a part lies open
    /// where a triangle buried in another was left out, so its far side may still be culled.
    /// </summary>
    public static int[]? Outward(Mesh shape)
    {
        var known = Outwards.GetValue(shape, static s =>
        {
            var indices = (int[])s.Indices.Clone();
            return [MeshGeometry.OrientClosed(s.Positions, indices) ? indices : null];
        });
        return known[0];
    }

    /// <summary>Each shape's triangles turned to face out (see <see cref="Outward"/>), or null unless every shape closes on itself.</summary>
    public static int[][]? AllOutward(IReadOnlyList<Mesh> shapes)
    {
        var all = new int[shapes.Count][];
        for (var i = 0; i < all.Length; i++)
            if ((all[i] = Outward(shapes[i])!) is null) return null;
        return all;
    }

    /// <summary>Whether <paramref name="point"/>, in the shape's own units, lies inside every face by <see cref="Margin"/>.</summary>
    public bool Buries(Vector3 point)
    {
        // Most corners tested lie outside the solid's box, which is quicker to ask first.
        if (point.X <= _lo.X || point.Y <= _lo.Y || point.Z <= _lo.Z || point.X >= _hi.X || point.Y >= _hi.Y || point.Z >= _hi.Z) return false;
        // Then whether it lies clear of the faces one way or the other; only a point near them asks each face.
        var d = Vector3.DistanceSquared(point, _centre);
        if (d >= _outside) return false;
        if (d < _inside) return true;
        foreach (var p in _planes)
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z - p.W > -Margin) return false;
        return true;
    }

    /// <summary>
    /// The parts of one mesh at one level as solids: for each, its box in the mesh, its solid (where
    /// its shape is one) and the matrix from the mesh into the shape's own units, worked out once.
    /// </summary>
    internal sealed class Parts
    {
        private readonly int[] _groups;
        private readonly Bounds[] _boxes;
        private readonly SolidHull?[] _hulls;
        private readonly Matrix4x4[] _toSolid;

        /// <param name="groups">Each part's group: parts of a group move together; a negative group with nothing.</param>
        public Parts(IReadOnlyList<Mesh> shapes, IReadOnlyList<Matrix4x4> placings, int[] groups)
        {
            _groups = groups;
            _boxes = new Bounds[shapes.Count];
            _hulls = new SolidHull?[shapes.Count];
            _toSolid = new Matrix4x4[shapes.Count];
            for (var q = 0; q < shapes.Count; q++)
            {
                _boxes[q] = shapes[q].LocalBounds.Transformed(placings[q]);
                if (groups[q] >= 0 && Matrix4x4.Invert(placings[q], out _toSolid[q])) _hulls[q] = Of(shapes[q]);
            }
        }

        private readonly List<int> _around = new();
        private Vector3[] _placed = [];
        private ulong[] _inside = [];

        /// <summary>
        /// Fills <paramref name="into"/> with the first index in <paramref name="tri"/> (the triangles
        /// of part <paramref name="part"/>'s <paramref name="shape"/>, placed in the mesh by
        /// <paramref name="placing"/>) of each triangle that lies inside none of the solids of the
        /// other parts moving with it. A triangle lies inside a solid when its three corners do: the
        /// solid holds every point between them.
        /// </summary>
        public void Showing(int part, Mesh shape, int[] tri, in Matrix4x4 placing, List<int> into)
        {
            into.Clear();
            // The solids of the other parts that move with this one, and whose boxes meet its own.
            _around.Clear();
            var own = _groups[part];
            if (own >= 0)
                for (var q = 0; q < _hulls.Length && _around.Count < 64; q++)
                    if (q != part && _groups[q] == own && _hulls[q] is not null && Overlap(_boxes[part], _boxes[q])) _around.Add(q);
            if (_around.Count == 0)
            {
                for (var t = 0; t + 2 < tri.Length; t += 3) into.Add(t);
                return;
            }
            var positions = shape.Positions;
            if (_placed.Length < positions.Length)
            {
                _placed = new Vector3[positions.Length];
                _inside = new ulong[positions.Length];
            }
            for (var i = 0; i < positions.Length; i++) _placed[i] = Vector3.Transform(positions[i], placing);
            Array.Clear(_inside, 0, positions.Length);
            // Each corner tested once against each solid: bit k set where it lies in the k-th. Only
            // a corner inside the solid's box is taken into its units and asked.
            for (var k = 0; k < _around.Count; k++)
            {
                var q = _around[k];
                var (hull, toSolid, lo, hi) = (_hulls[q]!, _toSolid[q], _boxes[q].Min, _boxes[q].Max);
                for (var i = 0; i < positions.Length; i++)
                {
                    var v = _placed[i];
                    if (v.X <= lo.X || v.Y <= lo.Y || v.Z <= lo.Z || v.X >= hi.X || v.Y >= hi.Y || v.Z >= hi.Z) continue;
                    if (hull.Buries(Vector3.Transform(v, toSolid))) _inside[i] |= 1UL << k;
                }
            }
            for (var t = 0; t + 2 < tri.Length; t += 3)
                if ((_inside[tri[t]] & _inside[tri[t + 1]] & _inside[tri[t + 2]]) == 0) into.Add(t);
        }
    }

    // Only a solid whose box meets the part's can hold any of it.
    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

    private static SolidHull? Make(Mesh shape)
    {
        var positions = shape.Positions;
        if (Outward(shape) is not { } indices) return null;
        var planes = new List<Vector4>(indices.Length / 3);
        var lo = positions[0];
        var hi = lo;
        foreach (var v in positions)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        var extent = (hi - lo).Length();
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = positions[indices[t]];
            var n = Vector3.Cross(positions[indices[t + 1]] - a, positions[indices[t + 2]] - a);
            var length = n.Length();
            // A triangle of next to no area (at a sphere's pole, its corners a rounding apart) bounds
            // nothing, and its plane would point anywhere.
            if (!(length > 1e-6f * extent * extent)) continue;
            n /= length;
            var d = Vector3.Dot(n, a);
            // Convex: every corner of the shape on the inner side of every face.
            foreach (var v in positions)
                if (Vector3.Dot(n, v) - d > 1e-4f * extent) return null;
            planes.Add(new Vector4(n, d));
        }
        if (planes.Count < 4) return null;
        var centre = (lo + hi) / 2;
        var farthest = 0f;
        foreach (var v in positions) farthest = MathF.Max(farthest, Vector3.Distance(v, centre));
        var nearest = float.MaxValue;
        foreach (var p in planes) nearest = MathF.Min(nearest, p.W - Vector3.Dot(new Vector3(p.X, p.Y, p.Z), centre));
        return new SolidHull([.. planes], lo + new Vector3(Margin), hi - new Vector3(Margin), centre, farthest, nearest);
    }
}
