using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Velmora.Engine.UI;

[Flags]
public enum PointerEvents
{
    None = 0,
    Enter = 1,
    Exit = 2,
    Down = 4,
    Up = 8,
    Click = 16,
    DragBegin = 32,
    Drag = 64,
    DragEnd = 128,
    Hover = Enter | Exit,
    Press = Down | Up | Click,
    Dragging = DragBegin | Drag | DragEnd,
    All = 255,
}

/// <summary>One pointer's state as events see it.</summary>
public sealed class PointerInfo
{
    public const int MouseLeft = -1;
    public const int MouseRight = -2;
    public const int MouseMiddle = -3;

    /// <summary>−1, −2, −3 for the mouse buttons; 0 and up for touches.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    /// <summary>True once the pointer moved past the drag threshold while pressed; no click follows.</summary>
    public bool Dragging { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The object under the pointer when it last entered one.</summary>
    public SceneObject? LastEntered { get; internal set; }

    /// <summary>The object the press went to.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object taking this pointer's drag.</summary>
    public SceneObject? DragTarget { get; internal set; }

    internal IPointerReceiver? PressReceiver;
    internal IPointerReceiver? DragReceiver;
    internal SceneObject? Hovered;
}

/// <summary>
/// Receives pointer events for its object and the objects below it. Override the ones wanted and say
/// which in <see cref="Accepts"/>, so events it does not take reach a receiver further up (a button
/// inside a scroll pane lets the pane take the drag).
/// </summary>
public interface IPointerReceiver
{
    PointerEvents Accepts => PointerEvents.All;

    void PointerEnter(PointerInfo p) { }

    void PointerExit(PointerInfo p) { }

    void PointerDown(PointerInfo p) { }

    void PointerUp(PointerInfo p) { }

    void PointerClick(PointerInfo p) { }

    void DragBegin(PointerInfo p) { }

    void Drag(PointerInfo p) { }

    void DragEnd(PointerInfo p) { }
}

/// <summary>One hit of a hit test, topmost first.</summary>
[SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
public readonly record struct UiHit(SceneObject Object, UiGraphic Graphic, UiRootMode Mode, UiRoot Root);

/// <summary>A touch this frame, for backends and tests that have them.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, bool Down);
