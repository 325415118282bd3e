using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>Argument checks shared by the queries, so bad input fails at the call that gave it.</summary>
internal static class Check
{
    public static void Finite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"{name} must be finite, not {v}.", name);
    }

    /// <summary>The unit direction, or zero for a direction too short to have one (a cast that only tests where it starts).</summary>
    public static Vector3 Direction(Vector3 v, string name)
    {
        Finite(v, name);
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    /// <summary>A cast length: 0 or more; infinity means unlimited.</summary>
    public static void Length(float value, string name)
    {
        if (!(value >= 0)) throw new ArgumentOutOfRangeException(name, value, "A cast length must be 0 or more.");
    }

    public static void Radius(float value, string name)
    {
        if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, "A radius must be finite and 0 or more.");
    }

    public static void Positive(float value, string name)
    {
        if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, "The value must be finite and above 0.");
    }
}
