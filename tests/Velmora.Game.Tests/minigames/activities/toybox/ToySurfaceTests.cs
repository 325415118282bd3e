using Qel.Activities.PhysicsToybox;
using Velmora.Engine.Physics.Plane;
using Xunit;

namespace Velmora.Game.Tests.Minigames.Activities.Toybox;

public class ToySurfaceTests
{
    [Theory]
    [InlineData("{}", 0f, 0)]
    [InlineData("{}", 0.1f, 0)]
    [InlineData("{}", 0.13f, 1)]
    [InlineData("{}", 0.5f, 2)]
    [InlineData("{}", 0.7f, 3)]
    [InlineData("{}", 0.9f, 4)]
    [InlineData("{}", 1f, 4)]
    // A tuning whose smoothest toy is already half as bumpy as its grippiest starts half way up.
    [InlineData("{ \"frictionNormalMapBumpScale\": [15, 30] }", 0f, 2)]
    [InlineData("{ \"frictionNormalMapBumpScale\": [15, 30] }", 1f, 4)]
    public void The_relief_step_follows_the_friction_slider(string tuning, float friction, int step)
    {
        var toy = new PhysicsToy(new PlaneWorld(), ToyShape.Box, PhysicsToyConfig.Parse(tuning)) { NormalizedFriction = friction };
        Assert.Equal(step, ToySurface.StepOf(toy));
    }

    // What is really drawn: the picture's grey levels (brighter than white is white).
    private static int Grey(ToySurface surface, int step, int x, int y) => surface.Texture(step).Pixels![(y * ToySurface.Size + x) * 4];

    [Fact]
    public void A_slippery_toy_only_shines_each_step_up_is_bumpier_and_tiles_meet_without_a_seam()
    {
        var surface = new ToySurface();
        const int last = ToySurface.Size - 1;
        var flat = (int)MathF.Round(ToySurface.Flat * 255);
        var contrast = -1;
        for (var step = 0; step < ToySurface.Steps; step++)
        {
            var all = Enumerable.Range(0, ToySurface.Size * ToySurface.Size).Select(i => Grey(surface, step, i % ToySurface.Size, i / ToySurface.Size)).ToList();
            // The smoothest has no shadow anywhere: nothing to grip, only a glint.
            if (step == 0) Assert.True(all.Min() >= flat, "The smoothest surface has a shadow.");
            Assert.True(all.Max() - all.Min() > contrast + 12, "Step " + step + " is no bumpier than the one below it.");
            contrast = all.Max() - all.Min();
            for (var i = 0; i < ToySurface.Size; i++)
            {
                // A tile's last column and row lie next to the next tile's first: a jump there shows as lines on the toy.
                Assert.InRange(Grey(surface, step, last, i) - Grey(surface, step, 0, i), -12, 12);
                Assert.InRange(Grey(surface, step, i, last) - Grey(surface, step, i, 0), -12, 12);
                // The knobs stay inside their tile: one cut off by its border would show half knobs.
                if (step >= 2) Assert.Equal((flat, flat), (Grey(surface, step, 0, i), Grey(surface, step, i, 0)));
            }
        }
        // The grippiest is plainly bumpy: light and shadow far apart on a child's screen.
        Assert.True(contrast > 150, "The grippiest surface is too faint: " + contrast);
    }

    [Fact]
    public void Toys_at_the_same_step_share_one_picture_and_no_more_than_the_steps_are_made()
    {
        var surface = new ToySurface();
        var pictures = Enumerable.Range(0, 40).Select(i => surface.Texture(i % ToySurface.Steps)).Distinct().ToList();
        Assert.Equal(ToySurface.Steps, pictures.Count);
        Assert.Same(surface.Texture(2), surface.Texture(2));
        // A step past either end shows the nearest one rather than failing.
        Assert.Same(surface.Texture(ToySurface.Steps - 1), surface.Texture(99));
        Assert.Same(surface.Texture(0), surface.Texture(-1));
    }
}
