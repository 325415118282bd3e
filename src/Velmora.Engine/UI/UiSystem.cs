using System.Numerics;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Text;

namespace Velmora.Engine.UI;

/// <summary>
/// The UI of one host, made and run by it (<see cref="GameHost.Ui"/>): pointer and focus routing in
/// the frame's input step, layout and the draw list after late ticks. Map: layout (<see cref="LayoutNow"/>) places every rectangle; the draw pass
/// (<see cref="BuildDrawList"/>) fills the draw list and, in the same order, the hit list and the
/// Tab order; <see cref="ProcessInput"/> routes pointers and keys against the last hit list.
/// Pointer state and focus live in UiSystem.Pointers.cs.
/// </summary>
public sealed partial class UiSystem
{
    private readonly GameHost _host;
    private readonly List<UiRoot> _roots = new();
    private readonly List<UiRoot> _layers = new();
    private readonly List<HitEntry> _hits = new();
    private readonly List<UiSelectable> _navigation = new();
    private readonly Dictionary<UiRoot, UiBoard> _boards = new();
    private readonly List<UiBoard> _shownBoards = new();
    private UiDrawList _target = null!;
    private UiBoard? _targetBoard;
    private readonly Comparison<UiRoot> _byOrder = (a, b) => a.DrawOrder != b.DrawOrder ? a.DrawOrder.CompareTo(b.DrawOrder) : a.Registration.CompareTo(b.Registration);
    private int _registrations;
    private int _layoutPass;
    private FontFamily? _defaultFamily;

    internal UiSystem(GameHost host)
    {
        _host = host;
        _target = DrawList;
        Renderer = host.Renderer.Ui;
        Focus = new UiFocusState(this);
        host.AddOverlay(DrawOverlay);
        host.AddOffscreen(DrawBoardsOffscreen);
        host.AddPassDrawing(DrawBoardsInPass);
    }

    private readonly List<Action> _beforeDraw = new();

    /// <summary>
    /// Work run inside the render backend's open frame just before the draw list is drawn, after the
    /// camera passes: the last moment a texture the list shows can take new pixels and still be seen
    /// in this frame (a web page's newest frame goes in here, a frame sooner than through the inbox).
    /// The list itself is built by then. One that throws is logged.
    /// </summary>
    public void AddBeforeDraw(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _beforeDraw.Add(work);
    }

    public bool RemoveBeforeDraw(Action work) => _beforeDraw.Remove(work);

    // Runs inside the render backend's open frame, after the 3D view and the screen items.
    private void DrawOverlay()
    {
        for (var i = 0; i < _beforeDraw.Count; i++)
        {
            try
            {
                _beforeDraw[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("Work before the interface's drawing failed", ex);
            }
        }
        Renderer?.Draw(DrawList);
    }

    // Boards are rendered into their textures before any camera pass needs them, and the backend
    // sees the screen's list early enough to spare the 3D view what opaque UI will cover.
    private void DrawBoardsOffscreen()
    {
        Renderer?.PrepareBoards(_shownBoards);
        Renderer?.PrepareScreen(DrawList);
    }

    private void DrawBoardsInPass(CameraPass pass)
    {
        if (Renderer is not { } renderer) return;
        foreach (var board in _shownBoards)
            if (board.ShownBy(pass)) renderer.DrawBoard(board, pass);
    }

    /// <summary>Boards drawn this frame (camera-space roots with a camera and world roots), in draw order.</summary>
    public IReadOnlyList<UiBoard> Boards => _shownBoards;

    internal UiBoard? BoardOf(UiRoot root) => _boards.TryGetValue(root, out var b) && b.Frame == _layoutPass ? b : null;

    private UiBoard BoardFor(UiRoot root)
    {
        if (!_boards.TryGetValue(root, out var board)) _boards[root] = board = new UiBoard(root);
        board.Frame = _layoutPass;
        return board;
    }

    public GameHost Host => _host;

    /// <summary>
    /// The bundled font family as found from this host's content root (beside the program without
    /// one): what labels draw with unless given another. Read when first needed.
    /// </summary>
    public FontFamily DefaultFamily => _defaultFamily ??= FontFamily.Bundled(_host.Options.ContentRoot);

    /// <summary>Finds the pictures of <c>&lt;sprite name="…"&gt;</c> for labels that have no finder of their own.</summary>
    public Func<string, Sprite?>? DefaultSprites { get; set; }

    public UiDrawList DrawList { get; } = new();

    /// <summary>Draws the list each frame: the render backend's UI renderer unless set otherwise (tests count with their own).</summary>
    public IUiRenderer? Renderer { get; set; }

    public UiFocusState Focus { get; }

    /// <summary>Pixels a pressed pointer must move before a drag begins (and the click is off).</summary>
    public float DragThreshold { get; set; } = 10f;

    public IReadOnlyList<UiRoot> Roots => _roots;

    /// <summary>Selectables in Tab order (draw order) as of the last draw pass.</summary>
    public IReadOnlyList<UiSelectable> Navigation => _navigation;

    /// <summary>Hit targets drawn last frame, bottom first.</summary>
    public int HitTargetCount => _hits.Count;

    internal void AddRoot(UiRoot root)
    {
        if (_roots.Contains(root)) return;
        root.Registration = ++_registrations;
        _roots.Add(root);
    }

    internal void RemoveRoot(UiRoot root)
    {
        _roots.Remove(root);
        _boards.Remove(root);
    }

    // The frame's input step, run by the host right after input is sampled.
    internal void RouteInput() => ProcessInput(_host.Input);

    // The frame's layout step, run by the host after late ticks and before the render lists are built.
    internal void LayoutAndBuild()
    {
        LayoutNow();
        BuildDrawList();
    }

    // ---- layout ----

    /// <summary>Places every rectangle of every root now.</summary>
    public void LayoutNow()
    {
        _layoutPass++;
        var screen = _host.ScreenSize;
        foreach (var root in _roots)
        {
            if (!root.IsEnabledInTree || root.IsNested) continue;
            var rect = root.RectNode;
            var k = root.ScaleFor(screen);
            root.Scale = k;
            var size = screen / k;
            rect.Rect = new UiBox(0, 0, size.X, size.Y);
            rect.Affine = new UiAffine(new Vector2(k, -k), new Vector2(0, screen.Y));
            if (root.Mode == UiRootMode.World) PlaceWorldBoard(root, rect);
            else if (root.Mode == UiRootMode.CameraSpace && root.Camera is { } cam) PlaceCameraBoard(root, cam, screen);
            root.ScreenRect = rect.ScreenRect;
            if (root.Mode == UiRootMode.World && root.Camera is { } eye) root.ScreenRect = ProjectedBounds(BoardOf(root)!, eye);
            rect.Clip = UiBox.Infinite;
            rect.LayoutFrame = _layoutPass;
            LayoutChildren(root.Object, rect, UiBox.Infinite);
            rect.NotifyIfResized();
        }
    }

    // A world root is a board of its reference size in layout units, centred on its object and turned
    // and scaled with it; it is laid out in board pixels, PixelsPerUnit to the unit.
    private void PlaceWorldBoard(UiRoot root, UiRect rect)
    {
        var size = root.ReferenceSize ?? new Vector2(100, 100);
        size = new Vector2(MathF.Max(size.X, 1), MathF.Max(size.Y, 1));
        var ppu = float.IsFinite(root.PixelsPerUnit) && root.PixelsPerUnit > 0 ? root.PixelsPerUnit : 1f;
        ppu = MathF.Min(ppu, MaxBoardPixels / MathF.Max(size.X, size.Y));
        root.Scale = ppu;
        rect.Rect = new UiBox(0, 0, size.X, size.Y);
        rect.Affine = new UiAffine(new Vector2(ppu, -ppu), new Vector2(0, size.Y * ppu));
        var board = BoardFor(root);
        board.Camera = null;
        board.PixelSize = new Vector2(MathF.Ceiling(size.X * ppu), MathF.Ceiling(size.Y * ppu));
        var local = Matrix4x4.CreateScale(1 / ppu, -1 / ppu, 1) * Matrix4x4.CreateTranslation(-size.X * 0.5f, size.Y * 0.5f, 0);
        var m = local * root.Xform.WorldMatrix;
        board.BoardToWorld = UiBoard.Frame3(m.Translation, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
    }

    // A camera-space root keeps its screen layout; its board fills the camera's view at the plane distance.
    private void PlaceCameraBoard(UiRoot root, Camera cam, Vector2 screen)
    {
        if (root.PlanePoint(Vector2.Zero) is not { } origin) return;
        var right = (root.PlanePoint(new Vector2(screen.X, 0)) ?? origin) - origin;
        var down = (root.PlanePoint(new Vector2(0, screen.Y)) ?? origin) - origin;
        var board = BoardFor(root);
        board.Camera = cam;
        board.PixelSize = new Vector2(MathF.Ceiling(screen.X), MathF.Ceiling(screen.Y));
        board.BoardToWorld = UiBoard.Frame3(origin, right / MathF.Max(screen.X, 1), down / MathF.Max(screen.Y, 1));
    }

    private const float MaxBoardPixels = 4096;

    private static UiBox ProjectedBounds(UiBoard board, Camera cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector3> corners = stackalloc Vector3[4];
        board.Corners(corners);
        foreach (var c in corners)
        {
            var p = cam.WorldToScreen(c);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new UiBox(x0, y0, x1 - x0, y1 - y0);
    }

    private void Layout(SceneObject obj, UiRect parent, UiBox clip)
    {
        if (!obj.IsActiveInTree) return;
        var rect = obj.Get<UiRect>();
        if (rect is null)
        {
            LayoutChildren(obj, parent, clip);
            return;
        }
        rect.Arrange(parent.Rect);
        if (obj.Get<UiAspectFitter>() is { IsEnabled: true, Mode: not AspectMode.None } fitter) fitter.Apply(rect, parent.Rect);
        var x = obj.Xform;
        var s = x.LocalScale;
        rect.Affine = parent.Affine.TransformedAbout(rect.PivotPoint, new Vector2(s.X, s.Y), ZAngle(x.LocalRotation));
        rect.Clip = clip;
        rect.LayoutFrame = _layoutPass;
        if (obj.Get<UiRoot>() is { } nested && nested.IsEnabled) nested.ScreenRect = rect.ScreenRect;
        if (obj.Get<UiClip>() is { IsEnabled: true }) clip = clip.Intersect(rect.ScreenRect);
        LayoutChildren(obj, rect, clip);
        rect.NotifyIfResized();
    }

    // The UI is flat: only the turn about the screen's normal counts (radians, counter-clockwise, y up).
    private static float ZAngle(Quaternion q)
    {
        if (q.X == 0 && q.Y == 0 && q.Z == 0) return 0;
        return MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
    }

    private void LayoutChildren(SceneObject obj, UiRect rect, UiBox clip)
    {
        if (obj.Get<UiLayoutGroup>() is { IsEnabled: true } group) group.Arrange(rect);
        var x = obj.Xform;
        for (var i = 0; i < x.ChildCount; i++) Layout(x.Child(i).Object, rect, clip);
    }

    // ---- drawing, hits and Tab order ----

    private readonly record struct HitEntry(UiGraphic Graphic, UiRect Rect, UiBox Box, UiBox Clip, UiRoot Root, UiBoard? Board);

    /// <summary>Fills the draw list, hit list and Tab order from the current layout.</summary>
    public void BuildDrawList()
    {
        DrawList.Clear();
        _hits.Clear();
        _navigation.Clear();
        _layers.Clear();
        _shownBoards.Clear();
        foreach (var board in _boards.Values) board.List.Clear();
        foreach (var r in _roots)
            if (r.IsEnabledInTree && (!r.IsNested || r.OverrideOrder)) _layers.Add(r);
        _layers.Sort(_byOrder);
        // Boards sit inside the 3D view, which the overlay covers: they draw, and take hits, beneath every overlay root.
        for (var pass = 0; pass < 2; pass++)
            foreach (var layer in _layers)
            {
                var board = BoardOf(Outermost(layer));
                if ((board is null) != (pass == 1)) continue;
                _targetBoard = board;
                _target = board?.List ?? DrawList;
                var (alpha, interactable, blocks) = InheritedGroups(layer.Object);
                Draw(layer.Object, layer, alpha, interactable, blocks, isLayerTop: true);
                if (board is not null && !_shownBoards.Contains(board)) _shownBoards.Add(board);
            }
        _target = DrawList;
        _targetBoard = null;
        foreach (var board in _shownBoards) board.Settle();
    }

    private static UiRoot Outermost(UiRoot root)
    {
        var top = root;
        for (var p = root.Object.Parent; p is not null; p = p.Parent)
            if (p.Get<UiRoot>() is { IsEnabled: true } r) top = r;
        return top;
    }

    private static (float Alpha, bool Interactable, bool Blocks) InheritedGroups(SceneObject obj)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<UiGroup>() is not { IsEnabled: true } g) continue;
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksPointer;
            if (g.IgnoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }

    private void Draw(SceneObject obj, UiRoot layer, float alpha, bool interactable, bool blocks, bool isLayerTop)
    {
        if (!obj.IsActiveInTree) return;
        if (!isLayerTop && obj.Get<UiRoot>() is { IsEnabled: true, OverrideOrder: true }) return;
        var rect = obj.Get<UiRect>();
        if (obj.Get<UiGroup>() is { IsEnabled: true } g)
        {
            if (g.IgnoreParentGroups)
            {
                alpha = 1;
                interactable = true;
                blocks = true;
            }
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksPointer;
        }
        var clipped = rect is not null && obj.Get<UiClip>() is { IsEnabled: true };
        if (clipped) _target.PushClip(rect!.ScreenRect);
        if (rect is not null && rect.LayoutFrame == _layoutPass)
        {
            var comps = obj.Components;
            var tint = Color.White;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UiSelectable { IsEnabled: true } st)
                {
                    st.GroupsAllow = interactable;
                    if (st.TintsTarget(comps)) tint = st.StateTint;
                }
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is UiGraphic graphic && c.IsEnabled)
                {
                    try
                    {
                        graphic.Populate(_target, new UiDrawContext(rect, rect.Rect, rect.Affine, alpha, tint));
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception($"Drawing {graphic} failed", ex);
                    }
                    if (graphic.HitTarget && blocks) _hits.Add(new HitEntry(graphic, rect, rect.ScreenRect, _target.CurrentClip, layer, _targetBoard));
                }
                else if (c is UiSelectable sel && c.IsEnabled)
                {
                    _navigation.Add(sel);
                    sel.DrawOverlay(_target, new UiDrawContext(rect, rect.Rect, rect.Affine, alpha));
                    if (sel.ShowsFocusRing && ReferenceEquals(Focus.Current, sel))
                    {
                        // The ring lies outside the rectangle, so an object that clips its children leaves it unclipped.
                        if (clipped) _target.PopClip();
                        DrawFocusRing(rect, alpha);
                        if (clipped) _target.PushClip(rect.ScreenRect);
                    }
                }
            }
        }
        var x = obj.Xform;
        for (var i = 0; i < x.ChildCount; i++) Draw(x.Child(i).Object, layer, alpha, interactable, blocks, isLayerTop: false);
        if (clipped) _target.PopClip();
    }

    private readonly List<UiVertex> _ring = new();

    // The theme's ring round the focused widget, outside its rectangle so its own children never cover it.
    private void DrawFocusRing(UiRect rect, float alpha)
    {
        _ring.Clear();
        UiTheme.Current.AddFocusRing(_ring, rect.Rect.Size);
        UiProcedural.Emit(_target, new UiDrawContext(rect, rect.Rect, rect.Affine, alpha), _ring, rect.Rect.Min);
    }

    // ---- hit tests ----

    /// <summary>Every hit target under a screen pixel, topmost first.</summary>
    public List<UiHit> HitAll(Vector2 screen)
    {
        var list = new List<UiHit>();
        for (var i = _hits.Count - 1; i >= 0; i--)
            if (Hits(_hits[i], screen)) list.Add(new UiHit(_hits[i].Graphic.Object, _hits[i].Graphic, _hits[i].Root.Mode, _hits[i].Root));
        return list;
    }

    /// <summary>The topmost hit target under a screen pixel, or null.</summary>
    public UiGraphic? HitTop(Vector2 screen)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
            if (Hits(_hits[i], screen)) return _hits[i].Graphic;
        return null;
    }

    public bool IsOverUi(Vector2 screen) => HitTop(screen) is not null;

    /// <summary>
    /// Whether a hit target of the overlay (a button, a panel, a name tag) drawn in the last frame lies
    /// over any part of a screen box; boards inside the 3D view do not count. A line drawn over the 3D
    /// view beneath the interface asks it, so it can step aside rather than show through a button.
    /// </summary>
    public bool Covers(UiBox box)
    {
        if (box.W <= 0 || box.H <= 0) return false;
        foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hits))
        {
            if (e.Board is not null || e.Graphic.State == LifeState.Destroyed || !e.Graphic.IsEnabledInTree) continue;
            if (e.Box.Intersect(e.Clip).Intersect(box) is { W: > 0, H: > 0 }) return true;
        }
        return false;
    }

    private readonly List<PointerShape> _shapes = new();

    internal void AddShape(PointerShape shape)
    {
        if (!_shapes.Contains(shape)) _shapes.Add(shape);
    }

    internal void RemoveShape(PointerShape shape) => _shapes.Remove(shape);

    /// <summary>The nearest 3D pointer shape under a screen pixel, seen through its camera, or null.</summary>
    public PointerShape? HitShape(Vector2 screen)
    {
        PointerShape? best = null;
        var nearest = float.MaxValue;
        var main = _host.Render.MainCamera;
        foreach (var shape in _shapes)
        {
            if (!shape.IsEnabledInTree) continue;
            var cam = shape.Camera ?? main;
            if (cam is null || !cam.IsEnabledInTree) continue;
            if (shape.Intersect(cam.ScreenToRay(screen)) is { } t && t < nearest && t <= cam.Far)
            {
                nearest = t;
                best = shape;
            }
        }
        return best;
    }

    // What a pointer at this pixel is over: UI first, then the nearest 3D shape.
    private SceneObject? HitObject(Vector2 screen) => HitTop(screen)?.Object ?? HitShape(screen)?.Object;

    private bool Hits(in HitEntry e, Vector2 screen)
    {
        if (e.Graphic.State == LifeState.Destroyed || !e.Graphic.IsEnabledInTree) return false;
        if (e.Board is { Camera: null } board)
        {
            // A world board is hit where its root's camera sees it.
            var eye = board.Root.Camera ?? _host.Render.MainCamera;
            if (eye is null || !eye.IsEnabledInTree || board.ScreenToBoard(eye, screen) is not { } onBoard) return false;
            screen = onBoard;
        }
        if (!e.Box.Contains(screen) || !e.Clip.Contains(screen)) return false;
        // The box is the screen bounds; a turned rect is hit only inside its own turned shape.
        var local = e.Rect.Affine.Invert(screen);
        if (!e.Rect.Affine.IsAxisAligned && !InsideLoose(e.Rect.Rect, local)) return false;
        return e.Graphic.HitsAt(local);
    }

    private static bool InsideLoose(UiBox b, Vector2 p) =>
        p.X >= b.X - 1e-3f && p.Y >= b.Y - 1e-3f && p.X <= b.X + b.W + 1e-3f && p.Y <= b.Y + b.H + 1e-3f;
}
