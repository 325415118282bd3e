using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// A capsule round the object's <see cref="Shape.Center"/>: <see cref="Height"/> from end to end (a sphere
/// when no more than twice the radius), lying along the local <see cref="Axis"/>.
/// </summary>
public sealed class CapsuleShape : Shape
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _axis = 1;

    public override ShapeKind Kind => ShapeKind.Capsule;

    public float Radius
    {
        get => _radius;
        set
        {
            Check.Radius(value, nameof(value));
            _radius = value;
            Edited();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            Check.Radius(value, nameof(value));
            _height = value;
            Edited();
        }
    }

    /// <summary>0 for X, 1 for Y (the default), 2 for Z.</summary>
    public int Axis
    {
        get => _axis;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The axis is 0, 1 or 2.");
            _axis = value;
            Edited();
        }
    }

    internal override void Place(Vector3 position, Quaternion rotation, Vector3 scale) =>
        (Piece, WorldBox) = Build(position + Vector3.Transform(Center * scale, rotation), rotation, scale, _radius, _height, _axis);

    internal static (Piece, Aabb) Build(Vector3 center, Quaternion rotation, Vector3 scale, float radius, float height, int axis)
    {
        var s = Vector3.Abs(scale);
        var along = s[axis];
        var across = MathF.Max(s[(axis + 1) % 3], s[(axis + 2) % 3]);
        var r = radius * across;
        var half = MathF.Max(0, height * along * 0.5f - r);
        var dir = Vector3.Zero;
        dir[axis] = 1;
        dir = Vector3.Transform(dir, rotation);
        var piece = Piece.Capsule(center - dir * half, center + dir * half, r);
        return (piece, piece.Bounds);
    }
}
