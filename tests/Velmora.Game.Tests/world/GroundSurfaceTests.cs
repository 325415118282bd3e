/*
 * Tests GroundSurface first as plain functions and then through the loaded town. Uncovered takes
 * the side of a square ground and a list of paving rectangles, and its patches are sampled point
 * by point against those same rectangles. Paving takes one placed object with its parsed colour
 * and gives back a rectangle, or null when the object does not pave. The last test opens the town,
 * reads the mesh that was built there, and steps frames to see that the player still stands on the
 * slab below it.
 */
using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Patch = Qel.Overworld.GroundSurface.Patch;

namespace Velmora.Game.Tests.World;

/// <summary>
/// The ground is drawn less what the paving on it covers: every other point of it exactly once,
/// none under paving, and only flat boxes lying on the ground count as paving.
/// </summary>
public sealed class GroundSurfaceTests : WorldFixture
{
    /// <summary>
    /// Each rectangle is X0, Z0, X1, Z1 on a ground centred on the origin, so with side 100 its
    /// edges lie at -50 and 50. The third layout mixes overlaps with shared edges: the last road
    /// starts at z 2, just where the long road ends.
    /// </summary>
    public static TheoryData<string, Patch[]> Layouts => new()
    {
        { "nothing on it", [] },
        { "one square in the middle", [new(-10, -10, 10, 10)] },
        { "a square and roads crossing it and each other", [new(-10, -10, 10, 10), new(-50, -2, 26, 2), new(-2, 0, 2, 34), new(-17.2f, 2, -14.8f, 10)] },
        { "one reaching past the edge and one wholly outside", [new(40, -5, 70, 5), new(80, 80, 90, 90)] },
        { "one covering it all", [new(-60, -60, 60, 60)] },
        { "one the same square twice", [new(3, 3, 7, 9), new(3, 3, 7, 9)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_point_of_the_ground_off_the_paving_is_drawn_once_and_none_under_it(string layout, Patch[] paving)
    {
        const float size = 100;
        var patches = GroundSurface.Uncovered(size, paving);
        // Points between the edges (all on whole or tenths of metres) on a grid across the square.
        for (var x = -size / 2 + 0.13f; x < size / 2; x += 0.77f)
            for (var z = -size / 2 + 0.11f; z < size / 2; z += 0.83f)
            {
                var under = paving.Any(p => x > p.X0 && x < p.X1 && z > p.Z0 && z < p.Z1);
                // Counted rather than merely found, because two overlapping patches would give 2
                // here and draw the same ground twice.
                var drawn = patches.Count(p => x > p.X0 && x < p.X1 && z > p.Z0 && z < p.Z1);
                Assert.True(drawn == (under ? 0 : 1), $"{layout}: the point {x}, {z} is drawn {drawn} times{(under ? " under the paving" : "")}.");
            }
        // The grid could step over a sliver thinner than 0.77 and does not look beyond the ground,
        // so each patch's own bounds are checked too. Full cover leaves no patches, and the check
        // then passes on the empty list.
        Assert.All(patches, p => Assert.True(p.X0 >= -size / 2 && p.X1 <= size / 2 && p.Z0 >= -size / 2 && p.Z1 <= size / 2 && p.X1 > p.X0 && p.Z1 > p.Z0, $"{layout}: {p} lies outside the ground or is empty."));
    }

    /// <summary>
    /// Height is judged with y as the box's middle: y 0.1 and height 0.2 put the underside at
    /// exactly 0, which paves, while y 0.5 and height 0.04 leave it at 0.48, which does not. At y
    /// -0.1 the top is at -0.08, below the ground.
    /// </summary>
    [Theory]
    [InlineData("flat and walked over", "box", false, 0.01f, 0.04f, 0f, "#E6CB98", true)]
    [InlineData("turned a quarter", "box", false, 0.01f, 0.04f, 90f, "#E6CB98", true)]
    [InlineData("turned three quarters back", "box", false, 0.01f, 0.04f, -270f, "#E6CB98", true)]
    [InlineData("resting on the ground exactly", "box", false, 0.1f, 0.2f, 0f, "#E6CB98", true)]
    [InlineData("solid, as furniture is", "box", true, 0.01f, 0.04f, 0f, "#E6CB98", false)]
    [InlineData("standing above the ground", "box", false, 0.5f, 0.04f, 0f, "#E6CB98", false)]
    [InlineData("too tall to be paving", "box", false, 0.3f, 0.6f, 0f, "#E6CB98", false)]
    [InlineData("sunk below the ground", "box", false, -0.1f, 0.04f, 0f, "#E6CB98", false)]
    [InlineData("turned askew", "box", false, 0.01f, 0.04f, 30f, "#E6CB98", false)]
    [InlineData("see-through", "box", false, 0.01f, 0.04f, 0f, "#E6CB9880", false)]
    [InlineData("round", "cylinder", false, 0.01f, 0.04f, 0f, "#E6CB98", false)]
    public void Only_a_flat_box_lying_on_the_ground_paves_it(string what, string kind, bool solid, float y, float height, float yaw, string colour, bool paves)
    {
        var o = new PlacedObject { Kind = kind, Solid = solid, At = [4, y, -2], Size = [6, height, 2], Yaw = yaw };
        Assert.True(WorldSceneLoader.TryColour(colour, out var c));
        var patch = GroundSurface.Paving(o, c);
        Assert.True(paves == patch.HasValue, what);
        if (patch is not { } p) return;
        // A quarter turn swaps the sides. Unturned, the 6 by 2 box at (4, -2) covers 1, -3 to 7,
        // -1; at 90 or -270 the remainder is not 0 and it covers 3, -5 to 5, 1.
        var along = yaw % 180 == 0 ? (6f, 2f) : (2f, 6f);
        Assert.Equal(new Patch(4 - along.Item1 / 2, -2 - along.Item2 / 2, 4 + along.Item1 / 2, -2 + along.Item2 / 2), p);
    }

    [Fact]
    public void The_town_draws_its_ground_in_a_few_pieces_around_its_square_and_roads_and_still_stands_on_its_slab()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var roots = Host.Scenes.Active.Roots;
        var surface = Assert.Single(roots, o => o.Name == "Ground surface").Get<MeshView>();
        var mesh = surface!.Mesh!;
        // No corner of the surface lies inside the square, at the fountain.
        Assert.DoesNotContain(mesh.Positions, p => MathF.Abs(p.X) < 10 && MathF.Abs(p.Z) < 10);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // A plain rectangle needs two triangles; the upper bound fails if the cutting starts to
        // break the ground into many small pieces.
        Assert.InRange(mesh.TriangleCount, 2, 80);
        // The slab under it keeps the collision box the player walks on, and draws nothing itself.
        var slab = Assert.Single(roots, o => o.Name == "Ground");
        Assert.NotNull(slab.Get<BoxShape>());
        Assert.Null(slab.Get<MeshView>());
        // Gives the player time to fall, which would show if the slab had lost its collision box
        // along with its mesh.
        Host.StepFrames(60, Dt);
        Assert.InRange(Player.Xform.Position.Y, -0.05f, 0.5f);
    }
}
