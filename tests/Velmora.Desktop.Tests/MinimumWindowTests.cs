using Velmora.Engine;
using Velmora.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>The game's window never gets smaller than the size its layout keeps big targets at.</summary>
[Collection(InProcessWindow.Name)]
public sealed class MinimumWindowTests
{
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
            Assert.True(platform.Size.X >= 800 && platform.Size.Y >= 600, $"The window is {platform.Size.X} x {platform.Size.Y}.");
        }
        Directory.Delete(root, true);
    }
}
