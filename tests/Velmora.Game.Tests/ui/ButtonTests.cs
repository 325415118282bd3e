/*
 * Drives the button, its toggle and its visual effects with synthetic touches and mouse moves
 * while the host clock is stepped by known amounts. Button builds a fully configured button at a
 * fixed place, so the tests can aim at points inside or outside it. Components are mostly added
 * and set up while their object is inactive and start working when it is activated. The checks
 * then read scale, colour, text, click counts or throb state after a number of frames chosen to
 * fall just before or after a configured duration.
 */
using System.Numerics;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.Ui;

/// <summary>The standard button and its effects under synthetic pointers and a stepped clock.</summary>
public sealed class ButtonTests : UiTestBase
{
    /// <summary>
    /// With the default position the button covers 200 to 400 across and 200 to 280 down, so (250,
    /// 230) hits it and (700, 600) misses. The setUp action runs after the defaults and before
    /// activation, so it can override them in time for the components to start with its values.
    /// </summary>
    private VelmoraButton Button(Action<VelmoraButton>? setUp = null, float x = 200, float y = 200)
    {
        var face = UiBuild.Panel(R, "Button", x, y, 200, 80, Color.White);
        var o = face.Object;
        o.SetActive(false);
        o.Add<UiGradient>();
        o.Add<ProcedurallyAnimatingWidget>();
        var b = o.Add<VelmoraButton>();
        b.DownDuration = 0.1f;
        b.DownMagnitude = 0.9f;
        b.UpDuration = 0.2f;
        b.UpMagnitude = 1.1f;
        b.DarkenOnPressPercentage = 0.8f;
        b.FrameToThrob = o.Get<UiRect>();
        b.ThrobMagnitude = 1.1f;
        b.ThrobSpeed = 0.5f;
        setUp?.Invoke(b);
        o.SetActive(true);
        Host.Step();
        return b;
    }

    /// <summary>
    /// The host is stepped after the move, because the button sees the new pointer position only
    /// when a frame is processed.
    /// </summary>
    private void MouseTo(float x, float y)
    {
        Host.Injected.MoveMouse(new Vector2(x, y));
        Host.Step();
    }

    private void Mouse(bool down)
    {
        Host.Injected.Now(s => s.SetMouse(MouseButton.Left, down));
        Host.Step();
    }

    [Fact]
    public void Sliding_off_a_pressed_button_cancels_its_click_plays_the_release_and_a_later_release_does_nothing()
    {
        var b = Button();
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        Touch(0, 250, 230);
        Host.StepFrames(10);
        // The press shrinks the button towards 0.9, and ten frames must bring it below 0.95.
        Assert.True(b.Xform.LocalScale.X < 0.95f);
        Touch(0, 700, 600);
        Host.StepFrames(30);
        // The release animation has ended while the finger is still down outside the button, so
        // the scale is back at exactly one before the lift.
        Assert.Equal(Vector3.One, b.Xform.LocalScale);
        Lift(0, 700, 600);
        Assert.Equal(0, clicks);
        // A full press and release afterwards must click once, which shows that the cancelled
        // press left nothing behind.
        Touch(0, 250, 230);
        Lift(0, 250, 230);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hover_throb_stops_at_the_press_and_comes_back_twice_the_up_time_after_the_release()
    {
        var b = Button(b => b.ThrobOnHover = true);
        MouseTo(250, 230);
        Assert.True(b.IsThrobbing);
        Mouse(true);
        Assert.False(b.IsThrobbing);
        Mouse(false);
        // The up time is 0.2 s, so the throb is due 0.4 s after the release. It must still be off
        // at about 0.2 s and on again at about 0.42 s.
        Host.StepFrames(20, 0.01f);
        Assert.False(b.IsThrobbing);
        Host.StepFrames(22, 0.01f);
        Assert.True(b.IsThrobbing);
    }

    [Fact]
    public void A_delayed_button_is_hidden_at_creation_and_shown_after_its_delay()
    {
        var b = Button(b => b.DisplayDelayTime = 1.5f);
        Assert.False(b.IsActive);
        // 1.40 s is short of the 1.5 s delay, and the 12 frames after it bring the time to 1.52 s.
        Host.StepFrames(140, 0.01f);
        Assert.False(b.IsActive);
        Host.StepFrames(12, 0.01f);
        Assert.True(b.IsActive);
    }

    [Fact]
    public void A_disabled_button_is_dimmed_without_its_shadow_and_looks_as_before_once_enabled()
    {
        var b = Button(b => b.Object.Get<UiImage>()!.Shape = UiTheme.Current.PanelShape(Color.Black) with { Shadow = 6 });
        var face = b.Object.Get<UiImage>()!;
        // The look is noted before disabling, with a shadow of 6 that disabling sets to 0 and
        // enabling must bring back.
        var (colour, shape) = (face.Color, face.Shape);
        b.Disable();
        Assert.True(b.LooksDisabled);
        Assert.NotEqual(colour, face.Color);
        Assert.Equal(0, face.Shape!.Shadow);
        // Switching interaction off while the button is already dimmed must not make the dimmed
        // look the one that Enable returns to.
        b.IsInteractable = false;
        b.Enable();
        Assert.False(b.LooksDisabled);
        Assert.Equal((colour, shape), (face.Color, face.Shape));
    }

    [Fact]
    public void Enable_turns_hover_throbbing_on_and_disable_ignores_presses()
    {
        var b = Button();
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        b.Disable();
        Touch(0, 250, 230);
        Lift(0, 250, 230);
        Assert.Equal(0, clicks);
        b.Enable();
        // The button was built without hover throbbing, so Enable itself switches it on.
        Assert.True(b.ThrobOnHover);
        MouseTo(250, 230);
        Assert.True(b.IsThrobbing);
        Touch(0, 250, 230);
        Lift(0, 250, 230);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Magnitude 1 would scale to the same size, and a magnitude or speed of 0 gives no usable
    /// pulse. Only the last row, 1.2 at 0.5, starts one.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, false)]
    [InlineData(1.2f, 0f, false)]
    [InlineData(0f, 0.5f, false)]
    [InlineData(1.2f, 0.5f, true)]
    public void A_looping_throb_with_no_pulse_to_make_never_starts(float magnitude, float speed, bool throbs)
    {
        var o = UiBuild.Node(R, "Badge", 10, 10, 50, 50);
        o.SetActive(false);
        o.Add<ProcedurallyAnimatingWidget>();
        var throb = o.Add<LoopingThrob>();
        throb.FrameToThrob = o.GetOrAdd<UiRect>();
        throb.ThrobMagnitude = magnitude;
        throb.ThrobSpeed = speed;
        o.SetActive(true);
        Host.StepFrames(10);
        Assert.Equal(throbs, throb.IsThrobbing);
        // The tween system is asked as well, so a throb that does not run may not leave an idle
        // tween on the object.
        Assert.Equal(throbs, Tween.IsAnimating(o));
    }

    [Fact]
    public void Hovering_again_soon_after_a_flash_waits_out_the_shortest_interval()
    {
        var b = Button();
        var overlay = UiBuild.Panel(R, "Flash", 200, 200, 200, 80, Color.White with { A = 0 }).Object;
        overlay.SetActive(false);
        overlay.Add<ProcedurallyAnimatingWidget>();
        var flash = overlay.Add<ButtonFlash>();
        var streak = UiBuild.Panel(overlay, "Streak", 0, 0, 40, 80, Color.White);
        flash.WidgetRoot = b.Object.Get<UiRect>();
        flash.FlashRoot = streak.RectNode;
        flash.Flashes.Add(streak);
        flash.FlashSpeed = 400;
        flash.FlashIntervalMin = 1;
        flash.FlashIntervalMax = 2;
        flash.Angle = 0.3f;
        flash.EnableFlash = true;
        overlay.SetActive(true);
        Host.Step();
        flash.FlashOnce();
        Host.StepFrames(20, 0.01f);
        MouseTo(250, 230);
        // The timer still shows the 0.2 s since the flash, so hovering neither restarted it nor
        // flashed before the shortest interval of 1 s was over. The tolerance takes in the extra
        // frame that MouseTo steps.
        Assert.Equal(0.2f, flash.Timer, 0.02f);
        // The streak is 80 high and the angle is in radians, so the skew is 80 * tan(0.3), about
        // 24.7.
        Assert.Equal(80 * MathF.Tan(0.3f), streak.Object.Get<UiSkew>()!.Amount, 0.01f);
    }

    [Fact]
    public void A_toggle_set_on_twice_raises_its_event_twice_and_names_its_state_after_the_slide()
    {
        var b = Button();
        var knob = UiBuild.Node(R, "Knob", 0, 0, 30, 30).GetOrAdd<UiRect>();
        var o = new SceneObject("Toggle", R);
        o.Add<ProcedurallyAnimatingWidget>();
        var toggle = o.Add<Toggle>();
        toggle._toggleButton = b;
        toggle._toggleToAnimate = knob;
        (toggle.OnPosition, toggle.OffPosition, toggle.SlideDuration) = (40, -40, 0.1f);
        (toggle.OnLabel, toggle.OffLabel) = ("On", "Off");
        b.Label = UiBuild.Label(b.Object, "", 0, 0, 200, 80);
        var heard = new List<bool>();
        toggle.OnStateChange.Add(heard.Add);
        // Setting the state it already has still raises the event, so listeners must cope with
        // repeats.
        toggle.SetState(true);
        toggle.SetState(true);
        Assert.Equal([true, true], heard);
        // 0.2 s pass, twice the slide time, so the knob rests exactly at its on position and the
        // label has its text.
        Host.StepFrames(20, 0.01f);
        Assert.Equal(40, knob.Offset.X);
        Assert.Equal("On", b.Label.Text);
    }

    [Fact]
    public void A_warning_switched_on_twice_keeps_one_pulse_and_switched_off_returns_to_its_colour_and_scale()
    {
        var image = UiBuild.Panel(R, "Count", 10, 10, 80, 30, Color.Black);
        var warning = image.Object.Add<ColorAndPunchTween>();
        warning._graphic = image;
        warning.Initialize();
        warning.IsActive = true;
        // The second switch-on must not add another tween, which the host's tween count of one
        // confirms below.
        warning.IsActive = true;
        Host.StepFrames(10);
        Assert.True(warning.IsActive);
        Assert.Equal(1, Host.Tweens.Count);
        Assert.NotEqual(Vector3.One, image.Xform.LocalScale);
        // Colour and scale are checked without stepping a frame, so switching off has to restore
        // both at once and not by a fade.
        warning.IsActive = false;
        Assert.False(warning.IsActive);
        Assert.Equal(Color.Black, image.Color);
        Assert.Equal(Vector3.One, image.Xform.LocalScale);
    }
}
