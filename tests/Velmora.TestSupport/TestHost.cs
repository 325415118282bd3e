using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// A headless host for tests: a manual clock, the null renderer and audio, injected input, a seeded
/// random source and a temporary config folder (removed on dispose) unless one is given.
/// </summary>
public sealed class TestHost : GameHost
{
    /// <summary>The frame step used by <see cref="StepFrames"/> unless told otherwise.</summary>
    public const float DefaultDelta = 1f / 60f;

    private readonly string? _ownedConfigRoot;

    public TestHost(int seed = 1, string? configRoot = null, string profile = "test", string? contentRoot = null, MemoryLogSink? log = null, bool development = false,
        Func<GameHost, Web.IWebViewProvider>? webViews = null, RenderDevice? device = null)
        : this(seed, configRoot ?? NewTempRoot(), configRoot is null, profile, contentRoot, log ?? new MemoryLogSink(), development, webViews, new ManualClock(), device)
    {
    }

    private TestHost(int seed, string configRoot, bool owned, string profile, string? contentRoot, MemoryLogSink log, bool development,
        Func<GameHost, Web.IWebViewProvider>? webViews, ManualClock clock, RenderDevice? device)
        : base(new HostOptions
        {
            Mode = HostMode.Headless,
            Clock = clock,
            WallClock = new ManualWallClock(clock),
            Seed = seed,
            ConfigRoot = configRoot,
            // Pictures a test saves land beside its config, never in the user's gallery.
            PicturesRoot = Path.Combine(configRoot, "Pictures"),
            Profile = profile,
            ContentRoot = contentRoot,
            Log = log,
            IsDevelopment = development,
            WebViews = webViews,
            // Headless, as a window on the named device would report it (a GPU of no name by default).
            Renderer = new NullRenderer(device),
        })
    {
        _ownedConfigRoot = owned ? configRoot : null;
        Logs = log;
    }

    public ManualClock ManualClock => (ManualClock)Options.Clock!;

    /// <summary>The calendar clock, moving with <see cref="ManualClock"/>; set it to put the date and time of day where a test needs them.</summary>
    public ManualWallClock ManualWallClock => (ManualWallClock)Options.WallClock!;

    public InjectedInput Injected => (InjectedInput)InputBackend;

    public NullRenderer NullRenderer => (NullRenderer)Renderer;

    /// <summary>Everything logged while this host ran.</summary>
    public MemoryLogSink Logs { get; }

    /// <summary>Entries logged as errors or exceptions.</summary>
    public IReadOnlyList<string> Errors =>
        Logs.Entries.Where(e => e.Kind is LogKind.Error or LogKind.Exception).Select(e => e.Exception is null ? e.Message : $"{e.Message}: {e.Exception.Message}").ToList();

    /// <summary>Advances the clock by <paramref name="dt"/> real seconds and runs one frame.</summary>
    public void Step(float dt = DefaultDelta)
    {
        ManualClock.Advance(dt);
        RunFrame();
    }

    public void StepFrames(int frames, float dt = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float dt = DefaultDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Taps a key: pressed on the next frame, released on the one after.</summary>
    public void PressKey(Key key) => Injected.Tap(key);

    /// <summary>Clicks at a screen pixel: down on the next frame, up on the one after.</summary>
    public void Click(Vector2 position, MouseButton button = MouseButton.Left) => Injected.Click(position, button);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5)
    {
        Injected.Now(s =>
        {
            s.MousePosition = from;
            s.SetMouse(MouseButton.Left, true);
        });
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Injected.Later(s => s.MousePosition = p);
        }
        Injected.Later(s => s.SetMouse(MouseButton.Left, false));
    }

    public void Type(string text) => Injected.Type(text);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (_ownedConfigRoot is not null)
        {
            try
            {
                Directory.Delete(_ownedConfigRoot, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    private static string NewTempRoot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
