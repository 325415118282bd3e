using System.Diagnostics;
using System.Globalization;
using Velmora.LocalService;

namespace Velmora.Startup.Bench;

/// <summary>
/// Start-up time of the whole desktop program with its in-process service, median of several runs,
/// each on a fresh profile. Three figures: process start until the window first shows a drawn frame
/// (the program's "Shown:" line), process start until the login scene takes input, and sign-in until
/// the start scene takes input. The sign-in is a link's automatic one: it is sent the
/// moment the service has accepted the client (the program's "Service:" line), so the second figure
/// runs from that line to the start scene's "Ready:" line. Needs a display (xvfb-run).
/// </summary>
internal static class Program
{
    private const string User = "benchkid";
    private const string Password = "bench-tiger-77";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    // The program's start-up timeline (its log lines timed from the process's start), the steps to
    // the login scene in order: the first line of each that a run prints.
    private static readonly (string Step, string Line)[] s_steps =
    [
        ("the program's first line", "The program has started"),
        ("the window open", "The window is open"),
        ("the game host built", "The game host is built"),
        ("the first drawn frame", "Shown: first frame"),
        ("the local service started", "The service is there"),
        ("the service's first answer", "Service: "),
        ("the login scene loading", "Beginning LoadSceneAsync(\"LoginScene\")"),
        ("the login scene loaded", "Finished LoadSceneAsync(\"LoginScene\")"),
        ("the login scene taking input", "Ready: LoginScene"),
    ];

    // One program's figures over the counted runs.
    private sealed class Figures
    {
        public List<double> Shown { get; } = [];
        public List<double> Login { get; } = [];
        public List<double> SignIn { get; } = [];
        public List<double> Start { get; } = [];
        public List<double>[] Steps { get; } = s_steps.Select(_ => new List<double>()).ToArray();
    }

    private static int Main(string[] args)
    {
        var runs = 7;
        string? against = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else if (args[i] == "--against" && i + 1 < args.Length && File.Exists(args[i + 1])) against = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine("Usage: Velmora.Startup.Bench [--runs N] [--against OTHER/Velmora.dll]   (under xvfb-run or another display)");
                Console.Error.WriteLine("  --against  another build of the program (say, the one before a change), run in turn with this one's");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }

        var app = FindProgram();
        // With another build, each run starts that one and then this one, so both meet the same load.
        var programs = against is null ? [app] : new[] { against, app };
        var names = against is null ? ["this build"] : new[] { "the other build (" + against + ")", "this build" };
        Console.WriteLine($"Velmora start-up, {runs} runs each (plus one not counted), program {Path.GetFileName(app)}; {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        var figures = programs.Select(_ => new Figures()).ToArray();
        for (var run = 0; run <= runs; run++)
        {
            for (var p = 0; p < programs.Length; p++)
            {
                var login = Measure(programs[p], withLink: false);
                var link = Measure(programs[p], withLink: true);
                if (run == 0) continue;
                var f = figures[p];
                f.Shown.Add(login.Shown);
                f.Login.Add(login.Ready);
                f.SignIn.Add(link.Ready - link.Service);
                f.Start.Add(link.Ready);
                for (var i = 0; i < s_steps.Length; i++)
                    if (login.Timeline.TryGetValue(s_steps[i].Line, out var at)) f.Steps[i].Add(at);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  run {run}{(programs.Length > 1 ? (p == 0 ? " (other)" : " (this)") : "")}: start to first frame {login.Shown:F0} ms; start to login {login.Ready:F0} ms; sign-in to start scene {link.Ready - link.Service:F0} ms (start to start scene {link.Ready:F0} ms); load {LoadAverage()}"));
            }
        }

        for (var p = 0; p < programs.Length; p++)
        {
            var f = figures[p];
            if (programs.Length > 1) Console.WriteLine("Figures of " + names[p] + ":");
            // The aim is for the moment the player can act: the login scene taking input, not the loading
            // screen's first frame, which only shows that something is coming.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start to the first drawn frame:      median {Median(f.Shown):F0} ms (the loading screen)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start to an interactive login scene: median {Median(f.Login):F0} ms (aim under 1000 ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Sign-in to the start scene:          median {Median(f.SignIn):F0} ms (aim under 3000 ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start with a link to the start scene: median {Median(f.Start):F0} ms"));
            Console.WriteLine("Where the time to the login scene goes (median ms from the process's start, by the program's own timeline):");
            for (var i = 0; i < s_steps.Length; i++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {s_steps[i].Step,-30} {(f.Steps[i].Count > 0 ? Median(f.Steps[i]).ToString("F0", CultureInfo.InvariantCulture) : "-"),6}"));
        }

        if (programs.Length > 1)
        {
            // Each run's own ratio, so a run that met a heavier moment weighs no more than any other.
            static string Ratio(List<double> other, List<double> self) =>
                Median(other.Zip(self, (o, t) => t / o).ToList()).ToString("F2", CultureInfo.InvariantCulture);
            var (o, t) = (figures[0], figures[1]);
            Console.WriteLine("This build against the other (median of the runs' ratios, below 1 is faster):");
            Console.WriteLine($"  start to the first drawn frame {Ratio(o.Shown, t.Shown)}; start to the login scene {Ratio(o.Login, t.Login)}; sign-in to the start scene {Ratio(o.SignIn, t.SignIn)}; start with a link {Ratio(o.Start, t.Start)}");
        }
        Console.WriteLine($"Load average at the end: {LoadAverage()}");
        return 0;
    }

    private static string LoadAverage()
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

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// One run on a fresh profile: milliseconds from process start to the "Shown:" line (the window's
    /// first drawn frame), to the "Service:" line and to the first "Ready:" line (the login scene
    /// without a link, the start scene with one).
    /// </summary>
    private static (double Shown, double Service, double Ready, Dictionary<string, double> Timeline) Measure(string app, bool withLink)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-startup-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        try
        {
            if (withLink) CreateAccount(Path.Combine(data, "velmora", "profiles", "bench", "localservice.db"));
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(app);
            psi.ArgumentList.Add("--profile");
            psi.ArgumentList.Add("bench");
            if (withLink) psi.ArgumentList.Add("velmora://open?user=" + User + "&pass=" + Password);
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            psi.Environment["XDG_DATA_HOME"] = data;
            psi.Environment.Remove("VELMORA_SERVICE_HOST");
            psi.Environment["VELMORA_TIMELINE"] = "1";
            var timeline = new Dictionary<string, double>(StringComparer.Ordinal);

            double shown = -1, service = -1, ready = -1;
            var readyLine = new ManualResetEventSlim();
            var output = new List<string>();
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                var at = watch.Elapsed.TotalMilliseconds;
                if (line.StartsWith("Timeline: ", StringComparison.Ordinal))
                {
                    // "Timeline: 123 ms [Info] [T=0.8s, F=16] text": the first line of each step counts.
                    var parts = line.Split(' ', 5);
                    if (parts.Length == 5 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                    {
                        var text = parts[4].StartsWith("[T=", StringComparison.Ordinal) && parts[4].IndexOf("] ", StringComparison.Ordinal) is > 0 and var end ? parts[4][(end + 2)..] : parts[4];
                        lock (timeline)
                            foreach (var (_, step) in s_steps)
                                if (text.StartsWith(step, StringComparison.Ordinal)) timeline.TryAdd(step, ms);
                    }
                    return;
                }
                lock (output) output.Add(line);
                if (shown < 0 && line.StartsWith("Shown: ", StringComparison.Ordinal)) shown = at;
                if (service < 0 && line.StartsWith("Service: ", StringComparison.Ordinal)) service = at;
                if (ready < 0 && line.StartsWith("Ready: ", StringComparison.Ordinal) && (withLink != (line == "Ready: LoginScene")))
                {
                    ready = at;
                    readyLine.Set();
                }
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (output) output.Add(line); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var reached = readyLine.Wait(Limit);
            Stop(process);
            if (!reached)
            {
                lock (output) throw new InvalidOperationException("The game did not reach the " + (withLink ? "start" : "login") + " scene:\n" + string.Join('\n', output));
            }
            lock (timeline) return (shown, service, ready, new Dictionary<string, double>(timeline));
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Stop(Process process)
    {
        if (process.HasExited) return;
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private static void CreateAccount(string database)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        var service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = database }).GetAwaiter().GetResult();
        try
        {
            if (service.Accounts.CreateStudent(User, Password, "Bench", "B") is null) throw new InvalidOperationException("The bench account could not be made.");
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // The desktop program's build beside this one (one folder per project under the artifacts folder).
    private static string FindProgram()
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var path = Path.GetFullPath(Path.Combine(baseDir, "..", "..", "Velmora.Desktop", Path.GetFileName(baseDir), "Velmora.dll"));
        if (!File.Exists(path)) throw new FileNotFoundException("Build the desktop program first; it was not found beside the benchmark.", path);
        return path;
    }
}
