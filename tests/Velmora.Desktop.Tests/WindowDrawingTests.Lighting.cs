using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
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

    [Fact]
    public void A_skinned_figure_lit_and_coloured_at_its_corners_shows_the_colours_of_the_same_parts_lit_at_every_pixel()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var camera = new SceneObject("Main").Add<Camera>();
        camera.Background = new Color(0, 0, 0);
        // A palette as the figures use one: each part picks its colour at one texel's middle.
        var palette = new Texture(4, 1, [230, 70, 60, 255, 70, 200, 90, 255, 60, 90, 230, 255, 240, 240, 240, 255]);
        (Mesh Shape, Matrix4x4 At, Vector2 Uv)[] parts =
        [
            (Primitives.Sphere, Matrix4x4.CreateScale(1.2f, 1.6f, 1f) * Matrix4x4.CreateTranslation(0, 1.4f, 0), new Vector2(0.125f, 0.5f)),
            (Primitives.Cylinder, Matrix4x4.CreateScale(1.4f, 0.6f, 1.4f) * Matrix4x4.CreateTranslation(0, 0.3f, 0), new Vector2(0.625f, 0.5f)),
            (Primitives.Sphere, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.9f, 1.6f, -0.2f), new Vector2(0.375f, 0.5f)),
        ];
        var root = new SceneObject("Figure");
        var rig = Rig.Build(root, [new BoneSpec("Root", null, Vector3.Zero)]);
        var skinned = new SkinnedMeshBuilder();
        var rigid = new PartMeshBuilder();
        foreach (var (shape, at, uv) in parts)
        {
            skinned.Add(shape, at, 0, uv);
            rigid.Add(shape, at, uv);
        }
        var body = new SceneObject("Body", root).Add<SkinnedMeshView>();
        body.Mesh = skinned.Build("Figure", body.Xform, rig.Bones);
        body.Rebind(root.Xform);
        body.Material = new Material { Color = Color.White, Texture = palette };
        // The same parts as one rigid mesh, with the same levels: a smooth mesh without a skin is lit
        // and coloured at every pixel.
        var still = Lit("Still figure", rigid.Build("Still figure"), Color.White, Vector3.Zero, Vector3.One, texture: palette);

        // Far enough off to draw a coarser level, as the town's figures do: the light blended from
        // the corners strays a few levels from the light of every pixel, no more, and the parts show
        // their own palette colours, lit: a red body, a blue base, a green ball.
        var far = Compare(-11f, "far");
        Assert.True(body.DetailLevel > 0, "The figure far off draws its finest level.");
        Assert.True(far.Count > 1_500, $"The figure covers only {far.Count} pixels.");
        Assert.True(far.Largest <= 24 && far.Total <= 5L * far.Count, $"Lit at the corners, the figure differs from lit at every pixel by {far.Largest} levels at most and {(double)far.Total / far.Count:0.00} on average.");
        Assert.True(far.Red > 600 && far.Blue > 200 && far.Green > 60, $"The parts show {far.Red} red, {far.Blue} blue and {far.Green} green pixels.");
        // Close up, at its finest, it is lit at every pixel as the rigid one is, its squashed body
        // shaded as the same ellipsoid: the two differ only along the outline, where the corners
        // bent on the processor fall a hair from those placed by the shader.
        var near = Compare(-2.8f, "near");
        Assert.Equal(0, body.DetailLevel);
        Assert.True(near.Total * 4 <= near.Count, $"Close up, the figure differs from the same parts lit at every pixel by {(double)near.Total / near.Count:0.00} levels on average ({near.Largest} at most).");

        (int Largest, long Total, int Count, int Red, int Green, int Blue) Compare(float z, string name)
        {
            camera.Xform.Position = new Vector3(0, 1.2f, z);
            camera.Xform.LookAt(new Vector3(0, 1, 0));
            root.SetActive(true);
            still.Object.SetActive(false);
            window.Frames(3);
            var corners = window.Shoot(Path.Combine(_dir, $"figure-{name}-skinned.png"));
            root.SetActive(false);
            still.Object.SetActive(true);
            window.Frames(3);
            var pixels = window.Shoot(Path.Combine(_dir, $"figure-{name}-rigid.png"));
            root.SetActive(true);
            var (largest, total, count, red, green, blue) = (0, 0L, 0, 0, 0, 0);
            for (var y = 0; y < pixels.Height; y++)
            {
                for (var x = 0; x < pixels.Width; x++)
                {
                    var (a, b) = (corners[x, y], pixels[x, y]);
                    var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    largest = Math.Max(largest, d);
                    if (b.R + b.G + b.B == 0) continue;
                    total += d;
                    count++;
                    if (a.R > 2 * a.G && a.R > 2 * a.B) red++;
                    else if (a.G > 2 * a.R && a.G > 2 * a.B) green++;
                    else if (a.B > 2 * a.R && a.B > a.G) blue++;
                }
            }
            return (largest, total, count, red, green, blue);
        }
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
