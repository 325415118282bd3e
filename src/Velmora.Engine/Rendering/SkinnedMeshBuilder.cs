using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Puts a skinned mesh together from parts (primitives or any mesh), each placed in mesh space and
/// weighted to bones: wholly to one, or per vertex by its position in the part (a limb's top half
/// shared with its parent bends at the joint). <see cref="Build"/> binds the skin to the bones as they
/// stand. A part may take one texture coordinate for all its vertices, to pick a colour from a palette texture.
/// <para>
/// Parts that are the shared round primitives (<see cref="Primitives.Sphere"/>, <see cref="Primitives.Cylinder"/>)
/// are put in no finer than the largest of them needs: a small part's outline strays no further from
/// a true circle than the largest part's does. The mesh also gets coarser levels (<see cref="Mesh.Coarser"/>),
/// the round parts in fewer segments, each drawn once the whole looks small enough that its outline
/// stays within <see cref="DetailLevels.PixelTolerance"/> of the finest.
/// </para>
/// </summary>
public sealed class SkinnedMeshBuilder
{
    private readonly List<Part> _parts = new();
    private readonly RoundParts _round = new();

    private readonly record struct Part(Mesh Shape, Matrix4x4 PartToMesh, Func<Vector3, BoneWeights> Weigh, Vector2? Uv);

    /// <summary>Vertices of the finest level as the parts added so far make it.</summary>
    public int VertexCount => _round.VertexCount(_round.Steps(0));

    /// <summary>Adds a part moving wholly with one bone.</summary>
    public SkinnedMeshBuilder Add(Mesh part, Matrix4x4 partToMesh, int bone, Vector2? uv = null) =>
        Add(part, partToMesh, _ => BoneWeights.One(bone), uv);

    /// <summary>Adds a part whose vertices are weighted by <paramref name="weigh"/> from their position in the part.</summary>
    public SkinnedMeshBuilder Add(Mesh part, Matrix4x4 partToMesh, Func<Vector3, BoneWeights> weigh, Vector2? uv = null)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(weigh);
        _parts.Add(new Part(part, partToMesh, weigh, uv));
        _round.Add(part, partToMesh);
        return this;
    }

    /// <summary>The mesh, its skin bound to <paramref name="bones"/> as they stand, with <paramref name="meshSpace"/> as the mesh's space.</summary>
    public Mesh Build(string name, Xform meshSpace, IReadOnlyList<Xform> bones)
    {
        var finest = Make(name, _round.Steps(0), meshSpace, bones);
        var levels = new List<MeshDetail>();
        foreach (var (steps, pixels) in _round.Coarser(RoundParts.LargestSide(finest.LocalBounds)))
            levels.Add(new MeshDetail(Make($"{name} (level {levels.Count + 1})", steps, meshSpace, bones), pixels));
        finest.SetCoarser(levels);
        return finest;
    }

    private Mesh Make(string name, int[] steps, Xform meshSpace, IReadOnlyList<Xform> bones)
    {
        var count = _round.VertexCount(steps);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var weights = new BoneWeights[count];
        var indices = new List<int>();
        var v = 0;
        for (var p = 0; p < _parts.Count; p++)
        {
            var part = _parts[p];
            var shape = _round.ShapeAt(p, steps);
            // A squashed sphere (a body, a head) shades as the ellipsoid it is.
            var toNormals = MeshGeometry.NormalMatrix(part.PartToMesh);
            var first = v;
            for (var i = 0; i < shape.Positions.Length; i++, v++)
            {
                positions[v] = Vector3.Transform(shape.Positions[i], part.PartToMesh);
                var n = Vector3.TransformNormal(shape.Normals[i], toNormals);
                normals[v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : shape.Normals[i];
                uvs[v] = part.Uv ?? shape.Uvs[i];
                weights[v] = part.Weigh(shape.Positions[i]);
            }
            foreach (var i in shape.Indices) indices.Add(first + i);
        }
        var mesh = new Mesh(name, positions, normals, uvs, indices.ToArray());
        mesh.Skin = MeshSkin.Bind(meshSpace, bones, weights);
        return mesh;
    }
}
