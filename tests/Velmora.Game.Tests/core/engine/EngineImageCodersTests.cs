/*
 * Checks how the engine's image coder is installed in the game context and used from there, both
 * for saving pictures to the gallery and for turning downloads into textures. Each test starts
 * with empty coder slots and fills them through the core setup or through Install. Downloads go to
 * a local server that holds each request until the test answers it, while the host is stepped so
 * that the request and its result can move on.
 */
using Qel;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.TestSupport;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class EngineImageCodersTests : VornTestBase
{
    private readonly HeldFileServer _server = new();

    private string Gallery => Host.Options.PicturesRoot!;

    /// <summary>
    /// Only its identity matters: it stands in a slot so that a test can see whether Install
    /// replaced it.
    /// </summary>
    private sealed class OtherDecoder : IImageDecoder
    {
        public Texture? Decode(byte[] bytes) => null;
    }

    public EngineImageCodersTests()
    {
        // Install leaves filled slots alone, so both are emptied here to make sure that what a
        // test finds was put there by its own call.
        GameContext.Current.Get<ImageCoders>().Encoder = null;
        GameContext.Current.Get<ImageCoders>().Decoder = null;
    }

    protected override void Cleanup()
    {
        GameContext.Current.Get<ImageCoders>().Encoder = null;
        GameContext.Current.Get<ImageCoders>().Decoder = null;
        _server.Dispose();
    }

    /// <summary>
    /// Builds a 4 by 4 RGBA checkerboard in which the pixels differ in green and alpha. Pixel 5
    /// lies at column 1, row 1; the sum 2 is even, so it gets red 250, green 80 and alpha 255.
    /// Pixel 1 is odd and gets 10, 16 and 128. Green peaks at 15 * 16 = 240, which still fits a
    /// byte.
    /// </summary>
    private static Texture Checker()
    {
        var px = new byte[4 * 4 * 4];
        for (var i = 0; i < 16; i++)
        {
            var on = (i % 4 + i / 4) % 2 == 0;
            px[i * 4] = on ? (byte)250 : (byte)10;
            px[i * 4 + 1] = (byte)(i * 16);
            px[i * 4 + 2] = 77;
            px[i * 4 + 3] = on ? (byte)255 : (byte)128;
        }
        return new Texture(4, 4, px);
    }

    [Fact]
    public void Core_setup_installs_the_codec_and_the_gallery_gets_a_real_png_and_jpeg()
    {
        VornCoreSetup.Initialize();
        GameContext.Current.Logger = Logger;
        Assert.Same(EngineImageCoders.Instance, GameContext.Current.Get<ImageCoders>().Encoder);
        Assert.Same(EngineImageCoders.Instance, GameContext.Current.Get<ImageCoders>().Decoder);

        var texture = Checker();
        ImageLocal.Save(texture, "snap", 0);
        // The last argument picks the format: 0 wrote the PNG, 1 writes the JPEG under the same
        // name.
        ImageLocal.Save(texture, "snap", 1);
        var png = Path.Combine(Gallery, ImageLocal.Album, "snap.png");
        var decoded = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.Equal(texture.Pixels, decoded.Pixels);
        var jpeg = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(Gallery, ImageLocal.Album, "snap.jpeg")));
        // JPEG is lossy, so only the size is compared, whereas the PNG above must return the exact
        // pixels.
        Assert.Equal((4, 4), (jpeg.Width, jpeg.Height));
        Assert.False(File.Exists(png + ".part"));
        Assert.True(Logger.Has("info", "[ImageLocal] Saved local image: snap.png - " + png));
    }

    [Fact]
    public void Installing_keeps_coders_that_are_already_there()
    {
        var other = new OtherDecoder();
        GameContext.Current.Get<ImageCoders>().Decoder = other;
        EngineImageCoders.Install(GameContext.For(Host));
        Assert.Same(other, GameContext.Current.Get<ImageCoders>().Decoder);
        // The slots are filled independently: the decoder was taken, yet the empty encoder slot
        // still got the engine's coder.
        Assert.Same(EngineImageCoders.Instance, GameContext.Current.Get<ImageCoders>().Encoder);
    }

    [Fact]
    public void A_downloaded_png_arrives_as_its_pixels_and_damaged_bytes_call_nothing()
    {
        EngineImageCoders.Install(GameContext.For(Host));
        var source = Checker();
        var owner = new SceneObject("Owner");
        Texture? got = null;
        (_server.Address + "/pic.png").GetTexture(new ReferenceCallback<Texture?>(owner, t => got = t), false);
        Assert.True(_server.WaitFor(1, () => Host.Step()));
        _server.Answer(0, ImageCodec.Encode(source, ImageFormat.Png));
        StepUntil(() => got != null);
        Assert.Equal(source.Pixels, got!.Pixels);

        var calls = 0;
        (_server.Address + "/broken.png").GetTexture(new ReferenceCallback<Texture?>(owner, _ => calls++), false);
        Assert.True(_server.WaitFor(2, () => Host.Step()));
        _server.Answer(1, "<html>not found</html>"u8.ToArray());
        // Damaged bytes trigger no callback to wait for, so the test waits until no routine is
        // running; only then does a count of zero mean anything.
        StepUntil(() => GameContext.Current.Scheduler.Dispatcher!.RunningRoutineCount == 0);
        Assert.Equal(0, calls);
        Assert.True(Logger.Has("warning", "not a PNG or JPEG"));
    }
}
