using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Where a ray or sweep touched a shape: the point on the shape, the normal out of it, the distance
/// travelled along the cast (0 when the cast started touching), and for meshes the triangle's index
/// among those the mesh was built from (-1 otherwise).
/// </summary>
public readonly struct Hit
{
    public Hit(Shape shape, Vector3 point, Vector3 normal, float distance, int triangle)
    {
        Shape = shape;
        Point = point;
        Normal = normal;
        Distance = distance;
        Triangle = triangle;
    }

    public Shape Shape { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    public int Triangle { get; }

    /// <summary>For a mesh hit, the triangle's place among the kept triangles (-1 otherwise).</summary>
    internal int Piece { get; init; }

    public override string ToString() => $"{Shape?.Object.Name} at {Distance} ({Point}, normal {Normal})";
}

/// <summary>A position and rotation, for asking about a shape somewhere other than where it is.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);
}
