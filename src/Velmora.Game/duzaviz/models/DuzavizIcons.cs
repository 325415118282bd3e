using System.Numerics;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// Icons for the screens. Each species and variation is drawn once from its model by a camera into a
/// render texture on the "Snapshot" layer, far from everything else; the texture is kept and handed
/// out again. The model and camera go after the frame that drew them. Egg and trail icons are painted
/// straight into textures from their colours, once each.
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
        var camObject = Qel.Core.Vorn.RenderUtils.TextureCamera(stage, "Icon camera", target, layer, Backdrop, 30).Object;
        var middle = spot + new Vector3(0, model.Height * 0.5f, 0);
        camObject.Xform.Position = middle + new Vector3(0, model.Height * 0.25f, -model.Height * 2.6f - 1f);
        camObject.Xform.LookAt(middle);
        _icons[(duzavizID, variationID)] = target.Texture;
        Run(DropAfterDrawn(stage));
        return target.Texture;
    }

    private readonly Dictionary<byte, Texture> _eggIcons = new();
    private readonly Dictionary<byte, Texture> _trailIcons = new();

    /// <summary>An egg type's icon: an egg of its shell colour with its type's marks, on a clear ground; none for an unknown type.</summary>
    public Texture? GetEggIcon(byte eggTypeID)
    {
        if (_eggIcons.TryGetValue(eggTypeID, out var cached)) return cached;
        if (World?.Content.EggsSettings.GetType(eggTypeID) is not { } type) return null;
        var icon = Paint(Size, (u, v) =>
        {
            // An egg: wider low, narrower high, with a soft shade towards its edge.
            var ry = 0.42f;
            var rx = 0.3f + 0.06f * (v - 0.5f) / 0.5f;
            var (dx, dy) = ((u - 0.5f) / rx, (v - 0.53f) / ry);
            var d = dx * dx + dy * dy;
            if (d > 1f) return Color.Clear;
            // The side of the shell a child faces, with the marks the egg's model wears there.
            var c = DuzavizEggArt.ShellAt(type, new Vector3(dx, -dy, MathF.Sqrt(MathF.Max(0f, 1f - d))));
            return Color.Lerp(c, Color.Black, 0.25f * d * d) with { A = 1f };
        }, "egg icon " + type.Name);
        _eggIcons[eggTypeID] = icon;
        return icon;
    }

    /// <summary>A trail's icon: a rounded swoosh from its start colour to its end colour; none for an unknown trail.</summary>
    public Texture? GetTrailIcon(byte trailID)
    {
        if (_trailIcons.TryGetValue(trailID, out var cached)) return cached;
        if (World?.Content.GetTrailAssetByID(trailID) is not { } trail) return null;
        var icon = Paint(Size, (u, v) =>
        {
            var centre = 0.5f + 0.22f * MathF.Sin(u * MathF.PI * 2f);
            var half = 0.05f + 0.12f * u;
            if (u < 0.08f || u > 0.92f || MathF.Abs(v - centre) > half) return Color.Clear;
            return Color.Lerp(trail.EndColor, trail.StartColor, u);
        }, "trail icon " + trail.Name);
        _trailIcons[trailID] = icon;
        return icon;
    }

    // A square texture painted pixel by pixel; v runs from the top down.
    private static Texture Paint(int size, Func<float, float, Color> at, string name)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = at((x + 0.5f) / size, (y + 0.5f) / size);
                var i = (y * size + x) * 4;
                px[i] = c.R8;
                px[i + 1] = c.G8;
                px[i + 2] = c.B8;
                px[i + 3] = c.A8;
            }
        }
        return new Texture(size, size, px) { Name = name };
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
