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
    /// Slab test of the ray <c>o + t·d</c>, t in [0, <paramref name="maxT"/>], against the box grown by
    /// <paramref name="grow"/> on every side; <paramref name="enter"/> is where the ray gets in. Axes the ray
    /// runs parallel to are tested by the origin alone, so no infinity times zero turns into NaN.
    /// </summary>
    public bool RayEnters(Vector3 o, Vector3 invD, Vector3 d, float maxT, Vector3 grow, out float enter)
    {
        var lo = Min - grow;
        var hi = Max + grow;
        var tmin = 0f;
        var tmax = maxT;
        enter = 0;
        if (!Slab(o.X, d.X, invD.X, lo.X, hi.X, ref tmin, ref tmax)) return false;
        if (!Slab(o.Y, d.Y, invD.Y, lo.Y, hi.Y, ref tmin, ref tmax)) return false;
        if (!Slab(o.Z, d.Z, invD.Z, lo.Z, hi.Z, ref tmin, ref tmax)) return false;
        enter = tmin;
        return true;
    }

    private static bool Slab(float o, float d, float inv, float lo, float hi, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        var t1 = (lo - o) * inv;
        var t2 = (hi - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}
