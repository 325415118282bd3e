using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>Small shapes at known places for the query tables.</summary>
internal static class Shapes
{
    public static SphereShape Sphere(Vector3 at, float radius = 1f)
    {
        var s = new SceneObject("sphere").Add<SphereShape>();
        s.Xform.Position = at;
        s.Radius = radius;
        return s;
    }

    public static BoxShape Box(Vector3 at, Vector3? size = null, Vector3? euler = null)
    {
        var b = new SceneObject("box").Add<BoxShape>();
        b.Xform.Position = at;
        b.Xform.LocalEuler = euler ?? Vector3.Zero;
        b.Size = size ?? new Vector3(2);
        return b;
    }

    /// <summary>Upright, radius 0.5, axis from y − 1 to y + 1.</summary>
    public static CapsuleShape Capsule(Vector3 at, float radius = 0.5f, float height = 3f)
    {
        var c = new SceneObject("capsule").Add<CapsuleShape>();
        c.Xform.Position = at;
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    /// <summary>The square [-1, 1] × [-1, 1] in the plane y = 0 (two triangles), and one triangle of no area.</summary>
    public static MeshShape Square(Vector3 at)
    {
        var m = new SceneObject("square").Add<MeshShape>();
        m.Xform.Position = at;
        m.Mesh = new TriangleMesh(
            [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1), new(5, 0, 5), new(6, 0, 6)],
            [0, 2, 1, 0, 3, 2, 4, 5, 4]);
        return m;
    }

    /// <summary>A ramp rising along +X at <paramref name="degrees"/>, from x = <paramref name="fromX"/>, as a mesh.</summary>
    public static MeshShape Ramp(float fromX, float length, float degrees, float halfWidth = 3f)
    {
        var m = new SceneObject("ramp").Add<MeshShape>();
        var rise = length * MathF.Tan(degrees * MathF.PI / 180f);
        m.Mesh = new TriangleMesh(
            [new(fromX, 0, -halfWidth), new(fromX + length, rise, -halfWidth), new(fromX + length, rise, halfWidth), new(fromX, 0, halfWidth)],
            [0, 1, 2, 0, 2, 3]);
        return m;
    }

    public static Shape Make(string kind, Vector3 at) => kind switch
    {
        "sphere" => Sphere(at),
        "box" => Box(at),
        "turned box" => Box(at, euler: new Vector3(0, 45, 0)),
        "capsule" => Capsule(at),
        "mesh" => Square(at),
        _ => throw new ArgumentException(kind),
    };

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
