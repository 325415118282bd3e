/*
 * Encodes a tiny image to PNG in a temporary folder, then loads it and a cut-off copy through the
 * asset system. One host step delivers both, so a good decode and a failed one are compared side
 * by side.
 */
using Velmora.Engine.Imaging;

namespace Velmora.Engine.Tests.Assets;

public sealed class TextureAssetTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "velmora-textures-" + Guid.NewGuid().ToString("N"));

    public TextureAssetTests()
    {
        Directory.CreateDirectory(_content);
        // 3 by 2 pixels of 4 bytes make 24 bytes. Byte i holds i * 10, at most 230, so nothing
        // wraps and byte 5 must read back as 50.
        var px = new byte[3 * 2 * 4];
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 10);
        File.WriteAllBytes(Path.Combine(_content, "tile.png"), ImageCodec.Encode(px, 3, 2, ImageFormat.Png));
        // Twenty bytes keep the 8-byte PNG signature but end inside the header chunk, so the file
        // looks like a PNG and still cannot be decoded.
        File.WriteAllBytes(Path.Combine(_content, "broken.png"), ImageCodec.Encode(px, 3, 2, ImageFormat.Png)[..20]);
    }

    public void Dispose() => Directory.Delete(_content, true);

    [Fact]
    public void Png_textures_arrive_decoded_and_a_damaged_one_fails_with_the_reason()
    {
        using var host = new TestHost(contentRoot: _content);
        var tile = Engine.Assets.Load<Texture>("tile.png");
        var broken = Engine.Assets.Load<Texture>("broken.png");
        host.Step();

        Assert.Equal(AssetState.Loaded, tile.State);
        Assert.Equal((3, 2), (tile.Asset!.Width, tile.Asset.Height));
        Assert.Equal((byte)50, tile.Asset.Pixels![5]);
        Assert.Equal("tile", tile.Asset.Name);

        Assert.Equal(AssetState.Failed, broken.State);
        Assert.Contains("PNG", broken.Error);
        Assert.Equal(0, host.Assets.CachedReferences<Texture>("broken.png"));
    }
}
