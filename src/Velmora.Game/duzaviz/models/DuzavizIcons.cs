using System.Numerics;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// Icons for the screens: each species and variation is drawn once from its model by a camera into a
/// render texture on the "Snapshot" layer, far from everything else; the texture is kept and handed
/// out again. The model and camera go after the frame that drew them.
/// </summary>
public sealed class DuzavizIcons : Component
{
    public const int Size = 128;
    public const string LayerName = "Snapshot";

    private static readonly Color Backdrop = Color.FromHex("#FFF4D6");

    private readonly Dictionary<(ushort, byte), Texture> _icons = new();
    private int _drawn;

    public DuzavizWorld? World { get; set; }

    public int CachedCount => _icons.Count;

    /// <summary>The species' icon (filled after the next drawn frame), or none for an unknown species.</summary>
    public Texture? GetIcon(ushort duzavizID, byte variationID)
    {
        if (_icons.TryGetValue((duzavizID, variationID), out var cached)) return cached;
        var content = World?.Content;
        if (content?.GetDuzavizAsset(duzavizID) is not { } species) return null;

        var layer = Layers.IndexOf(LayerName);
        var spot = new Vector3(5000 + 20 * (_drawn++ % 64), -500, 0);
        var stage = new SceneObject("Icon " + species.Name, Object);
        stage.Xform.Position = spot;
        var model = DuzavizModelFactory.Build(species, variationID, content, stage);
        model.Root.Xform.LocalEuler = new Vector3(0, 200, 0);
        SetLayer(stage.Xform, layer);

        var target = new RenderTexture(Size, Size, "icon " + species.Name);
        var camObject = new SceneObject("Icon camera", stage);
        var camera = camObject.Add<Camera>();
        camera.Target = target;
        camera.Mask = 1 << layer;
        camera.Background = Backdrop;
        camera.Fov = 30;
        var middle = spot + new Vector3(0, model.Height * 0.5f, 0);
        camObject.Xform.Position = middle + new Vector3(0, model.Height * 0.25f, -model.Height * 2.6f - 1f);
        camObject.Xform.LookAt(middle);
        _icons[(duzavizID, variationID)] = target.Texture;
        Run(DropAfterDrawn(stage));
        return target.Texture;
    }

    private static System.Collections.IEnumerator DropAfterDrawn(SceneObject stage)
    {
        yield return null;
        yield return null;
        if (stage.IsAlive()) stage.Destroy();
    }

    private static void SetLayer(Xform x, int layer)
    {
        x.Object.Layer = layer;
        for (var i = 0; i < x.ChildCount; i++) SetLayer(x.Child(i), layer);
    }
}
