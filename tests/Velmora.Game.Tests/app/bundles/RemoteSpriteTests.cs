using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;
using Velmora.TestSupport;

namespace Velmora.Game.Tests.App.Bundles;

/// <summary>
/// Pictures from the content storage, downloaded from a real server on loopback that answers when the
/// test says: one download per picture for all who wait, kept until the scene changes.
/// </summary>
public sealed class RemoteSpriteTests : VornTestBase
{
    private readonly HeldFileServer _server = new();

    public RemoteSpriteTests()
    {
        EngineImageCoders.Install(GameContext.For(Host));
        // The content storage is the service's: the gateway is told the service's host as the app tells it.
        PlatformConnection.AuthenticationHostOverride = _server.Address;
        new SceneObject("Gateway").Add<PlatformConnection>().IsEnabled = false;
        Host.Scenes.Register("Other", _ => { });
    }

    protected override void Cleanup()
    {
        _server.Dispose();
    }

    private static byte[] Png(int size) => EngineImageCoders.Instance.EncodePng(new Texture(size, size, new byte[size * size * 4]));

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

    private void WaitForRequests(int count)
    {
        Host.Step();
        Assert.True(_server.WaitFor(count, () => Host.Step()), "The picture was not asked for.");
        // A few more frames: a second download that should not happen would have gone out by now.
        for (var i = 0; i < 20; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Five_components_showing_one_picture_cause_one_download_and_all_show_it_even_when_one_has_gone()
    {
        var all = Enumerable.Range(0, 5).Select(_ => Make("news/dragon.png")).ToList();
        WaitForRequests(1);
        Assert.Equal(["/content/remote_sprites/news/dragon.png"], _server.Requests);
        Assert.All(all, s => Assert.True(s.spinner!.IsActive));
        Assert.All(all, s => Assert.False(s.image!.Object.IsActive));

        all[0].Object.DestroyNow();
        _server.Answer(0, Png(4));
        StepUntil(() => all[1].image!.Sprite is not null);

        var shown = all[1].image!.Sprite!;
        Assert.Equal(4, shown.Texture.Width);
        foreach (var s in all.Skip(1))
        {
            Assert.Same(shown, s.image!.Sprite);
            Assert.True(s.image.Object.IsActive);
            Assert.True(s.image.KeepAspect);
            Assert.False(s.spinner!.IsActive);
        }

        // Kept: a later one shows it at once, without asking again.
        var late = Make("news/dragon.png");
        Host.Step();
        Assert.Single(_server.Requests);
        Assert.Same(shown, late.image!.Sprite);
    }

    [Fact]
    public void After_the_active_scene_changes_the_same_picture_is_downloaded_again_and_the_old_download_lands_nowhere()
    {
        Make("news/dragon.png");
        WaitForRequests(1);

        Host.Scenes.Load("Other");
        Host.StepFrames(3);
        var again = Make("news/dragon.png");
        WaitForRequests(2);
        Assert.Equal(2, _server.Requests.Count);

        // The first download answering late changes nothing of the new cache.
        _server.Answer(0, Png(8));
        StepUntil(() => _server.Sent(0));
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.False(again.image!.Object.IsActive);

        _server.Answer(1, Png(4));
        StepUntil(() => again.image.Sprite is not null);
        Assert.Equal(4, again.image.Sprite!.Texture.Width);
    }

    [Fact]
    public void A_picture_that_cannot_be_had_shows_an_empty_image_without_the_spinner()
    {
        var s = Make("news/missing.png");
        var nothing = Make("");
        WaitForRequests(1);
        Assert.Single(_server.Requests);
        _server.Answer(0, null);
        StepUntil(() => !s.spinner!.IsActive);

        Assert.Null(s.image!.Sprite);
        Assert.True(s.image.Object.IsActive);
        Assert.Null(nothing.Shown);
    }
}
