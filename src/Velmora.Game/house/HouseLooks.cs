using Qel.Core.Vorn;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// What each house material looks like: its colour from the item table and a pattern drawn in code
/// ("planks", "stripes", "stars", "tiles", "bricks"; plain paint for any other), made once per run.
/// A code the table does not know is drawn in a soft grey, so a stray code shows rather than hides.
/// </summary>
public sealed class HouseLooks
{
    private const int Size = 64;
    private static readonly Color Unknown = Color.FromHex("#D8D4CC");

    private readonly Dictionary<(ItemType, bool), Material> _materials = new();
    private readonly Dictionary<(string, bool), Texture> _patterns = new();

    /// <summary>The material of <paramref name="code"/>; <paramref name="turned"/> for a wall, whose sides run their texture up the wall.</summary>
    public static Material MaterialOf(GameHost host, ItemType code, bool turned = false) => GameContext.For(host).Get<HouseLooks>().Get(code, turned);

    public Material Get(ItemType code, bool turned = false)
    {
        if (_materials.TryGetValue((code, turned), out var m)) return m;
        var asset = InventoryAssetManager.AllItems?.GetInventoryAsset(code) as HouseMaterialAssetData;
        m = new Material { Color = asset?.Tint ?? Unknown, Texture = Pattern(asset?.Model ?? "", turned) };
        _materials[(code, turned)] = m;
        return m;
    }

    private Texture? Pattern(string name, bool turned)
    {
        if (name is not ("planks" or "stripes" or "stars" or "tiles" or "bricks")) return null;
        if (_patterns.TryGetValue((name, turned), out var t)) return t;
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var shade = turned ? Shade(name, y, x) : Shade(name, x, y);
                var k = (y * Size + x) * 4;
                var v = (byte)Math.Clamp((int)(shade * 255), 0, 255);
                (px[k], px[k + 1], px[k + 2], px[k + 3]) = (v, v, v, 255);
            }
        }

        t = new Texture(Size, Size, px) { Name = "house " + name };
        _patterns[(name, turned)] = t;
        return t;
    }

    /// <summary>The pattern's brightness at a pixel, 1 for the material's own colour: soft lines, never dark.</summary>
    public static float Shade(string name, int x, int y)
    {
        switch (name)
        {
            case "planks":
            {
                // Four boards, each with its joint at its own place along it.
                var board = y / 16;
                var seam = y % 16 == 0 || (x + board * 23) % Size == 0;
                var grain = 0.04f * MathF.Sin((x + board * 11) * 0.35f + board);
                return seam ? 0.72f : 0.96f + grain;
            }
            case "stripes":
                return x % 16 < 8 ? 1f : 0.9f;
            case "stars":
            {
                var (cx, cy) = (x % 32 - 16, y % 32 - 16);
                var a = MathF.Atan2(cy, cx) + MathF.PI / 2;
                var r = MathF.Sqrt(cx * cx + cy * cy) / 9f;
                return r < 0.45f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * a)), 4) ? 1f : 0.84f;
            }
            case "tiles":
            {
                // Rounded roof tiles in rows, each row's tiles half a tile along.
                var row = y / 16;
                var u = (x + (row % 2) * 8) % 16 - 8;
                var v = y % 16;
                var edge = u * u / 64f + (16 - v) / 16f * 0.3f;
                return v < 2 ? 0.7f : 1.02f - 0.22f * edge;
            }
            case "bricks":
            {
                var row = y / 12;
                var mortar = y % 12 < 2 || (x + (row % 2) * 12) % 24 < 2;
                return mortar ? 1f : 0.8f + 0.05f * ((x / 24 + row) % 2);
            }
            default:
                return 1f;
        }
    }
}
