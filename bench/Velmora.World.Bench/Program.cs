using System.Diagnostics;
using System.Globalization;
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Bench;
using Velmora.Engine.Raylib;
using Velmora.Game.App;
using Velmora.LocalService;

// The whole town in a real window (run under Xvfb): a signed-in player, the full heads-up display,
// and the frame time standing at the fountain, walking across the square and standing at the soccer
// field with its 118 labelled tiles. Frames take turns in blocks under the game's 60-frames pacing
// (the interval a child sees, floored at the step) and unpaced (the frame's own cost); both are printed.
// --scale draws the 3D view at a share of the window's resolution (the interface stays sharp), which
// tells the rasteriser's share of a frame from the game's own work.
var frames = 600;
var scale = 1f;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--scale") scale = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var folder = Path.Combine(Path.GetTempPath(), "velmora-world-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
await using var service = await LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(folder, "service.db"), TestMode = true });
service.Accounts.CreateStudent("benchy", "benchy1pass", "Bo", "B");

using var platform = new RaylibPlatform(1280, 720, "Velmora world bench", vsync: false);
var input = new InjectedInput();
using var host = new GameHost(new HostOptions
{
    Mode = HostMode.Window, Window = platform, Renderer = platform, Input = input, Seed = 1,
    ConfigRoot = Path.Combine(folder, "config"), Profile = "bench", ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
});
VelmoraApp.Install(host, new AppStart { ServiceHost = service.BaseAddress, DeepLink = "velmora://open?user=benchy&pass=benchy1pass" });
Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible && Player() is not null, "the town");
Qel.Velmora.Platform.PlatformConnection.Api!.Store.SetMaxEnergy();
host.Render.Settings.RenderScale = scale;
Frames(120);

var meshes = host.Scenes.FindAll<MeshView>().Count;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Town: {meshes} meshes, 1280x720 drawn at {scale:P0}, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
Console.WriteLine(Time(frames).Report("standing at the fountain"));
input.KeyDown(Key.Right);
Console.WriteLine(Time(frames / 2).Report("walking across the square"));
input.KeyUp(Key.Right);
Player()!.Xform.Position = new System.Numerics.Vector3(44, 0.03f, -8);
Frames(30);
Console.WriteLine(Time(frames).Report("at the soccer field"));
return 0;

SceneObject? Player() => SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer");

PacedAndUnpaced Time(int n)
{
    var timed = new PacedAndUnpaced(host.Render.Settings);
    var w = new Stopwatch();
    for (var i = 0; i < n; i++)
    {
        timed.BeforeFrame();
        w.Restart();
        host.RunFrame();
        timed.Add(w.Elapsed.TotalMilliseconds);
    }
    timed.Restore();
    return timed;
}

void Frames(int n)
{
    for (var i = 0; i < n; i++) host.RunFrame();
}

void Until(Func<bool> condition, string what)
{
    var w = Stopwatch.StartNew();
    while (!condition())
    {
        if (w.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("No " + what + " within 90 s.");
        host.RunFrame();
    }
}
