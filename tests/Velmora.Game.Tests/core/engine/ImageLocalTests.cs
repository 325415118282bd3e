/*
 * Exercises saving a texture into an album folder and choosing the gallery root above it. The
 * constructor puts a fake encoder into the current game context, where Save picks it up, and
 * Cleanup takes it out again. Save's outcome is judged by the files on disk and the lines in the
 * log.
 */
using Qel;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class ImageLocalTests : VornTestBase
{
    public enum ContentType
    {
        PNG = 0,
        JPEG = 1,
        EXR = 2,
    }

    /// <summary>
    /// The bytes spell out which method ran, so a saved file's content shows the chosen encoder
    /// even when its extension says otherwise.
    /// </summary>
    private sealed class FakeEncoder : IImageEncoder
    {
        public byte[] EncodePng(Texture texture) => "PNG"u8.ToArray();

        public byte[] EncodeJpeg(Texture texture, int quality) => "JPG"u8.ToArray();
    }

    /// <summary>
    /// 2 × 2 pixels at 4 bytes each make the 16 bytes.
    /// </summary>
    private readonly Texture _texture = new(2, 2, new byte[16]);

    public ImageLocalTests()
    {
        GameContext.Current.Get<ImageCoders>().Encoder = new FakeEncoder();
    }

    // The gallery the host was given (the test host's own folder).
    private string Gallery => Host.Options.PicturesRoot!;

    [Fact]
    public void The_gallery_is_the_host_s_folder_and_without_one_the_user_s()
    {
        Assert.Equal(Host.Options.PicturesRoot, ImageLocal.PicturesRootOf(Host));
        Assert.StartsWith(Host.Options.ConfigRoot!, ImageLocal.PicturesRootOf(Host), StringComparison.Ordinal);
    }

    /// <summary>
    /// A relative XDG value such as "pics" is passed over just like a blank or null one, and home
    /// plus "Pictures" is used instead.
    /// </summary>
    [Theory]
    [InlineData("/media/pics", "/home/ana", "/media/pics")]
    [InlineData("pics", "/home/ana", "/home/ana/Pictures")]
    [InlineData("  ", "/home/ana", "/home/ana/Pictures")]
    [InlineData(null, "/home/ana", "/home/ana/Pictures")]
    public void The_user_s_pictures_folder_is_an_absolute_xdg_folder_else_pictures_at_home(string? xdg, string home, string expected) =>
        Assert.Equal(expected, ImageLocal.UserPicturesRoot(xdg, home));

    /// <summary>
    /// A name without an extension gets one from the type; a name that has one keeps it, so
    /// "shot.png" saved as JPEG holds JPEG bytes.
    /// </summary>
    [Theory]
    [InlineData("shot", ContentType.JPEG, "shot.jpeg", "JPG")]
    [InlineData("shot.png", ContentType.JPEG, "shot.png", "JPG")]
    [InlineData("snap", ContentType.PNG, "snap.png", "PNG")]
    public void Saves_into_the_album_folder_with_the_extension_rule(string name, ContentType type, string file, string content)
    {
        ImageLocal.Save(_texture, name, type);
        var path = Path.Combine(Gallery, "Quenlar", file);
        Assert.Equal(content, File.ReadAllText(path));
        Assert.True(Logger.Has("info", "[ImageLocal] Saved local image: " + file + " - " + path));
    }

    [Theory]
    [InlineData("x", ContentType.EXR, "[ImageLocal] Unsupported image type for x")]
    [InlineData("../escape", ContentType.PNG, "[ImageLocal] Error saving local image: ../escape")]
    [InlineData("", ContentType.PNG, "[ImageLocal] Error saving local image: ")]
    public void Refuses_unsupported_types_and_names_that_leave_the_album(string name, ContentType type, string error)
    {
        ImageLocal.Save(_texture, name, type);
        Assert.True(Logger.Has("error", error));
        // From the album folder, "../escape" would land directly in the gallery, so a stray folder
        // or file is looked for there.
        Assert.False(Directory.Exists(Path.Combine(Gallery, "escape")));
        Assert.False(File.Exists(Path.Combine(Gallery, "escape.png")));
    }

    [Fact]
    public void Without_an_encoder_the_failure_is_logged()
    {
        GameContext.Current.Get<ImageCoders>().Encoder = null;
        ImageLocal.Save(_texture, "none", ContentType.PNG);
        // The logged name already ends in ".png": the extension is settled before the missing
        // encoder makes the save fail.
        Assert.True(Logger.Has("error", "[ImageLocal] Error saving local image: none.png"));
    }

    protected override void Cleanup()
    {
        GameContext.Current.Get<ImageCoders>().Encoder = null;
    }
}
