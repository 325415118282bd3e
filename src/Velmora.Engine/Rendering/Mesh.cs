using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Triangles in local space: positions, normals, texture coordinates and indices. The window backend
/// uploads a mesh on first draw and again after <see cref="Changed"/>; <see cref="GpuResource.Release"/> gives the GPU copy back.
/// </summary>
public sealed class Mesh : GpuResource
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length) throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("A mesh with colours needs one for every vertex.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.");
        foreach (var i in indices)
            if ((uint)i >= positions.Length) throw new ArgumentException($"Index {i} is past the {positions.Length} vertices.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>One colour per vertex, multiplying the draw's colour (merged scenery keeps each member's colour so); null for none.</summary>
    public Color[]? Colors { get; }

    /// <summary>
    /// The boxes of the pieces a merged mesh was joined from (in its own space), so the window can tell
    /// when the camera stands close to or inside one of them; null for a mesh that is one piece.
    /// </summary>
    public IReadOnlyList<Bounds>? Parts { get; internal init; }

    /// <summary>
    /// True when every part is known to be closed and wound counter-clockwise seen from outside, as
    /// the merge leaves its members and the part builders a mesh of closed parts (the window then
    /// culls the far side without working it out). A built part may lie open where its triangles
    /// buried in another part were left out: only inside that part, so still seen from outside alone.
    /// </summary>
    public bool FacesOut { get; internal init; }

    /// <summary>
    /// True for still round shapes joined by <see cref="StillShapes"/>: lit by the sun and the sky
    /// alone, with no shine, their light turns so little across one facet that light worked out at
    /// the corners and blended across reads as light worked out at every pixel, so a software
    /// rasteriser lights them at their corners.
    /// </summary>
    public bool LitAtCorners { get; internal init; }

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

    /// <summary>Coarser versions of this mesh, coarsest last, each drawn while the mesh looks small enough (<see cref="DetailLevels"/>).</summary>
    public IReadOnlyList<MeshDetail> Coarser => CoarserLevels;

    // Kept as an array: the culling walk looks at it for every renderer each frame.
    internal MeshDetail[] CoarserLevels { get; private set; } = [];

    /// <summary>
    /// Whether this mesh is a coarser level of another, drawn in its place only while that one looks
    /// small enough for this one's outline to stay within the detail tolerance of the finest's
    /// (<see cref="DetailLevels"/>): its triangles are then small on screen.
    /// </summary>
    public bool IsCoarserLevel { get; private set; }

    /// <summary>
    /// Gives the mesh its coarser levels (made once, by whatever built the mesh): each smaller in
    /// <see cref="MeshDetail.MaxPixels"/> than the one before, none with levels of its own, and each
    /// skinned to the same bones as this mesh (or rigid like it), so one pose bends every level.
    /// </summary>
    public void SetCoarser(IReadOnlyList<MeshDetail> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var previous = float.PositiveInfinity;
        foreach (var level in levels)
        {
            if (level.Mesh is null || ReferenceEquals(level.Mesh, this)) throw new ArgumentException("A level is another mesh.", nameof(levels));
            if (level.Mesh.Coarser.Count > 0) throw new ArgumentException($"The level \"{level.Mesh.Name}\" has levels of its own.", nameof(levels));
            if (!(level.MaxPixels > 0) || !(level.MaxPixels < previous)) throw new ArgumentException($"Levels are drawn below sizes that shrink level by level and stay above 0, not {level.MaxPixels} after {previous}.", nameof(levels));
            if (!SameBones(_skin, level.Mesh.Skin)) throw new ArgumentException($"The level \"{level.Mesh.Name}\" is not bent by the same bones as \"{Name}\".", nameof(levels));
            previous = level.MaxPixels;
        }
        CoarserLevels = levels.ToArray();
        foreach (var level in CoarserLevels) level.Mesh.IsCoarserLevel = true;
    }

    // A mesh's levels are drawn in its place, so giving its GPU copy back gives theirs back too.
    private protected override void ReleaseOwned()
    {
        foreach (var level in CoarserLevels) level.Mesh.Release();
    }

    private static bool SameBones(MeshSkin? a, MeshSkin? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.BoneNames.Length != b.BoneNames.Length) return false;
        for (var i = 0; i < a.BoneNames.Length; i++)
            if (a.BoneNames[i] != b.BoneNames[i] || a.BindPoses[i] != b.BindPoses[i]) return false;
        return true;
    }

    /// <summary>Which shared round primitive this is, for builders that put it in at another tessellation.</summary>
    internal RoundShape? Round { get; set; }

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
