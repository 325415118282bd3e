using System.Numerics;
using Qel.App;
using Velmora.Engine;

namespace Qel.VevodUvez;

/// <summary>
/// Where the hunt is played in the town: the pizza truck in the open corner north-west of the
/// arcade, with its chef's post towards the times table, and the spots round it where ingredients
/// show during a hunt (hidden otherwise, so they stand in nobody's way).
/// </summary>
public static class VevodUvezPlace
{
    public static readonly Vector3 TruckAt = new(-52, 0, 32);

    /// <summary>The truck faces east, its counter and post towards the town.</summary>
    public const float TruckYaw = 90;

    public static readonly IReadOnlyList<Vector3> Spots =
    [
        new(-44, 0, 26), new(-46, 0, 39), new(-58, 0, 24), new(-58, 0, 40), new(-52, 0, 45),
        new(-60, 0, 32), new(-44, 0, 33), new(-50, 0, 21), new(-55, 0, 18), new(-47, 0, 46),
    ];

    /// <summary>Builds the hunt into the scene being built, in the town only.</summary>
    public static VevodUvez? Build(VelmoraScene scene)
    {
        if (scene != VelmoraScene.RuvaroDiviVived) return null;
        var root = new SceneObject("Pizza truck");
        // The chef beside the truck takes her job when the town's villagers take theirs, after this.
        JobVevodUvezChef.Register(root.Host);
        root.SetActive(false);
        root.Xform.Position = TruckAt;
        root.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TruckYaw * MathF.PI / 180);
        var truck = VevodUvezTruck.Build(root);
        truck.Scene = scene;
        var hunt = root.Add<VevodUvez>();
        hunt.Truck = truck;
        hunt.SpotMarkers = Spots;
        root.SetActive(true);
        return hunt;
    }
}
