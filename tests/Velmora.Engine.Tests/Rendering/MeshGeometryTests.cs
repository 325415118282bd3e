/*
 * Checks two pieces of mesh arithmetic directly, without a host: whether each triangle keeps to a
 * single texture coordinate, and how normals are turned under uneven or flattening scales.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class MeshGeometryTests
{
    public static TheoryData<string, bool> TexelShapes => new()
    {
        { "a part per palette colour", true },
        { "one texel for the whole mesh", true },
        { "a mapped texture", false },        // the sphere's own coordinates vary over each triangle
        { "one corner set apart", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(TexelShapes))]
    public void Only_meshes_whose_every_triangle_takes_one_texel_can_read_it_at_their_corners(string shape, bool oneTexel)
    {
        // The builder gives all corners of a part the one coordinate passed in, which makes this
        // cube the plain single-texel case.
        var cube = new PartMeshBuilder().Add(Primitives.Cube, Matrix4x4.Identity, new Vector2(0.5f, 0.5f)).Build("cube");
        var mesh = shape switch
        {
            "a part per palette colour" => new PartMeshBuilder().Add(Primitives.Sphere, Matrix4x4.Identity, new Vector2(0.125f, 0.5f))
                .Add(Primitives.Cylinder, Matrix4x4.CreateTranslation(0, -1, 0), new Vector2(0.625f, 0.5f)).Build("parts"),
            "one texel for the whole mesh" => cube,
            "a mapped texture" => Primitives.Sphere,
            "one corner set apart" => Apart(cube),
            _ => new Mesh("nothing", [], [], [], []),
        };
        Assert.Equal(oneTexel, MeshGeometry.OneUvPerTriangle(mesh.Uvs, mesh.Indices));

        static Mesh Apart(Mesh m)
        {
            var uvs = (Vector2[])m.Uvs.Clone();
            // Moves one corner of the first triangle by just 0.001, so a loose comparison would
            // fail. The array is a clone, which leaves the source cube as it was.
            uvs[m.Indices[1]] += new Vector2(0.001f, 0);
            return new Mesh(m.Name, m.Positions, m.Normals, uvs, m.Indices);
        }
    }

    [Fact]
    public void Normals_turn_by_the_inverse_transpose_and_a_flattened_placing_leaves_them_finite()
    {
        // Squashed to half its height, a sphere's slope at 45 degrees turns steeper, not flatter.
        var squash = Matrix4x4.CreateScale(1, 0.5f, 1);
        // The inverse transpose divides by the scale: (1, 1, 0) becomes (1, 1 / 0.5, 0) = (1, 2,
        // 0), where the placing matrix itself would give (1, 0.5, 0).
        var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(new Vector3(1, 1, 0)), MeshGeometry.NormalMatrix(squash)));
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(1, 2, 0)), n) > 0.99999f, $"turned to {n}");
        // A scale of 0 has no inverse, and Matrix4x4.Invert fills its result with NaN in that
        // case, so the method needs another answer for it.
        var flat = MeshGeometry.NormalMatrix(Matrix4x4.CreateScale(1, 0, 1));
        Assert.False(float.IsNaN(flat.M11) || float.IsNaN(flat.M22));
    }
}
