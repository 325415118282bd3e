using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Puts a skinned mesh together from parts (primitives or any mesh), each placed in mesh space and
/// weighted to bones: wholly to one, or per vertex by its position in the part (a limb's top half
/// shared with its parent bends at the joint). <see cref="Build"/> binds the skin to the bones as they
/// stand. A part may take one texture coordinate for all its vertices, to pick a colour from a palette texture.
/// </summary>
public sealed class SkinnedMeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private readonly List<BoneWeights> _weights = new();

    public int VertexCount => _positions.Count;

    /// <summary>Adds a part moving wholly with one bone.</summary>
    public SkinnedMeshBuilder Add(Mesh part, Matrix4x4 partToMesh, int bone, Vector2? uv = null) =>
        Add(part, partToMesh, _ => BoneWeights.One(bone), uv);

    /// <summary>Adds a part whose vertices are weighted by <paramref name="weigh"/> from their position in the part.</summary>
    public SkinnedMeshBuilder Add(Mesh part, Matrix4x4 partToMesh, Func<Vector3, BoneWeights> weigh, Vector2? uv = null)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(weigh);
        var first = _positions.Count;
        for (var i = 0; i < part.Positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(part.Positions[i], partToMesh));
            var n = Vector3.TransformNormal(part.Normals[i], partToMesh);
            _normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : part.Normals[i]);
            _uvs.Add(uv ?? part.Uvs[i]);
            _weights.Add(weigh(part.Positions[i]));
        }
        foreach (var i in part.Indices) _indices.Add(first + i);
        return this;
    }

    /// <summary>The mesh, its skin bound to <paramref name="bones"/> as they stand, with <paramref name="meshSpace"/> as the mesh's space.</summary>
    public Mesh Build(string name, Xform meshSpace, IReadOnlyList<Xform> bones)
    {
        var mesh = new Mesh(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
        mesh.Skin = MeshSkin.Bind(meshSpace, bones, _weights.ToArray());
        return mesh;
    }
}
