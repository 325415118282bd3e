using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>
/// A built mesh leaves out the triangles of a part that lie inside another part's solid moving with
/// it, and only those: every triangle it keeps is one of the parts' own, unchanged, and every one it
/// leaves out lies inside the solid.
/// </summary>
public class BuriedTrianglesTests
{
    private static Matrix4x4 At(float scale, float x, float y, float z) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);

    // What is left out of the first part at every level: none of it, some of it (at the finest at least), or all of it.
    public enum Left { None, Some, All }

    public static TheoryData<string, bool, Mesh, Matrix4x4, int, Mesh, Matrix4x4, int, Left> Cases => new()
    {
        // case, rigid mesh, the part, its placing and bone, the other part, its placing and bone, what of the part is left out
        { "a cylinder's end in the ball at its joint", false, Primitives.Cylinder, Matrix4x4.CreateScale(0.2f, 1f, 0.2f), 0, Primitives.Sphere, At(0.5f, 0, 0.5f, 0), 0, Left.Some },
        { "the same ball on another bone, which may turn away", false, Primitives.Cylinder, Matrix4x4.CreateScale(0.2f, 1f, 0.2f), 0, Primitives.Sphere, At(0.5f, 0, 0.5f, 0), 1, Left.None },
        { "a small ball wholly inside a big one", false, Primitives.Sphere, At(0.2f, 0.05f, 0, 0), 0, Primitives.Sphere, At(1f, 0, 0, 0), 0, Left.All },
        { "a ball half in another", false, Primitives.Sphere, At(0.4f, 0.25f, 0, 0), 0, Primitives.Sphere, At(0.6f, 0, 0, 0), 0, Left.Some },
        { "a ball only touching another", false, Primitives.Sphere, At(0.4f, 0.5f, 0, 0), 0, Primitives.Sphere, At(0.6f, 0, 0, 0), 0, Left.None },
        { "a ball inside a box", false, Primitives.Sphere, At(0.3f, 0, 0, 0), 0, Primitives.Cube, At(0.5f, 0, 0, 0), 0, Left.All },
        { "a ball below a flat square, which has no inside", false, Primitives.Sphere, At(0.1f, 0, -0.01f, 0), 0, Primitives.Plane, At(2f, 0, 0, 0), 0, Left.None },
        { "a rigid mesh: a small ball inside a big one", true, Primitives.Sphere, At(0.2f, 0.05f, 0, 0), 0, Primitives.Sphere, At(1f, 0, 0, 0), 0, Left.All },
        { "a rigid mesh: a cylinder's end in a ball", true, Primitives.Cylinder, Matrix4x4.CreateScale(0.2f, 1f, 0.2f), 0, Primitives.Sphere, At(0.5f, 0, 0.5f, 0), 0, Left.Some },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_built_mesh_leaves_out_just_the_triangles_buried_in_a_solid_that_moves_with_them(
        string name, bool rigid, Mesh part, Matrix4x4 partAt, int partBone, Mesh other, Matrix4x4 otherAt, int otherBone, Left left)
    {
        var whole = Build(rigid, false, [(part, partAt, partBone), (other, otherAt, otherBone)]);
        var trimmed = Build(rigid, true, [(part, partAt, partBone), (other, otherAt, otherBone)]);
        Assert.Equal(whole.Count, trimmed.Count);
        for (var level = 0; level < whole.Count; level++)
        {
            var (full, kept) = (whole[level], trimmed[level]);
            // Every triangle kept is one of the parts' own, with its corners' normals, palette places and bones.
            var missing = Triangles(full);
            foreach (var t in Triangles(kept))
            {
                var at = missing.FindIndex(m => m.SequenceEqual(t));
                Assert.True(at >= 0, $"{name}, {kept.Name}: a triangle kept is none of the parts' own.");
                missing.RemoveAt(at);
            }
            Assert.Equal(full.LocalBounds.Center, kept.LocalBounds.Center);
            Assert.Equal(full.LocalBounds.Extents, kept.LocalBounds.Extents);
            Assert.Equal(kept.Positions.Length, kept.Indices.Distinct().Count());
            // Each triangle left out lies inside the other part, as the true shape holds it.
            // The part's corners take the palette's left half, the other part's its right.
            var own = Triangles(full).Count(t => t[0].Uv == PartUv);
            var ofPart = 0;
            foreach (var t in missing)
            {
                var mine = t[0].Uv == PartUv;
                if (mine) ofPart++;
                var (shape, placing) = mine ? (other, otherAt) : (part, partAt);
                Assert.True(t.All(c => Inside(shape, placing, c.Position)), $"{name}, {kept.Name}: a triangle left out at {t[0].Position} lies outside the part round it.");
            }
            switch (left)
            {
                case Left.None: Assert.Equal(0, ofPart); break;
                case Left.All: Assert.True(own == ofPart, $"{kept.Name}: {ofPart} of {own} left out"); break;
                // Some at the finest; at a coarse level the triangles may be too large to lie wholly inside.
                default: Assert.True(ofPart < own && (level > 0 || ofPart > 0), $"{kept.Name}: {ofPart} of {own} left out"); break;
            }
        }
    }

    // Whether a point lies inside the true shape a primitive stands for (its mesh lies within it).
    private static bool Inside(Mesh shape, Matrix4x4 placing, Vector3 point)
    {
        Assert.True(Matrix4x4.Invert(placing, out var back));
        var p = Vector3.Transform(point, back);
        if (shape == Primitives.Sphere) return p.Length() < 0.5f;
        if (shape == Primitives.Cylinder) return MathF.Abs(p.Y) < 0.5f && new Vector2(p.X, p.Z).Length() < 0.5f;
        if (shape == Primitives.Cube) return MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Y) < 0.5f && MathF.Abs(p.Z) < 0.5f;
        return false;
    }

    // The same mesh built with and without its buried triangles, each level in order.
    private static List<Mesh> Build(bool rigid, bool leaveOut, (Mesh Shape, Matrix4x4 At, int Bone)[] parts)
    {
        Mesh mesh;
        if (rigid)
        {
            var b = new PartMeshBuilder { LeavesOutBuried = leaveOut };
            for (var i = 0; i < parts.Length; i++) b.Add(parts[i].Shape, parts[i].At, i == 0 ? PartUv : OtherUv);
            mesh = b.Build("Figure");
        }
        else
        {
            using var host = new TestHost();
            var root = new SceneObject("figure");
            var rig = Rig.Build(root, [new BoneSpec("A", null, Vector3.Zero), new BoneSpec("B", "A", new Vector3(0, 1, 0))]);
            var b = new SkinnedMeshBuilder { LeavesOutBuried = leaveOut };
            for (var i = 0; i < parts.Length; i++) b.Add(parts[i].Shape, parts[i].At, parts[i].Bone, i == 0 ? PartUv : OtherUv);
            mesh = b.Build("Figure", root.Xform, rig.Bones);
        }
        return [mesh, .. mesh.Coarser.Select(l => l.Mesh)];
    }

    private static readonly Vector2 PartUv = new(0.25f, 0.5f);
    private static readonly Vector2 OtherUv = new(0.75f, 0.5f);

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, int Bone);

    private static List<Corner[]> Triangles(Mesh mesh)
    {
        var list = new List<Corner[]>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var corners = new Corner[3];
            for (var k = 0; k < 3; k++)
            {
                var i = mesh.Indices[t + k];
                corners[k] = new Corner(mesh.Positions[i], mesh.Normals[i], mesh.Uvs[i], mesh.Skin?.Weights[i].Bone0 ?? -1);
            }
            list.Add(corners);
        }
        return list;
    }
}
