using System.Numerics;
using Qel.Adventure.HumanInteraction;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// The game's standard button: a gradient face, a label and an optional icon. It squashes and darkens
/// when pressed, springs back and clicks when released on it, throbs while hovered or always, can
/// show itself after a delay and can hand drags to the scroll view around it. Motions come from the
/// animating component on the same object.
/// </summary>
public class VelmoraButton : NoClickOnDragButton
{
    private ProcedurallyAnimatingWidget? _animator;
    private UiGradient? _buttonFace;
    private UiRect? _transform;
    private ColorGradient? _origGradient;
    private bool _pressedDown;
    private bool _ignoreInput;
    private bool _shouldThrob;
    private bool _midThrob;
    private bool _isPointerOver;
    private float _timer;

    public bool FlashOnHover { get; set; }

    public bool ThrobOnHover { get; set; }

    public bool AlwaysThrob { get; set; }

    /// <summary>Length of the press squash and of the face darkening and lightening, in seconds.</summary>
    public float DownDuration { get; set; }

    /// <summary>The scale a press squashes to; 1 (no squash) unless the look sets it, never 0, which would take the button from under the pointer.</summary>
    public float DownMagnitude { get; set; } = 1;

    /// <summary>Length of the spring-back and of the release animation, in seconds.</summary>
    public float UpDuration { get; set; }

    public float UpMagnitude { get; set; } = 1;

    /// <summary>The factor the face colours reach while pressed (1 leaves them, 0.8 darkens to 80 %).</summary>
    public float DarkenOnPressPercentage { get; set; } = 1;

    public UiRect? FrameToThrob { get; set; }

    public float ThrobMagnitude { get; set; }

    /// <summary>Throb pace in seconds, passed as both speed and duration.</summary>
    public float ThrobSpeed { get; set; }

    /// <summary>When above 0 the button shows itself only this long after creation.</summary>
    public float DisplayDelayTime { get; set; }

    public UiLabel? Label { get; set; }

    public bool AlwaysPassDragToScrollView { get; set; }

    public UiScrollPane? ScrollRect { get; set; }

    public SceneObject? _rootObject { get; set; }

    public UiImage? _icon { get; set; }

    public SceneObject RootObject => _rootObject ?? Object;

    public UiImage? Icon => _icon;

    public bool IsActive
    {
        get => RootObject.IsActiveInTree;
        set => RootObject.SetActive(value);
    }

    public bool IsAlwaysThrobbing
    {
        get => AlwaysThrob;
        set
        {
            if (AlwaysThrob == value) return;
            AlwaysThrob = value;
            if (value) Throb();
            else if (!_isPointerOver) StopThrobbing();
        }
    }

    protected override void Created()
    {
        _animator ??= Object.Get<ProcedurallyAnimatingWidget>();
        _transform = Object.GetOrAdd<UiRect>();
        if (Flash() is { } flash) flash.EnableFlash = FlashOnHover;
        _buttonFace = Object.Get<UiGradient>();
        if (_buttonFace is not null) _origGradient = ColorGradient.Of(_buttonFace);
        if (AlwaysThrob) Throb();
        if (DisplayDelayTime > 0)
        {
            var root = RootObject;
            root.SetActive(false);
            // The dispatcher keeps counting while the root (perhaps this object) is hidden.
            GameContext.For(Object.Host).Scheduler.After(() =>
            {
                if (root.IsAlive()) root.SetActive(true);
            }, DisplayDelayTime, realTime: false);
        }
    }

    private ButtonFlash? Flash() => (Object.Parent ?? Object).FindInChildren<ButtonFlash>();

    protected override void Tick()
    {
        if (_timer <= 0) return;
        _timer -= Clock.Delta;
        if (_timer > 0) return;
        _timer = 0;
        Throb();
    }

    protected override void Disabled()
    {
        base.Disabled();
        _isPointerOver = false;
        StopThrobbing();
    }

    public void SetText(string text)
    {
        if (Label is not null) Label.Text = text;
    }

    public void SetGradient(ColorGradient gradient)
    {
        if (_buttonFace is null) return;
        gradient.ApplyTo(_buttonFace);
        _origGradient = gradient;
    }

    public void SetTextAndGradient(string text, ColorGradient gradient, Color textColor)
    {
        SetGradient(gradient);
        if (Label is not null)
        {
            Label.Text = text;
            Label.Color = textColor;
        }
        _icon?.Object.SetActive(false);
    }

    public void Set(string text, Sprite? icon, ColorGradient gradient, Color textColor)
    {
        SetTextAndGradient(text, gradient, textColor);
        if (_icon is null) return;
        _icon.Object.SetActive(true);
        _icon.Sprite = icon;
    }

    public void Enable() => SetEnabled(true);

    public void Disable() => SetEnabled(false);

    // The face colour and shape of the enabled button while it shows as disabled, and whether its gradient was on.
    private (Color Face, UiShape? Shape, bool Gradient)? _enabledLook;

    /// <summary>Whether the button shows as disabled: a muted, greyer face without its shadow (its caption stays readable).</summary>
    public bool LooksDisabled => _enabledLook is not null;

    protected override void InteractableChanged(bool interactable)
    {
        if (Object.Get<UiImage>() is not { } face) return;
        var gradient = Object.Get<UiGradient>();
        if (!interactable)
        {
            if (_enabledLook is not null) return;
            var resting = gradient is { IsEnabled: true } g ? Color.Lerp(g.From, g.To, 0.5f) : face.Color;
            _enabledLook = (face.Color, face.Shape, gradient?.IsEnabled ?? false);
            // A flat muted face says "not now" more plainly than the living gradient.
            if (gradient is not null) gradient.IsEnabled = false;
            face.Color = Dimmed(resting);
            face.Shape = face.Shape is { } shape ? shape with { Shadow = 0 } : null;
        }
        else if (_enabledLook is { } look)
        {
            _enabledLook = null;
            face.Color = look.Face;
            face.Shape = look.Shape;
            if (gradient is not null) gradient.IsEnabled = look.Gradient;
        }
    }

    // Most of the way to a grey of the face's own lightness, so its caption keeps its contrast.
    private static Color Dimmed(Color c)
    {
        var light = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > 0.5f;
        var grey = light ? new Color(0.80f, 0.81f, 0.84f, c.A) : new Color(0.40f, 0.42f, 0.46f, c.A);
        return Color.Lerp(c, grey, 0.55f);
    }

    private void SetEnabled(bool on)
    {
        FlashOnHover = on;
        ThrobOnHover = on;
        IsInteractable = on;
        _ignoreInput = !on;
        _isPointerOver = false;
        if (Flash() is { } flash) flash.EnableFlash = on;
    }

    protected override void OnPointerEnter(PointerInfo eventData)
    {
        if (ThrobOnHover) Throb();
        _isPointerOver = true;
    }

    protected override void OnPointerDown(PointerInfo eventData)
    {
        if (_ignoreInput) return;
        ClickDown();
        _pressedDown = true;
    }

    protected override void OnPointerUp(PointerInfo eventData)
    {
        if (!_pressedDown) return;
        ClickUp();
        base.OnPointerUp(eventData);
        _pressedDown = false;
    }

    protected override void OnPointerExit(PointerInfo eventData)
    {
        // Sliding off a pressed button cancels its click.
        if (_pressedDown)
        {
            ReleaseDown();
            _pressedDown = false;
        }
        _isPointerOver = false;
        if (!AlwaysThrob) StopThrobbing();
    }

    protected override void OnBeginDrag(PointerInfo eventData)
    {
        if (AlwaysPassDragToScrollView) ScrollRect?.ForwardDragBegin(eventData);
    }

    protected override void OnDrag(PointerInfo eventData)
    {
        if (AlwaysPassDragToScrollView) ScrollRect?.ForwardDrag(eventData);
    }

    protected override void OnEndDrag(PointerInfo eventData)
    {
        if (AlwaysPassDragToScrollView) ScrollRect?.ForwardDragEnd(eventData);
    }

    public void ClickDown()
    {
        StopThrobbing();
        _ignoreInput = true;
        if (_animator is null || _transform is null) return;
        _animator.ReactToClickDown(_transform, new Vector3(DownMagnitude, DownMagnitude, 1), DownDuration);
        if (_buttonFace is not null && _origGradient is { } rest) _animator.ClickDownColorAdjustment(_buttonFace, rest, DarkenOnPressPercentage, DownDuration);
    }

    public void ClickUp()
    {
        _ignoreInput = false;
        if (_animator is not null && _transform is not null)
            _animator.ReactToClickUp(_transform, new Vector3(UpMagnitude, UpMagnitude, 1), 0.8f * UpDuration, 0.2f * UpDuration, () => _ignoreInput = false);
        if (ThrobOnHover || AlwaysThrob) _timer = 2 * UpDuration;
        if (_animator is not null && _buttonFace is not null && _origGradient is { } rest) _animator.ClickUpColorAdjustment(_buttonFace, rest, DarkenOnPressPercentage, DownDuration);
    }

    public void ReleaseDown()
    {
        _ignoreInput = false;
        if (_animator is null || _transform is null) return;
        _animator.ReactToClickRelease(_transform, UpDuration, () => _ignoreInput = false);
        if (_buttonFace is not null && _origGradient is { } rest) _animator.ClickUpColorAdjustment(_buttonFace, rest, DarkenOnPressPercentage, DownDuration);
    }

    /// <summary>One throb after another until <see cref="StopThrobbing"/>.</summary>
    public void Throb()
    {
        _shouldThrob = true;
        if (_midThrob) return;
        _midThrob = true;
        if (!_animator.IsAlive() || FrameToThrob is null) return;
        _animator!.Throb(FrameToThrob, ThrobMagnitude, ThrobSpeed, ThrobSpeed, () =>
        {
            _midThrob = false;
            if (_shouldThrob) Throb();
        });
    }

    public void StopThrobbing()
    {
        _shouldThrob = false;
        _timer = 0;
        if (!_midThrob || !_animator.IsAlive() || FrameToThrob is null) return;
        _animator!.QuicklyStopThrobbing(FrameToThrob, 0.05f, () => _midThrob = false);
    }

    /// <summary>Whether a throb is under way (between its start and its completion or quick stop).</summary>
    public bool IsThrobbing => _midThrob && _shouldThrob;
}
