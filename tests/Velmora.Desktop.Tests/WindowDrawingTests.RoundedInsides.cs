using Velmora.Engine;
using Velmora.Engine.Raylib.UI;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

// Rounded shapes are shaded soft-edged along their rims only, their insides filled flat (and a
// ring's inside left out): the window must show the same pixels as when the whole of each shape went
// through the soft-edge shader, drawn directly or laid from a picture, at whole pixels or between.
public sealed partial class WindowDrawingTests
{
    [Fact]
    public void Rounded_shapes_filled_flat_inside_show_the_pixels_they_showed_shaded_whole()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = UiOverBlueView();
        // A striped backdrop, so what lies under a see-through shape shows in its pixels.
        for (var i = 0; i < 8; i++)
            UiBuild.Node(root.Object, "Stripe " + i, i * 80, 0, 40, 360).Add<UiImage>().Color = new Color(0.9f, 0.6f, 0.2f);
        var shapes = new List<(UiRect Rect, float X, float Y, float W, float H)>();
        UiProceduralImage Shape(string name, float x, float y, float w, float h)
        {
            var shape = UiBuild.Node(root.Object, name, x, y, w, h).Add<UiProceduralImage>();
            shapes.Add((shape.Object.Get<UiRect>()!, x, y, w, h));
            return shape;
        }
        // A name tag as over a walking child: see-through, with a ring inside its edge.
        var tag = Shape("Tag", 40.37f, 30.61f, 240, 56);
        tag.Radius = 12;
        tag.BackgroundColor = new UiCornerColors(new Color(0.08f, 0.12f, 0.2f, 0.78f));
        (tag.IncludeOutline, tag.OutlineThickness) = (true, 3);
        tag.OutlineColor = new UiCornerColors(new Color(0.06f, 0.09f, 0.15f, 0.65f));
        // A HUD button: opaque, with a soft shadow bigger than itself.
        var button = Shape("Button", 340.5f, 40.25f, 190, 64);
        button.Radius = 12;
        button.BackgroundColor = new UiCornerColors(new Color(0.54f, 0.13f, 0.2f));
        (button.IncludeShadow, button.ShadowBlur, button.ShadowSizeDelta) = (true, 1, new System.Numerics.Vector2(16, 16));
        button.ShadowColor = new UiCornerColors(new Color(0.05f, 0.08f, 0.1f, 0.22f));
        // A ring alone, a softly blurred panel, a pill as round as it is high, and a gradient (shaded whole).
        var ring = Shape("Ring", 60.8f, 150.2f, 140, 90);
        (ring.Radius, ring.InnerRadius) = (20, 14);
        ring.BackgroundColor = new UiCornerColors(new Color(1, 1, 0, 0.9f));
        var soft = Shape("Soft", 240.1f, 150.9f, 160, 100);
        (soft.Radius, soft.Blur) = (24, 0.6f);
        soft.BackgroundColor = new UiCornerColors(new Color(0.2f, 0.8f, 0.3f));
        var pill = Shape("Pill", 440.6f, 160.3f, 150, 40);
        pill.Radius = 20;
        pill.BackgroundColor = new UiCornerColors(new Color(1, 1, 1, 0.9f));
        var gradient = Shape("Gradient", 440.2f, 230.7f, 150, 90);
        gradient.Radius = 16;
        gradient.BackgroundColor = new UiCornerColors(new Color(1, 0, 0), new Color(0, 0, 1));
        // A locked button, greyed: its inside is grey, not its colour.
        var locked = UiBuild.Node(root.Object, "Locked", 60.3f, 270.4f, 200, 60).Add<UiImage>();
        (locked.Color, locked.Material) = (new Color(0.9f, 0.2f, 0.3f), RaylibUiRenderer.Grayscale);
        locked.Shape = new UiShape { Radius = 14, Border = 4, BorderColor = new Color(0.2f, 0.3f, 0.9f), Shadow = 10 };
        shapes.Add((locked.Object.Get<UiRect>()!, 60.3f, 270.4f, 200, 60));

        var ui = (RaylibUiRenderer)window.Platform.Ui;
        var platform = window.Platform;
        // Every shape moves by a part of a pixel each frame, so each frame draws them all directly;
        // the frames shot stand them where they started.
        var step = 0;
        void Move(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                var d = ++step % 2 * 0.37f;
                foreach (var (r, x, y, w, h) in shapes) r.Place(x + d, y + d * 0.5f, w, h);
                window.Frames(1);
            }
        }

        platform.FillsRoundedInsides = false;
        Move(3);
        var whole = window.Shoot(Path.Combine(_dir, "rounded-shaded-whole.png"));
        platform.FillsRoundedInsides = true;
        Move(2);
        var flat = window.Shoot(Path.Combine(_dir, "rounded-filled-inside.png"));
        Same(whole, flat, "drawn directly");

        // Standing still, the shapes are laid from a picture painted through their rims alone, and
        // it shows what one painted through the whole shapes shows.
        window.Frames(UiLayerCache.SettleFrames + 5);
        var painted = ui.PicturesPainted;
        Assert.True(ui.CommandsFromPictures > 0, "The still shapes were never laid from a picture.");
        var flatPicture = window.Shoot(Path.Combine(_dir, "rounded-filled-inside-picture.png"));
        platform.FillsRoundedInsides = false;
        Move(2);
        window.Frames(UiLayerCache.SettleFrames + 5);
        Assert.True(ui.PicturesPainted > painted, "The picture was not painted again.");
        Same(window.Shoot(Path.Combine(_dir, "rounded-shaded-whole-picture.png")), flatPicture, "laid from a picture");
    }

    private static void Same(Pixels expected, Pixels actual, string how)
    {
        var (differ, largest) = (0, 0);
        for (var y = 0; y < expected.Height; y++)
            for (var x = 0; x < expected.Width; x++)
            {
                var (a, b) = (expected[x, y], actual[x, y]);
                var off = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                if (off > 0) differ++;
                largest = Math.Max(largest, off);
            }
        Assert.True(differ == 0, $"Rounded shapes {how} differ from those shaded whole on {differ} pixels, by up to {largest}.");
    }
}
