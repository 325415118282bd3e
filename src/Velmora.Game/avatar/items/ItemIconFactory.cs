using System.Numerics;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure;

/// <summary>
/// Draws an item's icon in code: a rounded tile in a pale shade of the item's colour with a big
/// simple picture of its kind (a hat, a shirt, trousers, a shoe, a face part, a star for emotes and
/// titles, a bottle for potions, a box for furniture) in the item's colour, outlined dark so it reads
/// on any tile. Items without an icon of their own get theirs from here, once, through the catalogue's cache.
/// </summary>
public static class ItemIconFactory
{
    public const int Size = 96;

    /// <summary>The address prefix of an icon drawn here: "generated:0x1001".</summary>
    public const string Prefix = "generated:";

    private static readonly Color Outline = Color.FromHex("#2B2233");
    private static readonly Color Fallback = Color.FromHex("#8E9BB0");

    /// <summary>The colour an item's picture is drawn in: its own, else a calm grey-blue.</summary>
    public static Color InkOf(InventoryAssetData asset) => asset?.Tint ?? Fallback;

    public static string AddressOf(ItemType item) => Prefix + "0x" + ((ushort)item).ToString("X4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Draws the icon of <paramref name="asset"/>.</summary>
    public static Texture Draw(InventoryAssetData asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var texture = DrawKind(asset.ItemCategory, InkOf(asset));
        texture.Name = "icon " + asset.Title;
        return texture;
    }

    /// <summary>
    /// The picture of a kind of item in <paramref name="ink"/> on its pale tile: what a tab of the
    /// appearance editor shows beside its word, so a child who cannot read "Bottoms" finds the trousers.
    /// </summary>
    public static Texture DrawKind(ItemCategory category, Color ink) => DrawShape(Shape(category), ink, "kind " + category);

    /// <summary>A picture given as a signed distance (negative inside, centred coordinates -1 to 1, y up) in <paramref name="ink"/>, outlined, on its pale rounded tile.</summary>
    internal static Texture DrawShape(Func<Vector2, float> shape, Color ink, string name)
    {
        var tile = Color.Lerp(ink, Color.White, 0.78f);
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Centred coordinates from -1 to 1, y up.
                var p = new Vector2((x + 0.5f) / Size * 2 - 1, 1 - (y + 0.5f) / Size * 2);
                var c = new Color(0, 0, 0, 0);
                if (RoundedBox(p, new Vector2(0.94f), 0.3f) <= 0) c = tile;
                var d = shape(p);
                if (d <= 0.06f) c = Outline;
                if (d <= 0) c = ink;
                var i = (y * Size + x) * 4;
                px[i] = c.R8;
                px[i + 1] = c.G8;
                px[i + 2] = c.B8;
                px[i + 3] = c.A8;
            }
        }

        return new Texture(Size, Size, px) { Name = name };
    }

    // Each kind's picture as a signed distance (negative inside).
    private static Func<Vector2, float> Shape(ItemCategory category) => category switch
    {
        ItemCategory.Hats => p => MathF.Min(Circle(p - new Vector2(0, -0.05f), 0.45f) is var dome && p.Y < -0.05f ? 1 : dome, Box(p - new Vector2(0, -0.12f), new Vector2(0.66f, 0.08f))),
        ItemCategory.Shirts => p => MathF.Min(Box(p - new Vector2(0, -0.12f), new Vector2(0.32f, 0.45f)), Box(p - new Vector2(0, 0.22f), new Vector2(0.62f, 0.14f))),
        ItemCategory.Pants => p => MathF.Min(Box(p - new Vector2(0, 0.38f), new Vector2(0.4f, 0.12f)), MathF.Min(Box(p - new Vector2(-0.2f, -0.1f), new Vector2(0.17f, 0.48f)), Box(p - new Vector2(0.2f, -0.1f), new Vector2(0.17f, 0.48f)))),
        ItemCategory.Shoes => p => MathF.Min(Ellipse(p - new Vector2(0.1f, -0.2f), new Vector2(0.6f, 0.24f)), Box(p - new Vector2(-0.28f, 0.1f), new Vector2(0.2f, 0.25f))),
        ItemCategory.Eyes => p => MathF.Min(Circle(p - new Vector2(-0.3f, 0), 0.22f), Circle(p - new Vector2(0.3f, 0), 0.22f)),
        ItemCategory.Mouth => p => MathF.Max(MathF.Abs(Circle(p - new Vector2(0, 0.25f), 0.5f)) - 0.1f, p.Y - 0.05f),
        ItemCategory.Nose => p => Ellipse(p, new Vector2(0.22f, 0.34f)),
        // A head with a fringe of hair: the round crown over a wavy line above the brow.
        ItemCategory.Hair => p => MathF.Max(Circle(p - new Vector2(0, -0.05f), 0.58f), 0.12f - p.Y - 0.1f * MathF.Cos(p.X * 9)),
        // A hand's palm and thumb, the skin's own shape.
        ItemCategory.Skin => p => MathF.Min(Ellipse(p - new Vector2(0.05f, -0.05f), new Vector2(0.38f, 0.48f)), Ellipse(p - new Vector2(-0.42f, 0.02f), new Vector2(0.12f, 0.26f))),
        ItemCategory.Emotes or ItemCategory.Title or ItemCategory.FirstName or ItemCategory.LastName => Star,
        ItemCategory.Consumable => p => MathF.Min(Circle(p - new Vector2(0, -0.2f), 0.42f), Box(p - new Vector2(0, 0.35f), new Vector2(0.13f, 0.25f))),
        ItemCategory.Furniture or ItemCategory.HouseMaterial => p => Box(p, new Vector2(0.55f, 0.45f)),
        _ => p => Circle(p, 0.55f),
    };

    internal static float Circle(Vector2 p, float r) => p.Length() - r;

    internal static float Ellipse(Vector2 p, Vector2 r) => (new Vector2(p.X / r.X, p.Y / r.Y).Length() - 1) * MathF.Min(r.X, r.Y);

    internal static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    internal static float RoundedBox(Vector2 p, Vector2 half, float r) => Box(p, half - new Vector2(r)) - r;

    // A five-pointed star: inside when the point is nearer the centre than the star's edge at its angle.
    internal static float Star(Vector2 p)
    {
        var angle = MathF.Atan2(p.X, p.Y);
        var sector = MathF.Tau / 5;
        var a = MathF.Abs((angle % sector + sector) % sector - sector / 2) / (sector / 2);
        var edge = 0.3f + (0.7f - 0.3f) * a;
        return (p.Length() - edge) * 0.7f;
    }
}
