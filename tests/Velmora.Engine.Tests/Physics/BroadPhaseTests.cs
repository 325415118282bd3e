using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// The tree only narrows down which shapes a query tests, so every answer must equal testing each
/// shape on its own: checked over a seeded clutter of all four kinds on a ground as wide as the whole
/// field (the tree is built whole for the first query), then with more shapes inserted one at a time,
/// and after half of them move.
/// </summary>
public class BroadPhaseTests
{
    [Fact]
    public void Tree_answers_equal_testing_every_shape_before_and_after_shapes_move()
    {
        using var host = new TestHost();
        var rng = new System.Random(11);
        var shapes = new List<Shape> { Shapes.Box(new Vector3(0, -21, 0), new Vector3(60, 1, 60), Vector3.Zero) };
        for (var i = 0; i < 600; i++) shapes.Add(RandomShape(rng, i % 4));
        Compare(host.Physics, shapes, new System.Random(5));
        for (var i = 0; i < 40; i++) shapes.Add(RandomShape(rng, i % 4));
        Compare(host.Physics, shapes, new System.Random(7));
        foreach (var s in shapes.Where((_, i) => i % 2 == 0))
        {
            s.Xform.Position += Vec(rng, 6);
            s.Xform.LocalEuler = Vec(rng, 180);
        }
        shapes[3].IsEnabled = false;
        Compare(host.Physics, shapes.Where(s => s.IsEnabled).ToList(), new System.Random(6));
    }

    private static void Compare(PhysicsWorld world, List<Shape> shapes, System.Random rng)
    {
        Span<Hit> all = new Hit[400];
        Span<Shape> inSphere = new Shape[400];
        for (var q = 0; q < 150; q++)
        {
            var from = Vec(rng, 25);
            var dir = Vector3.Normalize(Vec(rng, 1) + new Vector3(1e-3f));
            var r = (float)rng.NextDouble();
            var ray = new Ray(from, dir);

            var expected = Brute(shapes, s => s.CastRay(ray, 60, out var h) ? h : null);
            Assert.Equal(expected.Count > 0, world.CastRay(ray, 60, out var hit));
            if (expected.Count > 0) AssertSame(expected[0], hit);
            var n = world.CastRayAll(ray, 60, all);
            Assert.Equal(expected.Count, n);
            for (var i = 0; i < n; i++) AssertSame(expected[i], all[i]);

            var sphere = Brute(shapes, s => s.SweepSphere(from, r, dir, 60, out var h) ? h : null);
            Assert.Equal(sphere.Count, world.SweepSphere(from, r, dir, 60, all));
            for (var i = 0; i < sphere.Count; i++) AssertSame(sphere[i], all[i]);

            var b = from + Vec(rng, 2);
            var capsule = Brute(shapes, s => s.SweepCapsule(from, b, r, dir, 60, out var h) ? h : null);
            Assert.Equal(capsule.Count, world.SweepCapsule(from, b, r, dir, 60, all));
            for (var i = 0; i < capsule.Count; i++) AssertSame(capsule[i], all[i]);

            var touching = shapes.Where(s => s.Overlaps(from, 3 * r + 1)).ToList();
            var count = world.ShapesInSphere(from, 3 * r + 1, inSphere);
            Assert.Equal(touching.Count, count);
            Assert.Equal(touching, inSphere[..count].ToArray());
        }
    }

    // Shapes were made (and joined the world) in list order, which breaks ties in distance; OrderBy is stable.
    private static List<Hit> Brute(List<Shape> shapes, Func<Shape, Hit?> test) =>
        shapes.Select(test).Where(h => h is not null).Select(h => h!.Value).OrderBy(h => h.Distance).ToList();

    private static void AssertSame(Hit expected, Hit actual)
    {
        Assert.Same(expected.Shape, actual.Shape);
        Assert.Equal(expected.Distance, actual.Distance);
        Assert.Equal(expected.Normal, actual.Normal);
    }

    private static Shape RandomShape(System.Random rng, int kind)
    {
        var at = Vec(rng, 20);
        Shape s = kind switch
        {
            0 => Shapes.Sphere(at, 0.2f + (float)rng.NextDouble()),
            1 => Shapes.Box(at, new Vector3(0.2f) + Vector3.Abs(Vec(rng, 2)), Vec(rng, 180)),
            2 => Shapes.Capsule(at, 0.1f + 0.5f * (float)rng.NextDouble(), 0.5f + 3 * (float)rng.NextDouble()),
            _ => Shapes.Square(at),
        };
        s.Xform.LocalEuler = Vec(rng, 180);
        return s;
    }

    private static Vector3 Vec(System.Random rng, float scale) =>
        new((float)(rng.NextDouble() * 2 - 1) * scale, (float)(rng.NextDouble() * 2 - 1) * scale, (float)(rng.NextDouble() * 2 - 1) * scale);
}
