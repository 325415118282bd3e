using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A perspective camera looking along its object's forward (+Z). Cameras draw in ascending
/// <see cref="Depth"/>; the first clears to <see cref="Background"/>.
/// </summary>
public sealed class Camera : Component
{
    private float _fov = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float Fov
    {
        get => _fov;
        set
        {
            if (!(value > 0 && value < 180)) throw new ArgumentOutOfRangeException(nameof(value), "Field of view must be between 0 and 180 degrees.");
            _fov = value;
        }
    }

    private float _near = 0.1f;
    private float _far = 1000f;

    /// <summary>Distance of the near clipping plane; above 0 and short of <see cref="Far"/>.</summary>
    public float Near
    {
        get => _near;
        set
        {
            if (!(value > 0) || !(value < _far)) throw new ArgumentOutOfRangeException(nameof(value), value, $"The near plane must lie between 0 and the far plane ({_far}).");
            _near = value;
        }
    }

    /// <summary>Distance of the far clipping plane; finite and beyond <see cref="Near"/>.</summary>
    public float Far
    {
        get => _far;
        set
        {
            if (!(value > _near) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"The far plane must be finite and beyond the near plane ({_near}).");
            _far = value;
        }
    }

    /// <summary>
    /// A projection used instead of the one made from <see cref="Fov"/>, the clipping planes and the
    /// screen's shape (an off-centre frustum, say), in the row-vector form and 0..1 depth that
    /// <see cref="Matrix4x4.CreatePerspectiveOffCenter"/> builds; null for the camera's own. Drawing,
    /// culling, <see cref="WorldToScreen"/> and <see cref="ScreenToRay"/> all follow it.
    /// </summary>
    public Matrix4x4? ProjectionOverride
    {
        get => _projectionOverride;
        set
        {
            if (value is { } m && !Matrix4x4.Invert(m, out _)) throw new ArgumentException("A projection must be invertible.", nameof(value));
            _projectionOverride = value;
        }
    }

    private Matrix4x4? _projectionOverride;

    /// <summary>Goes back to the camera's own projection.</summary>
    public void ResetProjection() => _projectionOverride = null;

    /// <summary>Draws this camera's meshes as edges only.</summary>
    public bool Wireframe { get; set; }

    public Color Background { get; set; } = new(0.53f, 0.74f, 0.92f);

    /// <summary>Layers this camera draws.</summary>
    public int Mask { get; set; } = Layers.Everything;

    public float Depth { get; set; }

    /// <summary>True when it clears the screen first (otherwise it draws over earlier cameras).</summary>
    public bool ClearsBackground { get; set; } = true;

    /// <summary>
    /// Draws into this texture instead of the screen (before the screen's cameras, so the picture is
    /// this frame's); its size then stands for the screen in <see cref="Aspect"/>, <see cref="WorldToScreen"/>
    /// and <see cref="ScreenToRay"/>. A camera with a target is never <see cref="Main"/>.
    /// </summary>
    public RenderTexture? Target { get; set; }

    /// <summary>
    /// Draws this camera in the next frame even if it is switched off, such as a studio camera kept
    /// off and rendered by hand into its <see cref="Target"/> before a <see cref="RenderRegistry.Readback"/>.
    /// </summary>
    public void RenderNow() => Object.World.Host.Render.RenderOnce(this);

    /// <summary>The first enabled camera by depth that draws to the screen, or null.</summary>
    public static Camera? Main => EngineContext.Require().Render.MainCamera;

    private Vector2 ScreenSize => Target is { } t ? new Vector2(t.Width, t.Height) : EngineContext.Current?.ScreenSize ?? new Vector2(1280, 720);

    public float Aspect
    {
        get
        {
            var s = ScreenSize;
            return s.Y <= 0 ? 1f : s.X / s.Y;
        }
    }

    /// <summary>World to view space (right-handed, looking down -Z, as the projection expects).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var xf = Xform;
            var world = Matrix4x4.CreateFromQuaternion(xf.Rotation) * Matrix4x4.CreateTranslation(xf.Position);
            Matrix4x4.Invert(world, out var inv);
            // Our objects face +Z; the projection looks down -Z. Flipping Z keeps +X on the right of the screen.
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        _projectionOverride ?? Matrix4x4.CreatePerspectiveFieldOfView(_fov * MathF.PI / 180f, Aspect, _near, _far);

    /// <summary>Screen pixels (origin top left) and, in Z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var s = ScreenSize;
        var v = WorldToViewport(world);
        return new Vector3(v.X * s.X, (1 - v.Y) * s.Y, v.Z);
    }

    /// <summary>Viewport coordinates (0..1, origin bottom left) and the distance in front in Z.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        var w = clip.W;
        if (MathF.Abs(w) < 1e-9f) w = 1e-9f;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, clip.W);
    }

    /// <summary>A ray from the camera through a screen pixel.</summary>
    public Ray ScreenToRay(Vector2 screen)
    {
        var s = ScreenSize;
        var nx = 2 * screen.X / s.X - 1;
        var ny = 1 - 2 * screen.Y / s.Y;
        if (_projectionOverride is not null)
        {
            // Any projection: take the pixel's points on the near and far planes back into the world.
            Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
            var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
            var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
            var a = new Vector3(near.X, near.Y, near.Z) / near.W;
            var b = new Vector3(far.X, far.Y, far.Z) / far.W;
            return new Ray(a, Vector3.Normalize(b - a));
        }
        var t = MathF.Tan(_fov * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1));
        var xf = Xform;
        var dir = Vector3.Transform(local, xf.Rotation);
        return new Ray(xf.Position + dir * Near, dir);
    }

    protected internal override void Enabled() => Object.World.Host.Render.Add(this);

    protected internal override void Disabled() => Object.World.Host.Render.Remove(this);
}
