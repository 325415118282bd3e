using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// The pictures a text may name inline (<c>&lt;sprite name="…"&gt;</c>), drawn by the game itself: a
/// gold coin for "Coin_02" (and "Coin"). Each is made once per run, on first use; an unknown name
/// draws nothing.
/// </summary>
public static class InlinePictures
{
    public const string Coin = "Coin_02";

    /// <summary>The resolver the labels of <paramref name="host"/> use for inline pictures.</summary>
    public static Func<string, Sprite?> For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Sprite? coin = null;
        return name => name is Coin or "Coin" ? coin ??= new Sprite(CoinTexture(64)) : null;
    }

    /// <summary>A round gold coin: a darker rim, a raised inner ring and a soft shine at the top left.</summary>
    public static Texture CoinTexture(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var radius = size / 2f - 1;
        Color gold = Color.FromHex("#F9C417"), rim = Color.FromHex("#C98A0B"), shine = Color.FromHex("#FFF1A8");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var alpha = Math.Clamp(radius - d, 0, 1);
                var r = d / radius;
                var c = r > 0.84f || r is > 0.6f and < 0.68f ? rim : gold;
                // The shine: brighter towards the upper left, inside the inner ring.
                var lit = Math.Clamp(1 - MathF.Sqrt((dx + radius * 0.3f) * (dx + radius * 0.3f) + (dy + radius * 0.3f) * (dy + radius * 0.3f)) / (radius * 0.45f), 0, 1);
                if (r < 0.6f) c = Color.Lerp(c, shine, lit * 0.8f);
                var i = (y * size + x) * 4;
                pixels[i] = (byte)(c.R * 255);
                pixels[i + 1] = (byte)(c.G * 255);
                pixels[i + 2] = (byte)(c.B * 255);
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }

        return new Texture(size, size, pixels) { Name = "inline-coin" };
    }
}
