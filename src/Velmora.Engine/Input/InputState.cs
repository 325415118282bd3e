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

    /// <summary>Ends the input step: works out the derived values.</summary>
    public void EndFrame()
    {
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

    public void AddTyped(char ch) => _typed.Append(ch);

    public bool Held(Key key) => (uint)key < KeySlots && _held[(int)key];

    public bool Pressed(Key key) => (uint)key < KeySlots && _pressed[(int)key];

    public bool Released(Key key) => (uint)key < KeySlots && _released[(int)key];

    public bool Held(MouseButton b) => (uint)b < 3 && _mouseHeld[(int)b];

    public bool Pressed(MouseButton b) => (uint)b < 3 && _mousePressed[(int)b];

    public bool Released(MouseButton b) => (uint)b < 3 && _mouseReleased[(int)b];
}
