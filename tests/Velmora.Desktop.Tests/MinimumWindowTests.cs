/*
 * Runs a real GameHost frame by frame over a RaylibPlatform, one object that serves as window,
 * renderer and input. Both tests need an X display, so they stop at once when DISPLAY is unset.
 * Each gives its host a config folder of its own under the temp path and deletes it once the host
 * is disposed. One test sends X key events between frames and reads them back from the host's
 * input; the other resizes the window through raylib directly and reads the platform's size.
 */
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>The game's window never gets smaller than the size its layout keeps big targets at, and a quick key tap is never lost.</summary>
[Collection(InProcessWindow.Name)]
public sealed class MinimumWindowTests
{
    [Fact]
    public void A_key_tapped_between_two_frames_reaches_the_game_as_a_press_and_then_a_release()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        var root = Path.Combine(Path.GetTempPath(), "velmora-tap-" + Guid.NewGuid().ToString("N"));
        var platform = new RaylibPlatform(400, 300, "Velmora key tap", vsync: false);
        using (var host = new GameHost(new HostOptions { Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, ConfigRoot = root }))
        using (var x = new XInput())
        {
            host.RunFrame();
            x.MoveTo(new System.Numerics.Vector2(100, 100));
            host.RunFrame();
            // Down and up reach the window together, before it polls again.
            x.Escape(true);
            x.Escape(false);
            var seen = new List<string>();
            // The key events come through the X server, so several frames with short pauses give
            // them time to arrive.
            for (var i = 0; i < 4; i++)
            {
                host.RunFrame();
                if (host.Input.Pressed(Key.Escape)) seen.Add("press");
                if (host.Input.Released(Key.Escape)) seen.Add("release");
                Thread.Sleep(10);
            }
            // The exact list also rules out a tap seen twice, such as press, release, press.
            Assert.Equal(["press", "release"], seen);
        }
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_window_made_smaller_than_800_by_600_is_put_back_to_that_size()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        var root = Path.Combine(Path.GetTempPath(), "velmora-min-" + Guid.NewGuid().ToString("N"));
        var platform = new RaylibPlatform(1280, 720, "Velmora smallest window", vsync: false, minWidth: Program.MinWindowWidth, minHeight: Program.MinWindowHeight);
        using (var host = new GameHost(new HostOptions { Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, ConfigRoot = root }))
        {
            host.RunFrame();
            // As a window manager that ignores the size hint, or a script, would make it.
            Rl.SetWindowSize(640, 700);
            for (var i = 0; i < 10; i++)
            {
                host.RunFrame();
                Thread.Sleep(10);
            }
            // Lower bounds, not equality: from 640 x 700 only the width is too small, so a height
            // still at 700 passes.
            Assert.True(platform.Size.X >= 800 && platform.Size.Y >= 600, $"The window is {platform.Size.X} x {platform.Size.Y}.");
        }
        Directory.Delete(root, true);
    }
}
