using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Bundles;

/// <summary>Pictures from the content storage: one download per picture for all who wait, kept until the scene changes.</summary>
public sealed class RemoteSpriteTests : VornTestBase
{
    private static readonly Sprite Picture = new(new Texture(4, 4, new byte[64]));

    private readonly List<(string Url, Action<Sprite?> Done)> _downloads = new();
    private readonly Action<string, Action<Sprite?>> _original = RemoteSprite.Download;

    public RemoteSpriteTests()
    {
        RemoteSprite.Download = (url, done) => _downloads.Add((url, done));
        RemoteSpriteData.ContentStorage = _ => "http://127.0.0.1:5380/content";
        Host.Scenes.Register("Other", _ => { });
    }

    protected override void Cleanup()
    {
        RemoteSprite.Download = _original;
        RemoteSpriteData.ContentStorage = _ => Qel.Velmora.Platform.PlatformConnection.AuthenticationHost.TrimEnd('/') + "/content";
    }

    private static RemoteSprite Make(string path)
    {
        var o = new SceneObject("Picture");
        o.Add<UiRect>();
        o.Add<UiImage>();
        var spinner = new SceneObject("Spinner", o);
        var sprite = o.Add<RemoteSprite>();
        sprite.spinner = spinner;
        sprite.remoteSprite = new RemoteSpriteData { imageUrl = path };
        return sprite;
    }

    [Fact]
    public void Five_components_showing_one_picture_cause_one_download_and_all_show_it_even_when_one_has_gone()
    {
        var all = Enumerable.Range(0, 5).Select(_ => Make("news/dragon.png")).ToList();
        Host.Step();
        var (url, done) = Assert.Single(_downloads);
        Assert.Equal("http://127.0.0.1:5380/content/remote_sprites/news/dragon.png", url);
        Assert.All(all, s => Assert.True(s.spinner!.IsActive));
        Assert.All(all, s => Assert.False(s.image!.Object.IsActive));

        all[0].Object.DestroyNow();
        done(Picture);

        foreach (var s in all.Skip(1))
        {
            Assert.Same(Picture, s.image!.Sprite);
            Assert.True(s.image.Object.IsActive);
            Assert.True(s.image.KeepAspect);
            Assert.False(s.spinner!.IsActive);
        }

        // Kept: a later one shows it at once.
        var late = Make("news/dragon.png");
        Host.Step();
        Assert.Single(_downloads);
        Assert.Same(Picture, late.image!.Sprite);
    }

    [Fact]
    public void After_the_active_scene_changes_the_same_picture_is_downloaded_again()
    {
        Make("news/dragon.png");
        Host.Step();
        _downloads[0].Done(Picture);

        Host.Scenes.Load("Other");
        Host.StepFrames(3);
        var again = Make("news/dragon.png");
        Host.Step();
        Assert.Equal(2, _downloads.Count);

        // The first download answering late changes nothing of the new cache.
        _downloads[0].Done(null);
        Assert.False(again.image!.Object.IsActive);
        _downloads[1].Done(Picture);
        Assert.Same(Picture, again.image.Sprite);
    }

    [Fact]
    public void A_picture_that_cannot_be_had_shows_an_empty_image_without_the_spinner()
    {
        var s = Make("news/missing.png");
        var nothing = Make("");
        Host.Step();
        Assert.Single(_downloads);
        _downloads[0].Done(null);

        Assert.Null(s.image!.Sprite);
        Assert.True(s.image.Object.IsActive);
        Assert.False(s.spinner!.IsActive);
        Assert.Null(nothing.Shown);
    }
}
