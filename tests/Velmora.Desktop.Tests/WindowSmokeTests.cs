using System.Diagnostics;
using System.Globalization;
using Rl = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Runs the real desktop build in a window (under the display ./test provides through Xvfb), saves a
/// screenshot and checks that something was drawn. Each run gets its own config folder.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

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

    [Fact]
    public void The_app_opens_a_window_draws_the_town_and_saves_a_screenshot()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display),
            "DISPLAY is not set: the window test needs an X display. Run ./test (it starts Xvfb), or xvfb-run -a dotnet test.");

        var shot = Path.Combine(_dir, "shot.png");
        var config = Path.Combine(_dir, "config");
        var (exitCode, output) = RunApp(config, "--frames", "12", "--screenshot", shot, "--profile", "smoke", "--scene", "RuvaroDiviVived");

        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        // No service host given: the app ran its own local service, with the profile's database in the data folder.
        Assert.True(File.Exists(Path.Combine(_dir, "data", "velmora", "profiles", "smoke", "localservice.db")),
            $"The local service kept no database under the profile:\n{output}");
        Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");
        Assert.True(File.Exists(Path.Combine(config, "velmora", "profiles", "smoke", "settings.json")),
            "The app did not keep its settings (device id) under the given profile.");

        var (width, height, shares) = ColourShares(shot);
        Assert.True(width >= 640 && height >= 360, $"The screenshot is only {width}x{height}.");
        Assert.True(shares.Count > 1, "The screenshot is one colour.");
        Assert.True(shares[0] < 0.9, $"One colour covers {shares[0]:P0} of the screenshot: the scene was not drawn.");
        // Sky, ground and at least one more surface each cover a visible part of the picture.
        Assert.True(shares.Count(s => s > 0.02) >= 3, $"Too few distinct surfaces: {string.Join(", ", shares.Take(5).Select(s => s.ToString("P1", CultureInfo.InvariantCulture)))}");
    }

    [Fact]
    public void A_one_frame_run_saves_the_drawn_scene_and_prints_no_library_chatter()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        var shot = Path.Combine(_dir, "one.png");
        var (exitCode, output) = RunApp(Path.Combine(_dir, "config"), "--frames", "1", "--screenshot", shot, "--profile", "one");

        Assert.True(exitCode == 0 && File.Exists(shot), $"The app exited with {exitCode}:\n{output}");
        var (_, _, shares) = ColourShares(shot);
        Assert.True(shares[0] < 0.9 && shares.Count(x => x > 0.02) >= 3, $"The picture shows no scene: {string.Join(", ", shares.Take(4).Select(x => x.ToString("P1", CultureInfo.InvariantCulture)))}");
        // Raylib's and the sound system's own lines stay out of the console; without a sound device
        // one plain line says so.
        Assert.DoesNotContain("INFO:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        Assert.True(output.Split('\n').Count(l => l.Contains("Sound is off", StringComparison.Ordinal)) <= 1, output);
    }

    // Where no display can be reached the window library gives up, and Raylib used to go on drawing
    // through no GL driver: the game died of a segmentation fault without a word. It now says why.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_to_reach_the_app_says_so_and_exits_instead_of_crashing(bool named)
    {
        var display = named ? FreeDisplay() : null;
        var (exitCode, output) = RunApp(Path.Combine(_dir, "config-nodisplay" + named), new Dictionary<string, string?> { ["DISPLAY"] = display },
            "--frames", "1", "--profile", "nodisplay");

        Assert.True(exitCode == 1, $"The app exited with {exitCode}:\n{output}");
        Assert.Contains("The window could not be opened", output, StringComparison.Ordinal);
        if (display is not null) Assert.Contains(display, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    // A display number no server on this machine holds.
    private static string FreeDisplay()
    {
        var n = 5000 + Random.Shared.Next(2000);
        while (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) n++;
        return ":" + n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plain_start_prints_only_status_lines_and_keeps_its_whole_log_in_the_profile_folder(bool verbose)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        var config = Path.Combine(_dir, "config-log" + verbose);
        string[] args = verbose ? ["--frames", "200", "--profile", "quiet", "--verbose"] : ["--frames", "200", "--profile", "quiet"];
        var (exitCode, output) = RunApp(config, args);
        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("Ready: LoginScene", lines);
        Assert.DoesNotContain(lines, l => l.Contains("<color", StringComparison.Ordinal));
        if (verbose) Assert.Contains(lines, l => l.StartsWith("[Info] ", StringComparison.Ordinal));
        else Assert.All(lines, l => Assert.True(l.StartsWith("Shown: ", StringComparison.Ordinal) || l.StartsWith("Service: ", StringComparison.Ordinal)
            || l.StartsWith("Ready: ", StringComparison.Ordinal) || l.StartsWith("[Warning] ", StringComparison.Ordinal) || l.StartsWith("[Error] ", StringComparison.Ordinal), "Console line: " + l));

        // The file holds everything, colour tags taken out, readable by the owner only.
        var log = Path.Combine(Path.GetDirectoryName(config)!, "data", "velmora", "profiles", "quiet", "logs", "velmora.log");
        Assert.True(File.Exists(log), "No log file in the profile's folder:\n" + output);
        var text = File.ReadAllText(log);
        Assert.Contains("[Info] ", text, StringComparison.Ordinal);
        Assert.Contains("Analytics Skipped", text, StringComparison.Ordinal);
        Assert.DoesNotContain("<color", text, StringComparison.Ordinal);
        Assert.Contains("Ready: LoginScene", text, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
    }

    [Fact]
    public void The_render_helpers_scene_draws_its_framed_boxes_in_the_window()
    {
        var shot = ShootVisualScene("core-helpers");
        var (_, _, shares) = ColourShares(shot);
        // The background fills most of the frame; the framed boxes (plain and tinted) take the rest.
        Assert.True(shares.Count >= 3 && shares[0] < 0.995, $"The boxes were not drawn: {string.Join(", ", shares.Take(4).Select(x => x.ToString("P1", CultureInfo.InvariantCulture)))}");
    }

    [Fact]
    public void The_widget_gallery_draws_in_the_window()
    {
        var shot = ShootVisualScene("gallery");
        var (_, _, shares) = ColourShares(shot);
        // Panels, text, fills and the clipped list: many surfaces, none of them the whole frame.
        Assert.True(shares[0] < 0.8 && shares.Count(x => x > 0.01) >= 5, $"The gallery was not drawn: {string.Join(", ", shares.Take(6).Select(x => x.ToString("P1", CultureInfo.InvariantCulture)))}");
    }

    [Fact]
    public void Ui_boards_draw_inside_the_world_and_nearer_meshes_cover_them()
    {
        var shot = ShootVisualScene("world");
        // Pixels of the scene's layout at 1280 x 720: the turned sign above the crate, the camera-space
        // card, the nearer crate standing in front of that card, and the overlay strip.
        var sign = Pixel(shot, 380, 330);
        Assert.True(sign.R > 230 && sign.G > 225 && sign.B is > 195 and < 230, $"The world sign is not drawn: {sign}");
        var card = Pixel(shot, 1220, 140);
        Assert.True(card.R > 225 && card.G > 225 && card.B > 230, $"The camera-space card is not drawn: {card}");
        var covered = Pixel(shot, 1100, 300);
        Assert.True(covered.B > covered.R + 40, $"The nearer crate does not cover the card: {covered}");
        var strip = Pixel(shot, 1000, 700);
        Assert.True(strip.R < 60 && strip.G < 60, $"The overlay strip is not on top: {strip}");
    }

    [Fact]
    public void The_physics_course_draws_its_shapes_the_ray_and_where_the_mover_stopped()
    {
        var shot = ShootVisualScene("physics");
        // At 1280 x 720: the walker's capsule where the steep ramp stopped it, the ramp itself, and the
        // red ray somewhere in a short column across its path.
        var walker = Pixel(shot, 903, 345);
        Assert.True(walker.R > walker.G + 40 && walker.G > walker.B + 30, $"The walker is not at the steep ramp: {walker}");
        var ramp = Pixel(shot, 1000, 300);
        Assert.True(ramp.R > ramp.G + 25 && ramp.R > ramp.B + 25, $"The steep ramp is not drawn: {ramp}");
        var red = Enumerable.Range(385, 28).Select(y => Pixel(shot, 300, y)).Count(p => p.R > 180 && p.G < 80 && p.B < 80);
        Assert.True(red > 0, "The ray is not drawn.");
    }

    [Fact]
    public void A_wireframe_camera_at_a_quarter_of_the_resolution_leaves_the_ground_open_and_the_caption_sharp()
    {
        var shot = ShootVisualScene("physics-wireframe");
        // Where the solid course shows green ground, only the sky shows between the edges.
        var spots = new[] { (300, 500), (700, 500), (1000, 480), (150, 480), (1100, 500) };
        var sky = spots.Select(p => Pixel(shot, p.Item1, p.Item2)).Count(c => c.B > c.G && c.B > c.R + 40);
        Assert.True(sky >= 3, $"The ground is filled in: {sky} of {spots.Length} spots show the sky.");
        // The UI is drawn after the stretched view, over it.
        var strip = Pixel(shot, 1000, 700);
        Assert.True(strip.R < 60 && strip.G < 60, $"The caption strip is not on top: {strip}");
    }

    [Theory]
    [InlineData("--scene", "Nowhere", "Nowhere")]
    [InlineData("--frames", "many", "--frames")]
    [InlineData("--service-host", "ftp://127.0.0.1:21", "--service-host")]
    [InlineData("--service-host", "http://example.org", "plain http")]
    [InlineData("--frame", "5", "Unknown option \"--frame\"")]
    [InlineData("--scene", "Nowhere", "RuvaroDiviVived, Academy")]
    public void A_bad_option_is_refused_with_a_message_and_no_window_even_without_a_display(string option, string value, string named)
    {
        var (exitCode, output) = RunApp(Path.Combine(_dir, "config"), new Dictionary<string, string?> { ["DISPLAY"] = null }, option, value);
        Assert.Equal(2, exitCode);
        Assert.Contains(named, output);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_cleanly()
    {
        var (exitCode, output) = RunApp(Path.Combine(_dir, "config"), new Dictionary<string, string?> { ["DISPLAY"] = null }, "--help");
        Assert.Equal(0, exitCode);
        foreach (var option in new[] { "--profile", "--service-host", "--scene", "--frames", "--screenshot", "velmora:" }) Assert.Contains(option, output);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_closes_the_game_and_its_service_cleanly(string signal)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        var psi = StartInfo(AppPath(), Path.Combine(_dir, "config"), null, "--profile", "signal-" + signal);
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith("Service: ", StringComparison.Ordinal)) ready.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Assert.True(ready.Wait(TimeSpan.FromMinutes(1)), $"The game never reported its service:\n{output}");
        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"SIG{signal} did not stop the game:\n{output}");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"The game ended with {p.ExitCode} after SIG{signal}:\n{output}");
        // The in-process service let go of its database: the profile can be opened again at once.
        var database = Path.Combine(_dir, "data", "velmora", "profiles", "signal-" + signal, "localservice.db");
        Assert.False(File.Exists(database) && IsLocked(database), "The service still holds its database.");
    }

    private static bool IsLocked(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    [Fact]
    public void Given_a_service_host_the_app_uses_that_service_and_starts_none_of_its_own()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "DISPLAY is not set: the window test needs an X display. Run ./test (it starts Xvfb), or xvfb-run -a dotnet test.");

        // The shared service, as a first game on this machine would run it.
        using var shared = new SharedService(Path.Combine(_dir, "shared.db"));
        var (exitCode, output) = RunApp(Path.Combine(_dir, "config"), "--frames", "300", "--profile", "second", "--service-host", shared.Address);

        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        Assert.Contains("Service: Service ready at " + shared.Address, output);
        // The profile's folder holds its log, but no database of a service of its own.
        Assert.False(File.Exists(Path.Combine(_dir, "data", "velmora", "profiles", "second", "localservice.db")), "The app started a local service although a host was given.");
    }

    /// <summary>A local service run by the test itself.</summary>
    private sealed class SharedService : IDisposable
    {
        private readonly Velmora.LocalService.LocalServiceHost _host;

        public SharedService(string database)
        {
            _host = Velmora.LocalService.LocalServiceHost.StartAsync(new Velmora.LocalService.LocalServiceOptions { Port = 0, DatabasePath = database }).GetAwaiter().GetResult();
        }

        public string Address => _host.BaseAddress;

        public void Dispose() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    internal static string AppPath(string project = "Velmora.Desktop", string dll = "Velmora.dll")
    {
        // Beside this test build (the artifacts layout keeps each project in its own folder) ...
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var config = Path.GetFileName(baseDir);
        var sibling = Path.GetFullPath(Path.Combine(baseDir, "..", "..", project, config, dll));
        if (File.Exists(sibling)) return sibling;
        // ... or copied into it as a referenced project.
        var local = Path.Combine(baseDir, dll);
        Assert.True(File.Exists(local), $"{dll} was not found at {sibling} or {local}; build {project} first.");
        return local;
    }

    private static (int ExitCode, string Output) RunApp(string configRoot, params string[] args) => Run(AppPath(), configRoot, null, args);

    private static (int ExitCode, string Output) RunApp(string configRoot, Dictionary<string, string?> environment, params string[] args) => Run(AppPath(), configRoot, environment, args);

    internal static ProcessStartInfo StartInfo(string dll, string configRoot, Dictionary<string, string?>? environment, params string[] args)
    {
        // Through env, with Ctrl+C's signal set back to its default: a test run started in the
        // background inherits it ignored, and the runtime keeps an inherited ignore.
        var psi = new ProcessStartInfo("env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = configRoot;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetDirectoryName(configRoot)!, "data");
        psi.Environment.Remove("VELMORA_SERVICE_HOST");
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        return psi;
    }

    private static (int ExitCode, string Output) Run(string dll, string configRoot, Dictionary<string, string?>? environment, params string[] args)
    {
        var psi = StartInfo(dll, configRoot, environment, args);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The app did not finish its frames within two minutes.");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>Runs a scene of the visual test browser in the window for ten frames; returns its screenshot.</summary>
    private string ShootVisualScene(string scene)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run ./test (it starts Xvfb).");
        var shot = Path.Combine(_dir, scene + ".png");
        var (exitCode, output) = Run(AppPath("Velmora.VisualTests", "Velmora.VisualTests.dll"), Path.Combine(_dir, "config"), null,
            "--scene", scene, "--frames", "10", "--screenshot", shot);
        Assert.True(exitCode == 0 && File.Exists(shot), $"The {scene} scene exited with {exitCode}:\n{output}");
        return shot;
    }

    private static unsafe (byte R, byte G, byte B) Pixel(string png, int x, int y)
    {
        var image = Rl.LoadImage(png);
        Assert.True(image.Width > x && image.Height > y, $"{png} is {image.Width} x {image.Height}, too small for ({x}, {y}).");
        try
        {
            var c = Rl.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Share of the picture each colour covers (channels bucketed to 5 bits), largest first.</summary>
    internal static unsafe (int Width, int Height, List<double> Shares) ColourShares(string png)
    {
        var image = Rl.LoadImage(png);
        Assert.True(image.Width > 0, $"{png} could not be decoded as an image.");
        try
        {
            var colours = Rl.LoadImageColors(image);
            try
            {
                var counts = new Dictionary<int, int>();
                var n = image.Width * image.Height;
                for (var i = 0; i < n; i++)
                {
                    var c = colours[i];
                    var key = (c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
                var shares = counts.Values.OrderByDescending(v => v).Select(v => v / (double)n).ToList();
                return (image.Width, image.Height, shares);
            }
            finally
            {
                Rl.UnloadImageColors(colours);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
