using Qel.Core;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Rendering;

/// <summary>
/// The run's rendering settings, chosen per platform when the set-up is first enabled: vertical sync,
/// target frame rate, which log kinds keep call stacks, and the 3D view's render scale. It also installs
/// the sphere mesh the visibility testers measure with, and lives for the whole run.
/// </summary>
public sealed class RenderSetup : Component
{
    /// <summary>Log kinds, as flags.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The scenes' settings name this set.")]
    [Flags]
    public enum LogTypeFlag
    {
        None = 0,
        Error = 1,
        Assert = 2,
        Warning = 4,
        Log = 8,
        Exception = 16,
        All = Error | Assert | Warning | Log | Exception,
    }

    /// <summary>What one platform runs with.</summary>
    public sealed record class PlatformSettings
    {
        public int targetFrameRate = 60;
        public int vSyncCount;
        public LogTypeFlag logCallstacks = LogTypeFlag.All;
        public float renderScale = 1f;
    }

    private const float RenderScaleEpsilon = 0.00001f;

    public PlatformSettings editorDefaults = new();
    public PlatformSettings androidDefaults = new();
    public PlatformSettings iosDefaults = new();
    public PlatformSettings webGLDefaults = new();
    public PlatformSettings windowsDefaults = new();
    public PlatformSettings osxDefaults = new();

    /// <summary>The desktop build runs on Linux too, so it has settings of its own.</summary>
    public PlatformSettings linuxDefaults = new();

    public Mesh? defaultSphereMesh;

    private float originalRenderScale = 1f;

    /// <summary>The running host's enabled set-up (it lives in the kept-across-loads scene), or none.</summary>
    public static RenderSetup? Instance => GameContext.Current.Host is { IsDisposed: false } host ? SceneSingletons.Find<RenderSetup>(host) : null;

    /// <summary>The log kinds that keep their call stacks, as this set-up last applied; all until it applies its own.</summary>
    public LogTypeFlag LogCallstacks { get; private set; } = LogTypeFlag.All;

    /// <summary>The settings applied at enabling, or none on a platform without settings.</summary>
    public PlatformSettings? Applied { get; private set; }

    /// <summary>
    /// The 3D view's share of the window's resolution; 1 without a running host. A write within
    /// 0.00001 of the current value changes nothing; one outside 0 (excluded) to 1 is refused with an error.
    /// </summary>
    public static float RenderScale
    {
        get => GameContext.Current.Host?.Render.Settings.RenderScale ?? 1f;
        set
        {
            if (GameContext.Current is { RunsOnThisThread: true, Host: { } host }) SetRenderScale(host.Render.Settings, value);
        }
    }

    private static void SetRenderScale(RenderSettings settings, float value)
    {
        if (MathUtils.EpsilonEquals(settings.RenderScale, value, RenderScaleEpsilon)) return;
        if (!(value > 0 && value <= 1))
        {
            Log.Error($"[RenderSetup] Render scale {value} refused: it must be above 0 and at most 1.");
            return;
        }
        settings.RenderScale = value;
    }

    protected override void Enabled()
    {
        if (defaultSphereMesh == null) Log.Assert("[RenderSetup] No default sphere mesh is set.");
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        // A second set-up is a mistake in the scenes, said in the log; the latest enabled one is the run's.
        if (SceneSingletons.Of(Object.Host).Take(this) is not null) Log.Assert("[RenderSetup] Another render set-up is already registered.");
        originalRenderScale = 1f;
        VisibilityTester.UseSphereMeshOn(Object.Host, defaultSphereMesh);
        ApplyFor(PlatformSpecificGameObjects.RunningPlatform);
    }

    /// <summary>Applies the settings of <paramref name="platform"/> (the running one when enabled); a platform without settings keeps the engine's and warns.</summary>
    public void ApplyFor(PlatformMask platform)
    {
        Applied = ForPlatform(platform);
        if (Applied == null)
        {
            Log.Warning("[RenderSetup] Unhandled platform " + global::Velmora.Engine.App.Platform);
            return;
        }
        Apply(Applied);
    }

    protected override void Disabled()
    {
        if (!SceneSingletons.Of(Object.Host).Release(this)) return;
        SetRenderScale(Object.Host.Render.Settings, originalRenderScale);
    }

    /// <summary>The settings of one platform (the running one's flag is the first match in the order editor, Android, iOS, web, Windows, macOS, Linux).</summary>
    public PlatformSettings? ForPlatform(PlatformMask platform) => platform switch
    {
        PlatformMask.Editor => editorDefaults,
        PlatformMask.Android => androidDefaults,
        PlatformMask.IOS => iosDefaults,
        PlatformMask.WebGL => webGLDefaults,
        PlatformMask.Windows => windowsDefaults,
        PlatformMask.OSX => osxDefaults,
        PlatformMask.Linux => linuxDefaults,
        _ => null,
    };

    private void Apply(PlatformSettings settings)
    {
        var render = Object.Host.Render.Settings;
        if (settings.vSyncCount < 0) Log.Error($"[RenderSetup] Vertical sync count {settings.vSyncCount} refused: it must be 0 or more.");
        else render.VSyncCount = settings.vSyncCount;
        render.TargetFrameRate = settings.targetFrameRate;
        LogCallstacks = settings.logCallstacks;
        SetRenderScale(render, settings.renderScale);
    }
}
