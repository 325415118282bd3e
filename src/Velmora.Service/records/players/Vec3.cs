using System.Globalization;

namespace Qel.Zentrel.Models;

/// <summary>A 3-vector of the service records; lower-case public fields are its wire names.</summary>
public class Vec3
{
    public float x;
    public float y;
    public float z;

    public Vec3() { }

    public Vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vec3(Vec3 other) : this(other.x, other.y, other.z) { }

    /// <summary>From the engine's 3-vector.</summary>
    public Vec3(System.Numerics.Vector3 v) : this(v.X, v.Y, v.Z) { }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{{x: {0}, y: {1}, z: {2}}}", x, y, z);
}

/// <summary>A 4-vector (rotations of zone bounds).</summary>
public class Vec4
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vec4() { }

    public Vec4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }
}
