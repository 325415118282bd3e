using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.WebView;

/// <summary>Where a page's input goes: page pixels from its top-left, in the order it happened.</summary>
internal interface IPageInput
{
    void MouseMoved(Vector2 at, int buttons, int modifiers);

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    void MouseButton(Vector2 at, int button, bool down, int clicks, int buttons, int modifiers);

    void Wheel(Vector2 at, float deltaY, int modifiers);

    /// <summary>A key going down (with the text it types, for Return) or up; repeat for a held key.</summary>
    void Key(PageKey key, bool down, bool repeat, string? text, int modifiers);

    void Text(string text);
}

/// <summary>The page's picture: the latest frame, stretched over the rectangle the margins leave.</summary>
public sealed class WebPageGraphic : UiGraphic
{
    public Texture? Frame { get; set; }

    /// <summary>Whether every pixel of <see cref="Frame"/> is opaque (a JPEG frame; a transparent page's PNG frames are not).</summary>
    public bool Opaque { get; set; }

    protected override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        if (Frame is { } frame) EmitQuad(list, ctx, ctx.Box, Color, frame, material: Opaque ? UiDrawCommand.Opaque : null);
    }
}

/// <summary>
/// Hands the page what the UI routes to it. A press over the page (no UI above it there) goes to the
/// page and gives it the keyboard focus; the wheel over it scrolls it; while it has the focus, keys
/// (Tab and Return too) and typed text go to it. Pointer moves go while the pointer is over it or a
/// button pressed on it is still down. Everything else stays with the game's UI.
/// </summary>
public sealed class WebPageInput : UiSelectable, IKeyboardReceiver, IScrollReceiver, IOwnTabNavigation
{
    private const double RepeatDelay = 0.5, RepeatInterval = 1.0 / 30;
    private const double DoubleClickTime = 0.5;
    private const float DoubleClickDistance = 4;

    private readonly Dictionary<Key, double> _nextRepeat = new();
    private IPageInput? _sink;
    private int _buttons;
    private Vector2? _lastMove;
    private (int Button, double Time, Vector2 At, int Count) _lastPress = (-1, double.NegativeInfinity, default, 0);

    internal IPageInput? Sink
    {
        get => _sink;
        set => _sink = value;
    }

    /// <summary>The host whose input and clock this reads.</summary>
    internal GameHost? Host { get; set; }

    public WebPageInput()
    {
        // The page draws its own hover and press states; the widget tints would dim the whole page.
        NormalTint = HoverTint = PressedTint = DisabledTint = Color.White;
    }

    public override PointerEvents Accepts => PointerEvents.Hover | PointerEvents.Down | PointerEvents.Up;

    private UiBox Box => Object.Get<UiRect>()?.ScreenRect ?? default;

    private Vector2 PagePoint(Vector2 screen) => screen - new Vector2(Box.X, Box.Y);

    private InputState Input => Host!.Input;

    public override void PointerExit(PointerInfo p)
    {
        base.PointerExit(p);
        // The page hears the pointer leave (hover styles end) unless a drag on it goes on.
        if (_buttons == 0) SendMove(p.Position);
    }

    public override void PointerDown(PointerInfo p)
    {
        base.PointerDown(p);
        if (Button(p) is not { } button) return;
        var now = Host!.Time.RealNow;
        var clicks = button == _lastPress.Button && now - _lastPress.Time <= DoubleClickTime && Vector2.Distance(p.Position, _lastPress.At) <= DoubleClickDistance
            ? _lastPress.Count + 1
            : 1;
        _lastPress = (button, now, p.Position, clicks);
        SendMove(p.Position);
        _buttons |= 1 << button;
        _sink?.MouseButton(PagePoint(p.Position), button, down: true, clicks, ButtonMask(), PageKeys.Modifiers(Input));
    }

    public override void PointerUp(PointerInfo p)
    {
        base.PointerUp(p);
        if (Button(p) is not { } button || (_buttons & (1 << button)) == 0) return;
        SendMove(p.Position);
        _buttons &= ~(1 << button);
        _sink?.MouseButton(PagePoint(p.Position), button, down: false, _lastPress.Count, ButtonMask(), PageKeys.Modifiers(Input));
    }

    public void Scrolled(float amount)
    {
        // The engine's wheel is in notches, positive away from the user; pages scroll down for positive deltas.
        _sink?.Wheel(PagePoint(Input.MousePosition), -amount * 100, PageKeys.Modifiers(Input));
    }

    // The UI takes Return from the focused element as a submit, so the page's Return comes this way.
    public override void Submit() => SendKey(Input.Pressed(Engine.Key.KpEnter) ? Engine.Key.KpEnter : Engine.Key.Enter);

    public void Keyboard(InputState input, double realNow)
    {
        if (_sink is null) return;
        var modifiers = PageKeys.Modifiers(input);
        var shift = (modifiers & PageKeys.Shift) != 0;
        foreach (var key in PageKeys.All)
        {
            if (input.Pressed(key) && PageKeys.For(key, shift) is { } down)
            {
                _sink.Key(down, true, false, key is Engine.Key.Enter or Engine.Key.KpEnter ? "\r" : null, modifiers);
                if (PageKeys.Repeats(key)) _nextRepeat[key] = realNow + RepeatDelay;
            }
        }
        foreach (var (key, at) in _nextRepeat)
        {
            if (!input.Held(key) || realNow < at || PageKeys.For(key, shift) is not { } held) continue;
            _sink.Key(held, true, true, null, modifiers);
            _nextRepeat[key] = realNow + RepeatInterval;
        }
        // Text typed with Control or Alt held is a shortcut, not text.
        if (input.Typed.Length > 0 && (modifiers & (PageKeys.Control | PageKeys.Alt)) == 0) _sink.Text(input.Typed);
        foreach (var key in PageKeys.All)
        {
            if (input.Released(key) && PageKeys.For(key, shift) is { } up)
            {
                _sink.Key(up, false, false, null, modifiers);
                _nextRepeat.Remove(key);
            }
        }
    }

    protected override void FocusLost()
    {
        _nextRepeat.Clear();
        base.FocusLost();
    }

    protected override void Tick()
    {
        var at = Input.MousePosition;
        if ((IsHovered || _buttons != 0) && _lastMove != at) SendMove(at);
        // A button let go while the pointer was away from the page (over other UI) still ends the page's press.
        for (var b = 0; b < 3; b++)
        {
            if ((_buttons & (1 << b)) != 0 && !Input.Held((MouseButton)b))
            {
                _buttons &= ~(1 << b);
                _sink?.MouseButton(PagePoint(at), b, down: false, 1, ButtonMask(), PageKeys.Modifiers(Input));
            }
        }
    }

    protected override void Disabled()
    {
        _buttons = 0;
        _lastMove = null;
        _nextRepeat.Clear();
        base.Disabled();
    }

    private void SendKey(Key key)
    {
        if (_sink is null || PageKeys.For(key, false) is not { } k) return;
        var modifiers = PageKeys.Modifiers(Input);
        // Only the press: the key's release comes with the frame it is let go in, as for every key.
        _sink.Key(k, true, false, "\r", modifiers);
    }

    private void SendMove(Vector2 screen)
    {
        _lastMove = screen;
        _sink?.MouseMoved(PagePoint(screen), ButtonMask(), PageKeys.Modifiers(Input));
    }

    // DevTools' "buttons" bits: 1 left, 2 right, 4 middle, as ours are numbered.
    private int ButtonMask() => _buttons;

    private static int? Button(PointerInfo p) => p.PointerId switch
    {
        PointerInfo.MouseLeft => 0,
        PointerInfo.MouseRight => 1,
        PointerInfo.MouseMiddle => 2,
        >= 0 => 0,
        _ => null,
    };
}
