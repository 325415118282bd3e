using System.Numerics;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Small pictures of an avatar's head for the appearance editor's choices, so a child who cannot read
/// "Button Nose" sees the nose: each look is built once, far from the world on the "Snapshot" layer,
/// still and unblinking, and drawn by a camera of its own into a texture kept until this component
/// goes; the model and camera go after the frame that drew them.
/// </summary>
public sealed class AvatarHeadPictures : Component
{
    public const int Size = 128;
    public const string LayerName = "Snapshot";

    private readonly Dictionary<string, RenderTexture> _pictures = new(StringComparer.Ordinal);
    private readonly List<(SceneObject Stage, int Frames)> _drawing = [];
    private int _drawn;

    /// <summary>The pictures made so far.</summary>
    public int Count => _pictures.Count;

    /// <summary>
    /// The head of <paramref name="look"/> (filled after the next drawn frame); the same look gives the
    /// same texture. <paramref name="faceOnly"/> comes closer, to the eyes, nose and mouth.
    /// </summary>
    public Texture Picture(AvatarLook look, Color background, bool faceOnly = false)
    {
        ArgumentNullException.ThrowIfNull(look);
        var key = Key(look) + (faceOnly ? "/face" : "");
        if (_pictures.TryGetValue(key, out var cached)) return cached.Texture;

        var layer = Layers.IndexOf(LayerName);
        // Each picture has a spot of its own, a few steps apart: no camera sees another's head.
        var spot = new Vector3(7000 + 6 * (_drawn++ % 200), -2500, 0);
        // Not under the window: a window that grows open from nothing would squash the model to a point.
        var stage = new SceneObject("Head picture");
        stage.Xform.Position = spot;
        var model = AvatarModelFactory.Build(look, stage);
        // Hair is seen a little from the side, so a ponytail or long hair at the back shows too.
        model.Root.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (faceOnly ? 0f : 0.55f));
        model.Animator.IsEnabled = false;
        if (model.Face is { } face) face.IsEnabled = false;
        stage.SetLayerRecursive(layer);

        var target = new RenderTexture(Size, Size, "head picture");
        var camObject = Qel.Core.Vorn.RenderUtils.TextureCamera(stage, "Head picture camera", target, layer, background, 30).Object;
        var scale = AvatarPortraitView.BodyScale(look);
        // Close enough that the head and its hair fill the picture, or the face alone does.
        var head = spot + new Vector3(0, AvatarPortraitView.HeadCentre(look) + (faceOnly ? -0.02f : 0.04f) * scale, 0);
        camObject.Xform.Position = head + new Vector3(0, 0.02f * scale, -(faceOnly ? 0.62f : 0.98f) * scale);
        camObject.Xform.LookAt(head);
        _pictures[key] = target;
        _drawing.Add((stage, 2));
        return target.Texture;
    }

    // Counted down once a frame from the frame after the picture was asked for (the window may ask
    // before this component has started).
    protected override void Tick()
    {
        for (var i = _drawing.Count - 1; i >= 0; i--)
        {
            var (stage, frames) = _drawing[i];
            if (frames > 0)
            {
                _drawing[i] = (stage, frames - 1);
                continue;
            }
            if (stage.IsAlive()) stage.Destroy();
            _drawing.RemoveAt(i);
        }
    }

    private static string Key(AvatarLook look) => string.Join(",", new[] { look.Rig, look.Skin, look.Hair, look.HairColor, look.Eyes, look.Nose, look.Mouth, look.Hat }
        .Select(a => a is null ? "-" : ((ushort)a.ItemType).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));

    protected override void Destroyed()
    {
        foreach (var (stage, _) in _drawing)
            if (stage.IsAlive()) stage.Destroy();
        _drawing.Clear();
        foreach (var picture in _pictures.Values) picture.Release();
        _pictures.Clear();
    }

    /// <summary>The look of <paramref name="inventory"/> with <paramref name="option"/> worn in its slot and no hat, so hair shows.</summary>
    public static AvatarLook LookWith(InventoryAssetDataCollection all, InventoryContainer inventory, ItemType option)
    {
        ArgumentNullException.ThrowIfNull(all);
        ArgumentNullException.ThrowIfNull(inventory);
        var slot = InventoryPaperdoll.ItemClassToSlot(InventoryContainer.GetCategoryFromType(option));
        return AvatarLook.From(all, s => s == InventoryPaperdoll.HEAD ? ItemType.EMPTY : s == slot ? option : inventory.GetPaperdollItem(s));
    }
}
