namespace Velmora.Engine.Imaging;

/// <summary>Decoded pixels: <see cref="Width"/> x <see cref="Height"/> RGBA bytes (BGRA where <see cref="Order"/> says so), top row first.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels, TexelOrder order = TexelOrder.Rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4) throw new ArgumentException("Pixel data must hold width x height RGBA bytes.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Order = order;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>The order of each pixel's bytes in <see cref="Pixels"/>.</summary>
    public TexelOrder Order { get; }

    /// <summary>A texture over these pixels (shared, not copied).</summary>
    public Texture ToTexture(string name = "") => new(Width, Height, Pixels, Order) { Name = name };
}
