using System.Diagnostics;
using System.Globalization;
using Qel.App;
using Qel.Duzaviz.Battle;
using Velmora.Game.TestSupport;
using Velmora.Engine;
using Velmora.Bench;
using Velmora.Engine.Raylib;

// The battle scene's frame time in a real 1280x720 window: the arena with both squads of three, a
// seeded battle playing (lunges, hits, faints, swaps, their effects and trails, the battle screen over
// it, the player's side pressed by the headless harness's choices), measured frame by
// frame from the end of the intro until the winner (or the frame count), and the same again for the
// frames in which an effect is playing. Frames take turns in blocks under the game's 60-frames pacing
// (the interval a child sees, floored at the step) and unpaced (the frame's own cost), and both are
// printed. Run under Xvfb: see README.md.
int frames = 1200, seed = 4;
float renderScale = 1f;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length:
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--render-scale" when i + 1 < args.Length:
            renderScale = float.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--seed" when i + 1 < args.Length:
            seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: Velmora.Arena.Bench [--frames N] [--seed N] [--render-scale S]");
            return 2;
    }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("DISPLAY is not set: run under xvfb-run (see README.md).");
    return 2;
}

var content = FindContent();
(string, int)[] red = [("Emberlo", 12), ("Ripplet", 11), ("Sprigu", 11)];
(string, int)[] blue = [("Pebbo", 10), ("Zippit", 10), ("Breezal", 10)];
using var platform = new RaylibPlatform(1280, 720, "Velmora arena bench", vsync: false);
Console.WriteLine($"Arena frame time, 1280x720 (3D view at {renderScale:0.##}), both squads of 3, seed {seed}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
using var host = new GameHost(new HostOptions
{
    Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = seed,
    Profile = "arena-bench", ConfigRoot = Path.Combine(Path.GetTempPath(), "velmora-arena-bench"), ContentRoot = content,
});
var battle = new ScriptedArenaBattle(host, content, seed, red, blue);
Run(host, () => battle.Launch.CurrentScene == VelmoraScene.RuvaroDiviVived);
// For comparison: the same window drawing nothing but the small town scene's cleared sky.
var town = new PacedAndUnpaced(host.Render.Settings);
var clock = new Stopwatch();
for (int k = 0; k < 240; k++)
{
    town.BeforeFrame();
    clock.Restart();
    host.RunFrame();
    town.Add(clock.Elapsed.TotalMilliseconds);
}
town.Restore();
battle.Start();
// The player's side: the harness's choices pressed on the battle screen each frame.
var player = new PanelPlayer(() => battle.Hud, rechargesWhenLow: true);
Run(host, () => battle.Arena is { } a && a.Spawners.All(s => s.SpawnedDuzaviz != null) && a.Intro.IntroStarted);
battle.Arena!.Intro.Skip();
host.Render.Settings.RenderScale = renderScale;
var all = new PacedAndUnpaced(host.Render.Settings);
var withEffects = new PacedAndUnpaced(host.Render.Settings);
var watch = new Stopwatch();
List<int> draws = [], triangles = [];
for (int n = 0; n < frames && battle.Launch.CurrentScene == VelmoraScene.CombatSummerForestScene && battle.Arena is { } arena; n++)
{
    bool effects = arena.Effects.PlayingCount > 0;
    all.BeforeFrame();
    watch.Restart();
    player.Frame();
    host.RunFrame();
    double ms = watch.Elapsed.TotalMilliseconds;
    CountDraws(host.Render.Frame, draws, triangles);
    // The frames with effects keep the whole run's turns, so both of their lists fill.
    if (effects)
        withEffects.AddAs(all, ms);
    all.Add(ms);
}
all.Restore();
Console.WriteLine($"battle: {battle.Events.Count} events shown, {player.Taps} taps, {(battle.Events.Any(e => e.DeltaType == Qel.Duzaviz.Simulation.BattleDelta.BattleDeltaType.WINNER_FOUND) ? "a winner" : "no winner yet")}");
Console.WriteLine(town.Report("empty town frame"));
Console.WriteLine(all.Report("every frame"));
Console.WriteLine(withEffects.Report("frames with effects playing"));
Console.WriteLine($"arena frame: median {Median(draws)} mesh draws, {Median(triangles)} triangles sent; {platform.Device.Renderer}, rasteriser threads {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "the driver's default"}");
return 0;

// What the frame sent to the window: its mesh draws and their triangles, over every camera pass.
static void CountDraws(RenderFrame frame, List<int> draws, List<int> triangles)
{
    int d = 0, t = 0;
    foreach (var pass in frame.Passes)
        foreach (var mesh in pass.Meshes)
        {
            d++;
            t += mesh.Mesh.TriangleCount;
        }
    draws.Add(d);
    triangles.Add(t);
}

static int Median(List<int> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

static void Run(GameHost host, Func<bool> until)
{
    var watch = Stopwatch.StartNew();
    while (!until())
    {
        if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("The arena did not come up.");
        host.RunFrame();
    }
}

static string FindContent()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
        dir = dir.Parent;
    return dir == null ? throw new DirectoryNotFoundException("The repository's content folder was not found.") : Path.Combine(dir.FullName, "content");
}
