using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Rendering;

/// <summary>
/// Sets the shadow distance while enabled (after every frame's updates) and puts it back when
/// disabled. The first distance ever seen is kept for the whole run, so every restore returns to it.
/// </summary>
public sealed class ShadowDistanceOverride : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public float? originalShadowDistance;
    }

    public float shadowDistance = 10f;

    /// <summary>Sets the shadow distance of the current run's host, keeping the one it had to restore.</summary>
    public static void OverrideShadowDistance(float distance) => Override(GameContext.Current, distance);

    /// <summary>Puts back the shadow distance the current run's host had before the first override.</summary>
    public static void RestoreOriginalShadowDistance() => Restore(GameContext.Current);

    private static void Override(GameContext run, float distance)
    {
        if (run.Host?.Render.Settings is not { } asset) return;
        if (!(distance >= 0) || float.IsInfinity(distance))
        {
            Qel.Core.Log.Error($"[ShadowDistanceOverride] Shadow distance {distance} refused: it must be finite and 0 or more.");
            return;
        }
        var state = run.Get<RunState>();
        state.originalShadowDistance ??= asset.ShadowDistance;
        asset.ShadowDistance = distance;
    }

    private static void Restore(GameContext run)
    {
        if (run.Host?.Render.Settings is { } asset && run.Get<RunState>().originalShadowDistance is { } original) asset.ShadowDistance = original;
    }

    protected override void LateTick() => Override(GameContext.For(Object.Host), shadowDistance);

    protected override void Disabled() => Restore(GameContext.For(Object.Host));
}

/// <summary>Keeps the main camera's far clip plane at <see cref="farPlane"/> every frame.</summary>
public sealed class CameraFarPlaneOverride : Component
{
    public float farPlane = 30f;

    protected override void Tick() => MainCamera.SetFarPlane(farPlane);
}

/// <summary>The scene's main camera, registered in the shared-object registry under "MainCamera" by whoever places it.</summary>
public static class MainCamera
{
    public const string SharedName = "MainCamera";

    /// <summary>Sets the main camera's far clip plane; nothing when there is none, a warning for a plane not beyond the near one.</summary>
    public static void SetFarPlane(float farPlane)
    {
        if (SharedObjectManager.GetSharedObject<Camera>(SharedName) is not { } camera) return;
        if (camera.Far == farPlane) return;
        if (!(farPlane > camera.Near) || float.IsInfinity(farPlane))
        {
            Qel.Core.Log.Warning($"[CameraFollow] Ignored far plane {farPlane}: it must be finite and beyond the near plane {camera.Near}.");
            return;
        }
        camera.Far = farPlane;
    }
}

/// <summary>A fixed framing the camera can move to (a stage, a view over a place, a talk), and back from.</summary>
public sealed class CameraTarget : Component
{
    /// <summary>How fast the camera glides there; 0 cuts at once.</summary>
    public float TransitionSpeed { get; set; } = 5f;
}

/// <summary>
/// What the world needs of the camera that follows the player: where it is, how close it may come,
/// and a framing it glides to and back from.
/// </summary>
public interface IFollowingCamera
{
    Xform Xform { get; }

    /// <summary>The camera's smallest following distance from the character.</summary>
    float ClosestZoom { get; }

    /// <summary>The framing in use, or none while it follows the player.</summary>
    CameraTarget? NewTarget { get; }

    /// <summary>Moves to a framing; none goes back to following the player.</summary>
    void SetTarget(CameraTarget? target);

    /// <summary>Goes back to following the player, but only when that framing is still the one in use.</summary>
    void UnsetTarget(CameraTarget? target);

    /// <summary>The following camera of the scene's "MainCamera", or none.</summary>
    static IFollowingCamera? Main() => SharedObjectManager.GetSharedObject<SceneObject>(MainCamera.SharedName)?.Get<IFollowingCamera>();
}

/// <summary>
/// Turns a camera about the vertical axis with the screen's shape: <see cref="_yRotationRatioRange"/>.X
/// at or below the narrow end of <see cref="_aspectRatioRange"/>, .Y at or above the wide end, and in
/// proportion between them, so a scene framed for 16:9 still shows what matters at 4:3.
/// </summary>
public sealed class CameraRotatorByAspectRatio : Component
{
    public Camera? _camera;
    public Vector2 _aspectRatioRange = new(1.3333334f, 1.7777778f);
    public Vector2 _yRotationRatioRange = new(0, 0);

    private float _currentAspectRatio;

    public static float YawFor(float aspect, Vector2 aspectRange, Vector2 yawRange)
    {
        if (aspect <= aspectRange.X) return yawRange.X;
        if (aspect >= aspectRange.Y) return yawRange.Y;
        var t = (aspect - aspectRange.X) / (aspectRange.Y - aspectRange.X);
        return yawRange.X + (yawRange.Y - yawRange.X) * t;
    }

    protected override void Tick()
    {
        if (!_camera.IsAlive()) return;
        var aspect = _camera!.Aspect;
        if (aspect == _currentAspectRatio) return;
        _currentAspectRatio = aspect;
        var e = _camera.Xform.LocalEuler;
        _camera.Xform.LocalEuler = new Vector3(e.X, YawFor(aspect, _aspectRatioRange, _yRotationRatioRange), e.Z);
    }
}

/// <summary>
/// Gives a camera an off-centre frustum: the edges are slopes at unit distance (left and right times
/// the screen's aspect), all scaled by <see cref="FieldOfViewMultiplier"/>. Applied after every frame's
/// updates; clearing the camera or disabling the component gives the camera its own projection back.
/// </summary>
public sealed class OffCenterProjection : Component
{
    public float _left = -0.2f;
    public float _right = 0.2f;
    public float _top = 0.2f;
    public float _bottom = -0.2f;
    public float _fieldOfViewMultiplier = 1f;

    private Camera? _camera;

    public Camera? Camera
    {
        get => _camera;
        set
        {
            if (value == null && _camera.IsAlive()) _camera!.ResetProjection();
            _camera = value;
        }
    }

    public float FieldOfViewMultiplier
    {
        get => _fieldOfViewMultiplier;
        set => _fieldOfViewMultiplier = value;
    }

    /// <summary>
    /// The projection for a screen of <paramref name="aspect"/>, in the engine's form (row vectors, depth
    /// 0 at the near plane to 1 at the far one); x and y are those of the classic off-centre frustum with
    /// l = aspect·left·m, r = aspect·right·m, b = bottom·m, t = top·m.
    /// </summary>
    public static Matrix4x4 Build(float aspect, float left, float right, float bottom, float top, float multiplier, float near, float far)
    {
        float l = aspect * left * multiplier, r = aspect * right * multiplier, b = bottom * multiplier, t = top * multiplier;
        if (!(r > l) || !(t > b)) throw new ArgumentException($"The frustum's edges must enclose an area (left {l}, right {r}, bottom {b}, top {t}).");
        return Matrix4x4.CreatePerspectiveOffCenter(l * near, r * near, b * near, t * near, near, far);
    }

    protected override void LateTick()
    {
        if (!_camera.IsAlive()) return;
        try
        {
            _camera!.ProjectionOverride = Build(_camera.Aspect, _left, _right, _bottom, _top, _fieldOfViewMultiplier, _camera.Near, _camera.Far);
        }
        catch (ArgumentException ex)
        {
            // A frustum with no area (a multiplier of 0, edges the wrong way round) keeps the last good one.
            Qel.Core.Log.Error("[OffCenterProjection] " + ex.Message);
        }
    }

    protected override void Disabled()
    {
        if (_camera.IsAlive()) _camera!.ResetProjection();
    }
}

/// <summary>
/// Scrolls the texture of the renderer on its object: the offset grows by <see cref="ScrollRate"/> a
/// second (never wrapped) and is written with <see cref="Tiling"/> as the renderer's own
/// <see cref="UVProperty"/>, leaving the shared material alone.
/// </summary>
public sealed class ScrollingUV : Component
{
    public string UVProperty = "_BaseMap_ST";
    public Vector2 Tiling = new(1, 1);
    public Vector2 ScrollRate;

    private Vector2 _offset;
    private MeshView? _localRenderer;

    public Vector2 Offset => _offset;

    protected override void Enabled() => _localRenderer = Object.Get<MeshView>();

    protected override void Tick()
    {
        _offset += ScrollRate * Clock.Delta;
        if (!_localRenderer.IsAlive()) return;
        var block = RenderUtils.ScratchPropertyBlockOf(Object.Host);
        RenderUtils.GetPropertyBlock(_localRenderer!, block);
        block.SetVector(ShaderProperty.ToId(UVProperty), new Vector4(Tiling.X, Tiling.Y, _offset.X, _offset.Y));
        RenderUtils.SetPropertyBlock(_localRenderer!, block);
    }
}

/// <summary>Draws the camera on its object as edges on solid black while enabled; disabling restores its clear settings.</summary>
public sealed class WireframeRendering : Component
{
    private Camera? _camera;
    private bool _oldClearFlags;
    private Color _oldClearColor;
    private bool _oldWireframe;

    protected override void Enabled()
    {
        _camera = Object.Get<Camera>();
        if (_camera == null) return;
        _oldClearFlags = _camera.ClearsBackground;
        _oldClearColor = _camera.Background;
        _oldWireframe = _camera.Wireframe;
        _camera.ClearsBackground = true;
        _camera.Background = new Color(0, 0, 0, 1);
        _camera.Wireframe = true;
    }

    protected override void Disabled()
    {
        if (_camera.IsAlive())
        {
            _camera!.ClearsBackground = _oldClearFlags;
            _camera.Background = _oldClearColor;
            _camera.Wireframe = _oldWireframe;
        }
        _camera = null;
    }
}
