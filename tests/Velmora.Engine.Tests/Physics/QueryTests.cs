using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.Shapes;

namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// Rays, sweeps and overlaps against one shape at the origin, checked against answers worked out by hand:
/// a unit sphere, a box of half size 1 (also turned 45° about Y), an upright capsule of radius 0.5 whose
/// axis runs from y = -1 to 1, and the square |x|, |z| ≤ 1 in the plane y = 0.
/// </summary>
public class QueryTests
{
    private const float Root2 = 1.41421356f;

    [Theory]
    // kind, origin, direction, length, hit?, distance, normal
    [InlineData("sphere", -5, 0, 0, 1, 0, 0, 10, true, 4, -1, 0, 0)]
    [InlineData("sphere", -5, 1, 0, 1, 0, 0, 10, true, 5, 0, 1, 0)] // grazing the top
    [InlineData("sphere", -5, 1.001f, 0, 1, 0, 0, 10, false, 0, 0, 0, 0)]
    [InlineData("sphere", -5, 0, 0, 1, 0, 0, 3.99f, false, 0, 0, 0, 0)] // too short
    [InlineData("sphere", -5, 0, 0, 1, 0, 0, 4, true, 4, -1, 0, 0)] // exactly long enough
    [InlineData("sphere", -5, 0, 0, 1, 0, 0, float.PositiveInfinity, true, 4, -1, 0, 0)]
    [InlineData("sphere", 0.2f, 0, 0, 1, 0, 0, 10, true, 0, -1, 0, 0)] // starts inside
    [InlineData("sphere", 0.5f, 0, 0, 0, 0, 0, 10, true, 0, 0, 0, 0)] // no direction: a point inside
    [InlineData("sphere", 5, 0, 0, 0, 0, 0, 10, false, 0, 0, 0, 0)] // no direction: a point outside
    [InlineData("sphere", 5, 0, 0, 1, 0, 0, 10, false, 0, 0, 0, 0)] // pointing away
    [InlineData("box", -5, 0, 0, 1, 0, 0, 10, true, 4, -1, 0, 0)]
    [InlineData("box", 0.3f, 5, -0.2f, 0, -1, 0, 10, true, 4, 0, 1, 0)]
    [InlineData("box", -5, 1, 0, 1, 0, 0, 10, true, 4, -1, 0, 0)] // along the top face: enters at its edge
    [InlineData("box", -5, 1.001f, 0, 1, 0, 0, 10, false, 0, 0, 0, 0)]
    [InlineData("box", -5, -5, 0, 1, 1, 0, 20, true, 5.656854f, -1, 0, 0)] // into the corner edge x = y = -1
    [InlineData("box", 0, 0, 0, 0, 0, 1, 10, true, 0, 0, 0, -1)]
    [InlineData("turned box", -5, 0, 0, 1, 0, 0, 10, true, 5 - Root2, -0.70710677f, 0, 0.70710677f)] // onto the turned box's vertical edge
    [InlineData("capsule", -5, 0, 0, 1, 0, 0, 10, true, 4.5f, -1, 0, 0)]
    [InlineData("capsule", 0, 5, 0, 0, -1, 0, 10, true, 3.5f, 0, 1, 0)] // onto the top cap
    [InlineData("capsule", -5, 0, 0.5f, 1, 0, 0, 10, true, 5, 0, 0, 1)] // grazing the side
    [InlineData("capsule", -5, 1.5f, 0, 1, 0, 0, 10, true, 5, 0, 1, 0)] // grazing the top of the cap
    [InlineData("capsule", -5, 1.501f, 0, 1, 0, 0, 10, false, 0, 0, 0, 0)]
    [InlineData("capsule", 0, 1.2f, 0, 1, 0, 0, 10, true, 0, -1, 0, 0)] // inside the cap
    [InlineData("mesh", 0.2f, 5, 0.3f, 0, -1, 0, 10, true, 5, 0, 1, 0)]
    [InlineData("mesh", 0.2f, -5, 0.3f, 0, 1, 0, 10, true, 5, 0, -1, 0)] // from below: both faces count
    [InlineData("mesh", 1, 5, 0, 0, -1, 0, 10, true, 5, 0, 1, 0)] // on the edge
    [InlineData("mesh", 1.01f, 5, 0, 0, -1, 0, 10, false, 0, 0, 0, 0)]
    [InlineData("mesh", -5, 0, 0, 1, 0, 0, 10, false, 0, 0, 0, 0)] // edge-on in the plane
    [InlineData("mesh", 5.5f, 5, 5.5f, 0, -1, 0, 10, false, 0, 0, 0, 0)] // where the triangle of no area is
    [InlineData("mesh", 0.5f, 0, 0.5f, 0, 1, 0, 10, true, 0, 0, -1, 0)] // starts on the surface
    public void A_ray_meets_each_shape_where_the_geometry_says(string kind, float ox, float oy, float oz, float dx, float dy, float dz, float length, bool hits, float distance, float nx, float ny, float nz)
    {
        using var host = new TestHost();
        var shape = Make(kind, Vector3.Zero);
        var ray = new Ray(V(ox, oy, oz), V(dx, dy, dz));
        Assert.Equal(hits, shape.CastRay(ray, length, out var own));
        Assert.Equal(hits, host.Physics.CastRay(ray, length, out var hit));
        if (!hits) return;
        Assert.Same(shape, hit.Shape);
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(V(nx, ny, nz), hit.Normal);
        Assert.Equal(own.Distance, hit.Distance);
        if (distance > 0) AssertNear(ray.Origin + Vector3.Normalize(ray.Direction) * distance, hit.Point);
    }

    [Theory]
    // kind, centre, direction, hit?, distance, normal, point
    [InlineData("sphere", -5, 0, 0, 1, 0, 0, true, 3.5f, -1, 0, 0, -1, 0, 0)]
    [InlineData("sphere", -5, 1.5f, 0, 1, 0, 0, true, 5, 0, 1, 0, 0, 1, 0)] // grazing
    [InlineData("box", -5, 0, 0, 1, 0, 0, true, 3.5f, -1, 0, 0, -1, 0, 0)]
    [InlineData("box", -5, 1.25f, 0, 1, 0, 0, true, 3.5669873f, -0.8660254f, 0.5f, 0, -1, 1, 0)] // round the top edge
    [InlineData("box", -5, 1.25f, 1.25f, 1, 0, 0, true, 3.6464467f, -0.70710677f, 0.5f, 0.5f, -1, 1, 1)] // round the corner
    [InlineData("box", -5, 1.5f, 0, 1, 0, 0, true, 4, 0, 1, 0, -1, 1, 0)] // skimming the top face: meets its near edge
    [InlineData("box", -5, 1.501f, 0, 1, 0, 0, false, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData("capsule", -5, 0, 0, 1, 0, 0, true, 4, -1, 0, 0, -0.5f, 0, 0)]
    [InlineData("capsule", 0, 5, 0, 0, -1, 0, true, 3, 0, 1, 0, 0, 1.5f, 0)]
    [InlineData("mesh", 0.2f, 5, 0.3f, 0, -1, 0, true, 4.5f, 0, 1, 0, 0.2f, 0, 0.3f)]
    [InlineData("mesh", 1.25f, 5, 0, 0, -1, 0, true, 4.5669873f, 0.5f, 0.8660254f, 0, 1, 0, 0)] // round the edge
    [InlineData("mesh", -5, 0.25f, 0, 1, 0, 0, true, 3.5669873f, -0.8660254f, 0.5f, 0, -1, 0, 0)] // sliding in just above the plane
    [InlineData("sphere", 1.2f, 0, 0, 0, 0, 0, true, 0, 1, 0, 0, 1, 0, 0)] // no direction, touching: the nearest point
    [InlineData("box", 2, 0, 0, 0, 0, 0, false, 0, 0, 0, 0, 0, 0, 0)] // no direction, apart
    public void A_sphere_sweep_touches_each_shape_where_the_geometry_says(string kind, float cx, float cy, float cz, float dx, float dy, float dz, bool hits, float distance, float nx, float ny, float nz, float px, float py, float pz)
    {
        using var host = new TestHost();
        var shape = Make(kind, Vector3.Zero);
        Assert.Equal(hits, host.Physics.SweepSphere(V(cx, cy, cz), 0.5f, V(dx, dy, dz), 10, out var hit));
        if (!hits) return;
        Assert.Same(shape, hit.Shape);
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(V(nx, ny, nz), hit.Normal);
        AssertNear(V(px, py, pz), hit.Point);
    }

    [Theory]
    // kind, capsule ends, radius 0.25, moving +X from x = -5: distance and normal
    [InlineData("sphere", 0, -0.5f, 0, 0.5f, 3.75f, -1, 0, 0)] // lying across the path
    [InlineData("sphere", 1.25f, -0.5f, 1.25f, 0.5f, 5, 0, 1, 0)] // grazing over the top
    [InlineData("box", 0, -0.5f, 0, 0.5f, 3.75f, -1, 0, 0)]
    [InlineData("box", 0, -3, 0, 3, 3.75f, -1, 0, 0)] // longer than the box: its side meets the box's upright edges
    [InlineData("capsule", 0, -0.5f, 0, 0.5f, 4.25f, -1, 0, 0)]
    [InlineData("capsule", 0, -3, 0, 3, 4.25f, -1, 0, 0)] // the two axes cross
    [InlineData("mesh", 0, -0.5f, 0, 0.5f, 3.75f, -1, 0, 0)] // in the square's plane, meeting its edge end-on
    [InlineData("mesh", 0, 0, 0, 0, 3.75f, -1, 0, 0)] // a capsule of no length is a sphere
    public void A_capsule_sweep_lying_along_z_touches_each_shape_where_the_geometry_says(string kind, float y, float za, float y2, float zb, float distance, float nx, float ny, float nz)
    {
        using var host = new TestHost();
        var shape = Make(kind, Vector3.Zero);
        var a = V(-5, y, za);
        var b = V(-5, y2, zb);
        Assert.True(host.Physics.SweepCapsule(a, b, 0.25f, Vector3.UnitX, 10, out var hit));
        Assert.Same(shape, hit.Shape);
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(V(nx, ny, nz), hit.Normal);
        // At the reported distance the capsule is just touching: its axis is the radius from the hit point.
        var at = Distance(hit.Point, a + Vector3.UnitX * hit.Distance, b + Vector3.UnitX * hit.Distance);
        Assert.Equal(0.25f, at, 3);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("turned box")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void Upright_capsules_sweeping_across_and_starting_inside_agree_with_the_shapes_extent(string kind)
    {
        using var host = new TestHost();
        Make(kind, Vector3.Zero);
        // Crossing the mesh's plane: the capsule's axis meets the square's edge x = -1 partway along both.
        Assert.True(host.Physics.SweepCapsule(V(-5, -1, 0), V(-5, 1, 0), 0.25f, Vector3.UnitX, 10, out var side));
        var expected = kind switch { "sphere" => 3.75f, "box" => 3.75f, "turned box" => 5 - Root2 - 0.25f, "capsule" => 4.25f, _ => 3.75f };
        Assert.Equal(expected, side.Distance, 3);
        // Starting inside: distance 0, whatever the direction or length, zero included.
        Assert.True(host.Physics.SweepCapsule(V(0, -0.1f, 0), V(0, 0.1f, 0), 0.25f, Vector3.UnitX, 10, out var inside));
        Assert.Equal(0, inside.Distance);
        Assert.True(host.Physics.SweepCapsule(V(0, -0.1f, 0), V(0, 0.1f, 0), 0.25f, Vector3.Zero, 0, out _));
        Assert.False(host.Physics.SweepCapsule(V(9, -0.1f, 0), V(9, 0.1f, 0), 0.25f, Vector3.Zero, 10, out _));
    }

    [Theory]
    // kind, sphere centre and radius, touches?, nearest point to the centre
    [InlineData("sphere", 1.4f, 0, 0, 0.5f, true, 1, 0, 0)]
    [InlineData("sphere", 1.6f, 0, 0, 0.5f, false, 1, 0, 0)]
    [InlineData("box", 1.4f, 1.4f, 0, 0.6f, true, 1, 1, 0)] // round the edge: 0.566 away
    [InlineData("box", 1.4f, 1.4f, 0, 0.5f, false, 1, 1, 0)]
    [InlineData("capsule", 0.9f, 0, 0, 0.4f, true, 0.5f, 0, 0)]
    [InlineData("capsule", 0, 2, 0, 0.45f, false, 0, 1.5f, 0)]
    [InlineData("mesh", 0.5f, 0.4f, 0.5f, 0.5f, true, 0.5f, 0, 0.5f)]
    [InlineData("mesh", 1.5f, 0, 0, 0.49f, false, 1, 0, 0)]
    [InlineData("box", 0.2f, 0.3f, 0, 0.1f, true, 0.2f, 0.3f, 0)] // inside: the point itself
    public void Overlaps_and_nearest_points_follow_the_distance_to_each_shape(string kind, float x, float y, float z, float radius, bool touches, float px, float py, float pz)
    {
        using var host = new TestHost();
        var shape = Make(kind, Vector3.Zero);
        Assert.Equal(touches, shape.Overlaps(V(x, y, z), radius));
        Span<Shape> found = new Shape[4];
        Assert.Equal(touches ? 1 : 0, host.Physics.ShapesInSphere(V(x, y, z), radius, found));
        AssertNear(V(px, py, pz), shape.NearestPoint(V(x, y, z)));
    }

    [Theory]
    // shape a at (ax, ay, az) against shape b at the origin: overlap?, depth, the way a must move
    [InlineData("sphere", 1.5f, 0, 0, "sphere", true, 0.5f, 1, 0, 0)]
    [InlineData("sphere", 0, 1.8f, 0, "box", true, 0.2f, 0, 1, 0)]
    [InlineData("sphere", 0, 0.5f, 0, "box", true, 1.5f, 0, 1, 0)] // centre inside: out through the nearest face
    [InlineData("sphere", 1.2f, 0, 0, "capsule", true, 0.3f, 1, 0, 0)]
    [InlineData("sphere", 0.3f, 0.5f, 0.2f, "mesh", true, 0.5f, 0, 1, 0)]
    [InlineData("sphere", 3, 0, 0, "box", false, 0, 0, 0, 0)]
    [InlineData("box", 1.5f, 0, 0, "box", true, 0.5f, 1, 0, 0)]
    [InlineData("box", 0, 1.9f, 0, "turned box", true, 0.1f, 0, 1, 0)]
    [InlineData("box", 1.2f, 0, 0, "capsule", true, 0.3f, 1, 0, 0)]
    [InlineData("box", 0, 0.8f, 0, "mesh", true, 0.2f, 0, 1, 0)]
    [InlineData("box", 2.01f, 0, 0, "box", false, 0, 0, 0, 0)]
    [InlineData("capsule", 0.8f, 0, 0, "capsule", true, 0.2f, 1, 0, 0)]
    [InlineData("capsule", 0, 1.2f, 0, "mesh", true, 0.3f, 0, 1, 0)]
    [InlineData("capsule", 0, 0, 1.4f, "box", true, 0.1f, 0, 0, 1)]
    [InlineData("mesh", 0, -0.8f, 0, "box", true, 0.2f, 0, -1, 0)] // the mesh as the one to move
    public void Penetration_gives_the_shortest_way_out_for_each_pair(string kindA, float ax, float ay, float az, string kindB, bool overlaps, float depth, float nx, float ny, float nz)
    {
        using var host = new TestHost();
        var a = Make(kindA, V(ax, ay, az));
        var b = Make(kindB, Vector3.Zero);
        Assert.Equal(overlaps, PhysicsWorld.Penetration(a, b, out var dir, out var d));
        if (!overlaps) return;
        Assert.Equal(depth, d, 3);
        AssertNear(V(nx, ny, nz), dir);
        // Asked at other poses, the shapes are where the poses say, not where their objects are.
        Assert.False(PhysicsWorld.Penetration(a, new Pose(V(50, 0, 0), Quaternion.Identity), b, Pose.Identity, out _, out _));
    }

    [Fact]
    public void Two_meshes_are_refused_and_bad_arguments_throw_before_anything_is_touched()
    {
        using var host = new TestHost();
        var m = Square(Vector3.Zero);
        var n = Square(Vector3.Zero);
        Assert.Throws<NotSupportedException>(() => PhysicsWorld.Penetration(m, n, out _, out _));
        var w = host.Physics;
        Assert.Throws<ArgumentException>(() => w.CastRay(new Ray(V(float.NaN, 0, 0), Vector3.UnitX), 1, out _));
        Assert.Throws<ArgumentException>(() => w.CastRay(new Ray(Vector3.Zero, V(0, float.PositiveInfinity, 0)), 1, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.CastRay(new Ray(Vector3.Zero, Vector3.UnitX), float.NaN, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.SweepSphere(Vector3.Zero, -1, Vector3.UnitX, 1, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sphere(Vector3.Zero).Radius = float.NaN);
        Assert.Throws<ArgumentException>(() => new TriangleMesh([Vector3.Zero, V(float.NaN, 0, 0), Vector3.UnitX], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new TriangleMesh([Vector3.Zero], [0, 1, 2]));
        Assert.Equal(1, m.Mesh!.DroppedCount);
        Assert.Equal(2, m.Mesh.TriangleCount);
    }

    [Fact]
    public void Masks_triggers_and_disabled_shapes_decide_what_a_ray_can_see()
    {
        using var host = new TestHost();
        var near = Box(V(2, 0, 0));
        near.TriggerOnly = true;
        var mid = Box(V(5, 0, 0));
        mid.Object.Layer = 4;
        var far = Box(V(8, 0, 0));
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(host.Physics.CastRay(ray, 20, out var hit));
        Assert.Same(mid, hit.Shape);
        Assert.True(host.Physics.CastRay(ray, 20, out hit, triggers: true));
        Assert.Same(near, hit.Shape);
        Assert.True(host.Physics.CastRay(ray, 20, out hit, mask: ~(1 << 4)));
        Assert.Same(far, hit.Shape);
        mid.IsEnabled = false;
        Assert.True(host.Physics.CastRay(ray, 20, out hit));
        Assert.Same(far, hit.Shape);

        Span<Hit> all = new Hit[8];
        mid.IsEnabled = true;
        Assert.Equal(3, host.Physics.CastRayAll(ray, 20, all, triggers: true));
        Assert.Equal([1f, 4f, 7f], all[..3].ToArray().Select(h => h.Distance));
        // A buffer too short keeps the nearest.
        Span<Hit> two = new Hit[2];
        Assert.Equal(2, host.Physics.CastRayAll(ray, 20, two, triggers: true));
        Assert.Same(mid, two[1].Shape);
    }

    [Fact]
    public void Shapes_follow_their_objects_and_edits()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent).Add<SphereShape>();
        child.Xform.LocalPosition = V(1, 0, 0);
        var ray = new Ray(V(-10, 0, 0), Vector3.UnitX);
        Assert.True(host.Physics.CastRay(ray, 20, out var hit));
        Assert.Equal(10.5f, hit.Distance, 4);
        parent.Xform.Position = V(3, 0, 0);
        Assert.True(host.Physics.CastRay(ray, 20, out hit));
        Assert.Equal(13.5f, hit.Distance, 4);
        parent.Xform.LocalScale = new Vector3(2);
        // The child sits at 3 + 2 and its radius doubles.
        Assert.True(host.Physics.CastRay(ray, 20, out hit));
        Assert.Equal(14f, hit.Distance, 4);
        child.Radius = 1;
        Assert.True(host.Physics.CastRay(ray, 20, out hit));
        Assert.Equal(13f, hit.Distance, 4);
        Assert.Equal(V(3, -2, -2), child.Box.Min);
        child.Object.Destroy();
        host.Step();
        Assert.False(host.Physics.CastRay(ray, 20, out _));
    }

    [Fact]
    public void Copies_of_shapes_join_the_world_on_their_own()
    {
        using var host = new TestHost();
        var square = Square(V(0, 0, 0));
        var ball = new SceneObject("ball", square.Object).Add<SphereShape>();
        ball.Xform.LocalPosition = V(0, 3, 0);
        Assert.True(host.Physics.CastRay(new Ray(V(0, 10, 0), -Vector3.UnitY), 20, out _));
        var copy = SceneObject.Clone(square.Object);
        copy.Xform.Position = V(20, 0, 0);
        Assert.Equal(4, host.Physics.ShapeCount);
        Assert.True(host.Physics.CastRay(new Ray(V(20, 10, 0), -Vector3.UnitY), 20, out var hit));
        Assert.Equal(6.5f, hit.Distance, 4); // the copied ball, above the copied square
        Assert.True(host.Physics.CastRay(new Ray(V(0, 2, 0), -Vector3.UnitY), 20, out hit));
        Assert.Same(square, hit.Shape); // the original square stayed where it was
        Assert.True(host.Physics.CastRay(new Ray(V(20, 2, 0), -Vector3.UnitY), 20, out hit));
        Assert.NotSame(square, hit.Shape);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static float Distance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
