/*
 * Builds and drives the strip along the top of the camp screen: coins, a facts button, a button
 * back to town, and a charge bar for fluency progress. TollardHUD.Build creates and wires the
 * objects, and TollardCharge is the bar with its press. A press travels from the charge's UiButton
 * through Click and OnClick to ChargeButtonPressed, which raises OnChargeButtonPressed for outside
 * listeners. Fill and pressability travel the other way, from the HUD's setters into the charge.
 */
using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>
/// The camp's heads-up strip: the child's coins (as the session tells them), the charge button that
/// fills with the fluency progress, and the way back to town.
/// </summary>
public sealed class TollardHUD : Component
{
    public const int DrawOrder = 120;
    public const string LeaveCaption = "Town";

    /// <summary>
    /// The last state asked for through SetInteractable. Hiding the strip leaves it untouched, so
    /// that SetDisabled(false) can give the charge this state back.
    /// </summary>
    private bool _interactable = true;
    private bool _disabled;

    public SceneObject? Container { get; private set; }

    public TollardCharge? Charge { get; private set; }

    public float FadeDuration { get; set; } = 0.25f;

    public Qel.Avatar.LocalPlayerCoinsDisplay? Coins { get; private set; }

    public UiButton? LeaveButton { get; private set; }

    /// <summary>Opens the fact pyramid.</summary>
    public UiButton? FactsButton { get; private set; }

    public event Action? OnChargeButtonPressed;

    public event Action? OnFactsPressed;

    /// <summary>
    /// The HUD component sits on the canvas, while everything visible hangs under Container.
    /// SetDisabled can therefore switch the container off without switching off the object that
    /// carries this component.
    /// </summary>
    public static TollardHUD Build(SceneObject parent, Action leave)
    {
        var canvas = ShellArt.Root(parent, "TollardHudCanvas", DrawOrder).Object;
        var container = new SceneObject("Container", canvas);
        container.Add<UiRect>().Stretch();
        var hud = canvas.Add<TollardHUD>();
        hud.Container = container;

        // Coins, top left.
        var coins = new SceneObject("Coins", container);
        var rect = coins.Add<UiRect>();
        // Both anchors and the pivot share the top left corner, so Offset is the distance from
        // that corner, with negative y going down, and ExtraSize is the whole size.
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(0, 1);
        rect.Offset = new Vector3(24, -24, 0);
        rect.ExtraSize = new Vector2(200, 64);
        ShellArt.Card(coins, Color.FromHex("#FFF4D6"), Color.FromHex("#E0A82E"), 4, 20).HitTarget = false;
        var coin = ShellArt.Centered(coins, "Coin", -64, 0, 40, 40).Add<UiImage>();
        coin.Sprite = ShellArt.DotOf(parent.Host);
        coin.Color = Color.FromHex("#F5C542");
        var amount = ShellArt.Text(ShellArt.Centered(coins, "Amount", 22, 0, 130, 50), "0", 30, Color.FromHex("#1E2A44"));
        amount.Object.Name = "Coins amount";
        var display = coins.Add<Qel.Avatar.LocalPlayerCoinsDisplay>();
        display.CoinsText = amount;
        hud.Coins = display;

        // The charge, top centre: a bar that fills as the facts grow fluent.
        var chargeBox = new SceneObject("Charge", container);
        var chargeRect = chargeBox.Add<UiRect>();
        chargeRect.AnchorLo = chargeRect.AnchorHi = chargeRect.Pivot = new Vector2(0.5f, 1);
        chargeRect.Offset = new Vector3(0, -24, 0);
        chargeRect.ExtraSize = new Vector2(320, 64);
        hud.Charge = TollardCharge.Build(chargeBox);
        hud.Charge.OnClick += hud.ChargeButtonPressed;

        // Back to town, top right.
        var leaveBox = new SceneObject("Leave", container);
        var leaveRect = leaveBox.Add<UiRect>();
        leaveRect.AnchorLo = leaveRect.AnchorHi = leaveRect.Pivot = new Vector2(1, 1);
        leaveRect.Offset = new Vector3(-24, -24, 0);
        leaveRect.ExtraSize = new Vector2(170, 64);
        var (button, _) = ShellArt.Button(leaveBox, LeaveCaption, ShellArt.Night);
        button.Clicked += leave;
        hud.LeaveButton = button;

        // The fact pyramid beside the coins (the practice games are a stand the child walks to in the site).
        hud.FactsButton = SideButton(container, "Facts", 0, 244, "Facts", Color.FromHex("#8E5BC8"));
        hud.FactsButton.Clicked += () => hud.OnFactsPressed?.Invoke();
        return hud;
    }

    // A 200 × 64 button along the top edge, from the left (0) or the right (1) corner.
    private static UiButton SideButton(SceneObject container, string name, float side, float x, string caption, Color colour)
    {
        var box = new SceneObject(name, container);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(side, 1);
        // The Facts button passes x 244: the coins card starts at 24 and is 200 wide, so it ends
        // at 224 and leaves a gap of 20. On the right corner x would have to be negative, since
        // the pivot moves there with the anchors.
        rect.Offset = new Vector3(x, -24, 0);
        rect.ExtraSize = new Vector2(200, 64);
        return ShellArt.Button(box, caption, colour).Button;
    }

    public bool IsDisabled => _disabled;

    public void SetDisabled(bool disable)
    {
        if (disable == _disabled || Container is null) return;
        _disabled = disable;
        // Stops a scale still running from an earlier call, so that a quick hide and show do not
        // pull the container two ways.
        Tween.Cancel(Container.Xform);
        if (disable)
        {
            // Presses stop at once, while the strip is still shrinking. The container goes
            // inactive only when the scale has ended, because doing it sooner would cut the
            // animation off.
            Charge?.SetInteractable(false);
            Tween.Scale(Container.Xform, 0f, FadeDuration).Ease(SwivraType.easeInBack).OnComplete(() => Container.SetActive(false));
            return;
        }

        // A finished hide has left the container inactive at scale 0, so it must be active again
        // before its growth can be seen.
        Container.SetActive(true);
        Charge?.SetInteractable(_interactable);
        Tween.Scale(Container.Xform, 1f, FadeDuration).Ease(SwivraType.easeOutBack);
    }

    public void SetInteractable(bool interactable)
    {
        if (interactable == _interactable) return;
        _interactable = interactable;
        Charge?.SetInteractable(interactable);
    }

    /// <summary>Exactly 0 empties the charge at once; anything else fills it smoothly.</summary>
    public void SetFluencyProgress(float progress)
    {
        // Only an exact 0 takes the instant path. 0.01 and even a negative value go to TweenFill,
        // which clamps the negative to 0 but still animates.
        if (progress == 0f) Charge?.SetFill(0f);
        else Charge?.TweenFill(progress);
    }

    public void ChargeButtonPressed() => OnChargeButtonPressed?.Invoke();
}

/// <summary>The HUD's charge button: a frame with a fill, bobbing while it can be pressed.</summary>
public sealed class TollardCharge : Component
{
    private bool _interactable;
    /// <summary>
    /// Id of the last fill tween, or -1 when there is none to cancel. SetFill and TweenFill both
    /// cancel it before acting; otherwise a running tween would overwrite the new fill on its next
    /// step.
    /// </summary>
    private int _fillTween = -1;

    public UiImage? FillImage { get; private set; }

    public UiButton? Button { get; private set; }

    public float FillDuration { get; set; } = 0.6f;

    public float Fill => FillImage?.FillRatio ?? 0f;

    public event Action? OnClick;

    public static TollardCharge Build(SceneObject box)
    {
        var charge = box.Add<TollardCharge>();
        ShellArt.Card(box, Color.White, ShellArt.Sea, 4, 30);
        charge.Button = box.Add<UiButton>();
        charge.Button.Clicked += charge.Click;
        var fillBox = new SceneObject("Fill", box);
        fillBox.Add<UiRect>().Insets(8, 8, 8, 8);
        var fill = fillBox.Add<UiImage>();
        fill.Color = ShellArt.Leaf;
        fill.Fill = UiFill.Bar;
        fill.FillRatio = 0f;
        // The fill and the label lie over the box and must not take the pointer, or they would
        // catch presses meant for the button beneath.
        fill.HitTarget = false;
        charge.FillImage = fill;
        var label = ShellArt.Text(box, "Power", 26, ShellArt.Ink);
        label.HitTarget = false;
        charge.SetInteractable(false);
        return charge;
    }

    public void SetInteractable(bool value)
    {
        _interactable = value;
        if (Button is not null) Button.Interactable = value;
    }

    public void SetFill(float value)
    {
        if (_fillTween >= 0) Tween.Cancel(_fillTween);
        _fillTween = -1;
        if (FillImage is not null) FillImage.FillRatio = Math.Clamp(value, 0f, 1f);
    }

    public void TweenFill(float value)
    {
        if (FillImage is null) return;
        if (_fillTween >= 0) Tween.Cancel(_fillTween);
        _fillTween = Tween.Fill(FillImage, Math.Clamp(value, 0f, 1f), FillDuration).Ease(SwivraType.easeInOutQuad).Id;
        Tween.PunchScale(Object.Xform, new Vector3(0.3f, 0.3f, 0), FillDuration);
    }

    public void Click()
    {
        // Click is public, so the flag is checked here as well as on the button: a direct call
        // while the charge is not interactable raises nothing.
        if (_interactable) OnClick?.Invoke();
    }
}
