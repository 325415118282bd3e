using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Raylib.UI;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Where the window leaves the 3D view unshaded beneath opaque UI (a web page's frame): only the
/// whole pixels an upright, fully opaque quad covers inside its clip, so nothing that should show
/// through or beside it goes missing.
/// </summary>
public sealed class OpaqueCoverTests
{
    public static TheoryData<string, float, float, float, float, byte, string?, (int, int, int, int)?> Cases => new()
    {
        { "a page at whole pixels", 160, 90, 1120, 630, 255, UiDrawCommand.Opaque, (160, 90, 1120, 630) },
        { "edge pixels it only partly covers are left", 10.5f, 20.25f, 100.5f, 60.75f, 255, UiDrawCommand.Opaque, (11, 21, 100, 60) },
        { "a faded page lets the town through", 160, 90, 1120, 630, 254, UiDrawCommand.Opaque, null },
        { "a quad of another look", 160, 90, 1120, 630, 255, null, null },
        { "less than a pixel", 10.2f, 10.2f, 10.9f, 50, 255, UiDrawCommand.Opaque, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_an_opaque_quad_wholly_covers_is_spared(string what, float x0, float y0, float x1, float y1, byte alpha, string? material, (int, int, int, int)? expected)
    {
        var list = new UiDrawList();
        var c = Color.FromBytes(255, 255, 255, alpha);
        list.Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), c, c, c, c, Texture.White, material: material);
        var covers = new List<(int, int, int, int)>();
        RaylibUiRenderer.FindCovers(list, covers);
        Assert.True(expected is null ? covers.Count == 0 : covers.SequenceEqual([expected.Value]), $"{what}: {string.Join(", ", covers)}");
    }

    // The nearest texel is fetched only where it is the texel bilinear filtering would give: the
    // whole texture laid texel for texel, upright, at whole pixels; anywhere else the page would
    // turn blocky or shift by half a pixel.
    public static TheoryData<string, float, float, float, float, float, Vector4, bool> Mappings => new()
    {
        { "texel for texel at whole pixels", 160, 90, 0, 200, 100, new(0, 0, 1, 1), true },
        { "half a pixel off", 160.5f, 90, 0, 200, 100, new(0, 0, 1, 1), false },
        { "scaled up", 160, 90, 0, 400, 200, new(0, 0, 1, 1), false },
        { "a part of the texture", 160, 90, 0, 200, 100, new(0, 0, 0.5f, 1), false },
        { "skewed", 160, 90, 3, 200, 100, new(0, 0, 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Only_a_texture_laid_texel_for_texel_counts_as_pixel_for_pixel(string what, float x, float y, float skew, float w, float h, Vector4 uv, bool expected)
    {
        var list = new UiDrawList();
        var white = Color.White;
        var page = new Texture(200, 100, new byte[200 * 100 * 4]);
        list.Quad(new(x, y), new(x + w, y + skew), new(x + w, y + h), new(x, y + h), white, white, white, white, page, uv, material: UiDrawCommand.Opaque);
        Assert.True(RaylibUiRenderer.PixelForPixel(list.Commands[0]) == expected, what);
    }

    // Under a page over the whole window nothing before it is seen, so none of it need be drawn;
    // anything short of every pixel, opaque, leaves what is before it to be drawn.
    public static TheoryData<string, float, float, float, float, byte, bool, int> WindowCovers => new()
    {
        { "a page over the whole window", 0, 0, 640, 360, 255, false, 1 },
        { "a page larger than the window", -10, -10, 700, 400, 255, false, 1 },
        { "a pixel short", 0, 0, 639, 360, 255, false, -1 },
        { "half a pixel in", 0.5f, 0, 640, 360, 255, false, -1 },
        { "a faded page", 0, 0, 640, 360, 254, false, -1 },
        { "clipped short of the window", 0, 0, 640, 360, 255, true, -1 },
    };

    [Theory]
    [MemberData(nameof(WindowCovers))]
    public void Only_a_page_over_every_pixel_of_the_window_hides_what_comes_before_it(string what, float x0, float y0, float x1, float y1, byte alpha, bool clipped, int expected)
    {
        var list = new UiDrawList();
        var white = Color.White;
        list.Quad(new(10, 10), new(200, 10), new(200, 100), new(10, 100), white, white, white, white, Texture.White);
        var c = Color.FromBytes(255, 255, 255, alpha);
        if (clipped) list.PushClip(new UiBox(0, 0, 640, 300));
        list.Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), c, c, c, c, Texture.White, material: UiDrawCommand.Opaque);
        if (clipped) list.PopClip();
        // What comes after it is drawn over it either way.
        list.Quad(new(560, 20), new(620, 20), new(620, 60), new(560, 60), white, white, white, white, Texture.White);
        Assert.True(RaylibUiRenderer.LastWindowCover(list, 640, 360) == expected, what);
    }

    [Fact]
    public void A_clipped_page_covers_only_inside_its_clip_and_a_skewed_one_nothing()
    {
        var list = new UiDrawList();
        var white = Color.White;
        list.PushClip(new UiBox(0, 0, 400, 300));
        list.Quad(new(100, 100), new(600, 100), new(600, 500), new(100, 500), white, white, white, white, Texture.White, material: UiDrawCommand.Opaque);
        list.PopClip();
        list.Quad(new(100, 100), new(600, 120), new(600, 500), new(100, 500), white, white, white, white, Texture.White, material: UiDrawCommand.Opaque);
        var covers = new List<(int, int, int, int)>();
        RaylibUiRenderer.FindCovers(list, covers);
        Assert.Equal([(100, 100, 400, 300)], covers);
    }
}
