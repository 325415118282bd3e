using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Engine.UI.Gallery;

// The visual test browser: opens one widget scene in a window, optionally for a number of frames
// and saving the last one. The same scenes run headless under the engine's unit tests.
//   dotnet Velmora.VisualTests.dll --scene gallery --frames 10 --screenshot /tmp/gallery.png
//   dotnet Velmora.VisualTests.dll --list

if (args.Contains("--list"))
{
    foreach (var n in WidgetScenes.Names) Console.WriteLine(n);
    return 0;
}

var scene = "gallery";
for (var i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--scene") scene = args[i + 1];
if (!WidgetScenes.Names.Contains(scene))
{
    Console.Error.WriteLine($"No scene \"{scene}\"; known: {string.Join(", ", WidgetScenes.Names)}.");
    return 2;
}

HostOptions options;
try
{
    options = HostOptions.FromArgs(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

using var platform = new RaylibPlatform(1280, 720, $"Velmora visual tests: {scene}", vsync: false);
using var host = new GameHost(new HostOptions
{
    Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 1,
    FrameLimit = options.FrameLimit, ScreenshotPath = options.ScreenshotPath, Profile = "visual-tests",
    ConfigRoot = Path.Combine(Path.GetTempPath(), "velmora-visual-tests"),
});
WidgetScenes.Build(scene);
var frames = host.Run();
Console.WriteLine($"{scene}: {frames} frames");
return 0;
