using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

public enum HostMode
{
    /// <summary>No window: null renderer and audio, injected input, usually a manual clock.</summary>
    Headless,

    /// <summary>A real window through the backends given.</summary>
    Window,
}

/// <summary>Everything a <see cref="GameHost"/> is built from. Unset parts take headless defaults.</summary>
public sealed record HostOptions
{
    public HostMode Mode { get; init; } = HostMode.Headless;

    /// <summary>Time source; the wall clock unless a test steps its own.</summary>
    public IMonotonicClock? Clock { get; init; }

    /// <summary>The calendar clock (date, time of day, time zone); the system's unless a test sets its own.</summary>
    public TimeProvider? WallClock { get; init; }

    public Vector2 ScreenSize { get; init; } = new(1280, 720);

    /// <summary>Folder holding the shipped assets; null for none.</summary>
    public string? ContentRoot { get; init; }

    public string Profile { get; init; } = ConfigPaths.DefaultProfile;

    /// <summary>Config folder; null for the user's (see <see cref="ConfigPaths"/>).</summary>
    public string? ConfigRoot { get; init; }

    /// <summary>The picture gallery's folder pictures are saved into; null for the user's ($XDG_PICTURES_DIR, else ~/Pictures).</summary>
    public string? PicturesRoot { get; init; }

    /// <summary>Overrides the stored device id (<c>--device-id</c>).</summary>
    public string? DeviceId { get; init; }

    /// <summary>A development build (<c>--dev</c>).</summary>
    public bool IsDevelopment { get; init; }

    /// <summary>Seed of the shared random generator; null for one from the clock.</summary>
    public int? Seed { get; init; }

    public ILogSink? Log { get; init; }

    public IWindowBackend? Window { get; init; }

    public IRenderBackend? Renderer { get; init; }

    public IInputBackend? Input { get; init; }

    public IAudioBackend? Audio { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Makes the host's web view provider; null for one whose views fail every load (no browser in this run).</summary>
    public Func<GameHost, Web.IWebViewProvider>? WebViews { get; init; }

    /// <summary>Stop after this many frames (<c>--frames N</c>); null to run until closed.</summary>
    public long? FrameLimit { get; init; }

    /// <summary>Save the last frame here as PNG (<c>--screenshot PATH</c>); with a frame limit, one more frame is drawn for it.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The scene to open first (<c>--scene NAME</c>); null for the program's own choice.</summary>
    public string? StartScene { get; init; }

    /// <summary>Reads the standard command-line options into a copy of <paramref name="baseline"/>.</summary>
    public static HostOptions FromArgs(IReadOnlyList<string> args, HostOptions? baseline = null)
    {
        var b = baseline ?? new HostOptions();
        string profile = b.Profile;
        string? screenshot = b.ScreenshotPath, deviceId = b.DeviceId, scene = b.StartScene;
        long? frames = b.FrameLimit;
        var dev = b.IsDevelopment;
        for (var i = 0; i < args.Count; i++)
        {
            string Next(string name) => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            switch (args[i])
            {
                case "--profile":
                    profile = Next("--profile");
                    if (!ConfigPaths.IsValidProfile(profile)) throw new ArgumentException($"Profile name \"{profile}\" may hold only letters, digits, '-' and '_' (1 to 64).");
                    break;
                case "--frames":
                    var text = Next("--frames");
                    if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not \"{text}\".");
                    frames = n;
                    break;
                case "--screenshot":
                    screenshot = Next("--screenshot");
                    break;
                case "--device-id":
                    deviceId = Next("--device-id");
                    break;
                case "--dev":
                    dev = true;
                    break;
                case "--scene":
                    scene = Next("--scene");
                    break;
            }
        }
        return b with { Profile = profile, DeviceId = deviceId, IsDevelopment = dev, FrameLimit = frames, ScreenshotPath = screenshot, StartScene = scene };
    }
}
