using Velmora.Engine;
using Velmora.Engine.Raylib;

namespace Velmora.Desktop;

/// <summary>Parses the options, finds or starts the service, opens the window, builds the host and runs until the window closes.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        HostOptions options;
        string? serviceHost;
        try
        {
            options = HostOptions.FromArgs(args, new HostOptions { Mode = HostMode.Window });
            serviceHost = ServiceSettings.ResolveHost(args, Environment.GetEnvironmentVariable(ServiceSettings.EnvironmentVariable));
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Options: --profile NAME, --dev, --frames N, --screenshot PATH, --device-id ID, --service-host URL, --scene NAME");
            return 2;
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var service = ServiceConnection.Open(serviceHost, ServiceConnection.DatabasePathFor(options.Profile), Path.Combine(content, "service"), options.IsDevelopment);
        // One line per service state on standard output, so scripts and tests can see it without the window.
        void Report(string caption) => Console.WriteLine("Service: " + caption + (service.Host is { } at ? " at " + at : ""));
        Report(service.Caption);
        service.CaptionChanged += Report;
        var platform = new RaylibPlatform(1280, 720, "Velmora", vsync: options.FrameLimit is null);
        using var host = new GameHost(options with
        {
            ContentRoot = content,
            Window = platform,
            Renderer = platform,
            Input = platform,
            Audio = new RaylibAudio(),
        });
        service.Attach(host, TimeSpan.FromSeconds(3));
        host.Scenes.Register(BootScene.Name, () => new BootScene(() => service.Caption));
        host.Scenes.Register(Qel.Core.Vorn.CoreHelpersScene.Name, () => new Qel.Core.Vorn.CoreHelpersScene());
        var start = host.Options.StartScene ?? BootScene.Name;
        if (!host.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"No scene named \"{start}\".");
            return 2;
        }

        host.Scenes.Load(start);
        host.Run();
        return host.Options.ScreenshotPath is { } shot && !File.Exists(shot) ? 1 : 0;
    }
}
