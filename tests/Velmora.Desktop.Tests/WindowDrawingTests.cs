/*
 * Draws small scenes in a real window, saves what it shows and checks single pixels or ink boxes
 * against places worked out from the layout. Window hands one RaylibPlatform to a GameHost; Frames
 * advances it, and Shoot writes a picture into the shared folder and loads it back as Pixels.
 * Scene objects take no host as an argument, so a test opens its host before it makes them. The
 * button event test needs no window and drives an InputState directly.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Draws in a real window inside the test process (under the display ./test provides through Xvfb)
/// and reads the pixels back. Each test opens and closes its own window; Raylib allows one at a time,
/// so these tests never run in parallel with each other.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed partial class WindowDrawingTests : IDisposable
{
    // The process's own: two runs of these tests at once would otherwise read each other's half-written pictures.
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-window-tests-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs again and again within one
    /// process. CreateDirectory accepts a folder that is already there and leaves its files alone.
    /// </summary>
    public WindowDrawingTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Deletes nothing: the pictures stay in the folder after the run, where a later test of the
    /// same process writes over a file of the same name.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Window : IDisposable
    {
        /// <summary>
        /// One platform object is window, renderer and input at once, so the frames the host draws
        /// and the mouse it reads belong to the same window. Vsync is off, so frames are not held
        /// to the display's refresh rate.
        /// </summary>
        public Window(int width, int height, string configRoot)
        {
            // Asked before the platform is made, so a missing display fails with advice and not
            // somewhere inside the window library.
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
            Platform = new RaylibPlatform(width, height, "Velmora window test", vsync: false);
            Host = new GameHost(new HostOptions
            {
                Mode = HostMode.Window, Window = Platform, Renderer = Platform, Input = Platform, Seed = 1,
                ConfigRoot = configRoot, Profile = "window-tests",
            });
        }

        public RaylibPlatform Platform { get; }

        public GameHost Host { get; }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Host.RunFrame();
        }

        /// <summary>Saves what the window shows and returns its pixels.</summary>
        public Pixels Shoot(string path)
        {
            // The assertion stands before the load because an older picture may lie at the same
            // path; without it a failed save could be judged by that one.
            Assert.True(Platform.SaveScreenshot(path), $"No screenshot was saved to {path}.");
            return Pixels.Load(path);
        }

        /// <summary>
        /// Goes through the host alone, which was given the platform as its window, renderer and
        /// input.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    /// <summary>A screenshot's colours, read once.</summary>
    private sealed unsafe class Pixels
    {
        private readonly Raylib_cs.Color[] _colours;

        private Pixels(int width, int height, Raylib_cs.Color[] colours)
        {
            Width = width;
            Height = height;
            _colours = colours;
        }

        public int Width { get; }

        public int Height { get; }

        public (byte R, byte G, byte B) this[int x, int y]
        {
            get
            {
                // Rows follow one another from the top: at width 640, pixel (140, 100) is entry
                // 100 * 640 + 140 = 64140. Keep x below Width, since a larger one reads from the
                // next row instead of failing.
                var c = _colours[y * Width + x];
                return (c.R, c.G, c.B);
            }
        }

        public static Pixels Load(string png)
        {
            var image = Rl.LoadImage(png);
            // Raylib reports a failed load as an image of width zero. The check comes before the
            // try because there is nothing to unload then.
            Assert.True(image.Width > 0, $"{png} could not be decoded.");
            try
            {
                // The colours are a second native buffer beside the image, so each has its own
                // finally, the inner one freed first.
                var colours = Rl.LoadImageColors(image);
                try
                {
                    // ToArray copies the pixels into managed memory before the finally blocks free
                    // the native ones; the result would otherwise point at released memory.
                    return new Pixels(image.Width, image.Height, new ReadOnlySpan<Raylib_cs.Color>(colours, image.Width * image.Height).ToArray());
                }
                finally
                {
                    Rl.UnloadImageColors(colours);
                }
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }

        /// <summary>The smallest box holding every pixel brighter than <paramref name="threshold"/> (red channel).</summary>
        public UiBox Ink(int threshold = 128)
        {
            // The box starts inside out, so the first bright pixel sets all four edges. With no
            // such pixel x1 stays at -1, which the assertion below turns into a clear failure.
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                    if (_colours[y * Width + x].R > threshold)
                    {
                        x0 = Math.Min(x0, x);
                        y0 = Math.Min(y0, y);
                        x1 = Math.Max(x1, x);
                        y1 = Math.Max(y1, y);
                    }
            Assert.True(x1 >= 0, "Nothing was drawn.");
            // Both edges are inside the ink, hence the added one: ink in columns 10 to 12 is 3
            // wide.
            return new UiBox(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        }
    }

    /// <summary>An interface root in window pixels with a black panel over the whole window.</summary>
    private static UiRoot BlackScreen()
    {
        var root = UiBuild.Root("UI");
        root.ReferenceSize = null;
        // Made before the caller adds its own nodes, which then draw over it. A black ground makes
        // the expected colours exact.
        var back = new SceneObject("Back", root.Object);
        back.Add<UiRect>().Stretch();
        back.Add<UiImage>().Color = Color.Black;
        return root;
    }

    /// <summary>
    /// Used for both the headless and the window run, so the two measure the same text. The bottom
    /// centre anchor makes the result depend on the width and the height of the screen, which is
    /// why the test tries several sizes.
    /// </summary>
    private static ScreenText Caption()
    {
        var text = new SceneObject("Caption").Add<ScreenText>();
        text.Text = "HELLO 123";
        text.Size = 48;
        text.Anchor = ScreenAnchor.BottomCenter;
        text.Position = new Vector2(0, 40);
        return text;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(480, 640)]
    public void Anchored_screen_text_lands_on_the_same_pixels_headless_and_in_the_window(int width, int height)
    {
        UiBox headless;
        // The headless host is closed before the window opens its own; only the measured box is
        // carried over.
        using (var host = new TestHost())
        {
            ((NullWindow)host.Window).Size = new Vector2(width, height);
            var text = Caption();
            host.Step();
            headless = text.ScreenRect;
        }

        using var window = new Window(width, height, Path.Combine(_dir, "config"));
        var shown = Caption();
        window.Frames(2);
        Assert.Equal(headless, shown.ScreenRect);
        var ink = window.Shoot(Path.Combine(_dir, $"text-{width}x{height}.png")).Ink();

        // The glyphs' ink lies inside the measured box, fills it across but for the side bearings of
        // the first and last letter, and stands on the baseline the layout used.
        var size = shown.Size;
        // The layout's baseline lies one ascent, scaled by the text size, below the top of the
        // box.
        var baseline = headless.Y + size * FontMetrics.Default.Ascent;
        // At size 48 the ink may start up to 48 * 0.15 = 7.2 pixels inside the box, but no more
        // than one pixel outside it.
        Assert.True(ink.X >= headless.X - 1 && ink.X - headless.X < size * 0.15f, $"Ink starts at {ink.X}, the box at {headless.X}.");
        var inkRight = ink.X + ink.W;
        var boxRight = headless.X + headless.W;
        Assert.True(inkRight <= boxRight + 1 && boxRight - inkRight < size * 0.15f, $"Ink ends at {inkRight}, the box at {boxRight}.");
        // No character of "HELLO 123" hangs below the baseline, so the lowest ink should stand on
        // it. Two pixels are allowed for round shapes that dip slightly under it and for rounding.
        Assert.True(MathF.Abs(ink.Y + ink.H - baseline) <= 2, $"Ink bottom {ink.Y + ink.H}, baseline {baseline}.");
        Assert.True(ink.Y >= headless.Y && ink.Y + ink.H <= headless.Y + headless.H, $"Ink {ink} leaves the box {headless}.");
    }

    [Fact]
    public void Rounded_panels_are_shaped_by_the_shader_with_round_corners_an_inner_outline_and_a_soft_edge()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var root = BlackScreen();
        // Covers x 40 to 240 and y 40 to 160; the pixels checked below are counted from these
        // edges.
        var sharp = UiBuild.Node(root.Object, "Sharp", 40, 40, 200, 120).Add<UiProceduralImage>();
        sharp.Radius = 30;
        sharp.BackgroundColor = new UiCornerColors(new Color(1, 0, 0));
        (sharp.IncludeOutline, sharp.OutlineThickness) = (true, 6);
        sharp.OutlineColor = new UiCornerColors(new Color(1, 1, 0));
        // Covers x 340 to 540 with the same radius, so the pixel checked at x = 348 is 8 pixels
        // into a fade of 30.
        var soft = UiBuild.Node(root.Object, "Soft", 340, 40, 200, 120).Add<UiProceduralImage>();
        (soft.Radius, soft.Blur) = (30, 1);
        soft.BackgroundColor = new UiCornerColors(new Color(1, 0, 0));
        window.Frames(3);
        var shot = window.Shoot(Path.Combine(_dir, "rounded.png"));

        Assert.Equal((255, 0, 0), shot[140, 100]);        // the face's middle
        // The corner's circle is centred on (70, 70). This pixel is 27 away both ways, about 38 in
        // all, which is beyond the radius of 30.
        Assert.Equal((0, 0, 0), shot[43, 43]);            // cut away by the rounded corner
        // The outline takes the first 6 pixels from the left edge, x 40 to 46, so 43 is on it and
        // 52 is past it.
        Assert.Equal((255, 255, 0), shot[43, 100]);       // the outline, inside the left edge
        Assert.Equal((255, 0, 0), shot[52, 100]);         // past the outline's thickness
        Assert.Equal((255, 255, 0), shot[140, 157]);      // the outline along the bottom
        // A blurred edge fades in over the radius: part-way in, part of the face shows.
        Assert.InRange(shot[348, 100].R, 20, 235);
        // At 100 pixels from the left edge and 60 from the top, the fade is over and the face has
        // its full colour.
        Assert.Equal((255, 0, 0), shot[440, 100]);
    }

    [Fact]
    public void A_file_texture_shows_in_the_ui_and_on_screen_from_one_gpu_copy()
    {
        var bmp = WriteBmp(Path.Combine(_dir, "magenta.bmp"), 8, 8, 255, 0, 255);
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var texture = Texture.FromFile(bmp);
        var root = UiBuild.Root("UI");
        var picture = UiBuild.Panel(root.Object, "Picture", 40, 40, 120, 120, Color.White);
        picture.Sprite = new Sprite(texture);
        var badge = new SceneObject("Badge").Add<ScreenImage>();
        badge.Texture = texture;
        badge.Position = new Vector2(300, 40);
        badge.Size = new Vector2(120, 120);
        window.Frames(3);
        var shot = window.Shoot(Path.Combine(_dir, "file-texture.png"));

        // The UI root may scale its nodes to the window, so the picture's place is asked from the
        // layout. The badge is placed in window pixels: from (300, 40) and 120 wide and high, its
        // centre is (360, 100).
        var inUi = picture.RectNode.ScreenRect.Center;
        Assert.Equal((255, 0, 255), shot[(int)inUi.X, (int)inUi.Y]);
        Assert.Equal((255, 0, 255), shot[360, 100]);
        Assert.Equal((8, 8), (texture.Width, texture.Height));
        // Two components show the texture, yet one holder is expected: the copy is shared, not
        // made once for each use.
        Assert.Equal(1, texture.HolderCount);
    }

    [Fact]
    public void Releasing_textures_shown_in_the_window_gives_their_gpu_memory_back()
    {
        using var window = new Window(320, 240, Path.Combine(_dir, "config"));
        var badge = new SceneObject("Badge").Add<ScreenImage>();
        window.Frames(1);
        // Taken after a first frame, so textures the host loads to draw at all are already
        // counted.
        var baseline = (window.Platform.TextureCount, window.Platform.TextureBytes);
        var pixels = Enumerable.Repeat((byte)180, 128 * 128 * 4).ToArray();
        var most = 0L;
        for (var i = 0; i < 100; i++)
        {
            var texture = new Texture(128, 128, pixels);
            badge.Texture = texture;
            window.Frames(1);
            // Read while the round's texture is still in use, so the peak would show copies of
            // earlier rounds that had not been freed.
            most = Math.Max(most, window.Platform.TextureBytes);
            texture.Release();
        }
        // The badge still refers to the last released texture. Clearing it and running one more
        // frame brings the totals back to where they began.
        badge.Texture = null;
        window.Frames(1);
        // One texture is 128 * 128 * 4 = 65,536 bytes. The peak may be above the start by that
        // much only, although a hundred were shown.
        Assert.Equal(baseline.TextureBytes + 128 * 128 * 4, most);
        Assert.Equal(baseline, (window.Platform.TextureCount, window.Platform.TextureBytes));
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_reaches_the_game_as_a_press_and_then_a_release()
    {
        using var window = new Window(400, 300, Path.Combine(_dir, "config"));
        window.Frames(1);
        using var x = new XInput();
        x.MoveTo(new Vector2(60, 60));
        // Lets the window take in the pointer's move before the button is touched.
        window.Frames(2);
        // Down and up reach the window together, before it polls again.
        x.Press(true);
        x.Press(false);
        var seen = new List<string>();
        // Several frames are read because the release may come in a later frame than the press.
        // Comparing the whole list also catches an event that is reported twice.
        for (var i = 0; i < 4; i++)
        {
            window.Frames(1);
            var input = window.Host.Input;
            if (input.Pressed(MouseButton.Left)) seen.Add("press");
            if (input.Released(MouseButton.Left)) seen.Add("release");
        }
        Assert.Equal(["press", "release"], seen);
    }

    /// <summary>
    /// A release with no press seen, on a button that was up, means a whole tap fell between the
    /// polls: "DU". A release on a button that was down and still is means it was let go and
    /// pressed again: "UD".
    /// </summary>
    [Theory]
    // Raylib's view of one button between two polls, and the events the game reads from it.
    [InlineData(false, false, false, true, "DU")]
    [InlineData(false, true, true, false, "D")]
    [InlineData(true, false, false, true, "U")]
    [InlineData(true, true, false, true, "UD")]
    [InlineData(true, true, false, false, "")]
    [InlineData(false, false, false, false, "")]
    public void Button_events_are_worked_out_from_the_state_and_edges_between_two_polls(bool wasDown, bool down, bool pressed, bool released, string events)
    {
        var state = new InputState();
        if (wasDown)
        {
            // Puts the earlier press into the state and moves on a frame, so that it does not
            // count as one of the events under test.
            state.SetMouse(MouseButton.Left, true);
            state.BeginFrame();
        }
        RaylibPlatform.QueueButtonEvents(state, MouseButton.Left, wasDown, down, pressed, released);
        var seen = "";
        // Within a round D is noted before U, so "UD" can only come out if the release and the new
        // press reach the game in separate frames.
        for (var i = 0; i < 3; i++)
        {
            state.EndFrame();
            if (state.Pressed(MouseButton.Left)) seen += "D";
            if (state.Released(MouseButton.Left)) seen += "U";
            state.BeginFrame();
        }
        Assert.Equal(events, seen);
    }

    /// <summary>
    /// Writes an uncompressed 24-bit bitmap: 54 bytes of headers, then the pixels. The format
    /// stores rows from the bottom up, which makes no difference here as the picture has one
    /// colour.
    /// </summary>
    private static string WriteBmp(string path, int width, int height, byte r, byte g, byte b)
    {
        // Bitmap rows are padded to a multiple of 4 bytes: 8 pixels take 24 bytes as they are, 5
        // pixels take 15 and are padded to 16.
        var row = (width * 3 + 3) & ~3;
        var data = new byte[54 + row * height];
        void U32(int at, int v) => BitConverter.TryWriteBytes(data.AsSpan(at, 4), v);
        data[0] = (byte)'B';
        data[1] = (byte)'M';
        // In order: the file's size, where the pixels start, the length of the second header, then
        // width and height.
        U32(2, data.Length);
        U32(10, 54);
        U32(14, 40);
        U32(18, width);
        U32(22, height);
        // One colour plane and 24 bits a pixel. Both are two-byte fields whose high byte stays
        // zero.
        data[26] = 1;
        data[28] = 24;
        U32(34, row * height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Pixels are stored blue, green, red. In an 8 pixel wide picture, pixel (2, 1)
                // starts at 54 + 24 + 6 = 84.
                var at = 54 + y * row + x * 3;
                (data[at], data[at + 1], data[at + 2]) = (b, g, r);
            }
        File.WriteAllBytes(path, data);
        return path;
    }
}

/// <summary>Tests that open a window inside the test process; Raylib has one window at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    /// <summary>
    /// A constant because attributes accept nothing else. xUnit joins the test class to this
    /// definition by the text, so both must use this field.
    /// </summary>
    public const string Name = "In-process window";
}
