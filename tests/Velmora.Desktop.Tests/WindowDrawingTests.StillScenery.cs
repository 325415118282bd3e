using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Still scenery merged into one mesh a cell must look as its pieces did drawn one by one: their
/// colours in the corners, their normals turned as the shader turns them, their far sides culled
/// the right way round (a mirrored piece too), lit at their corners; round pieces of one colour
/// joined at the level each chose.
/// </summary>
public sealed partial class WindowDrawingTests
{
    [Fact]
    public void Merged_still_pieces_show_the_pixels_they_show_drawn_one_by_one()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Xform.Position = new Vector3(5, 4, -9);
        camera.Xform.LookAt(new Vector3(5, 0.5f, 4));
        // Smooth (lit at every pixel): it draws itself beside the merged flat pieces.
        var ball = Primitives.CreateSphere(8, 16);
        var pieces = new[]
        {
            Lit("Ground", Primitives.Cube, new Color(0.49f, 0.75f, 0.35f), new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60)),
            Lit("Wall", Primitives.Cube, new Color(0.81f, 0.79f, 0.75f), new Vector3(2, 1, 3), new Vector3(3, 2, 1), Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0)),
            Lit("Roof", Primitives.Pyramid, new Color(0.71f, 0.32f, 0.23f), new Vector3(2, 2.6f, 3), new Vector3(3.4f, 1.2f, 1.4f), Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0)),
            Lit("Mirrored box", Primitives.Cube, new Color(0.9f, 0.5f, 0.2f), new Vector3(7, 0.8f, 2), new Vector3(-1.5f, 1.6f, 1.2f), Quaternion.CreateFromYawPitchRoll(-0.4f, 0, 0.1f)),
            Lit("Bush", ball, new Color(0.3f, 0.6f, 0.28f), new Vector3(5, 0.9f, 6), new Vector3(1.8f, 1.8f, 1.8f)),
            Lit("Round bush", Primitives.Sphere, new Color(0.36f, 0.68f, 0.32f), new Vector3(3, 0.6f, 7), new Vector3(1.2f, 1.2f, 1.2f)),
            Lit("Round bush", Primitives.Sphere, new Color(0.36f, 0.68f, 0.32f), new Vector3(4.6f, 0.6f, 7), new Vector3(1.2f, 1.2f, 1.2f)),
            Lit("Bench", Primitives.Cube, new Color(0.48f, 0.33f, 0.2f), new Vector3(5, 0.3f, 0), new Vector3(2, 0.2f, 0.6f)),
        };
        foreach (var p in pieces) p.Static = true;
        // Half a second still, then a frame to draw them merged.
        window.Frames(34);
        var merged = window.Shoot(Path.Combine(_dir, "still-merged.png"));
        var draws = window.Host.Render.Frame.Passes.Sum(p => p.Meshes.Count);

        foreach (var p in pieces) p.Static = false;
        window.Frames(3);
        var alone = window.Shoot(Path.Combine(_dir, "still-alone.png"));

        // The ground is too large to merge and the bush without levels of detail is smooth; the flat
        // pieces (all in one cell) share one mesh, the two round bushes of one colour and level another.
        Assert.Equal(4, draws);
        Assert.Equal(pieces.Length, window.Host.Render.Frame.Passes.Sum(p => p.Meshes.Count));
        var largest = 0;
        var differing = 0;
        for (var y = 0; y < alone.Height; y++)
        {
            for (var x = 0; x < alone.Width; x++)
            {
                var (a, b) = (merged[x, y], alone[x, y]);
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                largest = Math.Max(largest, d);
                if (d > 2) differing++;
            }
        }
        // Corners moved into the world on the CPU may round a hair differently along an edge, no more.
        Assert.True(differing <= 40, $"{differing} pixels differ by more than 2 levels (largest {largest}) between the merged and the single draws.");
    }
}
