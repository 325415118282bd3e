using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Under a software rasteriser with threads of its own, a camera pass's meshes go to the driver in
/// parts, so its pixels are filled while the rest is still being sent. Whatever the parts, the
/// picture must be the one drawn in one go: what comes after a part is tested against the depth the
/// parts before it left, and blended over their colours.
/// </summary>
public sealed partial class WindowDrawingTests
{
    [Fact]
    public void A_pass_handed_to_the_rasteriser_in_parts_draws_the_picture_drawn_in_one_go()
    {
        using var window = new Window(480, 270, Path.Combine(_dir, "config"));
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Xform.Position = new Vector3(0, 3, -10);
        camera.Xform.LookAt(new Vector3(0, 1, 4));
        // Boxes one behind another, turned so each shows past the one in front: the sort draws the
        // nearest first, so each later one is turned away where an earlier part covers it. A
        // see-through box in front and a striped board come last, over all of them.
        Lit("Ground", Primitives.Cube, new Color(0.49f, 0.75f, 0.35f), new Vector3(0, -0.05f, 20), new Vector3(60, 0.1f, 60));
        for (var i = 0; i < 10; i++)
            Lit($"Box {i}", Primitives.Cube, new Color(0.15f + i * 0.08f, 0.9f - i * 0.07f, 0.3f + (i % 3) * 0.2f),
                new Vector3(-3 + i * 0.7f, 1 + (i % 2) * 0.4f, i * 1.3f), new Vector3(1.6f, 2, 1.6f), Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0, 0));
        Lit("Glass", Primitives.Cube, new Color(0.3f, 0.5f, 1f, 0.5f), new Vector3(0.5f, 1.2f, -3), new Vector3(4, 1.2f, 0.3f));
        var stripes = new Texture(4, 1, [250, 60, 60, 255, 60, 250, 60, 255, 60, 60, 250, 255, 240, 240, 240, 255]);
        Lit("Board", Primitives.Plane, Color.White, new Vector3(-2.5f, 2.6f, -1), new Vector3(2, 1, 1.2f), Quaternion.CreateFromYawPitchRoll(0, -1.3f, 0), stripes);
        // The interface over the view: handed over in parts, the view's last part goes to the
        // rasteriser before the interface is sent, and the see-through panel must still blend over
        // the view's finished pixels.
        var root = UiBuild.Root("UI");
        UiBuild.Panel(root.Object, "Glass panel", 300, 280, 560, 160, new Color(1f, 0.9f, 0.4f, 0.55f), radius: 20);

        window.Platform.HandOverParts = 1;
        window.Frames(3);
        var whole = window.Shoot(Path.Combine(_dir, "hand-over-whole.png"));
        // Every draw its own part: the most places for a part's end to go wrong.
        window.Platform.HandOverParts = int.MaxValue;
        window.Frames(3);
        var parts = window.Shoot(Path.Combine(_dir, "hand-over-parts.png"));

        var differing = 0;
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < whole.Height; y++)
            for (var x = 0; x < whole.Width; x++)
            {
                if (whole[x, y] != parts[x, y]) differing++;
                colours.Add(whole[x, y]);
            }
        Assert.Equal(0, differing);
        // The scene was drawn at all: sky, ground, boxes, glass and board give many colours.
        Assert.True(colours.Count > 40, $"Only {colours.Count} colours were drawn.");
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("0", false)]
    [InlineData("-1", false)]
    [InlineData("1", true)]
    [InlineData(" 4 ", true)]
    [InlineData("many", true)]
    public void The_rasteriser_has_threads_of_its_own_unless_asked_for_none(string? value, bool own) =>
        Assert.Equal(own, SoftwareGl.OwnThreads(value));

    // Asked for by the game when the person named none: the cores beside the game's own thread, up to four.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(15, 4)]
    [InlineData(64, 4)]
    public void The_rasteriser_is_asked_for_the_spare_cores_up_to_four(int cores, int threads) =>
        Assert.Equal(threads, SoftwareGl.DefaultThreads(cores));
}
