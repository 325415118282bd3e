using System.Diagnostics;
using System.Globalization;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using Velmora.Engine.Web;
using Velmora.Engine.WebView;
using Velmora.Game.App;
using Velmora.LocalService;

// The web view in a real window over the town (run under Xvfb), with a signed-in player:
//  1. change to screen: from asking the page to change colour until a frame showing the new colour
//     has been drawn in the window (script, page paint, screencast, decode, inbox, upload, draw);
//  2. the game's frame cost (uncapped) with the page hidden and shown still, interleaved, and shown
//     while it animates;
//  3. ask to question: from a recharge ask until the question card is drawn in the window, for
//     the first ask and the ones after it (the next question is always loaded in advance).
//   dotnet artifacts/bin/Velmora.WebView.Bench/release/Velmora.WebView.Bench.dll [--changes 40] [--frames 600] [--questions 20] [--size 1280x720] [--town]
//   [--idle SECONDS [--walkers N] [--profile [--whole]]]: the idle town (with N other children walking
//   round the player), or its frame costed part by part (every frame drawn whole with --whole);
//   with --compare-middle the town shown is run again without and with the interface's middle picture, in turn;
//   with --compare-window NAME A B, with the window's setting NAME at A and at B, in turn (three of each;
//   with --profile, the profile twice at each, in turn).
//   [--full-resolution on|off]: the options' full-resolution switch stored before the start, as a
//   player's earlier choice would be (without it the device starts with the game's own default).
if (args is ["--compare", var first, var second, ..])
    return Velmora.WebView.Bench.TownProfile.Compare(first, second, args.Length > 3 ? args[3] : null);
var changes = 40;
var questions = 20;
var frameCount = 600;
var idleSeconds = 0.0;
var profile = false;
var town = false;
int[]? partsShown = null;
var profileRounds = 4;
string? shot = null;
bool? fullResolution = null;
var walking = 0;
var drawWhole = false;
var compareMiddle = false;
(string Name, string A, string B)? compareWindow = null;
var (width, height) = (1280, 720);
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--changes") changes = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--questions") questions = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--frames") frameCount = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--idle") idleSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--screenshot") shot = args[++i];
    else if (args[i] == "--profile") profile = true;
    else if (args[i] == "--whole") drawWhole = true;
    else if (args[i] == "--compare-middle") compareMiddle = true;
    else if (args[i] == "--compare-window") compareWindow = (args[++i], args[++i], args[++i]);
    else if (args[i] == "--town") town = true;
    else if (args[i] == "--walkers") walking = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--full-resolution") fullResolution = args[++i] switch { "on" => true, "off" => false, var v => throw new ArgumentException("--full-resolution is on or off, not " + v) };
    else if (args[i] == "--rounds") profileRounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
    else if (args[i] == "--parts") partsShown = args[++i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    else if (args[i] == "--size")
    {
        var p = args[++i].Split('x');
        (width, height) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }
}

var folder = Path.Combine(Path.GetTempPath(), "velmora-webview-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(Path.Combine(folder, "content", "webview"));
File.Copy(Path.Combine(AppContext.BaseDirectory, "Pages", "probe.html"), Path.Combine(folder, "content", "webview", "probe.html"));
await using var service = await LocalServiceHost.StartAsync(new LocalServiceOptions
{
    Port = 0, DatabasePath = Path.Combine(folder, "service.db"), TestMode = true, ContentPath = Path.Combine(folder, "content"),
});

using var platform = new RaylibPlatform(width, height, "Velmora web view bench", vsync: false);
// With --profile the idle town's frame is costed part by part: the window draws it with one part
// left out at a time (the game builds every frame as ever).
var parts = new Velmora.WebView.Bench.TownProfile(platform);
using var host = new GameHost(new HostOptions
{
    Mode = HostMode.Window, Window = platform, Renderer = profile ? parts : platform, Input = new InjectedInput(), Seed = 1,
    ConfigRoot = Path.Combine(folder, "config"), Profile = "bench", WebViews = ChromiumWebViews.Factory,
    // The idle town is the shipped one, with its buildings, villagers and pictures: without content
    // the town is a bare field, far cheaper to draw than the one a child stands in. With --town the
    // page changes and frame costs are measured over the shipped town too.
    ContentRoot = idleSeconds > 0 || town ? Path.Combine(AppContext.BaseDirectory, "content") : null,
});
if (fullResolution is { } full)
{
    host.Settings.SetInt(GameOptions.FullResolutionKey, full ? 1 : 0);
    host.Settings.Save();
}
if (host.WebViews.Unavailable is { } missing)
{
    Console.Error.WriteLine(missing);
    return 1;
}
const string player = "benchy";
const string password = "benchy1pass";
using (var http = new HttpClient())
{
    var body = "{\"Fields\":{\"Username\":\"" + player + "\",\"Password\":\"" + password + "\",\"PasswordConfirmation\":\"" + password + "\",\"FirstName\":\"Bo\",\"LastInitial\":\"x\"},\"ApiRequirement\":\"0.1\"}";
    http.PostAsync(service.BaseAddress + "/api/services/auth/register_student", new StringContent(body, System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult().EnsureSuccessStatusCode();
}

Velmora.WebView.Bench.Walkers? walkers = null;
var clock = Stopwatch.StartNew();
Console.WriteLine($"Web view bench, {width}x{height}; {Environment.ProcessorCount} cores, load average {LoadAverage()}; renderer \"{platform.Device.Renderer}\" (software {platform.Device.IsSoftware})");
var signIn = Stopwatch.StartNew();
VelmoraApp.Install(host, new AppStart { ServiceHost = service.BaseAddress, DeepLink = $"velmora://open?user={player}&pass={password}" });
Until(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && !LoadingScreen.Instance!.IsAnyVisible, "the town");
Console.WriteLine($"Sign-in to the town: {signIn.Elapsed.TotalMilliseconds:F0} ms");
if (idleSeconds > 0)
{
    // The town left alone at the game's own pacing: frames a second and the cores this process
    // keeps busy (the game's thread, the driver's rasteriser threads, the service), shown, then
    // hidden (the window unmapped, as when the player switches away).
    if (walking > 0)
    {
        var local = Qel.Core.Vorn.SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") ?? throw new InvalidOperationException("No local player in the town.");
        walkers = new Velmora.WebView.Bench.Walkers(host, local.Xform.Position, walking);
    }
    Frames(120);
    WarmUp();
    // The walkers' rounds start again once warmed up, so every run measures them from the same places
    // however long its warm-up took: how many are near the camera, large on screen, changes the frame
    // by more than most changes to the drawing do.
    if (walkers is not null)
    {
        clock.Restart();
        walkers.Restart();
        Frames(30);
    }
    if (walkers is not null) Console.WriteLine($"Other children walking round the player: {walking}, {walkers.Shown} of them drawn");
    if (profile)
    {
        if (compareWindow is var (settingName, settingA, settingB))
        {
            // The profile with one of the window's settings at two values, in turn in this one run.
            var setting = typeof(RaylibPlatform).GetProperty(settingName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
                ?? throw new ArgumentException("The window has no setting " + settingName);
            foreach (var value in new[] { settingA, settingB, settingA, settingB })
            {
                setting.SetValue(platform, Convert.ChangeType(value, setting.PropertyType, CultureInfo.InvariantCulture));
                Console.WriteLine($"With {settingName} {value} (load average {LoadAverage()}):");
                Profile();
            }
        }
        else
        {
            Profile();
        }
        Frames(2);
        if (shot is not null) platform.SaveScreenshot(shot);
        Console.WriteLine($"Load average at the end: {LoadAverage()}");
        return 0;
    }
    Idle("shown");
    if (compareMiddle)
    {
        // The interface with and without its middle picture, in turn in this one run.
        var middle = typeof(Velmora.Engine.Raylib.UI.RaylibUiRenderer).GetProperty("KeepsMiddlePicture", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        foreach (var keep in new[] { false, true, false, true })
        {
            middle?.SetValue(platform.Ui, keep);
            Frames(30);
            Idle(keep ? "shown, the interface's middle picture kept" : "shown, no middle picture");
        }
    }
    if (compareWindow is var (name, a, b))
    {
        // One of the window's own settings (an internal property) at two values, in turn in this one run.
        var setting = typeof(RaylibPlatform).GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?? throw new ArgumentException("The window has no setting " + name);
        var kept = setting.GetValue(platform);
        foreach (var value in new[] { a, b, a, b, a, b })
        {
            setting.SetValue(platform, Convert.ChangeType(value, setting.PropertyType, CultureInfo.InvariantCulture));
            Frames(30);
            Idle($"shown, {name} {value}");
        }
        setting.SetValue(platform, kept);
    }
    // How much of the interface's kept pictures is laid unblended (older builds lay them all blended).
    if (platform.Ui.GetType().GetProperty("PictureTiles")?.GetValue(platform.Ui) is (int tiles, int opaque))
        Console.WriteLine($"Interface pictures laid on {tiles} tiles of 16 pixels a frame, {opaque} of them opaque throughout and unblended; painted {platform.Ui.GetType().GetProperty("PicturesPainted")?.GetValue(platform.Ui)} times in all");
    if (shot is not null) platform.SaveScreenshot(shot);
    platform.Hidden = true;
    Frames(10);
    Idle("hidden");
    platform.Hidden = false;
    Console.WriteLine($"Load average at the end: {LoadAverage()}");
    return 0;
}

var start = Stopwatch.StartNew();
// The page comes from the local service, the one origin its views may open.
host.WebViews.AllowOrigin(service.BaseAddress);
var view = (ChromiumWebView)host.WebViews.Create();
view.SetMargins(new WebMargins(width / 8, height / 8, width / 8, height / 8));
view.Visible = true;
var loaded = false;
view.Finished += _ => loaded = true;
view.Failed += (u, why) => throw new InvalidOperationException($"{u}: {why}");
view.Load(service.BaseAddress.TrimEnd('/') + "/content/webview/probe.html");
Until(() => loaded && view.FramesShown > 0, "the page's first frame");
Console.WriteLine($"Browser start, page load and first frame: {start.Elapsed.TotalMilliseconds:F0} ms");
Frames(30);

// 1. A change of the page to its texture on screen.
// Each change is followed on its way: the script reaching the page (the page's own clock), the
// browser's frame with it, that frame reaching us, decoded, put into the texture, and drawn.
var latencies = new List<double>();
// The moment the window presented the frame that drew the change, where the build tells it (older
// builds do not): the game frame that drew it ends after its pacing wait, which the screen does not wait for.
var presentedAt = platform.GetType().GetProperty("LastPresented");
var onScreen = new List<double>();
string[] steps = ["script to the page", "page to its frame", "frame to us", "decode", "to the main thread", "texture, draw and present", "after the present"];
var stepTimes = steps.Select(_ => new List<double>()).ToArray();
for (var n = 0; n < changes; n++)
{
    var (r, g, b) = (n % 2 == 0 ? 220 : 30, (n * 37) % 200 + 20, n % 3 * 100 + 10);
    double? ran = null;
    var askedAt = DateTime.UtcNow;
    var asked = Stopwatch.StartNew();
    var askedTicks = Stopwatch.GetTimestamp();
    view.Evaluate($"paint('rgb({r}, {g}, {b})'), Date.now()", v => ran = double.Parse(v!, CultureInfo.InvariantCulture));
    Until(() => Shows(view, r, g, b), "the new colour");
    var drawn = asked.Elapsed.TotalMilliseconds;
    latencies.Add(drawn);
    var presented = presentedAt?.GetValue(platform) is long p ? (p - askedTicks) * 1000.0 / Stopwatch.Frequency : drawn;
    onScreen.Add(presented);
    Frames(5);
    var t = view.LastFrameTimes;
    double Ms(long ticks) => (ticks - askedTicks) * 1000.0 / Stopwatch.Frequency;
    if (ran is not { } pageMs || t.Painted is not { } painted) continue;
    var script = pageMs - (askedAt - DateTime.UnixEpoch).TotalMilliseconds;
    var frame = (painted - askedAt).TotalMilliseconds;
    double[] at = [script, frame, Ms(t.Arrived), Ms(t.Decoded), Ms(t.Shown), presented, drawn];
    for (var i = 0; i < at.Length; i++) stepTimes[i].Add(at[i] - (i == 0 ? 0 : at[i - 1]));
}
Console.WriteLine($"Change to screen ({changes} changes, {view.Viewport.Width}x{view.Viewport.Height}): {Summary(latencies)} (to the end of the game frame that drew it)");
if (presentedAt is not null) Console.WriteLine($"Change to screen, to the present of that frame: {Summary(onScreen)}");
Console.WriteLine("  its steps, medians (the page's and the browser's clocks to the millisecond): " + string.Join("; ",
    steps.Select((s, i) => stepTimes[i].Count == 0 ? s + " -" : string.Create(CultureInfo.InvariantCulture, $"{s} {Median(stepTimes[i]):F1} ms"))));

// 2. Frame time: the frame's own cost, uncapped (under the game's 60 a second cap every frame would
// read as the frame interval), hidden and still interleaved block by block so the machine's load
// falls on both alike; each side's figure is the median of its blocks' medians, and the cost of a
// still page is the median of the blocks' ratios.
var pacing = host.Render.Settings;
var (cap, vsync) = (pacing.TargetFrameRate, pacing.VSyncCount);
pacing.TargetFrameRate = 0;
pacing.VSyncCount = 0;
const int blocks = 10;
var block = Math.Max(30, frameCount / blocks);
var hiddenBlocks = new List<double>();
var stillBlocks = new List<double>();
var hiddenAll = new List<double>();
var stillAll = new List<double>();
var stillFrames = 0L;
for (var n = 0; n < blocks * 2; n++)
{
    // Which side goes first alternates, pair by pair.
    var shown = (n % 2 == 0) == (n / 2 % 2 == 0);
    view.Visible = shown;
    // Settled by the clock, not by a count of frames: uncapped, a frame that draws little takes a
    // fraction of a millisecond, and the browser's frame of a page shown again comes some
    // milliseconds after it is shown, which would land in the block timed as a still page.
    var settle = Stopwatch.StartNew();
    for (var f = 0; f < 20 || settle.ElapsedMilliseconds < 300; f++) Run();
    var before = view.FramesShown;
    var times = Time(block);
    if (shown) stillFrames += view.FramesShown - before;
    (shown ? stillBlocks : hiddenBlocks).Add(Median(times));
    (shown ? stillAll : hiddenAll).AddRange(times);
}
var stillCost = stillBlocks.Zip(hiddenBlocks, (a, b) => a / b).ToList();
if (shot is not null)
{
    // The still page as the player sees it, after it has stood still a while.
    view.Visible = true;
    Frames(60);
    platform.SaveScreenshot(shot);
}
Console.WriteLine($"Frame, page hidden:        {Summary(hiddenAll)}; median of blocks {Median(hiddenBlocks):F2} ms");
Console.WriteLine($"Frame, page shown, still:  {Summary(stillAll)}; median of blocks {Median(stillBlocks):F2} ms; page frames shown {stillFrames}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Still page against hidden: {(Median(stillCost) - 1) * 100:+0.0;-0.0} % (median of {blocks} interleaved pairs of {block} frames)"));
view.Visible = true;
Frames(30);
var spin = false;
view.Evaluate(
    "document.body.insertAdjacentHTML('beforeend', '<div id=\"spin\" style=\"position:absolute;left:600px;top:100px;width:120px;height:120px;background:orange\"></div>');" +
    "document.getElementById('spin').animate([{ transform: 'rotate(0deg)' }, { transform: 'rotate(360deg)' }], { duration: 1000, iterations: Infinity }); 'spinning'",
    _ => spin = true);
Until(() => spin, "the animation");
Frames(60);
var movingBefore = view.FramesShown;
var watch = Stopwatch.StartNew();
var animated = Time(frameCount);
var pageFps = (view.FramesShown - movingBefore) / watch.Elapsed.TotalSeconds;
Console.WriteLine($"Frame, page shown, moving (a 120-pixel square in a {view.Viewport.Width}x{view.Viewport.Height} page): {Summary(animated)}; page frames shown {pageFps:F0}/s");
// The same, with the page over the whole window and every pixel of it changing every page frame (a
// full-window picture whose colours turn), as a minigame's page shown full screen is.
var turning = false;
view.SetMargins(new WebMargins(0, 0, 0, 0));
view.Evaluate(
    "document.getElementById('spin').remove();" +
    "document.body.insertAdjacentHTML('beforeend', '<div id=\"full\" style=\"position:fixed;left:0;top:0;width:100vw;height:100vh;background:linear-gradient(135deg,#ff8a3d,#ffd23f 30%,#3ddc97 60%,#3d8bff)\"></div>');" +
    "document.getElementById('full').animate([{ filter: 'hue-rotate(0deg)' }, { filter: 'hue-rotate(360deg)' }], { duration: 2000, iterations: Infinity }); 'turning'",
    _ => turning = true);
Until(() => turning, "the full-window animation");
Frames(60);
movingBefore = view.FramesShown;
watch.Restart();
var fullAnimated = Time(frameCount);
pageFps = (view.FramesShown - movingBefore) / watch.Elapsed.TotalSeconds;
Console.WriteLine($"Frame, page shown, moving (the whole {view.Viewport.Width}x{view.Viewport.Height} window): {Summary(fullAnimated)}; page frames shown {pageFps:F0}/s");
pacing.TargetFrameRate = cap;
pacing.VSyncCount = vsync;
// The same full-window page at the game's own pacing, as a child playing a minigame meets it: the
// frames a second the game draws and the cores this process keeps busy (the game's share; the
// browser's processes are apart), with the page's own frames a second beside them.
Frames(30);
{
    var process = Process.GetCurrentProcess();
    var cpu = process.TotalProcessorTime;
    var shownBefore = view.FramesShown;
    var copiedBefore = UiCounted("PagesCopied");
    var (wholeBefore, partBefore) = (Counted("WholeFrames"), Counted("PartFrames"));
    var drawn = 0;
    watch.Restart();
    while (watch.Elapsed.TotalSeconds < 5)
    {
        Run();
        drawn++;
    }
    process.Refresh();
    var seconds = watch.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Page over the whole window, moving, at the game's pacing: {drawn / seconds:F1} game frames/s, {(process.TotalProcessorTime - cpu).TotalSeconds / seconds:F2} cores busy in the game's process, {(view.FramesShown - shownBefore) / seconds:F0} page frames shown/s"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  game frames drawn whole {Counted("WholeFrames") - wholeBefore}, in part {Counted("PartFrames") - partBefore}; the page's frames copied onto the window as they are {UiCounted("PagesCopied") - copiedBefore} times (else drawn through a shader)"));
}

view.Dispose();

// 3. A recharge ask to the question on screen.
var recovery = host.Scenes.FindAll<Qel.Web.QuestionDisplayRecovery>().Single();
Until(() => recovery.Display is { Status: Qel.Web.LoadingStatus.QuestionReadyForDisplay }, "the first question ready");
Console.WriteLine($"Sign-in to the first question ready (sections 1 and 2 included): {signIn.Elapsed.TotalMilliseconds:F0} ms");
var asks = new List<double>();
for (var n = 0; n < questions; n++)
{
    var display = recovery.Display!;
    Until(() => display.Status == Qel.Web.LoadingStatus.QuestionReadyForDisplay, "the next question ready");
    Frames(10);
    var qview = (ChromiumWebView)display.Browser.View;
    var question = display.LastQuestion!;
    var typed = display.UsesKeypad;
    var answered = false;
    var before = qview.FramesShown;
    var asked = Stopwatch.StartNew();
    recovery.Ask(_ => answered = true);
    Until(() => display.IsShowingQuestion && qview.FramesShown > before && CardDrawn(qview), "the question card on screen");
    asks.Add(asked.Elapsed.TotalMilliseconds);
    Frames(5);
    // Answer it the quickest way (the card's own script), so the next ask finds the next question.
    var answerScript = typed
        ? "d.getElementById('input-answer').value = '0'; d.getElementById('check').click();"
        : "d.getElementById('answer-" + question.CorrectAnswerId.ToString(CultureInfo.InvariantCulture) + "').click();";
    qview.Evaluate("(function () { var d = document.getElementById('activity-frame').contentWindow.document; " + answerScript + " })()");
    Until(() => answered, "the answer");
}

Console.WriteLine($"Ask to question on screen, first: {asks[0]:F0} ms; after it ({asks.Count - 1} asks): {Summary(asks.Skip(1).ToList())}");
Console.WriteLine($"Load average at the end: {LoadAverage()}");
try
{
    Directory.Delete(folder, true);
}
catch (IOException)
{
}
return 0;

// One game frame, with the walkers' news sent first when it is due, as the town game hears it.
void Run()
{
    walkers?.Step(clock.Elapsed.TotalSeconds);
    host.RunFrame();
}

static string LoadAverage()
{
    try
    {
        return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "unknown";
    }
}

// The card's cream face covers much of the row through the frame's middle once it is drawn.
static bool CardDrawn(ChromiumWebView view)
{
    if (view.Frame is not { Pixels: not null } f || (f.Width, f.Height) != view.Viewport) return false;
    var cream = 0;
    for (var row = 3; row <= 7; row++)
    {
        var y = f.Height * row / 10;
        for (var x = 0; x < f.Width; x++)
        {
            var (r, g, b, a) = f.Texel(x, y);
            if (a > 200 && r > 240 && g > 235 && b > 215 && b < 245) cream++;
        }
    }

    return cream > f.Width / 4;
}

static bool Shows(ChromiumWebView view, int r, int g, int b)
{
    if (view.Frame is not { Pixels: not null } f) return false;
    var shown = f.Texel(f.Width * 3 / 4, f.Height / 2);
    return Math.Abs(shown.R - r) < 12 && Math.Abs(shown.G - g) < 12 && Math.Abs(shown.B - b) < 12;
}

List<double> Time(int n)
{
    var list = new List<double>(n);
    var w = new Stopwatch();
    for (var i = 0; i < n; i++)
    {
        w.Restart();
        Run();
        list.Add(w.Elapsed.TotalMilliseconds);
    }
    return list;
}

void Frames(int n)
{
    for (var i = 0; i < n; i++) Run();
}

void Until(Func<bool> condition, string what)
{
    var w = Stopwatch.StartNew();
    while (!condition())
    {
        if (w.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("No " + what + " within 60 s.");
        Run();
    }
}

// Until the runtime has compiled no method for a second (at most 30 s): the first seconds run
// the game's code unoptimised while the runtime's tiers catch up, which a player meets only once
// and which would weigh on the figures of a short run (skinning the avatars alone took ten times as
// long then).
void WarmUp()
{
    var w = Stopwatch.StartNew();
    var quiet = Stopwatch.StartNew();
    var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
    while (quiet.Elapsed.TotalSeconds < 1 && w.Elapsed.TotalSeconds < 30)
    {
        Run();
        var now = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (now != compiled) quiet.Restart();
        compiled = now;
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Warmed up for {w.Elapsed.TotalSeconds:F1} s, until the runtime compiled nothing for a second ({compiled} methods)"));
}

// Older builds have no count of the interface's pictures painted.
long[] Because() => typeof(RaylibPlatform).GetProperty("WholeFramesBecause", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(platform) is long[] n ? (long[])n.Clone() : [];
string Reasons(long[] before, long[] after)
{
    var names = new[] { "in part", "not allowed", "not known", "size", "due", "view", "changed" };
    return string.Join(", ", after.Select((n, i) => (n: n - (i < before.Length ? before[i] : 0), i)).Where(x => x.n > 0 && x.i > 0).Select(x => $"{(x.i < names.Length ? names[x.i] : x.i.ToString(CultureInfo.InvariantCulture))} {x.n}"));
}
long Counted(string name) => typeof(RaylibPlatform).GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(platform) is long n ? n : 0;
long UiCounted(string name) => platform.Ui.GetType().GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(platform.Ui) is long n ? n : 0;
long Painted() => platform.Ui.GetType().GetProperty("PicturesPainted")?.GetValue(platform.Ui) is long n ? n : 0;

void Idle(string state)
{
    var process = Process.GetCurrentProcess();
    var cpu = process.TotalProcessorTime;
    var frames = 0;
    var painted = Painted();
    var (whole, part, partPixels) = (Counted("WholeFrames"), Counted("PartFrames"), Counted("PartPixels"));
    var because = Because();
    var w = Stopwatch.StartNew();
    var times = new List<double>();
    var stages = new List<double[]>();
    var marks = new long[5];
    void Input() => marks[1] = Stopwatch.GetTimestamp();
    void Update() => marks[2] = Stopwatch.GetTimestamp();
    void Layout() => marks[3] = Stopwatch.GetTimestamp();
    host.AddFrameHook(FramePhase.Input, Input);
    host.AddFrameHook(FramePhase.Update, Update);
    host.AddFrameHook(FramePhase.Layout, Layout);
    var (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    var allocated = GC.GetTotalAllocatedBytes();
    var last = w.Elapsed.TotalMilliseconds;
    while (w.Elapsed.TotalSeconds < idleSeconds)
    {
        var start = Stopwatch.GetTimestamp();
        walkers?.Step(clock.Elapsed.TotalSeconds);
        marks[0] = Stopwatch.GetTimestamp();
        host.RunFrame();
        var end = Stopwatch.GetTimestamp();
        frames++;
        var now = w.Elapsed.TotalMilliseconds;
        times.Add(now - last);
        last = now;
        // The frame's stages: the walkers' news, input, ticks (the others' easing among them), late
        // ticks with the interface's layout, drawing up to the present, and what follows it (the pace).
        // The drawing split where the window says: its 3D view sent to the driver, the interface
        // sent after it, then the rasteriser's last filling and the present.
        var presented = platform.LastPresented;
        var sent = Counted("FrameSent");
        var view = Counted("ViewSent") is > 0 and var v ? v : sent;
        stages.Add([Between(start, marks[0]), Between(marks[0], marks[1]), Between(marks[1], marks[2]), Between(marks[2], marks[3]), Between(marks[3], presented), Between(presented, end),
            Between(marks[3], view), Between(view, sent), Between(sent, presented)]);
    }
    host.RemoveFrameHook(FramePhase.Input, Input);
    host.RemoveFrameHook(FramePhase.Update, Update);
    host.RemoveFrameHook(FramePhase.Layout, Layout);
    var collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
    var allocatedPerFrame = (GC.GetTotalAllocatedBytes() - allocated) / Math.Max(1, frames);
    var inOrder = times.ToList();
    times.Sort();
    process.Refresh();
    var busy = (process.TotalProcessorTime - cpu).TotalSeconds / w.Elapsed.TotalSeconds;
    // Each paint of an interface picture clears and fills a window-sized texture.
    var paints = Painted() - painted;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Idle town, window {state}: {frames / w.Elapsed.TotalSeconds:F1} frames/s, {busy:F2} cores busy, {paints / w.Elapsed.TotalSeconds:F1} interface pictures painted a second ({idleSeconds:F0} s; render scale {host.Render.Settings.RenderScale}; focused {platform.IsFocused}; {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"} rasteriser threads asked)"));
    (whole, part, partPixels) = (Counted("WholeFrames") - whole, Counted("PartFrames") - part, Counted("PartPixels") - partPixels);
    var windowPixels = (double)Math.Max(1, platform.Size.X * platform.Size.Y);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  frames drawn whole {whole} ({Reasons(because, Because())}), in part {part} (drawing again {(part > 0 ? 100 * partPixels / (part * windowPixels) : 0):F1} % of the window each, on average)"));
    if (times.Count > 0)
    {
        double At(double share) => times[Math.Min(times.Count - 1, (int)(share * times.Count))];
        var slow = times.Where(t => t > 1000.0 / 50).Sum() / w.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frame times: median {At(0.5):F2} ms, 90th {At(0.9):F2}, 99th {At(0.99):F2}, longest {times[^1]:F2}; {100 * slow:F1} % of the time in frames over 20 ms"));
    }
    StageSummary(inOrder, stages, collections, allocatedPerFrame);
}

static double Between(long from, long to) => to > from ? (to - from) * 1000.0 / Stopwatch.Frequency : 0;

// Where a frame's time goes, stage by stage: the median frame's stages, and the stages of the
// slowest frame in a hundred, with the collections the runtime made meanwhile, so a spike can be
// told apart (the others' news, their easing and animation, the interface, the drawing, a collection).
static void StageSummary(List<double> times, List<double[]> stages, (int, int, int) collections, long allocatedPerFrame)
{
    if (stages.Count == 0) return;
    string[] names = ["news", "input", "ticks", "late+layout", "draw+present", "pace", "of it 3D sent", "interface sent", "filled+presented"];
    var order = Enumerable.Range(0, times.Count).OrderBy(i => times[i]).ToList();
    string Line(IEnumerable<int> frames)
    {
        var list = frames.ToList();
        return string.Join(", ", names.Select((n, k) => string.Create(CultureInfo.InvariantCulture, $"{n} {list.Average(i => stages[i][k]):F2}")));
    }
    var slow = order.Skip(order.Count * 99 / 100).ToList();
    var middle = order.Skip(order.Count * 45 / 100).Take(Math.Max(1, order.Count / 10));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  stages (ms), frames about the median: {Line(middle)}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  stages (ms), the slowest {slow.Count} (1 in 100): {Line(slow)}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  collections gen0/gen1/gen2 {collections.Item1}/{collections.Item2}/{collections.Item3}; {allocatedPerFrame} bytes allocated a frame (the process)"));
}

// Each part left out in turn, uncapped, in interleaved rounds (the whole frame in every round), so
// the machine's load falls on all alike: per frame, the wall time, the process's CPU time, the
// window's drawing and the game's own thread outside it; medians of the rounds.
void Profile()
{
    var pacing = host.Render.Settings;
    pacing.TargetFrameRate = 0;
    pacing.VSyncCount = 0;
    // --whole: every frame drawn whole, so each part's cost is its whole-frame cost, not its squares'.
    if (drawWhole) typeof(RaylibPlatform).GetProperty("DrawsInPart", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.SetValue(platform, false);
    Frames(30);
    parts.Capture = true;
    Frames(1);
    Console.WriteLine("Frame: " + parts.Whole +
        string.Create(CultureInfo.InvariantCulture, $"; interface {host.Ui.DrawList.Commands.Count} commands, {host.Ui.DrawList.Glyphs.Count} glyphs"));
    var variants = Velmora.WebView.Bench.TownProfile.Variants;
    var chosen = partsShown ?? Enumerable.Range(0, variants.Length).ToArray();
    var results = variants.Select(_ => (Wall: new List<double>(), Cpu: new List<double>(), Draw: new List<double>(), Main: new List<double>(), Raster: new List<double>())).ToArray();
    var process = Process.GetCurrentProcess();
    var rounds = profileRounds;
    const int perBlock = 30;
    for (var round = 0; round < rounds; round++)
    {
        for (var k = 0; k < chosen.Length; k++)
        {
            var v = chosen[(k + round) % chosen.Length];
            parts.Variant = v;
            Frames(5);
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var (main0, raster0) = ThreadTimes();
            parts.RenderMs = 0;
            var w = Stopwatch.StartNew();
            Frames(perBlock);
            var wall = w.Elapsed.TotalMilliseconds;
            process.Refresh();
            results[v].Wall.Add(wall / perBlock);
            results[v].Cpu.Add((process.TotalProcessorTime - cpu).TotalMilliseconds / perBlock);
            results[v].Draw.Add(parts.RenderMs / perBlock);
            var (main1, raster1) = ThreadTimes();
            results[v].Main.Add((main1 - main0) / perBlock);
            results[v].Raster.Add((raster1 - raster0) / perBlock);
        }
    }
    parts.Variant = 0;
    // Where the window keeps a picture of an unchanged interface (older builds have none).
    if (platform.Ui.GetType().GetProperty("CommandsFromPictures")?.GetValue(platform.Ui) is long laid)
        Console.WriteLine($"Interface commands laid from pictures: {laid}");
    Console.WriteLine($"{"part left out",-32} {"wall ms",8} {"CPU ms",8} {"drawing",8} {"game",8} {"main CPU",8} {"raster",8}   per frame, medians of {rounds} rounds of {perBlock} frames");
    foreach (var v in chosen)
    {
        var (wall, cpu, draw) = (Median(results[v].Wall), Median(results[v].Cpu), Median(results[v].Draw));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{variants[v].Name,-32} {wall,8:F2} {cpu,8:F2} {draw,8:F2} {wall - draw,8:F2} {Median(results[v].Main),8:F2} {Median(results[v].Raster),8:F2}"));
    }
}

// CPU milliseconds of the thread running the frames and of the rasteriser's threads so far (Linux:
// each thread's user and system ticks; clock ticks are a hundredth of a second). The frames run on
// whichever thread the program's first await left it on, seldom the process's first thread.
static (double Main, double Raster) ThreadTimes()
{
    double main = 0, raster = 0;
    try
    {
        var self = Path.GetFileName(new FileInfo("/proc/thread-self").LinkTarget ?? "");
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            var stat = File.ReadAllText(Path.Combine(dir, "stat"));
            var close = stat.LastIndexOf(')');
            var comm = stat[(stat.IndexOf('(') + 1)..close];
            var f = stat[(close + 2)..].Split(' ');
            var ms = (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) * 10;
            if (Path.GetFileName(dir) == self) main += ms;
            else if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += ms;
        }
    }
    catch (IOException)
    {
    }
    return (main, raster);
}

static double Median(List<double> values)
{
    var s = values.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static string Summary(List<double> ms)
{
    var s = ms.Order().ToList();
    double At(double q) => s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    return string.Create(CultureInfo.InvariantCulture, $"median {At(0.5):F1} ms, p95 {At(0.95):F1} ms, mean {s.Average():F1} ms, max {s[^1]:F1} ms");
}
