using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The town playground's slide carries a child down it, faster the longer they stay on.</summary>
public sealed class PlaygroundSlideTests : WorldFixture
{
    [Fact]
    public void A_child_on_the_slide_speeds_up_down_it_and_the_next_go_starts_from_still()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var slide = Scenes.FindAll<PlaygroundSlide>().Single();
        var top = slide.Object.Xform.Position - slide.Object.Xform.Forward * 1.6f;
        Player.Xform.Position = top with { Y = Player.Xform.Position.Y };
        var start = Player.Xform.Position;
        Host.StepFrames(10, Dt);
        var early = Vector3.Distance(start, Player.Xform.Position);
        var mid = Player.Xform.Position;
        Host.StepFrames(10, Dt);
        var later = Vector3.Distance(mid, Player.Xform.Position);
        Assert.True(early > 0.05f, "The slide did not move the child.");
        Assert.True(later > early, $"The child did not speed up: {early} then {later}.");
        Assert.True(Vector3.Dot(Player.Xform.Position - start, slide.Object.Xform.Forward) > 0, "The child went up the slide.");

        // Off the end the ride stops, and the next go starts from still.
        Host.StepFrames(100, Dt);
        Assert.Equal(0, slide.SlideSpeed);
    }
}
