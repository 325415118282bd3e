namespace Velmora.Engine.Imaging;

/// <summary>Decoded pixels: <see cref="Width"/> x <see cref="Height"/> RGBA bytes, top row first.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4) throw new ArgumentException("Pixel data must hold width x height RGBA bytes.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>A texture over these pixels (shared, not copied).</summary>
    public Texture ToTexture(string name = "") => new(Width, Height, Pixels) { Name = name };
}
