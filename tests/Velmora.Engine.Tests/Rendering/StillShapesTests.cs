/*
 * Checks StillShapes, which collects placed shapes through Add and joins them in Build into meshes
 * ordered for a given camera position. Triangles are parted by whether their shape is lit and
 * whether they are flat or round, the round ones going to meshes with LitAtCorners set, and a
 * group is split again when it has too many corners. The tests read colours, places, winding and
 * order straight from the built meshes, so no host is needed.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class StillShapesTests
{
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Glow = new(1, 0.9f, 0.5f);

    [Fact]
    public void Flat_and_round_triangles_go_to_their_own_meshes_with_every_shape_in_its_colour_and_place()
    {
        var shapes = new StillShapes();
        shapes.Add(Primitives.Cube, Matrix4x4.CreateTranslation(2, 0.5f, 0), Red);
        // Scale comes first in the product, so the offset is not scaled with it: the disc is 2
        // wide around x = -2 and spans -3 to -1, the range checked below.
        shapes.Add(Primitives.Cylinder, Matrix4x4.CreateScale(2, 0.2f, 2) * Matrix4x4.CreateTranslation(-2, 0.1f, 0), Blue);
        shapes.Add(Primitives.Sphere, Matrix4x4.CreateTranslation(0, 3, 0), Glow, lit: false);

        var built = shapes.Build("test", new Vector3(0, 2, -10));

        var flatLit = Single(built, lit: true, round: false);
        var roundLit = Single(built, lit: true, round: true);
        var roundGlow = Single(built, lit: false, round: true);
        // The only unlit shape is a sphere, so an unlit flat mesh would mean its triangles were
        // sorted wrongly.
        Assert.DoesNotContain(built, b => !b.Lit && !b.Mesh.LitAtCorners);
        // The cube whole and the disc's two caps are flat; the disc's side and the sphere are round.
        Assert.Equal(12 + 2 * 24, flatLit.TriangleCount);
        // The side has 24 segments of two triangles each, 48 in all, and the two caps of 24 went
        // to the flat mesh.
        Assert.Equal(2 * 24, roundLit.TriangleCount);
        Assert.Equal(Primitives.Sphere.TriangleCount, roundGlow.TriangleCount);
        Assert.True(MeshGeometry.FlatTriangles(flatLit.Normals, flatLit.Indices));
        Assert.True(MeshGeometry.OneColourPerTriangle(flatLit.Colors, flatLit.Indices));
        // Each corner keeps its shape's colour and lies where the shape was placed.
        for (var i = 0; i < flatLit.Positions.Length; i++)
            Assert.Equal(flatLit.Positions[i].X > 0 ? Red : Blue, flatLit.Colors![i]);
        Assert.All(roundLit.Positions, p => Assert.InRange(p.X, -3.001f, -0.999f));
        Assert.All(roundGlow.Colors!, c => Assert.Equal(Glow, c));
        // Parts counts shapes, not triangles: one box for the cube and one for the disc's caps.
        Assert.Equal(2, flatLit.Parts!.Count);
        Assert.Contains(new Bounds(new Vector3(2, 0.5f, 0), new Vector3(0.5f)), flatLit.Parts);
    }

    /// <summary>
    /// Mirroring reverses the winding of every triangle, and an uneven scale tilts normals
    /// differently from surfaces, so both can leave a triangle facing against its normals.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placings => new()
    {
        { "as made", Matrix4x4.CreateTranslation(1, 2, 3) },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(1, 2, 3) },
        { "squashed and turned", Matrix4x4.CreateScale(3, 0.2f, 1) * Matrix4x4.CreateRotationY(0.7f) },
    };

    // The window culls a joined mesh's far side on its word, so a triangle must face the way its
    // normal points even when the shape's flat and round triangles were parted.
    [Theory]
    [MemberData(nameof(Placings))]
    public void Closed_shapes_come_wound_to_face_out_on_both_sides_of_the_parting(string placing, Matrix4x4 world)
    {
        var shapes = new StillShapes();
        shapes.Add(Primitives.Cylinder, world, Red);
        // The lift is applied after the placing, so the sphere rises 4 in world units however the
        // shape was squashed.
        shapes.Add(Primitives.Sphere, world * Matrix4x4.CreateTranslation(0, 4, 0), Blue);

        foreach (var (mesh, _) in shapes.Build("test", new Vector3(0, 1, -20)))
        {
            Assert.True(mesh.FacesOut, placing);
            var p = mesh.Positions;
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
                var facing = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
                // A triangle with almost no area has no usable facing, so its sign would be noise.
                if (facing.LengthSquared() < 1e-10f) continue;
                // Corners of a round triangle have different normals, so their sum stands for the
                // surface; only the sign of the product matters.
                Assert.True(Vector3.Dot(facing, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"{placing}: triangle {t / 3} of {mesh.Name} faces in");
            }
        }
    }

    [Fact]
    public void Shapes_come_nearest_first_and_what_the_camera_stands_over_last()
    {
        var shapes = new StillShapes();
        // The ground spans -40 to 40 and lies under the camera at z = -8. Its centre is only 8
        // away along Z against 13 for the near box, so ordering by centres would wrongly draw it
        // first.
        shapes.Add(Primitives.Cube, Matrix4x4.CreateScale(80, 0.1f, 80), new Color(0, 1, 0));
        // The far box is added before the near one, so keeping the order of adding would fail the
        // test.
        shapes.Add(Primitives.Cube, Matrix4x4.CreateTranslation(0, 0.5f, 20), Blue);
        shapes.Add(Primitives.Cube, Matrix4x4.CreateTranslation(0, 0.5f, 5), Red);

        var mesh = Single(shapes.Build("test", new Vector3(0, 2, -8)), lit: true, round: false);

        // Twelve triangles a cube, in the order drawn: the near box, the far one, the ground.
        Color Of(int cube) => mesh.Colors![mesh.Indices[cube * 36]];
        Assert.Equal([Red, Blue, new Color(0, 1, 0)], [Of(0), Of(1), Of(2)]);
    }

    [Fact]
    public void A_mesh_is_parted_before_its_corners_outgrow_sixteen_bit_indices()
    {
        var shapes = new StillShapes();
        for (var i = 0; i < 300; i++)
            shapes.Add(Primitives.Sphere, Matrix4x4.CreateTranslation(i, 0, 0), Red);

        var built = shapes.Build("test", Vector3.Zero);

        Assert.True(built.Count > 1);
        Assert.All(built, b => Assert.InRange(b.Mesh.Positions.Length, 1, ushort.MaxValue));
        // The total shows that no triangle is lost or doubled where one mesh ends and the next
        // begins.
        Assert.Equal(300 * Primitives.Sphere.TriangleCount, built.Sum(b => b.Mesh.TriangleCount));
    }

    private static Mesh Single(IReadOnlyList<(Mesh Mesh, bool Lit)> built, bool lit, bool round) =>
        Assert.Single(built, b => b.Lit == lit && b.Mesh.LitAtCorners == round).Mesh;
}
