using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.Debug;

/// <summary>
/// The developer overlays' immediate-mode drawing: each frame they call it to draw boxes, labels and
/// buttons in virtual pixels, and it fills one draw list that the engine's UI renderer draws over
/// everything else. The GUI matrix is a uniform scale (<see cref="Scale"/>, set by
/// <see cref="DebugWindowManager.SetupGUIResolution(GameHost, float, float)"/>) from virtual pixels to the window's.
/// Buttons read the mouse of the frame being drawn.
/// </summary>
public sealed class DebugGui
{
    public static readonly Color WindowColour = new(0.1f, 0.12f, 0.16f, 0.82f);
    public static readonly Color BoxColour = new(0.22f, 0.25f, 0.32f, 0.9f);
    public static readonly Color ButtonColour = new(0.28f, 0.47f, 0.8f, 0.95f);
    public static readonly Color ButtonHeldColour = new(0.45f, 0.65f, 0.95f, 1f);

    private readonly GameHost _host;
    private readonly UiDrawList _list = new();
    private readonly List<PlacedGlyph> _glyphs = new();
    private TextLayout? _layout;

    public DebugGui(GameHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Virtual pixels to window pixels: 1 / s of the last resolution set-up.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>What this frame's overlays drew; kept for tests, which have no renderer to look at.</summary>
    public UiDrawList DrawList => _list;

    /// <summary>The texts drawn this frame, in order (what a test reads back).</summary>
    public List<string> Texts { get; } = new();

    /// <summary>Where this frame's windows and buttons lie, in window pixels: what the game must not take clicks on.</summary>
    public List<UiBox> Covered { get; } = new();

    public void BeginFrame()
    {
        _list.Clear();
        Texts.Clear();
        Covered.Clear();
        Scale = 1f;
    }

    /// <summary>Hands the frame's list to the window's UI renderer (nothing headless without one).</summary>
    public void EndFrame()
    {
        if (_list.Commands.Count > 0) _host.Ui.Renderer?.Draw(_list);
    }

    private UiBox ToScreen(UiBox r) => new(r.X * Scale, r.Y * Scale, r.W * Scale, r.H * Scale);

    public void Box(UiBox rect, Color colour) => _list.Quad(ToScreen(rect), colour);

    /// <summary>A line or lines of text from the rectangle's top left, clipped to it.</summary>
    public void Label(UiBox rect, string text, Color colour, float size = 15f)
    {
        Texts.Add(text);
        if (text.Length == 0) return;
        _layout ??= new TextLayout(_host.Ui.DefaultFamily);
        var screen = ToScreen(rect);
        _glyphs.Clear();
        _layout.Build(text, new TextStyle(size * Scale, colour, TextAlign.TopLeft, Wrap: false, Rich: false), new Vector2(float.PositiveInfinity, 0), _glyphs);
        _list.PushClip(screen);
        var first = _list.BeginGlyphs();
        foreach (var g in _glyphs) _list.Glyphs.Add(new UiGlyph(g.Codepoint, new Vector2(screen.X + g.X, screen.Y + g.Y), g.Size, colour));
        _list.EndGlyphs(first, _layout.Font);
        _list.PopClip();
    }

    /// <summary>A window: a dark panel with its title on top; its contents are drawn by the caller inside it.</summary>
    public void Window(UiBox rect, string title)
    {
        Covered.Add(ToScreen(rect));
        Box(rect, WindowColour);
        Label(new UiBox(rect.X + 6, rect.Y + 2, rect.W - 12, 20), title, Color.White, 14f);
    }

    /// <summary>True in every frame the left button is held over it (Unity's repeat button).</summary>
    public bool RepeatButton(UiBox rect, string text)
    {
        var held = Over(rect) && _host.Input.Held(MouseButton.Left);
        ButtonFace(rect, text, held);
        return held;
    }

    /// <summary>True in the frame the left button went down over it.</summary>
    public bool Button(UiBox rect, string text)
    {
        var over = Over(rect);
        ButtonFace(rect, text, over && _host.Input.Held(MouseButton.Left));
        return over && _host.Input.Pressed(MouseButton.Left);
    }

    private void ButtonFace(UiBox rect, string text, bool held)
    {
        Covered.Add(ToScreen(rect));
        Box(rect, held ? ButtonHeldColour : ButtonColour);
        Label(new UiBox(rect.X + 6, rect.Y + 2, rect.W - 8, rect.H - 2), text, Color.White, 15f);
    }

    private bool Over(UiBox rect) => ToScreen(rect).Contains(_host.Input.MousePosition);
}
