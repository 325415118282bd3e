using Velmora.Engine.Imaging;

namespace Velmora.Engine.WebView.Tests;

/// <summary>
/// The browser's frames decoded by libjpeg-turbo show what the managed decoder shows (in the
/// window's byte order, as every decoded frame comes), into a frame
/// already shown when its size fits, and damaged or oversized frames are refused with a reason.
/// </summary>
public sealed class PageFrameDecoderTests
{
    private const int W = 96, H = 54;

    // Bands of colour with a gradient, as a page's flat fills and soft edges are.
    private static byte[] Picture()
    {
        var px = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var i = 4 * (y * W + x);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = x < W / 3 ? ((byte)40, (byte)120, (byte)200, (byte)255) : ((byte)(x * 2), (byte)(y * 4), (byte)220, (byte)255);
            }
        }
        return px;
    }

    [Fact]
    public void A_jpeg_frame_shows_what_the_managed_decoder_shows_and_reuses_a_spare_of_its_size_only()
    {
        var decoder = new PageFrameDecoder();
        Assert.True(decoder.Native, "libturbojpeg0 is not installed (./test installs it).");
        var jpeg = ImageCodec.Encode(Picture(), W, H, ImageFormat.Jpeg);
        var managed = ImageCodec.Decode(jpeg);

        var spare = new byte[W * H * 4];
        var frame = decoder.Decode(jpeg, spare);
        Assert.Same(spare, frame.Pixels);
        Assert.Equal((W, H), (frame.Width, frame.Height));
        // In the window's order, blue first.
        Assert.Equal(TexelOrder.Bgra, frame.Order);
        var worst = 0;
        for (var i = 0; i < frame.Pixels.Length; i++) worst = Math.Max(worst, Math.Abs(frame.Pixels[i ^ (i % 4 == 1 || i % 4 == 3 ? 0 : 2)] - managed.Pixels[i]));
        // The two decoders' rounding may differ by a step or two; a wrong channel order or row stride by far more.
        Assert.True(worst <= 6, $"The frame differs from the managed decoder's by up to {worst}.");
        Assert.All(Enumerable.Range(0, W * H), p => Assert.Equal(255, frame.Pixels[4 * p + 3]));

        var small = new byte[16];
        Assert.NotSame(small, decoder.Decode(jpeg, small).Pixels);
    }

    [Fact]
    public void A_transparent_pages_png_frame_keeps_its_alpha()
    {
        var px = Picture();
        px[3] = 0;
        var frame = new PageFrameDecoder().Decode(ImageCodec.Encode(px, W, H, ImageFormat.Png), spare: null);
        Assert.Equal(TexelOrder.Bgra, frame.Order);
        Assert.Equal(0, frame.Pixels[3]);
        ImageCodec.SwapRedAndBlue(frame.Pixels);
        Assert.Equal(px, frame.Pixels);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "cut short", j => j[..(j.Length / 2)] },
        { "only its start", j => j[..4] },
        { "its scan scrambled", j => j.Select((b, i) => i > j.Length / 2 && b != 0xFF ? (byte)(b ^ 0x5A) : b).ToArray() },
        { "claiming 20000 pixels a side", WithSize(20000, 20000) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_oversized_frame_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage)
    {
        var jpeg = damage(ImageCodec.Encode(Picture(), W, H, ImageFormat.Jpeg));
        try
        {
            var frame = new PageFrameDecoder().Decode(jpeg, spare: null);
            // A scrambled scan may still decode to a whole (wrong) picture of the right size, never more.
            Assert.True(what == "its scan scrambled" && frame.Pixels.Length == W * H * 4, $"A frame {what} decoded as {frame.Width} x {frame.Height}.");
        }
        catch (ImageFormatException ex)
        {
            Assert.False(string.IsNullOrWhiteSpace(ex.Message));
        }
    }

    // The frame header (SOF0: FF C0, length, precision, height, width) given another size.
    private static Func<byte[], byte[]> WithSize(int w, int h) => jpeg =>
    {
        var j = jpeg.ToArray();
        for (var i = 2; i + 8 < j.Length; i++)
        {
            if (j[i] != 0xFF || j[i + 1] != 0xC0) continue;
            (j[i + 5], j[i + 6], j[i + 7], j[i + 8]) = ((byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w);
            return j;
        }
        throw new InvalidOperationException("The JPEG has no baseline frame header.");
    };
}
