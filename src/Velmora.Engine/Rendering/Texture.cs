namespace Velmora.Engine;

/// <summary>
/// The order of a pixel's four bytes in memory. <see cref="Bgra"/> is the order a window's picture
/// keeps its pixels in: pixels that change many times a second (a web page's frames) come straight
/// from their decoder in it, so the window takes them without reordering every byte.
/// </summary>
public enum TexelOrder
{
    Rgba,
    Bgra,
}

/// <summary>
/// An image for drawing: RGBA pixels in memory (or BGRA, as <see cref="Texture.Order"/> says), or a file the window backend decodes itself.
/// The backend uploads it on first draw and keeps the GPU copy until the texture is released.
/// </summary>
public sealed class Texture : GpuResource
{
    private static readonly Texture _white = new(1, 1, new byte[] { 255, 255, 255, 255 }) { Name = "white" };

    public Texture(int width, int height, byte[] rgba) : this(width, height, rgba, TexelOrder.Rgba)
    {
    }

    public Texture(int width, int height, byte[] pixels, TexelOrder order)
    {
        var rgba = pixels;
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data must hold width x height RGBA bytes.", nameof(pixels));
        if (!Enum.IsDefined(order)) throw new ArgumentOutOfRangeException(nameof(order), $"Unknown texel order {order}.");
        Width = width;
        Height = height;
        Pixels = rgba;
        Order = order;
    }

    private Texture(string path)
    {
        SourcePath = path;
        Name = Path.GetFileNameWithoutExtension(path);
    }

    private Texture(int width, int height, bool renderTarget)
    {
        Width = width;
        Height = height;
        IsRenderTarget = renderTarget;
    }

    /// <summary>A texture the GPU draws into (see <see cref="RenderTexture"/>); it has no pixels in memory.</summary>
    internal static Texture NewRenderTarget(int width, int height, string name) =>
        width is > 0 and <= 8192 && height is > 0 and <= 8192
            ? new Texture(width, height, true) { Name = name }
            : throw new ArgumentOutOfRangeException(nameof(width), $"A render target is 1 to 8192 pixels on a side, not {width} x {height}.");

    /// <summary>True for the colour texture of a <see cref="RenderTexture"/>: the window draws it from a camera, not from pixels.</summary>
    public bool IsRenderTarget { get; }

    /// <summary>A texture read from an image file when first drawn.</summary>
    public static Texture FromFile(string path) => new(path);

    /// <summary>A 1x1 white texture.</summary>
    public static Texture White => _white;

    public string Name { get; set; } = "";

    /// <summary>Width in pixels; 0 for a file texture not yet decoded.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public byte[]? Pixels { get; }

    /// <summary>The order of each pixel's bytes in <see cref="Pixels"/>.</summary>
    public TexelOrder Order { get; }

    /// <summary>The colour of the pixel at column <paramref name="x"/>, row <paramref name="y"/> (from the top) of <see cref="Pixels"/>, whatever their order.</summary>
    public (byte R, byte G, byte B, byte A) Texel(int x, int y)
    {
        if (Pixels is not { } px) throw new InvalidOperationException($"The texture \"{Name}\" has no pixels in memory.");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width} x {Height} texture.");
        var i = 4 * (y * Width + x);
        return Order == TexelOrder.Bgra ? (px[i + 2], px[i + 1], px[i], px[i + 3]) : (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public string? SourcePath { get; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void Upload() => BumpVersion();

    /// <summary>Set by the backend once the file is decoded.</summary>
    public void SetDecodedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
