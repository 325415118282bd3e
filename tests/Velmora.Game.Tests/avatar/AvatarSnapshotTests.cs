using Newtonsoft.Json.Linq;
using Qel.Adventure;
using Qel.Zentrel.Client.Players;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.Avatar;

/// <summary>
/// The avatar's pictures against the local service: drawn in the studio, uploaded to the addresses
/// the service issues and reported only once every upload was accepted; any refusal reports nothing
/// and answers false.
/// </summary>
public sealed class AvatarSnapshotTests : CallsFixture
{
    public AvatarSnapshotTests()
        : base(withContent: true)
    {
    }

    private long UserId => Service.Store.FindAccountByUsername(User)!.Id;

    private JObject? Reported => Service.Store.GetRecord(UserId, "avatar") is { } r ? JObject.Parse(r.Data) : null;

    private bool? Shoot(string? refused = null)
    {
        SignIn();
        Assert.True(Host.RunUntil(() => Qel.Avatar.LocalPlayer.GetSharedObject()?.AvatarDisplay?.Model != null), "The player's avatar was not built.");
        if (refused is not null) Refuse(refused, "not now");
        bool? done = null;
        AvatarSnapshot.Get().TakeSnapshots(ok => done = ok);
        StepUntil(() => done != null, "the pictures' end");
        return done;
    }

    [Fact]
    public async Task Both_pictures_and_the_half_size_copy_are_uploaded_then_reported_and_served_as_pngs_of_their_sizes()
    {
        Assert.True(Shoot());

        var reported = Reported!;
        using var http = new HttpClient();
        foreach (var (member, width, height) in new[] { ("FullImageUrl", 768, 1024), ("FullSmallImageUrl", 384, 512), ("HeadshotImageUrl", 256, 256) })
        {
            var url = reported.Value<string>(member)!;
            Assert.StartsWith(Service.BaseAddress, url, StringComparison.Ordinal);
            var image = ImageCodec.Decode(await http.GetByteArrayAsync(new Uri(url)));
            Assert.Equal((width, height), (image.Width, image.Height));
        }

        // The awaits may have resumed on a thread that last ran another test's host: the game's
        // lookups go to this test's run again.
        Host.MakeCurrent();
        // The renderer's cache answers the next ask at once; the upload addresses' tokens never reach the log.
        Assert.NotNull(AvatarSnapshot.Get().Cached(ImageSlotType.AVATAR_HEADSHOT));
        Assert.DoesNotContain(Logger.Lines, l => l.Text.Contains("token=", StringComparison.Ordinal));
        Assert.True(Logger.Has("info", "Uploaded Snapshot Texture of size "));
    }

    [Theory]
    [InlineData("/zentrel/player/get_user_image_upload_credentials")]
    [InlineData("/zentrel/player/set_player_avatar_data")]
    public void A_refused_address_or_report_answers_false_and_leaves_no_reported_pictures(string refused)
    {
        Assert.False(Shoot(refused));

        Assert.Null(Reported?.Value<string>("FullImageUrl"));
    }

    [Fact]
    public void Posed_pictures_hold_the_avatar_in_each_move_are_named_after_it_and_are_neither_kept_nor_uploaded()
    {
        SignIn();
        Assert.True(Host.RunUntil(() => Qel.Avatar.LocalPlayer.GetSharedObject()?.AvatarDisplay?.Model != null), "The player's avatar was not built.");
        var player = Qel.Avatar.LocalPlayer.GetSharedObject()!;
        var frames = TeacherAppearancePopup.PoseFrames(InventoryAssetManager.AllItems).Take(2)
            .Append(new AvatarSnapshot.PoseFrame("Idle", 0)).Append(new AvatarSnapshot.PoseFrame("Somersault", 0.5f)).ToList();
        Assert.All(frames.Take(2), f => Assert.NotEqual(Qel.Zentrel.Models.Inventory.ItemType.EMPTY, f.Emote));
        IReadOnlyList<AvatarSnapshot.PosedPicture>? pictures = null;
        AvatarSnapshot.Get().TakeSnapshots(player.Object, frames, p => pictures = p);
        StepUntil(() => pictures != null, "the posed pictures");

        // A pose that names no move is left out, with the reason in the log.
        Assert.Equal([((ushort)frames[0].Emote).ToString(System.Globalization.CultureInfo.InvariantCulture), ((ushort)frames[1].Emote).ToString(System.Globalization.CultureInfo.InvariantCulture), "Idle"],
            pictures!.Select(p => p.Name));
        Assert.True(Logger.Has("error", "A pose names no move of the avatar"));
        Assert.All(pictures!, p => Assert.Equal((768, 1024), (p.Image.Width, p.Image.Height)));
        // Each move holds the avatar's body differently: its bones stand elsewhere in each.
        var model = AvatarModelFactory.Build(player.AvatarDisplay!.Look!, new SceneObject("Pose check"));
        var poses = frames.Take(3).Select(f =>
        {
            Assert.NotNull(AvatarSnapshot.HoldPose(model, f, InventoryAssetManager.AllItems));
            return string.Join(";", Below(model.Root.Xform).Select(x => x.Rotation.ToString()));
        }).ToList();
        Assert.Equal(3, poses.Distinct().Count());
        Assert.Null(AvatarSnapshot.Get().Cached(ImageSlotType.AVATAR_FULL));
        Assert.Null(Reported?.Value<string>("FullImageUrl"));
        // A grown-up's posed picture is half as tall again as wide, the camera higher and further back.
        Assert.Equal(new AvatarSnapshot.SnapshotParams(768, 1152, new System.Numerics.Vector3(0.05f, 1.0f, -4.6f)), AvatarSnapshot.PoseParams(teacher: true));
    }

    private static IEnumerable<Xform> Below(Xform x)
    {
        yield return x;
        for (var i = 0; i < x.ChildCount; i++)
            foreach (var c in Below(x.Child(i))) yield return c;
    }

    [Fact]
    public void The_half_size_copy_averages_each_square_of_four_pixels()
    {
        var px = new byte[4 * 2 * 4];
        for (var i = 0; i < 4; i++) px[i * 4] = (byte)(i * 40);
        px[4 * 4] = 200;

        var half = AvatarSnapshot.HalfSize(new RgbaImage(4, 2, px));

        Assert.Equal((2, 1), (half.Width, half.Height));
        Assert.Equal((0 + 40 + 200 + 0 + 2) / 4, half.Pixels[0]);
        Assert.Equal((80 + 120 + 0 + 0 + 2) / 4, half.Pixels[4]);
    }
}
