using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Qel.Adventure;
using Velmora.Engine;
using Velmora.Bench;
using Velmora.Engine.Raylib;
using Velmora.Avatar.Bench;

// Avatars in a real window (run under Xvfb, or on a desktop); the town's frame with the player walking
// is timed by bench/Velmora.World.Bench:
//  avatars: the time to build one avatar, then 50 avatars built once and animated and drawn every
//           frame: the frame time and the bytes allocated a frame once steady, by every thread of the
//           process (aim: under 4 ms, 0 B). Frames take turns in blocks under the game's 60-frames
//           pacing (the interval seen, floored at the step) and unpaced (the frame's own cost);
//  animate: the avatars without a window, so the animation's share shows apart from the drawing.
//  --hitches [ms]: each frame over ms (50 unless given) after the first second, by the stage that
//           took its time (see Hitches).
//   dotnet artifacts/bin/Velmora.Avatar.Bench/release/Velmora.Avatar.Bench.dll avatars|animate [--frames 600] [--size 1280x720] [--hitches [50]]
var part = args.Length > 0 ? args[0] : "avatars";
var frameCount = 600;
var (width, height) = (1280, 720);
double? hitchMs = null;
for (var i = 1; i < args.Length; i++)
{
    if (args[i] == "--frames") frameCount = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--hitches")
        hitchMs = i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var ms) && i++ >= 0 ? ms : 50;
    else if (args[i] == "--size")
    {
        var p = args[++i].Split('x');
        (width, height) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }
}

var folder = Path.Combine(Path.GetTempPath(), "velmora-avatar-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var content = Path.Combine(AppContext.BaseDirectory, "content");
// "animate" runs the avatars without a window (the null renderer): the animation's own share of the frame.
var windowed = part != "animate";
using var platform = windowed ? new RaylibPlatform(width, height, "Velmora avatar bench", vsync: false) : null;
var input = new InjectedInput();
using var host = new GameHost(new HostOptions
{
    Mode = windowed ? HostMode.Window : HostMode.Headless, Window = platform, Renderer = platform, Input = input, Seed = 1,
    ConfigRoot = Path.Combine(folder, "config"), Profile = "bench", ContentRoot = content,
});
host.MakeCurrent();
try
{
    return part switch
    {
        "avatars" or "animate" => Avatars(),
        _ => Usage(),
    };
}
finally
{
    try
    {
        Directory.Delete(folder, true);
    }
    catch (IOException)
    {
    }
}

int Usage()
{
    Console.Error.WriteLine("Give \"avatars\" or \"animate\".");
    return 2;
}

int Avatars()
{
    var all = InventoryCatalogLoader.Parse(File.ReadAllText(Path.Combine(content, InventoryCatalogLoader.Address)));
    var random = new Random(7);
    // Warm the factory's meshes and code before timing a build.
    for (var i = 0; i < 5; i++) AvatarModelFactory.Build(AvatarLook.Random(all, random)).Root.DestroyNow();
    var build = Stopwatch.StartNew();
    const int builds = 50;
    var models = new List<AvatarModel>();
    for (var i = 0; i < builds; i++) models.Add(AvatarModelFactory.Build(AvatarLook.Random(all, random)));
    Console.WriteLine($"Building one avatar: {build.Elapsed.TotalMilliseconds / builds:F2} ms (mean of {builds})");

    var camera = new SceneObject("Camera");
    var cam = camera.Add<Camera>();
    cam.Background = Color.FromHex("#8EC5EC");
    camera.Xform.Position = new Vector3(0, 9, -16);
    camera.Xform.LookAt(new Vector3(0, 0.8f, 4));
    for (var i = 0; i < models.Count; i++)
    {
        var m = models[i];
        m.Root.Xform.Position = new Vector3((i % 10 - 4.5f) * 1.6f, 0, (i / 10) * 2.2f);
        m.Root.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        if (i % 3 == 0) m.Animator.SetBool("Walk", true);
        else if (i % 3 == 1) m.Animator.SetTrigger("Wave");
    }

    return Measure(windowed ? "50 avatars animated and drawn" : "50 avatars animated (nothing drawn)", () => { });
}

int Measure(string what, Action beforeFrame)
{
    var hitches = new Hitches(host, platform, hitchMs ?? 50);
    for (var i = 0; i < 120; i++)
    {
        beforeFrame();
        hitches.Begin();
        host.RunFrame();
        hitches.End();
    }

    // Without a window nothing paces the frames: they are all the frames' own cost.
    var timed = windowed ? new PacedAndUnpaced(host.Render.Settings) : null;
    var times = new List<double>(frameCount);
    // Every thread's allocations (the renderer's, the loaders', the pools'), not only this one's.
    var before = GC.GetTotalAllocatedBytes(precise: true);
    var beforeHere = GC.GetAllocatedBytesForCurrentThread();
    var gcs = GC.CollectionCount(0);
    var all = Stopwatch.StartNew();
    for (var i = 0; i < frameCount; i++)
    {
        beforeFrame();
        timed?.BeforeFrame();
        var t = Stopwatch.GetTimestamp();
        hitches.Begin();
        host.RunFrame();
        hitches.End();
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        timed?.Add(ms);
        times.Add(ms);
    }

    var seconds = all.Elapsed.TotalSeconds;
    var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
    var allocatedHere = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
    timed?.Restore();
    Console.WriteLine($"{what} at {width}x{height}: {frameCount / seconds:F0} frames a second over the run; {allocated / frameCount} B allocated a frame by the process ({allocatedHere / frameCount} B of them on the game's thread), {GC.CollectionCount(0) - gcs} collections");
    Console.WriteLine(hitches.Summary());
    if (hitchMs is not null) hitches.Print();
    Console.WriteLine(timed?.Report("  frame") ?? "  frame, unpaced (no window): " + PacedAndUnpaced.Summary(times));
    return 0;
}
