using Qel.Adventure;
using Qel.Villagers;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A villager across the square is drawn in fewer triangles, and finer once the child has walked up
/// to it and the talk's close view frames it: what the window draws for it follows its size on
/// screen, each step of the walk a real key through the window system.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class AvatarDetailWindowTests : WorldWalkTest
{
    public AvatarDetailWindowTests()
        : base("avatar-detail")
    {
    }

    [Fact]
    public void A_villager_across_the_square_draws_coarser_and_finer_in_the_talks_close_view()
    {
        // At full resolution, where the close view shows the battler at its largest: at half the
        // window's pixels a coarser level already keeps its outline within half a pixel there.
        SignInToTown("detailfan", "roundball271", "avatar-detail", fullResolution: true);
        var manager = VillagerManager.Find()!;
        var battler = Enumerable.Range(0, manager.VillagerCount).Select(manager.GetVillager).First(v => v?.CurrentJob is JobBattler)!;
        SkinnedMeshView Body() => battler.Object.Get<AvatarDisplay>()!.Model!.Body;
        var talk = battler.Object.Get<InteractionConversation>()!;
        Until(() => Body().IsVisible, "the battler in view");
        Assert.True(Body().DetailLevel > 0, $"The battler across the square is drawn at level {Body().DetailLevel}.");
        var far = Body().DetailLevel;
        Shot("1-the-battler-across-the-square");

        WalkTo(x: battler.Object.Xform.Position.X, what: "the battler's side of the square");
        Hold(Up, () => talk.IsLocalPlayerInRange, "the battler's talking range");
        Shot("2-next-to-the-battler");
        Tap(E);
        Until(() => DialogDisplay.Of(Host!) is { IsOpen: true, IsTyping: false }, "the battler's first line");
        // Under the software rasteriser these windows draw with, a level whose outline keeps within a
        // pixel and a quarter of the finest may stand in even this close (the third coarser, its body
        // in 14 segments where the finest has 24); on a GPU (half a pixel) it is the finest.
        var closest = DetailLevels.ToleranceFor(Host!.Renderer.Device) > DetailLevels.PixelTolerance ? 3 : 0;
        Until(() => Body().DetailLevel <= closest, "the battler drawn finer in the talk's close view");
        Paced(30);
        Assert.InRange(Body().DetailLevel, 0, closest);
        Assert.True(far > closest);
        Shot("3-talking-face-to-face");
    }
}
