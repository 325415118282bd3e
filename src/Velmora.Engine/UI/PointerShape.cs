using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Lets a 3D object take the same pointer events as UI (enter, exit, down, up, click, drags): a ray
/// from the camera through the pointer is tested against a box in the object's own space, turned and
/// scaled with it. The receivers are the object's <see cref="IPointerReceiver"/> components and its
/// parents', as for UI. UI under the pointer takes it first; among shapes the nearest wins.
/// </summary>
public sealed class PointerShape : Component
{
    private UiSystem? _system;

    /// <summary>The box in the object's space; null uses its mesh's bounds (a unit box without one).</summary>
    public Bounds? LocalBounds { get; set; }

    /// <summary>The camera whose view is tested; null uses the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Distance along a world ray to the shape, or null when the ray misses it.</summary>
    public float? Intersect(Ray ray)
    {
        var box = LocalBounds ?? Object.Get<MeshView>()?.Mesh?.LocalBounds ?? new Bounds(Vector3.Zero, new Vector3(0.5f));
        if (!Matrix4x4.Invert(Xform.WorldMatrix, out var toLocal)) return null;
        // The local direction is left unnormalised so the distance along it is the world distance.
        var local = new Ray(Vector3.Transform(ray.Origin, toLocal), Vector3.TransformNormal(ray.Direction, toLocal));
        return box.Intersect(local);
    }

    protected internal override void Enabled()
    {
        _system = Object.World.Host.Ui;
        _system.AddShape(this);
    }

    protected internal override void Disabled() => _system?.RemoveShape(this);
}
