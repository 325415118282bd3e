using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.UI;

/// <summary>
/// The UI of one host. Map: layout (<see cref="LayoutNow"/>) places every rectangle; the draw pass
/// (<see cref="BuildDrawList"/>) fills the draw list and, in the same order, the hit list and the
/// Tab order; <see cref="ProcessInput"/> routes pointers and keys against the last hit list.
/// Pointer state and focus live in UiSystem.Pointers.cs.
/// </summary>
public sealed partial class UiSystem
{
    private static readonly ConditionalWeakTable<GameHost, UiSystem> Systems = new();

    private readonly GameHost _host;
    private readonly List<UiRoot> _roots = new();
    private readonly List<UiRoot> _layers = new();
    private readonly List<HitEntry> _hits = new();
    private readonly List<UiSelectable> _navigation = new();
    private readonly Comparison<UiRoot> _byOrder = (a, b) => a.DrawOrder != b.DrawOrder ? a.DrawOrder.CompareTo(b.DrawOrder) : a.Registration.CompareTo(b.Registration);
    private int _registrations;
    private long _inputFrame = -1;
    private long _drawFrame = -1;
    private int _layoutPass;

    private UiSystem(GameHost host)
    {
        _host = host;
        Focus = new UiFocusState(this);
        if (host.Options.ContentRoot is { } content) Text.FontFiles.ContentRoot ??= content;
        host.AddFrameHook(FramePhase.Input, FrameInput);
        host.AddFrameHook(FramePhase.Layout, FrameLayoutAndDraw);
        host.AddOverlay(DrawOverlay);
    }

    // Runs inside the render backend's open frame, after the 3D view and the screen items.
    private void DrawOverlay() => Renderer?.Draw(DrawList);

    /// <summary>The UI system of <paramref name="host"/>, made on first use.</summary>
    public static UiSystem For(GameHost host) => Systems.GetValue(host, h => new UiSystem(h));

    /// <summary>The UI system of the host running on this thread.</summary>
    public static UiSystem Current => For(EngineContext.Require());

    public GameHost Host => _host;

    public UiDrawList DrawList { get; } = new();

    /// <summary>Draws the list each frame; the window backend sets one, headless runs count nothing.</summary>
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

    internal void RemoveRoot(UiRoot root) => _roots.Remove(root);

    /// <summary>The frame's input step (once a frame, whoever calls first).</summary>
    public void FrameInput()
    {
        var frame = _host.Time.Frame;
        if (_inputFrame == frame) return;
        _inputFrame = frame;
        ProcessInput(_host.Input);
    }

    /// <summary>The frame's layout and draw step (once a frame).</summary>
    public void FrameLayoutAndDraw()
    {
        var frame = _host.Time.Frame;
        if (_drawFrame == frame) return;
        _drawFrame = frame;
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
            if (root.Mode == UiRootMode.World && root.Camera is { } cam)
            {
                // A world root is a flat board of its reference size centred on its object; the
                // object's scale is pixels per layout unit.
                size = root.ReferenceSize ?? new Vector2(100, 100);
                root.Scale = 1;
                rect.Rect = new UiBox(0, 0, size.X, size.Y);
                var p = cam.WorldToScreen(root.Xform.Position);
                var s = root.Xform.LossyScale;
                rect.Affine = new UiAffine(new Vector2(s.X, -s.Y), new Vector2(p.X - size.X * 0.5f * s.X, p.Y + size.Y * 0.5f * s.Y));
            }
            root.ScreenRect = rect.ScreenRect;
            rect.Clip = UiBox.Infinite;
            rect.LayoutFrame = _layoutPass;
            LayoutChildren(root.Object, rect, UiBox.Infinite);
            rect.NotifyIfResized();
        }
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

    private readonly record struct HitEntry(UiGraphic Graphic, UiRect Rect, UiBox Box, UiBox Clip, UiRoot Root);

    /// <summary>Fills the draw list, hit list and Tab order from the current layout.</summary>
    public void BuildDrawList()
    {
        DrawList.Clear();
        _hits.Clear();
        _navigation.Clear();
        _layers.Clear();
        foreach (var r in _roots)
            if (r.IsEnabledInTree && (!r.IsNested || r.OverrideOrder)) _layers.Add(r);
        _layers.Sort(_byOrder);
        foreach (var layer in _layers)
        {
            var (alpha, interactable, blocks) = InheritedGroups(layer.Object);
            Draw(layer.Object, layer, alpha, interactable, blocks, isLayerTop: true);
        }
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
        if (clipped) DrawList.PushClip(rect!.ScreenRect);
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
                        graphic.Populate(DrawList, new UiDrawContext(rect, rect.Rect, rect.Affine, alpha, tint));
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception($"Drawing {graphic} failed", ex);
                    }
                    if (graphic.HitTarget && blocks) _hits.Add(new HitEntry(graphic, rect, rect.ScreenRect, DrawList.CurrentClip, layer));
                }
                else if (c is UiSelectable sel && c.IsEnabled)
                {
                    _navigation.Add(sel);
                    sel.DrawOverlay(DrawList, new UiDrawContext(rect, rect.Rect, rect.Affine, alpha));
                }
            }
        }
        var x = obj.Xform;
        for (var i = 0; i < x.ChildCount; i++) Draw(x.Child(i).Object, layer, alpha, interactable, blocks, isLayerTop: false);
        if (clipped) DrawList.PopClip();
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

    private static bool Hits(in HitEntry e, Vector2 screen)
    {
        if (e.Graphic.State == LifeState.Destroyed || !e.Graphic.IsEnabledInTree) return false;
        if (!e.Box.Contains(screen) || !e.Clip.Contains(screen)) return false;
        // The box is the screen bounds; a turned rect is hit only inside its own turned shape.
        var local = e.Rect.Affine.Invert(screen);
        if (!e.Rect.Affine.IsAxisAligned && !InsideLoose(e.Rect.Rect, local)) return false;
        return e.Graphic.HitsAt(local);
    }

    private static bool InsideLoose(UiBox b, Vector2 p) =>
        p.X >= b.X - 1e-3f && p.Y >= b.Y - 1e-3f && p.X <= b.X + b.W + 1e-3f && p.Y <= b.Y + b.H + 1e-3f;
}
