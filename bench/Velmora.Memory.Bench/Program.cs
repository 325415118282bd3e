using System.Globalization;
using Qel.App;
using Velmora.Game.TestSupport;
using Velmora.Engine;
using Velmora.Engine.Raylib;

// What battles leave behind: the seeded trainer battle of the arena benchmark played N times in a
// row (20 by default), each from the town into the arena and back through the battle launcher, the
// player's side pressed by the harness's choices. The managed heap (after a full collection), the
// process's resident memory and the live scene objects are printed in the town before the first
// battle, every few battles and after the last. Headless by default (the game's clock stepped, no
// drawing); --window plays them in a real 1280x720 window (run under Xvfb), where the GPU copies
// count too. See README.md.
int battles = 20, seed = 4;
bool window = false, hold = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--battles" when i + 1 < args.Length:
            battles = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--seed" when i + 1 < args.Length:
            seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--window":
            window = true;
            break;
        case "--hold":
            // Waits for a line on standard input before it ends, so a heap snapshot can be taken of what stayed.
            hold = true;
            break;
        default:
            Console.Error.WriteLine("usage: Velmora.Memory.Bench [--battles N] [--seed N] [--window] [--hold]");
            return 2;
    }
}
if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("DISPLAY is not set: run --window under xvfb-run (see README.md).");
    return 2;
}

var content = FindContent();
(string, int)[] red = [("Emberlo", 12), ("Ripplet", 11), ("Sprigu", 11)];
(string, int)[] blue = [("Pebbo", 10), ("Zippit", 10), ("Breezal", 10)];
RaylibPlatform? platform = window ? new RaylibPlatform(1280, 720, "Velmora memory bench", vsync: false) : null;
var config = Path.Combine(Path.GetTempPath(), "velmora-memory-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
GameHost host = platform is { } p
    ? new GameHost(new HostOptions { Mode = HostMode.Window, Window = p, Renderer = p, Input = p, Seed = seed, Profile = "memory-bench", ConfigRoot = config, ContentRoot = content })
    : new TestHost(seed, configRoot: config, contentRoot: content);
try
{
    Console.WriteLine($"{battles} battles in a row, {(window ? "in a 1280x720 window" : "headless")}, seed {seed}");
    var battle = new ScriptedArenaBattle(host, content, seed, red, blue);
    Run(host, () => battle.Launch.CurrentScene == VelmoraScene.RuvaroDiviVived);
    Frames(host, 60);
    Report("idle in the town", host, platform);
    var idle = Measure();
    for (int n = 1; n <= battles; n++)
    {
        PlayOne(host, battle, seed);
        if (n == 1 || n % 5 == 0 || n == battles) Report($"after battle {n}", host, platform);
    }
    var after = Measure();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "growth over {0} battles: heap {1:+0.0;-0.0} MB, RSS {2:+0.0;-0.0} MB ({3:+0.00;-0.00} MB of heap a battle)",
        battles, (after.Heap - idle.Heap) / 1e6, (after.Rss - idle.Rss) / 1e6, (after.Heap - idle.Heap) / 1e6 / battles));
    if (hold)
    {
        Console.WriteLine($"holding (process {Environment.ProcessId}); press Enter to end");
        Console.ReadLine();
    }
}
finally
{
    host.Dispose();
    platform?.Dispose();
    try
    {
        Directory.Delete(config, true);
    }
    catch (IOException)
    {
    }
}
return 0;

// One battle from the town to the town again: launched, played to its summary (the harness taps),
// dismissed, and the results applied back in the town.
static void PlayOne(GameHost host, ScriptedArenaBattle battle, int seed)
{
    var before = battle.Outcome;
    if (!battle.Start()) throw new InvalidOperationException("The battle was not launched.");
    var player = new PanelPlayer(() => battle.Hud, rechargesWhenLow: true);
    Run(host, () => battle.Arena is { } a && a.Spawners.All(s => s.SpawnedDuzaviz != null) && a.Intro.IntroStarted);
    battle.Arena!.Intro.Skip();
    // A few rounds of moves, hits and their effects, then the player's side runs: the battle ends
    // through its summary as any other does, and its end does not hang on the seeded draws.
    var frames = 0;
    var ran = false;
    Run(host, () =>
    {
        player.Frame();
        if (++frames >= RoundsFrames && !ran && battle.Manager.Simulation is { Controller: { } controller } sim
            && controller.Squads[0].BattlingParticipant is { } fighter && controller.Squads[0].BattlingParticipant?.HP > 0)
        {
            ran = true;
            sim.SubmitRunAndEndBattle(new Qel.Duzaviz.Simulation.BattleRequest(Qel.Duzaviz.Simulation.BattleRequest.RequestType.RUN, 0, fighter.ParticipantID));
        }
        return battle.Outcome is { } o && !ReferenceEquals(o, before) && battle.Launch.CurrentScene == VelmoraScene.RuvaroDiviVived && !battle.Manager.IsBusy;
    }, TimeSpan.FromMinutes(10));
    // The squad is healed for the next battle, as a rest in the town does.
    for (int i = 0; i < battle.Local.GetTotalDuzavizsCount(); i++)
    {
        if (battle.Local.GetDuzavizByIndex(i) is { } d && battle.World.Content.GetSpeciesDef(d.DuzavizID) is { } species)
            d.HP = Qel.Duzaviz.Simulation.Participant.CalculateMaxHP(d.Level, species, d.InnerHP);
    }
    Frames(host, 30);
}

static void Frames(GameHost host, int n)
{
    for (int i = 0; i < n; i++) Step(host);
}

static void Step(GameHost host)
{
    // Headless, a frame moves the game on by a twentieth of a second: the battle plays the same, sooner.
    if (host is TestHost test) test.Step(0.05f);
    else host.RunFrame();
}

static void Run(GameHost host, Func<bool> until, TimeSpan? limit = null)
{
    var watch = System.Diagnostics.Stopwatch.StartNew();
    while (!until())
    {
        if (watch.Elapsed > (limit ?? TimeSpan.FromMinutes(2))) throw new TimeoutException("The battle did not get on.");
        Step(host);
    }
}

static (long Heap, long Rss) Measure()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    using var self = System.Diagnostics.Process.GetCurrentProcess();
    self.Refresh();
    return (GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
}

static void Report(string when, GameHost host, RaylibPlatform? platform)
{
    var (heap, rss) = Measure();
    var objects = host.Scenes.Loaded.Sum(s => s.Roots.Sum(Count)) + host.Scenes.Persistent.Roots.Sum(Count);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-22} heap {1,7:0.0} MB   RSS {2,7:0.0} MB   scene objects {3}", when, heap / 1e6, rss / 1e6, objects));
    if (platform is null) return;
    // What the window holds of its own, and the resident memory once the C allocator has handed its
    // free pages back: a rise that the trim takes away is freed memory kept for reuse, not a leak.
    var trimmed = NativeMemory.TrimmedRss();
    var gc = GC.GetGCMemoryInfo();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-22} GPU textures {1} ({2:0.0} MB), meshes {3}   RSS after trim {4,7:0.0} MB   GC committed {5:0.0} MB   compiled IL {6:0.0} MB",
        "", platform.TextureCount, platform.TextureBytes / 1e6, platform.MeshCount, trimmed / 1e6, gc.TotalCommittedBytes / 1e6, System.Runtime.JitInfo.GetCompiledILBytes() / 1e6));
}

static int Count(SceneObject o)
{
    var n = 1;
    for (int i = 0; i < o.Xform.ChildCount; i++) n += Count(o.Xform.Child(i).Object);
    return n;
}

static string FindContent()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
        dir = dir.Parent;
    return dir == null ? throw new DirectoryNotFoundException("The repository's content folder was not found.") : Path.Combine(dir.FullName, "content");
}

internal static partial class Program
{
    /// <summary>Frames of play before the player's side runs (30 s of the game's clock headless).</summary>
    private const int RoundsFrames = 600;
}

internal static partial class NativeMemory
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>The process's resident bytes after glibc returns what it can of its free memory.</summary>
    public static long TrimmedRss()
    {
        try
        {
            _ = MallocTrim(0);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
