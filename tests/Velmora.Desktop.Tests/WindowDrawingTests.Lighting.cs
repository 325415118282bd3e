using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Flat surfaces are lit once a corner instead of once a pixel: in a real window, read back as
/// pixels, they must show the colours the per-pixel lighting gives them.
/// </summary>
public sealed partial class WindowDrawingTests
{
    public static TheoryData<string, bool> FlatShapes => new()
    {
        { "cube", true },
        { "plane", true },
        { "pyramid", true },
        { "sphere", false },        // smooth: each corner its own normal
        { "cylinder", false },      // smooth sides
        { "cube with one bent corner", false },
        { "cube in one colour", true },
        { "cube with two colours in one triangle", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(FlatShapes))]
    public void Only_meshes_whose_every_triangle_has_one_normal_are_lit_at_their_corners(string shape, bool flat)
    {
        var mesh = shape switch
        {
            "cube" => Primitives.Cube,
            "plane" => Primitives.Plane,
            "pyramid" => Primitives.Pyramid,
            "sphere" => Primitives.Sphere,
            "cylinder" => Primitives.Cylinder,
            "cube with one bent corner" => Bent(Primitives.Cube, 0.02f),
            "cube in one colour" => Coloured(Primitives.Cube, Color.White),
            "cube with two colours in one triangle" => Coloured(Primitives.Cube, new Color(1, 0, 0)),
            _ => new Mesh("nothing", [], [], [], []),
        };
        Assert.Equal(flat, GpuResources.FlatTriangles(mesh));
    }

    [Fact]
    public void Flat_surfaces_lit_at_their_corners_show_the_colours_lit_at_every_pixel()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Far = 400;
        camera.Xform.Position = new Vector3(0, 6, -14);
        camera.Xform.LookAt(new Vector3(0, 0, 10));
        var stripes = new Texture(4, 1, [250, 60, 60, 255, 60, 250, 60, 255, 60, 60, 250, 255, 240, 240, 240, 255]);
        // Ground from under the camera far into the fog (two triangles, so the fog's distance must
        // be each pixel's own), a box turned and stretched (its normals through the world matrix),
        // a striped board (texture times light) and a box far off in the fog.
        var views = new[]
        {
            Lit("Ground", Primitives.Cube, new Color(0.49f, 0.75f, 0.35f), new Vector3(0, -0.05f, 100), new Vector3(300, 0.1f, 300)),
            Lit("Box", Primitives.Cube, new Color(0.9f, 0.5f, 0.2f), new Vector3(-3, 1.5f, 2), new Vector3(2, 3, 1.5f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f)),
            Lit("Board", Primitives.Plane, Color.White, new Vector3(3, 1.5f, 1), new Vector3(3, 1, 2), Quaternion.CreateFromYawPitchRoll(-0.4f, -1.2f, 0), stripes),
            Lit("Far box", Primitives.Cube, new Color(0.8f, 0.3f, 0.6f), new Vector3(10, 4, 110), new Vector3(12, 8, 12), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0)),
        };
        window.Frames(3);
        var corners = window.Shoot(Path.Combine(_dir, "lit-corners.png"));

        // The same meshes with one corner's normal bent a little, where it shows nothing: they are
        // no longer flat, so they are lit at every pixel.
        foreach (var v in views) v.Mesh = Bent(v.Mesh!, 0.004f);
        window.Frames(3);
        var pixels = window.Shoot(Path.Combine(_dir, "lit-pixels.png"));

        var largest = 0;
        for (var y = 0; y < pixels.Height; y++)
        {
            for (var x = 0; x < pixels.Width; x++)
            {
                var (a, b) = (corners[x, y], pixels[x, y]);
                largest = Math.Max(largest, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
        }
        Assert.True(largest <= 2, $"Lit at the corners, a pixel differs by {largest} levels from the same surface lit at every pixel.");
        // And it is lit: the box's faces towards and away from the sun differ (beside the ground
        // round it), the board shows its stripes, and the ground fades towards the sky far off.
        Assert.True(Distinct(corners, 235, 155, 295, 225) >= 3, "The box's faces show one colour.");
        Assert.True(Distinct(corners, 345, 170, 410, 220) >= 5, "The board's stripes do not show.");
        Assert.True(Distinct(corners, 96, 60, 104, 360) >= 5, "The ground does not fade into the sky far off.");
    }

    [Fact]
    public void A_mesh_with_see_through_texels_blends_over_what_is_behind_it_and_one_with_opaque_texels_covers_it()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Xform.Position = new Vector3(0, 0, -6);
        camera.Background = new Color(0, 0, 0);
        // Made first, so they come first in the frame: nearer than the wall, they must still not
        // be drawn before it unless nothing of them lets it through.
        var glass = Flat("Glass", Primitives.Cube, Color.White, new Vector3(-1.5f, 0, 0));
        glass.Material!.Texture = new Texture(1, 1, [0, 0, 255, 128]);
        var tile = Flat("Tile", Primitives.Cube, Color.White, new Vector3(1.5f, 0, 0));
        var tilePixels = new byte[] { 0, 255, 0, 255 };
        tile.Material!.Texture = new Texture(1, 1, tilePixels);
        Flat("Wall", Primitives.Cube, new Color(1, 0, 0), new Vector3(0, 0, 3)).Object.Xform.LocalScale = new Vector3(40, 40, 1);
        window.Frames(3);
        var shot = window.Shoot(Path.Combine(_dir, "see-through.png"));
        var (glassAt, tileAt, wallAt) = (shot[320 - 106, 180], shot[320 + 106, 180], shot[320, 40]);
        Assert.True(wallAt is { R: > 240, G: < 10, B: < 10 }, $"The wall shows {wallAt}.");
        Assert.True(glassAt is { R: > 110 and < 145, G: < 10, B: > 110 and < 145 }, $"The see-through box shows {glassAt}, not itself over the wall.");
        Assert.True(tileAt is { R: < 10, G: > 240, B: < 10 }, $"The opaque box shows {tileAt}.");

        // The opaque texture made see-through: from the next frame it blends too.
        tilePixels[3] = 128;
        tile.Material.Texture.Upload();
        window.Frames(2);
        tileAt = window.Shoot(Path.Combine(_dir, "see-through-after.png"))[320 + 106, 180];
        Assert.True(tileAt is { R: > 110 and < 145, G: > 110 and < 145, B: < 10 }, $"The box made see-through shows {tileAt}, not itself over the wall.");
    }

    private static MeshView Lit(string name, Mesh mesh, Color color, Vector3 at, Vector3 scale, Quaternion? turn = null, Texture? texture = null)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        o.Xform.LocalScale = scale;
        if (turn is { } q) o.Xform.Rotation = q;
        var v = o.Add<MeshView>();
        v.Mesh = mesh;
        v.Material = new Material { Color = color, Texture = texture };
        return v;
    }

    // A copy of the mesh with its first corner's normal tipped sideways by about the given angle (radians).
    private static Mesh Bent(Mesh mesh, float by)
    {
        var normals = (Vector3[])mesh.Normals.Clone();
        var n = normals[0];
        var side = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        normals[0] = Vector3.Normalize(n + side * by);
        return new Mesh(mesh.Name + " bent", mesh.Positions, normals, mesh.Uvs, mesh.Indices);
    }

    // A copy of the mesh in white with its first corner in the given colour.
    private static Mesh Coloured(Mesh mesh, Color first)
    {
        var colours = Enumerable.Repeat(Color.White, mesh.Positions.Length).ToArray();
        colours[0] = first;
        return new Mesh(mesh.Name + " coloured", mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices, colours);
    }

    // How many clearly different colours (a sixteenth apart in some channel) a box of the screen holds.
    private static int Distinct(Pixels shot, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<(int, int, int)>();
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                var c = shot[x, y];
                seen.Add((c.R / 16, c.G / 16, c.B / 16));
            }
        return seen.Count;
    }
}
