using System.Numerics;
using Qel.Adventure;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;
using Tokens = Qel.Velmora.UI.CharacterInput;

namespace Qel.Avatar;

/// <summary>
/// Turns the player's keys and pointer into one stick value for the movement. The arrow keys and
/// WASD steer; holding the left button (or a finger) makes a stick centred on the screen, so the
/// avatar runs toward the side that is touched; a short press released over the world asks the
/// movement to walk there. A press that starts over the interface never steers. The run's named
/// input tokens (<see cref="Tokens"/>: a popup, a dialogue, zero energy, each owner holding and
/// releasing its own) switch it off.
/// </summary>
public sealed class CharacterInput : Component
{
    private Vector2 _axis;
    private bool _wasDisabled;
    private TouchLocation? _touch;

    /// <summary>Stick length below which input counts as none.</summary>
    public float DeadZone { get; set; } = 0.2f;

    /// <summary>Pixels from the screen's centre for a full deflection.</summary>
    public float TouchDragRadius { get; set; } = 30f;

    /// <summary>Pixels a press must move before it counts as a drag rather than a click.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The stick: x to the right, y up the screen, length 0 to 1.</summary>
    public Vector2 HorizontalAndVerticalAxis => _axis;

    public bool IsInputDisabled => Tokens.Of(Object.Host).IsLocalInputDisabled;

    public TouchLocation? Touch => _touch;

    /// <summary>Raised when input is switched off or cleared; the movement drops its walk target.</summary>
    public event Action? OnInputCleared;

    /// <summary>A press that began over the world and never became a drag, released at this screen position.</summary>
    public event Action<Vector2>? OnTouchOrClickAndReleasedOverWorld;

    /// <summary>Holds (<paramref name="disable"/> true) or releases a named token; switching input off clears it at once.</summary>
    public void DisableInput(bool disable, string token)
    {
        Tokens.Of(Object.Host).Disable(disable, token);
        SettleDisabled();
    }

    public bool HoldsToken(string token) => Tokens.Of(Object.Host).DisableTokens.Contains(token);

    // Tokens may be taken by anyone (a popup opening); the first frame input is off clears it.
    private void SettleDisabled()
    {
        var disabled = IsInputDisabled;
        if (disabled && !_wasDisabled) ClearInput();
        _wasDisabled = disabled;
    }

    public void ClearInput()
    {
        _touch = null;
        _axis = Vector2.Zero;
        OnInputCleared?.Invoke();
    }

    // Every start gives one unit of energy back, which lifts the empty-bar lock a new scene would inherit.
    protected override void Started() => AdjustEnergy(1);

    private static void AdjustEnergy(float delta) => Qel.Velmora.Platform.PlatformConnection.Api?.Store.AdjustEnergy(delta);

    private static float MovementMultiplier =>
        SharedObjectManager.GetSharedObject<EnergyDisplay>(EnergyDisplay.SharedKey)?.Settings.MovementMultiplier ?? new EnergySettings().MovementMultiplier;

    protected override void Disabled() => ClearInput();

    protected override void Tick()
    {
        SettleDisabled();
        TrackPointer();
        _axis = ReadStick();
        // Walking tires the player: energy drains with real time while the stick is deflected.
        if (_axis.LengthSquared() > 1e-5f) AdjustEnergy(-Clock.RealDelta * MovementMultiplier);
    }

    /// <summary>The window's pointer, fed as a touch of its own.</summary>
    public const int MouseTouchId = -1;

    private bool _aiMovementControl;
    private bool _fedThisFrame;

    /// <summary>
    /// While set, the window's own pointer no longer steers: only touches fed through
    /// <see cref="TouchMovement"/> do, as a play test drives the player.
    /// </summary>
    public void EnableAIMovementControl(bool enable)
    {
        _aiMovementControl = enable;
        if (enable && _touch is { TouchId: MouseTouchId }) _touch = null;
    }

    /// <summary>
    /// One touch event: Began starts following it (unless a pointer is followed already), Moved
    /// updates the followed pointer of that id, Ended lets it go (a short tap over the world is a
    /// click there). True for those three phases, false for any other.
    /// </summary>
    public bool TouchMovement(TouchPhase phase, Vector2 position, int touchId)
    {
        if (IsInputDisabled) return false;
        switch (phase)
        {
            case TouchPhase.Began:
                _touch ??= new TouchLocation(touchId, position, Clock.RealNow, UiInput.IsOverUi(position), IsOverOverlay(position));
                _fedThisFrame = true;
                return true;
            case TouchPhase.Moved:
                TouchHold(position, touchId);
                _fedThisFrame = true;
                return true;
            case TouchPhase.Ended:
                if (_touch is { } t && t.TouchId == touchId)
                {
                    t.CurrentPosition = position;
                    var click = !t.StartPositionWasOverUIObject && !t.IsDragOrHold && (t.CurrentPosition - t.StartPosition).LengthSquared() <= DragThreshold * DragThreshold;
                    _touch = null;
                    if (click) OnTouchOrClickAndReleasedOverWorld?.Invoke(position);
                }
                _fedThisFrame = true;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A touch held still: the followed pointer of that id stays where it is.</summary>
    public void TouchHold(Vector2 position, int touchId)
    {
        if (_touch is { } t && t.TouchId == touchId) t.CurrentPosition = position;
    }

    private void TrackPointer()
    {
        var fed = _fedThisFrame;
        _fedThisFrame = false;
        if (IsInputDisabled)
        {
            _touch = null;
            return;
        }

        var reported = fed;
        if (!_aiMovementControl)
        {
            var at = Mouse.Position;
            if (Mouse.Pressed(MouseButton.Left)) reported |= TouchMovement(TouchPhase.Began, at, MouseTouchId);
            else if (Mouse.Released(MouseButton.Left)) reported |= TouchMovement(TouchPhase.Ended, at, MouseTouchId);
            else if (Mouse.Held(MouseButton.Left))
            {
                TouchHold(at, MouseTouchId);
                reported = true;
            }
        }
        _fedThisFrame = false;
        // Nothing touched or clicked this frame: nothing is followed.
        if (!reported && _touch is { TouchId: MouseTouchId }) _touch = null;
    }

    private static bool IsOverOverlay(Vector2 at) => UiInput.HitAll(at).Exists(h => h.Mode == UiRootMode.Overlay);

    private Vector2 ReadStick()
    {
        if (IsInputDisabled) return Vector2.Zero;
        var value = KeyAxis();
        if (_touch is { } t)
        {
            var moved = (t.CurrentPosition - t.StartPosition).LengthSquared() > DragThreshold * DragThreshold;
            if (!t.StartPositionWasOverUIObject) t.IsDragOrHold |= moved;
            else if (!t.StartPositionWasOverOverlayUIObject && moved) t.IsDragOrHold = true;
            // A press over the world steers only while held or dragged, so a quick click walks to the
            // clicked place rather than lurching toward the screen's edge first.
            var steers = t.IsDragOrHold || (!t.StartPositionWasOverUIObject && Clock.RealNow - t.StartTime > HoldTime);
            if (steers) value = Drag(t, value);
        }

        var length = value.Length();
        return length > DeadZone ? value / length * Math.Clamp((length - DeadZone) / (1 - DeadZone), 0, 1) : Vector2.Zero;
    }

    /// <summary>Seconds a press over the world is held before it steers as a stick.</summary>
    public const float HoldTime = 0.25f;

    private Vector2 Drag(TouchLocation t, Vector2 keys)
    {
        var screen = Object.Host.ScreenSize;
        var d = (t.CurrentPosition - screen / 2) / TouchDragRadius;
        // Screen y grows downward; the stick's y is up the screen.
        d.Y = -d.Y;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        return d.LengthSquared() > keys.LengthSquared() ? d : keys;
    }

    private static Vector2 KeyAxis()
    {
        float Axis(Key negative, Key positive, Key negative2, Key positive2) =>
            (Keys.Held(positive) || Keys.Held(positive2) ? 1 : 0) - (Keys.Held(negative) || Keys.Held(negative2) ? 1 : 0);
        var v = new Vector2(Axis(Key.Left, Key.Right, Key.A, Key.D), Axis(Key.Down, Key.Up, Key.S, Key.W));
        return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
    }

    /// <summary>The one pointer being followed.</summary>
    /// <summary>What happened to a touch this frame.</summary>
    public enum TouchPhase
    {
        Began,
        Moved,
        Stationary,
        Ended,
        Canceled,
    }

    public sealed class TouchLocation(int touchId, Vector2 start, double startTime, bool overUi, bool overOverlay)
    {
        public int TouchId { get; } = touchId;
        public Vector2 StartPosition { get; } = start;
        public double StartTime { get; } = startTime;
        public Vector2 CurrentPosition { get; set; } = start;
        public bool StartPositionWasOverUIObject { get; } = overUi;
        public bool StartPositionWasOverOverlayUIObject { get; } = overOverlay;
        public bool IsDragOrHold { get; set; }
        public Vector2 DeltaPosition => CurrentPosition - StartPosition;
    }
}
