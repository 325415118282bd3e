using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>An axis-aligned box by its corners, the broad phase's working shape.</summary>
internal readonly struct Aabb
{
    public readonly Vector3 Min;
    public readonly Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb Around(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 HalfExtents => (Max - Min) * 0.5f;

    /// <summary>Half the surface area, the cost the tree's insertion minimises.</summary>
    public float Perimeter
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    public Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    public Aabb Inflated(Vector3 by) => new(Min - by, Max + by);

    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;

    public bool Contains(in Aabb o) =>
        Min.X <= o.Min.X && Min.Y <= o.Min.Y && Min.Z <= o.Min.Z && o.Max.X <= Max.X && o.Max.Y <= Max.Y && o.Max.Z <= Max.Z;

    public Bounds ToBounds() => Bounds.FromMinMax(Min, Max);

    /// <summary>
    /// Grown by a hair relative to the coordinates. Tree leaves are stored so: a ray lying exactly in a
    /// face plane then still reaches the shape, which decides; the tree only has to be sure not to miss.
    /// </summary>
    public Aabb Padded()
    {
        var pad = (Vector3.Abs(Min) + Vector3.Abs(Max) + Vector3.One) * 1e-6f;
        return new Aabb(Min - pad, Max + pad);
    }

    /// <summary>1/d per axis, an axis the ray does not move along taken as a vanishingly small move.</summary>
    public static Vector3 InverseDirection(Vector3 d) => new(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));

    private static float Inverse(float v) => 1 / (MathF.Abs(v) < 1e-30f ? (v < 0 ? -1e-30f : 1e-30f) : v);
}
