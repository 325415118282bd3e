using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Which meshes the window may cull the far side of: only those closed all round, and then with
/// every triangle wound to face out, whichever way their parts were wound.
/// </summary>
public sealed class MeshFacingTests
{
    public static TheoryData<string, bool> Shapes => new()
    {
        { "cube", true },
        { "sphere", true },                 // its poles' empty triangles left out
        { "cylinder", true },               // sides and caps wound opposite ways as built
        { "pyramid", true },
        { "cube and sphere in one mesh", true },
        { "cube wound inside out", true },
        { "plane", false },                 // seen from both sides
        { "plane drawn both ways", false }, // two faces back to back: no outside
        { "cube with a face missing", false },
        { "three cubes apart", true },
        { "two cubes touching face to face", false }, // four triangles on each shared edge
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_closed_meshes_are_culled_and_then_every_triangle_faces_out(string shape, bool closed)
    {
        var (positions, indices) = Build(shape);
        var oriented = (int[])indices.Clone();

        Assert.Equal(closed, MeshFacing.Orient(positions, oriented));
        if (!closed) return;
        // Every triangle turns its front away from the middle of the part it belongs to: for these
        // convex parts, towards the outside.
        for (var t = 0; t < oriented.Length; t += 3)
        {
            Vector3 a = positions[oriented[t]], b = positions[oriented[t + 1]], c = positions[oriented[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f) continue;
            var centre = PartCentre(shape, (a + b + c) / 3);
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3 - centre) > 0, $"{shape}: triangle {t / 3} faces in.");
        }
        // The same triangles, only their winding changed.
        for (var t = 0; t < oriented.Length; t += 3)
            Assert.Equal(indices.Skip(t).Take(3).Order(), oriented.Skip(t).Take(3).Order());
    }

    private static Vector3 PartCentre(string shape, Vector3 at) => shape switch
    {
        "cube and sphere in one mesh" => at.X > 1.5f ? new Vector3(3, 0, 0) : Vector3.Zero,
        "three cubes apart" => new Vector3(MathF.Floor(at.X / 2 + 0.5f) * 2, 0, 0),
        _ => Vector3.Zero,
    };

    private static (Vector3[], int[]) Build(string shape)
    {
        switch (shape)
        {
            case "cube": return Of(Primitives.CreateCube());
            case "sphere": return Of(Primitives.CreateSphere());
            case "cylinder": return Of(Primitives.CreateCylinder());
            case "pyramid": return Of(Primitives.CreatePyramid());
            case "plane": return Of(Primitives.CreatePlane());
            case "cube and sphere in one mesh": return Join(Of(Primitives.CreateCube()), Moved(Of(Primitives.CreateSphere()), new Vector3(3, 0, 0)));
            case "two cubes touching face to face": return Join(Of(Primitives.CreateCube()), Moved(Of(Primitives.CreateCube()), new Vector3(1, 0, 0)));
            case "three cubes apart":
                return Join(Join(Of(Primitives.CreateCube()), Moved(Of(Primitives.CreateCube()), new Vector3(2, 0, 0))), Moved(Of(Primitives.CreateCube()), new Vector3(4, 0, 0)));
            case "cube wound inside out":
            {
                var (p, i) = Of(Primitives.CreateCube());
                for (var t = 0; t < i.Length; t += 3) (i[t + 1], i[t + 2]) = (i[t + 2], i[t + 1]);
                return (p, i);
            }
            case "plane drawn both ways":
            {
                var (p, i) = Of(Primitives.CreatePlane());
                return (p, [.. i, .. i.Chunk(3).SelectMany(t => new[] { t[0], t[2], t[1] })]);
            }
            case "cube with a face missing":
            {
                var (p, i) = Of(Primitives.CreateCube());
                return (p, i[6..]);
            }
        }
        throw new ArgumentOutOfRangeException(nameof(shape));
    }

    private static (Vector3[], int[]) Of(Mesh m) => ((Vector3[])m.Positions.Clone(), (int[])m.Indices.Clone());

    private static (Vector3[], int[]) Moved((Vector3[] P, int[] I) m, Vector3 by) => (m.P.Select(p => p + by).ToArray(), m.I);

    private static (Vector3[], int[]) Join((Vector3[] P, int[] I) a, (Vector3[] P, int[] I) b) =>
        ([.. a.P, .. b.P], [.. a.I, .. b.I.Select(i => i + a.P.Length)]);
}
