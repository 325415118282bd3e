using Velmora.Engine;
using Velmora.Engine.Raylib.UI;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

// An interface that draws the same as the frame before is laid from a kept picture of it: what
// shows must be what drawing it would show, and any change must show in the frame it is made.
public sealed partial class WindowDrawingTests
{
    [Fact]
    public void An_unchanged_interface_is_laid_from_its_picture_and_every_change_shows_in_its_own_frame()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = BlackScreen();
        var square = UiBuild.Node(root.Object, "Square", 40, 40, 100, 100).Add<UiImage>();
        square.Color = new Color(0, 1, 0);
        var pixels = new byte[] { 255, 255, 255, 255 };
        var picture = new Texture(1, 1, pixels) { Name = "test swatch" };
        var swatch = UiBuild.Node(root.Object, "Swatch", 400, 40, 100, 100).Add<UiImage>();
        swatch.Sprite = new Sprite(picture);
        // Drawn last and half see-through, over the square's right half and the black: the layers of a
        // picture must compose as they do on the screen.
        var veil = UiBuild.Node(root.Object, "Veil", 90, 40, 200, 100).Add<UiProceduralImage>();
        veil.Radius = 10;
        veil.BackgroundColor = new UiCornerColors(new Color(1, 0, 0, 0.5f));
        var ui = (RaylibUiRenderer)window.Platform.Ui;

        window.Frames(4);
        var shot = window.Shoot(Path.Combine(_dir, "pictures-still.png"));
        Assert.True(ui.CommandsFromPictures > 0, "A still interface was drawn anew every frame.");
        Near((0, 255, 0), shot[60, 90]);        // the square alone
        Near((128, 127, 0), shot[120, 90]);     // the veil over the square
        Near((128, 0, 0), shot[250, 90]);       // the veil over the black
        Near((255, 255, 255), shot[450, 90]);   // the swatch's texture

        // A change below the veil, frame after frame (as a pulsing badge), shows in each frame while
        // what lies above and below it stays.
        foreach (var colour in new[] { new Color(0, 0, 1), new Color(1, 1, 0), new Color(0, 0, 1) })
        {
            square.Color = colour;
            window.Frames(1);
        }
        shot = window.Shoot(Path.Combine(_dir, "pictures-changed.png"));
        Near((0, 0, 255), shot[60, 90]);
        Near((128, 0, 127), shot[120, 90]);
        Near((128, 0, 0), shot[250, 90]);

        // Moved, the square leaves its old place; the texture's new pixels show at once.
        square.Object.Get<UiRect>()!.Place(40, 200, 100, 100);
        (pixels[0], pixels[1], pixels[2]) = (0, 128, 255);
        picture.Upload();
        window.Frames(1);
        shot = window.Shoot(Path.Combine(_dir, "pictures-moved.png"));
        Near((0, 0, 0), shot[60, 90]);
        Near((0, 128, 255), shot[450, 90]);
    }

    // A picture is laid only on the tiles its commands touch, and text over the 3D view is laid
    // blended: a word's tiles are where its glyphs are drawn, so every pixel of them must still show.
    [Fact]
    public void Text_laid_from_its_picture_shows_every_pixel_drawing_it_shows_on_no_more_tiles_than_its_glyphs_touch()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        using var display = new XInput();
        var root = UiBuild.Root("UI");
        root.ReferenceSize = null;
        // Tails, caps, accents and a wide letter, small and large, and a column of one line at every
        // offset from the tiles' grid, so that some glyph ends just past a tile's edge every way.
        var lines = new (string Text, float Size, float X, float Y)[]
        {
            ("jumpy Quogg", 19, 21, 13), ("WÉÅ gjpqy", 37, 13, 61), ("Velmora 123", 52, 35, 150), ("fij", 11, 60, 290),
        }.Concat(Enumerable.Range(0, 16).Select(i => (Text: "gÉjqW,", Size: 14f, X: 360f + i * 5 + i / 4f, Y: 6f + i * 21 + i / 16f))).ToArray();
        foreach (var (text, size, x, y) in lines)
        {
            var label = UiBuild.Node(root.Object, text, x, y, 300, size * 1.6f).Add<UiLabel>();
            label.Text = text;
            label.Size = size;
            label.Color = Color.White;
        }
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        var step = 0;
        Pixels Presented()
        {
            window.Frames(1);
            var path = Path.Combine(_dir, $"text-tiles-{++step}.png");
            display.SaveScreen(path, 1280, 720);
            return Pixels.Load(path);
        }

        // The first frame draws every command (none is kept yet); later ones lay the picture.
        var drawn = Presented();
        var drawnFromPictures = ui.CommandsFromPictures;
        window.Frames(UiLayerCache.SettleFrames + 4);
        var laid = Presented();
        Assert.True(ui.CommandsFromPictures > drawnFromPictures, "The still text was not laid from its picture.");
        var at = Raylib_cs.Raylib.GetWindowPosition();
        var (lit, largest) = (0, 0);
        for (var y = 0; y < 360; y++)
        {
            for (var x = 0; x < 640; x++)
            {
                var (a, b) = (drawn[(int)at.X + x, (int)at.Y + y], laid[(int)at.X + x, (int)at.Y + y]);
                if (a.R > 40) lit++;
                largest = Math.Max(largest, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
        }
        Assert.True(lit > 2000, $"Only {lit} pixels of text were drawn.");
        Assert.True(largest <= 2, $"Laid from its picture, a pixel of the text differs by {largest} levels from drawing it.");
        // Each line's tiles are those of its glyphs: about its height in rows, not a margin of its size around it.
        var (tiles, _) = ui.PictureTiles;
        var bound = lines.Sum(l => ((int)MathF.Ceiling(l.Size * 1.3f / UiLayerCache.Tile) + 1) * ((int)MathF.Ceiling(l.Size * 0.62f * l.Text.Length / UiLayerCache.Tile) + 1));
        Assert.True(tiles <= bound, $"The text is laid on {tiles} tiles, more than the {bound} its glyphs' rows and columns hold.");
    }

    [Fact]
    public void Once_a_change_stops_the_whole_interface_is_laid_from_pictures_again()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = BlackScreen();
        var under = UiBuild.Node(root.Object, "Under", 20, 20, 100, 100).Add<UiImage>();
        under.Color = new Color(0, 1, 0);
        var badge = UiBuild.Node(root.Object, "Badge", 200, 20, 100, 100).Add<UiImage>();
        var over = UiBuild.Node(root.Object, "Over", 400, 20, 100, 100).Add<UiImage>();
        over.Color = new Color(1, 1, 0);
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        window.Frames(4);
        // The badge pulses for a while, between the two still squares, then stops.
        for (var i = 0; i < 6; i++)
        {
            badge.Color = i % 2 == 0 ? new Color(1, 0, 0) : new Color(0, 0, 1);
            window.Frames(1);
        }
        window.Frames(UiLayerCache.SettleFrames + 2);
        var laid = ui.CommandsFromPictures;
        window.Frames(1);
        Assert.Equal(ui.CommandsDrawn, ui.CommandsFromPictures - laid);
        var shot = window.Shoot(Path.Combine(_dir, "pictures-settled.png"));
        Near((0, 255, 0), shot[70, 70]);
        Near((0, 0, 255), shot[250, 70]);
        Near((255, 255, 0), shot[450, 70]);
    }

    // The busy town: names moving over the walking children first in the list, the still HUD after
    // them and a turning needle last. The HUD between the two changing runs is laid from a picture of
    // its own, kept as a name comes and goes; the moving name leaves no trace where it was.
    [Fact]
    public void A_still_stretch_between_a_moving_name_and_a_turning_needle_is_laid_from_its_own_picture()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = BlackScreen();
        var name = UiBuild.Node(root.Object, "Name", 20, 20, 60, 30).Add<UiImage>();
        name.Color = new Color(1, 1, 1);
        var other = UiBuild.Node(root.Object, "Other name", 20, 300, 60, 30).Add<UiImage>();
        other.Color = new Color(0, 1, 1);
        var hud = new List<UiImage>();
        for (var i = 0; i < UiLayerCache.MiddleAtLeast + 2; i++)
        {
            var part = UiBuild.Node(root.Object, "HUD " + i, 40 + i * 60, 120, 50, 50).Add<UiImage>();
            part.Color = new Color(0, 1, 0);
            hud.Add(part);
        }
        var needle = UiBuild.Node(root.Object, "Needle", 560, 20, 40, 40).Add<UiImage>();
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        var x = 20f;
        var turns = 0;
        void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                x += 7.5f;
                name.Object.Get<UiRect>()!.Place(x, 20, 60, 30);
                other.Object.Get<UiRect>()!.Place(x, 300, 60, 30);
                needle.Color = ++turns % 2 == 0 ? new Color(1, 0, 0) : new Color(0, 0, 1);
                window.Frames(1);
            }
        }
        Step(UiLayerCache.MiddleAfter + 3);
        var painted = ui.PicturesPainted;
        var laid = ui.CommandsFromPictures;
        Step(4);
        Assert.True(ui.CommandsFromPictures - laid >= 4 * hud.Count, "The still HUD between the moving name and the needle was drawn anew every frame.");
        // The other name goes and comes back before the HUD: its picture moves along with it.
        other.Object.SetActive(false);
        Step(2);
        other.Object.SetActive(true);
        Step(2);
        Assert.Equal(painted, ui.PicturesPainted);
        needle.Color = new Color(1, 1, 0);
        x += 7.5f;
        name.Object.Get<UiRect>()!.Place(x, 20, 60, 30);
        window.Frames(1);
        var shot = window.Shoot(Path.Combine(_dir, "pictures-middle.png"));
        Near((255, 255, 255), shot[(int)x + 30, 35]);
        Near((0, 0, 0), shot[(int)x - 4, 35]);      // where the name was a frame before
        Near((0, 0, 0), shot[40, 35]);              // where it started
        Near((0, 255, 255), shot[(int)x - 4, 315]);  // a frame behind the name, which moved last
        foreach (var i in new[] { 0, hud.Count - 1 }) Near((0, 255, 0), shot[65 + i * 60, 145]);
        Near((0, 0, 0), shot[95, 145]);             // between two HUD parts
        Near((255, 255, 0), shot[580, 40]);
    }

    // The middle picture painted while only part of the HUD had stood still long enough (the rest
    // still changing, as behind a name that had just come into view) takes the rest in once it has
    // stood still too, rather than leave it drawn anew every frame for as long as the names move.
    [Fact]
    public void The_middle_picture_takes_in_the_hud_that_settles_after_it_was_painted()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = BlackScreen();
        var name = UiBuild.Node(root.Object, "Name", 20, 20, 60, 30).Add<UiImage>();
        name.Color = new Color(1, 1, 1);
        UiImage Part(string what, int i, float y)
        {
            var part = UiBuild.Node(root.Object, what + " " + i, 40 + i * 60, y, 50, 50).Add<UiImage>();
            part.Color = new Color(0, 1, 0);
            return part;
        }
        var settled = Enumerable.Range(0, UiLayerCache.MiddleAtLeast + 2).Select(i => Part("Settled", i, 100)).ToList();
        var later = Enumerable.Range(0, UiLayerCache.MiddleAtLeast + 2).Select(i => Part("Later", i, 200)).ToList();
        var needle = UiBuild.Node(root.Object, "Needle", 560, 20, 40, 40).Add<UiImage>();
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        var (x, turns) = (20f, 0);
        void Step(int frames, bool laterChanging)
        {
            for (var i = 0; i < frames; i++)
            {
                x += 3.5f;
                name.Object.Get<UiRect>()!.Place(x, 20, 60, 30);
                needle.Color = ++turns % 2 == 0 ? new Color(1, 0, 0) : new Color(0, 0, 1);
                if (laterChanging) foreach (var part in later) part.Color = turns % 2 == 0 ? new Color(0, 0, 1) : new Color(1, 1, 0);
                window.Frames(1);
            }
        }
        Step(UiLayerCache.MiddleAfter + 5, laterChanging: true);
        foreach (var part in later) part.Color = new Color(1, 0, 1);
        Step(UiLayerCache.MiddleAfter + 3, laterChanging: false);
        var laid = ui.CommandsFromPictures;
        var painted = ui.PicturesPainted;
        Step(4, laterChanging: false);
        // The backdrop below the name, and every part of the HUD between it and the needle.
        Assert.True(ui.CommandsFromPictures - laid >= 4 * (1 + settled.Count + later.Count), "The HUD that settled after the middle picture was painted was drawn anew every frame.");
        Assert.Equal(painted, ui.PicturesPainted);
        var shot = window.Shoot(Path.Combine(_dir, "pictures-middle-widened.png"));
        foreach (var i in new[] { 0, later.Count - 1 })
        {
            Near((0, 255, 0), shot[65 + i * 60, 125]);
            Near((255, 0, 255), shot[65 + i * 60, 225]);
        }
        Near((255, 255, 255), shot[(int)x + 30, 35]);
        Near((0, 0, 0), shot[(int)x - 2, 35]);
    }

    // A name moving first in the list and a still, half see-through HUD after it, laid from the
    // picture above the changing name (or, with a needle turning after it, from the middle picture).
    // The frame the name stops in finds the list still from its first command and paints the picture
    // below: it must end where the kept pictures begin, or the HUD is laid twice and its see-through
    // parts (a shadow, a soft edge) darken; and the kept pictures stay for when the name moves on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_list_standing_still_after_its_first_command_moved_lays_each_command_once(bool needle)
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = UiBuild.Root("UI");
        root.ReferenceSize = null;
        var name = UiBuild.Node(root.Object, "Name", 20, 20, 60, 30).Add<UiImage>();
        name.Color = new Color(1, 1, 1);
        for (var i = 0; i < UiLayerCache.MiddleAtLeast; i++)
        {
            var veil = UiBuild.Node(root.Object, "Veil " + i, 20 + i * 100, 100, 80, 100).Add<UiProceduralImage>();
            veil.Radius = 10;
            veil.BackgroundColor = new UiCornerColors(new Color(1, 0, 0, 0.5f));
        }
        var turning = needle ? UiBuild.Node(root.Object, "Needle", 560, 20, 40, 40).Add<UiImage>() : null;
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        window.Frames(4);
        var x = 20f;
        void Step(bool moving)
        {
            if (moving) name.Object.Get<UiRect>()!.Place(x += 8, 20, 60, 30);
            if (turning is not null && moving) turning.Color = turning.Color == new Color(1, 0, 0) ? new Color(0, 0, 1) : new Color(1, 0, 0);
            window.Frames(1);
        }
        for (var i = 0; i < UiLayerCache.MiddleAfter + 3; i++) Step(moving: true);
        var (painted, laid) = (ui.PicturesPainted, ui.CommandsFromPictures);
        Step(moving: false);
        if (!needle) Assert.Equal(ui.CommandsDrawn, ui.CommandsFromPictures - laid);
        var shot = window.Shoot(Path.Combine(_dir, "pictures-stopped.png"));
        var clear = shot[300, 300];
        foreach (var i in new[] { 0, UiLayerCache.MiddleAtLeast - 1 })
            Near(((255 + clear.R + 1) / 2, (clear.G + 1) / 2, (clear.B + 1) / 2), shot[60 + i * 100, 150]);
        Step(moving: true);
        Assert.True(ui.PicturesPainted - painted <= 1, $"Standing still a frame and moving on, the list painted {ui.PicturesPainted - painted} pictures, not the one below its name.");
    }

    [Fact]
    public void A_dot_that_comes_and_goes_before_still_parts_leaves_their_picture_as_it_is()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = BlackScreen();
        // A round dot (its own vertices) early in the list, and after it a round panel and a square
        // that stand still: as the dot comes and goes the list's commands and vertices behind it move.
        var dot = UiBuild.Node(root.Object, "Dot", 40, 40, 60, 60).Add<UiProceduralImage>();
        dot.Radius = 30;
        dot.BackgroundColor = new UiCornerColors(new Color(1, 0, 0));
        var panel = UiBuild.Node(root.Object, "Panel", 200, 40, 160, 100).Add<UiProceduralImage>();
        panel.Radius = 16;
        panel.BackgroundColor = new UiCornerColors(new Color(0, 1, 0));
        var square = UiBuild.Node(root.Object, "Square", 420, 40, 100, 100).Add<UiImage>();
        square.Color = new Color(1, 1, 0);
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        window.Frames(4);
        dot.Object.SetActive(false);
        window.Frames(2);
        var painted = ui.PicturesPainted;
        foreach (var shown in new[] { true, false, true, false, true })
        {
            dot.Object.SetActive(shown);
            var laid = ui.CommandsFromPictures;
            window.Frames(1);
            Assert.True(ui.CommandsFromPictures - laid >= 2, $"With the dot {(shown ? "back" : "gone")}, the still parts behind it were drawn anew.");
            var shot = window.Shoot(Path.Combine(_dir, "pictures-dot.png"));
            Near(shown ? (255, 0, 0) : (0, 0, 0), shot[70, 70]);
            Near((0, 255, 0), shot[280, 90]);
            Near((255, 255, 0), shot[470, 90]);
            window.Frames(1);
        }
        Assert.Equal(painted, ui.PicturesPainted);
    }

    [Fact]
    public void A_picture_is_laid_unblended_only_on_tiles_it_covers_opaquely_so_the_view_shows_through_the_rest()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = UiOverBlueView();
        // An opaque square on whole tiles high up, and a see-through veil low down.
        var square = UiBuild.Node(root.Object, "Square", 32, 16, 100, 96).Add<UiImage>();
        square.Color = new Color(0, 1, 0);
        var veil = UiBuild.Node(root.Object, "Veil", 32, 248, 200, 96).Add<UiProceduralImage>();
        veil.Radius = 10;
        veil.BackgroundColor = new UiCornerColors(new Color(1, 0, 0, 0.5f));
        // An opaque panel off the tiles' grid with round corners: the tiles its corners' arcs cut
        // leave the view showing there.
        var panel = UiBuild.Node(root.Object, "Panel", 300, 12, 160, 100).Add<UiProceduralImage>();
        panel.Radius = 24;
        panel.BackgroundColor = new UiCornerColors(new Color(1, 0.5f, 0));
        // A picture of opaque texels but for a see-through spot low on its right, one tile's worth
        // from its edges: a tile read from the wrong rows would be laid unblended and show black.
        const int pw = 96, ph = 64;
        var texels = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
            for (var x = 0; x < pw; x++)
            {
                var spot = x is >= 70 and < 74 && y is >= 44 and < 48;
                new byte[] { 255, 200, 0, (byte)(spot ? 0 : 255) }.CopyTo(texels, (y * pw + x) * 4);
            }
        var picture = UiBuild.Node(root.Object, "Picture", 400, 160, pw, ph).Add<UiImage>();
        picture.Sprite = new Sprite(new Texture(pw, ph, texels) { Name = "test spot" });
        var ui = (RaylibUiRenderer)window.Platform.Ui;

        window.Frames(4);
        var shot = window.Shoot(Path.Combine(_dir, "pictures-opaque-tiles.png"));
        Assert.True(ui.CommandsFromPictures > 0, "A still interface was drawn anew every frame.");
        var (tiles, opaque) = ui.PictureTiles;
        Assert.True(opaque > 0 && opaque < tiles, $"Of {tiles} tiles laid, {opaque} were laid unblended.");
        // Unblended: the square's 6 by 6 tiles, and the panel's as two crossing bands, its width
        // between its corners' heights (9 by 2 tiles) and its height between their widths (6 by 5),
        // 12 of them shared. Its corners' arcs cut into no more than that.
        Assert.Equal(36 + 18 + 30 - 12, opaque);
        Near((0, 255, 0), shot[80, 60]);            // inside the square
        Near((0, 0, 255), shot[133, 60]);           // beside it, on a tile it only partly covers
        Near((0, 0, 255), shot[400 + 71, 160 + 45]); // the spot
        Near((255, 200, 0), shot[400 + 66, 160 + 45]);
        Near((255, 200, 0), shot[400 + 71, 160 + 18]); // the same columns, higher up
        Near((255, 128, 0), shot[380, 60]);         // inside the panel
        Near((0, 0, 255), shot[305, 17]);           // beyond its corner's arc
        Near((128, 0, 127), shot[80, 296]);         // the veil over the view, below the square
        Near((128, 0, 127), shot[200, 296]);
    }

    // A picture painted again is cleared only where it will be laid (on its few tiles, or all of it
    // when they are many): what an earlier paint left there must never show through what is new.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_painted_again_shows_nothing_of_what_it_held_before(bool large)
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = UiOverBlueView();
        var panel = UiBuild.Node(root.Object, "Panel", 0, 0, 640, 360).Add<UiImage>();
        panel.Color = new Color(1, 0, 0);
        // Half see-through, so whatever the picture held beneath it would show: a small square on a
        // few tiles, or a veil over half the window.
        var (x, y, w, h) = large ? (40f, 40f, 560f, 200f) : (300f, 170f, 20f, 20f);
        var next = UiBuild.Node(root.Object, "Next", x, y, w, h).Add<UiImage>();
        next.Color = new Color(0, 1, 0, 0.5f);
        next.Object.SetActive(false);
        var ui = (RaylibUiRenderer)window.Platform.Ui;
        window.Frames(4);
        Near((255, 0, 0), window.Shoot(Path.Combine(_dir, $"repaint-{large}-before.png"))[320, 180]);

        panel.Object.SetActive(false);
        next.Object.SetActive(true);
        var painted = ui.PicturesPainted;
        window.Frames(UiLayerCache.SettleFrames + 4);
        Assert.True(ui.PicturesPainted > painted, "The new interface was never painted into a picture.");
        var laid = ui.CommandsFromPictures;
        window.Frames(1);
        Assert.True(ui.CommandsFromPictures > laid, "The new interface was not laid from its picture.");
        var shot = window.Shoot(Path.Combine(_dir, $"repaint-{large}-after.png"));
        Near((0, 128, 127), shot[(int)(x + w / 2), (int)(y + h / 2)]);
        // On a tile the new picture is laid on, beside what it draws, and far from it.
        Near((0, 0, 255), shot[(int)x - 6, (int)y - 4]);
        Near((0, 0, 255), shot[(int)(x + w) + 4, (int)(y + h) + 1]);
        Near((0, 0, 255), shot[620, 350]);
    }

    [Fact]
    public void A_window_shown_again_after_being_hidden_shows_what_changed_while_it_was_away()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = BlackScreen();
        var square = UiBuild.Node(root.Object, "Square", 40, 40, 100, 100).Add<UiImage>();
        square.Color = new Color(0, 1, 0);
        window.Frames(4);
        Near((0, 255, 0), window.Shoot(Path.Combine(_dir, "away-before.png"))[60, 90]);

        // Out of sight nothing is drawn on the screen; back in sight the next frame is today's.
        window.Platform.Hidden = true;
        window.Frames(2);
        square.Color = new Color(0, 0, 1);
        window.Frames(2);
        window.Platform.Hidden = false;
        window.Frames(1);
        Near((0, 0, 255), window.Shoot(Path.Combine(_dir, "away-after.png"))[60, 90]);
    }

    // An interface over a camera's view of nothing but its blue background.
    private static UiRoot UiOverBlueView()
    {
        new SceneObject("Main").Add<Camera>().Background = new Color(0, 0, 1);
        var root = UiBuild.Root("UI");
        root.ReferenceSize = null;
        return root;
    }

    private static void Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual)
    {
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= 2, $"Expected about {expected}, the window shows {actual}.");
    }
}
