using System.Numerics;
using Qel.Adventure;
using Qel.Adventure.House;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.TestSupport;

namespace Velmora.VisualTests.Gallery;

/// <summary>
/// A player's house built from a stored house (the T-shaped fixture): "house-outside" from the back
/// corner where the front door is, with every wall, window, the door and the roof; "house-front" from
/// the front, the roof's other side and the rooms not built; "house-inside" the entrance room from
/// behind where a player stands, its walls towards the camera knee-high, the room in front open to it.
/// </summary>
public static class HouseScenes
{
    public static IReadOnlyList<string> Names { get; } = ["house-outside", "house-front", "house-inside"];

    public static void Build(string name)
    {
        VornCoreSetup.Initialize();
        var host = EngineContext.Require();
        InventoryAssetManager.Install(host, InventoryCatalogLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", InventoryCatalogLoader.Address))));
        var style = HouseStyle.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", HouseStyle.Address)), InventoryAssetManager.AllItems);
        var house = House.Create(new SceneObject("House"), style);
        if (!house.SetHouse(HouseFixtures.TShapedHouse)) throw new InvalidDataException("The house fixture could not be read.");
        var inside = name == "house-inside";
        house.SetAreRoofAndDoorVisible(!inside);
        HouseView.Build(new SceneObject("House building"), house, inside);
        var grid = FurnitureGrid.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", FurnitureGrid.Address)));
        for (var r = 0; r < house.RoomCount; r++)
        {
            var room = house.GetRoom(r);
            if (!room.IsActive) continue;
            foreach (var item in room.PlacedItems.Items) FurnitureModels.Build(new SceneObject("Furniture"), item, grid, house.RoomCentre(r));
        }

        var ground = new SceneObject("Ground").Add<MeshView>();
        ground.Xform.LocalScale = new Vector3(120, 1, 120);
        ground.Xform.Position = new Vector3(0, -0.01f, 6);
        ground.Mesh = Primitives.Plane;
        ground.Material = new Material { Color = Color.FromHex(inside ? "#C99B6D" : "#9CD67A") };

        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Background = Color.FromHex(inside ? "#F3E2C4" : "#BFE3F5");
        var centre = house.GetCenterOfActiveGeometry();
        switch (name)
        {
            case "house-outside":
                cam.Fov = 50;
                cam.Xform.Position = centre + new Vector3(-34, 11, -26);
                cam.Xform.LookAt(centre + new Vector3(0, 1, 0));
                break;
            case "house-front":
                cam.Fov = 50;
                cam.Xform.Position = centre + new Vector3(30, 12, 34);
                cam.Xform.LookAt(centre + new Vector3(0, 1, 0));
                break;
            default:
                // Where the game's camera stands behind a player on the entrance room's door mat.
                cam.Fov = 50;
                cam.Xform.Position = new Vector3(0, 7.5f, -11);
                cam.Xform.LookAt(new Vector3(0, 1, 2));
                break;
        }
    }
}
