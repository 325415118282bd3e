using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Draws a mesh with a <see cref="MeshSkin"/> bent by bones: scene objects found by the skin's bone
/// names below <see cref="RootBone"/> (<see cref="Rebind"/>; a missing bone is logged once per mesh and
/// follows the root). Each frame the mesh is drawn, the skin matrices are worked out from the bones'
/// poses (its bounds follow the bones themselves, so one out of view costs no skinning); the window
/// bends its own copy of the mesh by them when they change, and <see cref="SkinVertices"/> does
/// the same for headless hosts, tests and picking (both through <see cref="MeshSkin.Bend"/>). <see cref="WorldBounds"/> follows the pose.
/// A mesh without a skin draws rigidly like a <see cref="MeshView"/>.
/// </summary>
public sealed class SkinnedMeshView : MeshView
{
    private Xform?[] _bones = [];
    private Matrix4x4[]? _matrices;
    private MeshSkin? _boundSkin;

    /// <summary>The object whose tree holds the bones (bound lazily to the object's root when unset).</summary>
    public Xform? RootBone { get; set; }

    /// <summary>The bones, in the skin's order, after <see cref="Rebind"/>.</summary>
    public IReadOnlyList<Xform?> Bones => _bones;

    /// <summary>This frame's mesh-to-world matrix per skin bone (null when there is no skin).</summary>
    public Matrix4x4[]? SkinMatrices => _matrices;

    /// <summary>Finds each of the skin's bones by name under <paramref name="root"/> (itself included).</summary>
    public void Rebind(Xform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        RootBone = root;
        var skin = Mesh?.Skin;
        _boundSkin = skin;
        if (skin is null)
        {
            _bones = [];
            _matrices = null;
            return;
        }
        _bones = new Xform?[skin.BoneNames.Length];
        _matrices = new Matrix4x4[skin.BoneNames.Length];
        for (var i = 0; i < _bones.Length; i++)
        {
            var name = skin.BoneNames[i];
            var bone = root.Object.Name == name ? root : Animation.Rig.FindBone(root, name);
            if (bone is null)
            {
                lock (skin.Missing)
                {
                    if (skin.Missing.Add(name)) EngineLog.Warning($"The skinned mesh \"{Mesh!.Name}\" has no bone \"{name}\" under \"{root.Object.Name}\"; it follows the root.");
                }
                bone = root;
            }
            _bones[i] = bone;
        }
    }

    /// <summary>Works out the skin matrices from the bones' poses now (the render pass calls it each frame it draws the mesh).</summary>
    public void UpdateSkin()
    {
        if (!BindSkin(out var skin)) return;
        var m = _matrices!;
        for (var i = 0; i < m.Length; i++)
        {
            var bone = _bones[i];
            m[i] = bone is null || !bone.Object.IsAlive() ? Xform.WorldMatrix : skin.BindPoses[i] * bone.WorldMatrix;
        }
    }

    // Binds a skin the mesh was given since (the culling walk calls it for every renderer, drawn or not,
    // so the bounds follow the bones); false, with no matrices, for a rigid mesh.
    internal bool BindSkin(out MeshSkin skin)
    {
        if (Mesh?.Skin is not { } s)
        {
            _matrices = null;
            skin = null!;
            return false;
        }
        if (!ReferenceEquals(s, _boundSkin)) Rebind(RootBone ?? TopOf(Xform));
        skin = s;
        return true;
    }

    private static Xform TopOf(Xform x)
    {
        while (x.Parent is { } p) x = p;
        return x;
    }

    /// <summary>The mesh's box in the world as its bones stand now (each bone's box of its vertices, moved with it).</summary>
    public override Bounds WorldBounds
    {
        get
        {
            var skin = Mesh?.Skin;
            if (skin is null || _matrices is null) return base.WorldBounds;
            var any = false;
            Vector3 min = default, max = default;
            for (var i = 0; i < _matrices.Length; i++)
            {
                if (skin.BoneBounds[i] is not { } b) continue;
                var bone = _bones[i];
                var w = bone is null ? Xform.WorldMatrix : bone.WorldMatrix;
                var box = b.Transformed(w);
                if (!any)
                {
                    min = box.Min;
                    max = box.Max;
                    any = true;
                    continue;
                }
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
            return any ? Bounds.FromMinMax(min, max) : base.WorldBounds;
        }
    }

    /// <summary>
    /// Skins the mesh on the CPU into world-space positions (and normals, when given room) with the
    /// matrices of the last <see cref="UpdateSkin"/>; a rigid mesh is just moved by its object's pose.
    /// </summary>
    public void SkinVertices(Span<Vector3> positions, Span<Vector3> normals = default)
    {
        var mesh = Mesh ?? throw new InvalidOperationException("There is no mesh to skin.");
        if (positions.Length < mesh.Positions.Length) throw new ArgumentException("There is no room for every vertex.", nameof(positions));
        var withNormals = normals.Length >= mesh.Normals.Length;
        if (mesh.Skin is not { } skin || _matrices is null)
        {
            var w = Xform.WorldMatrix;
            for (var i = 0; i < mesh.Positions.Length; i++)
            {
                positions[i] = Vector3.Transform(mesh.Positions[i], w);
                if (withNormals) normals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], w));
            }
            return;
        }
        skin.Bend(mesh.Positions, mesh.Normals, _matrices, positions, withNormals ? normals : default);
    }
}
