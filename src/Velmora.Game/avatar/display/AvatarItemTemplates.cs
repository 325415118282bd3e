using System.Collections.Frozen;
using System.Numerics;
using Qel.Avatar;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// The object templates of the worn items that are objects of their own rather than part of the body:
/// hats and glasses on the head bone, the vest's pack on the upper spine. Each template is laid out the
/// way the avatar's item instancing reads it: a placeholder named after a bone, the drawn part under
/// it, and the item's markers (a covering hat's <see cref="AvatarOverride"/>) on the template's root.
/// </summary>
public static class AvatarItemTemplates
{
    // Hats that sit over the whole crown cover the head, so short hair shapes give way beneath them.
    private static readonly System.Collections.Frozen.FrozenSet<string> s_covering = new[] { "cap", "tophat", "beanie", "brim", "cone" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Whether a hat's template marks the head as covered.</summary>
    public static bool Covers(string hatModel) => s_covering.Contains(hatModel);

    /// <summary>
    /// The template of an item under <paramref name="holder"/> (kept inactive), or null for an item drawn
    /// with the body or not at all. <paramref name="c"/> and <paramref name="r"/> are the head's centre
    /// (from the head bone) and radius.
    /// </summary>
    public static SceneObject? Build(InventoryAssetData item, SceneObject holder, Texture palette, Vector3 c, float r)
    {
        ArgumentNullException.ThrowIfNull(item);
        var mesh = new PartMeshBuilder();
        AvatarModelFactory.PartFn part = (shape, _, offset, size, swatch, turn) =>
            mesh.Add(shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(offset), AvatarModelFactory.SwatchUv((int)swatch));
        string bone;
        switch (item.ItemCategory)
        {
            case Qel.Zentrel.Models.Inventory.ItemCategory.Hats when item.Model.Length > 0:
                bone = AvatarModelFactory.Head;
                AvatarModelFactory.Hat(item.Model, c, r, part);
                break;
            case Qel.Zentrel.Models.Inventory.ItemCategory.Extras when item.Model == "glasses":
                bone = AvatarModelFactory.Head;
                foreach (var side in new[] { -1f, 1f })
                    part(Primitives.Cylinder, bone, c + new Vector3(side * r * 0.4f, r * 0.14f, r * 1.0f), new Vector3(r * 0.5f, r * 0.04f, r * 0.5f), AvatarModelFactory.Swatch.Accent, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                part(Primitives.Cube, bone, c + new Vector3(0, r * 0.16f, r * 1.02f), new Vector3(r * 0.3f, r * 0.05f, r * 0.05f), AvatarModelFactory.Swatch.Accent);
                break;
            case Qel.Zentrel.Models.Inventory.ItemCategory.Shirts when item.Model == "vest":
                // The explorer's vest comes with a little pack on the back.
                bone = AvatarModelFactory.Spine1;
                part(Primitives.Sphere, bone, new Vector3(0, 0.02f, -0.15f), new Vector3(0.26f, 0.3f, 0.14f), AvatarModelFactory.Swatch.Shoes);
                part(Primitives.Cube, bone, new Vector3(0, 0.09f, -0.22f), new Vector3(0.18f, 0.06f, 0.03f), AvatarModelFactory.Swatch.White);
                break;
            default:
                return null;
        }

        var root = new SceneObject("Item " + item.Title, holder);
        if (item.ItemCategory == Qel.Zentrel.Models.Inventory.ItemCategory.Hats)
        {
            var cover = root.Add<AvatarOverride>();
            cover.CoverHair = Covers(item.Model);
        }

        var placeholder = new SceneObject(bone, root);
        var drawn = new SceneObject(item.Model, placeholder);
        var view = drawn.Add<MeshView>();
        view.Mesh = mesh.Build(item.Model);
        view.Material = new Material { Texture = palette };
        return root;
    }
}
