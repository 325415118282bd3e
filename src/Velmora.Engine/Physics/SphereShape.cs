using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>A sphere round the object's <see cref="Shape.Center"/>; the radius grows with the object's largest scale.</summary>
public sealed class SphereShape : Shape
{
    private float _radius = 0.5f;

    public override ShapeKind Kind => ShapeKind.Sphere;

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

    internal override void Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        Piece = Piece.Sphere(position + Vector3.Transform(Center * scale, rotation), _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        WorldBox = Piece.Bounds;
    }
}
