using System.Numerics;

namespace Velmora.Engine.UI;

public enum UiScaleRule
{
    /// <summary>Scale by the smaller of the two ratios: the whole reference layout is on screen.</summary>
    FitInside,

    /// <summary>Blend between the width and height ratios by <see cref="UiRoot.WidthHeightBlend"/>.</summary>
    Blend,
}

public enum UiRootMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    Overlay,

    /// <summary>
    /// Laid out in screen pixels on a plane at <see cref="UiRoot.PlaneDistance"/> in front of its
    /// camera, drawn inside that camera's view (nearer objects cover it); without a camera, an overlay.
    /// </summary>
    CameraSpace,

    /// <summary>
    /// A board in the world: <see cref="UiRoot.ReferenceSize"/> layout units centred on its object,
    /// turned and scaled with it (one unit is one object-local unit), drawn by every camera that
    /// draws the object's layer; <see cref="UiRoot.Camera"/> takes its pointer events.
    /// </summary>
    World,
}

/// <summary>
/// The top of a UI tree. Layout happens in reference units: the scale factor maps them to pixels,
/// blending between matching the screen's width (0) and height (1). Nested roots that override the
/// order draw and take hits as separate layers.
/// </summary>
public sealed class UiRoot : Component
{
    private UiSystem? _system;

    public UiRootMode Mode { get; set; } = UiRootMode.Overlay;

    public Camera? Camera { get; set; }

    /// <summary>Design size; null lays out in pixels (scale 1).</summary>
    public Vector2? ReferenceSize { get; set; } = new(1280, 720);

    /// <summary>
    /// How the reference size maps to the window. By default the whole reference layout fits (the
    /// smaller of the width and height ratios), so a screen looks the same at any size and nothing
    /// laid out in it is cut off; the spare room on the other axis goes to stretched parts.
    /// </summary>
    public UiScaleRule ScaleRule { get; set; } = UiScaleRule.FitInside;

    /// <summary>With <see cref="UiScaleRule.Blend"/>: 0 matches the screen's width, 1 its height, in between blends logarithmically.</summary>
    public float WidthHeightBlend { get; set; } = 0.5f;

    /// <summary>An extra factor on top of the reference scaling.</summary>
    public float ScaleMultiplier { get; set; } = 1f;

    /// <summary>Reference units to pixels after the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The root's area in screen pixels after the last layout pass.</summary>
    public UiBox ScreenRect { get; internal set; }

    /// <summary>
    /// For a camera-space root: how far in front of its camera (world units, along its view axis)
    /// the root's plane lies. The plane fills the camera's view there, so flat UI lands on the same
    /// pixels as an overlay would; <see cref="PlanePoint"/> and <see cref="UiRect.PlaneCorners"/>
    /// give its world placement.
    /// </summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>
    /// The world point on this root's plane under a screen pixel, or null when the root is not in
    /// camera space with a camera. A distance inside the near clip is moved just beyond it.
    /// </summary>
    public Vector3? PlanePoint(Vector2 screen)
    {
        if (Mode != UiRootMode.CameraSpace || Camera is not { } cam) return null;
        var d = float.IsFinite(PlaneDistance) ? MathF.Max(PlaneDistance, cam.Near * 1.001f) : 100f;
        var ray = cam.ScreenToRay(screen);
        var xf = cam.Xform;
        var along = Vector3.Dot(ray.Direction, xf.Forward);
        if (along <= 1e-6f) return null;
        return xf.Position + ray.Direction * (d / along);
    }

    /// <summary>
    /// For a world root: board pixels per layout unit, the sharpness of its texture (the board is
    /// capped at 4096 pixels a side).
    /// </summary>
    public float PixelsPerUnit { get; set; } = 2f;

    /// <summary>
    /// For a camera-space root with a camera, or a world root: where it is drawn in the world after the
    /// last layout pass; null for roots drawn over the view.
    /// </summary>
    public UiBoard? Board => _system?.BoardOf(this);

    /// <summary>Overlay roots draw over the view; higher orders draw later and take hits first.</summary>
    public int DrawOrder { get; set; }

    /// <summary>For a nested root: draw as its own layer by <see cref="DrawOrder"/> instead of in place.</summary>
    public bool OverrideOrder { get; set; }

    internal int Registration;

    public UiRect RectNode => Object.GetOrAdd<UiRect>();

    internal bool IsNested => Object.Parent?.FindInParents<UiRoot>() is not null;

    /// <summary>The scale for a screen of the given size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ReferenceSize is not { } r || r.X <= 0 || r.Y <= 0) return ScaleMultiplier;
        if (ScaleRule == UiScaleRule.FitInside) return MathF.Min(screen.X / r.X, screen.Y / r.Y) * ScaleMultiplier;
        var lw = MathF.Log2(screen.X / r.X);
        var lh = MathF.Log2(screen.Y / r.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(WidthHeightBlend, 0, 1)) * ScaleMultiplier;
    }

    protected internal override void Enabled()
    {
        Object.GetOrAdd<UiRect>();
        _system = Object.World.Host.Ui;
        _system.AddRoot(this);
    }

    protected internal override void Disabled() => _system?.RemoveRoot(this);
}
