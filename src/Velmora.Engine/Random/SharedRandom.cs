using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The one shared random source of a host (see <see cref="Xoshiro128"/>). The static members use the
/// current host's generator, so a seed set by one system changes what the next caller draws.
/// </summary>
public static class SharedRandom
{
    private static Xoshiro128 G => EngineContext.Require().Random;

    public static void Seed(int seed) => G.Seed(seed);

    /// <summary>In [0, 1], both ends possible.</summary>
    public static float Value => ValueOf(G);

    /// <summary>In [a, b); a when b equals a. With b below a, in (b, a].</summary>
    public static int Range(int a, int b) => RangeOf(G, a, b);

    /// <summary>In [a, b], both ends possible.</summary>
    public static float Range(float a, float b) => a + (b - a) * ValueOf(G);

    /// <summary>A point inside the unit sphere, uniformly.</summary>
    public static Vector3 InsideUnitSphere => InsideUnitSphereOf(G);

    public static float ValueOf(Xoshiro128 g) => (g.NextUInt() >> 8) / 16777215f;

    public static int RangeOf(Xoshiro128 g, int a, int b)
    {
        if (a == b) return a;
        if (b > a) return (int)(a + (long)g.NextBelow((uint)((long)b - a)));
        return (int)(a - (long)g.NextBelow((uint)((long)a - b)));
    }

    public static Vector3 InsideUnitSphereOf(Xoshiro128 g)
    {
        while (true)
        {
            var v = new Vector3(ValueOf(g) * 2 - 1, ValueOf(g) * 2 - 1, ValueOf(g) * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
