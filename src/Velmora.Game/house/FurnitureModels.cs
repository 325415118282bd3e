/*
 * Builds the visible model of a placed furniture piece out of scaled primitive shapes. Build puts
 * a root object on the floor under the middle of the footprint and turns it, then picks a set of
 * parts by the asset's model name. Part hangs each shape under that root in local coordinates,
 * with the floor at height 0, so the part offsets are written for an unturned piece.
 */
using System.Numerics;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>The furniture's models, made of simple shapes in the item's colour: a chair, a stool and a flower pot have their own shapes, other pieces are a block with a lighter top.</summary>
public static class FurnitureModels
{
    private static readonly Color Wood = Color.FromHex("#C98B4F");

    /// <summary>A model of <paramref name="item"/> on the grid of the room whose middle is <paramref name="roomCentre"/>.</summary>
    public static SceneObject Build(SceneObject parent, PlacedItem item, FurnitureGrid grid, Vector3 roomCentre = default)
    {
        ArgumentNullException.ThrowIfNull(grid);
        // A null asset is allowed for: the title becomes "item", the colour Wood, and the model
        // falls through to the plain block.
        var asset = InventoryAssetManager.GetInventoryAsset(item.Item);
        var footprint = item.GetFootprint();
        var root = new SceneObject("Furniture " + (asset?.Title ?? "item"), parent);
        root.Xform.Position = roomCentre + grid.Centre(footprint);
        root.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -item.RotationAngle * MathF.PI / 180f);
        var colour = asset?.Tint ?? Wood;
        // On odd quarter turns width and height are swapped back, because the root's rotation
        // turns the parts again. A footprint 1 wide and 2 high gives wide 2 and deep 1, which the
        // quarter turn lays over 1 by 2.
        var (wide, deep) = ((int)item.Rotation % 2 == 1 ? footprint.Height : footprint.Width, (int)item.Rotation % 2 == 1 ? footprint.Width : footprint.Height);
        // One cell of size 1 gives 0.8, a gap of 0.1 on each side; two cells give 1.6, a gap of
        // 0.2.
        var w = wide * grid.CellSize * 0.8f;
        var d = deep * grid.CellSize * 0.8f;
        if (asset?.Model == "pot")
        {
            Part(root, "Pot", new Vector3(0, 0.22f, 0), new Vector3(0.45f, 0.44f, 0.45f), colour, Primitives.Cylinder);
            Part(root, "Leaves", new Vector3(0, 0.62f, 0), new Vector3(0.5f, 0.4f, 0.5f), Color.FromHex("#4CAF50"), Primitives.Sphere);
            foreach (var (x, z) in new[] { (-0.12f, 0.05f), (0.14f, -0.06f), (0f, 0.14f) })
                Part(root, "Flower", new Vector3(x, 0.86f, z), new Vector3(0.16f, 0.16f, 0.16f), Color.FromHex("#FFD54F"), Primitives.Sphere);
            return root;
        }

        if (asset?.Model is "rug" or "mat")
        {
            // Flat on the floor: a rug has no collider, so other pieces may stand on it.
            Part(root, "Rug", new Vector3(0, 0.02f, 0), new Vector3(w, 0.04f, d), colour);
            // Lower than the rug (0.02 against 0.04) and 6% larger, so only a rim shows; 0.8 *
            // 1.06 = 0.848 keeps it inside the footprint.
            Part(root, "Border", new Vector3(0, 0.01f, 0), new Vector3(w * 1.06f, 0.02f, d * 1.06f), Color.Lerp(colour, Color.White, 0.4f));
            return root;
        }

        if (asset?.Model == "stool")
        {
            Part(root, "Seat", new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.1f, 0.6f), colour, Primitives.Cylinder);
            foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                Part(root, "Leg", new Vector3(x * 0.18f, 0.22f, z * 0.18f), new Vector3(0.08f, 0.45f, 0.08f), Color.Lerp(colour, Color.Black, 0.2f));
            return root;
        }

        if (asset?.Model == "chair")
        {
            Part(root, "Seat", new Vector3(0, 0.45f, 0), new Vector3(w, 0.14f, d), colour);
            // The back stands towards local +Z, so the root's rotation decides which way the chair
            // faces.
            Part(root, "Back", new Vector3(0, 0.9f, d * 0.42f), new Vector3(w, 0.8f, 0.14f), colour);
            foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                Part(root, "Leg", new Vector3(x * w * 0.4f, 0.2f, z * d * 0.4f), new Vector3(0.1f, 0.4f, 0.1f), Wood);
            return root;
        }

        Part(root, "Block", new Vector3(0, 0.3f, 0), new Vector3(w, 0.6f, d), colour);
        Part(root, "Top", new Vector3(0, 0.63f, 0), new Vector3(w * 0.9f, 0.06f, d * 0.9f), Color.Lerp(colour, Color.White, 0.35f));
        return root;
    }

    /// <summary>
    /// Each part gets its own Material, so recolouring one leaves the others alone; without a mesh
    /// it is a cube.
    /// </summary>
    private static void Part(SceneObject root, string name, Vector3 at, Vector3 size, Color colour, Mesh? mesh = null)
    {
        var o = new SceneObject(name, root);
        o.Xform.LocalPosition = at;
        o.Xform.LocalScale = size;
        var view = o.Add<MeshView>();
        view.Mesh = mesh ?? Primitives.Cube;
        view.Material = new Material { Color = colour };
    }
}
