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
    private readonly Vector3 _lo, _hi;

    private SolidHull(Vector4[] planes, Vector3 lo, Vector3 hi) => (_planes, _lo, _hi) = (planes, lo, hi);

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
        foreach (var p in _planes)
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z - p.W > -Margin) return false;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the solids among <paramref name="shapes"/> (each placed in
    /// the mesh by <paramref name="placing"/>) other than part <paramref name="part"/> that move with it,
    /// <paramref name="group"/> giving each part's (a negative group moves with nothing), each with the
    /// matrix from the mesh into the solid's own units.
    /// </summary>
    internal static void Around(int part, IReadOnlyList<Mesh> shapes, Func<int, Matrix4x4> placing, Func<int, int> group, List<(Matrix4x4 MeshToSolid, SolidHull Hull)> into)
    {
        into.Clear();
        var own = group(part);
        if (own < 0) return;
        for (var q = 0; q < shapes.Count; q++)
        {
            if (q == part || group(q) != own || Of(shapes[q]) is not { } hull) continue;
            if (Matrix4x4.Invert(placing(q), out var meshToSolid)) into.Add((meshToSolid, hull));
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the first index in <paramref name="tri"/> (the triangles of
    /// <paramref name="shape"/>) of each triangle, placed in the mesh by <paramref name="placing"/>, that lies inside none of <paramref name="solids"/>
    /// (a triangle lies inside a solid when its three corners do: the solid holds every point between them).
    /// </summary>
    internal static void Showing(Mesh shape, int[] tri, in Matrix4x4 placing, List<(Matrix4x4 MeshToSolid, SolidHull Hull)> solids, List<int> into)
    {
        into.Clear();
        if (solids.Count == 0)
        {
            for (var t = 0; t + 2 < tri.Length; t += 3) into.Add(t);
            return;
        }
        // Each corner tested once against each solid (the first 64 of them): bit s set where it lies in solid s.
        var positions = shape.Positions;
        var inside = new ulong[positions.Length];
        for (var k = 0; k < solids.Count && k < 64; k++)
        {
            var toHull = placing * solids[k].MeshToSolid;
            var hull = solids[k].Hull;
            for (var i = 0; i < positions.Length; i++)
                if (hull.Buries(Vector3.Transform(positions[i], toHull))) inside[i] |= 1UL << k;
        }
        for (var t = 0; t + 2 < tri.Length; t += 3)
            if ((inside[tri[t]] & inside[tri[t + 1]] & inside[tri[t + 2]]) == 0) into.Add(t);
    }

    private static SolidHull? Make(Mesh shape)
    {
        var positions = shape.Positions;
        var indices = (int[])shape.Indices.Clone();
        if (!MeshGeometry.OrientClosed(positions, indices)) return null;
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
        return planes.Count >= 4 ? new SolidHull([.. planes], lo + new Vector3(Margin), hi - new Vector3(Margin)) : null;
    }
}
