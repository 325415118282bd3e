using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Puts a rigid mesh together from parts (primitives or any mesh), each placed by a matrix and, when
/// given one, taking one texture coordinate for all its vertices (a colour from a palette texture).
/// Normals go through the inverse transpose, so squashed spheres still shade round. As with
/// <see cref="SkinnedMeshBuilder"/>, round parts are put in no more segments than the largest needs,
/// and the mesh gets coarser levels (<see cref="Mesh.Coarser"/>); a triangle wholly inside another
/// part's solid (see <see cref="SolidHull"/>) is left out, as nothing outside can see it.
/// </summary>
public sealed class PartMeshBuilder
{
    private readonly List<(Mesh Shape, Matrix4x4 PartToMesh, Vector2? Uv)> _parts = new();
    private readonly RoundParts _round = new();

    /// <summary>
    /// Whether triangles buried inside another part's solid are left out (the default). Off, the mesh
    /// keeps every triangle of its parts, as one drawn see-through would need.
    /// </summary>
    public bool LeavesOutBuried { get; init; } = true;

    public PartMeshBuilder Add(Mesh part, Matrix4x4 partToMesh, Vector2? uv = null)
    {
        ArgumentNullException.ThrowIfNull(part);
        _parts.Add((part, partToMesh, uv));
        _round.Add(part, partToMesh);
        return this;
    }

    public Mesh Build(string name)
    {
        var finest = Make(name, _round.Steps(0));
        var levels = new List<MeshDetail>();
        foreach (var (steps, pixels) in _round.Coarser(RoundParts.LargestSide(finest.LocalBounds)))
            levels.Add(new MeshDetail(Make($"{name} (level {levels.Count + 1})", steps), pixels));
        finest.SetCoarser(levels);
        return finest;
    }

    private Mesh Make(string name, int[] steps)
    {
        var b = new MeshBuilder();
        var shapes = new Mesh[_parts.Count];
        for (var p = 0; p < _parts.Count; p++) shapes[p] = _round.ShapeAt(p, steps);
        var showing = new List<int>();
        var kept = Array.Empty<int>();
        var outward = SolidHull.AllOutward(shapes);
        // The mesh is rigid: every part stays where it is against every other.
        var around = new SolidHull.Parts(shapes, _parts.ConvertAll(x => x.PartToMesh), _parts.ConvertAll(_ => LeavesOutBuried ? 0 : -1).ToArray());
        for (var p = 0; p < _parts.Count; p++)
        {
            var (_, m, uv) = _parts[p];
            var shape = shapes[p];
            var tri = outward?[p] ?? shape.Indices;
            around.Showing(p, shape, tri, m, showing);
            if (kept.Length < shape.Positions.Length) kept = new int[shape.Positions.Length];
            Array.Fill(kept, -1, 0, shape.Positions.Length);
            var normals = MeshGeometry.NormalMatrix(m);
            // The corners the showing triangles use, in the shape's own order.
            foreach (var t in showing)
                for (var k = 0; k < 3; k++) kept[tri[t + k]] = 0;
            for (var i = 0; i < shape.Positions.Length; i++)
            {
                if (kept[i] < 0) continue;
                var n = Vector3.TransformNormal(shape.Normals[i], normals);
                kept[i] = b.Vertex(Vector3.Transform(shape.Positions[i], m), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, uv ?? shape.Uvs[i]);
            }
            // A mirrored part's triangles wind the other way round in the mesh.
            var (second, third) = m.GetDeterminant() < 0 ? (2, 1) : (1, 2);
            foreach (var t in showing) b.Triangle(kept[tri[t]], kept[tri[t + second]], kept[tri[t + third]]);
        }
        return outward is null ? b.Build(name) : b.Build(name, facesOut: true);
    }
}
