using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>The four kinds of shape.</summary>
public enum ShapeKind
{
    Sphere,
    Box,
    Capsule,
    Mesh,
}

/// <summary>
/// One convex piece in world space: a sphere (centre A), a capsule (axis A to B), a box (centre A,
/// <see cref="Rotation"/>, <see cref="Half"/> extents) or one triangle (A, B, C). A mesh is a set of
/// triangle pieces. Spheres and capsules are a core (a point or a segment) grown by <see cref="Radius"/>;
/// boxes and triangles have radius 0, which lets every query treat them alike.
/// </summary>
internal struct Piece
{
    public ShapeKind Kind;
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public float Radius;
    public Quaternion Rotation;
    public Vector3 Half;

    public static Piece Sphere(Vector3 center, float radius) => new() { Kind = ShapeKind.Sphere, A = center, B = center, Radius = radius, Rotation = Quaternion.Identity };

    public static Piece Capsule(Vector3 a, Vector3 b, float radius) => new() { Kind = ShapeKind.Capsule, A = a, B = b, Radius = radius, Rotation = Quaternion.Identity };

    public static Piece Box(Vector3 center, Quaternion rotation, Vector3 half) => new() { Kind = ShapeKind.Box, A = center, Rotation = rotation, Half = half };

    public static Piece Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Kind = ShapeKind.Mesh, A = a, B = b, C = c, Rotation = Quaternion.Identity };

    public readonly bool IsRounded => Kind is ShapeKind.Sphere or ShapeKind.Capsule;

    public readonly Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - A, Quaternion.Conjugate(Rotation));

    public readonly Vector3 ToWorld(Vector3 local) => A + Vector3.Transform(local, Rotation);

    public readonly Vector3 Axis(int i) => Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, Rotation);

    public readonly Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Box:
                    var x = Axis(0) * Half.X;
                    var y = Axis(1) * Half.Y;
                    var z = Axis(2) * Half.Z;
                    return Aabb.Around(A, Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z));
                case ShapeKind.Mesh:
                    return new Aabb(Vector3.Min(A, Vector3.Min(B, C)), Vector3.Max(A, Vector3.Max(B, C)));
                default:
                    var r = new Vector3(Radius);
                    return new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
        }
    }

    /// <summary>Corner <paramref name="i"/> (0..7) of a box: bit 0 picks +X, bit 1 +Y, bit 2 +Z.</summary>
    public readonly Vector3 Corner(int i) =>
        ToWorld(new Vector3((i & 1) != 0 ? Half.X : -Half.X, (i & 2) != 0 ? Half.Y : -Half.Y, (i & 4) != 0 ? Half.Z : -Half.Z));

    /// <summary>The two corner indices of box edge <paramref name="e"/> (0..11): four edges along each axis.</summary>
    public static (int, int) Edge(int e)
    {
        var axis = e / 4;
        var bit = 1 << axis;
        // The two other axes' bits, chosen by the edge number, give the corner with this axis bit clear.
        var b1 = 1 << ((axis + 1) % 3);
        var b2 = 1 << ((axis + 2) % 3);
        var k = e % 4;
        var from = ((k & 1) != 0 ? b1 : 0) | ((k & 2) != 0 ? b2 : 0);
        return (from, from | bit);
    }
}
