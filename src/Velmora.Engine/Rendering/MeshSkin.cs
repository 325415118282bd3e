using System.Numerics;

namespace Velmora.Engine;

/// <summary>Up to four bones moving one vertex, by index into the skin's bones, with weights (normalised when the skin is made).</summary>
public readonly record struct BoneWeights(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0)
{
    /// <summary>The vertex follows one bone wholly.</summary>
    public static BoneWeights One(int bone) => new(bone, 1);

    /// <summary>Between two bones, <paramref name="towardsB"/> of the way to the second.</summary>
    public static BoneWeights Two(int a, int b, float towardsB) => new(a, 1 - towardsB, b, towardsB);
}

/// <summary>
/// How a mesh bends with bones: the bones' names (a renderer binds them to a rig by name), each bone's
/// bind pose (mesh space to the bone's space when the mesh was bound) and up to four weighted bones
/// per vertex. The bones' boxes in bind space are kept, so a skinned mesh's bounds follow its pose.
/// </summary>
public sealed class MeshSkin
{
    /// <summary>Bones one skinned draw can carry (the project shader's bone matrix array).</summary>
    public const int MaxBones = 64;

    public MeshSkin(string[] boneNames, Matrix4x4[] bindPoses, BoneWeights[] weights)
    {
        ArgumentNullException.ThrowIfNull(boneNames);
        ArgumentNullException.ThrowIfNull(bindPoses);
        ArgumentNullException.ThrowIfNull(weights);
        if (boneNames.Length == 0 || boneNames.Length > MaxBones) throw new ArgumentException($"A skin has 1 to {MaxBones} bones, not {boneNames.Length}.", nameof(boneNames));
        if (bindPoses.Length != boneNames.Length) throw new ArgumentException("Every bone needs a bind pose.", nameof(bindPoses));
        BoneNames = boneNames;
        BindPoses = bindPoses;
        Weights = new BoneWeights[weights.Length];
        for (var i = 0; i < weights.Length; i++) Weights[i] = Normalised(weights[i], boneNames.Length, i);
    }

    public string[] BoneNames { get; }

    public Matrix4x4[] BindPoses { get; }

    public BoneWeights[] Weights { get; }

    /// <summary>Bone names some renderer could not find, each logged once.</summary>
    internal HashSet<string> Missing { get; } = new(StringComparer.Ordinal);

    /// <summary>Per bone, the box (in that bone's bind space) of the vertices it moves; empty bones have none.</summary>
    internal Bounds?[] BoneBounds { get; private set; } = [];

    /// <summary>
    /// Per bone, the box in mesh space of the vertices it moves (null for a bone that moves none). A
    /// posed vertex is a blend of its bones' placings of it, so the boxes each placed by its bone's
    /// matrix (mesh space to the world) bound the posed mesh far closer than the whole mesh's box
    /// placed by every bone: a raised arm does not swing the legs' box round the shoulder.
    /// </summary>
    public IReadOnlyList<Bounds?> BoneMeshBounds => _boneMeshBounds;

    private Bounds?[] _boneMeshBounds = [];

    /// <summary>
    /// A skin for a mesh whose vertices are in <paramref name="meshSpace"/>'s space, bound to the bones
    /// as they stand now (their current poses become the bind poses).
    /// </summary>
    public static MeshSkin Bind(Xform meshSpace, IReadOnlyList<Xform> bones, BoneWeights[] weights)
    {
        ArgumentNullException.ThrowIfNull(meshSpace);
        ArgumentNullException.ThrowIfNull(bones);
        var names = new string[bones.Count];
        var poses = new Matrix4x4[bones.Count];
        var mesh = meshSpace.WorldMatrix;
        for (var i = 0; i < bones.Count; i++)
        {
            names[i] = bones[i].Object.Name;
            Matrix4x4.Invert(bones[i].WorldMatrix, out var inv);
            poses[i] = mesh * inv;
        }
        return new MeshSkin(names, poses, weights);
    }

    /// <summary>
    /// Bends the mesh's corners (<paramref name="positions"/> and <paramref name="normals"/>, one a
    /// weight set here) by <paramref name="bones"/>, one matrix per skin bone, into
    /// <paramref name="bentPositions"/> and, given room, <paramref name="bentNormals"/> (of unit length).
    /// Most corners follow one bone wholly and take its matrix as it is.
    /// </summary>
    public void Bend(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Matrix4x4> bones, Span<Vector3> bentPositions, Span<Vector3> bentNormals)
    {
        var weights = Weights;
        if (positions.Length != weights.Length || normals.Length != weights.Length) throw new ArgumentException($"The skin weighs {weights.Length} corners, not {positions.Length}.", nameof(positions));
        if (bones.Length < BoneNames.Length) throw new ArgumentException($"The skin has {BoneNames.Length} bones; {bones.Length} matrices were given.", nameof(bones));
        if (bentPositions.Length < positions.Length) throw new ArgumentException("There is no room for every corner.", nameof(bentPositions));
        var withNormals = bentNormals.Length >= normals.Length;
        for (var i = 0; i < weights.Length; i++)
        {
            ref readonly var w = ref weights[i];
            Matrix4x4 m;
            if (w.Weight1 == 0f && w.Weight2 == 0f && w.Weight3 == 0f) m = bones[w.Bone0];
            else
            {
                // The weights sum to one, so the weighed matrices move a corner as far as the weighed corners would.
                m = bones[w.Bone0] * w.Weight0;
                if (w.Weight1 != 0f) m += bones[w.Bone1] * w.Weight1;
                if (w.Weight2 != 0f) m += bones[w.Bone2] * w.Weight2;
                if (w.Weight3 != 0f) m += bones[w.Bone3] * w.Weight3;
            }
            bentPositions[i] = Vector3.Transform(positions[i], m);
            if (!withNormals) continue;
            var n = Vector3.TransformNormal(normals[i], m);
            bentNormals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : normals[i];
        }
    }

    private static BoneWeights Normalised(BoneWeights w, int bones, int vertex)
    {
        Check(w.Bone0, w.Weight0);
        Check(w.Bone1, w.Weight1);
        Check(w.Bone2, w.Weight2);
        Check(w.Bone3, w.Weight3);
        var sum = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (!(sum > 0)) throw new ArgumentException($"Vertex {vertex} has no weight on any bone.");
        return w with { Weight0 = w.Weight0 / sum, Weight1 = w.Weight1 / sum, Weight2 = w.Weight2 / sum, Weight3 = w.Weight3 / sum };

        void Check(int bone, float weight)
        {
            if (!float.IsFinite(weight) || weight < 0) throw new ArgumentException($"Vertex {vertex} has the weight {weight}; weights are finite and 0 or more.");
            if (weight > 0 && (uint)bone >= (uint)bones) throw new ArgumentException($"Vertex {vertex} names bone {bone}; the skin has {bones}.");
        }
    }

    internal void ComputeBoneBounds(Vector3[] positions)
    {
        var min = new Vector3[BoneNames.Length];
        var max = new Vector3[BoneNames.Length];
        var any = new bool[BoneNames.Length];
        var meshMin = new Vector3[BoneNames.Length];
        var meshMax = new Vector3[BoneNames.Length];
        for (var v = 0; v < positions.Length; v++)
        {
            var w = Weights[v];
            Add(w.Bone0, w.Weight0, v);
            Add(w.Bone1, w.Weight1, v);
            Add(w.Bone2, w.Weight2, v);
            Add(w.Bone3, w.Weight3, v);
        }
        var result = new Bounds?[BoneNames.Length];
        var inMesh = new Bounds?[BoneNames.Length];
        for (var b = 0; b < result.Length; b++)
        {
            if (!any[b]) continue;
            result[b] = Bounds.FromMinMax(min[b], max[b]);
            inMesh[b] = Bounds.FromMinMax(meshMin[b], meshMax[b]);
        }
        BoneBounds = result;
        _boneMeshBounds = inMesh;

        void Add(int bone, float weight, int v)
        {
            if (weight <= 0) return;
            var p = Vector3.Transform(positions[v], BindPoses[bone]);
            if (!any[bone])
            {
                min[bone] = max[bone] = p;
                meshMin[bone] = meshMax[bone] = positions[v];
                any[bone] = true;
                return;
            }
            min[bone] = Vector3.Min(min[bone], p);
            max[bone] = Vector3.Max(max[bone], p);
            meshMin[bone] = Vector3.Min(meshMin[bone], positions[v]);
            meshMax[bone] = Vector3.Max(meshMax[bone], positions[v]);
        }
    }
}
