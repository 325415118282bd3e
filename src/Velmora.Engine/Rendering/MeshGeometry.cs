using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// What a mesh's triangles say about its surface, worked out on the CPU: whether each triangle is
/// flat (one normal at its three corners) and whether every part closes on itself with an outside.
/// The window's GPU copies use both (corner lighting, culling the far side), and merged scenery
/// works them out per member before its members are joined.
/// </summary>
public static class MeshGeometry
{
    /// <summary>Whether every triangle's corners share one normal (to a thousandth), none of them empty.</summary>
    public static bool FlatTriangles(Vector3[] normals, int[] indices)
    {
        if (indices.Length == 0) return false;
        for (var t = 0; t + 2 < indices.Length; t += 3)
            if (!FlatTriangle(normals, indices, t)) return false;
        return true;
    }

    /// <summary>Whether the triangle whose corners start at <paramref name="first"/> has one normal at its three corners (to a thousandth), none of them empty.</summary>
    public static bool FlatTriangle(Vector3[] normals, int[] indices, int first)
    {
        var a = normals[indices[first]];
        var length = a.Length();
        if (!(length > 1e-6f)) return false;
        a /= length;
        for (var k = 1; k < 3; k++)
        {
            var b = normals[indices[first + k]];
            var lb = b.Length();
            if (!(lb > 1e-6f) || Vector3.DistanceSquared(a, b / lb) > 1e-6f) return false;
        }
        return true;
    }

    /// <summary>
    /// The matrix that turns a mesh's normals as <paramref name="placing"/> turns its corners: the
    /// inverse transposed, so a squashed sphere keeps the normals of the ellipsoid it becomes. A
    /// placing that cannot be inverted (a part flattened to nothing) turns them by itself.
    /// </summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 placing) =>
        Matrix4x4.Invert(placing, out var inverse) ? Matrix4x4.Transpose(inverse) : placing;

    /// <summary>Whether every triangle has one texture coordinate at its three corners (false for a mesh without triangles).</summary>
    public static bool OneUvPerTriangle(Vector2[] uvs, int[] indices)
    {
        if (indices.Length == 0 || uvs.Length == 0) return false;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = uvs[indices[t]];
            if (uvs[indices[t + 1]] != a || uvs[indices[t + 2]] != a) return false;
        }
        return true;
    }

    /// <summary>Whether every triangle's corners share one colour (true for a mesh without colours of its own).</summary>
    public static bool OneColourPerTriangle(Color[]? colors, int[] indices)
    {
        if (colors is null) return true;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = colors[indices[t]];
            if (colors[indices[t + 1]] != a || colors[indices[t + 2]] != a) return false;
        }
        return true;
    }

    /// <summary>
    /// Turns the triangles in <paramref name="indices"/> so that every connected part runs
    /// counter-clockwise seen from outside; true when every part is closed and has an outside.
    /// </summary>
    public static bool OrientClosed(Vector3[] positions, int[] indices)
    {
        var triangles = indices.Length / 3;
        if (triangles < 4) return false;
        var lo = positions[indices[0]];
        var hi = lo;
        foreach (var i in indices)
        {
            lo = Vector3.Min(lo, positions[i]);
            hi = Vector3.Max(hi, positions[i]);
        }
        var size = hi - lo;
        var extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (extent <= 0 || !float.IsFinite(extent)) return false;

        // Corners a thousandth of the mesh apart are one corner: vertices repeated along a seam (for
        // their own texture coordinates or normals) join the triangles on either side.
        var step = extent / 1000f;
        var cornerOf = new Dictionary<(int, int, int), int>(positions.Length);
        var corner = new int[indices.Length];
        for (var k = 0; k < indices.Length; k++)
        {
            var p = positions[indices[k]] - lo;
            var key = ((int)MathF.Round(p.X / step), (int)MathF.Round(p.Y / step), (int)MathF.Round(p.Z / step));
            if (!cornerOf.TryGetValue(key, out var c)) cornerOf[key] = c = cornerOf.Count;
            corner[k] = c;
        }

        // Each edge and the (at most two) triangles along it. A triangle with two corners in one
        // place covers nothing (a sphere's poles) and is left out.
        var edges = new Dictionary<(int, int), (int A, int B)>(indices.Length);
        var used = new bool[triangles];
        for (var t = 0; t < triangles; t++)
        {
            int c0 = corner[3 * t], c1 = corner[3 * t + 1], c2 = corner[3 * t + 2];
            if (c0 == c1 || c1 == c2 || c2 == c0) continue;
            used[t] = true;
            if (!AddEdge(edges, c0, c1, t) || !AddEdge(edges, c1, c2, t) || !AddEdge(edges, c2, c0, t)) return false;
        }
        foreach (var (a, b) in edges.Values)
            if (b < 0) return false; // an edge with one triangle: the mesh is open there

        // Part by part, each triangle wound to run each shared edge the other way from its
        // neighbour; then the part turned round if it encloses its volume inside out.
        var flipped = new bool[triangles];
        var part = new int[triangles];
        Array.Fill(part, -1);
        var queue = new Queue<int>();
        var members = new List<int>();
        for (var start = 0; start < triangles; start++)
        {
            if (!used[start] || part[start] >= 0) continue;
            part[start] = start;
            queue.Enqueue(start);
            members.Clear();
            while (queue.Count > 0)
            {
                var t = queue.Dequeue();
                members.Add(t);
                for (var k = 0; k < 3; k++)
                {
                    var (from, to) = Edge(corner, t, k, flipped[t]);
                    var (a, b) = edges[(Math.Min(from, to), Math.Max(from, to))];
                    var n = a == t ? b : a;
                    var runsSame = Runs(corner, n, from, to);
                    if (part[n] < 0)
                    {
                        part[n] = start;
                        flipped[n] = runsSame;
                        queue.Enqueue(n);
                    }
                    else if (runsSame ^ flipped[n])
                    {
                        return false; // wound both ways round at once: a surface with one side
                    }
                }
            }
            var volume = 0.0;
            foreach (var t in members)
            {
                var (p0, p1, p2) = Corners(positions, indices, t, flipped[t]);
                volume += Vector3.Dot(p0 - lo, Vector3.Cross(p1 - lo, p2 - lo));
            }
            // Two faces back to back enclose next to nothing and have no outside to tell.
            if (Math.Abs(volume) < 1e-6 * extent * extent * extent) return false;
            if (volume < 0)
                foreach (var t in members) flipped[t] = !flipped[t];
        }
        for (var t = 0; t < triangles; t++)
            if (flipped[t]) (indices[3 * t + 1], indices[3 * t + 2]) = (indices[3 * t + 2], indices[3 * t + 1]);
        return true;
    }

    private static bool AddEdge(Dictionary<(int, int), (int A, int B)> edges, int c0, int c1, int t)
    {
        var key = (Math.Min(c0, c1), Math.Max(c0, c1));
        if (!edges.TryGetValue(key, out var e))
        {
            edges[key] = (t, -1);
            return true;
        }
        if (e.B >= 0) return false; // three triangles on one edge: no single outside
        edges[key] = (e.A, t);
        return true;
    }

    // Edge k of triangle t, as the triangle runs it (turned round when flipped).
    private static (int From, int To) Edge(int[] corner, int t, int k, bool flipped)
    {
        int c0 = corner[3 * t], c1 = corner[3 * t + 1], c2 = corner[3 * t + 2];
        if (flipped) (c1, c2) = (c2, c1);
        return k switch { 0 => (c0, c1), 1 => (c1, c2), _ => (c2, c0) };
    }

    // Whether triangle n, as stored, runs from one corner to the other in that order.
    private static bool Runs(int[] corner, int n, int from, int to)
    {
        int c0 = corner[3 * n], c1 = corner[3 * n + 1], c2 = corner[3 * n + 2];
        return (c0 == from && c1 == to) || (c1 == from && c2 == to) || (c2 == from && c0 == to);
    }

    private static (Vector3, Vector3, Vector3) Corners(Vector3[] positions, int[] indices, int t, bool flipped)
    {
        Vector3 p0 = positions[indices[3 * t]], p1 = positions[indices[3 * t + 1]], p2 = positions[indices[3 * t + 2]];
        return flipped ? (p0, p2, p1) : (p0, p1, p2);
    }
}
