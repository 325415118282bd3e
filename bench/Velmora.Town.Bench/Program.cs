/*
 * Runs two headless games in turn against a service in this same process, and times how long a
 * warp in the first takes to become the remote player's target in the second. Both games must
 * reach the town, and the second must hold the first's player, before the timed moves begin. The
 * games advance only when Step runs their frames, which Until and Frames do. The median decides
 * the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.LocalService;

// Two games (no window) signed in as two children on one local service, in one town scene: the
// time from the first child's move to the second game's picture of that child heading there.
// It holds the first game's send interval, the hub's relay both ways and the second game's frame.
var moves = 60;
// Stops one short so that a value follows; a trailing "--moves" is ignored.
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--moves") moves = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var folder = Path.Combine(Path.GetTempPath(), "velmora-town-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
await using var service = await LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = Path.Combine(folder, "service.db"), TestMode = true });
service.Accounts.CreateStudent("walker", "walker1pass", "Wren", "W");
service.Accounts.CreateStudent("watcher", "watcher1pass", "Bo", "B");
var content = Path.Combine(AppContext.BaseDirectory, "content");
using var a = Game("walker", "walker1pass", "a");
using var b = Game("watcher", "watcher1pass", "b");
var both = new[] { a, b };
Until(() => both.All(InTown), "both children in the town");
var walkerId = Within(a, () => Qel.Velmora.Platform.PlatformConnection.GetUserId());
RemotePlayer? seen = null;
Until(() => (seen = Within(b, () => b.Scenes.FindAll<RemotePlayers>().SingleOrDefault()?.Players.GetValueOrDefault(walkerId))) is not null, "the watcher seeing the walker");
Frames(60);

var delays = new List<double>(moves);
var start = Within(a, () => Player()!.Xform.Position);
for (var i = 0; i < moves; i++)
{
    // A step of a metre and a half, back and forth across the square.
    var to = start + new Vector3(i % 2 == 0 ? 1.5f : 0f, 0, 0);
    Within(a, () =>
    {
        Qel.Avatar.LocalPlayer.GetSharedObject()!.Warp(to, Quaternion.Identity);
        return true;
    });
    var w = Stopwatch.StartNew();
    // Successive targets lie 1.5 m apart, so the last move's target cannot pass the 0.05 m test.
    // The delay's resolution is one Step, as the condition is checked between steps.
    Until(() => seen!.Target is { } t && Vector3.Distance(t, to) < 0.05f, "the move seen");
    delays.Add(w.Elapsed.TotalMilliseconds);
    Frames(6);
}

var s = delays.Order().ToList();
// With 60 moves, At(0.5) takes index 30 of the sorted delays; Min keeps a q of 1 inside the list.
double At(double q) => s[Math.Min(s.Count - 1, (int)(q * s.Count))];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Move to the other game, {moves} moves, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}: median {At(0.5):F0} ms, p95 {At(0.95):F0} ms, max {s[^1]:F0} ms (send interval {PlayerMovementSync.Interval * 1000:F0} ms)"));
try
{
    Directory.Delete(folder, true);
}
catch (IOException)
{
}

return At(0.5) < 200 ? 0 : 1;

// Each profile has its own configuration folder, and the link carries the sign-in.
GameHost Game(string user, string pass, string profile)
{
    var host = new GameHost(new HostOptions
    {
        Mode = HostMode.Headless, Input = new InjectedInput(), Seed = 1,
        ConfigRoot = Path.Combine(folder, profile), Profile = profile, ContentRoot = content,
    });
    host.MakeCurrent();
    VelmoraApp.Install(host, new AppStart { ServiceHost = service.BaseAddress, DeepLink = "velmora://open?user=" + user + "&pass=" + pass });
    return host;
}

bool InTown(GameHost host) => Within(host, () => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible && Player() is not null);

static SceneObject? Player() => SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer");

// Player and the scene lookups name no host and read the current one. Step leaves the second game
// current, so reading the first needs this switch.
T Within<T>(GameHost host, Func<T> read)
{
    host.MakeCurrent();
    return read();
}

void Frames(int n)
{
    for (var i = 0; i < n; i++) Step();
}

void Step()
{
    foreach (var host in both)
    {
        host.MakeCurrent();
        host.RunFrame();
    }

    // Leaves the service's threads a moment between rounds.
    Thread.Sleep(2);
}

// Tests before stepping, so a condition already met costs no frame.
void Until(Func<bool> condition, string what)
{
    var w = Stopwatch.StartNew();
    while (!condition())
    {
        if (w.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("No " + what + " within 90 s.");
        Step();
    }
}
