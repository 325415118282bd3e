using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// One frame of keyboard and mouse input. A backend fills it during the input step; readers see it
/// unchanged for the rest of the frame.
/// </summary>
public sealed class InputState
{
    public const int KeySlots = 349;

    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _pressed = new bool[KeySlots];
    private readonly bool[] _released = new bool[KeySlots];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();
    private readonly Queue<(MouseButton Button, bool Down)> _mouseEvents = new();
    private readonly bool[] _mouseEdge = new bool[3];

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float Scroll { get; set; }

    public bool AnyPressed { get; private set; }

    public bool AnyHeld { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string Typed => _typed.ToString();

    private Vector2 _lastMouse;

    /// <summary>Starts a new frame: pressed and released edges clear, held keys stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        Scroll = 0;
        _typed.Clear();
        AnyPressed = false;
        _lastMouse = MousePosition;
    }

    /// <summary>Ends the input step: applies queued button events, then works out the derived values.</summary>
    public void EndFrame()
    {
        ApplyMouseEvents();
        MouseDelta = MousePosition - _lastMouse;
        var any = false;
        foreach (var h in _held) any |= h;
        foreach (var h in _mouseHeld) any |= h;
        AnyHeld = any;
    }

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if ((uint)i >= KeySlots) return;
        if (down && !_held[i])
        {
            _pressed[i] = true;
            AnyPressed = true;
        }
        else if (!down && _held[i])
        {
            _released[i] = true;
        }
        _held[i] = down;
    }

    public void SetMouse(MouseButton button, bool down)
    {
        var i = (int)button;
        if ((uint)i >= 3) return;
        if (down && !_mouseHeld[i])
        {
            _mousePressed[i] = true;
            AnyPressed = true;
        }
        else if (!down && _mouseHeld[i])
        {
            _mouseReleased[i] = true;
        }
        _mouseHeld[i] = down;
    }

    /// <summary>
    /// Queues a mouse button going down or up, in the order it happened. Each frame takes events until
    /// a button would change twice; the rest wait for the next frame, so a press and release that both
    /// came between two frames read as a press on one frame and a release on the next: a quick tap is
    /// never lost.
    /// </summary>
    public void QueueMouse(MouseButton button, bool down)
    {
        if ((uint)button >= 3) return;
        _mouseEvents.Enqueue((button, down));
    }

    /// <summary>Button events still waiting for a later frame.</summary>
    public int PendingMouseEvents => _mouseEvents.Count;

    private void ApplyMouseEvents()
    {
        if (_mouseEvents.Count == 0) return;
        Array.Clear(_mouseEdge);
        while (_mouseEvents.TryPeek(out var e))
        {
            var i = (int)e.Button;
            if (_mouseHeld[i] == e.Down)
            {
                _mouseEvents.Dequeue();
                continue;
            }
            if (_mouseEdge[i]) break;
            _mouseEvents.Dequeue();
            _mouseEdge[i] = true;
            SetMouse(e.Button, e.Down);
        }
    }

    public void AddTyped(char ch) => _typed.Append(ch);

    public bool Held(Key key) => (uint)key < KeySlots && _held[(int)key];

    public bool Pressed(Key key) => (uint)key < KeySlots && _pressed[(int)key];

    public bool Released(Key key) => (uint)key < KeySlots && _released[(int)key];

    public bool Held(MouseButton b) => (uint)b < 3 && _mouseHeld[(int)b];

    public bool Pressed(MouseButton b) => (uint)b < 3 && _mousePressed[(int)b];

    public bool Released(MouseButton b) => (uint)b < 3 && _mouseReleased[(int)b];
}
