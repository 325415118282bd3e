using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Overworld;

/// <summary>
/// The area a scene's map shows: an extent along x and z centred on its object, registered as
/// "Map", with the points of interest of the scene in the order they registered.
/// </summary>
public sealed class Map : Component
{
    public const string SharedName = "Map";

    private readonly List<PointOfInterest> _points = [];

    public string Title { get; set; } = "";

    public float XSize { get; set; } = 100;

    public float ZSize { get; set; } = 100;

    public Vector3 Center => Xform.Position;

    public float MinX => Center.X - XSize / 2;

    public float MaxX => Center.X + XSize / 2;

    public float MinZ => Center.Z - ZSize / 2;

    public float MaxZ => Center.Z + ZSize / 2;

    public int LocationsCount => _points.Count;

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    protected override void Created() => (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(SharedName, this);

    protected override void Destroyed() => _shared?.RemoveSharedObject(SharedName, this);

    public PointOfInterest GetPointOfInterest(int index) => _points[index];

    public void RegisterPointOfInterest(PointOfInterest p)
    {
        if (!_points.Contains(p)) _points.Add(p);
    }

    public void UnregisterPointOfInterest(PointOfInterest p) => _points.Remove(p);

    /// <summary>Where a world position lies on the map: (0, 0) at the centre, ±0.5 at the edges.</summary>
    public Vector2 GetRelativePosition(Vector3 world) => new((world.X - Center.X) / XSize, (world.Z - Center.Z) / ZSize);
}

/// <summary>A place marked on the map with a name and an icon.</summary>
public sealed class PointOfInterest : Component
{
    public string Name { get; set; } = "";

    public string Icon { get; set; } = "star";

    // Registers before its first frame; the map may be built after it in the same scene.
    protected override void Enabled() => SharedObjectManager.Of(Object.Host).GetSharedObject<Map>(Map.SharedName)?.RegisterPointOfInterest(this);

    protected override void Disabled() => SharedObjectManager.Of(Object.Host).GetSharedObject<Map>(Map.SharedName)?.UnregisterPointOfInterest(this);
}
