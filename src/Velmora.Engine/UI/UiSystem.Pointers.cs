using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.UI;

/// <summary>Takes the wheel when the pointer is over it (scroll panes).</summary>
public interface IScrollReceiver
{
    void Scrolled(float amount);
}

/// <summary>
/// On the focused object, takes Tab itself (a form's own next/previous links): the engine then leaves
/// Tab alone for that frame, so one press never moves focus twice. Return still submits.
/// </summary>
public interface IOwnTabNavigation
{
}

/// <summary>Takes keys while focused (text fields).</summary>
public interface IKeyboardReceiver
{
    void Keyboard(InputState input, double realNow);
}

public sealed partial class UiSystem
{
    private readonly Dictionary<int, PointerInfo> _pointers = new();
    private readonly Dictionary<int, TouchPoint> _touches = new();
    private readonly List<TouchPoint> _touchStep = new();
    private readonly HashSet<IPointerReceiver> _dragged = new();
    private readonly List<SceneObject> _chainA = new();
    private readonly List<SceneObject> _chainB = new();

    /// <summary>Pointer state by id (mouse buttons −1..−3, touches 0..).</summary>
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    public PointerInfo Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerInfo { PointerId = id };
        return p;
    }

    /// <summary>Sets a touch for the next input step; a touch lifted (Down false) ends after it.</summary>
    public void SetTouch(int id, Vector2 position, bool down)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Touch ids start at 0; negative ids are the mouse buttons.");
        _touches[id] = new TouchPoint(id, position, down);
    }

    /// <summary>Routes one frame of input: mouse buttons, touches, the wheel, Tab, Return and the focused receiver's keys.</summary>
    public void ProcessInput(InputState input)
    {
        var pos = input.MousePosition;
        UpdateHover(Pointer(PointerInfo.MouseLeft), pos);
        for (var b = 0; b < 3; b++)
        {
            var p = Pointer(-1 - b);
            var button = (MouseButton)b;
            if (input.Pressed(button)) Press(p, pos);
            else if (p.IsPressed) Move(p, pos);
            else
            {
                p.Delta = pos - p.Position;
                p.Position = pos;
            }
            if (input.Released(button) && p.IsPressed) Release(p, pos);
        }

        if (_touches.Count > 0)
        {
            // Handlers may set touches: walk the ones of this step (a touch set meanwhile waits for the next).
            _touchStep.Clear();
            _touchStep.AddRange(_touches.Values);
            using var step = new Snapshot<TouchPoint>(_touchStep);
            for (var i = 0; i < step.Count; i++)
            {
                var t = step[i];
                var p = Pointer(t.Id);
                if (t.Down && !p.IsPressed) Press(p, t.Position);
                else if (t.Down) Move(p, t.Position);
                else
                {
                    if (p.IsPressed) Release(p, t.Position);
                    // A lifted touch ends here, unless a handler has set it again meanwhile.
                    if (_touches.TryGetValue(t.Id, out var now) && now == t) _touches.Remove(t.Id);
                }
                if (t.Down) UpdateHover(p, t.Position);
                else UpdateHover(p, null);
            }
        }

        if (input.Scroll != 0 && HitTop(pos) is { } over) Scroll(over.Object, input.Scroll);

        Keyboard(input);
    }

    private void Keyboard(InputState input)
    {
        if (input.Pressed(Key.Tab) && KeyboardNavigation && !FocusOwnsTab())
        {
            if (input.Held(Key.LeftShift) || input.Held(Key.RightShift)) Focus.Previous();
            else Focus.Next();
            return;
        }
        var current = Focus.Current;
        if (current is null || !current.IsAlive()) return;
        if (input.Pressed(Key.Enter) || input.Pressed(Key.KpEnter))
        {
            Safe(current.Submit, "submit");
            return;
        }
        if (current is IKeyboardReceiver k) SendKeys(k, input);
    }

    // Handler calls sit in methods of their own: a lambda over a parameter of the routing methods would
    // make its closure on every call of those, so every frame, handler or not.
    private static void Scroll(SceneObject over, float amount)
    {
        for (var o = over; o is not null; o = o.Parent)
            if (o.Get<IScrollReceiver>() is { } sr && sr is Component { IsEnabledInTree: true })
            {
                Safe(() => sr.Scrolled(amount), "scroll");
                return;
            }
    }

    // Called every frame while something is focused, so no closure: the handler is called right here.
    private void SendKeys(IKeyboardReceiver k, InputState input)
    {
        try
        {
            k.Keyboard(input, _host.Time.RealNow);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("A UI keyboard handler failed", ex);
        }
    }

    /// <summary>Whether Tab and Shift+Tab move the focus through the draw order.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    private bool FocusOwnsTab()
    {
        if (Focus.Current is not { } c || !c.IsAlive()) return false;
        var comps = c.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IOwnTabNavigation && comps[i].IsEnabledInTree) return true;
        return false;
    }

    private void UpdateHover(PointerInfo p, Vector2? position)
    {
        var now = position is { } at ? HitObject(at) : null;
        var was = p.Hovered is { } h && h.IsAlive() ? h : null;
        if (now == was) return;
        Chain(was, _chainA);
        Chain(now, _chainB);
        foreach (var o in _chainA)
            if (!_chainB.Contains(o)) Send(o, PointerEvents.Exit, p, static (x, i) => x.PointerExit(i));
        p.Hovered = now;
        if (now is not null) p.LastEntered = now;
        foreach (var o in _chainB)
            if (!_chainA.Contains(o)) Send(o, PointerEvents.Enter, p, static (x, i) => x.PointerEnter(i));
    }

    private static void Chain(SceneObject? o, List<SceneObject> list)
    {
        list.Clear();
        for (; o is not null; o = o.Parent) list.Add(o);
    }

    private void Press(PointerInfo p, Vector2 pos)
    {
        p.IsPressed = true;
        p.Position = p.PressPosition = pos;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        var hit = HitObject(pos);
        (p.PressReceiver, p.PressTarget) = Find(hit, PointerEvents.Down | PointerEvents.Click | PointerEvents.Up);
        (p.DragReceiver, p.DragTarget) = Find(hit, PointerEvents.Dragging);
        if (p.PointerId is PointerInfo.MouseLeft or >= 0)
        {
            UiSelectable? selectable = null;
            for (var o = hit; o is not null && selectable is null; o = o.Parent)
                if (o.Get<UiSelectable>() is { IsEnabledInTree: true } s && s.IsInteractable) selectable = s;
            if (selectable is null || selectable.TakesFocusOnPress) Focus.Set(selectable);
        }
        if (p.PressReceiver is { } r && (r.Accepts & PointerEvents.Down) != 0) Safe(r, p, static (x, i) => x.PointerDown(i), "pointer down");
    }

    private void Move(PointerInfo p, Vector2 pos)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        if (!p.Dragging)
        {
            if (Vector2.Distance(pos, p.PressPosition) < DragThreshold) return;
            p.Dragging = true;
            // One pointer drags a receiver at a time; a second pointer on it gets no drag.
            if (p.DragReceiver is { } d && _dragged.Add(d)) Safe(d, p, static (x, i) => x.DragBegin(i), "drag begin");
            else
            {
                p.DragReceiver = null;
                p.DragTarget = null;
            }
        }
        if (p.DragReceiver is { } dr && p.Delta != Vector2.Zero && (dr is not Component dc || dc.IsAlive())) Safe(dr, p, static (x, i) => x.Drag(i), "drag");
    }

    private void Release(PointerInfo p, Vector2 pos)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        var pressed = p.PressReceiver is Component { } pc && !pc.IsAlive() ? null : p.PressReceiver;
        if (p.DragReceiver is Component { } dc && !dc.IsAlive())
        {
            _dragged.Remove(p.DragReceiver);
            p.DragReceiver = null;
        }
        if (pressed is not null && (pressed.Accepts & PointerEvents.Up) != 0) Safe(pressed, p, static (x, i) => x.PointerUp(i), "pointer up");
        if (!p.Dragging && pressed is not null && (pressed.Accepts & PointerEvents.Click) != 0 && p.PressTarget is { } target)
        {
            var over = HitObject(pos);
            for (var o = over; o is not null; o = o.Parent)
                if (o == target)
                {
                    Safe(pressed, p, static (x, i) => x.PointerClick(i), "click");
                    break;
                }
        }
        if (p.Dragging && p.DragReceiver is { } d)
        {
            _dragged.Remove(d);
            Safe(d, p, static (x, i) => x.DragEnd(i), "drag end");
        }
        p.IsPressed = false;
        p.Dragging = false;
        p.PressReceiver = null;
        p.DragReceiver = null;
        p.PressTarget = null;
        p.DragTarget = null;
    }

    private static (IPointerReceiver?, SceneObject?) Find(SceneObject? from, PointerEvents mask)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerReceiver r && comps[i].IsEnabledInTree && (r.Accepts & mask) != 0) return (r, o);
        }
        return (null, null);
    }

    private static void Send(SceneObject o, PointerEvents kind, PointerInfo p, Action<IPointerReceiver, PointerInfo> call)
    {
        if (!o.IsAlive()) return;
        // Handlers may add, disable or destroy components, or the object itself: walk a copy, and ask
        // each receiver whether it is still on and in the tree just before calling it.
        using var comps = o.ComponentSnapshot();
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerReceiver r && comps[i].IsEnabledInTree && (r.Accepts & kind) != 0)
                Safe(r, p, call, kind);
    }

    // Pointer handlers are called through static lambdas with the receiver and pointer as arguments: a
    // lambda over the pointer parameter would make its closure on entry to the routing method, so on
    // every move of a held pointer, handler or not.
    private static void Safe(IPointerReceiver r, PointerInfo p, Action<IPointerReceiver, PointerInfo> call, string what)
    {
        try
        {
            call(r, p);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"A UI {what} handler failed", ex);
        }
    }

    private static void Safe(IPointerReceiver r, PointerInfo p, Action<IPointerReceiver, PointerInfo> call, PointerEvents kind)
    {
        try
        {
            call(r, p);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"A UI {kind} handler failed", ex);
        }
    }

    private static void Safe(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"A UI {what} handler failed", ex);
        }
    }
}
