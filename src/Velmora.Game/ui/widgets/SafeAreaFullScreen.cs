using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>
/// Fits a full-screen rectangle to the screen's safe area and reports changes of resolution and safe
/// area. The desktop window has no notch and no orientation, so its safe area is the whole window;
/// the last-seen values are shared, so the first instance to see a change raises it once.
/// </summary>
public sealed class SafeAreaFullScreen : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public bool _inited;
        public Vector2 _lastResolution;
        public UiBox _lastSafeArea;
        public Action? OnResolutionOrOrientationChanged;
        public Action? OnSafeAreaChanged;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private UiRect? _safeArea;
    private UiRoot? _canvas;

    public static event Action? OnResolutionOrOrientationChanged
    {
        add => ThisRun.OnResolutionOrOrientationChanged += value;
        remove => ThisRun.OnResolutionOrOrientationChanged -= value;
    }

    public static event Action? OnSafeAreaChanged
    {
        add => ThisRun.OnSafeAreaChanged += value;
        remove => ThisRun.OnSafeAreaChanged -= value;
    }

    /// <summary>The part of the current run's screen not covered by notches, corners and bars, in pixels (origin bottom left).</summary>
    public static UiBox SafeArea => AreaOf(GameContext.Current.Host?.ScreenSize ?? Vector2.Zero);

    // The desktop window has no notch: its safe area is all of it.
    private static UiBox AreaOf(Vector2 screen) => new(0, 0, screen.X, screen.Y);

    private RunState Seen => GameContext.For(Object.Host).Get<RunState>();

    protected override void Created()
    {
        _safeArea = Object.Get<UiRect>();
        _canvas = Object.FindInParents<UiRoot>();
        var run = Seen;
        if (!run._inited)
        {
            run._lastResolution = Object.Host.ScreenSize;
            run._lastSafeArea = AreaOf(run._lastResolution);
            run._inited = true;
        }
        ApplySafeArea();
    }

    protected override void Enabled() => Seen.OnSafeAreaChanged += ApplySafeArea;

    protected override void Disabled() => Seen.OnSafeAreaChanged -= ApplySafeArea;

    public void ApplySafeArea()
    {
        if (_safeArea is null) return;
        var screen = Object.Host.ScreenSize;
        var area = AreaOf(screen);
        var pixels = _canvas?.ScreenRect is { W: > 0, H: > 0 } r ? new Vector2(r.W, r.H) : screen;
        if (pixels.X <= 0 || pixels.Y <= 0) return;
        _safeArea.AnchorLo = new Vector2(area.X / pixels.X, area.Y / pixels.Y);
        _safeArea.AnchorHi = new Vector2((area.X + area.W) / pixels.X, (area.Y + area.H) / pixels.Y);
    }

    protected override void Tick()
    {
        var run = Seen;
        var resolution = Object.Host.ScreenSize;
        var area = AreaOf(resolution);
        if (area != run._lastSafeArea)
        {
            run._lastSafeArea = area;
            run.OnSafeAreaChanged?.Invoke();
        }
        if (resolution != run._lastResolution)
        {
            run._lastResolution = resolution;
            run.OnResolutionOrOrientationChanged?.Invoke();
        }
    }
}
