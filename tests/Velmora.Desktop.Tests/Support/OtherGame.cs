using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Velmora.Desktop.Tests.Support;

/// <summary>
/// A second child's game: the program in a process of its own, on an X screen of its own (its own
/// Xvfb, the same size as the test's window), with its own profile, signed in by its start link to
/// the same local service. It is driven by real input through its screen and read by what it prints,
/// its log and screenshots of its screen.
/// </summary>
public sealed class OtherGame : IDisposable
{
    private readonly List<string> _output = [];
    private readonly Process _xvfb;
    private readonly Process _game;

    /// <param name="dir">The test's folder; the other game's config and data go under "other" there.</param>
    public OtherGame(string dir, string profile, string serviceAddress, string user, string pass, string lastFrame, int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
        (_xvfb, Display) = StartScreen(width, height);
        LogPath = Path.Combine(dir, "other", "data", "velmora", "profiles", profile, "logs", "velmora.log");
        _game = Process.Start(WindowSmokeTests.StartInfo(WindowSmokeTests.AppPath(), Path.Combine(dir, "other", "config"),
            new Dictionary<string, string?> { ["DISPLAY"] = Display },
            "--profile", profile, "--service-host", serviceAddress, "--screenshot", lastFrame,
            "velmora://open?user=" + user + "&pass=" + pass))!;
        _game.OutputDataReceived += (_, e) => { lock (_output) if (e.Data is not null) _output.Add(e.Data); };
        _game.ErrorDataReceived += (_, e) => { lock (_output) if (e.Data is not null) _output.Add(e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        Input = new XInput(Display);
    }

    public string Display { get; }

    public int Width { get; }

    public int Height { get; }

    public string LogPath { get; }

    public XInput Input { get; }

    public bool HasExited => _game.HasExited;

    /// <summary>Whether the other game printed a line containing <paramref name="line"/>.</summary>
    public bool Said(string line)
    {
        lock (_output) return _output.Any(l => l.Contains(line, StringComparison.Ordinal));
    }

    /// <summary>Whether the other game's log holds <paramref name="text"/>.</summary>
    public bool Logged(string text)
    {
        try
        {
            return File.Exists(LogPath) && File.ReadAllText(LogPath).Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The last lines it printed, for a failure's message.</summary>
    public string Tail(int lines = 15)
    {
        lock (_output) return string.Join("\n", _output.TakeLast(lines));
    }

    public void SaveScreen(string path) => Input.SaveScreen(path, Width, Height);

    /// <summary>A real click at a point of its screen (its window fills the screen's corner, so window and screen points agree).</summary>
    public void ClickAt(Vector2 at, Action<TimeSpan> wait)
    {
        ArgumentNullException.ThrowIfNull(wait);
        Input.MoveToScreen(at);
        wait(TimeSpan.FromMilliseconds(400));
        Input.Press(true);
        wait(TimeSpan.FromMilliseconds(200));
        Input.Press(false);
        wait(TimeSpan.FromMilliseconds(300));
    }

    /// <summary>A real key press on its screen.</summary>
    public void Tap(ulong keysym, Action<TimeSpan> wait)
    {
        ArgumentNullException.ThrowIfNull(wait);
        Input.Key(keysym, true);
        wait(TimeSpan.FromMilliseconds(400));
        Input.Key(keysym, false);
        wait(TimeSpan.FromMilliseconds(250));
    }

    /// <summary>Keeps its log beside the test's screenshots.</summary>
    public void CopyLog(string to)
    {
        if (File.Exists(LogPath)) File.Copy(LogPath, to, true);
    }

    public void Dispose()
    {
        Input.Dispose();
        Stop(_game);
        Stop(_xvfb);
    }

    internal static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
                if (!p.WaitForExit(20_000)) p.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }

        p.Dispose();
    }

    // A free display number and its own Xvfb.
    internal static (Process Xvfb, string Display) StartScreen(int width, int height)
    {
        for (var n = 40 + Random.Shared.Next(400); ; n++)
        {
            if (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { ":" + n, "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(arg);
            var xvfb = Process.Start(psi)!;
            var watch = Stopwatch.StartNew();
            while (!File.Exists("/tmp/.X11-unix/X" + n) && !xvfb.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (File.Exists("/tmp/.X11-unix/X" + n)) return (xvfb, ":" + n);
            Stop(xvfb);
        }
    }
}
