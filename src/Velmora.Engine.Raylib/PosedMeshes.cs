using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Skinned meshes bent on the CPU into a GPU copy of their own, one per renderer (its bone matrices)
/// and level of detail drawn (a portrait may draw the finest level of an avatar the town shows
/// coarser in the same frame), drawn then like a rigid mesh in the world. Under a software rasteriser the vertex stage runs on
/// the CPU anyway, once per corner and frame, and fetching up to four bone matrices there costs far
/// more than bending each corner here once per pose; a pose that has not changed since the copy
/// was bent is neither bent nor uploaded again. A copy not drawn for a while is given back.
/// </summary>
internal sealed unsafe class PosedMeshes : IDisposable
{
    // A renderer's copy unused this many frames is unloaded (it is made again if it draws again).
    private const int IdleFrames = 120;

    private sealed class Posed
    {
        public Mesh? Source;
        public int Version;
        public Raylib_cs.Mesh Gpu;
        public Matrix4x4[] Pose = new Matrix4x4[MeshSkin.MaxBones];
        public int PoseLength = -1;
        public long LastUsed;
    }

    private readonly record struct Key(Matrix4x4[] Bones, Mesh Mesh);

    private sealed class SameObjects : IEqualityComparer<Key>
    {
        public bool Equals(Key a, Key b) => ReferenceEquals(a.Bones, b.Bones) && ReferenceEquals(a.Mesh, b.Mesh);

        public int GetHashCode(Key k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Bones), RuntimeHelpers.GetHashCode(k.Mesh));
    }

    private readonly Dictionary<Key, Posed> _posed = new(new SameObjects());
    private readonly List<Key> _idle = new();
    private long _frame;

    private readonly GpuResidency<Mesh, Raylib_cs.Mesh> _meshes;

    /// <param name="meshes">The meshes' own copies: a copy bent from a mesh whose own copy was given back goes too.</param>
    public PosedMeshes(GpuResidency<Mesh, Raylib_cs.Mesh> meshes) => _meshes = meshes;

    /// <summary>Copies held now.</summary>
    public int Count => _posed.Count;

    /// <summary>
    /// Start of a frame: gives back (once a second) the copies of renderers that stopped drawing and
    /// those of meshes released since.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _idle.Clear();
        foreach (var (key, p) in _posed)
            if (_frame - p.LastUsed > IdleFrames || !_meshes.IsHeld(key.Mesh)) _idle.Add(key);
        foreach (var key in _idle)
        {
            Unload(_posed[key]);
            _posed.Remove(key);
        }
    }

    /// <summary>
    /// The GPU copy of <paramref name="mesh"/> bent by <paramref name="bones"/> (mesh space to the world
    /// per skin bone), its corners in the world; <paramref name="source"/> is the mesh's own GPU copy,
    /// whose texture coordinates and outward-wound indices it shares.
    /// </summary>
    public Raylib_cs.Mesh Get(Mesh mesh, Raylib_cs.Mesh source, Matrix4x4[] bones)
    {
        var key = new Key(bones, mesh);
        if (!_posed.TryGetValue(key, out var p))
        {
            p = new Posed();
            _posed[key] = p;
        }
        p.LastUsed = _frame;
        if (!ReferenceEquals(p.Source, mesh) || p.Version != mesh.Version || p.Gpu.VertexCount != source.VertexCount)
        {
            Unload(p);
            p.Gpu = Upload(source);
            p.Source = mesh;
            p.Version = mesh.Version;
            p.PoseLength = -1;
        }
        var n = Math.Min(bones.Length, MeshSkin.MaxBones);
        ReadOnlySpan<Matrix4x4> pose = bones.AsSpan(0, n);
        // Bit for bit the pose last bent: a still avatar (or a second pass of this frame) draws what is there.
        if (p.PoseLength == n && MemoryMarshal.AsBytes(pose).SequenceEqual(MemoryMarshal.AsBytes(p.Pose.AsSpan(0, n)))) return p.Gpu;
        pose.CopyTo(p.Pose);
        p.PoseLength = n;
        var corners = p.Gpu.VertexCount;
        mesh.Skin!.Bend(mesh.Positions, mesh.Normals, pose, new Span<Vector3>(p.Gpu.Vertices, corners), new Span<Vector3>(p.Gpu.Normals, corners));
        var bytes = corners * 3 * sizeof(float);
        Rl.UpdateMeshBuffer(p.Gpu, 0, p.Gpu.Vertices, bytes, 0);
        Rl.UpdateMeshBuffer(p.Gpu, 2, p.Gpu.Normals, bytes, 0);
        return p.Gpu;
    }

    private static Raylib_cs.Mesh Upload(Raylib_cs.Mesh source)
    {
        var n = source.VertexCount;
        var gpu = GpuResources.NewMesh(n, source.TriangleCount);
        new ReadOnlySpan<float>(source.TexCoords, n * 2).CopyTo(new Span<float>(gpu.TexCoords, n * 2));
        new ReadOnlySpan<ushort>(source.Indices, source.TriangleCount * 3).CopyTo(new Span<ushort>(gpu.Indices, source.TriangleCount * 3));
        Rl.UploadMesh(ref gpu, true);
        return gpu;
    }

    private static void Unload(Posed p)
    {
        if (p.Gpu.VertexCount > 0) Rl.UnloadMesh(p.Gpu);
        p.Gpu = default;
        p.Source = null;
    }

    public void Dispose()
    {
        foreach (var p in _posed.Values) Unload(p);
        _posed.Clear();
    }
}
