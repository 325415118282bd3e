using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Physics;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;
using Velmora.Engine.Web;

namespace Velmora.Engine;

/// <summary>
/// Runs the engine: owns the object graph, time, input, scenes, settings, assets, the UI, tweens,
/// audio and the backends, and steps frames in a fixed order (clock; input and UI pointer routing;
/// fixed steps; starts and ticks; routines, inbox, assets and tweens; late ticks; UI layout and
/// render; audio; end-of-frame waits; then destruction and scene changes).
/// </summary>
public class GameHost : IDisposable
{
    public const string DeviceIdKey = "velmora.device_id";

    private readonly IMonotonicClock _clock;
    private readonly InboxSynchronizationContext _syncContext;
    private readonly List<Action>[] _hooks = { new(), new(), new() };
    private Action? _overlay;
    private Action? _offscreen;
    private Action<CameraPass>? _inPass;
    private double _lastClock;
    private bool _quitRequested;
    private bool _disposed;

    public GameHost(HostOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Log = options.Log ?? EngineLog.Fallback;
        _clock = options.Clock ?? new SystemClock();
        _lastClock = _clock.Seconds;
        Time = new FrameTime();
        Inbox = new MainThreadInbox();
        _syncContext = new InboxSynchronizationContext(Inbox);
        Window = options.Window ?? new NullWindow(options.ScreenSize);
        Renderer = options.Renderer ?? new NullRenderer();
        InputBackend = options.Input ?? new InjectedInput();
        AudioBackend = options.Audio ?? new NullAudio();
        Input = new InputState();
        Render = new RenderRegistry();
        Random = new Xoshiro128(options.Seed ?? (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF));

        EngineContext.Current = this;
        World = new World(Time, this);
        ConfigRoot = options.ConfigRoot ?? ConfigPaths.DefaultRoot();
        Settings = new DeviceSettings(ConfigPaths.SettingsFile(ConfigRoot, options.Profile));
        DeviceId = ResolveDeviceId(options.DeviceId);
        Assets = new AssetService(options.ContentRoot, Time);
        App = new AppInfo(this, options.IsDevelopment, options.UrlOpener ?? (options.Mode == HostMode.Window ? new DesktopUrlOpener() : new NoBrowserUrlOpener()));
        // The host's own systems exist from the start and run from their fixed steps of the frame,
        // whether or not anything has used them yet; each reads this host's options only.
        Ui = new UiSystem(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioSystem(this);
        Physics = new PhysicsWorld(this);
        WebViews = options.WebViews?.Invoke(this) ?? new NoWebViews(Inbox, NoWebViews.HeadlessReason);
    }

    public HostOptions Options { get; }

    /// <summary>The calendar clock the game reads the date and time of day from (<see cref="HostOptions.WallClock"/>).</summary>
    public TimeProvider WallClock => Options.WallClock ?? TimeProvider.System;

    public ILogSink Log { get; }

    public FrameTime Time { get; }

    public MainThreadInbox Inbox { get; }

    /// <summary>True once the host is disposed; a thread that last ran its frames may still name it as current.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Awaited continuations posted here run in the frame's inbox step.</summary>
    public SynchronizationContext SyncContext => _syncContext;

    public IWindowBackend Window { get; }

    public IRenderBackend Renderer { get; }

    public IInputBackend InputBackend { get; }

    public IAudioBackend AudioBackend { get; }

    public InputState Input { get; }

    public RenderRegistry Render { get; }

    public Xoshiro128 Random { get; }

    internal World World { get; }

    public SceneManager Scenes => World.Scenes;

    public string ConfigRoot { get; }

    public DeviceSettings Settings { get; }

    public string DeviceId { get; }

    public AssetService Assets { get; }

    public AppInfo App { get; }

    /// <summary>This host's UI: roots, layout, hit tests, pointer and focus routing, the draw list.</summary>
    public UiSystem Ui { get; }

    /// <summary>This host's running tweens.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>This host's mixer and playing sounds.</summary>
    public AudioSystem Audio { get; }

    /// <summary>This host's collision shapes, queries, bodies and triggers; stepped after each fixed tick.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Makes this host's web views; disposed with the host, which closes any browser it started.</summary>
    public IWebViewProvider WebViews { get; }

    /// <summary>What the layers above the engine attach to this host (the game's context).</summary>
    public HostServices Services { get; } = new();

    public Vector2 ScreenSize => Window.Size;

    public bool QuitRequested => _quitRequested;

    /// <summary>Stops the run loop after the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Adds work the frame loop calls at a fixed point (see <see cref="FramePhase"/>), after the host's
    /// own system of that step. A hook that throws is logged.
    /// </summary>
    public void AddFrameHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _hooks[(int)phase].Add(hook);
    }

    public bool RemoveFrameHook(FramePhase phase, Action hook) => _hooks[(int)phase].Remove(hook);

    /// <summary>
    /// Drawing done by the render backend after the frame's own items, inside the open frame (the UI's
    /// draw list). Headless renderers call it too, so it runs identically in both modes.
    /// </summary>
    public void AddOverlay(Action draw) => _overlay += draw ?? throw new ArgumentNullException(nameof(draw));

    public void RemoveOverlay(Action draw) => _overlay -= draw;

    /// <summary>Drawing into off-screen targets, run by the backend before the camera passes.</summary>
    public void AddOffscreen(Action draw) => _offscreen += draw ?? throw new ArgumentNullException(nameof(draw));

    public void RemoveOffscreen(Action draw) => _offscreen -= draw;

    /// <summary>Drawing run inside every camera pass after its meshes (3D state and depth on).</summary>
    public void AddPassDrawing(Action<CameraPass> draw) => _inPass += draw ?? throw new ArgumentNullException(nameof(draw));

    public void RemovePassDrawing(Action<CameraPass> draw) => _inPass -= draw;

    private void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"A {phase} frame hook failed", ex);
            }
        }
    }

    // One of the host's own systems: like a hook, one that throws is logged and the frame goes on.
    private void RunSystem(string step, Action<GameHost> run)
    {
        try
        {
            run(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"The {step} step failed", ex);
        }
    }

    /// <summary>Makes this host current on the calling thread (facades and new objects resolve to it).</summary>
    public void MakeCurrent() => EngineContext.Current = this;

    /// <summary>Runs one frame, taking the elapsed time from the clock.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var previousHost = EngineContext.Current;
        var previousContext = SynchronizationContext.Current;
        EngineContext.Current = this;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        try
        {
            var now = _clock.Seconds;
            var elapsed = now - _lastClock;
            _lastClock = now;
            var steps = Time.BeginFrame(elapsed, now);

            Input.BeginFrame();
            InputBackend.Poll(Input);
            Input.EndFrame();
            RunSystem("UI input", static h => h.Ui.RouteInput());
            RunHooks(FramePhase.Input);
            if (Window.IsFocused != App.HasFocus)
            {
                App.RaiseFocus(Window.IsFocused);
                World.FocusChanged(Window.IsFocused);
            }

            Time.InFixedStep = true;
            try
            {
                for (var i = 0; i < steps; i++)
                {
                    World.FixedTicks();
                    RunSystem("physics", static h => h.Physics.Step(h.Time.FixedDelta));
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }

            World.PendingStarts();
            World.Ticks();

            World.Routines.Resume(endOfFrame: false);
            Inbox.Drain();
            Assets.Deliver();
            RunSystem("tween", static h => h.Tweens.Step());
            RunHooks(FramePhase.Update);

            World.LateTicks();

            RunSystem("UI layout", static h => h.Ui.LayoutAndBuild());
            RunHooks(FramePhase.Layout);
            var frame = Render.Build(Window.Size, Renderer.Device);
            frame.Overlay = _overlay;
            frame.Offscreen = _offscreen;
            frame.InPass = _inPass;
            frame.Inbox = Inbox;
            Renderer.Render(frame);
            // A backend that could not read a texture back still answers, so nobody waits for ever.
            foreach (var r in frame.Readbacks) r.Complete(null);
            RunSystem("audio", static h => h.Audio.Step());
            AudioBackend.Update(Time.RealNow);
            World.Routines.Resume(endOfFrame: true);

            World.DestroyQueued();
            Scenes.Process();
            World.DestroyQueued();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            EngineContext.Current = previousHost ?? this;
        }
    }

    /// <summary>
    /// Runs frames until the window closes, <see cref="RequestQuit"/> is called or the frame limit is
    /// reached; then saves the screenshot if one was asked for. Returns the number of frames run.
    /// </summary>
    /// <remarks>
    /// A run stopped by its frame limit draws one more frame for the screenshot: scene loads finish at
    /// the end of a frame, so the last counted frame was drawn before them, and a one-frame run would
    /// save a picture of nothing.
    /// </remarks>
    public long Run()
    {
        long frames = 0;
        while (!_quitRequested && !Window.CloseRequested)
        {
            RunFrame();
            frames++;
            if (Options.FrameLimit is { } limit && frames >= limit)
            {
                if (Options.ScreenshotPath is not null)
                {
                    RunFrame();
                    frames++;
                }
                break;
            }
        }
        if (Options.ScreenshotPath is { } path && !Window.SaveScreenshot(path))
            EngineLog.Error($"The screenshot could not be saved to {path}.");
        return frames;
    }

    private string ResolveDeviceId(string? overrideId)
    {
        if (!string.IsNullOrWhiteSpace(overrideId)) return overrideId;
        var stored = Settings.GetString(DeviceIdKey);
        if (Guid.TryParse(stored, out _)) return stored;
        var id = Guid.NewGuid().ToString();
        Settings.SetString(DeviceIdKey, id);
        // A folder that cannot be written keeps the id for this run only; the settings say so once.
        Settings.Save();
        return id;
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed) return;
        var previous = EngineContext.Current;
        EngineContext.Current = this;
        try
        {
            World.Quitting();
            // What the game attached goes before the backends it may still use.
            Services.DisposeAll();
            if (Settings.IsDirty) Settings.Save();
            if (disposing)
            {
                DisposeWebViews();
                AudioBackend.Dispose();
                Renderer.Dispose();
                Window.Dispose();
            }
        }
        finally
        {
            _disposed = true;
            EngineContext.Current = previous == this ? null : previous;
        }
    }

    private void DisposeWebViews()
    {
        try
        {
            WebViews.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("The web views could not be closed", ex);
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
