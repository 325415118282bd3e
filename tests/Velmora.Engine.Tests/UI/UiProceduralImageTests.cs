/*
 * Checks the mesh behind a procedural rounded rectangle: its blend value, its quads for shadow,
 * background, outline and inner ring, and its corner colours. Most mesh tests go through the Image
 * helper, which builds directly from a fixed 200 x 100 rectangle with no host or frame. The last
 * test sends an image through a real draw list, where positions and radii become pixels.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class UiProceduralImageTests
{
    private static readonly UiBox Rect = new(0, 0, 200, 100);

    /// <summary>
    /// The expected numbers fit 1 + s x (R - 1): for radius 10 and blur 0.2 that is 1 + 0.306 x 9,
    /// about 3.76. Unrounded, R is the longer side, 200, which gives about 61.98.
    /// </summary>
    [Theory]
    // radius, blur, expected blend value: sharp gives the radius (the longer side when unrounded),
    // a blur of 1 gives s = 0.000136 (almost 1), a blur of 0.2 gives s = 0.306.
    [InlineData(0, 0, 200)]
    [InlineData(10, 0, 10)]
    [InlineData(10, 1, 1.00122)]
    [InlineData(10, 0.2, 3.7579)]
    [InlineData(0, 0.2, 61.98)]
    public void Blend_value_falls_from_the_radius_towards_one_as_the_blur_grows(float radius, float blur, float expected)
    {
        Assert.Equal(expected, UiProcedural.BlendValue(blur, radius, Rect), 2);
    }

    /// <summary>
    /// The background always counts one. The inner ring belongs to the outline, so shadow without
    /// outline stays at 2 even with an inner radius of 5.
    /// </summary>
    [Theory]
    // shadow, outline, inner radius -> quads (shadow, background, outline, inner ring)
    [InlineData(true, true, 0, 3)]
    [InlineData(false, true, 0, 2)]
    [InlineData(true, true, 5, 4)]
    [InlineData(false, true, 5, 3)]
    [InlineData(true, false, 5, 2)]
    [InlineData(false, false, 0, 1)]
    [InlineData(false, true, 1e-46, 2)] // approximately zero (below eight of the smallest float) counts as zero
    public void One_quad_per_layer_and_an_inner_ring_only_with_an_inner_radius(bool shadow, bool outline, double inner, int quads)
    {
        var image = Image(shadow, outline, (float)inner);
        Assert.Equal(quads, image.QuadCount);
        Assert.Equal(quads * UiProcedural.VerticesPerQuad, image.Mesh.Count);
    }

    [Fact]
    public void Each_layer_carries_its_corners_radii_and_ratios_in_the_vertex_channels()
    {
        // Quads lie one after another, six vertices each, so the shadow starts at 0, the
        // background at 6, the outline at 12 and the ring at 18.
        var image = Image(shadow: true, outline: true, inner: 6);
        var m = image.Mesh;

        // Shadow: offset and grown quad, radii (R, Ri); corners in order left-bottom, left-top, right-top, right-bottom.
        Assert.Equal(new Vector2(4 - 5, -3 - 5), m[0].Position);
        Assert.Equal(new Vector2(4 - 5, -3 + 105), m[1].Position);
        Assert.Equal(new Vector2(4 + 205, -3 + 105), m[2].Position);
        Assert.Equal(new Vector2(4 + 205, -3 - 5), m[4].Position);
        // A quad is two triangles that share the diagonal from left-bottom to right-top, so those
        // two corners are each stored twice.
        Assert.Equal(m[2], m[3]);
        Assert.Equal(m[0], m[5]);
        // The first two values are the corner's signs, and the last is the ratio of inner to outer
        // radius, 6 / 10.
        Assert.Equal(new Vector4(-1, -1, 10, 0.6f), m[0].Channel0);
        Assert.Equal(new Vector4(1, 1, 10, 0.6f), m[2].Channel0);
        // The first two values are the corner diameter over each side: the shadow is 200 + 10 by
        // 100 + 10, so 20 / 210 and 20 / 110.
        Assert.Equal(new Vector4(20f / 210, 20f / 110, 10, 6), m[0].Channel1);

        // Background: the rectangle itself, its own blur.
        var bg = m[6];
        Assert.Equal(Vector2.Zero, bg.Position);
        Assert.Equal(new Vector4(20f / 200, 20f / 100, 10, 6), bg.Channel1);

        // Outline: radii (R, R - thickness); inner ring shrunk by 2 (R - Ri), radii (Ri, Ri + thickness), ratio Ri / (Ri + t).
        Assert.Equal(new Vector4(0, 0, 10, 7), m[12].Channel1 with { X = 0, Y = 0 });
        Assert.Equal(0.7f, m[12].Channel0.W, 5);
        var ring = m[18];
        // The outline's size delta of 2 starts it at -1; the ring moves in by 10 - 6 = 4 and so
        // starts at 3.
        Assert.Equal(new Vector2(-1 + 4, -1 + 4), ring.Position);
        Assert.Equal(new Vector4(0, 0, 6, 9), ring.Channel1 with { X = 0, Y = 0 });
        Assert.Equal(6f / 9, ring.Channel0.W, 5);
    }

    [Fact]
    public void Corner_colours_land_on_their_corners_and_a_quarter_turn_moves_them_round()
    {
        Color tl = new(1, 0, 0), tr = new(0, 1, 0), bl = new(0, 0, 1), br = new(1, 1, 0);
        var colours = new UiCornerColors { TopLeft = tl, TopRight = tr, BottomLeft = bl, BottomRight = br };
        // Colours are sampled with (0, 0) at the top-left and y down, unlike the mesh, whose y
        // runs up.
        Assert.Equal(tl, colours.GetColor(new Vector2(0, 0)));
        Assert.Equal(tr, colours.GetColor(new Vector2(1, 0)));
        Assert.Equal(bl, colours.GetColor(new Vector2(0, 1)));
        Assert.Equal(br, colours.GetColor(new Vector2(1, 1)));

        colours.Rotation = 90;
        // Allows for rounding from the rotation by summing the red, green and blue differences;
        // alpha is not compared.
        static void Near(Color e, Color a) => Assert.True(MathF.Abs(e.R - a.R) + MathF.Abs(e.G - a.G) + MathF.Abs(e.B - a.B) < 1e-4f, $"{e} vs {a}");
        // The turn runs anticlockwise on screen: the top-left colour goes to the bottom-left, and
        // the top-right colour to the top-left.
        Near(tl, colours.GetColor(new Vector2(0, 1)));
        Near(tr, colours.GetColor(new Vector2(0, 0)));
        Near(br, colours.GetColor(new Vector2(1, 0)));
        Near(bl, colours.GetColor(new Vector2(1, 1)));
    }

    [Fact]
    public void Eight_bit_corner_colours_round_halves_to_even_before_the_tint()
    {
        // A channel that lands exactly on k + 0.5 of 255 (k even) keeps k, as halves go to even.
        var k = Enumerable.Range(0, 127).Select(i => i * 2).First(i => (i + 0.5f) / 255f * 255f == i + 0.5f);
        var v = (k + 0.5f) / 255f;
        var c = new UiCornerColors(new Color(v, v, v)).GetColor32(Vector2.Zero, Color.White);
        Assert.Equal(k / 255f, c.R, 6);
        // Half red is 127.5, which goes to the even 128; a quarter alpha is 63.75, which simply
        // rounds to 64.
        var tinted = new UiCornerColors(Color.White).GetColor32(Vector2.Zero, new Color(0.5f, 1, 1, 0.25f));
        Assert.Equal((128f / 255, 1f, 64f / 255), (tinted.R, tinted.G, tinted.A));
    }

    [Fact]
    public void In_the_draw_list_the_radii_are_in_pixels_and_a_recolour_shows_after_rebuild()
    {
        using var f = new UiFixture();
        ((NullWindow)f.Host.Window).Size = new Vector2(2560, 1440);
        var root = f.R.Get<UiRoot>()!;
        // The window is twice the reference size, so the scale is 2 and the radius of 12 becomes
        // 24 pixels. The first vertex is the left-bottom corner: x 10 x 2 = 20 and, with y down,
        // (10 + 100) x 2 = 220.
        root.ReferenceSize = new Vector2(1280, 720);
        var image = UiBuild.Node(f.R, "Panel", 10, 10, 200, 100).Add<UiProceduralImage>();
        image.Radius = 12;
        image.InnerRadius = 0;
        var shared = new UiCornerColors(Color.White);
        image.BackgroundColor = shared;
        f.Frame();
        var face = f.Ui.DrawList.Commands.Single(c => c.Material == UiProcedural.Material);
        var v = f.Ui.DrawList.Vertices;
        Assert.Equal(24, v[face.First].Channel1.Z, 3);
        Assert.Equal(new Vector2(20, 220), v[face.First].Position);

        // The colours object is changed in place and no property of the image is set, so the image
        // is told to rebuild.
        shared.TopLeft = new Color(0, 0, 0);
        image.Rebuild();
        f.Frame();
        face = f.Ui.DrawList.Commands.Single(c => c.Material == UiProcedural.Material);
        // The second vertex is the left-top corner, the one that takes the changed colour.
        Assert.Equal(0, f.Ui.DrawList.Vertices[face.First + 1].Color.R);
    }

    /// <summary>
    /// Half of each size delta goes to each side, so the shadow grows by 5 and the outline by 1.
    /// With both blurs at 0 the expected values stay simple.
    /// </summary>
    private static UiProceduralImage Image(bool shadow, bool outline, float inner)
    {
        var image = new UiProceduralImage
        {
            Radius = 10, InnerRadius = inner, Blur = 0, IncludeShadow = shadow, ShadowOffset = new Vector2(4, -3),
            ShadowSizeDelta = new Vector2(10, 10), ShadowBlur = 0, IncludeOutline = outline, OutlineThickness = 3,
            OutlineSizeDelta = new Vector2(2, 2),
        };
        image.BuildNow(Rect);
        return image;
    }
}
