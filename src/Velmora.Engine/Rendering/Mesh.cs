using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Triangles in local space: positions, normals, texture coordinates and indices. The window backend
/// uploads a mesh on first draw and again after <see cref="Changed"/>; <see cref="GpuResource.Release"/> gives the GPU copy back.
/// </summary>
public sealed class Mesh : GpuResource
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length) throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.");
        foreach (var i in indices)
            if ((uint)i >= positions.Length) throw new ArgumentException($"Index {i} is past the {positions.Length} vertices.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    public Bounds LocalBounds { get; private set; }

    /// <summary>How the mesh bends with bones (one weight set per vertex); null for a rigid mesh.</summary>
    public MeshSkin? Skin
    {
        get => _skin;
        set
        {
            if (value is not null && value.Weights.Length != Positions.Length)
                throw new ArgumentException($"The skin weighs {value.Weights.Length} vertices; the mesh has {Positions.Length}.", nameof(value));
            _skin = value;
            value?.ComputeBoneBounds(Positions);
            BumpVersion();
        }
    }

    private MeshSkin? _skin;

    /// <summary>Call after editing the arrays.</summary>
    public void Changed()
    {
        RecalculateBounds();
        _skin?.ComputeBoneBounds(Positions);
        BumpVersion();
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            LocalBounds = default;
            return;
        }
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        LocalBounds = Bounds.FromMinMax(min, max);
    }
}
