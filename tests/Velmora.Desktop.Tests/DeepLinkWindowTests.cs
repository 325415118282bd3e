using System.Diagnostics;
using System.Text;
using Velmora.LocalService;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Links given to the real desktop program: one with a user name and a password signs the child in by
/// itself and opens the start scene without the login scene; one handed to a second start of a
/// profile that already runs reaches that game, which follows it, and the second start ends. Neither
/// value ever reaches the program's output or any file it keeps.
/// </summary>
public sealed class DeepLinkWindowTests : IDisposable
{
    private const string Password = "Secret-Tiger-4821";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private static readonly string[] StartScenes = ["RuvaroDiviVived", "Academy", "TollardWelcomeScene", "TeacherAppearance"];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-link-" + Guid.NewGuid().ToString("N"));
    private readonly string _user = "link" + Guid.NewGuid().ToString("N")[..8];

    public DeepLinkWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private string Config => Path.Combine(_dir, "config");

    private string Data => Path.Combine(_dir, "data");

    private string Link => "velmora://open?user=" + Uri.EscapeDataString(_user) + "&pass=" + Uri.EscapeDataString(Password);

    [Fact]
    public void A_link_with_a_user_name_and_a_password_signs_in_by_itself_and_opens_the_start_scene()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        CreateAccount("auto");
        var shot = Path.Combine(_dir, "town.png");

        using var game = GameProcess.Start(Config, "--profile", "auto", "--screenshot", shot, Link);
        var ready = game.WaitForLine(l => l.StartsWith("Ready: ", StringComparison.Ordinal), Limit, "a scene that takes input");
        Assert.Contains(ready["Ready: ".Length..], StartScenes);
        // A few more frames of the open scene for the screenshot taken as the game ends.
        Thread.Sleep(500);
        Assert.Equal(0, game.Stop());

        Assert.True(File.Exists(shot), "No screenshot of the start scene:\n" + game.Output);
        SaveForPeople(shot, "9-link-signed-in-1280x720");
        Assert.True(WindowSmokeTests.ColourShares(shot).Shares[0] < 0.6, "The start scene was not drawn.");
        AssertCredentialsNowhere(game.Output);
    }

    [Fact]
    public void A_link_handed_to_a_second_start_reaches_the_running_game_which_follows_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        CreateAccount("shared");

        using var running = GameProcess.Start(Config, "--profile", "shared");
        running.WaitForLine(l => l == "Ready: LoginScene", Limit, "the login scene");

        using var second = GameProcess.Start(Config, "--profile", "shared", Link);
        Assert.True(second.WaitForExit(Limit), "The second start did not end:\n" + second.Output);
        Assert.True(second.ExitCode == 0, $"The second start ended with {second.ExitCode}:\n{second.Output}");
        Assert.Contains("The link went to the game already running for this profile.", second.Output);
        Assert.DoesNotContain("Service: ", second.Output);

        // The running game restarts for the link and signs in with its values.
        var ready = running.WaitForLine(l => l.StartsWith("Ready: ", StringComparison.Ordinal) && l != "Ready: LoginScene", Limit, "the start scene after the link");
        Assert.Contains(ready["Ready: ".Length..], StartScenes);
        // The game's own log lines are in the profile's log file, not on the console.
        Assert.Contains("restarting app", File.ReadAllText(Path.Combine(Data, "velmora", "profiles", "shared", "logs", "velmora.log")));
        Assert.Equal(0, running.Stop());
        AssertCredentialsNowhere(running.Output + second.Output);
    }

    [Fact]
    public void A_second_start_without_a_link_brings_the_running_game_forward_and_leaves_its_socket_alone()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        CreateAccount("twice");
        var socket = Path.Combine(Config, "velmora", "profiles", "twice", "link.sock");

        using var running = GameProcess.Start(Config, "--profile", "twice");
        running.WaitForLine(l => l == "Ready: LoginScene", Limit, "the login scene");

        using var second = GameProcess.Start(Config, "--profile", "twice");
        Assert.True(second.WaitForExit(Limit), "The second start did not end:\n" + second.Output);
        Assert.True(second.ExitCode == 0, $"The second start ended with {second.ExitCode}:\n{second.Output}");
        Assert.Equal("The game already runs for this profile; it came to the front.", second.Output);
        Assert.True(File.Exists(socket), "The second start removed the running game's link socket.");

        // Later links still reach the one running game, which follows them.
        using var third = GameProcess.Start(Config, "--profile", "twice", Link);
        Assert.True(third.WaitForExit(Limit), "The third start did not end:\n" + third.Output);
        Assert.Contains("The link went to the game already running for this profile.", third.Output);
        var ready = running.WaitForLine(l => l.StartsWith("Ready: ", StringComparison.Ordinal) && l != "Ready: LoginScene", Limit, "the start scene after the link");
        Assert.Contains(ready["Ready: ".Length..], StartScenes);
        Assert.Equal(0, running.Stop());
        Assert.False(File.Exists(socket), "The game left its link socket behind.");
    }

    // The account the links sign in to, made in the profile's own database before the game opens it.
    private void CreateAccount(string profile)
    {
        var database = Path.Combine(Data, "velmora", "profiles", profile, "localservice.db");
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        var service = LocalServiceHost.StartAsync(new LocalServiceOptions { Port = 0, DatabasePath = database }).GetAwaiter().GetResult();
        try
        {
            Assert.NotNull(service.Accounts.CreateStudent(_user, Password, "Link", "L"));
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // Not in what the program wrote, and not in any file it keeps (the service keeps a hash, the settings no link).
    private void AssertCredentialsNowhere(string output)
    {
        Assert.DoesNotContain(Password, output, StringComparison.Ordinal);
        Assert.DoesNotContain(_user, output, StringComparison.Ordinal);
        Assert.DoesNotContain("pass=", output, StringComparison.Ordinal);
        var secret = Encoding.UTF8.GetBytes(Password);
        foreach (var file in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".png", StringComparison.Ordinal) || file.EndsWith(".sock", StringComparison.Ordinal)) continue;
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(secret) < 0, "The password is stored in " + Path.GetRelativePath(_dir, file));
        }
    }

    private static void SaveForPeople(string shot, string name)
    {
        var folder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "screenshots", "login-path"));
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, name + ".png"), overwrite: true);
    }

    /// <summary>The desktop program in its own process, its output gathered line by line.</summary>
    private sealed class GameProcess : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();

        private GameProcess(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public static GameProcess Start(string configRoot, params string[] args) =>
            new(Process.Start(WindowSmokeTests.StartInfo(WindowSmokeTests.AppPath(), configRoot, null, args))!);

        public string Output
        {
            get
            {
                lock (_lines) return string.Join('\n', _lines);
            }
        }

        public int ExitCode => _process.ExitCode;

        private void Add(string? line)
        {
            if (line is null) return;
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>The first line that matches, waiting for it as long as <paramref name="limit"/>.</summary>
        public string WaitForLine(Func<string, bool> match, TimeSpan limit, string what)
        {
            var watch = Stopwatch.StartNew();
            lock (_lines)
            {
                while (true)
                {
                    if (_lines.FirstOrDefault(match) is { } line) return line;
                    var left = limit - watch.Elapsed;
                    Assert.True(left > TimeSpan.Zero && !_process.HasExited, $"The game did not reach {what}:\n{string.Join('\n', _lines)}");
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 500)));
                }
            }
        }

        public bool WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit)) return false;
            _process.WaitForExit();
            return true;
        }

        /// <summary>Ends the game as SIGTERM does; its exit code.</summary>
        public int Stop()
        {
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(WaitForExit(TimeSpan.FromSeconds(60)), "The game did not stop:\n" + Output);
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
