using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.UI;
using Velmora.Engine.UI.Gallery;
using Velmora.Engine.WebView;
using Velmora.VisualTests.Gallery;
using Velmora.VisualTests.Game;

// The visual test browser: opens one widget scene in a window, optionally for a number of frames
// and saving the last one. The same scenes run headless under the engine's unit tests.
//   dotnet Velmora.VisualTests.dll --scene gallery --frames 10 --screenshot /tmp/gallery.png
//   dotnet Velmora.VisualTests.dll --scene buttons --size 1920x1080 --frames 30 --screenshot /tmp/buttons.png
//   dotnet Velmora.VisualTests.dll --list

// The widget scenes, the game's own widget and popup scenes, and the game's core helpers on real renderers.
var names = WidgetScenes.Names.Concat(GameWidgetScenes.Names).Concat(PopupScenes.Names).Concat(WorldScenes.Names).Concat(ShellScenes.Names).Concat(DuzavizScenes.Names).Concat(AvatarScenes.Names).Concat(HouseScenes.Names).Concat(CampScenes.Names).Append(CoreHelpersScene.Name).Append(WebViewScene.Name).ToList();
if (args.Contains("--list"))
{
    foreach (var n in names) Console.WriteLine(n);
    return 0;
}

var scene = "gallery";
var (width, height) = (1280, 720);
var rest = new List<string>();
string? url = null;
var crash = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--scene" && i + 1 < args.Length) scene = args[++i];
    else if (args[i] == "--url" && i + 1 < args.Length) url = args[++i];
    else if (args[i] == "--crash") crash = true;
    else if (args[i] == "--size" && i + 1 < args.Length)
    {
        var parts = args[++i].Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 320 || height < 240)
        {
            Console.Error.WriteLine($"--size needs WIDTHxHEIGHT of at least 320x240, not \"{args[i]}\".");
            return 2;
        }
    }
    else rest.Add(args[i]);
}
var gameScene = GameWidgetScenes.Names.Contains(scene);
var popupScene = PopupScenes.Names.Contains(scene);
var worldScene = WorldScenes.Names.Contains(scene);
var shellScene = ShellScenes.Names.Contains(scene);
var duzavizScene = DuzavizScenes.Names.Contains(scene);
var avatarScene = AvatarScenes.Names.Contains(scene);
var houseScene = HouseScenes.Names.Contains(scene);
var campScene = CampScenes.Names.Contains(scene);
if (!names.Contains(scene))
{
    Console.Error.WriteLine($"No scene \"{scene}\"; known: {string.Join(", ", names)}.");
    return 2;
}

HostOptions options;
try
{
    options = HostOptions.FromArgs([.. rest]);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

using var platform = new RaylibPlatform(width, height, $"Velmora visual tests: {scene}", vsync: false);
using var host = new GameHost(new HostOptions
{
    Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 1,
    FrameLimit = options.FrameLimit, ScreenshotPath = options.ScreenshotPath, Profile = "visual-tests",
    ConfigRoot = Path.Combine(Path.GetTempPath(), "velmora-visual-tests"),
    WebViews = scene == WebViewScene.Name ? ChromiumWebViews.Factory : null,
    // The camp's presentations run on frames, so a frame count names a moment of them.
    Clock = campScene ? new CampScenes.SteppedClock(1 / 30.0) : null,
});
if (scene == CoreHelpersScene.Name)
{
    host.Scenes.Register(scene, () => new CoreHelpersScene());
    host.Scenes.Load(scene);
}
else if (scene == WebViewScene.Name)
{
    if (url is null)
    {
        Console.Error.WriteLine("The web-view scene needs --url ADDRESS.");
        return 2;
    }
    WebViewScene.Show(host, url, crash);
    if (crash)
    {
        while (!WebViewScene.Crashing) host.RunFrame();
        throw new InvalidOperationException("The main loop crashed, as --crash asked.");
    }
}
else if (popupScene) PopupScenes.Build(scene);
else if (worldScene) WorldScenes.Build(scene);
else if (shellScene) ShellScenes.Build(scene);
else if (duzavizScene) DuzavizScenes.Build(scene);
else if (avatarScene) AvatarScenes.Build(scene);
else if (houseScene) HouseScenes.Build(scene);
else if (campScene) CampScenes.Build(scene);
else if (gameScene) GameWidgetScenes.Build(scene, host);
else WidgetScenes.Build(scene);
var frames = host.Run();
Console.WriteLine($"{scene}: {frames} frames");
return 0;
