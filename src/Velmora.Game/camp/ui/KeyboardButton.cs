/*
 * Turns a device key or a typed character into the same action as a click on the on-screen key.
 * Build wires the parts together, and the click handler runs the action directly. Tick polls the
 * keyboard and goes through Press, which also drives the scale tweens on the face. PressIn and
 * Rebound are paired through one flag, so a rebound without a preceding press-in does nothing.
 */
using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>
/// One key of the number keyboard: clicked on the screen, or pressed by any of its device keys or by
/// the typed character it stands for. A press sinks the key in and lets it spring back, then acts.
/// </summary>
public sealed class KeyboardButton : Component
{
    private bool _isInteractable = true;
    /// <summary>
    /// Set by PressIn and cleared as soon as Rebound starts, so it can be false while the
    /// spring-back tween is still running.
    /// </summary>
    private bool _pressedIn;

    public Key[] PhysicalKeys { get; set; } = [];

    public string InputString { get; set; } = "";

    public Action? Action { get; set; }

    public float PressInScale { get; set; } = 0.88f;

    public float PressInDuration { get; set; } = 0.06f;

    public float ReboundOverScale { get; set; } = 1.06f;

    public float ReboundDuration { get; set; } = 0.2f;

    public float ReboundOvershootDuration { get; set; } = 0.08f;

    public Color PressColor { get; set; } = new(0.8f, 0.85f, 0.95f, 1f);

    public SceneObject? GraphicsParent { get; set; }

    public UiButton? Button { get; private set; }

    public UiLabel? Caption { get; private set; }

    public bool IsPressedIn => _pressedIn;

    public bool IsInteractable
    {
        get => _isInteractable;
        set
        {
            _isInteractable = value;
            if (Button is not null) Button.Interactable = value;
            // A key held in when it is disabled snaps to full size at once, since Tick no longer
            // handles it.
            if (!value) Rebound(0);
        }
    }

    public static KeyboardButton Build(SceneObject parent, string label, Color colour, Action action, Key[] keys, string typed, bool fill = false)
    {
        var o = new SceneObject("Key " + label, parent);
        var rect = o.Add<UiRect>();
        if (fill) rect.Stretch();
        else rect.ExtraSize = new Vector2(NumberKeyboardController.KeySize, NumberKeyboardController.KeySize);
        var key = o.Add<KeyboardButton>();
        // The face is a child of its own, so scaling it leaves the root's transform, which the
        // layout orders, untouched.
        var face = new SceneObject("Face", o);
        face.Add<UiRect>().Stretch();
        var (button, caption) = ShellArt.Button(face, label, colour);
        // Labels over two characters get the smaller type: "Skip" is set at 30, "OK" at 44.
        caption.Size = label.Length > 2 ? 30 : 44;
        button.Clicked += key.PerformAction;
        key.Button = button;
        key.Caption = caption;
        key.GraphicsParent = face;
        key.PhysicalKeys = keys;
        key.InputString = typed;
        key.Action = action;
        return key;
    }

    /// <summary>Whether one of the key's device keys went down this frame.</summary>
    public bool IsAnyPhysicalKeyBeingDown() => PhysicalKeys.Any(Keys.Pressed);

    protected override void Tick()
    {
        if (!_isInteractable || Button is not { IsInteractable: true }) return;
        var typed = Keys.Typed;
        // Joined by "or", so a 7 seen both as a device key and as typed text in one frame presses
        // once. An empty InputString never matches.
        if ((Keys.AnyPressed && IsAnyPhysicalKeyBeingDown()) || (InputString.Length > 0 && typed == InputString)) Press();
    }

    /// <summary>Sinks in, springs back and acts.</summary>
    public void Press()
    {
        PressIn();
        Rebound(PressInDuration);
        PerformAction();
    }

    public void PerformAction() => Action?.Invoke();

    public void PressIn()
    {
        // Back to full size first, so a quick second press doesn't start from a half-finished
        // scale.
        StopAnimating();
        if (GraphicsParent is not { } graphics) return;
        Tween.Scale(graphics.Xform, new Vector3(PressInScale, PressInScale, 1), PressInDuration).Ease(SwivraType.easeOutQuint);
        _pressedIn = true;
    }

    public void Rebound(float delay)
    {
        if (!_pressedIn || GraphicsParent is not { } graphics) return;
        _pressedIn = false;
        Tween.Cancel(graphics.Xform);
        if (delay <= 0)
        {
            graphics.Xform.LocalScale = Vector3.One;
            return;
        }

        // The overshoot's share is taken out of the whole: 0.2 - 0.08 leaves 0.12 s to grow to
        // 1.06, then 0.08 s to settle at 1. The floor keeps the duration positive when the
        // overshoot is the longer.
        var over = Math.Max(0.01f, ReboundDuration - ReboundOvershootDuration);
        Tween.Scale(graphics.Xform, new Vector3(ReboundOverScale, ReboundOverScale, 1), over).Delay(delay).Ease(SwivraType.easeOutQuint)
            .OnComplete(() => Tween.Scale(graphics.Xform, Vector3.One, ReboundOvershootDuration).Ease(SwivraType.easeInQuint));
    }

    public void StopAnimating()
    {
        _pressedIn = false;
        if (GraphicsParent is not { } graphics) return;
        Tween.Cancel(graphics.Xform);
        graphics.Xform.LocalScale = Vector3.One;
    }
}
