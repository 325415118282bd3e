using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Velmora.Engine.Imaging;

/// <summary>
/// Managed PNG and JPEG coding, the same headless and in the window (no GPU or window needed).
/// Decoding reads only PNG and JPEG, and checks the size in the header before allocating any pixels,
/// because the bytes often come from the network.
/// </summary>
public static class ImageCodec
{
    /// <summary>Longest side accepted when decoding.</summary>
    public const int MaxSide = 16384;

    /// <summary>Most pixels accepted when decoding (8192 x 8192, 256 MB of RGBA).</summary>
    public const long MaxPixels = 8192L * 8192;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes RGBA pixels (top row first). <paramref name="quality"/> (1..100) applies to JPEG only; JPEG drops alpha.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height, ImageFormat format, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgba.LongLength != (long)width * height * 4) throw new ArgumentException("Pixel data must hold width x height RGBA bytes.", nameof(rgba));
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), "JPEG quality runs from 1 to 100.");
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        switch (format)
        {
            case ImageFormat.Png:
                writer.WritePng(rgba, width, height, WriteComponents.RedGreenBlueAlpha, output);
                break;
            case ImageFormat.Jpeg:
                writer.WriteJpg(rgba, width, height, WriteComponents.RedGreenBlueAlpha, output, quality);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(format), $"Unknown image format {format}.");
        }
        return output.ToArray();
    }

    /// <summary>Encodes a texture; a file texture is read from its file first.</summary>
    public static byte[] Encode(Texture texture, ImageFormat format, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Pixels is { } px)
        {
            if (texture.Order == TexelOrder.Rgba) return Encode(px, texture.Width, texture.Height, format, quality);
            var rgba = px.ToArray();
            SwapRedAndBlue(rgba);
            return Encode(rgba, texture.Width, texture.Height, format, quality);
        }
        if (texture.SourcePath is null) throw new ArgumentException("The texture has neither pixels nor a file.", nameof(texture));
        var image = Decode(File.ReadAllBytes(texture.SourcePath));
        return Encode(image.Pixels, image.Width, image.Height, format, quality);
    }

    /// <summary>Turns RGBA pixels into BGRA, or BGRA into RGBA, in place.</summary>
    public static void SwapRedAndBlue(Span<byte> pixels)
    {
        if (pixels.Length % 4 != 0) throw new ArgumentException("Pixel data must hold four bytes a pixel.", nameof(pixels));
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
    }

    /// <summary>The format the bytes start with, or null when they are neither PNG nor JPEG.</summary>
    public static ImageFormat? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature)) return ImageFormat.Png;
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ImageFormat.Jpeg;
        return null;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes to RGBA. Throws <see cref="ImageFormatException"/> for anything else,
    /// for damaged data and for images beyond <see cref="MaxSide"/> / <see cref="MaxPixels"/>.
    /// </summary>
    public static RgbaImage Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var format = Sniff(bytes) ?? throw new ImageFormatException($"The data ({bytes.Length} bytes) is not a PNG or JPEG image.");
        var name = format == ImageFormat.Png ? "PNG" : "JPEG";
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ImageFormatException($"The {name} header is damaged.", ex);
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new ImageFormatException($"The {name} header is damaged.");
        CheckSize(i.Width, i.Height, name);

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ImageFormatException($"The {name} data is damaged ({ex.Message}).", ex);
        }
        if (result?.Data is null || result.Width != i.Width || result.Height != i.Height || result.Data.LongLength != (long)result.Width * result.Height * 4)
            throw new ImageFormatException($"The {name} data is damaged.");
        return new RgbaImage(result.Width, result.Height, result.Data);
    }

    /// <summary>Decodes straight to a texture.</summary>
    public static Texture DecodeTexture(byte[] bytes, string name = "") => Decode(bytes).ToTexture(name);

    private static void CheckSize(int width, int height, string name)
    {
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new ImageFormatException($"The {name} image is {width} x {height} pixels; at most {MaxSide} on a side and {MaxPixels} pixels are accepted.");
    }
}
