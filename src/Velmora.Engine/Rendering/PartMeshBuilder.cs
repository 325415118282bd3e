using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Puts a rigid mesh together from parts (primitives or any mesh), each placed by a matrix and, when
/// given one, taking one texture coordinate for all its vertices (a colour from a palette texture).
/// Normals go through the inverse transpose, so squashed spheres still shade round. As with
/// <see cref="SkinnedMeshBuilder"/>, round parts are put in no more segments than the largest needs,
/// and the mesh gets coarser levels (<see cref="Mesh.Coarser"/>).
/// </summary>
public sealed class PartMeshBuilder
{
    private readonly List<(Mesh Shape, Matrix4x4 PartToMesh, Vector2? Uv)> _parts = new();
    private readonly RoundParts _round = new();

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
        for (var p = 0; p < _parts.Count; p++)
        {
            var (_, m, uv) = _parts[p];
            var shape = _round.ShapeAt(p, steps);
            var normals = MeshGeometry.NormalMatrix(m);
            var first = -1;
            for (var i = 0; i < shape.Positions.Length; i++)
            {
                var n = Vector3.TransformNormal(shape.Normals[i], normals);
                var at = b.Vertex(Vector3.Transform(shape.Positions[i], m), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, uv ?? shape.Uvs[i]);
                if (first < 0) first = at;
            }
            for (var i = 0; i < shape.Indices.Length; i += 3) b.Triangle(first + shape.Indices[i], first + shape.Indices[i + 1], first + shape.Indices[i + 2]);
        }
        return b.Build(name);
    }
}
