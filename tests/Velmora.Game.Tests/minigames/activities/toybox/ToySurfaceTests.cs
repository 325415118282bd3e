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

    private static (float Min, float Max) Range(int step)
    {
        var (min, max) = (float.MaxValue, float.MinValue);
        for (var y = 0; y < ToySurface.Size; y++)
            for (var x = 0; x < ToySurface.Size; x++)
            {
                var v = ToySurface.Shade(step, x, y);
                (min, max) = (MathF.Min(min, v), MathF.Max(max, v));
            }
        return (min, max);
    }

    [Fact]
    public void A_smooth_toy_is_plain_and_each_step_up_is_bumpier_with_tiles_that_meet_without_a_seam()
    {
        var (min0, max0) = Range(0);
        Assert.Equal(min0, max0);
        var contrast = 0f;
        for (var step = 1; step < ToySurface.Steps; step++)
        {
            var (min, max) = Range(step);
            Assert.True(max - min > contrast + 0.05f, "Step " + step + " is no bumpier than the one below it.");
            contrast = max - min;
            // Opposite edges of a tile touch the next tile: they must match, or the toy shows lines.
            for (var i = 0; i < ToySurface.Size; i++)
            {
                Assert.Equal(ToySurface.Shade(step, 0, i), ToySurface.Shade(step, ToySurface.Size - 1, i), 3);
                Assert.Equal(ToySurface.Shade(step, i, 0), ToySurface.Shade(step, i, ToySurface.Size - 1), 3);
            }
        }
        // The grippiest is plainly bumpy: light and shadow far apart on a child's screen.
        Assert.True(contrast > 0.5f, "The grippiest surface is too faint: " + contrast);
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
