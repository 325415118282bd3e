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

    /// <summary>The part of the screen not covered by notches, corners and bars, in pixels (origin bottom left).</summary>
    public static UiBox SafeArea
    {
        get
        {
            var size = Screen;
            return new UiBox(0, 0, size.X, size.Y);
        }
    }

    private static Vector2 Screen => EngineContext.Require().ScreenSize;

    protected override void Created()
    {
        _safeArea = Object.Get<UiRect>();
        _canvas = Object.FindInParents<UiRoot>();
        if (!ThisRun._inited)
        {
            ThisRun._lastResolution = Screen;
            ThisRun._lastSafeArea = SafeArea;
            ThisRun._inited = true;
        }
        ApplySafeArea();
    }

    protected override void Enabled() => OnSafeAreaChanged += ApplySafeArea;

    protected override void Disabled() => OnSafeAreaChanged -= ApplySafeArea;

    public void ApplySafeArea()
    {
        if (_safeArea is null) return;
        var area = SafeArea;
        var pixels = _canvas?.ScreenRect is { W: > 0, H: > 0 } r ? new Vector2(r.W, r.H) : Screen;
        if (pixels.X <= 0 || pixels.Y <= 0) return;
        _safeArea.AnchorLo = new Vector2(area.X / pixels.X, area.Y / pixels.Y);
        _safeArea.AnchorHi = new Vector2((area.X + area.W) / pixels.X, (area.Y + area.H) / pixels.Y);
    }

    protected override void Tick()
    {
        var area = SafeArea;
        if (area != ThisRun._lastSafeArea)
        {
            ThisRun._lastSafeArea = area;
            ThisRun.OnSafeAreaChanged?.Invoke();
        }
        var resolution = Screen;
        if (resolution != ThisRun._lastResolution)
        {
            ThisRun._lastResolution = resolution;
            ThisRun.OnResolutionOrOrientationChanged?.Invoke();
        }
    }
}
