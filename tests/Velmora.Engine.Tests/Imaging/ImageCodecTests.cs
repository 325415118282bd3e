/*
 * Checks ImageCodec in both directions: pixels that are encoded and decoded again must match, and
 * damaged or misleading input must end in an ImageFormatException. Pixels are four bytes each, row
 * after row, with alpha last. The input is made in code, by Gradient or by cutting and overwriting
 * freshly encoded images. PNG is compared byte for byte; JPEG is lossy and has no alpha, so it
 * gets an opaque image and a tolerance.
 */
using System.Buffers.Binary;
using Velmora.Engine.Imaging;

namespace Velmora.Engine.Tests.Imaging;

public sealed class ImageCodecTests
{
    /// <summary>A smooth gradient with varying alpha: enough structure to catch swapped channels or rows.</summary>
    private static byte[] Gradient(int w, int h, bool opaque = false)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // Dividing by w - 1 makes the last column reach exactly 255; with w = 33, x = 16
                // gives 4080 / 32 = 127. Width and height must be at least 2, or the integer
                // division by zero throws.
                px[i] = (byte)(x * 255 / (w - 1));
                px[i + 1] = (byte)(y * 255 / (h - 1));
                px[i + 2] = 128;
                // Alpha falls from 255 in the first column to 155 in the last, so no pixel is
                // fully transparent.
                px[i + 3] = opaque ? (byte)255 : (byte)(255 - x * 100 / (w - 1));
            }
        return px;
    }

    [Fact]
    public void Png_round_trips_exactly_and_jpeg_comes_back_close()
    {
        // Width and height differ, so exchanging them anywhere would be noticed.
        var px = Gradient(33, 17);
        var png = ImageCodec.Encode(px, 33, 17, ImageFormat.Png);
        Assert.Equal(ImageFormat.Png, ImageCodec.Sniff(png));
        var back = ImageCodec.Decode(png);
        Assert.Equal((33, 17), (back.Width, back.Height));
        Assert.Equal(px, back.Pixels);

        var opaque = Gradient(32, 16, opaque: true);
        var jpeg = ImageCodec.Encode(opaque, 32, 16, ImageFormat.Jpeg, 95);
        Assert.Equal(ImageFormat.Jpeg, ImageCodec.Sniff(jpeg));
        var lossy = ImageCodec.Decode(jpeg);
        Assert.Equal((32, 16), (lossy.Width, lossy.Height));
        var worst = 0;
        for (var i = 0; i < opaque.Length; i++) worst = Math.Max(worst, Math.Abs(opaque[i] - lossy.Pixels[i]));
        Assert.True(worst <= 24, $"JPEG drifted by {worst}");
        // JPEG stores no alpha, so the decoder has to fill it in as opaque.
        Assert.Equal(255, lossy.Pixels[3]);
    }

    [Fact]
    public void A_texture_encodes_from_its_pixels_or_from_its_file()
    {
        var px = Gradient(8, 4);
        var tex = new Texture(8, 4, px);
        Assert.Equal(px, ImageCodec.Decode(ImageCodec.Encode(tex, ImageFormat.Png)).Pixels);

        var path = Path.Combine(Path.GetTempPath(), "velmora-codec-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            File.WriteAllBytes(path, ImageCodec.Encode(px, 8, 4, ImageFormat.Png));
            // Here the pixels come from a file instead of an array handed to the constructor; the
            // encoded result must be the same.
            Assert.Equal(px, ImageCodec.Decode(ImageCodec.Encode(Texture.FromFile(path), ImageFormat.Png)).Pixels);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var png = ImageCodec.Encode(Gradient(16, 16), 16, 16, ImageFormat.Png);
        var jpeg = ImageCodec.Encode(Gradient(16, 16, true), 16, 16, ImageFormat.Jpeg, 80);
        // The string is what the error message must mention. Bytes without a known signature get
        // the general text, while data that starts like a PNG or JPEG is named as such even when
        // cut short; eight bytes are just the PNG signature.
        var data = new TheoryData<string, byte[]>
        {
            { "not a PNG or JPEG", Array.Empty<byte>() },
            { "not a PNG or JPEG", "GIF89a.............."u8.ToArray() },
            { "not a PNG or JPEG", "<html>404</html>"u8.ToArray() },
            { "PNG", png[..8] },
            { "PNG", png[..(png.Length / 2)] },
            { "JPEG", jpeg[..4] },
        };
        // A PNG whose compressed pixel data is overwritten with noise.
        var noisy = (byte[])png.Clone();
        // The signature takes 8 bytes, the header chunk 25, and the next chunk's length and type
        // 8, so its data starts at 41. The last 12 bytes are the end chunk and stay intact.
        for (var i = 41; i < noisy.Length - 12; i++) noisy[i] = (byte)(i * 37);
        data.Add("PNG", noisy);
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_bytes_give_a_clear_error(string mentions, byte[] bytes)
    {
        var ex = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(bytes));
        Assert.Contains(mentions, ex.Message);
    }

    /// <summary>
    /// The cases are one very long side, 81 million pixels in total, and sides whose product
    /// overflows an int.
    /// </summary>
    [Theory]
    [InlineData(100_000, 1)]
    [InlineData(9000, 9000)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_header_claiming_a_huge_image_is_refused_before_decoding(int width, int height)
    {
        // A real 1x1 PNG with its header's size rewritten: the refusal must come from the header alone.
        var png = ImageCodec.Encode(new byte[] { 1, 2, 3, 4 }, 1, 1, ImageFormat.Png);
        // In a PNG the width sits at bytes 16 to 19 and the height at 20 to 23, both big-endian.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        var ex = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(png));
        Assert.Contains("PNG", ex.Message);
    }

    /// <summary>
    /// In order: a width of zero, a buffer one byte short of 2 * 2 * 4 = 16, and qualities just
    /// below and just above the range 1 to 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 90)]
    [InlineData(2, 2, 15, 90)]
    [InlineData(2, 2, 16, 0)]
    [InlineData(2, 2, 16, 101)]
    public void Encoding_refuses_bad_sizes_and_qualities(int w, int h, int bytes, int quality)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, so the exact
        // type is left open.
        Assert.ThrowsAny<ArgumentException>(() => ImageCodec.Encode(new byte[bytes], w, h, ImageFormat.Jpeg, quality));
    }
}
