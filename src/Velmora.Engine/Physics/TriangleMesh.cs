using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Triangles for a <see cref="MeshShape"/>, in the shape's local space. Built once from vertices and
/// indices; triangles of no area (repeated or collinear corners) cannot be touched and are dropped when
/// the mesh is built, counted in <see cref="DroppedCount"/>. Meshes collide from both faces.
/// </summary>
public sealed class TriangleMesh
{
    private readonly Vector3[] _corners;
    private readonly int[] _source;

    public TriangleMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException("Every vertex must be finite.", nameof(vertices));
        var corners = new List<Vector3>(indices.Length);
        var source = new List<int>(indices.Length / 3);
        for (var i = 0; i < indices.Length; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            if ((uint)ia >= vertices.Length || (uint)ib >= vertices.Length || (uint)ic >= vertices.Length)
                throw new ArgumentException($"Triangle {i / 3} names a vertex past the {vertices.Length} given.", nameof(indices));
            Vector3 a = vertices[ia], b = vertices[ib], c = vertices[ic];
            if (IsDegenerate(a, b, c))
            {
                DroppedCount++;
                continue;
            }
            corners.Add(a);
            corners.Add(b);
            corners.Add(c);
            source.Add(i / 3);
        }
        _corners = corners.ToArray();
        _source = source.ToArray();
    }

    /// <summary>The triangles of a drawing mesh.</summary>
    public static TriangleMesh FromMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return new TriangleMesh(mesh.Positions, mesh.Indices);
    }

    /// <summary>Triangles kept (those with area).</summary>
    public int TriangleCount => _source.Length;

    /// <summary>Triangles dropped for having no area.</summary>
    public int DroppedCount { get; }

    /// <summary>Corner 0..2 of kept triangle <paramref name="triangle"/>.</summary>
    public Vector3 Corner(int triangle, int corner) => _corners[triangle * 3 + corner];

    /// <summary>The index, among the triangles given, of kept triangle <paramref name="triangle"/>.</summary>
    public int SourceIndex(int triangle) => _source[triangle];

    internal ReadOnlySpan<Vector3> Corners => _corners;

    // No area relative to the longest edge: the cross product vanishes against the edge lengths' scale.
    private static bool IsDegenerate(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var longest = MathF.Max(ab.LengthSquared(), MathF.Max(ac.LengthSquared(), (c - b).LengthSquared()));
        if (longest <= 0) return true;
        return Vector3.Cross(ab, ac).LengthSquared() <= 1e-12f * longest * longest;
    }
}
