using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Trail> _trails = new();
    private readonly List<LineStrip> _lines = new();
    private readonly List<ReadbackRequest> _readbacks = new();
    private readonly List<(MeshView View, bool Visible)> _changed = new();
    private PassCull[] _culls = new PassCull[4];
    private int _cullCount;
    private bool _camerasSorted = true;
    private bool _screenSorted = true;
    private readonly StillScenery _still = new();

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

    internal void Add(MeshView m)
    {
        _meshes.Add(m);
        m.Drawn = true;
        _still.Added(m);
    }

    internal void StaticChanged(MeshView m)
    {
        if (m.Static) _still.Added(m);
        else _still.Removed(m);
    }

    internal void Remove(MeshView m)
    {
        _meshes.Remove(m);
        m.Drawn = false;
        _still.Removed(m);
        // Its draws are dropped from the lists once the next frame is built.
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
    internal RenderFrame Build(Vector2 screen, RenderDevice device)
    {
        // A level's size on screen was made for the default tolerance: at another one each part counts
        // as that much smaller (a tolerance twice as loose draws every level at twice the distance).
        var detailScale = DetailLevels.PixelTolerance / (Settings.DetailTolerance ?? DetailLevels.ToleranceFor(device));
        var frame = Frame;
        frame.Reset(screen);
        frame.Settings = Settings;
        _camerasSorted = false;
        SortCameras();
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
        _cullCount = 0;
        foreach (var cam in _cameras)
            if (cam.Target is not null) BeginPass(frame.AddPass(), cam, screen.Y, detailScale);
        foreach (var cam in _cameras)
            if (cam.Target is null) BeginPass(frame.AddPass(), cam, screen.Y, detailScale);
        // Still scenery that settled joins its cell before the walk; cells whose members changed in
        // the walk are joined again without them before the cells are drawn.
        _still.Settle();
        CullMeshes();
        _still.Rebuild();
        DrawStill();
        for (var i = 0; i < _cullCount; i++)
        {
            ref var c = ref _culls[i];
            // Drops the slots past this frame's draws (and their references to meshes and textures).
            CollectionsMarshal.SetCount(c.Pass.Meshes, c.Count);
            c.Pass = null!;
        }
        frame.TrimPool();
        // The cameras drawn once leave the list again (they are not switched on).
        if (extra > 0)
            for (var i = _cameras.Count - 1; i >= 0; i--)
                if (!_cameras[i].IsEnabledInTree) _cameras.RemoveAt(i);
        frame.Readbacks.Clear();
        frame.Readbacks.AddRange(_readbacks);
        _readbacks.Clear();
        if (MainCamera is { } main) frame.Background = main.Background;
        // Listeners run once every pass is built; one may switch renderers off, which tells its own listeners.
        for (var i = 0; i < _changed.Count; i++)
        {
            var (mv, visible) = _changed[i];
            if (!mv.IsLive || mv.IsVisible == visible) continue;
            mv.IsVisible = visible;
            Notify(mv, visible);
        }
        _changed.Clear();
        // Orders may change at any time; an insertion sort of an almost sorted list is cheap.
        _screenSorted = false;
        SortScreen();
        foreach (var s in _screen) s.Emit(frame.Screen, screen);
        return frame;
    }

    // One camera's pass: its matrices and frustum, and the particles, trails and lines of its layers in its
    // view; its meshes come in the one walk over every renderer (CullMeshes).
    private void BeginPass(CameraPass pass, Camera cam, float screenHeight, float detailScale)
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
        var planes = new FrustumPlanes(view * proj);
        if (_cullCount == _culls.Length) Array.Resize(ref _culls, _culls.Length * 2);
        // The list keeps last frame's slots: they are overwritten in place, new ones added past them,
        // and the ones left over dropped once the walk is done (none, when as many are drawn as before).
        var vp = view * proj;
        _culls[_cullCount++] = new PassCull
        {
            Pass = pass,
            Planes = planes,
            Mask = cam.Mask,
            W = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44),
            // The screen's passes are drawn at the render scale's share of the window: a part is as
            // many pixels large as it is drawn, and at half resolution half as many as the window's.
            PixelScale = MathF.Abs(proj.M22) * (cam.Target is { } target ? target.Height : screenHeight * Settings.RenderScale) / 2 * detailScale,
            // Pictures made into textures (portraits, snapshots, icons) keep every part at its finest.
            Finest = cam.Target is not null,
        };
        for (var i = 0; i < _particles.Count; i++)
        {
            var ps = _particles[i];
            if (ps.Count == 0 || (cam.Mask & (1 << ps.Object.Layer)) == 0) continue;
            var b = ps.WorldBounds;
            if (planes.Intersects(b.Center, b.Extents)) pass.Particles.Add(ps);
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

    // Every renderer once, against every pass of the frame: each object's pose, box and draw are
    // worked out once however many cameras see it, and its visibility change noted.
    private void CullMeshes()
    {
        var culls = _culls.AsSpan(0, _cullCount);
        if (culls.Length == 1)
        {
            CullForOnePass(ref culls[0]);
            return;
        }
        // No user code runs in this walk (skinning and bounds are the engine's), so the list holds still.
        var all = CollectionsMarshal.AsSpan(_meshes);
        var hint = HintLength(all);
        for (var i = 0; i < all.Length; i++)
        {
            var mv = all[i];
            var skinned = Arrive(all, i, hint);
            var visible = false;
            var merged = mv.Merge;
            if (merged is not null && !_still.Holds(mv, merged)) merged = null;
            // Round pieces choose their joined mesh in frames of one pass only; here they draw themselves.
            if (merged is not null && merged.Batch.Round) merged = null;
            if (mv.Mesh is { } mesh && culls.Length > 0)
            {
                var layer = 1 << mv.Owner!.Layer;
                var tested = false;
                Bounds box = default;
                // The first pass to draw it fills its entry in place; any other pass copies that one.
                ref var first = ref Unsafe.NullRef<MeshDraw>();
                var dither = -1f;
                for (var p = 0; p < culls.Length; p++)
                {
                    ref var c = ref culls[p];
                    if ((c.Mask & layer) == 0) continue;
                    if (!tested)
                    {
                        box = WorldBox(mv, mesh);
                        tested = true;
                    }
                    if (!c.Planes.Intersects(box.Center, box.Extents)) continue;
                    visible = true;
                    // A member of a joined mesh asks for that mesh instead of drawing itself.
                    if (merged is not null)
                    {
                        merged.Batch.Seen = true;
                        break;
                    }
                    if (dither < 0f) dither = mv.Material.DitherAlpha;
                    // A surface dithered away entirely is still in view (its listeners hear so) but draws nothing.
                    if (dither <= 0f) continue;
                    ref var slot = ref Slot(c.Pass.Meshes, c.Count++);
                    if (Unsafe.IsNullRef(ref first))
                    {
                        Fill(ref slot, mv, Detailed(mv, mesh, box, culls, layer), skinned, dither);
                        first = ref slot;
                    }
                    else
                    {
                        slot = first;
                    }
                }
            }
            if (visible != mv.IsVisible) _changed.Add((mv, visible));
        }
    }

    // Each joined mesh a member of which some pass saw, once in every pass of its layer that its box
    // is in (so it is drawn once a pass however many of its members are seen).
    private void DrawStill()
    {
        var batches = _still.Batches;
        var culls = _culls.AsSpan(0, _cullCount);
        var strays = _still.Strays;
        if (strays.Count > 0)
        {
            foreach (var (view, own) in strays) Fill(ref Slot(culls[0].Pass.Meshes, culls[0].Count++), view, own, null, 1f);
            strays.Clear();
        }
        if (batches.Count == 0) return;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!batch.Seen) continue;
            batch.Seen = false;
            var drawn = batch.Mesh;
            if (batch.Round)
            {
                var inView = batch.InView;
                // The finest level a piece in view chose, so none is drawn coarser than it would be alone.
                var level = int.MaxValue;
                foreach (var (_, l, _) in inView) level = Math.Min(level, l);
                drawn = batch.Levels[Math.Min(level, batch.Levels.Length - 1)];
                // Where that costs over half as many triangles again as the pieces in view drawn at their
                // own levels (too few of the cell in view, or one much nearer), they draw themselves.
                if (drawn.TriangleCount * 2 > batch.InViewTriangles * 3)
                {
                    ref var one = ref culls[0];
                    foreach (var (view, _, own) in inView) Fill(ref Slot(one.Pass.Meshes, one.Count++), view, own, null, 1f);
                    inView.Clear();
                    batch.InViewTriangles = 0;
                    continue;
                }
                inView.Clear();
                batch.InViewTriangles = 0;
            }
            var layer = 1 << batch.Layer;
            var box = batch.Box;
            for (var p = 0; p < culls.Length; p++)
            {
                ref var c = ref culls[p];
                if ((c.Mask & layer) == 0 || !c.Planes.Intersects(box.Center, box.Extents)) continue;
                ref var d = ref Slot(c.Pass.Meshes, c.Count++);
                if (!ReferenceEquals(d.Mesh, drawn)) d.Mesh = drawn;
                d.World = Matrix4x4.Identity;
                // A flat cell's colours are in the mesh's corners; a round cell is of one colour.
                d.Color = batch.Round ? batch.Colour : Color.White;
                if (d.Texture is not null) d.Texture = null;
                d.Lit = batch.Lit;
                d.TextureScaleOffset = RenderOverrides.IdentityScaleOffset;
                d.Dither = 1f;
                d.HueShift = 0f;
                if (d.Bones is not null) d.Bones = null;
            }
        }
    }

    // How far the walk hints ahead: nowhere for walks short enough to stay in the caches.
    private static int HintLength(ReadOnlySpan<MeshView> all) => all.Length >= Prefetch.WorthFrom ? all.Length : 0;

    // The walk's first steps at renderer i: renderers sixteen on, then the transforms and materials of
    // those eight on, are asked for so each has arrived by the time the walk needs it; a skinned mesh
    // binds a new skin (its bounds follow its bones; it is posed only once found in view).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SkinnedMeshView? Arrive(ReadOnlySpan<MeshView> all, int i, int hint)
    {
        if (i + 16 < hint) Prefetch.Object(all[i + 16]);
        if (i + 8 < hint)
        {
            Prefetch.Object(all[i + 8].XformUnsafe);
            Prefetch.Object(all[i + 8].Material);
        }
        var skinned = all[i] as SkinnedMeshView;
        return skinned is not null && skinned.BindSkin(out _) ? skinned : null;
    }

    // A plain renderer's box straight from the matrix in place; kinds that know better say so.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Bounds WorldBox(MeshView mv, Mesh mesh) =>
        mv.GetType() == typeof(MeshView) ? mesh.LocalBounds.Transformed(mv.XformUnsafe!.WorldMatrixRef) : mv.WorldBounds;

    // The usual frame, one camera: the same walk without the bookkeeping for several passes.
    private void CullForOnePass(ref PassCull c)
    {
        var list = c.Pass.Meshes;
        var draws = CollectionsMarshal.AsSpan(list);
        var n = 0;
        var mask = c.Mask;
        var all = CollectionsMarshal.AsSpan(_meshes);
        var hint = HintLength(all);
        for (var i = 0; i < all.Length; i++)
        {
            var mv = all[i];
            var skinned = Arrive(all, i, hint);
            var visible = false;
            var merged = mv.Merge;
            if (merged is not null && !_still.Holds(mv, merged)) merged = null;
            // A camera that draws every layer needs no look at the object's layer (one object less to read).
            if (mv.Mesh is { } mesh && (mask == Layers.Everything || (mask & (1 << mv.Owner!.Layer)) != 0))
            {
                var box = WorldBox(mv, mesh);
                if (c.Planes.Intersects(box.Center, box.Extents))
                {
                    visible = true;
                    var dither = mv.Material.DitherAlpha;
                    if (merged is not null)
                    {
                        var batch = merged.Batch;
                        batch.Seen = true;
                        if (batch.Round)
                        {
                            var own = Detailed(mv, mesh, box, new ReadOnlySpan<PassCull>(ref c), Layers.Everything);
                            batch.InView.Add((mv, mv.DetailLevel, own));
                            batch.InViewTriangles += own.TriangleCount;
                        }
                    }
                    else if (dither > 0f)
                    {
                        if (n == draws.Length) draws = AddSlot(list);
                        var drawn = mesh.CoarserLevels.Length == 0 ? mesh : Detailed(mv, mesh, box, new ReadOnlySpan<PassCull>(ref c), Layers.Everything);
                        Fill(ref draws[n++], mv, drawn, skinned, dither);
                    }
                }
            }
            if (visible != mv.IsVisible) _changed.Add((mv, visible));
        }
        c.Count = n;
    }

    // The level of detail a renderer draws this frame, from its largest size in the passes that show
    // it (the level stays with the renderer, so each frame goes on from the last one's choice).
    private static Mesh Detailed(MeshView mv, Mesh mesh, Bounds box, ReadOnlySpan<PassCull> culls, int layer)
    {
        var levels = mesh.CoarserLevels;
        if (levels.Length == 0)
        {
            if (mv.DetailLevel != 0) mv.DetailLevel = 0;
            return mesh;
        }
        var pixels = 0f;
        for (var p = 0; p < culls.Length; p++)
        {
            ref readonly var c = ref culls[p];
            if ((c.Mask & layer) != 0 && (culls.Length == 1 || c.Planes.Intersects(box.Center, box.Extents))) pixels = MathF.Max(pixels, c.PixelsOf(box));
        }
        var level = DetailLevels.Choose(levels, pixels, mv.DetailLevel);
        mv.DetailLevel = level;
        return level == 0 ? mesh : levels[level - 1].Mesh;
    }

    // The draw list's slot at index, added when last frame's slots are used up.
    private static ref MeshDraw Slot(List<MeshDraw> list, int index)
    {
        var slots = CollectionsMarshal.AsSpan(list);
        if (index == slots.Length) slots = AddSlot(list);
        return ref slots[index];
    }

    private static Span<MeshDraw> AddSlot(List<MeshDraw> list)
    {
        list.Add(default);
        return CollectionsMarshal.AsSpan(list);
    }

    private static void Fill(ref MeshDraw d, MeshView mv, Mesh mesh, SkinnedMeshView? skinned, float dither)
    {
        var material = mv.Material;
        // Posed once a frame, by the first pass to draw it; every other pass copies this draw.
        skinned?.UpdateSkin();
        var bones = skinned?.SkinMatrices;
        // The slot mostly holds this renderer's draw of last frame: references are stored only when they
        // differ, which spares the garbage collector's write barrier on each of them.
        if (!ReferenceEquals(d.Mesh, mesh)) d.Mesh = mesh;
        d.World = bones is not null ? Matrix4x4.Identity : mv.XformUnsafe!.WorldMatrixRef;
        d.Color = mv.DrawColor;
        var texture = mv.DrawTexture;
        if (!ReferenceEquals(d.Texture, texture)) d.Texture = texture;
        d.Lit = material.Lit;
        d.TextureScaleOffset = mv.Overrides.TextureScaleOffset ?? RenderOverrides.IdentityScaleOffset;
        d.Dither = dither;
        d.HueShift = mv.DrawHueShift;
        if (!ReferenceEquals(d.Bones, bones)) d.Bones = bones;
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

    private static void Notify(MeshView m, bool visible)
    {
        var owner = m.Owner;
        if (owner is null || owner.State == LifeState.Destroyed) return;
        // Over a copy: a listener may add or remove components, or switch off a renderer whose own
        // listeners are then told at once, in the middle of this walk.
        using var components = owner.ComponentSnapshot();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IVisibilityListener l || !components[i].IsLive) continue;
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

// One camera pass being built: where its draws go and what it sees.
internal struct PassCull
{
    public CameraPass Pass;
    public FrustumPlanes Planes;
    public int Mask;
    public int Count;

    // A point's clip-space w is its dot with this (and the last lane); pixels per unit at w = 1, as
    // the levels count them (the detail tolerance's share of the window's pixels).
    public Vector4 W;
    public float PixelScale;
    public bool Finest;

    // How large a box looks in this pass: its largest side in pixels, at its nearest corner's depth
    // (a box reaching the camera, or any box in a pass that keeps its finest, is as large as can be).
    public readonly float PixelsOf(Bounds box)
    {
        if (Finest) return float.PositiveInfinity;
        var c = box.Center;
        var e = box.Extents;
        var w = W.X * c.X + W.Y * c.Y + W.Z * c.Z + W.W - (MathF.Abs(W.X) * e.X + MathF.Abs(W.Y) * e.Y + MathF.Abs(W.Z) * e.Z);
        var side = 2 * MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        return w > 1e-6f ? side * PixelScale / w : float.PositiveInfinity;
    }
}

/// <summary>View-frustum planes.</summary>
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

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}

/// <summary>
/// The six planes of a view laid out by component, four planes to a vector, so a box is tested against
/// all of them at once: it is outside when its centre lies further behind some plane than its half-size
/// reaches along that plane's normal.
/// </summary>
internal readonly struct FrustumPlanes
{
    private readonly Vector128<float> _nx0, _ny0, _nz0, _d0, _nx1, _ny1, _nz1, _d1;
    private readonly Vector128<float> _ax0, _ay0, _az0, _ax1, _ay1, _az1;

    public FrustumPlanes(Matrix4x4 viewProjection)
    {
        Span<Plane> p = stackalloc Plane[6];
        Frustum.Extract(viewProjection, p);
        // The last two lanes hold a plane every point is in front of (no normal, one ahead).
        _nx0 = Vector128.Create(p[0].Normal.X, p[1].Normal.X, p[2].Normal.X, p[3].Normal.X);
        _ny0 = Vector128.Create(p[0].Normal.Y, p[1].Normal.Y, p[2].Normal.Y, p[3].Normal.Y);
        _nz0 = Vector128.Create(p[0].Normal.Z, p[1].Normal.Z, p[2].Normal.Z, p[3].Normal.Z);
        _d0 = Vector128.Create(p[0].D, p[1].D, p[2].D, p[3].D);
        _nx1 = Vector128.Create(p[4].Normal.X, p[5].Normal.X, 0, 0);
        _ny1 = Vector128.Create(p[4].Normal.Y, p[5].Normal.Y, 0, 0);
        _nz1 = Vector128.Create(p[4].Normal.Z, p[5].Normal.Z, 0, 0);
        _d1 = Vector128.Create(p[4].D, p[5].D, 1, 1);
        _ax0 = Vector128.Abs(_nx0);
        _ay0 = Vector128.Abs(_ny0);
        _az0 = Vector128.Abs(_nz0);
        _ax1 = Vector128.Abs(_nx1);
        _ay1 = Vector128.Abs(_ny1);
        _az1 = Vector128.Abs(_nz1);
    }

    /// <summary>True unless the box (centre and half-size) lies wholly behind one of the planes.</summary>
    public bool Intersects(Vector3 centre, Vector3 extents)
    {
        var cx = Vector128.Create(centre.X);
        var cy = Vector128.Create(centre.Y);
        var cz = Vector128.Create(centre.Z);
        var ex = Vector128.Create(extents.X);
        var ey = Vector128.Create(extents.Y);
        var ez = Vector128.Create(extents.Z);
        var a = _nx0 * cx + _ny0 * cy + _nz0 * cz + _d0 + _ax0 * ex + _ay0 * ey + _az0 * ez;
        var b = _nx1 * cx + _ny1 * cy + _nz1 * cz + _d1 + _ax1 * ex + _ay1 * ey + _az1 * ez;
        return Vector128.ExtractMostSignificantBits(Vector128.LessThan(a, Vector128<float>.Zero) | Vector128.LessThan(b, Vector128<float>.Zero)) == 0;
    }
}
