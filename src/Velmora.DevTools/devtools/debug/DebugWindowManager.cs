using System.Globalization;
using System.Numerics;
using System.Text;
using Qel.App;
using Qel.Velmora.Platform;
using AppInfo = Qel.App.AppInfo;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Debug;

/// <summary>Which platform and kind of build the build line names; read from the running game by <see cref="OfRunningGame"/>.</summary>
public sealed record PlatformFacts(bool IsAndroid, bool IsIOS, bool IsWebGL1, bool IsWebGL2, bool IsWebGL, string RunningPlatform,
    bool IsEditor, bool IsDevelopment, string AuthenticationHost)
{
    public static PlatformFacts OfRunningGame(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new PlatformFacts(AppInfo.IsAndroid, AppInfo.IsIOS, AppInfo.IsWebGL1, AppInfo.IsWebGL2, AppInfo.IsWebGL, host.App.Platform,
            AppInfo.IsEditor, host.Options.IsDevelopment, Qel.Velmora.Platform.PlatformConnection.AuthenticationHost);
    }
}

/// <summary>
/// The developer's window on a development build: the build line at the bottom left of the login
/// scene, the build and device facts written to the log once, and, opened with F1, the overlays
/// (render statistics, render-loop timing, a free-flying camera, the player's transform and a
/// heat-map legend of the places visited). One per run, kept across scene loads.
/// </summary>
public sealed class DebugWindowManager : Component
{
    /// <summary>The key that opens and closes the overlays.</summary>
    public const Key WindowKey = Key.F1;

    public const float VirtualWidth = 720, VirtualHeight = 480;

    private readonly StringBuilder _builder = new();
    private BuildInfo? _buildInfo;
    private PlatformFacts? _platform;
    private SceneEvents? _events;
    private Action? _draw;

    public bool showBuildInfo { get; set; }

    public Color shadowColor { get; set; } = new(0, 0, 0, 1);

    public float shadowOffset { get; set; } = 1;

    /// <summary>The last build line drawn.</summary>
    public string CurrentBuildString { get; private set; } = "";

    public DebugGui Gui { get; private set; } = null!;

    /// <summary>Whether the overlays are open (F1).</summary>
    public bool WindowOpen { get; private set; }

    public RenderStats? Stats { get; private set; }

    public SRPBatcherProfiler? Timing { get; private set; }

    public FlyingTransformDebug? FreeFly { get; private set; }

    public TransformDebugger? PlayerTransform { get; private set; }

    public AnalyticsHeatmapKey? Legend { get; private set; }

    private readonly Dictionary<VelmoraScene, int> _visits = new();
    private DebugPointerShield? _shield;

    private sealed class RunState
    {
        public DebugWindowManager? Instance;
    }

    /// <summary>The run's manager, or none outside a development build.</summary>
    public static DebugWindowManager? Of(GameHost host) => GameContext.For(host).Get<RunState>().Instance is { } m && m.IsAlive() ? m : null;

    /// <summary>The build number of the loaded record; none before it loaded.</summary>
    public int? GetBuildNumber() => _buildInfo?.BuildNumber;

    /// <summary>Makes the run's manager on an object kept across loads and loads the build record.</summary>
    public static DebugWindowManager Install(GameHost host, BuildInfo? buildInfo)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Of(host) is { } existing) return existing;
        var o = new SceneObject("-- DebugWindow --");
        host.Scenes.KeepAcrossLoads(o);
        var manager = o.Add<DebugWindowManager>();
        manager.Loaded(buildInfo);
        return manager;
    }

    protected override void Created()
    {
        var host = Object.Host;
        GameContext.For(host).Get<RunState>().Instance = this;
        Gui = new DebugGui(host);
        _platform = PlatformFacts.OfRunningGame(host);
        _events = LoadingManager.EventsOf(host);
        _events.OnPostSceneChange += SceneChanged;
        showBuildInfo = LoadingManager.ActiveSceneOf(host) == VelmoraScene.LoginScene;
        _draw = Draw;
        host.AddOverlay(_draw);
        _shield = new DebugPointerShield(host);
    }

    protected override void Destroyed()
    {
        if (_events is not null) _events.OnPostSceneChange -= SceneChanged;
        if (_draw is not null) Object.Host.RemoveOverlay(_draw);
        _shield?.Destroy();
        var run = GameContext.For(Object.Host).Get<RunState>();
        if (run.Instance == this) run.Instance = null;
    }

    private void Loaded(BuildInfo? info)
    {
        _buildInfo = info;
        LogBuildInfo(DeviceFacts.OfMachine(Object.Host));
    }

    /// <summary>Writes the build line and the device facts to the log.</summary>
    public void LogBuildInfo(DeviceFacts device)
    {
        Log.Info("BuildInfo: " + GetPlatformString(_builder, _buildInfo, _platform!, null));
        Log.Info("DeviceInfo:\n" + device.Describe());
    }

    // The login scene shows the build line; the additive bootstrap scenes keep what was shown; any
    // other scene hides it.
    internal void SceneChanged(VelmoraScene scene)
    {
        _visits[scene] = _visits.GetValueOrDefault(scene) + 1;
        if (scene == VelmoraScene.LoginScene) showBuildInfo = true;
        else if (scene is not (VelmoraScene.TownSceneBootstrap or VelmoraScene.TollardBootstrap)) showBuildInfo = false;
        if (Legend is not null) FillLegend();
    }

    protected override void Tick()
    {
        if (Keys.Pressed(WindowKey)) SetWindowOpen(!WindowOpen);
        Timing?.Frame();
        Stats?.Frame();
        FreeFly?.Frame();
        PlayerTransform?.Frame();
        // Last frame's windows, shielded before this frame's layout makes the hit list input reads next.
        _shield?.Cover(WindowOpen ? Gui.Covered : []);
    }

    /// <summary>Opens or closes the overlays; the free-flying camera gives the main camera back on closing.</summary>
    public void SetWindowOpen(bool open)
    {
        if (open == WindowOpen) return;
        WindowOpen = open;
        var host = Object.Host;
        if (open)
        {
            Stats = new RenderStats(host);
            Timing = new SRPBatcherProfiler(host);
            Legend = new AnalyticsHeatmapKey();
            FillLegend();
            if (SharedObjectManager.Find<SceneObject>(host, Qel.Avatar.CameraFollow.MainCameraName) is { } camera) FreeFly = new FlyingTransformDebug(host, camera);
            if (StartUpWorld.LocalPlayerOf(host) is { } player) PlayerTransform = new TransformDebugger(player.Xform);
        }
        else
        {
            FreeFly?.Release();
            Stats = null;
            Timing = null;
            Legend = null;
            FreeFly = null;
            PlayerTransform = null;
        }
    }

    private void FillLegend()
    {
        Legend!.Clear();
        var counts = _visits.OrderBy(v => v.Key).ToList();
        var min = counts.Count == 0 ? 0 : counts.Min(c => c.Value);
        var max = counts.Count == 0 ? 0 : counts.Max(c => c.Value);
        var entries = counts.Select(c => (AnalyticsHeatmapKey.Heat(c.Value, min, max), c.Key.ToString(), c.Value)).ToList();
        Legend.Set(Object.Host.WallClock.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), min, max, entries);
    }

    private void Draw()
    {
        Gui.BeginFrame();
        if (showBuildInfo)
        {
            var size = SetupGUIResolution(Object.Host, Gui, VirtualWidth, VirtualHeight);
            // The service's host is known once the game has found or started it.
            if (PlatformConnection.AuthenticationHost is var auth && !string.Equals(auth, _platform!.AuthenticationHost, StringComparison.Ordinal))
                _platform = _platform with { AuthenticationHost = auth };
            CurrentBuildString = GetPlatformString(_builder, _buildInfo, _platform!, CurrentBuildString);
            Gui.Label(new UiBox(10 + shadowOffset, size.Y - 20 + shadowOffset, size.X, 20), CurrentBuildString, shadowColor);
            Gui.Label(new UiBox(10, size.Y - 20, size.X, 20), CurrentBuildString, Color.White);
        }

        if (WindowOpen)
        {
            Stats?.OnGui(Gui);
            Timing?.OnGui(Gui);
            FreeFly?.OnGui(Gui);
            PlayerTransform?.OnGui(Gui);
            Legend?.OnGui(Gui);
            var size = SetupGUIResolution(Object.Host, Gui, VirtualWidth, VirtualHeight);
            if (Gui.Button(new UiBox(10, size.Y - 60, 150, 26), "Capture view")) Capture();
        }

        Gui.EndFrame();
    }

    /// <summary>The capture's file name, in the working folder's "Temp".</summary>
    public const string CaptureName = "avatar_test";

    /// <summary>Saves the window as it shows now to "Temp/avatar_test.png" under the working folder; the path, or none when it could not be saved.</summary>
    public string? Capture()
    {
        var path = Qel.Editor.SaveCameraRenderToFile.PathFor(Directory.GetCurrentDirectory(), CaptureName, Qel.Editor.ImageContentType.PNG);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!Object.Host.Window.SaveScreenshot(path))
        {
            Log.Error("The view could not be saved to \"" + path + "\"");
            return null;
        }

        Log.Info("Saving Snapshot Texture of size " + StringUtils.FormatBytes(new FileInfo(path).Length) + " to \"" + path + "\"");
        return path;
    }

    /// <summary>
    /// Lays an overlay out on a virtual screen of at least the target size that keeps the window's
    /// aspect: s = the larger of target width / window width and target height / window height; the
    /// GUI matrix scales by 1 / s, and the virtual size is s times the window's.
    /// </summary>
    public static Vector2 SetupGUIResolution(Vector2 screen, DebugGui? gui, float targetWidth, float targetHeight)
    {
        var s = MathF.Max(targetWidth / screen.X, targetHeight / screen.Y);
        if (gui is not null) gui.Scale = 1f / s;
        return new Vector2(s * screen.X, s * screen.Y);
    }

    public static Vector2 SetupGUIResolution(GameHost host, DebugGui gui, float targetWidth, float targetHeight) =>
        SetupGUIResolution((host ?? throw new ArgumentNullException(nameof(host))).ScreenSize, gui, targetWidth, targetHeight);

    /// <summary>
    /// The build line, e.g. "v1.0.0 (12) (#345, Linux, Development, http://127.0.0.1:5380) (01/02/2026 10:00:00)",
    /// built in <paramref name="builder"/>; when it reads the same as <paramref name="lastString"/> that
    /// text itself comes back and no new text is made.
    /// </summary>
    public static string GetPlatformString(StringBuilder builder, BuildInfo? info, PlatformFacts platform, string? lastString)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(platform);
        var b = builder.Clear();
        b.Append('v');
        if (info is not null) b.Append(info.VersionName);
        b.Append(" (");
        StringUtils.AppendFast(b, info?.BuildNumber ?? -1);
        b.Append(") (");
        if (info is { CiBuildNumber: > 0 })
        {
            b.Append('#');
            StringUtils.AppendFast(b, info.CiBuildNumber);
            b.Append(", ");
        }

        b.Append(platform.IsAndroid ? "Android" : platform.IsIOS ? "IOS" : platform.IsWebGL1 ? "WebGL1.0" : platform.IsWebGL2 ? "WebGL2.0" : platform.IsWebGL ? "WebGL" : platform.RunningPlatform);
        b.Append(platform.IsEditor ? ", Editor" : platform.IsDevelopment ? ", Development" : ", Release");
        if (!string.IsNullOrEmpty(platform.AuthenticationHost)) b.Append(", ").Append(platform.AuthenticationHost);
        b.Append(") (").Append(info?.BuildTimeString ?? "null").Append(')');
        return lastString is not null && Same(b, lastString) ? lastString : b.ToString();
    }

    private static bool Same(StringBuilder b, string s)
    {
        if (b.Length != s.Length) return false;
        for (var i = 0; i < s.Length; i++)
            if (b[i] != s[i]) return false;
        return true;
    }
}
