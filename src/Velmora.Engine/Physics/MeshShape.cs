using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Static scenery made of triangles (floors, ramps, walls of any shape), placed with the object's full
/// transform. Meshes block and report from both faces. Two meshes are never tested against each other.
/// </summary>
public sealed class MeshShape : Shape
{
    private TriangleMesh? _mesh;

    public override ShapeKind Kind => ShapeKind.Mesh;

    public TriangleMesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Edited();
        }
    }

    internal override void Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // A copied shape shares its original's placed triangles until it places its own.
        if (Instance is null || Instance.Owner != this) Instance = new MeshInstance(this);
        var world = Matrix(position, rotation, scale);
        Instance.Place(_mesh ?? Empty, world);
        WorldBox = Instance.Bounds;
        Piece = default;
    }

    internal Matrix4x4 Matrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateTranslation(Center) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private static readonly TriangleMesh Empty = new([], []);
}
