using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The cameras, renderers and screen items that are switched on, and the pass that turns them into a
/// <see cref="RenderFrame"/> each frame, with the visibility test.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshView> _meshes = new();
    private readonly List<ScreenItem> _screen = new();
    private readonly List<IVisibilityListener> _listeners = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Trail> _trails = new();
    private readonly List<LineStrip> _lines = new();
    private readonly List<ReadbackRequest> _readbacks = new();
    private bool _camerasSorted = true;
    private bool _screenSorted = true;

    public RenderFrame Frame { get; } = new();

    /// <summary>Render scale, shadow distance and global shader values, read into every frame.</summary>
    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<MeshView> Meshes => _meshes;

    public Camera? MainCamera
    {
        get
        {
            SortCameras();
            foreach (var c in _cameras)
                if (c.Target is null) return c;
            return null;
        }
    }

    internal void Add(ParticleSystem p) => _particles.Add(p);

    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(LineStrip l) => _lines.Add(l);

    internal void Remove(LineStrip l) => _lines.Remove(l);

    internal void Add(Trail t) => _trails.Add(t);

    internal void Remove(Trail t) => _trails.Remove(t);

    /// <summary>
    /// Asks for a render texture's pixels once the next frame has drawn it; <paramref name="done"/> hears
    /// them (top row first) on the main thread, or null when the backend could not read them.
    /// </summary>
    public ReadbackRequest Readback(RenderTexture target, Action<Imaging.RgbaImage?> done, (int X, int Y, int Width, int Height)? region = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(done);
        var r = new ReadbackRequest(target, done, region);
        _readbacks.Add(r);
        return r;
    }

    /// <summary>Draws a camera in the next frame even when it is switched off (a studio camera rendered by hand).</summary>
    internal void RenderOnce(Camera camera)
    {
        if (!_once.Contains(camera)) _once.Add(camera);
    }

    private readonly List<Camera> _once = new();

    internal void Add(Camera c)
    {
        _cameras.Add(c);
        _camerasSorted = false;
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(MeshView m) => _meshes.Add(m);

    internal void Remove(MeshView m)
    {
        _meshes.Remove(m);
        if (m.IsVisible)
        {
            m.IsVisible = false;
            Notify(m, false);
        }
    }

    internal void Add(ScreenItem s)
    {
        _screen.Add(s);
        _screenSorted = false;
    }

    internal void Remove(ScreenItem s) => _screen.Remove(s);

    private void SortCameras()
    {
        if (_camerasSorted) return;
        // Insertion sort: stable, and no allocation for the handful of cameras a scene has.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        _camerasSorted = true;
    }

    /// <summary>Builds this frame's draw lists and runs the visibility test.</summary>
    internal RenderFrame Build(Vector2 screen)
    {
        var frame = Frame;
        frame.Reset(screen);
        frame.Settings = Settings;
        _camerasSorted = false;
        SortCameras();
        Span<Plane> planes = stackalloc Plane[6];
        for (var m = 0; m < _meshes.Count; m++)
        {
            _meshes[m].VisibleNow = false;
            // Skinned meshes pose once a frame, before culling, so bounds and every pass agree.
            if (_meshes[m] is SkinnedMeshView s) s.UpdateSkin();
        }
        // Cameras asked to draw once join this frame's cameras if they are not among them.
        var extra = 0;
        foreach (var c in _once)
        {
            if (!c.IsAlive() || _cameras.Contains(c)) continue;
            _cameras.Add(c);
            extra++;
        }
        _once.Clear();
        if (extra > 0)
        {
            _camerasSorted = false;
            SortCameras();
        }
        // Cameras drawing into textures go first, so the screen's passes and the UI show this frame's pictures.
        foreach (var cam in _cameras)
            if (cam.Target is not null) BuildPass(frame.AddPass(), cam, planes);
        foreach (var cam in _cameras)
            if (cam.Target is null) BuildPass(frame.AddPass(), cam, planes);
        // The cameras drawn once leave the list again (they are not switched on).
        if (extra > 0)
            for (var i = _cameras.Count - 1; i >= 0; i--)
                if (!_cameras[i].IsEnabledInTree) _cameras.RemoveAt(i);
        frame.Readbacks.Clear();
        frame.Readbacks.AddRange(_readbacks);
        _readbacks.Clear();
        if (MainCamera is { } main) frame.Background = main.Background;
        for (var m = 0; m < _meshes.Count; m++)
        {
            var mv = _meshes[m];
            if (mv.VisibleNow == mv.IsVisible) continue;
            mv.IsVisible = mv.VisibleNow;
            Notify(mv, mv.IsVisible);
        }
        // Orders may change at any time; an insertion sort of an almost sorted list is cheap.
        _screenSorted = false;
        SortScreen();
        foreach (var s in _screen) s.Emit(frame.Screen, screen);
        return frame;
    }

    // One camera's pass: its matrices, and the renderers, particles and trails of its layers in its view.
    private void BuildPass(CameraPass pass, Camera cam, Span<Plane> planes)
    {
        pass.Target = cam.Target;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        pass.View = view;
        pass.Projection = proj;
        pass.Position = cam.Xform.Position;
        pass.Background = cam.Background;
        pass.Clear = cam.ClearsBackground;
        pass.Camera = cam;
        pass.Mask = cam.Mask;
        pass.Wireframe = cam.Wireframe;
        Frustum.Extract(view * proj, planes);
        for (var m = 0; m < _meshes.Count; m++)
        {
            var mv = _meshes[m];
            if (mv.Mesh is null || (cam.Mask & (1 << mv.Object.Layer)) == 0) continue;
            if (!Frustum.Intersects(planes, mv.WorldBounds)) continue;
            mv.VisibleNow = true;
            // A surface dithered away entirely is still in view (its listeners hear so) but draws nothing.
            var dither = mv.Material.DitherAlpha;
            if (dither <= 0f) continue;
            var skinned = mv as SkinnedMeshView;
            var world = skinned?.SkinMatrices is not null ? Matrix4x4.Identity : mv.Xform.WorldMatrix;
            pass.Meshes.Add(new MeshDraw(mv.Mesh, world, mv.DrawColor, mv.DrawTexture, mv.Material.Lit)
            {
                TextureScaleOffset = mv.DrawTextureScaleOffset, Dither = dither, HueShift = mv.DrawHueShift, Bones = skinned?.SkinMatrices,
            });
        }
        for (var i = 0; i < _particles.Count; i++)
        {
            var ps = _particles[i];
            if (ps.Count == 0 || (cam.Mask & (1 << ps.Object.Layer)) == 0) continue;
            if (Frustum.Intersects(planes, ps.WorldBounds)) pass.Particles.Add(ps);
        }
        for (var i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (t.Count >= 2 && (cam.Mask & (1 << t.Object.Layer)) != 0) pass.Trails.Add(t);
        }
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            if (l.Points.Count >= 2 && (cam.Mask & (1 << l.Object.Layer)) != 0) pass.Lines.Add(l);
        }
    }

    private void SortScreen()
    {
        if (_screenSorted) return;
        for (var i = 1; i < _screen.Count; i++)
        {
            var c = _screen[i];
            var j = i - 1;
            while (j >= 0 && _screen[j].Order > c.Order)
            {
                _screen[j + 1] = _screen[j];
                j--;
            }
            _screen[j + 1] = c;
        }
        _screenSorted = true;
    }

    private void Notify(MeshView m, bool visible)
    {
        var owner = m.Owner;
        if (owner is null || owner.State == LifeState.Destroyed) return;
        _listeners.Clear();
        foreach (var c in owner.Components)
            if (c is IVisibilityListener l && c.IsLive) _listeners.Add(l);
        foreach (var l in _listeners)
        {
            try
            {
                if (visible) l.BecameVisible();
                else l.BecameInvisible();
            }
            catch (Exception ex)
            {
                Diagnostics.EngineLog.Exception("A visibility listener failed", ex);
            }
        }
    }
}

/// <summary>View-frustum planes and box tests.</summary>
internal static class Frustum
{
    /// <summary>Planes from a row-vector view-projection matrix (depth 0..1); normals point inwards.</summary>
    public static void Extract(Matrix4x4 m, Span<Plane> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c3);
        planes[5] = Make(c4 - c3);
    }

    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, b.Center) + p.D < -r) return false;
        }
        return true;
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}
