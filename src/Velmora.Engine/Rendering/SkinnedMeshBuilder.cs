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
/// <para>
/// At every level, a triangle lying wholly inside another part's solid that moves with it (see
/// <see cref="SolidHull"/>) is left out, with the corners only it used: a cylinder's end inside the
/// ball at its joint, the inner half of a tuft of hair inside the head. Nothing outside can see it,
/// and a software rasteriser would still shade its corners and set it up every frame.
/// </para>
/// </summary>
public sealed class SkinnedMeshBuilder
{
    private readonly List<Part> _parts = new();
    private readonly RoundParts _round = new();

    // Bone is the one bone a part moves wholly with, or -1 when its vertices are weighed apart.
    private readonly record struct Part(Mesh Shape, Matrix4x4 PartToMesh, Func<Vector3, BoneWeights> Weigh, Vector2? Uv, int Bone = -1);

    /// <summary>
    /// Whether triangles buried inside another part's solid are left out (the default). Off, the mesh
    /// keeps every triangle of its parts, as one drawn see-through would need.
    /// </summary>
    public bool LeavesOutBuried { get; init; } = true;

    /// <summary>Vertices of the finest level as the parts added so far make it, before the buried ones are left out.</summary>
    public int VertexCount => _round.VertexCount(_round.Steps(0));

    /// <summary>Adds a part moving wholly with one bone.</summary>
    public SkinnedMeshBuilder Add(Mesh part, Matrix4x4 partToMesh, int bone, Vector2? uv = null)
    {
        Add(part, partToMesh, _ => BoneWeights.One(bone), uv);
        _parts[^1] = _parts[^1] with { Bone = bone };
        return this;
    }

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
        var capacity = _round.VertexCount(steps);
        var positions = new List<Vector3>(capacity);
        var normals = new List<Vector3>(capacity);
        var uvs = new List<Vector2>(capacity);
        var weights = new List<BoneWeights>(capacity);
        var indices = new List<int>();
        var shapes = new Mesh[_parts.Count];
        for (var p = 0; p < _parts.Count; p++) shapes[p] = _round.ShapeAt(p, steps);
        var showing = new List<int>();
        var kept = Array.Empty<int>();
        var outward = SolidHull.AllOutward(shapes);
        // Only solids on the same bone stay round a part in every pose.
        var around = new SolidHull.Parts(shapes, _parts.ConvertAll(x => x.PartToMesh), _parts.ConvertAll(x => LeavesOutBuried ? x.Bone : -1).ToArray());
        for (var p = 0; p < _parts.Count; p++)
        {
            var part = _parts[p];
            var shape = shapes[p];
            var tri = outward?[p] ?? shape.Indices;
            around.Showing(p, shape, tri, part.PartToMesh, showing);
            if (kept.Length < shape.Positions.Length) kept = new int[shape.Positions.Length];
            Array.Fill(kept, -1, 0, shape.Positions.Length);
            // A squashed sphere (a body, a head) shades as the ellipsoid it is.
            var toNormals = MeshGeometry.NormalMatrix(part.PartToMesh);
            // The corners the showing triangles use, in the shape's own order.
            foreach (var t in showing)
                for (var k = 0; k < 3; k++) kept[tri[t + k]] = 0;
            for (var i = 0; i < shape.Positions.Length; i++)
            {
                if (kept[i] < 0) continue;
                kept[i] = positions.Count;
                positions.Add(Vector3.Transform(shape.Positions[i], part.PartToMesh));
                var n = Vector3.TransformNormal(shape.Normals[i], toNormals);
                normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : shape.Normals[i]);
                uvs.Add(part.Uv ?? shape.Uvs[i]);
                weights.Add(part.Weigh(shape.Positions[i]));
            }
            // A mirrored part's triangles wind the other way round in the mesh.
            var (second, third) = part.PartToMesh.GetDeterminant() < 0 ? (2, 1) : (1, 2);
            foreach (var t in showing)
            {
                indices.Add(kept[tri[t]]);
                indices.Add(kept[tri[t + second]]);
                indices.Add(kept[tri[t + third]]);
            }
        }
        var mesh = new Mesh(name, [.. positions], [.. normals], [.. uvs], indices.ToArray()) { FacesOut = outward is not null };
        mesh.Skin = MeshSkin.Bind(meshSpace, bones, [.. weights]);
        return mesh;
    }
}
