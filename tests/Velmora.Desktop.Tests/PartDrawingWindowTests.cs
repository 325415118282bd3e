using Velmora.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The town standing still is drawn in part: only the squares that changed (a villager's sway, a
/// pulsing badge) are drawn again, over what the window kept from the frame before. What the window
/// system shows then must be what drawing the frame whole gives, with nothing left behind by what
/// moved: the player walks with real keys (the camera following, every frame drawn whole), stops, and
/// the town is left to its own idling for a while before the screen is read.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class PartDrawingWindowTests : WorldWalkTest
{
    public PartDrawingWindowTests()
        : base("part-drawing")
    {
    }

    [Fact]
    public void The_idle_town_drawn_in_part_shows_what_the_whole_frame_draws()
    {
        SignInToTown("stiller", "still-town-3", "stiller");
        var platform = (RaylibPlatform)Host!.Window;
        var start = At;
        Hold(Right, () => At.X > start.X + 3f, "a few steps along the square");
        Paced(30);

        var (whole, part) = (platform.WholeFrames, platform.PartFrames);
        Paced(120);
        var drawnWhole = platform.WholeFrames - whole;
        var drawnInPart = platform.PartFrames - part;
        Assert.True(drawnInPart > 100, $"Of 120 frames of the town standing still, {drawnInPart} were drawn in part and {drawnWhole} whole.");
        Assert.True(platform.PartPixels > 0, "Frames drawn in part drew nothing again, though the villagers sway.");

        // What was shown after the last frame drawn in part, against the same frame drawn whole.
        var (w, h) = ((int)platform.Size.X, (int)platform.Size.Y);
        Thread.Sleep(50);
        var shown = X.ReadWindow(w, h);
        var wholePath = Shot("whole");
        var drawn = Pixels(wholePath, w, h);
        var (off, patch) = Compare(shown, drawn, w, h);
        if (off > 0) SaveShown(shown, w, h);
        // A still camera's matrices wobble in their last bits from frame to frame, so a pixel lying
        // exactly on an edge may fall either side of it in the frame drawn whole: a few such pixels,
        // each alone on its edge, are not a fault. Something left behind by what moved is a patch.
        Assert.True(patch is null && off < w * h / 4000, $"The window shows {off} pixels unlike the frame drawn whole{(patch is { } p ? $", a patch of them round {p}" : "")}; see {Shots}.");
    }

    // Other children walking round the player, their names over them: the frames drawn in part while
    // they walk (names coming into view and going out of it before the still HUD) must leave nothing of
    // a figure or a name where it was. The frame drawn whole to compare with finds the interface
    // standing still after its names moved, as a child's window does when the walkers stop.
    [Fact]
    public void Other_children_walking_round_the_player_drawn_in_part_leave_nothing_behind()
    {
        SignInToTown("walkwatch", "walk-watch-3", "walkwatch");
        var platform = (RaylibPlatform)Host!.Window;
        var players = Host.Scenes.FindAll<Qel.Adventure.RemotePlayers>().Single();
        var centre = At;
        var look = new Qel.Zentrel.Models.Inventory.InventoryModel(Player.Get<Qel.Adventure.Inventory>()!.Encode()) { Version = 4, Revision = 1 };
        const int count = 6;
        var revision = 1;
        Qel.TownGame.Messages.PlayerMovement Movement(int i, float t)
        {
            var radius = 2.5f + i % 3 * 1.5f;
            var angle = i * 2.39996f + (i % 2 == 0 ? 1 : -1) * t * 2.2f / radius;
            var at = centre + new System.Numerics.Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
            return new Qel.TownGame.Messages.PlayerMovement(revision, "5", new Qel.Zentrel.Models.Vec3(at.X, at.Y, at.Z), new Qel.Zentrel.Models.Vec3(-MathF.Sin(angle), 0, MathF.Cos(angle)), 2.2f);
        }
        for (var i = 0; i < count; i++) players.Join(900_000 + i, look, Movement(i, 0), null);
        var t = 0f;
        void Walk(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                if (f % 6 == 0)
                {
                    revision++;
                    t += 0.1f;
                    for (var i = 0; i < count; i++) players.Move(900_000 + i, Movement(i, t));
                }
                Paced(1);
            }
        }
        Walk(120);
        Assert.True(players.ShownCount == count, $"{players.ShownCount} of the {count} walkers are drawn.");
        // Walked on until a frame is drawn in part, and read at once.
        var part = platform.PartFrames;
        for (var f = 0; f < 300 && platform.PartFrames == part; f++) Walk(1);
        Assert.True(platform.PartFrames > part, "No frame with the children walking was drawn in part.");
        var (w, h) = ((int)platform.Size.X, (int)platform.Size.Y);
        var shown = Settled(w, h);
        var drawn = Pixels(Shot("walkers-whole"), w, h);
        var (off, patch) = Compare(shown, drawn, w, h);
        if (off > 0) SaveShown(shown, w, h);
        Assert.True(patch is null && off < w * h / 4000, $"The window shows {off} pixels unlike the frame drawn whole{(patch is { } p ? $", a patch of them round {p}" : "")}; see {Shots}.");
    }

    // What the window system shows once it has taken the last present: on a loaded machine the X
    // server may still be putting the frame before it up 50 ms later, and that frame had the
    // children a step back. Read until two reads agree.
    private byte[] Settled(int w, int h)
    {
        Thread.Sleep(50);
        var shown = X.ReadWindow(w, h);
        for (var i = 0; i < 10; i++)
        {
            Thread.Sleep(50);
            var again = X.ReadWindow(w, h);
            if (again.AsSpan().SequenceEqual(shown)) return again;
            shown = again;
        }
        return shown;
    }

    private static unsafe byte[] Pixels(string path, int w, int h)
    {
        var image = Rl.LoadImage(path);
        try
        {
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Assert.True(image.Width == w && image.Height == h, $"The screenshot is {image.Width}x{image.Height}, not {w}x{h}.");
            return new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    // Pixels whose colour differs by more than a level, and a pixel that differs with all round it
    // differing too (a patch, not a line along an edge), if there is one.
    private static (int Off, (int X, int Y)? Patch) Compare(byte[] a, byte[] b, int w, int h)
    {
        var differs = new bool[w * h];
        var off = 0;
        for (var i = 0; i < differs.Length; i++)
        {
            var k = i * 4;
            differs[i] = Math.Max(Math.Abs(a[k] - b[k]), Math.Max(Math.Abs(a[k + 1] - b[k + 1]), Math.Abs(a[k + 2] - b[k + 2]))) > 1;
            if (differs[i]) off++;
        }
        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var all = true;
                for (var dy = -1; dy <= 1 && all; dy++)
                    for (var dx = -1; dx <= 1 && all; dx++) all = differs[(y + dy) * w + x + dx];
                if (all) return (off, (x, y));
            }
        }
        return (off, null);
    }

    private unsafe void SaveShown(byte[] rgba, int w, int h)
    {
        fixed (byte* data = rgba)
        {
            var picture = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Rl.ExportImage(picture, Path.Combine(Shots, "shown.png"));
        }
    }
}
