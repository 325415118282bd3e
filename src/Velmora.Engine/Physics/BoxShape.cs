using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>A box of <see cref="Size"/> round the object's <see cref="Shape.Center"/>, turned and scaled with the object.</summary>
public sealed class BoxShape : Shape
{
    private Vector3 _size = Vector3.One;

    public override ShapeKind Kind => ShapeKind.Box;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            Check.Finite(value, nameof(value));
            if (value.X < 0 || value.Y < 0 || value.Z < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A box size cannot be negative.");
            _size = value;
            Edited();
        }
    }

    internal override void Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Piece = Piece.Box(position + Vector3.Transform(Center * scale, rotation), rotation, Vector3.Abs(_size * scale) * 0.5f);
        WorldBox = Piece.Bounds;
    }
}
