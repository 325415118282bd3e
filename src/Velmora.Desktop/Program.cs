using Velmora.Engine;
using Velmora.Engine.Raylib;

namespace Velmora.Desktop;

/// <summary>Parses the options, opens the window, builds the host and runs until the window closes.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.FromArgs(args, new HostOptions { Mode = HostMode.Window });
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Options: --profile NAME, --dev, --frames N, --screenshot PATH, --device-id ID");
            return 2;
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var platform = new RaylibPlatform(1280, 720, "Velmora", Path.Combine(content, "fonts", "DejaVuSans.ttf"), vsync: options.FrameLimit is null);
        using var host = new GameHost(options with
        {
            ContentRoot = content,
            Window = platform,
            Renderer = platform,
            Input = platform,
            Audio = new RaylibAudio(),
        });
        host.Scenes.Register(BootScene.Name, () => new BootScene());
        host.Scenes.Load(BootScene.Name);
        host.Run();
        return options.ScreenshotPath is { } shot && !File.Exists(shot) ? 1 : 0;
    }
}
