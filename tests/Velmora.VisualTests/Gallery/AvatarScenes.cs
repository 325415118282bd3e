using System.Numerics;
using Qel.Adventure;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.VisualTests.Gallery;

/// <summary>
/// "avatar-wall": twenty avatars of random looks from the shipped item table, in two rows, some waving.
/// "avatar-faces": six heads close up, one per eye and mouth shape, the second one talking and the third blinking.
/// "avatar-distances": avatars, plain spheres and cylinders standing still from a step away to across
/// the square, so two builds' pictures of them can be told apart only by how they are drawn.
/// </summary>
public static class AvatarScenes
{
    public static IReadOnlyList<string> Names { get; } = ["avatar-wall", "avatar-faces", "avatar-distances"];

    public static void Build(string name)
    {
        VornCoreSetup.Initialize();
        if (name == "avatar-faces")
        {
            Faces();
            return;
        }
        if (name == "avatar-distances")
        {
            Distances();
            return;
        }

        var all = Field(40, new Vector3(0, 2.6f, -10.5f), new Vector3(0, 1.25f, 0), new Vector3(40, 1, 20));

        var random = new Random(7);
        for (var i = 0; i < 20; i++)
        {
            var (row, column) = (i / 10, i % 10);
            var spot = new SceneObject("Spot " + i);
            spot.Xform.Position = new Vector3((column - 4.5f) * 1.15f, 0, row * 1.6f);
            spot.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var model = AvatarModelFactory.Build(AvatarLook.Random(all, random), spot);
            if (i % 4 == 1) model.Animator.SetTrigger("Wave");
            else if (i % 4 == 3) model.Animator.SetBool("Walk", true);
        }
    }

    // The shipped item table, a camera under a pale sky and a green ground of the given size.
    private static InventoryAssetDataCollection Field(float fov, Vector3 eye, Vector3 lookAt, Vector3 ground)
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Background = Color.FromHex("#BFE3F5");
        cam.Fov = fov;
        cam.Xform.Position = eye;
        cam.Xform.LookAt(lookAt);
        var g = new SceneObject("Ground").Add<MeshView>();
        g.Xform.LocalScale = ground;
        g.Mesh = Primitives.Plane;
        g.Material = new Material { Color = Color.FromHex("#9CD67A") };
        return InventoryCatalogLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", InventoryCatalogLoader.Address)));
    }

    private static void Distances()
    {
        var all = Field(50, new Vector3(0, 1.6f, -3f), new Vector3(0, 1.2f, 6), new Vector3(80, 1, 80));

        var random = new Random(5);
        float[] distances = [1.5f, 4, 7, 11, 16, 24, 34];
        for (var i = 0; i < distances.Length; i++)
        {
            var d = distances[i];
            var side = i % 2 == 0 ? -1 : 1;
            var spot = new SceneObject("Spot " + i);
            spot.Xform.Position = new Vector3(side * (0.35f + d * 0.18f), 0, d);
            spot.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var model = AvatarModelFactory.Build(AvatarLook.Random(all, random), spot);
            // Standing still and unblinking: the pictures differ only in how the shapes are drawn.
            model.Animator.IsEnabled = false;
            if (model.Face is { } face) face.IsEnabled = false;
            var ball = new SceneObject("Ball " + i).Add<MeshView>();
            ball.Mesh = Primitives.Sphere;
            ball.Material = new Material { Color = Color.FromHex("#F4A259") };
            ball.Xform.Position = new Vector3(-side * (0.5f + d * 0.2f), 0.4f, d);
            ball.Xform.LocalScale = new Vector3(0.8f);
            var post = new SceneObject("Post " + i).Add<MeshView>();
            post.Mesh = Primitives.Cylinder;
            post.Material = new Material { Color = Color.FromHex("#8E7DBE") };
            post.Xform.Position = new Vector3(-side * (1.2f + d * 0.2f), 0.6f, d);
            post.Xform.LocalScale = new Vector3(0.5f, 1.2f, 0.5f);
        }
    }

    private static void Faces()
    {
        var all = InventoryCatalogLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", InventoryCatalogLoader.Address)));
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Background = Color.FromHex("#BFE3F5");
        cam.Fov = 36;
        cam.Xform.Position = new Vector3(0, 1.35f, -3.4f);
        cam.Xform.LookAt(new Vector3(0, 1.25f, 0));
        var eyes = all.GetItemsOfType(Qel.Zentrel.Models.Inventory.ItemCategory.Eyes);
        var mouths = all.GetItemsOfType(Qel.Zentrel.Models.Inventory.ItemCategory.Mouth);
        for (var i = 0; i < 6; i++)
        {
            var spot = new SceneObject("Head " + i);
            spot.Xform.Position = new Vector3((i - 2.5f) * 0.5f, 0, 0);
            spot.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var wear = new Dictionary<int, Qel.Zentrel.Models.Inventory.ItemType>
            {
                [Qel.Zentrel.Models.Inventory.InventoryPaperdoll.EYES] = eyes[i % eyes.Count],
                [Qel.Zentrel.Models.Inventory.InventoryPaperdoll.MOUTH] = mouths[i % mouths.Count],
            };
            var model = AvatarModelFactory.Build(AvatarLook.From(all, slot => wear.GetValueOrDefault(slot, Qel.Zentrel.Models.Inventory.ItemType.EMPTY)), spot);
            if (i == 1) model.Face!.Talk(100);
            if (i == 2) model.Face!.Step(2.05f);
        }
    }
}
